#!/usr/bin/env bash
# Runs every test project, the window tests under a virtual X server when there is no display,
# and prints the totals as one line: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
results=$(mktemp -d)
args=("$@")

run() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Mirrix.slnx "${args[@]}" --logger "trx" --results-directory "$results"
  else
    dotnet test Mirrix.slnx "${args[@]}" --logger "trx" --results-directory "$results"
  fi
}

run
status=$?
passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  p=$(grep -o 'passed="[0-9]*"' "$f" | head -1 | grep -o '[0-9]*'); passed=$((passed + ${p:-0}))
  q=$(grep -o 'failed="[0-9]*"' "$f" | head -1 | grep -o '[0-9]*'); failed=$((failed + ${q:-0}))
  # Name the failed tests before the results go: a rare failure is otherwise lost.
  grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*>' "$f" | grep -o 'testName="[^"]*"' | sed 's/^testName=/FAILED: /'
done
rm -rf "$results"
if [ $status -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
exit $status
