#!/bin/sh
# Pictures of the car's effects from the game itself, at a fixed frame time so every run takes the same moments:
# docs/nitro-on-off.jpg (the same stretch of level 3 without and with Shift held: flame, speed lines, blur at the
# edges, the wider view) and docs/skid.jpg (a handbrake turn on level 1: black marks and tyre smoke).
set -e
cd "$(dirname "$0")/.."
docs="${1:-docs}"
case "$docs" in /*) ;; *) docs="$PWD/$docs" ;; esac
. ./tools/run-env.sh
run_env_start --display
./tools/publish.sh >/dev/null
work=$(mktemp -d)
shoot() { out/skyramp/skyramp --data-dir "$work/data-$1" --level "$2" --vehicle 1 --dt 0.02 --script "$work/$1.txt" >/dev/null; }
printf 'key UpArrow 8\nwait 4\nscreenshot %s/off.png\nquit\n' "$work" > "$work/off.txt"
printf 'key UpArrow 8\nwait 2.5\nkey LeftShift 3\nwait 1.5\nscreenshot %s/on.png\nquit\n' "$work" > "$work/on.txt"
printf 'key UpArrow 3.5\nwait 3.5\nkey Space 1.2\nkey LeftArrow 1.2\nwait 0.9\nscreenshot %s/skid.png\nquit\n' "$work" > "$work/skid.txt"
shoot off 3; shoot on 3; shoot skid 1
ffmpeg -v error -y -i "$work/off.png" -i "$work/on.png" -filter_complex "[0]scale=640:-1[a];[1]scale=640:-1[b];[a][b]hstack=inputs=2" -q:v 3 "$docs/nitro-on-off.jpg"
ffmpeg -v error -y -i "$work/skid.png" -vf "scale=960:-1" -q:v 3 "$docs/skid.jpg"
rm -rf "$work"
echo "effects shots: $docs/nitro-on-off.jpg $docs/skid.jpg"
