#!/usr/bin/env bash
# Builds this benchmark in Release and runs it under a virtual X server when there is no display.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Mirrix.Bench.Frame -c Release -warnaserror -v q -nologo >/dev/null
# The sound benchmark's device and its floor (see bench/tools/paced-capture.c and alsa-click.c; the floor needs libasound2-dev).
out=bench/Mirrix.Bench.Frame/bin/Release/net10.0
[ "$out/paced-capture" -nt bench/tools/paced-capture.c ] || cc -O2 -o "$out/paced-capture" bench/tools/paced-capture.c
[ "$out/alsa-click" -nt bench/tools/alsa-click.c ] || cc -O2 -o "$out/alsa-click" bench/tools/alsa-click.c -lasound
bench=(dotnet bench/Mirrix.Bench.Frame/bin/Release/net10.0/Mirrix.Bench.Frame.dll "$@")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${bench[@]}"
else
  "${bench[@]}"
fi
