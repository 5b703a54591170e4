#!/usr/bin/env bash
# The real app's memory at the picture-set grid: Mirrix.Desktop --scene Menu --mute, read from
# /proc/PID/smaps_rollup SECONDS after start, with the embedded backend and --offline in turn, ROUNDS times.
# Usage: app.sh [ROUNDS [SECONDS [FOLDER]]]; FOLDER is a checkout (default this one; its Release build is run) or a
# folder made by tools/publish.sh (its mirrix program is run).
set -euo pipefail
rounds=${1:-2}
seconds=${2:-12}
folder=${3:-"$(cd "$(dirname "$0")/../.." && pwd)"}
if [ -x "$folder/mirrix" ]; then
  app=("$folder/mirrix")
else
  dotnet build "$folder/src/Mirrix.Desktop" -c Release -warnaserror -v q -nologo >/dev/null
  app=(dotnet "$folder/src/Mirrix.Desktop/bin/Release/net10.0/Mirrix.Desktop.dll")
fi
run() {
  [ -n "${app_line:-}" ] && read -r -a app <<< "$app_line"
  local data
  data=$(mktemp -d /tmp/mirrix-memory-app-XXXXXX)
  "${app[@]}" --scene Menu --mute --data-dir "$data" "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep "$seconds"
  awk -v mode="${1:-embedded}" '
    /^Rss:/ { rss = $2 } /^Pss:/ { pss = $2 } /^Private_Clean:/ { clean = $2 } /^Private_Dirty:/ { dirty = $2 }
    END { printf "%-9s private %6.1f MB  dirty %6.1f MB  PSS %6.1f MB  RSS %6.1f MB\n", mode, (clean + dirty) / 1024, dirty / 1024, pss / 1024, rss / 1024 }
  ' "/proc/$pid/smaps_rollup"
  kill "$pid"
  wait "$pid" 2>/dev/null || true
  rm -rf "$data"
}
main() {
  for _ in $(seq "$rounds"); do
    run
    run --offline
  done
}
if [ -z "${DISPLAY:-}" ]; then
  export -f run main
  export seconds
  export app_line="${app[*]}"
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c main
else
  main
fi
