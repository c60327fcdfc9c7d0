#!/usr/bin/env bash
# Makes the table of actions in docs/controls.md afresh from the game's action table (the test suite fails
# while the two differ). Builds first, so the program carries the document as it stands now.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Groundworks.Desktop -c Release -v q --nologo >/dev/null
tmp="$(mktemp)"
dotnet src/Groundworks.Desktop/bin/Release/net10.0/groundworks.dll --print-controls >"$tmp"
cat "$tmp" >docs/controls.md
rm -f "$tmp"
echo "docs/controls.md: table of actions written"
