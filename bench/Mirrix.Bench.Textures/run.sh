#!/usr/bin/env bash
# Builds this benchmark in Release and runs it; an argument is another resource folder to measure (e.g. an older
# commit's assets/Resources, exported with git archive).
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Mirrix.Bench.Textures -c Release -warnaserror -v q -nologo >/dev/null
dotnet bench/Mirrix.Bench.Textures/bin/Release/net10.0/Mirrix.Bench.Textures.dll "$@"
