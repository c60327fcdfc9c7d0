#!/usr/bin/env bash
# Installs what the game needs on a fresh Debian machine with the .NET SDK: the X11 and OpenGL
# libraries the window uses (the raylib library itself ships in its NuGet package), Xvfb for running
# the window without a display, and the fonts (a Latin one and a CJK one). Then restores the NuGet packages.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
have() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
for pkg in libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 xvfb xauth fontconfig fonts-dejavu-core fonts-droid-fallback; do
  have "$pkg" || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  echo "setup: installing ${need[*]}"
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq || true
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}"
fi

dotnet restore Groundworks.sln --nologo -v q
