#!/bin/sh
# Opens the game in a window on a virtual screen, saves a screenshot and fails if it is missing or a single colour.
set -e
cd "$(dirname "$0")/.."
shot="${1:-out/ci/window.png}"
case "$shot" in /*) ;; *) shot="$PWD/$shot" ;; esac
mkdir -p "$(dirname "$shot")"
rm -f "$shot"
. ./tools/run-env.sh
run_env_start --display
./tools/publish.sh >/dev/null
# CI machines have no sound card: a null device lets audio start fully (as in the tests) instead of failing to open
export ALSA_CONFIG_PATH="$PWD/tools/asound-null.conf"
# a fresh player: an empty data folder (in the run's temporary folder, so it goes after the run)
data=$(mktemp -d)
rc=0
out/skyramp/skyramp --data-dir "$data" --seconds 4 --screenshot "$shot" || rc=$?
[ "$rc" -eq 0 ] || { echo "window smoke: the game exited with $rc" >&2; exit 1; }
[ -s "$shot" ] || { echo "window smoke: no screenshot at $shot" >&2; exit 1; }
range=$(ffmpeg -v error -i "$shot" -vf "format=gray,signalstats,metadata=print:file=-" -f null - 2>/dev/null | tr '\n' ' ')
ymin=$(echo "$range" | sed -n 's/.*YMIN=\([0-9]*\).*/\1/p')
ymax=$(echo "$range" | sed -n 's/.*YMAX=\([0-9]*\).*/\1/p')
[ -n "$ymin" ] && [ -n "$ymax" ] || { echo "window smoke: could not read $shot" >&2; exit 1; }
[ "$ymin" != "$ymax" ] || { echo "window smoke: $shot is a single colour" >&2; exit 1; }
echo "window smoke: $shot ok (luma $ymin..$ymax)"
