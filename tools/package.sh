#!/usr/bin/env bash
# Release build a player can run without the .NET SDK: self-contained, precompiled (ReadyToRun), on the newest
# patch of the .NET runtime the project targets that the package feed serves.
# Usage: tools/package.sh RID [OUT_DIR] [--deb] [--reuse]    RID: linux-x64 | win-x64 | osx-arm64 | osx-x64
# Makes OUT_DIR/Pathora-VERSION-RID/ and an archive beside it (.tar.gz, or .zip for Windows); with --deb
# (linux-x64 only) also a Debian package. The last line printed is the archive's path (the .deb's with --deb).
# With --reuse, a package this script already finished in OUT_DIR from the same sources (commit, changes and new
# files) is given again, its lines printed again, instead of built anew; one still being built is waited for. For
# runs that share one folder, as CI's release tests and the trimmed release's plays do.
# PATHORA_RUNTIME_VERSION=10.0.N picks the runtime patch by hand (for example without the feed).
#
# Trimmed, partly: the .NET libraries lose what the game never calls; the game's own assemblies and the packages
# stay whole (components are made from their types by reflection). The JSON records go through metadata made at
# build time, since a trimmed build has no reflection-based JSON. PATHORA_TRIM=0 builds it untrimmed.
set -euo pipefail
cd "$(dirname "$0")/.."
rid="" out="" deb=0 reuse=0
for a in "$@"; do
  case "$a" in
    --deb) deb=1 ;;
    --reuse) reuse=1 ;;
    *) if [ -z "$rid" ]; then rid=$a; elif [ -z "$out" ]; then out=$a; else rid=bad; fi ;;
  esac
done
out=${out:-dist}
case "$rid" in
  linux-x64|win-x64|osx-arm64|osx-x64) ;;
  *) echo "usage: tools/package.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT_DIR] [--deb] [--reuse]" >&2; exit 2 ;;
esac
if [ "$deb" = 1 ] && [ "$rid" != linux-x64 ]; then echo "--deb is for linux-x64 only" >&2; exit 2; fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
framework=$(sed -n 's:.*<TargetFramework>net\([0-9.]*\)</TargetFramework>.*:\1:p' Directory.Build.props | head -n 1)
name="Pathora-$version-$rid"
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage="$out/$name"
# One build of a platform into a folder at a time; builds of other platforms, and the checkout's own builds, run
# beside it: each package builds in a folder of its own (a platform's restore in the checkout's obj folder would
# break a build of another reading it: "no target for net10.0/win-x64").
exec 9>"$out/.$name.lock"
flock 9
sources=$({ git rev-parse HEAD; git diff HEAD; git ls-files --others --exclude-standard; } 2>/dev/null | cksum)
record="$out/.$name.record"
[ "$deb" = 0 ] || record="$out/.$name.deb.record"
if [ "$reuse" = 1 ] && [ -f "$record" ] && [ "$(head -n 1 "$record")" = "$sources" ]; then
  sed -n 2p "$record" >&2
  tail -n +3 "$record"
  exit 0
fi
rm -f "$out/.$name.record" "$out/.$name.deb.record"
printed=""
say() { echo "$1"; printed+="$1"$'\n'; }
rm -rf "$stage" "$out/$name.tar.gz" "$out/$name.zip"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
artifacts="$work/artifacts"

# The runtime: the newest patch of the targeted version for this platform that the feed serves.
runtime=${PATHORA_RUNTIME_VERSION:-}
if [ -z "$runtime" ]; then
  runtime=$(dotnet package search "Microsoft.NETCore.App.Runtime.$rid" --exact-match --format json 2>/dev/null | python3 -c '
import json, sys
prefix = sys.argv[1] + "."
found = [p["version"] for r in json.load(sys.stdin).get("searchResult", []) for p in r.get("packages", [])]
patches = [v for v in found if v.startswith(prefix) and "-" not in v and v[len(prefix):].isdigit()]
print(max(patches, key=lambda v: int(v[len(prefix):])) if patches else "")' "$framework" || true)
fi
if [ -z "$runtime" ]; then
  echo "package.sh: the feed could not be asked for the newest .NET $framework runtime; set PATHORA_RUNTIME_VERSION" >&2
  exit 1
fi
echo "runtime: Microsoft.NETCore.App $runtime" >&2

# The icon, drawn by the game's own art code.
dotnet build tools/ArtSheet -c Release -v q -nologo --artifacts-path "$artifacts" -o "$work/artsheet" >&2
dotnet "$work/artsheet/ArtSheet.dll" --icons "$work/hicolor" >/dev/null
dotnet "$work/artsheet/ArtSheet.dll" --ico "$work/pathora.ico" >/dev/null
dotnet "$work/artsheet/ArtSheet.dll" --icns "$work/pathora.icns" >/dev/null

extra=()
case "$rid" in
  osx-*)
    # Code signing wants only code in Contents/MacOS: the program (its assemblies bundled into it) and its
    # native libraries; the game's files go to Contents/Resources.
    app="$stage/Pathora.app"; bin="$app/Contents/MacOS"
    extra+=("-p:PublishSingleFile=true")
    ;;
  win-x64) bin="$stage"; extra+=("-p:ApplicationIcon=$work/pathora.ico") ;;
  *) bin="$stage" ;;
esac
if [ "${PATHORA_TRIM:-1}" != 0 ]; then
  # Partial trimming keeps the game's assemblies whole, so the analysis warnings about reflection over its own
  # types do not apply; the end-to-end tests run the trimmed build to prove it.
  extra+=("-p:PublishTrimmed=true" "-p:TrimMode=partial" "-p:SuppressTrimAnalysisWarnings=true")
  # The trimmer comes in the runtime's version and runs on it; when this SDK has only an older patch installed,
  # it runs on that one (a patch apart) instead of failing.
  if ! dotnet --list-runtimes | grep -q "^Microsoft.NETCore.App $runtime "; then
    installed=$(dotnet --list-runtimes | sed -n "s/^Microsoft.NETCore.App \($framework\.[0-9]*\) .*/\1/p" | sort -t. -k3 -n | tail -n 1)
    mkdir -p "$work/host"
    printf '#!/bin/sh\n[ "$1" = exec ] && shift\nexec "%s" exec --fx-version %s "$@"\n' "$(command -v dotnet)" "$installed" > "$work/host/dotnet"
    chmod +x "$work/host/dotnet"
    extra+=("-p:_DotNetHostDirectory=$work/host/" "-p:_DotNetHostFileName=dotnet")
  fi
fi
dotnet publish src/Pathora -c Release -r "$rid" --self-contained -nologo -v q --artifacts-path "$artifacts" \
  -p:PublishReadyToRun=true -p:RuntimeFrameworkVersion="$runtime" -p:DebugType=none -p:DebugSymbols=false \
  "${extra[@]}" -o "$bin" >&2
deps="$bin/Pathora.deps.json"
[ -f "$deps" ] || deps=$(find "$artifacts/obj/Pathora" -name Pathora.deps.json -path "*$rid*" | head -n 1)

# Licences of what the folder ships: the font, the runtime and every package in the dependency list, each with
# its full text and copyright notice (from the package's own files, else its declared licence and authors).
lic="$stage/licenses"
mkdir -p "$lic"
cp src/Pathora/Resources/Fonts/*-OFL.txt src/Pathora/Resources/Fonts/*-LICENSE.txt "$lic/"
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
python3 tools/package/licenses.py "$deps" "$packages" tools/package/licenses "$lic" "$work/licenses.json"

cat > "$stage/README.txt" <<EOF
Pathora $version

A calm puzzle game: drag one line from the start cell through every cell and end on the finish cell.

Starting
  Linux:   ./Pathora   (./install.sh adds it to your applications menu; ./install.sh --uninstall removes it)
  Windows: Pathora.exe
  macOS:   move Pathora.app to Applications and open it. This copy is not signed by Apple, so the first time
           macOS says it cannot check it: Control-click (or right-click) Pathora.app, choose Open, then Open
           again. On macOS 15 and later, if there is no Open button: try to open it once, then go to
           System Settings > Privacy & Security and click "Open Anyway".@MACOS_NEEDS@

Playing
  Drag with the mouse from the end of the line; drag back or click a cell on the line to take it back.
  Arrow keys move the line's end, Backspace takes back one step, H asks for a hint,
  Escape goes back one screen. Pathora --help lists the options.

Your progress
  Linux:   progress in \$XDG_DATA_HOME/Pathora (usually ~/.local/share/Pathora); the window's place in
           \$XDG_CONFIG_HOME/Pathora (~/.config/Pathora); the log in \$XDG_STATE_HOME/Pathora
           (~/.local/state/Pathora); caches in \$XDG_CACHE_HOME/Pathora (~/.cache/Pathora).
  Windows: progress in %APPDATA%\\Pathora; the log and caches in %LOCALAPPDATA%\\Pathora.
  macOS:   progress in ~/Library/Application Support/Pathora; caches in ~/Library/Caches/Pathora;
           the log in ~/Library/Logs/Pathora.
  --data-dir DIR keeps all of it in one folder instead. Should the game ever stop on an error, a
  Pathora-crash file beside the log says what happened; nothing is sent anywhere.

The licences of the font, the .NET runtime and the libraries shipped are in licenses/.
EOF

[ "${rid#osx}" != "$rid" ] || sed -i "s/@MACOS_NEEDS@//" "$stage/README.txt"

desktop_entry() { # $1: the Exec line's program
  cat <<EOF
[Desktop Entry]
Type=Application
Name=Pathora
GenericName=Puzzle game
Comment=Draw one line through every cell
Exec=$1
Icon=pathora
Terminal=false
Categories=Game;LogicGame;
Keywords=puzzle;line;path;
StartupWMClass=Pathora
EOF
}

case "$rid" in
  linux-x64)
    mkdir -p "$stage/share/icons"
    cp -r "$work/hicolor" "$stage/share/icons/hicolor"
    desktop_entry pathora-launch > "$stage/share/pathora.desktop"
    cp tools/package/install.sh "$stage/install.sh"
    chmod +x "$stage/install.sh" "$stage/Pathora"
    (cd "$out" && tar -czf "$name.tar.gz" "$name")
    archive="$out/$name.tar.gz"
    ;;
  win-x64)
    (cd "$out" && rm -f "$name.zip" && zip -qr "$name.zip" "$name")
    archive="$out/$name.zip"
    ;;
  osx-*)
    res="$app/Contents/Resources"
    mv "$bin/Resources" "$res"
    cp "$work/pathora.icns" "$res/pathora.icns"
    # Whatever in Contents/MacOS is not code goes to Resources as well.
    for f in "$bin"/*; do
      case "$(head -c 4 "$f" | od -An -tx1 | tr -d ' ')" in
        cffaedfe|cefaedfe|cafebabe) ;;
        *) mv "$f" "$res/" ;;
      esac
    done
    # Never claim less than the libraries need: the highest minimum any of them was built for.
    minos=$(python3 tools/package/macho_minos.py "$bin"/*)
    sed -i "s/@MACOS_NEEDS@/ It needs macOS $minos or later./" "$stage/README.txt"
    cat > "$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Pathora</string>
  <key>CFBundleDisplayName</key><string>Pathora</string>
  <key>CFBundleIdentifier</key><string>games.pathora.desktop</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleExecutable</key><string>Pathora</string>
  <key>CFBundleIconFile</key><string>pathora.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>LSMinimumSystemVersion</key><string>$minos</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>NSHumanReadableCopyright</key><string>Copyright © 2026-2027 The Pathora developers</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
    chmod +x "$bin/Pathora"
    (cd "$out" && tar -czf "$name.tar.gz" "$name")
    archive="$out/$name.tar.gz"
    ;;
esac
say "folder: $stage ($(du -sh "$stage" | cut -f1))"
say "archive: $archive ($(du -h "$archive" | cut -f1))"

if [ "$deb" = 1 ]; then
  # The game under /usr/lib/pathora, a /usr/bin/pathora link, the menu entry and icons under /usr/share.
  root="$work/deb"
  mkdir -p "$root/DEBIAN" "$root/usr/lib" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/icons" "$root/usr/share/doc/pathora"
  cp -a "$stage" "$root/usr/lib/pathora"
  rm -rf "$root/usr/lib/pathora/share" "$root/usr/lib/pathora/install.sh" "$root/usr/lib/pathora/README.txt" "$root/usr/lib/pathora/licenses"
  cp -r "$lic" "$root/usr/share/doc/pathora/licenses"
  ln -s ../lib/pathora/Pathora "$root/usr/bin/pathora"
  desktop_entry pathora > "$root/usr/share/applications/pathora.desktop"
  cp -r "$work/hicolor" "$root/usr/share/icons/hicolor"
  python3 tools/package/deb_copyright.py "$work/licenses.json" "$lic" > "$root/usr/share/doc/pathora/copyright"
  printf 'pathora (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- The Pathora developers <games@pathora.example>  %s\n' \
    "$version" "$version" "$(date -R -u -d "@${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}")" \
    | gzip -9n > "$root/usr/share/doc/pathora/changelog.gz"
  strip --strip-unneeded "$root/usr/lib/pathora/libraylib.so"
  mkdir -p "$root/usr/share/man/man6"
  gzip -9n < tools/package/pathora.6 > "$root/usr/share/man/man6/pathora.6.gz"
  mkdir -p "$root/usr/share/lintian/overrides"
  cp tools/package/lintian-overrides "$root/usr/share/lintian/overrides/pathora"
  find "$root" -type d -exec chmod 755 {} +
  find "$root/usr/share" -type f -exec chmod 644 {} +
  find "$root/usr/lib/pathora" -type f \( -name '*.so' -o -name '*.dll' -o -name '*.json' -o -path '*/Resources/*' \) -exec chmod 644 {} +
  chmod 755 "$root/usr/lib/pathora/Pathora" "$root/usr/lib/pathora/createdump"
  size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
  cat > "$root/DEBIAN/control" <<EOF
Package: pathora
Version: $version
Section: games
Priority: optional
Architecture: amd64
Installed-Size: $size
Depends: libc6 (>= 2.31), libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu74 | libicu76 | libicu-dev, libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6
Recommends: libasound2 | libasound2t64, libnotify-bin
Maintainer: The Pathora developers <games@pathora.example>
Homepage: https://pathora.example/
Description: calm puzzle game: one line through every cell
 Pathora is a puzzle game for the desktop. Each level is a small grid of
 cells; drag one line from the start cell through every cell and end on the
 finish cell. 540 levels in four difficulties, special cells that are crossed
 twice, teleport, point one way or open with a key, a daily puzzle and three
 looks.
EOF
  debfile="$out/pathora_${version}_amd64.deb"
  dpkg-deb --root-owner-group -Zxz --build "$root" "$debfile" >&2
  say "deb: $debfile ($(du -h "$debfile" | cut -f1))"
  archive="$debfile"
fi
say "$archive"
printf '%s\nruntime: Microsoft.NETCore.App %s\n%s' "$sources" "$runtime" "$printed" > "$record.tmp"
mv "$record.tmp" "$record"
