#!/usr/bin/env bash
# Runs every PageLife test: headless engine and app tests, and window tests in a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test PageLife.slnx --no-build -c "${PAGELIFE_CONFIGURATION:-Debug}" --logger "console;verbosity=normal" "$@"
