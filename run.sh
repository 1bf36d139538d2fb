#!/usr/bin/env bash
# Runs PageLife; with no options it shows the built-in demo book. Any `pagelife run` option may follow.
# The app runs from the caller's folder, so a relative --screenshot path lands where the caller expects it.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
bash "$here/scripts/setup.sh"
app=$here/src/Desktop/bin/${PAGELIFE_CONFIGURATION:-Debug}/net10.0/pagelife
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "run: no display found; running inside a virtual one (xvfb-run). Add --screenshot PATH --after S to see it." >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$app" run "$@"
fi
exec "$app" run "$@"
