#!/bin/sh
# The vehicles side by side, each drawn by the game itself in a window on a virtual screen (parked on a deck under
# the garage's sky, HIGH quality), tiled five to a row with each one's number, name and price under it:
#   tools/vehicle-sheet.sh [OUT.png|OUT.jpg] [--angle front|side|rear|chase|top|low] [--vehicles 1,2,…]
# With SHOTS=DIR it tiles pictures already taken (DIR/vehicleNN.png) instead of taking new ones.
set -e
cd "$(dirname "$0")/.."
out="${1:-docs/vehicles.png}"
[ $# -gt 0 ] && shift
case "$out" in /*) ;; *) out="$PWD/$out" ;; esac
. ./tools/run-env.sh
run_env_start --display
shots="$run_env_dir/shots"
if [ -n "$SHOTS" ]; then
  mkdir -p "$shots" && cp "$SHOTS"/vehicle*.png "$shots"/
else
  dotnet build bench/SkyRamp.Bench -c Release -nologo -v q >/dev/null
  ALSA_CONFIG_PATH="$PWD/tools/asound-null.conf" dotnet bench/SkyRamp.Bench/bin/Release/net10.0/SkyRamp.Bench.dll vehicle-shots "$shots" "$@"
fi
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
n=0
for f in "$shots"/vehicle*.png; do
  num=$(basename "$f" .png | sed 's/vehicle0*//')
  # the caption goes through a file: a name or a price may hold what the filter's own syntax uses (commas, colons)
  python3 -c "
import json, sys
v = json.load(open('src/SkyRamp.Game/content/vehicles.json'))[int(sys.argv[1]) - 1]
price = 'free' if v['price'] == 0 else format(v['price'], ',') + ' coins'
open(sys.argv[2], 'w').write(f'{sys.argv[1]}  {v[\"name\"]}  -  {price}')" "$num" "$shots/caption$num.txt"
  # the middle of the picture (the vehicle is framed in it), a caption strip under it
  ffmpeg -v error -y -i "$f" -vf "crop=960:540:160:110,scale=480:270,pad=480:300:0:0:color=0x101820,drawtext=fontfile=$font:textfile=$shots/caption$num.txt:x=10:y=278:fontsize=17:fontcolor=white" "$shots/tile$(printf %02d "$num").png"
  n=$((n + 1))
done
cols=5
[ "$n" -lt "$cols" ] && cols=$n
rows=$(( (n + cols - 1) / cols ))
case "$out" in
  *.png) ffmpeg -v error -y -pattern_type glob -i "$shots/tile*.png" -filter_complex "tile=${cols}x${rows}:padding=4:color=0x101820,split[a][b];[a]palettegen=max_colors=256[p];[b][p]paletteuse=dither=bayer" -frames:v 1 "$out" ;;
  *) ffmpeg -v error -y -pattern_type glob -i "$shots/tile*.png" -vf "tile=${cols}x${rows}:padding=4:color=0x101820" -frames:v 1 -q:v 5 "$out" ;;
esac
echo "vehicle sheet: $out ($n vehicles)"
