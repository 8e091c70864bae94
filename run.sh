#!/bin/sh
# Installs what is missing, builds, and runs the game. Extra arguments go to the game (see --help).
# Without a display (a server, CI) the window opens on a virtual X screen.
set -e
cd "$(dirname "$0")"
./tools/deps.sh
log=$(mktemp)
trap 'rm -f "$log"' EXIT
echo "run.sh: building the game (compiled ahead of time) into out/skyramp ..." >&2
if ! ./tools/publish.sh >"$log" 2>&1; then
  echo "run.sh: the build failed:" >&2
  # the compiler's own lines first; the whole log if it named none
  if grep -qE ": (error|warning) " "$log"; then grep -E ": (error|warning) " "$log" | sort -u >&2; else cat "$log" >&2; fi
  exit 1
fi
if [ -z "$DISPLAY" ] && ! printf '%s\n' "$@" | grep -qx -- --headless; then
  echo "run.sh: no display (DISPLAY is empty), so the game opens on a virtual X screen (xvfb-run) that no monitor shows." >&2
  echo "run.sh: use --screenshot PATH to see it, or run on a desktop; stop it with Ctrl+C (or: kill $$)." >&2
  trap - EXIT
  rm -f "$log"
  exec xvfb-run -a -s "-screen 0 1280x720x24" out/skyramp/skyramp "$@"
fi
trap - EXIT
rm -f "$log"
exec out/skyramp/skyramp "$@"
