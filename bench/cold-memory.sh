#!/usr/bin/env bash
# What the machine adds to a frame that follows a sleep (see cold-memory.c). Needs gcc.
# Usage: bash bench/cold-memory.sh
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
gcc -O2 -Wall -o "$tmp/cold-memory" "$root/cold-memory.c"
"$tmp/cold-memory"
