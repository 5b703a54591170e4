#!/usr/bin/env bash
# getRanking and saveRank as the children grow from 10 to 100,000 (needs wrk); arguments: SECONDS CONNECTIONS.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Mirrix.Bench.Backend -c Release -warnaserror -v q -nologo >/dev/null
dotnet bench/Mirrix.Bench.Backend/bin/Release/net10.0/Mirrix.Bench.Backend.dll ranking "${1:-10}" "${2:-64}"
