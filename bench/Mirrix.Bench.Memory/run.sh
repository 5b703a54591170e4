#!/usr/bin/env bash
# Builds this benchmark in Release and runs it; arguments go to the benchmark ("window [BOARDS]" plays in the
# real window, under a virtual X server when there is no display; otherwise "[BOARDS]" headless).
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Mirrix.Bench.Memory -c Release -warnaserror -v q -nologo >/dev/null
bench=(dotnet bench/Mirrix.Bench.Memory/bin/Release/net10.0/Mirrix.Bench.Memory.dll "$@")
if [ "${1:-}" = "window" ] && [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${bench[@]}"
else
  "${bench[@]}"
fi
