#!/usr/bin/env bash
# Installs the system packages the game and its tests need on Debian: the Japanese font, the X and GL
# libraries SDL loads at run time, xdg-open for the menu's links, Xvfb and friends (XTest for the robot
# player; openbox so fullscreen and window placement are honoured) for the window tests, a session bus for the
# start-up probe, and Redis and wrk for the leaderboard's second store and its load figures;
# desktop-file-utils and appstream validate the Linux package's desktop entry and AppStream file. Skips what is there.
set -euo pipefail

packages=(
  fonts-noto-cjk fontconfig
  xdg-utils
  xvfb xdotool imagemagick libxtst6 openbox x11-utils dbus-daemon
  libgl1 libgl1-mesa-dri libegl1
  redis-server wrk
  desktop-file-utils appstream
  libx11-6 libxext6 libxrandr2 libxcursor1 libxi6 libxss1 libxinerama1 libxkbcommon0 libxkbcommon-x11-0 libxfixes3
)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if ((${#missing[@]} == 0)); then
  echo "setup: all system packages are installed"
  exit 0
fi
sudo=""
if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update
$sudo apt-get install -y --no-install-recommends "${missing[@]}"
