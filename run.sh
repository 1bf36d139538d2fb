#!/usr/bin/env bash
# Runs PageLife; with no options it shows the built-in demo book. Any `pagelife run` option may follow.
# The app runs from the caller's folder, so a relative --screenshot path lands where the caller expects it.
# Setup and the build are skipped when nothing changed since the last build.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
bash "$here/scripts/build-if-needed.sh"
app=$here/src/Desktop/bin/${PAGELIFE_CONFIGURATION:-Debug}/net10.0/pagelife
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  # Without a display a window can only be photographed or run for a number of frames: those run in a virtual
  # display; anything else (help included) goes to pagelife as it is, which says how to see the app and stops.
  for arg in "$@"; do
    case "$arg" in
      --screenshot|--screenshot=*|--frames|--frames=*)
        exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$app" run "$@" ;;
    esac
  done
fi
exec "$app" run "$@"
