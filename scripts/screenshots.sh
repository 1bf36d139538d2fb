#!/usr/bin/env bash
# Writes the README's pictures: every screen of the app at 540x960, 360x640, 960x540 and 1280x720 as STATE-WxH.png,
# taken by the window test that walks through them as a reader does (ScreenshotTourTests), in a virtual display.
# ./scripts/screenshots.sh [FOLDER]   (default docs/screenshots)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screenshots}
bash scripts/setup.sh
mkdir -p "$out"
PAGELIFE_SCREENSHOTS="$(realpath "$out")" xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
  dotnet test tests/Desktop.Tests --no-build --filter "FullyQualifiedName~ScreenshotTourTests"
ls "$out"/*.png | wc -l | xargs echo "screenshots:"
