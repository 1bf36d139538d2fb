#!/usr/bin/env bash
# Installs what PageLife needs on a Debian machine with the .NET 10 SDK, then builds it.
# Quick when everything is there already; stops with a clear message when it cannot go on.
set -euo pipefail
cd "$(dirname "$0")/.."

# xvfb and xauth: the virtual display of the window tests (xvfb brings Mesa's software OpenGL, which Raylib loads at
# run time). ffmpeg: video decoding and probing. libgtk-3-0 and libatomic1: libraries OpenCvSharp's native part is
# linked against (libatomic1 is not in a base image). xdg-utils: opening links in the browser. python3: its
# http.server is the plain static server the network benchmark serves content from.
need_packages=(xvfb xauth ffmpeg libgtk-3-0 libatomic1 xdg-utils fontconfig fonts-droid-fallback python3)
installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
missing=()
for p in "${need_packages[@]}"; do
  # Newer Debian releases name some of these libraries with a "t64" suffix.
  installed "$p" || installed "${p}t64" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing Debian packages: ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null; then sudo="sudo"; else
    echo "setup: these Debian packages are missing and I am neither root nor able to use sudo: ${missing[*]}" >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq || { echo "setup: apt-get update failed; is the package source reachable?" >&2; exit 1; }
  names=()
  for p in "${missing[@]}"; do
    if apt-cache show "${p}t64" >/dev/null 2>&1; then names+=("${p}t64"); else names+=("$p"); fi
  done
  $sudo apt-get install -y -qq --no-install-recommends "${names[@]}" >/dev/null || {
    echo "setup: apt-get could not install: ${names[*]}" >&2; exit 1; }
fi

if ! command -v dotnet >/dev/null; then
  echo "setup: the .NET 10 SDK is not on PATH; install it first (https://dot.net)." >&2
  exit 1
fi
case "$(dotnet --version 2>/dev/null)" in
  10.*) ;;
  *) echo "setup: the .NET SDK here is $(dotnet --version 2>/dev/null || echo unknown); PageLife needs 10.x." >&2; exit 1 ;;
esac

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# What to build: the whole solution, or the one project given (the app alone, for ./pagelife and ./run.sh).
target=${1:-PageLife.slnx}
configuration=${PAGELIFE_CONFIGURATION:-Debug}
if [ ! -f src/Desktop/obj/project.assets.json ]; then
  # The first build fetches the NuGet packages (a few hundred MB) and compiles everything: show it going.
  echo "setup: first build: fetching NuGet packages and building $target; this takes a few minutes"
  dotnet restore "$target" -nologo -v:n |
    { grep --line-buffered -E "Installed |Restored |error" | sed -u -E 's/^ *Installed ([^ ]+ [^ ]+) from .*/  fetched \1/' || true; }
  dotnet build "$target" -c "$configuration" -nologo -v:m --no-restore
else
  # Quiet when all is well: only errors, without the build's closing summary.
  dotnet build "$target" -c "$configuration" -nologo -clp:ErrorsOnly -v:q |
    { grep -vE '^(Build succeeded\.| +0 (Warning|Error)\(s\)|Time Elapsed .*|)$' || true; }
fi
# The mark ./pagelife and ./run.sh compare the sources with, to skip setup and the build when nothing changed.
touch "src/Desktop/bin/$configuration/net10.0/.pagelife-built"
