#!/usr/bin/env bash
# The real app's memory at the picture-set grid: Mirrix.Desktop --scene Menu --mute, read from
# /proc/PID/smaps_rollup SECONDS after start, with the embedded backend and --offline in turn, ROUNDS times.
# Usage: app.sh [ROUNDS [SECONDS [FOLDER]]]; FOLDER is a checkout (default this one; its Release build is run) or a
# folder made by tools/publish.sh (its mirrix program is run).
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$@"
fi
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
  local data
  data=$(mktemp -d /tmp/mirrix-memory-app-XXXXXX)
  "${app[@]}" --scene Menu --mute --data-dir "$data" "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep "$seconds"
  awk -v mode="${1:-embedded}" '
    /^Rss:/ { rss = $2 } /^Pss:/ { pss = $2 } /^Private_Clean:/ { clean = $2 } /^Private_Dirty:/ { dirty = $2 }
    END { printf "%-9s private %6.1f MB  dirty %6.1f MB  PSS %6.1f MB  RSS %6.1f MB\n", mode, (clean + dirty) / 1024, dirty / 1024, pss / 1024, rss / 1024 }
  ' "/proc/$pid/smaps_rollup"
  # Private dirty by mapping: the brk heap, JIT code, other anonymous memory, files by name.
  awk '
    /^[0-9a-f]+-[0-9a-f]+ / { name = $6; kind = name == "" ? "anon" : name == "[heap]" ? "brk" : name ~ /doublemapper/ ? "jit" : name; sub(/.*\//, "", kind) }
    /^Private_Dirty:/ { dirty[kind] += $2 }
    END { for (k in dirty) if (dirty[k] >= 512) printf "%s %.1f\n", k, dirty[k] / 1024 }
  ' "/proc/$pid/smaps" | sort -k2 -rn | tr '\n' ';' | sed 's/;$/\n/; s/;/; /g; s/^/          /'
  kill "$pid"
  wait "$pid" 2>/dev/null || true
  rm -rf "$data"
}
for _ in $(seq "$rounds"); do
  run
  run --offline
done
