#!/usr/bin/env bash
# Runs every test project (under Xvfb when it is there, so the window tests run too) and sums the results.
set -uo pipefail
cd "$(dirname "$0")/.."
results=$(mktemp -d)
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: by default the server resets whenever its last client leaves, refusing connections meanwhile.
  runner=(xvfb-run -a -s "-screen 0 1080x1920x24 -noreset")
fi
"${runner[@]}" dotnet test Rollaway.slnx --logger "trx" --results-directory "$results" "$@"
status=$?
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c")
  s=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$c")
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0})); skipped=$((skipped + ${s:-0}))
done
rm -rf "$results"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
