#!/usr/bin/env bash
# Makes the fonts the game ships (src/Quiverlight.Engine/Fonts) from Debian's Noto packages:
# Noto Sans (fonts-noto-core) for Latin, Greek and Cyrillic, Noto Sans CJK JP (fonts-noto-cjk, face 0 of
# the TTC) for Japanese, each in regular and bold, cut down to what a player types or the game writes:
# Latin-1 and its neighbours, kana, full-width forms, the JIS X 0208 level 1 kanji and every character of
# the game's own texts. Run it again when a text brings a character the fonts lack (a test says so).
# Needs: apt-get install fonts-noto-core fonts-noto-cjk python3-fonttools
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Quiverlight.Engine/Fonts
core=/usr/share/fonts/truetype/noto
cjk=/usr/share/fonts/opentype/noto
for f in "$core/NotoSans-Regular.ttf" "$core/NotoSans-Bold.ttf" "$cjk/NotoSansCJK-Regular.ttc" "$cjk/NotoSansCJK-Bold.ttc"; do
  [ -r "$f" ] || { echo "missing $f: apt-get install fonts-noto-core fonts-noto-cjk" >&2; exit 1; }
done
py=/usr/bin/python3
"$py" -c 'import fontTools' 2>/dev/null || { echo "missing fontTools: apt-get install python3-fonttools" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Every character the game's sources write, and the kanji of JIS X 0208 level 1 (rows 16-47).
"$py" - "$work" <<'PY'
import pathlib, sys
work = pathlib.Path(sys.argv[1])
chars = set()
for root in ("src/Quiverlight", "src/Quiverlight.Desktop", "src/Quiverlight.Engine"):
    for p in pathlib.Path(root).rglob("*.cs"):
        chars.update(p.read_text(encoding="utf-8"))
for row in range(16, 48):
    for cell in range(1, 95):
        try: chars.add(bytes([0xA0 + row, 0xA0 + cell]).decode("euc_jp"))
        except UnicodeDecodeError: pass
chars = {c for c in chars if c.isprintable() or c == " "}
(work / "chars.txt").write_text("".join(sorted(chars)), encoding="utf-8")
PY

latin='U+0020-007E,U+00A0-024F,U+0300-036F,U+0370-03FF,U+0400-045F,U+1E00-1EFF,U+2000-206F,U+20A0-20BF,U+2100-215F,U+2190-21FF,U+2212,U+25A0-25FF'
kana='U+0020-007E,U+00A0-00FF,U+2010-2027,U+2030-203B,U+2190-2193,U+3000-303F,U+3040-30FF,U+31F0-31FF,U+FF01-FF9F'
sub() { "$py" -m fontTools.subset "$@" --no-hinting --layout-features+=palt,vert --name-IDs='*' --name-languages='*' ; }
for w in Regular Bold; do
  sub "$core/NotoSans-$w.ttf" --unicodes="$latin" --text-file="$work/chars.txt" --output-file="$out/NotoSans-$w.ttf"
  sub "$cjk/NotoSansCJK-$w.ttc" --font-number=0 --unicodes="$kana" --text-file="$work/chars.txt" --output-file="$out/NotoSansCJKjp-$w.otf"
done

# The licence text as Debian ships it with the fonts.
{
  echo "Noto Sans: Copyright 2010-2020 Google Inc. and Google LLC."
  echo "Noto Sans CJK JP: Copyright 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name 'Source'."
  echo "The files here are subsets of the Debian packages fonts-noto-core and fonts-noto-cjk, made by"
  echo "scripts/make-fonts.sh. They are licensed under the SIL Open Font License, Version 1.1:"
  echo
  awk '/^License: OFL-1.1$/{on=1; n=0; next} on && /^ /{n++; sub(/^ /, ""); if ($0 == ".") $0 = ""; print; next} on && n > 0{exit} {on=0}' /usr/share/doc/fonts-noto-core/copyright
} > "$out/OFL.txt"
ls -l "$out"
