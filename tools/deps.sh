#!/bin/sh
# Installs the Debian packages the game, its build and its tests need, if any is missing (root or sudo): a fresh
# Debian 12 with only the .NET SDK runs every command of the README after this.
#   window, software GL, fonts, sound:  xvfb ... libasound2 fonts-dejavu-core
#   video promotions and test clips:    ffmpeg
#   the ahead-of-time build (run.sh):   clang (the compiler driver and linker front end the build calls, with
#                                       binutils' ld and objcopy and the C library's files) and zlib1g-dev
#   links in the menus:                 xdg-utils (xdg-open)
#   the installed game's checks:        desktop-file-utils (desktop-file-validate)
set -e
PKGS="xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libx11-xcb1 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 libxxf86vm1 libasound2 fonts-dejavu-core ffmpeg clang zlib1g-dev xdg-utils desktop-file-utils"
missing=""
for p in $PKGS; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing="$missing $p"
done
# the build looks for "clang" (then "gcc") on the PATH: a versioned clang-NN alone, or a compiler off the PATH, is no linker
if ! command -v clang >/dev/null 2>&1 && ! command -v gcc >/dev/null 2>&1; then
  case " $missing " in *" clang "*) ;; *) missing="$missing clang" ;; esac
fi
[ -z "$missing" ] && exit 0
echo "installing:$missing" >&2
SUDO=""
[ "$(id -u)" = 0 ] || SUDO="sudo"
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq
# one step: ffmpeg pulls a newer Mesa, and the GL libraries must match it
$SUDO apt-get install -y -qq --no-install-recommends $missing >/dev/null
if ! command -v clang >/dev/null 2>&1 && ! command -v gcc >/dev/null 2>&1; then
  echo "deps: clang is installed but not on the PATH ($PATH); the ahead-of-time build needs it there" >&2
  exit 1
fi
