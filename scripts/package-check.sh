#!/usr/bin/env bash
# Tries the packages that scripts/package.sh wrote into dist/ as a player would, on this Debian machine:
# - the .deb installed with apt, started from its menu entry's Exec under Xvfb in English and Japanese with
#   the machine's fonts hidden, its window class, the libraries it really maps against its Depends, its
#   first frame and peak memory (six runs), then removed;
# - the Windows zip and the installed game (silent install, then silent uninstall) under Wine with a fresh
#   prefix and the fonts hidden: --version, --screenshot Title in both languages, a real window, one round
#   played, Copy image and Copy text pressed several times;
# - the macOS bundles' layout (Info.plist, Mach-O architecture, icon) and the Windows executable's subsystem;
# - no .pdb and no server-only assembly in any package.
# Needs root (apt, and a private mount namespace to hide the fonts), Xvfb, xdotool, imagemagick, wine, gcc
# with libxtst-dev, python3. Not part of CI.
#   bash scripts/package-check.sh [DISPLAY_NUMBER]      (screenshots go to $SHOTS, else a temporary folder)
# PARTS="files macos deb wine" picks the parts to run (all by default).
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
here=$root/scripts/packaging/check

# ---- internal entry: the Wine part, run inside a mount namespace whose font folders are empty ----
if [[ "${1:-}" == __wine ]]; then
  shift
  # shellcheck source=/dev/null
  source "$here/lib.sh"
  wine_part
  exit "$fails"
fi

num=${1:-102}
[[ $(id -u) -eq 0 ]] || { echo "package-check: run as root (apt install, hidden fonts)"; exit 2; }
for tool in Xvfb xdotool import wine gcc python3 dpkg-deb desktop-file-validate appstreamcli unzip; do
  command -v "$tool" >/dev/null || { echo "package-check: $tool is missing"; exit 2; }
done

export work; work=$(mktemp -d /tmp/quiverlight-check.XXXXXX)
export SHOTS=${SHOTS:-$work/shots}
mkdir -p "$SHOTS"
export version appid
version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -1)
appid=$(sed -n 's|.*<QuiverlightAppId>\(.*\)</QuiverlightAppId>.*|\1|p' Directory.Build.props | head -1)
export DISPLAY=":$num"
echo "package-check: Quiverlight $version ($appid), display $DISPLAY, work $work"

Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
cleanup() {
  kill "$xvfb" 2>/dev/null
  wait "$xvfb" 2>/dev/null
}
trap cleanup EXIT
sleep 1
gcc -O2 -o "$work/xwatch" "$here/xwatch.c" -lX11 -lXtst || { echo "package-check: cannot build xwatch (libxtst-dev?)"; exit 2; }

# shellcheck source=/dev/null
source "$here/lib.sh"

parts=" ${PARTS:-files macos deb wine} "
[[ "$parts" == *" files "* ]] && files_part
[[ "$parts" == *" macos "* ]] && macos_part
[[ "$parts" == *" deb "* ]] && deb_part
if [[ "$parts" == *" wine "* ]]; then
  echo "== Windows under Wine (fonts hidden) =="
  # The zip is unpacked by the files part.
  [[ "$parts" == *" files "* ]] || { mkdir -p "$work/winzip"; unzip -q "$dist/Quiverlight-$version-win-x64.zip" -d "$work/winzip"; }
  hidden_fonts bash "$0" __wine
  fails=$((fails + $?))
fi

echo
echo "package-check: screenshots in $SHOTS"
if ((fails)); then echo "package-check: $fails check(s) FAILED"; exit 1; fi
echo "package-check: all checks passed"
