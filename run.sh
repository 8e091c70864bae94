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
  rm -f "$log"
  # Not exec: a signal to xvfb-run alone would leave the game running without it. This script passes a stop on
  # to the game itself, then waits while xvfb-run takes its X server down.
  set +e
  pidfile=$(mktemp)
  trap 'rm -f "$pidfile"' EXIT
  xvfb-run -a -s "-screen 0 1280x720x24" sh -c 'echo $$ >"$0"; exec out/skyramp/skyramp "$@"' "$pidfile" "$@" &
  runner=$!
  trap 'kill "$(cat "$pidfile")" 2>/dev/null' INT TERM HUP
  wait "$runner"; rc=$?
  while kill -0 "$runner" 2>/dev/null; do wait "$runner"; rc=$?; done
  exit $rc
fi
trap - EXIT
rm -f "$log"
exec out/skyramp/skyramp "$@"
