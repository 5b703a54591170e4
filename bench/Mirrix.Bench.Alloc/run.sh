#!/usr/bin/env bash
# Builds this benchmark in Release and runs it; arguments go to the benchmark.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Mirrix.Bench.Alloc -c Release -warnaserror -v q -nologo >/dev/null
dotnet bench/Mirrix.Bench.Alloc/bin/Release/net10.0/Mirrix.Bench.Alloc.dll "$@"
