#!/bin/sh
# Films the autopilot's first big jump on level 4 (vehicle 1) from the game itself: twelve shots a quarter of a
# second apart, tiled 4 × 3 into one picture (default docs/jump-sequence.jpg). The run uses a fixed frame time,
# so every run films the same moments: the run-up, the lip, the flight, the landing and its dust.
set -e
cd "$(dirname "$0")/.."
sheet="${1:-docs/jump-sequence.jpg}"
case "$sheet" in /*) ;; *) sheet="$PWD/$sheet" ;; esac
. ./tools/run-env.sh
run_env_start --display
./tools/publish.sh >/dev/null
work=$(mktemp -d)
{
  echo "wait 8.3"
  i=10
  while [ "$i" -lt 22 ]; do echo "screenshot $work/shot$i.png"; echo "wait 0.25"; i=$((i + 1)); done
  echo "quit"
} > "$work/jump.txt"
out/skyramp/skyramp --data-dir "$work/data" --level 4 --vehicle 1 --autopilot --dt 0.02 --script "$work/jump.txt" >/dev/null
ffmpeg -v error -y -start_number 10 -i "$work/shot%d.png" -vf "scale=480:-1,tile=4x3:padding=4:color=white" -q:v 3 "$sheet"
rm -rf "$work"
echo "jump sequence: $sheet"
