#!/usr/bin/env bash
# Plays one level with the autopilot headless, within its plan's budget of game time, and prints what it said
# in one piece (runs go side by side); then plays it again in a fresh data folder stopped at three tenths of the
# budget and opened again where it was left (the end of a run saves the level as it stands), played on to
# the end, as a player who quits in the middle would.
# Arguments: the output folder, then a line of `groundworks --list-levels` ("Level 8<TAB>60"). The exit code is
# non-zero when the autopilot did not finish the level in either run. The program is the Release build unless
# GROUNDWORKS_DLL names one.
set -uo pipefail
cd "$(dirname "$0")/.."
out="$1"
name="${2%%$'\t'*}"
budget="${2#*$'\t'}"
dir="$out/autopilot-${name// /-}"
mkdir -p "$dir"
game="${GROUNDWORKS_DLL:-src/Groundworks.Desktop/bin/Release/net10.0/groundworks.dll}"
dotnet "$game" --headless --level "$name" --autopilot --seconds "$budget" --data-dir "$dir/data" > "$dir/log.txt" 2>&1
code=$?
third=$(( ${budget%.*} * 3 / 10 ))
dotnet "$game" --headless --level "$name" --autopilot --seconds "$third" --data-dir "$dir/resumed" > "$dir/stopped.txt" 2>&1
dotnet "$game" --headless --level "$name" --autopilot --seconds "$budget" --data-dir "$dir/resumed" > "$dir/resumed.txt" 2>&1
resumed=$?
{
  echo "ci: $name (budget $budget s): $([ $code -eq 0 ] && echo finished || echo "FAILED with exit code $code")"
  sed 's/^/  /' "$dir/log.txt"
  echo "ci: $name stopped at $third s and resumed: $([ $resumed -eq 0 ] && echo finished || echo "FAILED with exit code $resumed")"
  sed 's/^/  /' "$dir/stopped.txt" "$dir/resumed.txt"
}
[ $code -eq 0 ] && [ $resumed -eq 0 ]
