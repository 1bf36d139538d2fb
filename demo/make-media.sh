#!/usr/bin/env bash
# Builds the demo book's bundles, pictures, video and PDF files into demo/build (git-ignored).
set -euo pipefail
cd "$(dirname "$0")/.."
app=src/Desktop/bin/${PAGELIFE_CONFIGURATION:-Debug}/net10.0/pagelife
[ -x "$app" ] || dotnet build src/Desktop -c "${PAGELIFE_CONFIGURATION:-Debug}" -nologo -v:q
exec "$app" serve demo --prepare
