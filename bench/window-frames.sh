#!/usr/bin/env bash
# The real window under a private X server: CPU used while the first screen (the consent question over
# the title) and then the title stand idle, then the stages of drawn title frames (QUIVERLIGHT_FRAME_STATS=1
# draws every frame anew, as a frame that changes costs), then the stages of the frames a focus move by
# Tab / Shift+Tab causes and those of a button press (QUIVERLIGHT_FRAME_STATS=changed), see below. The
# per-screen idle table: bench/idle-probe.py.
# Usage: bash bench/window-frames.sh [DISPLAY_NUMBER] [EXE]
set -euo pipefail
num="${1:-99}"
root="$(cd "$(dirname "$0")/.." && pwd)"
exe="${2:-$root/src/Quiverlight.Desktop/bin/Release/net10.0/Quiverlight.Desktop}"
[[ $# -ge 2 ]] || dotnet build -c Release -v quiet --nologo "$root/src/Quiverlight.Desktop" >/dev/null
tmp="$(mktemp -d)"
Xvfb ":$num" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
# Waits for the server to go, so a run right after on the same display number finds it free.
trap 'kill $xvfb 2>/dev/null || true; wait $xvfb 2>/dev/null || true; rm -rf "$tmp"' EXIT
sleep 1
export DISPLAY=":$num" SDL_VIDEO_DRIVER=x11 SDL_AUDIO_DRIVER=dummy
ticks="$(getconf CLK_TCK)"
cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }
idle() { # PID NAME: CPU over 10 s
  local a b; a="$(cpu "$1")"; sleep 10; b="$(cpu "$1")"
  echo "idle $2: $(awk -v a="$a" -v b="$b" -v t="$ticks" 'BEGIN { printf "%.1f", (b - a) / t / 10 * 100 }') % of one core over 10 s"
}

"$exe" --data-dir "$tmp/data" >/dev/null 2>&1 & game=$!
win=""
for _ in $(seq 50); do win="$(xdotool search --name '^Quiverlight$' 2>/dev/null | head -1)" && [[ -n "$win" ]] && break; sleep 0.1; done
sleep 1
idle $game "consent question (1-11 s after the window)"
xdotool mousemove --window "$win" 370 678 click 1
sleep 1
idle $game title
kill $game; wait $game 2>/dev/null || true

# The same data folder: the question is answered, the title shows.
QUIVERLIGHT_FRAME_STATS=1 "$exe" --data-dir "$tmp/data" >/dev/null 2>"$tmp/stats.log" & game=$!
sleep 9
kill $game; wait $game 2>/dev/null || true
grep frame-stages "$tmp/stats.log" | tail -3

# Changed frames only, as a player causes them: the focus ring moved on the title by Tab / Shift+Tab, on
# the mode select between a card and the History button of the one above (Start clicked first), and a
# press on the title's Versus button that slides off it before the release (the button shrinks and comes
# back; nothing opens), and the ring moved on the menu, an overlay over the title's kept picture.
changed_frames() { # WHAT X Y: the pointer's place (Start to click first, or the button to press)
  QUIVERLIGHT_FRAME_STATS=changed "$exe" --data-dir "$tmp/data" >/dev/null 2>"$tmp/changed.log" & game=$!
  win=""
  for _ in $(seq 50); do win="$(xdotool search --name '^Quiverlight$' 2>/dev/null | head -1)" && [[ -n "$win" ]] && break; sleep 0.1; done
  sleep 2
  case "$1" in
    title) for _ in $(seq 130); do xdotool key --window "$win" Tab; sleep 0.02; xdotool key --window "$win" shift+Tab; sleep 0.02; done ;;
    "mode select")
      # Two Tabs put the ring on the first card's History button; from there it moves to the second card
      # and back, two places a third of the screen apart.
      xdotool mousemove --window "$win" "$2" "$3" click 1; sleep 1
      xdotool key --window "$win" Tab; sleep 0.1; xdotool key --window "$win" Tab; sleep 0.1
      for _ in $(seq 130); do xdotool key --window "$win" Tab; sleep 0.02; xdotool key --window "$win" shift+Tab; sleep 0.02; done ;;
    menu)
      # The menu over the title's kept picture: the first Tab shows the ring on the first entry, then it
      # moves to the second and back.
      xdotool mousemove --window "$win" "$2" "$3" click 1; sleep 1
      xdotool key --window "$win" Tab; sleep 0.1
      for _ in $(seq 130); do xdotool key --window "$win" Tab; sleep 0.02; xdotool key --window "$win" shift+Tab; sleep 0.02; done ;;
    press)
      for _ in $(seq 130); do
        xdotool mousemove --window "$win" "$2" "$3" mousedown 1; sleep 0.02
        xdotool mousemove --window "$win" 4 480 mouseup 1; sleep 0.02
      done ;;
  esac
  sleep 1
  kill $game; wait $game 2>/dev/null || true
  echo "$1 (changed frames only):"
  grep frame-stages "$tmp/changed.log" | tail -3
}
changed_frames title
changed_frames "mode select" 270 523
changed_frames menu 456 52
changed_frames press 371 707
