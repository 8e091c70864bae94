#!/bin/sh
# One mid-course picture of every level, taken from the game itself in a window on a virtual screen (the
# autopilot drives to half-way along the route, quality MEDIUM), tiled into a contact sheet:
#   tools/contact-sheet.sh [OUT.png|OUT.jpg] [--at 0.5] [--levels 1,2,…]
# With SHOTS=DIR it tiles pictures already taken (DIR/levelNN.png) instead of taking new ones.
# Each tile is labelled with the level's number and name under the picture, so the sheet can be read without the HUD.
set -e
cd "$(dirname "$0")/.."
out="${1:-docs/levels-contact-sheet.png}"
[ $# -gt 0 ] && shift
case "$out" in /*) ;; *) out="$PWD/$out" ;; esac
. ./tools/run-env.sh
run_env_start --display
shots="$run_env_dir/shots"
if [ -n "$SHOTS" ]; then
  mkdir -p "$shots" && cp "$SHOTS"/level*.png "$shots"/
else
  dotnet build bench/SkyRamp.Bench -c Release -nologo -v q >/dev/null
  dotnet bench/SkyRamp.Bench/bin/Release/net10.0/SkyRamp.Bench.dll level-shots "$shots" "$@"
fi
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
inputs=""; n=0
for f in "$shots"/level*.png; do
  num=$(basename "$f" .png | sed 's/level0*//')
  name=$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['name'])" "src/SkyRamp.Game/content/levels/level$(printf %02d "$num").json")
  # a caption strip under each picture: "4  Desert Mesa"
  ffmpeg -v error -y -i "$f" -vf "scale=384:216,pad=384:244:0:0:color=0x101820,drawtext=fontfile=$font:text='$num  $name':x=8:y=221:fontsize=18:fontcolor=white" "$shots/tile$(printf %02d "$num").png"
  n=$((n + 1))
done
cols=3
rows=$(( (n + cols - 1) / cols ))
# a JPEG at modest quality, or a PNG of 256 colours: a sheet small enough to keep in the repository
case "$out" in
  *.png) ffmpeg -v error -y -pattern_type glob -i "$shots/tile*.png" -filter_complex "tile=${cols}x${rows}:padding=4:color=0x101820,split[a][b];[a]palettegen=max_colors=256[p];[b][p]paletteuse=dither=bayer" -frames:v 1 "$out" ;;
  *) ffmpeg -v error -y -pattern_type glob -i "$shots/tile*.png" -vf "tile=${cols}x${rows}:padding=4:color=0x101820" -frames:v 1 -q:v 6 "$out" ;;
esac
echo "contact sheet: $out ($n levels)"
