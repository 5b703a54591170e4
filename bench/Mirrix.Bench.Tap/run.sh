#!/usr/bin/env bash
# Builds the desktop app and this benchmark in Release and runs it, under a virtual X server when
# there is no display. Prints one summary line; every press goes to standard error.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Mirrix.Desktop -c Release -warnaserror -v q -nologo >/dev/null
dotnet build bench/Mirrix.Bench.Tap -c Release -warnaserror -v q -nologo >/dev/null
bench=(dotnet bench/Mirrix.Bench.Tap/bin/Release/net10.0/Mirrix.Bench.Tap.dll "$@")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${bench[@]}"
else
  "${bench[@]}"
fi
