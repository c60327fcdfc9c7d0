#!/usr/bin/env bash
# Plays one level with the autopilot headless, within its plan's budget of game time, and prints what it said
# in one piece (runs go side by side). Arguments: the output folder, then a line of `groundworks --list-levels`
# ("Level 8<TAB>60"). The exit code is the game's: non-zero when the autopilot did not finish the level.
set -uo pipefail
cd "$(dirname "$0")/.."
out="$1"
name="${2%%$'\t'*}"
budget="${2#*$'\t'}"
dir="$out/autopilot-${name// /-}"
mkdir -p "$dir"
dotnet src/Groundworks.Desktop/bin/Release/net10.0/groundworks.dll --headless --level "$name" --autopilot \
  --seconds "$budget" --data-dir "$dir/data" > "$dir/log.txt" 2>&1
code=$?
{
  echo "ci: $name (budget $budget s): $([ $code -eq 0 ] && echo finished || echo "FAILED with exit code $code")"
  sed 's/^/  /' "$dir/log.txt"
} 
exit $code
