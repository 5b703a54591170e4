#!/usr/bin/env bash
# Publishes the game for one platform: tools/publish.sh linux-x64|win-x64|osx-arm64 [OUTPUT]
# Self-contained and ReadyToRun, with the pictures, sounds and font beside the program, the licence and the
# notices, and neither pdb files nor the developer demo scenes. Windows gets a windowed Mirrix.exe with the icon;
# macOS a Mirrix.app (its program is ad-hoc signed by the SDK; the bundle has no Developer ID signature and is not
# notarised, so a downloaded copy opens with right-click, Open).
# Default output: artifacts/publish/RID. Prints the folder, the version and the size on its last line.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
rid=${1:-}
case "$rid" in
  linux-x64 | win-x64 | osx-arm64) ;;
  *) echo "usage: tools/publish.sh linux-x64|win-x64|osx-arm64 [output folder]" >&2; exit 2 ;;
esac
out=$(realpath -m "${2:-$root/artifacts/publish/$rid}")
project=$root/src/Mirrix.Desktop/Mirrix.Desktop.csproj

version=$(dotnet msbuild "$project" -nologo -t:MinVer -getProperty:MinVerVersion)
core=${version%%[-+]*}
IFS=. read -r major minor patch <<< "$core"

rm -rf "$out"
program=$out
[ "$rid" = osx-arm64 ] && program=$out/Mirrix.app/Contents/MacOS
dotnet publish "$project" -nologo -v:quiet -c Release -r "$rid" --self-contained true \
  -p:MirrixPublish=true -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -o "$program"

# The backend's own launcher comes along as a referenced program; the game runs the backend in-process.
rm -f "$program/Mirrix.Backend" "$program/Mirrix.Backend.exe" "$program/Mirrix.Backend.runtimeconfig.json"

# The program is called after the game, not after its project.
case "$rid" in
  linux-x64) mv "$program/Mirrix.Desktop" "$program/mirrix" ;;
  win-x64) mv "$program/Mirrix.Desktop.exe" "$program/Mirrix.exe" ;;
  osx-arm64)
    mv "$program/Mirrix.Desktop" "$program/Mirrix"
    mkdir -p "$out/Mirrix.app/Contents/Resources"
    cp "$root/assets/icons/mirrix.icns" "$out/Mirrix.app/Contents/Resources/Mirrix.icns"
    printf 'APPL????' > "$out/Mirrix.app/Contents/PkgInfo"
    cat > "$out/Mirrix.app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>cs</string>
  <key>CFBundleDisplayName</key><string>Mirrix</string>
  <key>CFBundleExecutable</key><string>Mirrix</string>
  <key>CFBundleIconFile</key><string>Mirrix</string>
  <key>CFBundleIdentifier</key><string>cz.tolbin.Mirrix</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleName</key><string>Mirrix</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$major.$minor.$patch</string>
  <key>CFBundleVersion</key><string>$major.$minor.$patch</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.kids-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
    ;;
esac

if find "$out" -name '*.pdb' | grep -q .; then
  echo "pdb files were published" >&2
  exit 1
fi

echo "published $rid $version to $out: $(du -sm "$out" | cut -f1) MiB"
