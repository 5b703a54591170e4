#!/usr/bin/env bash
# Builds this benchmark in Release and runs it (needs wrk: apt-get install -y wrk); arguments: SECONDS CONNECTIONS.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Mirrix.Bench.Backend -c Release -warnaserror -v q -nologo >/dev/null
dotnet bench/Mirrix.Bench.Backend/bin/Release/net10.0/Mirrix.Bench.Backend.dll "$@"
