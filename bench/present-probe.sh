#!/usr/bin/env bash
# What presenting a window costs through the X server, apart from the game: a small C program puts a
# whole window's pixels from shared memory and waits for the server (XShmPutImage + XSync, what SDL's
# window surface does each present) at several window sizes, against the round trip alone, one put every
# 1/60 s. Needs gcc with the X11 and Xext headers (libx11-dev, libxext-dev) and Xvfb.
# Usage: bash bench/present-probe.sh [DISPLAY_NUMBER] [FRAMES]
set -euo pipefail
num="${1:-98}"
frames="${2:-240}"
root="$(cd "$(dirname "$0")" && pwd)"
tmp="$(mktemp -d)"
gcc -O2 -Wall -o "$tmp/present-probe" "$root/present-probe.c" -lX11 -lXext
Xvfb ":$num" -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
# Waits for the server to go, so a run right after on the same display number finds it free.
trap 'kill $xvfb 2>/dev/null || true; wait $xvfb 2>/dev/null || true; rm -rf "$tmp"' EXIT
sleep 1
DISPLAY=":$num" "$tmp/present-probe" "$frames"
