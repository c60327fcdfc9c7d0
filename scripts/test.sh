#!/usr/bin/env bash
# Sets up what is missing, builds everything and runs the test suite. Window tests run under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
dotnet build Groundworks.sln -c Release --nologo -v q --no-restore
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Groundworks.sln -c Release --no-build --nologo -v q "$@"
fi
exec dotnet test Groundworks.sln -c Release --no-build --nologo -v q "$@"
