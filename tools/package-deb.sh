#!/usr/bin/env bash
# Builds the Debian package of the game: tools/package-deb.sh [OUTPUT FOLDER]
# The linux-x64 build from tools/publish.sh goes under /opt/mirrix, with /usr/bin/mirrix, a desktop entry, hicolor
# icons (48 to 512 px and SVG) and AppStream metainfo (checked with appstreamcli when it is installed).
# The child's data lives in the user's home folders, so removing the package never touches it.
# Default output: artifacts/deb. Prints the package's path and size on its last line.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(realpath -m "${1:-$root/artifacts/deb}")
id=cz.tolbin.Mirrix
stage=$out/stage

version=$(dotnet msbuild "$root/src/Mirrix.Desktop/Mirrix.Desktop.csproj" -nologo -t:MinVer -getProperty:MinVerVersion)
# A pre-release sorts before its release in Debian only with a tilde: 1.0.0-rc.1 becomes 1.0.0~rc.1.
debian_version=${version/-/\~}
date=$(git -C "$root" log -1 --format=%cs 2>/dev/null || date -u +%F)

rm -rf "$stage"
mkdir -p "$stage/opt" "$stage/usr/bin" "$stage/DEBIAN"
bash "$root/tools/publish.sh" linux-x64 "$stage/opt/mirrix"
ln -s /opt/mirrix/mirrix "$stage/usr/bin/mirrix"

share=$stage/usr/share
install -D -m 644 "$root/packaging/linux/$id.desktop" "$share/applications/$id.desktop"
mkdir -p "$share/metainfo"
sed -e "s/@VERSION@/$debian_version/" -e "s/@DATE@/$date/" "$root/packaging/linux/$id.metainfo.xml" > "$share/metainfo/$id.metainfo.xml"
for size in 48 64 128 256 512; do
  install -D -m 644 "$root/assets/icons/mirrix-$size.png" "$share/icons/hicolor/${size}x$size/apps/$id.png"
done
install -D -m 644 "$root/assets/icons/mirrix.svg" "$share/icons/hicolor/scalable/apps/$id.svg"
install -D -m 644 "$root/LICENSE" "$share/doc/mirrix/copyright"
cat "$root/THIRD-PARTY-NOTICES" >> "$share/doc/mirrix/copyright"

# The metainfo together with the desktop entry and the icons it points at; any warning fails the package.
if command -v appstreamcli > /dev/null; then
  appstreamcli validate-tree --no-net --strict "$stage"
fi

# Only the program is executable; everything else is plain data, readable by all.
find "$stage" -type d -exec chmod 755 {} +
find "$stage" -type f -exec chmod 644 {} +
chmod 755 "$stage/opt/mirrix/mirrix" "$stage/opt/mirrix/createdump"

# What the window, the sound and the .NET runtime load: GLFW opens the X11 and GL libraries at run time,
# miniaudio libasound; .NET wants ICU, OpenSSL and zlib. Alternatives name the 64-bit-time packages of later releases.
cat > "$stage/DEBIAN/control" <<CONTROL
Package: mirrix
Version: $debian_version
Architecture: amd64
Maintainer: The Mirrix developers <mirrix@localhost>
Installed-Size: $(du -sk --exclude=DEBIAN "$stage" | cut -f1)
Depends: libc6 (>= 2.27), libgcc-s1, libstdc++6, zlib1g, libssl3 | libssl3t64, libicu72 | libicu74 | libicu76 | libicu70, libgl1, libasound2 | libasound2t64, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6
Recommends: libgl1-mesa-dri
Section: games
Priority: optional
Description: memory-card game for children
 Mirrix is a memory-card game ("find the pairs") for children aged about
 four to ten: pick a picture set, then turn the cards two at a time and
 find the pairs. Big pictures, clear sounds and nothing to read while
 playing. Logins, saved games and counters work on the machine alone.
CONTROL

deb=$out/mirrix_${debian_version}_amd64.deb
rm -f "$out"/mirrix_*.deb
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" > /dev/null
rm -rf "$stage"
echo "built $deb: $(du -m "$deb" | cut -f1) MiB"
