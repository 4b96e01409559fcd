#!/usr/bin/env bash
# Makes the icon files the build embeds (the Windows .ico and the window icon's PNG) from the one drawing,
# src/Quiverlight.Desktop/Icon/quiverlight.svg. Run it after changing the drawing and commit what it writes;
# the package script makes the Linux and macOS sizes itself.
set -euo pipefail
cd "$(dirname "$0")/../.."
icon=src/Quiverlight.Desktop/Icon
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
sizes=(16 24 32 48 64 128 256)
for s in "${sizes[@]}"; do rsvg-convert -w "$s" -h "$s" "$icon/quiverlight.svg" -o "$tmp/$s.png"; done
convert $(for s in "${sizes[@]}"; do echo "$tmp/$s.png"; done) "$icon/quiverlight.ico"
cp "$tmp/256.png" "$icon/quiverlight-256.png"
echo "make-icons: wrote $icon/quiverlight.ico and $icon/quiverlight-256.png"
