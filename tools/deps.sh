#!/bin/sh
# Installs the Debian packages the game and its tests need, if any is missing (root or sudo).
set -e
PKGS="xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libx11-xcb1 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 libxxf86vm1 libasound2 fonts-dejavu-core ffmpeg"
missing=""
for p in $PKGS; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing="$missing $p"
done
[ -z "$missing" ] && exit 0
echo "installing:$missing" >&2
SUDO=""
[ "$(id -u)" = 0 ] || SUDO="sudo"
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq
# one step: ffmpeg pulls a newer Mesa, and the GL libraries must match it
$SUDO apt-get install -y -qq --no-install-recommends $missing >/dev/null
