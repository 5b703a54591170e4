#!/usr/bin/env bash
# Coverage-guided fuzzing of the client's answer reading, the backend's request reading and the registration form.
# Usage: bench/fuzz/run.sh [SECONDS_PER_TARGET] [TARGET...]   (default 600 s; targets client backend registration)
# Needs afl-fuzz (Debian: afl++) and the SharpFuzz.CommandLine tool (FUZZ_TOOLS, default bench/fuzz/.tools).
# At most three targets run at once; each prints one summary line, then a total line follows.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
seconds="${1:-600}"
shift || true
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(client backend registration)
work="${FUZZ_WORK:-$here/.work}"
tools="${FUZZ_TOOLS:-$here/.tools}"
out="$work/bin"

command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: apt-get install afl++" >&2; exit 1; }
if [ ! -x "$tools/sharpfuzz" ]; then
  dotnet tool install --tool-path "$tools" SharpFuzz.CommandLine --version 2.3.0 >/dev/null
fi

rm -rf "$out"
dotnet build "$here/Mirrix.Fuzz/Mirrix.Fuzz.csproj" -c Release -o "$out" -v q -nologo >/dev/null

suite=()
for folder in "$repo/tests/Fixtures/json-test-suite" "$repo/../shared/json-test-suite/test_parsing" "${JSON_SUITE:-/nonexistent}"; do
  [ -d "$folder" ] && suite+=("$folder"/*.json)
done

# Seeds first: instrumented code runs only under afl-fuzz.
for target in "${targets[@]}"; do
  rm -rf "$work/$target"
  # Form bodies are not JSON: the registration form starts from its own seeds only.
  if [ "$target" = registration ]; then corpus=(); else corpus=("${suite[@]}"); fi
  dotnet "$out/Mirrix.Fuzz.dll" "$target" --seeds "$work/$target/seeds" "${corpus[@]}"
done
for assembly in Mirrix.dll Mirrix.Backend.dll; do
  "$tools/sharpfuzz" "$out/$assembly" >/dev/null
done

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
pids=()
for target in "${targets[@]}"; do
  seeds="$work/$target/seeds" findings="$work/$target/findings"
  # The backend target's database lands here; afl-fuzz ends the target without letting it clean up.
  mkdir -p "$work/$target/tmp"
  TMPDIR="$work/$target/tmp" afl-fuzz -i "$seeds" -o "$findings" -t 5000 -m none -V "$seconds" -- dotnet "$out/Mirrix.Fuzz.dll" "$target" \
    >"$work/$target.log" 2>&1 &
  pids+=($!)
  if [ ${#pids[@]} -ge 3 ]; then wait "${pids[0]}" || true; pids=("${pids[@]:1}"); fi
done
for pid in "${pids[@]}"; do wait "$pid" || true; done

stat() { awk -F' *: *' -v k="$2" '$1 == k { print $2 }' "$1"; }
total_execs=0 total_paths=0 total_crashes=0 total_hangs=0
for target in "${targets[@]}"; do
  stats="$work/$target/findings/default/fuzzer_stats"
  if [ ! -f "$stats" ]; then echo "$target: no statistics, see $work/$target.log"; continue; fi
  execs=$(stat "$stats" execs_done) paths=$(stat "$stats" corpus_count) crashes=$(stat "$stats" saved_crashes) hangs=$(stat "$stats" saved_hangs)
  speed=$(stat "$stats" execs_per_sec)
  printf '%-13s executions %9d  paths %5d  crashes %3d  hangs %3d  (%s/s; findings in %s)\n' \
    "$target" "$execs" "$paths" "$crashes" "$hangs" "$speed" "$work/$target/findings/default"
  total_execs=$((total_execs + execs)) total_paths=$((total_paths + paths))
  total_crashes=$((total_crashes + crashes)) total_hangs=$((total_hangs + hangs))
done
printf '%-13s executions %9d  paths %5d  crashes %3d  hangs %3d\n' total "$total_execs" "$total_paths" "$total_crashes" "$total_hangs"
