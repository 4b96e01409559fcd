#!/usr/bin/env bash
# Builds the game's packages into dist/: the Debian package and a tar.gz for Linux, a portable zip and an
# installer for Windows, and app bundles for both kinds of Mac.
#   bash scripts/package.sh [linux|windows|macos]     (none: all three)
# Every build is self-contained and ReadyToRun, one publish folder per runtime under out/publish/.
# Needs the .NET SDK and Debian's dpkg-dev, nsis, icnsutils, librsvg2-bin, zip, desktop-file-utils and appstream.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
pack=scripts/packaging

what=${1:-all}
case "$what" in all | linux | windows | macos) ;; *) echo "usage: bash scripts/package.sh [linux|windows|macos]" >&2; exit 2 ;; esac

for tool in dotnet rsvg-convert zip; do
  command -v "$tool" >/dev/null || { echo "package: $tool is missing" >&2; exit 1; }
done
need() { command -v "$1" >/dev/null || { echo "package: $1 is missing (apt-get install $2)" >&2; exit 1; }; }

started=$(date +%s)
prop() { dotnet msbuild src/Quiverlight.Desktop -getProperty:"$1" | tr -d '\r\n'; }
version=$(prop Version)
appid=$(prop QuiverlightAppId)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "package: Version '$version' in Directory.Build.props is not x.y.z" >&2; exit 1; }
echo "package: Quiverlight $version ($appid)"

out=$root/out
dist=$root/dist
mkdir -p "$dist" "$out"
icons=$out/icons
# Only the game is published: the tests, the bench and the leaderboard service stay out of every package.
server_only=(StackExchange.Redis.dll Pipelines.Sockets.Unofficial.dll RESPite.dll Quiverlight.Leaderboard.dll Microsoft.AspNetCore.dll)

# dotnet publish for one runtime into out/publish/RID, with its own bin and obj under out/build so that
# the developer's build beside it is left alone.
publish() {
  local rid=$1 dir=$out/publish/$1
  echo "package: publishing $rid"
  rm -rf "$dir"
  # One composite ReadyToRun image of the game and the runtime: generic code across the two is compiled
  # ahead of time too, which took a third of the methods still compiled at start-up and about 30 ms off the
  # first frame. EventSource is only for tracing tools: off, it costs nothing at start-up.
  dotnet publish src/Quiverlight.Desktop -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:EventSourceSupport=false \
    -p:DebugType=none -p:DebugSymbols=false \
    -p:AppendRuntimeIdentifierToOutputPath=true --artifacts-path "$out/build" \
    -o "$dir" -v quiet -nologo >"$out/publish-$rid.log" 2>&1 || { cat "$out/publish-$rid.log" >&2; exit 1; }
  # The natives' debug symbols (libSkiaSharp.pdb alone is 97 MB) are for debugging Skia, not for players.
  find "$dir" -name '*.pdb' -delete
  # Only for LTTng tracing; without it the runtime runs the same and the package needs no LTTng.
  rm -f "$dir/libcoreclrtraceptprovider.so"
  local found=()
  for f in "${server_only[@]}"; do [[ -e "$dir/$f" ]] && found+=("$f"); done
  if ((${#found[@]})); then echo "package: WARNING: $rid ships server-only assemblies: ${found[*]}" >&2; fi
  case "$rid" in
    linux-*)
      # Strip the ELF libraries that come with symbols; the dynamic symbols stay, so loading is unchanged.
      # Mach-O and PE files are left as they are: stripping a Mach-O breaks its signature.
      find "$dir" -name '*.so' -exec strip --strip-unneeded {} + ;;
  esac
  normal_modes "$dir"
}

# Folders 755, files 644, the executables 755: no write bit for others, no stray execute bits.
normal_modes() {
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
  for exe in Quiverlight.Desktop quiverlight Quiverlight createdump; do
    [[ -f "$1/$exe" ]] && chmod 755 "$1/$exe"
  done
  return 0
}

make_icons() {
  [[ -d "$icons" ]] && return 0
  echo "package: icons from src/Quiverlight.Desktop/Icon/quiverlight.svg"
  mkdir -p "$icons"
  for s in 16 22 24 32 48 64 128 256 512 1024; do
    rsvg-convert -w "$s" -h "$s" src/Quiverlight.Desktop/Icon/quiverlight.svg -o "$icons/$s.png"
  done
}

# Pictures for the AppStream file, drawn by the game itself (no window needed).
make_screenshots() {
  local exe=$1 shots=$dist/screenshots
  rm -rf "$shots"; mkdir -p "$shots"
  local data; data=$(mktemp -d)
  for lang in en ja; do
    for step in Title Game.Target Result.NewRecord History.Days30 VsGame.RoundResult; do
      "$exe" --data-dir "$data" --lang "$lang" --screenshot "$step" "$shots/$step-$lang.png" >/dev/null
    done
  done
  rm -rf "$data"
}

# ---- Linux ----
linux() {
  need dpkg-deb dpkg
  need dpkg-shlibdeps dpkg-dev
  need desktop-file-validate desktop-file-utils
  need appstreamcli appstream
  publish linux-x64
  make_icons
  local pub=$out/publish/linux-x64
  mv "$pub/Quiverlight.Desktop" "$pub/quiverlight"
  make_screenshots "$pub/quiverlight"

  # --- the .deb ---
  local stage=$out/deb/quiverlight_${version}_amd64
  rm -rf "$stage"
  mkdir -p "$stage/DEBIAN" "$stage/usr/lib" "$stage/usr/bin" "$stage/usr/share/applications" \
    "$stage/usr/share/metainfo" "$stage/usr/share/doc/quiverlight"
  cp -a "$pub" "$stage/usr/lib/quiverlight"
  install -m 755 "$pack/linux/quiverlight.sh" "$stage/usr/bin/quiverlight"
  install -m 644 "$pack/linux/app.desktop" "$stage/usr/share/applications/$appid.desktop"
  sed -i "s/@APPID@/$appid/g" "$stage/usr/share/applications/$appid.desktop"
  for s in 16 22 24 32 48 64 128 256 512; do
    install -D -m 644 "$icons/$s.png" "$stage/usr/share/icons/hicolor/${s}x$s/apps/$appid.png"
  done
  install -D -m 644 src/Quiverlight.Desktop/Icon/quiverlight.svg "$stage/usr/share/icons/hicolor/scalable/apps/$appid.svg"
  metainfo >"$stage/usr/share/metainfo/$appid.metainfo.xml"
  install -m 644 "$pack/linux/copyright" "$stage/usr/share/doc/quiverlight/copyright"
  desktop-file-validate "$stage/usr/share/applications/$appid.desktop"
  appstreamcli validate --no-net --explain "$stage/usr/share/metainfo/$appid.metainfo.xml" >"$out/appstream.log" 2>&1 \
    || { cat "$out/appstream.log" >&2; exit 1; }

  local depends; depends=$(linux_depends "$pub")
  local size; size=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
  sed -e "s/@VERSION@/$version/" -e "s/@DEPENDS@/$depends/" -e "s/@SIZE@/$size/" \
    "$pack/linux/control" >"$stage/DEBIAN/control"
  normal_modes "$stage/usr/share"
  chmod 755 "$stage/usr/bin/quiverlight"
  rm -f "$dist/quiverlight_${version}_amd64.deb"
  dpkg-deb --root-owner-group -Zxz --build "$stage" "$dist/quiverlight_${version}_amd64.deb" >/dev/null
  echo "package: Depends: $depends"

  # --- the tar.gz: the same build, started from the unpacked folder ---
  local tarname=Quiverlight-$version-linux-x64
  local tstage=$out/tar/$tarname
  rm -rf "$out/tar"; mkdir -p "$out/tar"
  cp -a "$pub" "$tstage"
  install -m 644 "$icons/256.png" "$tstage/quiverlight.png"
  tar -C "$out/tar" --owner=0 --group=0 --numeric-owner -czf "$dist/$tarname.tar.gz" "$tarname"
}

# The packages that the shipped libraries link against (from dpkg-shlibdeps, with versions) and that SDL
# and the runtime open themselves at run time (measured with LD_DEBUG=files: see linux/dlopened).
linux_depends() {
  local pub=$1 tmp; tmp=$(mktemp -d)
  mkdir -p "$tmp/debian"
  printf 'Source: quiverlight\n\nPackage: quiverlight\nArchitecture: amd64\n' >"$tmp/debian/control"
  local elfs=()
  while IFS= read -r f; do elfs+=("$f"); done < <(find "$pub" -type f \( -name '*.so' -o -name quiverlight -o -name createdump \))
  local linked
  linked=$(cd "$tmp" && dpkg-shlibdeps -O "${elfs[@]}" 2>/dev/null | sed -n 's/^shlibs:Depends=//p')
  rm -rf "$tmp"
  local opened=()
  while read -r soname alternatives; do
    [[ -z "$soname" || "$soname" == \#* ]] && continue
    opened+=("$alternatives")
  done <"$pack/linux/dlopened"
  local IFS=,
  echo "$linked, ${opened[*]}" | sed 's/,\([^ ]\)/, \1/g'
}

metainfo() {
  local date; date=$(git log -1 --format=%cs 2>/dev/null || date +%F)
  local shots=""
  for step in Title Game.Target Result.NewRecord History.Days30 VsGame.RoundResult; do
    local caption
    case "$step" in
      Title) caption="The title screen" ;;
      Game.Target) caption="The target: click it now" ;;
      Result.NewRecord) caption="A new best time, with its grade" ;;
      History.Days30) caption="Thirty days of plays" ;;
      VsGame.RoundResult) caption="Versus: two to four players at one keyboard" ;;
    esac
    local kind=""; [[ "$step" == Title ]] && kind=' type="default"'
    shots+="    <screenshot$kind>
      <caption>$caption</caption>
      <image type=\"source\" width=\"720\" height=\"1280\">https://quiverlight.example/screenshots/$version/$step-en.png</image>
      <image type=\"source\" width=\"720\" height=\"1280\" xml:lang=\"ja\">https://quiverlight.example/screenshots/$version/$step-ja.png</image>
    </screenshot>
"
  done
  local line
  sed -e "s/@APPID@/$appid/g" -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$pack/linux/metainfo.xml" \
    | while IFS= read -r line; do
        if [[ "$line" == *@SCREENSHOTS@* ]]; then printf '%s' "$shots"; printf '%s\n' "${line/@SCREENSHOTS@/}"; else printf '%s\n' "$line"; fi
      done
}

# ---- Windows ----
windows() {
  need makensis nsis
  publish win-x64
  local pub=$out/publish/win-x64
  # The apphost finds Quiverlight.Desktop.dll by the name written into it, so it can carry the game's name.
  mv "$pub/Quiverlight.Desktop.exe" "$pub/Quiverlight.exe"
  local name=Quiverlight-$version-win-x64
  rm -rf "$out/zip"; mkdir -p "$out/zip"
  cp -a "$pub" "$out/zip/$name"
  rm -f "$dist/$name.zip"
  (cd "$out/zip" && zip -qr -X -9 "$dist/$name.zip" "$name")

  # The installer lists every file it writes, so the uninstaller removes exactly those.
  local nsis=$out/nsis
  rm -rf "$nsis"; mkdir -p "$nsis"
  (cd "$pub" && find . -type d ! -name . | sed 's|^\./||' | sort) >"$nsis/dirs.txt"
  (cd "$pub" && find . -type f | sed 's|^\./||' | sort) >"$nsis/files.txt"
  {
    echo '!macro InstallFiles'
    local last=none
    while IFS= read -r f; do
      local w=${f//\//\\} sub=""
      [[ "$f" == */* ]] && sub="\\${w%\\*}"
      [[ "$sub" != "$last" ]] && echo "  SetOutPath \"\$INSTDIR$sub\"" && last=$sub
      echo "  File \"$pub/$f\""
    done <"$nsis/files.txt"
    echo '  SetOutPath "$INSTDIR"'
    echo '!macroend'
    echo '!macro UninstallFiles'
    while IFS= read -r f; do echo "  Delete \"\$INSTDIR\\${f//\//\\}\""; done <"$nsis/files.txt"
    sort -r "$nsis/dirs.txt" | while IFS= read -r d; do echo "  RMDir \"\$INSTDIR\\${d//\//\\}\""; done
    echo '!macroend'
  } >"$nsis/files.nsh"
  local kb; kb=$(du -sk "$pub" | cut -f1)
  rm -f "$dist/$name-setup.exe"
  makensis -V2 -INPUTCHARSET UTF8 -DVERSION="$version" -DAPPID="$appid" -DSIZEKB="$kb" \
    -DFILES="$nsis/files.nsh" -DICON="$root/src/Quiverlight.Desktop/Icon/quiverlight.ico" \
    -DOUTFILE="$dist/$name-setup.exe" "$pack/windows/installer.nsi" >"$out/makensis.log" 2>&1 \
    || { cat "$out/makensis.log" >&2; exit 1; }
}

# ---- macOS ----
macos() {
  need png2icns icnsutils
  make_icons
  mkdir -p "$out/icns"
  png2icns "$out/icns/Quiverlight.icns" "$icons/16.png" "$icons/32.png" "$icons/48.png" "$icons/128.png" \
    "$icons/256.png" "$icons/512.png" "$icons/1024.png" >/dev/null
  for arch in arm64 x64; do
    publish "osx-$arch"
    local pub=$out/publish/osx-$arch
    local name=Quiverlight-$version-macos-$arch
    local stage=$out/mac-$arch
    rm -rf "$stage"; mkdir -p "$stage/Quiverlight.app/Contents/Resources"
    cp -a "$pub" "$stage/Quiverlight.app/Contents/MacOS"
    mv "$stage/Quiverlight.app/Contents/MacOS/Quiverlight.Desktop" "$stage/Quiverlight.app/Contents/MacOS/Quiverlight"
    chmod 755 "$stage/Quiverlight.app/Contents/MacOS/Quiverlight"
    install -m 644 "$out/icns/Quiverlight.icns" "$stage/Quiverlight.app/Contents/Resources/Quiverlight.icns"
    sed -e "s/@APPID@/$appid/g" -e "s/@VERSION@/$version/g" "$pack/macos/Info.plist" >"$stage/Quiverlight.app/Contents/Info.plist"
    chmod 644 "$stage/Quiverlight.app/Contents/Info.plist"
    rm -f "$dist/$name.zip"
    (cd "$stage" && zip -qr -X -y -9 "$dist/$name.zip" Quiverlight.app)
  done
}

case "$what" in
  all) linux; windows; macos ;;
  linux) linux ;;
  windows) windows ;;
  macos) macos ;;
esac

echo "package: done in $(($(date +%s) - started)) s"
(cd "$dist" && ls -l --block-size=K ./*.deb ./*.tar.gz ./*.zip ./*.exe 2>/dev/null | awk '{ print "  " $5 "  " $NF }')
