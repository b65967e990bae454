#!/usr/bin/env bash
# Release build a player can run without the .NET SDK: self-contained, precompiled (ReadyToRun).
# Usage: tools/package.sh RID [OUT_DIR]     RID: linux-x64 | win-x64 | osx-arm64 | osx-x64
# Makes OUT_DIR/Pathora-VERSION-RID/ and an archive beside it (.tar.gz, or .zip for Windows);
# the archive's path is the last line printed.
#
# Not trimmed: the level, solution and settings records are read by reflection-based JSON and the
# components are made from their types, both of which trimming would strip.
set -euo pipefail
cd "$(dirname "$0")/.."
rid=${1:-}
out=${2:-dist}
case "$rid" in
  linux-x64|win-x64|osx-arm64|osx-x64) ;;
  *) echo "usage: tools/package.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT_DIR]" >&2; exit 2 ;;
esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
name="Pathora-$version-$rid"
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage="$out/$name"
rm -rf "$stage" "$out/$name.tar.gz" "$out/$name.zip"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The icon, drawn by the game's own art code.
dotnet build tools/ArtSheet -c Release -v q -nologo -o "$work/artsheet" >&2
dotnet "$work/artsheet/ArtSheet.dll" --icons "$work/hicolor" >/dev/null
dotnet "$work/artsheet/ArtSheet.dll" --ico "$work/pathora.ico" >/dev/null
dotnet "$work/artsheet/ArtSheet.dll" --icns "$work/pathora.icns" >/dev/null

case "$rid" in
  osx-*) app="$stage/Pathora.app"; bin="$app/Contents/MacOS" ;;
  *) bin="$stage" ;;
esac
extra=()
[ "$rid" = win-x64 ] && extra+=("-p:ApplicationIcon=$work/pathora.ico")
dotnet publish src/Pathora -c Release -r "$rid" --self-contained -nologo -v q \
  -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false "${extra[@]}" -o "$bin" >&2

# Licences of what the folder ships: the font, the runtime and every package in the dependency list.
lic="$stage/licenses"
mkdir -p "$lic"
cp src/Pathora/Resources/Fonts/Comfortaa-OFL.txt "$lic/Comfortaa-OFL.txt"
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
python3 - "$bin/Pathora.deps.json" "$packages" "$lic" <<'PY'
import json, os, re, shutil, sys
deps, root, lic = sys.argv[1:4]
libs = json.load(open(deps))["libraries"]
for key, info in sorted(libs.items()):
    if info.get("type") not in ("package", "runtimepack"):
        continue
    pid, ver = key.split("/")
    pid = pid.removeprefix("runtimepack.")
    folder = os.path.join(root, pid.lower(), ver)
    if not os.path.isdir(folder):
        folder = os.path.join(root, pid.lower(), ver.lower())
    found = False
    for f in sorted(os.listdir(folder)) if os.path.isdir(folder) else []:
        if re.match(r"(license|licence|third-party-notices)", f, re.I):
            shutil.copy(os.path.join(folder, f), os.path.join(lic, f"{pid}-{f}"))
            found = True
    if not found:
        expr = "see the package's page"
        for f in os.listdir(folder) if os.path.isdir(folder) else []:
            if f.endswith(".nuspec"):
                m = re.search(r"<license[^>]*>([^<]+)</license>", open(os.path.join(folder, f), encoding="utf-8").read())
                if m:
                    expr = m.group(1)
        with open(os.path.join(lic, f"{pid}-LICENSE.txt"), "w") as o:
            o.write(f"{pid} {ver} is distributed under the licence {expr} (SPDX expression).\n")
PY

cat > "$stage/README.txt" <<EOF
Pathora $version

A calm puzzle game: drag one line from the start cell through every cell and end on the finish cell.

Starting
  Linux:   ./Pathora   (./install.sh adds it to your applications menu; ./install.sh --uninstall removes it)
  Windows: Pathora.exe
  macOS:   open Pathora.app

Playing
  Drag with the mouse from the end of the line; drag back or click a cell on the line to take it back.
  Arrow keys move the line's end, Backspace takes back one step, H asks for a hint,
  Escape goes back one screen. Pathora --help lists the options.

Your progress
  Linux and macOS: \$XDG_DATA_HOME/Pathora (usually ~/.local/share/Pathora), with a log in Pathora.log.
  Windows: %USERPROFILE%\\.local\\share\\Pathora. --data-dir DIR keeps it elsewhere.

The licences of the font, the .NET runtime and the libraries shipped are in licenses/.
EOF

case "$rid" in
  linux-x64)
    mkdir -p "$stage/share/icons"
    cp -r "$work/hicolor" "$stage/share/icons/hicolor"
    cat > "$stage/share/pathora.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Pathora
GenericName=Puzzle game
Comment=Draw one line through every cell
Exec=pathora-launch
Icon=pathora
Terminal=false
Categories=Game;LogicGame;
Keywords=puzzle;line;path;
StartupWMClass=Pathora
EOF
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
    mkdir -p "$app/Contents/Resources"
    cp "$work/pathora.icns" "$app/Contents/Resources/pathora.icns"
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
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
    chmod +x "$bin/Pathora"
    (cd "$out" && tar -czf "$name.tar.gz" "$name")
    archive="$out/$name.tar.gz"
    ;;
esac
echo "folder: $stage ($(du -sh "$stage" | cut -f1))"
echo "$archive"
