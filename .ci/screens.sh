#!/usr/bin/env bash
# Window test under Xvfb: screenshots of the start menu, the driving screen in the yard and the pause
# menu's three tabs (worked through an input script by control names), each checked for not being blank.
# Usage: .ci/screens.sh [OUTPUT_DIR] — the program is the Release build unless GROUNDWORKS_DLL names one.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
dll="${GROUNDWORKS_DLL:-src/Groundworks.Desktop/bin/Release/net10.0/groundworks.dll}"
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --width 1280 --height 720 "$@"; }

echo "ci: start menu"
run --data-dir "$out/data-start" --screenshot "$out/start.png" --frames 40

cat > "$out/menu.script" <<SCRIPT
# The yard: drive the first machine (Z, developer mode), look at the driving screen, then the pause menu tab by tab.
0.2 key down Z
0.3 key up Z
2.5 screenshot $out/yard-hud.png
2.6 key down Escape
2.7 key up Escape
3.0 click Levels Tab
3.1 click Level Slot 3
3.5 screenshot $out/menu-levels.png
3.6 click Map Tab
4.1 screenshot $out/menu-map.png
4.2 click Settings Tab
4.7 screenshot $out/menu-settings.png
4.8 click Help Button
5.3 screenshot $out/menu-help.png
5.5 quit
SCRIPT
echo "ci: yard and pause menu"
run --developer --level "Yard" --data-dir "$out/data-yard" --replay "$out/menu.script"

for shot in start yard-hud menu-levels menu-map menu-settings menu-help; do
  python3 .ci/png_not_blank.py "$out/$shot.png"
done
echo "ci: screenshots in $out"
