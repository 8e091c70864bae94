#!/bin/sh
# Makes a Debian package of the shipped build: out/skyramp_VERSION_ARCH.deb, with the layout of
# tools/install.sh --prefix /usr. It installs and removes cleanly with dpkg; the game's data stays in each
# player's XDG data folder, which the package never touches.
#
# usage: tools/package.sh [--build DIR]
set -eu
cd "$(dirname "$0")/.."
build=out/skyramp
[ "${1:-}" = --build ] && build=${2:?--build needs a folder}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
case "$(uname -m)" in
  x86_64) arch=amd64 ;;
  aarch64|arm64) arch=arm64 ;;
  *) echo "package: no package for $(uname -m)" >&2; exit 1 ;;
esac
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
./tools/install.sh --prefix /usr --destdir "$stage/root" --build "$build"
size=$(du -sk "$stage/root" | cut -f1)
mkdir -p "$stage/root/DEBIAN"
cat >"$stage/root/DEBIAN/control" <<CONTROL
Package: skyramp
Version: $version
Architecture: $arch
Maintainer: SkyRamp developers <games@skyramp.invalid>
Installed-Size: $size
Depends: libc6 (>= 2.36), libgl1, libgl1-mesa-dri, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, libasound2, zlib1g, fonts-dejavu-core
Recommends: ffmpeg, xdg-utils
Section: games
Priority: optional
Homepage: https://skyramp.invalid/
Description: stunt driving over sky courses
 Pick a vehicle in the garage, pick a level, and drive over ramps, moving
 platforms and hurdles, past glowing save points, to the neon finish gate
 before the clock runs out. Keyboard, gamepad and mouse all drive.
CONTROL
# the menu and the icons refresh on install and removal where the desktop keeps caches
for script in postinst postrm; do
  cat >"$stage/root/DEBIAN/$script" <<'HOOK'
#!/bin/sh
set -e
if command -v update-desktop-database >/dev/null; then update-desktop-database -q /usr/share/applications || true; fi
if command -v gtk-update-icon-cache >/dev/null; then gtk-update-icon-cache -q -t /usr/share/icons/hicolor || true; fi
HOOK
  chmod 755 "$stage/root/DEBIAN/$script"
done
mkdir -p out
deb="out/skyramp_${version}_${arch}.deb"
dpkg-deb --root-owner-group --build "$stage/root" "$deb" >/dev/null
echo "package: $deb"
