#!/usr/bin/env bash
# Makes the release archives: self-contained, ReadyToRun builds with the content beside the
# executable, each packed with a short text on how to start it, in dist/.
#   bash tools/release.sh                 all three: linux-x64, win-x64, osx-arm64
#   bash tools/release.sh linux-x64       only the ones named
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
version="$(git describe --tags --always 2>/dev/null || echo dev)"
mkdir -p dist

for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64 | win-x64 | osx-arm64) ;;
        *) echo "release.sh: unknown target '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
    esac
    name="surge-runner-$rid"
    out="dist/$name"
    rm -rf "$out" "dist/$name.tar.gz" "dist/$name.zip"
    dotnet publish src/SurgeRunner -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=true -p:DebugType=none -o "$out"
    python3 tools/release/icon.py "$out/surge-runner.png" 256

    case "$rid" in
        win-x64) start='Double-click SurgeRunner.exe, or run it from a terminal: .\SurgeRunner.exe --help lists the options.' ;;
        osx-arm64) start='Double-click SurgeRunner.app (drag it to Applications first if you like). The build is not signed: the first time, right-click it and choose Open, or run: xattr -dr com.apple.quarantine SurgeRunner.app. From a terminal: SurgeRunner.app/Contents/MacOS/SurgeRunner --help lists the options.' ;;
        *) start='Run ./SurgeRunner in this folder (./SurgeRunner --help lists the options). To add it to the desktop menu, put the folder where it will stay and run: ./install-desktop-entry.sh' ;;
    esac
    cat > "$out/HOW-TO-START.txt" <<TEXT
Surge Runner $version ($rid)

$start

Nothing else needs installing: the .NET runtime and the game's content are in this folder.
Steer with the mouse (drag), the arrows or A/D, or a gamepad's stick or d-pad; tap with a click,
Space, Enter or the gamepad's south button. Esc or Start pauses (RESUME, SETTINGS, QUIT).
SETTINGS, on the start screen and the pause screen, holds the volumes, screen shake and
flashes, gamepad rumble and full screen.
Progress is saved in the data folder the README names (--data-dir DIR to choose another).
TEXT

    if [ "$rid" = linux-x64 ]; then
        chmod +x "$out/SurgeRunner"
        cat > "$out/surge-runner.desktop" <<'TEXT'
[Desktop Entry]
Type=Application
Name=Surge Runner
Comment=A one-finger 3D runner
Exec=SurgeRunner
Icon=surge-runner
Terminal=false
Categories=Game;ActionGame;
TEXT
        cat > "$out/install-desktop-entry.sh" <<'TEXT'
#!/bin/sh
# Adds Surge Runner to the desktop menu, pointing at this folder.
set -e
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/SurgeRunner\"|" -e "s|^Icon=.*|Icon=$here/surge-runner.png|" \
    "$here/surge-runner.desktop" > "$apps/surge-runner.desktop"
echo "Added $apps/surge-runner.desktop"
TEXT
        chmod +x "$out/install-desktop-entry.sh"
    fi

    if [ "$rid" = osx-arm64 ]; then
        # An application bundle, so the Finder and the Dock show the game's name and icon.
        app="$out/SurgeRunner.app/Contents"
        mkdir -p "$app/MacOS" "$app/Resources"
        find "$out" -mindepth 1 -maxdepth 1 ! -name SurgeRunner.app ! -name HOW-TO-START.txt -exec mv {} "$app/MacOS/" \;
        python3 tools/release/icon.py "$app/Resources/surge-runner.icns"
        # The bundle's version must be numbers; a build between tags is 0.0.
        bundle_version="$(echo "$version" | sed -n 's/^v\{0,1\}\([0-9][0-9.]*\).*/\1/p')"
        bundle_version="${bundle_version:-0.0}"
        cat > "$app/Info.plist" <<TEXT
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Surge Runner</string>
  <key>CFBundleDisplayName</key><string>Surge Runner</string>
  <key>CFBundleIdentifier</key><string>game.surge-runner</string>
  <key>CFBundleExecutable</key><string>SurgeRunner</string>
  <key>CFBundleIconFile</key><string>surge-runner</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$bundle_version</string>
  <key>CFBundleVersion</key><string>$bundle_version</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.action-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
TEXT
        chmod +x "$app/MacOS/SurgeRunner"
    fi

    if [ "$rid" = win-x64 ]; then
        (cd dist && python3 -m zipfile -c "$name.zip" "$name")
        echo "release.sh: dist/$name.zip"
    else
        tar -C dist -czf "dist/$name.tar.gz" "$name"
        echo "release.sh: dist/$name.tar.gz"
    fi
done
