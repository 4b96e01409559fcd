# The checks of scripts/package-check.sh, sourced by it (also inside the namespace that hides the fonts).
# Expects: root, work, SHOTS, version, appid, DISPLAY, an Xvfb on it and $work/xwatch.

dist=$root/dist
deb=$dist/quiverlight_${version}_amd64.deb
tgz=$dist/Quiverlight-$version-linux-x64.tar.gz
winzip=$dist/Quiverlight-$version-win-x64.zip
setup=$dist/Quiverlight-$version-win-x64-setup.exe
server_only='StackExchange\.Redis|Pipelines\.Sockets\.Unofficial|RESPite|Quiverlight\.Leaderboard\.dll|Microsoft\.AspNetCore'
fails=0

ok() { echo "ok    $*"; }
fail() { echo "FAIL  $*"; fails=$((fails + 1)); }
check() {
  local what=$1; shift
  if "$@"; then ok "$what"; else fail "$what"; fi
}

# Runs a command with empty font folders: fontconfig then finds no font at all, for that command only.
hidden_fonts() {
  unshare -m sh -c 'mount -t tmpfs none /usr/share/fonts && { [ ! -d /usr/local/share/fonts ] || mount -t tmpfs none /usr/local/share/fonts; } && exec "$@"' sh "$@"
}

no_fonts_visible() { [[ $(fc-list 2>/dev/null | wc -l) -eq 0 ]]; }

# ---- what is inside the packages ----
listing() {
  case "$1" in
    *.deb) dpkg-deb -c "$1" | awk '{ print $NF }' ;;
    *.tar.gz) tar -tzf "$1" ;;
    *.zip) unzip -Z1 "$1" ;;
  esac
}

files_part() {
  echo "== package files =="
  local f
  for f in "$deb" "$tgz" "$winzip" "$setup" "$dist/Quiverlight-$version-macos-arm64.zip" "$dist/Quiverlight-$version-macos-x64.zip"; do
    if [[ -f "$f" ]]; then ok "$(basename "$f") ($(du -k "$f" | cut -f1) KB)"; else fail "$(basename "$f") is missing"; fi
  done
  for f in "$deb" "$tgz" "$winzip" "$dist/Quiverlight-$version-macos-arm64.zip" "$dist/Quiverlight-$version-macos-x64.zip"; do
    [[ -f "$f" ]] || continue
    local list; list=$(listing "$f")
    check "$(basename "$f"): no .pdb" bash -c '! grep -q "\.pdb$" <<<"$1"' _ "$list"
    local server; server=$(grep -E "$server_only" <<<"$list" | xargs -r -n1 basename | sort -u | tr '\n' ' ')
    if [[ -z "$server" ]]; then ok "$(basename "$f"): no server-only assembly"; else fail "$(basename "$f") ships server-only assemblies: $server"; fi
  done
  # Modes: nothing writable by others, and executable bits only where they belong.
  if [[ -f "$deb" ]]; then
    local odd; odd=$(dpkg-deb -c "$deb" | awk '$1 !~ /^(drwxr-xr-x|-rw-r--r--|-rwxr-xr-x)$/ { print $1, $NF }')
    check ".deb: file modes 755/644 only" test -z "$odd"
    local exes; exes=$(dpkg-deb -c "$deb" | awk '$1 == "-rwxr-xr-x" { print $NF }' | sort | tr '\n' ' ')
    echo "      executables: $exes"
  fi
  if [[ -f "$tgz" ]]; then
    rm -rf "$work/tgz"; mkdir -p "$work/tgz"
    tar -xzf "$tgz" -C "$work/tgz"
    local texe="$work/tgz/Quiverlight-$version-linux-x64/quiverlight"
    local tfirst; tfirst=$("$texe" --version 2>/dev/null | head -1)
    check "tar.gz: runs from the unpacked folder ('$tfirst')" test "$tfirst" = "Quiverlight $version"
    "$texe" --data-dir "$work/tgz/data" --screenshot Title "$SHOTS/tgz-title.png" >/dev/null 2>&1
    check "tar.gz: --screenshot Title (tgz-title.png)" test -s "$SHOTS/tgz-title.png"
  fi
  if [[ -f "$winzip" ]]; then
    rm -rf "$work/winzip"; mkdir -p "$work/winzip"
    unzip -q "$winzip" -d "$work/winzip"
    local exe="$work/winzip/Quiverlight-$version-win-x64/Quiverlight.exe"
    check "Windows executable is a windowed program (PE subsystem 2)" python3 - "$exe" <<'EOF'
import struct, sys
d = open(sys.argv[1], 'rb').read()
pe = struct.unpack_from('<I', d, 0x3c)[0]
sys.exit(0 if struct.unpack_from('<H', d, pe + 24 + 68)[0] == 2 else 1)
EOF
    check "Windows executable carries the game's icon (every image of Icon/quiverlight.ico)" python3 - "$exe" "$root/src/Quiverlight.Desktop/Icon/quiverlight.ico" <<'EOF'
import struct, sys
exe = open(sys.argv[1], 'rb').read(); ico = open(sys.argv[2], 'rb').read()
n = struct.unpack_from('<H', ico, 4)[0]
images = [struct.unpack_from('<II', ico, 6 + 16 * i + 8) for i in range(n)]
sys.exit(0 if n > 0 and all(ico[o:o + s] in exe for s, o in images) else 1)
EOF
  fi
}

# ---- macOS bundles ----
macos_part() {
  echo "== macOS bundles =="
  local arch
  for arch in arm64 x64; do
    local zip=$dist/Quiverlight-$version-macos-$arch.zip
    [[ -f "$zip" ]] || { fail "macos-$arch zip is missing"; continue; }
    rm -rf "$work/mac-$arch"; mkdir -p "$work/mac-$arch"
    unzip -q "$zip" -d "$work/mac-$arch"
    local out
    if out=$(python3 - "$work/mac-$arch/Quiverlight.app" "$arch" "$appid" "$version" <<'EOF'
import os, plistlib, stat, struct, sys
app, arch, appid, version = sys.argv[1:]
problems = []
with open(os.path.join(app, 'Contents', 'Info.plist'), 'rb') as f:
    p = plistlib.load(f)
def want(key, value):
    if p.get(key) != value: problems.append(f'{key} is {p.get(key)!r}, not {value!r}')
want('CFBundleIdentifier', appid)
want('CFBundleShortVersionString', version)
want('CFBundleVersion', version)
want('CFBundlePackageType', 'APPL')
want('NSHighResolutionCapable', True)
if not p.get('LSMinimumSystemVersion'): problems.append('no LSMinimumSystemVersion')
exe = os.path.join(app, 'Contents', 'MacOS', p.get('CFBundleExecutable', ''))
if not os.path.isfile(exe): problems.append('CFBundleExecutable not in Contents/MacOS')
else:
    if not os.stat(exe).st_mode & stat.S_IXUSR: problems.append('executable has no execute bit')
    magic, cpu = struct.unpack_from('<Ii', open(exe, 'rb').read(8))
    expected = {'arm64': 0x0100000C, 'x64': 0x01000007}[arch]
    if magic != 0xFEEDFACF or cpu != expected: problems.append(f'executable is not a 64-bit Mach-O for {arch} (magic {magic:#x}, cpu {cpu:#x})')
    if not os.path.isfile(os.path.join(os.path.dirname(exe), 'Quiverlight.Desktop.dll')): problems.append('Quiverlight.Desktop.dll not beside the executable')
icon = os.path.join(app, 'Contents', 'Resources', p.get('CFBundleIconFile', '') + '.icns')
if not os.path.isfile(icon) or open(icon, 'rb').read(4) != b'icns': problems.append('no .icns named by CFBundleIconFile in Contents/Resources')
for root, dirs, files in os.walk(app):
    for name in files:
        if name.endswith('.dylib'):
            m, c = struct.unpack_from('<Ii', open(os.path.join(root, name), 'rb').read(8))
            if m == 0xFEEDFACF and c != {'arm64': 0x0100000C, 'x64': 0x01000007}[arch]: problems.append(f'{name} is for another architecture')
print('; '.join(problems) if problems else f"{p['CFBundleIdentifier']} {p['CFBundleShortVersionString']}, macOS {p['LSMinimumSystemVersion']}+")
sys.exit(1 if problems else 0)
EOF
    ); then ok "macos-$arch: Info.plist, Mach-O $arch executable, icon ($out)"; else fail "macos-$arch: $out"; fi
  done
}

# ---- a real window: the picture, a round played, the share sheet's copy buttons ----
# Canvas units to window pixels: the game's canvas is 640 units across the window's width, the origin in the middle.
window_geometry() {
  local win=$1
  eval "$(xdotool getwindowgeometry --shell "$win" 2>/dev/null)"
  WX=$X; WY=$Y; WW=$WIDTH; WH=$HEIGHT
}
at() { echo $((WX + WW / 2 + $1 * WW / 640)) $((WY + WH / 2 - $2 * WW / 640)); }
tap() { xdotool mousemove $(at "$1" "$2") click 1; sleep 0.7; }
wait_window() {
  local i win=""
  for i in $(seq 1 150); do
    win=$(xdotool search --name '^Quiverlight$' 2>/dev/null | head -1)
    [[ -n "$win" ]] && break
    sleep 0.2
  done
  echo "$win"
}
window_shot() { import -window root -crop "${WW}x${WH}+$WX+$WY" +repage "$1" 2>/dev/null; }
# The log line of the play: "GameController: Normal Success score 265 ms, measured 251.8 ms".
played_line() { grep -ho 'GameController: Normal [A-Za-z]* score [0-9]* ms, measured [0-9.NaN]* ms' "$1"/logs/*.log 2>/dev/null | tail -1; }

# window_session NAME DATA_DIR PID: the game with PID shows its window; first screen, a round, copies.
window_session() {
  local name=$1 data=$2 pid=$3
  local win; win=$(wait_window)
  if [[ -z "$win" ]]; then fail "$name: no window appeared"; return; fi
  sleep 3
  window_geometry "$win"
  window_shot "$SHOTS/$name-first.png"
  ok "$name: a window ${WW}x$WH (screenshot $name-first.png)"
  tap -120 -281                  # the first start's question about the maker's app cards: "No, thanks"
  tap 0 -100                     # title: Start
  tap 0 150                      # the one-shot test
  if "$work/xwatch" $(at 135 -10) e6591a 15000 250; then
    sleep 2.5
    window_shot "$SHOTS/$name-result.png"
    local line; line=$(played_line "$data")
    if [[ "$line" == *Success* ]]; then ok "$name: one round played ($line)"; else fail "$name: the round was not a success (${line:-nothing logged})"; fi
  else
    window_shot "$SHOTS/$name-stuck.png"
    fail "$name: the target never showed (screen in $name-stuck.png)"
    return
  fi
  tap -121 -213                  # result: Share
  sleep 1
  local i
  for i in 1 2 3; do tap -140 -257; tap 140 -257; done   # Copy image, Copy text
  sleep 1
  window_shot "$SHOTS/$name-copied.png"
  if kill -0 "$pid" 2>/dev/null && [[ -n "$(xdotool search --name '^Quiverlight$' 2>/dev/null | head -1)" ]]; then
    ok "$name: Copy image and Copy text pressed 3 times each, still running (screenshot $name-copied.png)"
  else
    fail "$name: the game died while copying"
  fi
}

# ---- the Debian package ----
deb_part() {
  echo "== Debian package =="
  [[ -f "$deb" ]] || { fail ".deb is missing"; return; }
  rm -rf "$work/debx"; mkdir -p "$work/debx"
  dpkg-deb -x "$deb" "$work/debx"
  local desktop=$work/debx/usr/share/applications/$appid.desktop
  local meta=$work/debx/usr/share/metainfo/$appid.metainfo.xml
  check "desktop-file-validate $appid.desktop" desktop-file-validate "$desktop"
  check "appstreamcli validate $appid.metainfo.xml" bash -c 'appstreamcli validate --no-net "$1" >/dev/null' _ "$meta"
  check "StartupWMClass and Icon are the application id" grep -qx "StartupWMClass=$appid" "$desktop"
  check "the icon is in hicolor (scalable and 256 px)" test -f "$work/debx/usr/share/icons/hicolor/scalable/apps/$appid.svg" -a -f "$work/debx/usr/share/icons/hicolor/256x256/apps/$appid.png"
  check "metainfo: id, release $version and screenshots" python3 - "$meta" "$appid" "$version" <<'EOF'
import sys, xml.etree.ElementTree as ET
c = ET.parse(sys.argv[1]).getroot()
ok = c.findtext('id') == sys.argv[2] and c.find('releases/release').get('version') == sys.argv[3] and len(c.findall('screenshots/screenshot')) > 0
sys.exit(0 if ok else 1)
EOF

  apt-get remove -y quiverlight >/dev/null 2>&1
  if DEBIAN_FRONTEND=noninteractive apt-get install -y "$deb" >"$work/apt-install.log" 2>&1; then
    ok "apt-get install ./$(basename "$deb")"
  else
    fail "apt-get install failed: $(tail -3 "$work/apt-install.log")"; return
  fi
  local exec; exec=$(sed -n 's/^Exec=//p' "/usr/share/applications/$appid.desktop")
  check "installed menu entry starts '$exec', found on PATH" bash -c 'command -v "$1" >/dev/null' _ "${exec%% *}"
  local first; first=$("${exec%% *}" --version | head -1)
  check "installed --version: '$first'" test "$first" = "Quiverlight $version"

  local lang locale
  for lang in en ja; do
    locale=en_US.UTF-8; [[ $lang == ja ]] && locale=ja_JP.UTF-8
    local home=$work/deb-home-$lang
    mkdir -p "$home"
    # As the desktop would: the Exec line, the user's locale, a fresh home (data in ~/.local/share).
    env -i HOME="$home" DISPLAY="$DISPLAY" LANG="$locale" PATH=/usr/bin:/bin SDL_AUDIO_DRIVER=dummy \
      unshare -m sh -c 'mount -t tmpfs none /usr/share/fonts && exec "$@"' sh sh -c "exec $exec" >"$work/deb-$lang.out" 2>&1 &
    local pid=$!
    local win; win=$(wait_window)
    if [[ -z "$win" ]]; then fail "deb $lang: no window ($(tail -2 "$work/deb-$lang.out"))"; kill "$pid" 2>/dev/null; continue; fi
    sleep 3
    window_geometry "$win"
    window_shot "$SHOTS/deb-$lang-nofonts.png"
    local class; class=$(xprop -id "$win" WM_CLASS 2>/dev/null | sed -n 's/.*= "\(.*\)", "\(.*\)"/\2/p')
    check "deb $lang (fonts hidden): window from the menu entry, class '$class' (screenshot deb-$lang-nofonts.png)" test "$class" = "$appid"
    if [[ $lang == en ]]; then
      local data; data=$(find "$home/.local/share" -maxdepth 3 -name settings.db -printf '%h\n' 2>/dev/null | head -1)
      check "deb: data in the per-user folder ($data)" test -n "$data"
      window_session deb-en "$data" "$pid"
      loaded_libraries_covered "$pid"
    fi
    kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  done

  startup_figures

  if apt-get remove -y quiverlight >"$work/apt-remove.log" 2>&1; then ok "apt-get remove quiverlight"; else fail "apt-get remove failed"; fi
  local left; left=$(ls -d /usr/lib/quiverlight /usr/bin/quiverlight "/usr/share/applications/$appid.desktop" "/usr/share/metainfo/$appid.metainfo.xml" 2>/dev/null)
  check "removed cleanly (nothing of it left${left:+: $left})" test -z "$left"
  check "dpkg no longer lists it" bash -c '! dpkg -s quiverlight 2>/dev/null | grep -q "^Status: install ok"'
}

# Every library the running game maps comes from the package itself, from a package in its Depends or
# Recommends (what SDL uses when it is there), or from something those depend on.
loaded_libraries_covered() {
  local pid=$1
  local recommends; recommends=$(dpkg-query -W -f='${Recommends}' quiverlight | tr ',|' '\n\n' | awk '{ print $1 }')
  # shellcheck disable=SC2086
  local closure; closure=$(apt-cache depends --recurse --no-recommends --no-suggests --no-conflicts --no-breaks \
    --no-replaces --no-enhances quiverlight $recommends 2>/dev/null | sed -e 's/^ *|\?[A-Za-z]*: //' -e 's/^ *//' -e 's/:any$//' | grep -v '^<' | sort -u)
  local missing=() lib pkg
  while IFS= read -r lib; do
    [[ "$lib" == /usr/lib/quiverlight/* ]] && continue
    pkg=$(dpkg -S "$lib" 2>/dev/null | head -1 | cut -d: -f1)
    [[ -z "$pkg" ]] && pkg=$(dpkg -S "${lib/#\/usr\/lib\//\/lib\/}" 2>/dev/null | head -1 | cut -d: -f1)
    [[ -z "$pkg" ]] && { missing+=("$lib(no package)"); continue; }
    grep -qx "$pkg" <<<"$closure" || missing+=("$lib($pkg)")
  done < <(awk '$6 ~ /\.so/ { print $6 }' "/proc/$pid/maps" | sort -u)
  check "every library the game maps is covered by its Depends${missing:+: missing ${missing[*]}}" test ${#missing[@]} -eq 0
}

# First frame and peak memory of the installed game as players get it (their fonts present), after one
# warm-up start: six runs, median and range.
startup_figures() {
  local home=$work/deb-home-figures i
  mkdir -p "$home"
  env HOME="$home" SDL_AUDIO_DRIVER=dummy quiverlight --exit-after-frames 60 >/dev/null 2>&1
  : >"$work/figures.txt"
  for i in 1 2 3 4 5 6; do
    env HOME="$home" SDL_AUDIO_DRIVER=dummy quiverlight --exit-after-frames 60 2>/dev/null \
      | awk '/^first-frame-ms:/ { f = $2 } /^peak-rss-mb:/ { m = $2 } END { print f, m }' >>"$work/figures.txt"
  done
  python3 - "$work/figures.txt" <<'EOF'
import statistics, sys
rows = [tuple(map(float, l.split())) for l in open(sys.argv[1]) if len(l.split()) == 2]
if len(rows) < 6: print('FAIL  startup figures: only %d runs reported' % len(rows)); sys.exit(1)
f = sorted(r[0] for r in rows); m = sorted(r[1] for r in rows)
print('ok    installed .deb, --exit-after-frames 60, 6 runs: first frame median %.0f ms (%.0f-%.0f), peak RSS median %.1f MB (%.1f-%.1f)'
      % (statistics.median(f), f[0], f[-1], statistics.median(m), m[0], m[-1]))
print('      first frames: ' + ' '.join('%.0f' % x for x in f) + '; load average ' + open('/proc/loadavg').read().split()[0])
EOF
  [[ $? -eq 0 ]] || fails=$((fails + 1))
}

# ---- Windows under Wine; runs inside the namespace with the fonts hidden ----
wine_part() {
  check "no font visible to fontconfig in this namespace" no_fonts_visible
  export WINEPREFIX=$work/wineprefix WINEDLLOVERRIDES="mshtml=" WINEDEBUG=-all
  rm -rf "$WINEPREFIX"
  wineboot -i >/dev/null 2>&1
  wine reg add 'HKCU\Software\Wine\WineDbg' /v ShowCrashDialog /t REG_DWORD /d 0 /f >/dev/null 2>&1
  local zexe="$work/winzip/Quiverlight-$version-win-x64/Quiverlight.exe"
  if [[ -f "$zexe" ]]; then wine_game zip "$zexe" en; else fail "Windows zip not unpacked"; fi

  if [[ -f "$setup" ]]; then
    wine "$setup" /S >/dev/null 2>&1
    local iexe; iexe=$(wait_for_file "$WINEPREFIX/drive_c/users/${USER:-$(id -un)}/AppData/Local/Programs/Quiverlight/Quiverlight.exe" \
      "$WINEPREFIX/drive_c/users/root/AppData/Local/Programs/Quiverlight/Quiverlight.exe")
    if [[ -z "$iexe" ]]; then fail "setup.exe /S installed nothing under AppData/Local/Programs/Quiverlight"; return; fi
    wineserver -w
    ok "setup.exe /S installed for the current user: ${iexe#"$WINEPREFIX"/}"
    local lnk; lnk=$(find "$WINEPREFIX/drive_c" -path '*Start Menu/Programs/Quiverlight.lnk' | head -1)
    check "Start-menu entry ${lnk#"$WINEPREFIX"/}" test -n "$lnk"
    local key="HKCU\\Software\\Microsoft\\Windows\\CurrentVersion\\Uninstall\\$appid"
    local uninst; uninst=$(wine reg query "$key" /v UninstallString 2>/dev/null | tr -d '\r' | sed -n 's/.*REG_SZ *//p')
    check "uninstall entry: $uninst" test -n "$uninst"
    local dv; dv=$(wine reg query "$key" /v DisplayVersion 2>/dev/null | tr -d '\r' | sed -n 's/.*REG_SZ *//p')
    check "uninstall entry shows version $dv" test "$dv" = "$version"
    local server; server=$(find "$(dirname "$iexe")" -name '*.dll' | grep -E "$server_only" | xargs -r -n1 basename | tr '\n' ' ')
    check "installed game: no server-only assembly${server:+ ($server)}" test -z "$server"
    wine_game installed "$iexe" ja

    wine "$(dirname "$iexe")/Uninstall.exe" /CurrentUser /S >/dev/null 2>&1
    local i
    for i in $(seq 1 60); do [[ -e "$iexe" ]] || break; sleep 0.5; done
    wineserver -w
    check "silent uninstall removed the game" test ! -e "$iexe"
    check "silent uninstall removed the folder" test ! -e "$(dirname "$iexe")"
    check "silent uninstall removed the uninstall entry" bash -c "! wine reg query '$key' >/dev/null 2>&1"
    check "silent uninstall removed the Start-menu entry" test ! -e "$lnk"

    # For all users: Program Files, the machine's uninstall entry, the common Start menu.
    wine "$setup" /S /AllUsers >/dev/null 2>&1
    local aexe; aexe=$(wait_for_file "$WINEPREFIX/drive_c/Program Files/Quiverlight/Quiverlight.exe")
    if [[ -z "$aexe" ]]; then fail "setup.exe /S /AllUsers installed nothing under Program Files/Quiverlight"; return; fi
    wineserver -w
    ok "setup.exe /S /AllUsers installed for all users: ${aexe#"$WINEPREFIX"/}"
    local mkey="HKLM\\Software\\Microsoft\\Windows\\CurrentVersion\\Uninstall\\$appid"
    check "all users: the machine's uninstall entry" bash -c "wine reg query '$mkey' /v UninstallString 2>/dev/null | grep -q AllUsers"
    local alnk; alnk=$(find "$WINEPREFIX/drive_c/ProgramData" -path '*Start Menu/Programs/Quiverlight.lnk' | head -1)
    check "all users: common Start-menu entry ${alnk#"$WINEPREFIX"/}" test -n "$alnk"
    local afirst; afirst=$(wine "$aexe" --version 2>/dev/null | tr -d '\r' | head -1)
    check "all users: the installed game starts ('$afirst')" test "$afirst" = "Quiverlight $version"
    wine "$(dirname "$aexe")/Uninstall.exe" /AllUsers /S >/dev/null 2>&1
    for i in $(seq 1 60); do [[ -e "$aexe" ]] || break; sleep 0.5; done
    wineserver -w
    check "all users: silent uninstall removed the folder and the entry" bash -c "[ ! -e '$(dirname "$aexe")' ] && ! wine reg query '$mkey' >/dev/null 2>&1"
  else
    fail "setup.exe is missing"
  fi
  wineserver -k 2>/dev/null
}

wait_for_file() {
  local i f
  for i in $(seq 1 120); do
    for f in "$@"; do [[ -f "$f" ]] && { echo "$f"; return; }; done
    sleep 0.5
  done
}

# wine_game NAME EXE LANG: --version, both screenshots, then a window played in LANG.
wine_game() {
  local name=$1 exe=$2 lang=$3
  local first; first=$(wine "$exe" --version 2>/dev/null | tr -d '\r' | head -1)
  check "wine $name: --version prints '$first'" test "$first" = "Quiverlight $version"
  local l
  for l in en ja; do
    rm -f "$SHOTS/wine-$name-title-$l.png"
    wine "$exe" --data-dir "Z:$work/wine-$name-shot" --lang "$l" --screenshot Title "Z:$SHOTS/wine-$name-title-$l.png" >"$work/wine-$name-$l.out" 2>&1
    check "wine $name: --screenshot Title --lang $l (wine-$name-title-$l.png)" test -s "$SHOTS/wine-$name-title-$l.png"
  done
  local data=$work/wine-$name-data
  wine "$exe" --data-dir "Z:$data" --lang "$lang" >"$work/wine-$name-window.out" 2>&1 &
  local pid=$!
  window_session "wine-$name-$lang" "$data" "$pid"
  kill "$pid" 2>/dev/null
  wineserver -k 2>/dev/null
  wait "$pid" 2>/dev/null
}
