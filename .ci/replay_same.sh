#!/usr/bin/env bash
# A driving script replayed in the window under Xvfb ends where the same script ends headless: the window
# steps the game at the headless step while a script plays, so replays do not depend on the machine's speed.
# Usage: .ci/replay_same.sh [OUTPUT_DIR] — the program is the Release build unless GROUNDWORKS_DLL names one.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
dll="${GROUNDWORKS_DLL:-src/Groundworks.Desktop/bin/Release/net10.0/groundworks.dll}"

cat > "$out/drive.script" <<SCRIPT
# Tutorial 1's truck: accept the task, drive on, steer right, brake.
0.5 click Accept Task Button
1 key down W
3 key down D
4.5 key up D
7 key up W
7 key down S
8.5 key up S
SCRIPT

dotnet "$dll" --headless --level "Level 8" --replay "$out/drive.script" --seconds 10 \
  --data-dir "$out/data-headless" --report "$out/headless.json"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --width 1280 --height 720 --level "Level 8" \
  --replay "$out/drive.script" --seconds 10 --data-dir "$out/data-window" --report "$out/window.json"

python3 - "$out/headless.json" "$out/window.json" <<'PY'
import json, sys
def poses(path):
    r = json.load(open(path))
    return {v["id"]: (v["position"], v["yaw"]) for v in r["vehicles"] if v.get("active")}
h, w = poses(sys.argv[1]), poses(sys.argv[2])
for vid, (p, yaw) in h.items():
    q, wyaw = w.get(vid, (None, None))
    if q is None or max(abs(a - b) for a, b in zip(p, q)) > 0.01 or abs(yaw - wyaw) > 0.1:
        sys.exit(f"replay differs for vehicle {vid}: headless {p} {yaw}, window {q} {wyaw}")
print(f"replay: window and headless end at the same poses ({len(h)} vehicle(s))")
PY
