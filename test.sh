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
# The app's caches (page features, HTTP) go to a folder of the run's own: the tests start from nothing, as on a fresh
# machine, and leave the user's cache as it was.
XDG_CACHE_HOME=$(mktemp -d)
export XDG_CACHE_HOME
trap 'rm -rf "$log" "$results" "$XDG_CACHE_HOME"' EXIT

# -noreset: by default the X server resets when its last client leaves, and drops any client that connects meanwhile.
# A test process opens and closes many windows in turn; on a loaded machine the next window's connection came during
# that reset, and Raylib, carrying on after the failed open, crashed the test process inside InitWindow.
run_tests() {
  local status=0
  rm -f "$results"/*.trx
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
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
# A crashed test host (a native crash takes the whole process down) is run once more, and said so; a failing test is
# never run again.
# (The test adapter says "Test host process crashed"; an xUnit v3 test process that dies says "Test process crashed",
# or at the adapter's quieter verbosities only that its pipeline failed.)
if [ "$status" -ne 0 ] && grep -qE "Test (host )?process crashed|FATAL ERROR\] Xunit.Sdk.TestPipelineException" "$log" &&
   [ "$(count failed)" -eq 0 ] &&
   ! grep -qE '^\s+Failed [A-Za-z]' "$log"; then
  echo "test.sh: a test host process crashed (not a failing test); running the tests once more"
  status=0
  run_tests "$@" || status=$?
fi
# Each skipped test with the reason it gave, which the console's quiet verbosity leaves out.
skipped_with_reasons() {
  cat "$results"/*.trx 2>/dev/null | awk '
    /<UnitTestResult / { name = ""; skipped = ($0 ~ /outcome="NotExecuted"/) }
    skipped && name == "" && match($0, /testName="[^"]*"/) { name = substr($0, RSTART + 10, RLENGTH - 11) }
    skipped && match($0, /<Message>[^<]*<\/Message>/) { print "skipped: " name ": " substr($0, RSTART + 9, RLENGTH - 19); skipped = 0 }
  ' | sed -e 's/&quot;/"/g' -e "s/&apos;/'/g" -e 's/&lt;/</g' -e 's/&gt;/>/g' -e 's/&amp;/\&/g'
}
skipped_with_reasons
# One closing line over all test projects; a skipped test is one counted but not executed.
total=$(count total) executed=$(count executed) passed=$(count passed) failed=$(count failed)
echo "$passed passed, $failed failed, $((total - executed)) skipped"
exit "$status"
