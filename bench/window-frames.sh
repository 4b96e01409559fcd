#!/usr/bin/env bash
# The real window under a private X server: CPU used while the title screen stands idle, then the
# render / upload / present medians of drawn frames (QUIVERLIGHT_FRAME_STATS=1 draws every frame).
# Usage: bash bench/window-frames.sh [DISPLAY_NUMBER] [EXE]
set -euo pipefail
num="${1:-99}"
root="$(cd "$(dirname "$0")/.." && pwd)"
exe="${2:-$root/src/Quiverlight.Desktop/bin/Release/net10.0/Quiverlight.Desktop}"
[[ $# -ge 2 ]] || dotnet build -c Release -v quiet --nologo "$root/src/Quiverlight.Desktop" >/dev/null
tmp="$(mktemp -d)"
Xvfb ":$num" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$tmp"' EXIT
sleep 1
ticks="$(getconf CLK_TCK)"
cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }

DISPLAY=":$num" SDL_VIDEO_DRIVER=x11 "$exe" --data-dir "$tmp/idle" >/dev/null 2>&1 & game=$!
sleep 4
a="$(cpu $game)"; sleep 10; b="$(cpu $game)"
kill $game; wait $game 2>/dev/null || true
echo "idle title: $(awk -v a="$a" -v b="$b" -v t="$ticks" 'BEGIN { printf "%.1f", (b - a) / t / 10 * 100 }') % of one core over 10 s"

DISPLAY=":$num" SDL_VIDEO_DRIVER=x11 QUIVERLIGHT_FRAME_STATS=1 "$exe" --data-dir "$tmp/stats" >/dev/null 2>"$tmp/stats.log" & game=$!
sleep 9
kill $game; wait $game 2>/dev/null || true
grep frame-stages "$tmp/stats.log" | tail -3
