#!/usr/bin/env bash
# Sets up what is missing, builds and opens the game window. Extra arguments go to the game
# (for example: scripts/run.sh --level "Demo" --developer).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
dotnet build src/Groundworks.Desktop -c Release --nologo -v q --no-restore
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "run: no display found; running under Xvfb (nothing will be visible)" >&2
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet src/Groundworks.Desktop/bin/Release/net10.0/groundworks.dll "$@"
fi
exec dotnet src/Groundworks.Desktop/bin/Release/net10.0/groundworks.dll "$@"
