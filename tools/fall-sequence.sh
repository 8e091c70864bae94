#!/bin/sh
# Films a fall on level 4 (vehicle 1) from the game itself: the throttle held from the start and the nitro from the
# first second, so the car leaves the first kicker far too fast and sails off the course. Sixteen shots 0.3 s
# apart, tiled 4 × 4 into one picture (default docs/fall-sequence.jpg): the take-off, the camera letting the
# car go and watching it fly and fall in a moment of slow motion, the blink, the car back on the save point. The
# run uses a fixed frame time, so every run films the same moments.
set -e
cd "$(dirname "$0")/.."
sheet="${1:-docs/fall-sequence.jpg}"
case "$sheet" in /*) ;; *) sheet="$PWD/$sheet" ;; esac
. ./tools/run-env.sh
run_env_start --display
./tools/publish.sh >/dev/null
work=$(mktemp -d)
{
  echo "key UpArrow 30"
  echo "wait 1"
  echo "key LeftShift 20"
  echo "wait 5.8"
  i=10
  while [ "$i" -lt 26 ]; do echo "screenshot $work/shot$i.png"; echo "wait 0.3"; i=$((i + 1)); done
  echo "quit"
} > "$work/fall.txt"
out/skyramp/skyramp --data-dir "$work/data" --level 4 --vehicle 1 --dt 0.02 --script "$work/fall.txt" >/dev/null
ffmpeg -v error -y -start_number 10 -i "$work/shot%d.png" -vf "scale=480:-1,tile=4x4:padding=4:color=white" -q:v 3 "$sheet"
rm -rf "$work"
echo "fall sequence: $sheet"
