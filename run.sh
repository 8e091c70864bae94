#!/bin/sh
# Installs what is missing, builds, and runs the game. Extra arguments go to the game (see --help).
# Without a display (a server, CI) the window opens on a virtual X screen.
set -e
cd "$(dirname "$0")"
./tools/deps.sh
./tools/publish.sh >/dev/null
if [ -z "$DISPLAY" ] && ! printf '%s\n' "$@" | grep -qx -- --headless; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" out/skyramp/skyramp "$@"
fi
exec out/skyramp/skyramp "$@"
