#!/usr/bin/env bash
# The release, in one command: build/publish.sh [--out DIR] [--only linux-x64|win-x64|osx-arm64] [--no-appimage]
#
# Into DIR (default artifacts/release) it writes, for each platform, the folder a player runs from
# (one self-contained ReadyToRun file beside content/) and what a player downloads:
#   knotloom-VERSION-linux-x64.tar.gz    the folder, a desktop entry, the icon and a script that
#                                        puts the entry in the desktop's menu
#   Knotloom-VERSION-x86_64.AppImage     the same as one file, made by Velopack's vpk
#   knotloom-VERSION-win-x64.zip         a windowed Knotloom.exe (no console) with its icon
#   knotloom-VERSION-osx-arm64.tar.gz    Knotloom.app
# The icons are drawn by the game's own code (Knotloom --write-icon), so linux-x64 is built
# first whatever --only says. No .pdb or .xml file goes into any of them. The Windows zip is
# written with python3's zipfile.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

out="$root/artifacts/release"; only=""; appimage=1
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    --only) only="$2"; shift 2 ;;
    --no-appimage) appimage=0; shift ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "publish.sh: unknown option $1" >&2; exit 2 ;;
  esac
done
case "$only" in ""|linux-x64|win-x64|osx-arm64) ;; *) echo "publish.sh: --only takes linux-x64, win-x64 or osx-arm64" >&2; exit 2 ;; esac
wants() { [ -z "$only" ] || [ "$only" = "$1" ]; }

project=src/Knotloom.Desktop/Knotloom.Desktop.csproj
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$project" | head -1)
mkdir -p "$out"
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

# The embedded symbols keep file and line in a crash report's stack without a .pdb beside the program.
publish() { # rid, folder, extra properties...
  local rid=$1 dir=$2; shift 2
  rm -rf "$dir"
  dotnet publish "$project" -c Release -r "$rid" -o "$dir" -p:DebugType=embedded -nologo -v:q "$@"
  find "$dir" \( -name '*.pdb' -o -name '*.xml' \) -delete
}

echo "== linux-x64"
publish linux-x64 "$out/linux-x64"
icons="$stage/icons"
"$out/linux-x64/Knotloom" --write-icon "$icons"

if wants linux-x64; then
  name="knotloom-$version-linux-x64"
  mkdir -p "$stage/$name"
  cp -a "$out/linux-x64/." "$stage/$name/"
  cp "$icons/knotloom.png" "$stage/$name/"
  cat > "$stage/$name/knotloom.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Knotloom
Comment=A physics puzzle: untangle every rope
Exec=Knotloom
Icon=knotloom
Terminal=false
Categories=Game;LogicGame;
DESKTOP
  cat > "$stage/$name/add-to-menu.sh" <<'MENU'
#!/bin/sh
# Puts Knotloom in the desktop's menu, started from this folder (run it again after moving the folder).
set -e
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/knotloom.png" "$data/icons/hicolor/256x256/apps/knotloom.png"
sed "s|^Exec=.*|Exec=\"$here/Knotloom\"|" "$here/knotloom.desktop" > "$data/applications/knotloom.desktop"
echo "Knotloom is in the menu: $data/applications/knotloom.desktop"
MENU
  chmod +x "$stage/$name/add-to-menu.sh"
  tar -C "$stage" -czf "$out/$name.tar.gz" "$name"

  if [ "$appimage" -eq 1 ]; then
    echo "== AppImage"
    # vpk packs the folder as an AppImage (its own AppImage runtime, squashfs through mksquashfs).
    command -v mksquashfs >/dev/null 2>&1 || {
      SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
      $SUDO apt-get install -y -qq squashfs-tools >/dev/null 2>&1 ||
        { $SUDO apt-get update -qq >/dev/null 2>&1 && $SUDO apt-get install -y -qq squashfs-tools >/dev/null; }
    }
    dotnet tool restore >/dev/null
    vpkout="$stage/vpk"
    dotnet vpk pack --packId Knotloom --packVersion "$version" --packTitle Knotloom --packAuthors Knotloom \
      --packDir "$out/linux-x64" --mainExe Knotloom --icon "$icons/knotloom.png" --categories "Game;LogicGame" \
      --runtime linux-x64 --outputDir "$vpkout" --delta None
    cp "$(find "$vpkout" -name '*.AppImage' | head -1)" "$out/Knotloom-$version-x86_64.AppImage"
  fi
fi

if wants win-x64; then
  echo "== win-x64"
  publish win-x64 "$out/win-x64" -p:ApplicationIcon="$icons/knotloom.ico"
  (cd "$out" && rm -f "knotloom-$version-win-x64.zip" && python3 -c '
import os, sys, zipfile
with zipfile.ZipFile(sys.argv[1], "w", zipfile.ZIP_DEFLATED) as z:
    for base, _, files in os.walk("win-x64"):
        for f in files:
            path = os.path.join(base, f)
            z.write(path, os.path.join("Knotloom", os.path.relpath(path, "win-x64")))
' "knotloom-$version-win-x64.zip")
fi

if wants osx-arm64; then
  echo "== osx-arm64"
  publish osx-arm64 "$stage/osx-arm64"
  app="$out/osx-arm64/Knotloom.app"
  rm -rf "$out/osx-arm64"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  # The program finds content/ beside itself, so both live in MacOS/.
  cp -a "$stage/osx-arm64/." "$app/Contents/MacOS/"
  cp "$icons/knotloom.icns" "$app/Contents/Resources/knotloom.icns"
  cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Knotloom</string>
  <key>CFBundleDisplayName</key><string>Knotloom</string>
  <key>CFBundleIdentifier</key><string>com.knotloom.game</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleExecutable</key><string>Knotloom</string>
  <key>CFBundleIconFile</key><string>knotloom.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
  tar -C "$out/osx-arm64" -czf "$out/knotloom-$version-osx-arm64.tar.gz" Knotloom.app
fi

echo "== $out"
(cd "$out" && find . -maxdepth 1 -type f -printf '%10s  %f\n' | sort -k2 && for d in linux-x64 win-x64 osx-arm64; do
  [ -d "$d" ] && echo "$(du -sb "$d" | cut -f1)  $d/ ($(find "$d" -type f | wc -l) files)"; done) || true
