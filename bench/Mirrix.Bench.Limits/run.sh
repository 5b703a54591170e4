#!/usr/bin/env bash
# Builds this probe in Release and runs it against the embedded backend (SQLite); one summary line.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Mirrix.Bench.Limits -c Release -warnaserror -v q -nologo >/dev/null
dotnet bench/Mirrix.Bench.Limits/bin/Release/net10.0/Mirrix.Bench.Limits.dll "$@"
