#!/usr/bin/env bash
# The first and second openings of the settings page and the versus set-up in the real window, under a private
# X server and session bus, driven by xdotool (the consent question answered, the work ahead left to finish):
# for each click or Escape, the slowest frame of the second it falls in and the next, with its tick, drawing,
# present and main-thread compiling (QUIVERLIGHT_FRAME_STATS=worst).
# Usage: bash bench/open-probe.sh [DISPLAY_NUMBER] [EXE] [en|ja]
set -euo pipefail
num="${1:-97}"
root="$(cd "$(dirname "$0")/.." && pwd)"
exe="${2:-$root/src/Quiverlight.Desktop/bin/Release/net10.0/Quiverlight.Desktop}"
lang="${3:-en}"
[[ $# -ge 2 ]] || dotnet build -c Release -v quiet --nologo "$root/src/Quiverlight.Desktop" >/dev/null
tmp="$(mktemp -d)"
Xvfb ":$num" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
dbus-daemon --session --nofork --print-address=1 >"$tmp/bus" 2>/dev/null & bus=$!
trap 'kill $xvfb $bus 2>/dev/null || true; wait $xvfb $bus 2>/dev/null || true; rm -rf "$tmp"' EXIT
sleep 1
export DISPLAY=":$num" SDL_AUDIO_DRIVER=dummy DBUS_SESSION_BUS_ADDRESS="$(head -1 "$tmp/bus")"
QUIVERLIGHT_FRAME_STATS=worst XDG_DATA_HOME="$tmp/xdg" "$exe" --lang "$lang" >/dev/null 2>"$tmp/err" & game=$!
win=""
for _ in $(seq 50); do win="$(xdotool search --name '^Quiverlight$' 2>/dev/null | head -1)" && [[ -n "$win" ]] && break; sleep 0.1; done
sleep 2
xdotool mousemove --window "$win" 370 678 click 1; sleep 5
marks=()
click() { marks+=("$1 $(date +%s.%N)"); xdotool mousemove --window "$win" "$2" "$3" click 1; sleep 2.5; }
back() { marks+=("back $(date +%s.%N)"); xdotool key --window "$win" Escape; sleep 2.5; }
for _ in 1 2; do click settings 84 52; back; click versus 370 706; back; done
kill $game; wait $game 2>/dev/null || true
echo "first and second openings ($lang): slowest frame in ms"
for m in "${marks[@]}"; do
  set -- $m
  # The stats print each second's slowest frame, stamped with that second.
  awk -v name="$1" -v t0="$2" 'BEGIN { s = int(t0); best = -1 }
    /frame-worst/ { split($2, a, "="); t = a[2] + 0
      if (t == s || t == s + 1) { split($3, f, "="); if (f[2] + 0 > best) { best = f[2] + 0; line = $3 " " $4 " " $5 " " $8 " " $10 } } }
    END { print name ": " line }' "$tmp/err"
done
