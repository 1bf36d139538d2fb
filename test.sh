#!/usr/bin/env bash
# Runs every PageLife test: headless engine and app tests, and window tests in a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
log=$(mktemp)
trap 'rm -f "$log"' EXIT

# -noreset: by default the X server resets when its last client leaves, and drops any client that connects meanwhile.
# A test process opens and closes many windows in turn; on a loaded machine the next window's connection came during
# that reset, and Raylib, carrying on after the failed open, crashed the test process inside InitWindow.
run_tests() {
  local status=0
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
    dotnet test PageLife.slnx --no-build -c "${PAGELIFE_CONFIGURATION:-Debug}" "$@" 2>&1 | tee "$log" || status=$?
  return "$status"
}

status=0
run_tests "$@" || status=$?
# A crashed test host (a native crash takes the whole process down) is run once more, and said so; a failing test is
# never run again.
if [ "$status" -ne 0 ] && grep -q "Test host process crashed" "$log" && ! grep -qE '^\s+Failed [A-Za-z]' "$log"; then
  echo "test.sh: a test host process crashed (not a failing test); running the tests once more"
  status=0
  run_tests "$@" || status=$?
fi
# One closing line over all test projects.
awk '/(Passed|Failed)! +- +Failed: /{
       gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
