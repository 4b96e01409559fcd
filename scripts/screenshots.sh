#!/usr/bin/env bash
# Draws every screenshot step in English and Japanese into OUT_DIR as STEP.LANG.png.
# Usage: bash scripts/screenshots.sh OUT_DIR
set -euo pipefail
out="${1:?usage: screenshots.sh OUT_DIR}"
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build -c Release -v quiet --nologo "$root/src/Quiverlight.Desktop" >/dev/null
exe="$root/src/Quiverlight.Desktop/bin/Release/net10.0/Quiverlight.Desktop"
mkdir -p "$out"
# The game lists its own steps when asked for one it does not know.
steps="$( ("$exe" --screenshot '?' /dev/null 2>&1 || true) | sed -n 's/.*Valid steps: //p' | tr -d ',')"
for step in $steps; do
  for lang in en ja; do
    "$exe" --lang "$lang" --screenshot "$step" "$out/$step.$lang.png" >/dev/null
  done
done
echo "$(ls "$out"/*.png | wc -l) screenshots in $out"
