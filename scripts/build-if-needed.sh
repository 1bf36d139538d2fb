#!/usr/bin/env bash
# Builds PageLife when it has not been built yet or a source changed since the last build (scripts/setup.sh, which
# also installs what is missing); returns at once when nothing changed.
set -euo pipefail
cd "$(dirname "$0")/.."
output=src/Desktop/bin/${PAGELIFE_CONFIGURATION:-Debug}/net10.0
stamp=$output/.pagelife-built
if [ -f "$stamp" ] && [ -x "$output/pagelife" ]; then
  changed=$(find src demo Directory.Build.props Directory.Packages.props global.json \
    \( -name bin -o -name obj -o -path demo/build \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)
  [ -z "$changed" ] && exit 0
fi
bash scripts/setup.sh src/Desktop/Desktop.csproj
