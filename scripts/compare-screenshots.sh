#!/usr/bin/env bash
# Compares two folders of screenshots pixel by pixel (ImageMagick); exits 1 if any picture differs.
# Usage: bash scripts/compare-screenshots.sh BEFORE_DIR AFTER_DIR
set -euo pipefail
before="${1:?usage: compare-screenshots.sh BEFORE_DIR AFTER_DIR}"
after="${2:?usage: compare-screenshots.sh BEFORE_DIR AFTER_DIR}"
differ=0
for a in "$before"/*.png; do
  name="$(basename "$a")"
  b="$after/$name"
  if [[ ! -f "$b" ]]; then echo "$name: missing in $after"; differ=1; continue; fi
  # AE: the number of pixels that differ at all.
  pixels="$(compare -metric AE "$a" "$b" null: 2>&1 || true)"
  if [[ "$pixels" == "0" ]]; then echo "$name: identical"
  else echo "$name: $pixels pixels differ"; differ=1; fi
done
exit "$differ"
