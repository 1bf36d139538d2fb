#!/usr/bin/env bash
# Runs every PageLife test: headless engine and app tests, and window tests in a virtual display.
# Any `dotnet test` option may follow (a --filter, a --logger of another verbosity); the closing line
# "N passed, N failed, N skipped" is counted from the test result files, whatever the console shows.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
log=$(mktemp)
results=$(mktemp -d)
trap 'rm -rf "$log" "$results"' EXIT

run_tests() {
  local status=0
  rm -f "$results"/*.trx
  xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet test PageLife.slnx --no-build -c "${PAGELIFE_CONFIGURATION:-Debug}" \
      --logger trx --results-directory "$results" "$@" 2>&1 | tee "$log" || status=$?
  return "$status"
}

# Sums one counter over the result files of every test project.
count() {
  cat "$results"/*.trx 2>/dev/null | grep -o '<Counters [^>]*>' | grep -o " $1=\"[0-9]*\"" | tr -dc '0-9\n' |
    awk '{ n += $1 } END { print n + 0 }'
}

status=0
run_tests "$@" || status=$?
# Mesa's software GL has been seen to crash a window test's host process while the machine is heavily loaded. A
# crashed host is run once more, and said so; a failing test is never run again.
# (The test adapter says "Test host process crashed"; an xUnit v3 test process that dies says "Test process crashed".)
if [ "$status" -ne 0 ] && grep -qE "Test (host )?process crashed" "$log" && [ "$(count failed)" -eq 0 ] &&
   ! grep -qE '^\s+Failed [A-Za-z]' "$log"; then
  echo "test.sh: a test host process crashed (not a failing test); running the tests once more"
  status=0
  run_tests "$@" || status=$?
fi
# One closing line over all test projects; a skipped test is one counted but not executed.
total=$(count total) executed=$(count executed) passed=$(count passed) failed=$(count failed)
echo "$passed passed, $failed failed, $((total - executed)) skipped"
exit "$status"
