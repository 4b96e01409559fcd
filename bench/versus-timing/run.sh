#!/usr/bin/env bash
# Real-window timing check of versus mode: under a private Xvfb, two players' keys are pressed with
# XTest at known gaps after the flash; the game's measured times (its log) are compared with the sent
# gaps. Needs Xvfb, xdotool, gcc and the X11/XTest headers (libxtst-dev).
#   bash bench/versus-timing/run.sh [DISPLAY_NUMBER] [ROUNDS]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
num="${1:-114}"
rounds="${2:-30}"
work="$(mktemp -d)"
export DISPLAY=":$num"

gcc -O2 -o "$work/xpress" "$here/xpress.c" -lX11 -lXtst
dotnet build "$repo/src/Quiverlight.Desktop" -c Release -v q -nologo >/dev/null

Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=""
cleanup() {
  [ -n "$game" ] && kill "$game" 2>/dev/null || true
  kill "$xvfb" 2>/dev/null || true
  wait 2>/dev/null || true
}
trap cleanup EXIT
sleep 1

SDL_AUDIO_DRIVER=dummy dotnet "$repo/src/Quiverlight.Desktop/bin/Release/net10.0/Quiverlight.Desktop.dll" \
  --lang en --data-dir "$work/data" >"$work/game.out" 2>&1 &
game=$!
win=""
for _ in $(seq 1 100); do
  win="$(xdotool search --name '^Quiverlight$' 2>/dev/null | head -1 || true)"
  [ -n "$win" ] && break
  sleep 0.1
done
[ -n "$win" ] || { echo "the window did not appear"; cat "$work/game.out"; exit 1; }
sleep 1
eval "$(xdotool getwindowgeometry --shell "$win")"   # X Y WIDTH HEIGHT
# Canvas units are 640 across the picture; the picture is the window's full height.
unit() { python3 -c "print(round($1 * $WIDTH / 640))"; }
click() { xdotool mousemove "$((X + $1))" "$((Y + $2))" click 1; sleep 0.4; }
h_units=$(python3 -c "print($HEIGHT * 640 / $WIDTH)")
cy() { python3 -c "print(round(($h_units/2 - ($1)) * $WIDTH / 640))"; }   # centre-relative units (y up) to pixels from the top
ty() { python3 -c "print(round(($1) * $WIDTH / 640))"; }                  # units from the top
by() { python3 -c "print(round(($h_units - ($1)) * $WIDTH / 640))"; }     # units from the bottom

# Where the controls are, in canvas units (see TitleController, VsSetupController, VsResultController).
click "$(unit 200)" "$(cy -237)"          # first run: the advertising consent, "No, thanks"
click "$(unit 439)" "$(cy -308)"          # title: Versus
click "$(unit 506)" "$(ty 456)"           # setup: First to 5
click "$(unit 320)" "$(by 80)"            # setup: Start
px=$((X + 8)); py=$((Y + $(cy -50)))      # a pixel of the middle band, clear of its texts

: >"$work/sent.txt"
done_rounds=0
misses=0
while [ "$done_rounds" -lt "$rounds" ]; do
  before=$done_rounds
  "$work/xpress" "$px" "$py" "$((rounds - done_rounds))" 0 5 20 | tee -a "$work/sent.txt" >/dev/null
  done_rounds=$(grep -c '^round' "$work/sent.txt" || true)
  if [ "$done_rounds" -eq "$before" ]; then misses=$((misses + 1)); else misses=0; fi
  if [ "$misses" -ge 3 ]; then
    import -window root "$work/stuck.png" 2>/dev/null || true
    echo "no flash seen three times: the controls may have moved (screen in $work/stuck.png)"; exit 1
  fi
  if [ "$done_rounds" -lt "$rounds" ]; then
    sleep 0.5
    click "$(unit 320)" "$(by 340)"       # result: Play again
  fi
done
sleep 2
python3 "$here/compare.py" "$work/sent.txt" "$work/data/logs/quiverlight.log"
