#!/usr/bin/env bash
# Builds the desktop app and this benchmark in Release and runs it, under a virtual X server when
# there is no display. Prints one summary line per measurement.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Mirrix.Desktop -c Release -warnaserror -v q -nologo >/dev/null
dotnet build bench/window -c Release -warnaserror -v q -nologo >/dev/null
bench=(dotnet bench/window/bin/Release/net10.0/Mirrix.Bench.Window.dll "$@")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${bench[@]}"
else
  "${bench[@]}"
fi
