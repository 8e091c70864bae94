#!/bin/sh
# Opens the game in a window on a virtual screen, saves a screenshot and fails if it is missing or a single colour.
set -e
cd "$(dirname "$0")/.."
shot="${1:-out/ci/window.png}"
case "$shot" in /*) ;; *) shot="$PWD/$shot" ;; esac
mkdir -p "$(dirname "$shot")"
rm -f "$shot"
data=$(mktemp -d)
./tools/publish.sh >/dev/null
# Mesa's software GL can take the process down natively on a rare start; a run killed by a signal is tried once more.
rc=0
xvfb-run -a -s "-screen 0 1280x720x24" out/skyramp/skyramp --data-dir "$data" --seconds 4 --screenshot "$shot" || rc=$?
if [ "$rc" -gt 128 ]; then
  echo "window smoke: the game was killed by signal $((rc - 128)); trying once more" >&2
  rc=0
  xvfb-run -a -s "-screen 0 1280x720x24" out/skyramp/skyramp --data-dir "$data" --seconds 4 --screenshot "$shot" || rc=$?
fi
[ "$rc" -eq 0 ] || { echo "window smoke: the game exited with $rc" >&2; exit 1; }
[ -s "$shot" ] || { echo "window smoke: no screenshot at $shot" >&2; exit 1; }
range=$(ffmpeg -v error -i "$shot" -vf "format=gray,signalstats,metadata=print:file=-" -f null - 2>/dev/null | tr '\n' ' ')
ymin=$(echo "$range" | sed -n 's/.*YMIN=\([0-9]*\).*/\1/p')
ymax=$(echo "$range" | sed -n 's/.*YMAX=\([0-9]*\).*/\1/p')
[ -n "$ymin" ] && [ -n "$ymax" ] || { echo "window smoke: could not read $shot" >&2; exit 1; }
[ "$ymin" != "$ymax" ] || { echo "window smoke: $shot is a single colour" >&2; exit 1; }
echo "window smoke: $shot ok (luma $ymin..$ymax)"
