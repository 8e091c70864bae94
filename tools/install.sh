#!/bin/sh
# Installs the shipped build (the ahead-of-time binary of tools/publish.sh) under a prefix, so the game is in the
# desktop's menu: PREFIX/lib/skyramp (the game and its content), PREFIX/bin/skyramp (the launcher),
# PREFIX/share/applications/skyramp.desktop and the icon in several sizes under PREFIX/share/icons/hicolor.
# The game keeps its data in the XDG data folder ($XDG_DATA_HOME/skyramp), never in the installed folders.
#
# usage: tools/install.sh [--prefix PREFIX] [--destdir DIR] [--build DIR] [--uninstall]
#   --prefix   where the game lives (default /usr/local; ~/.local installs for one user without root)
#   --destdir  a staging root the files go under (packaging), the paths inside still say PREFIX
#   --build    a published build to install (default out/skyramp, made by tools/publish.sh when missing)
#   --uninstall  removes what an install with the same prefix put there
set -eu
cd "$(dirname "$0")/.."
prefix=/usr/local destdir="" build=out/skyramp uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) prefix=${2:?--prefix needs a folder}; shift 2 ;;
    --destdir) destdir=${2:?--destdir needs a folder}; shift 2 ;;
    --build) build=${2:?--build needs a folder}; shift 2 ;;
    --uninstall) uninstall=1; shift ;;
    *) echo "install: unknown option '$1'" >&2; sed -n '7,11p' "$0" >&2; exit 2 ;;
  esac
done
case "$prefix" in /*) ;; *) echo "install: --prefix must be an absolute path" >&2; exit 2 ;; esac
root="$destdir$prefix"
sizes="16 24 32 48 64 128 256 512"

if [ "$uninstall" = 1 ]; then
  rm -rf "$root/lib/skyramp"
  rm -f "$root/bin/skyramp" "$root/share/applications/skyramp.desktop" "$root/share/metainfo/skyramp.metainfo.xml"
  for s in $sizes; do rm -f "$root/share/icons/hicolor/${s}x${s}/apps/skyramp.png"; done
  echo "install: removed SkyRamp from $root"
  exit 0
fi

if [ ! -x "$build/skyramp" ]; then
  [ "$build" = out/skyramp ] || { echo "install: no built game in $build (run tools/publish.sh)" >&2; exit 1; }
  ./tools/publish.sh
fi

install -d "$root/lib/skyramp" "$root/bin" "$root/share/applications"
# the whole build: the binary, its native libraries and the content folder beside it
cp -R "$build/." "$root/lib/skyramp/"
find "$root/lib/skyramp" \( -name '*.dbg' -o -name '*.pdb' \) -delete
chmod -R u+rwX,go+rX,go-w "$root/lib/skyramp"

cat >"$root/bin/skyramp" <<LAUNCH
#!/bin/sh
# SkyRamp's launcher: the game reads its content beside its binary and keeps its data in the XDG data folder.
exec "$prefix/lib/skyramp/skyramp" "\$@"
LAUNCH
chmod 755 "$root/bin/skyramp"

sed "s|@BIN@|$prefix/bin/skyramp|" tools/skyramp.desktop >"$root/share/applications/skyramp.desktop"
chmod 644 "$root/share/applications/skyramp.desktop"

icons=$(mktemp -d)
trap 'rm -rf "$icons"' EXIT
python3 tools/icon.py "$icons" $sizes
for s in $sizes; do
  install -d "$root/share/icons/hicolor/${s}x${s}/apps"
  install -m 644 "$icons/${s}x${s}/skyramp.png" "$root/share/icons/hicolor/${s}x${s}/apps/skyramp.png"
done

# the menu and the icon cache see the new entry at once on a desktop that keeps them (not when staging)
if [ -z "$destdir" ]; then
  command -v update-desktop-database >/dev/null && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
fi
echo "install: SkyRamp installed under $root (run $prefix/bin/skyramp)"
