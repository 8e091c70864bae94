#!/bin/sh
# A long window session of the garage left alone, so its attract mode drives demo after demo, with the resident
# memory of the game sampled as it runs. Usage: tools/window-soak.sh [MINUTES (20)] [SAMPLE SECONDS (30)]
# Runs the published build (tools/publish.sh) on a virtual screen with a sound server that keeps real time, under
# a memory cap (the machine is shared). Prints one line per sample, then the figures after the warm-up (the first
# three minutes): lowest, highest and last.
set -e
cd "$(dirname "$0")/.."
minutes=${1:-20}
every=${2:-30}
[ -x out/skyramp/skyramp ] || ./tools/publish.sh
./tools/deps.sh
. ./tools/run-env.sh
run_env_start --display
run_env_sound soak
data="$run_env_dir/data"
# every level unlocked, so the demos go round the whole course list; the first start's dialogs answered
out/skyramp/skyramp --data-dir "$data" --headless --frames 1 --pref isLanguageSelected=int:1 --pref Privacy=int:1 \
  --pref UnLockLevel=int:18 >/dev/null
# Esc closes the daily-reward calendar a first start opens; then nothing touches the game
printf 'wait 5\nkey Escape\n' >"$run_env_dir/close.txt"
seconds=$((minutes * 60))
(
  ulimit -v 12000000
  DOTNET_GCHeapHardLimit=0x20000000 exec out/skyramp/skyramp --data-dir "$data" --seconds "$seconds" --script "$run_env_dir/close.txt"
) >"$run_env_dir/game.log" 2>&1 &
game=$!
echo "minute  resident MB  demos so far  load"
t=0
: >"$run_env_dir/samples"
while kill -0 "$game" 2>/dev/null; do
  sleep "$every"
  t=$((t + every))
  rss=$(awk '/^VmRSS/ { printf "%.1f", $2 / 1024 }' "/proc/$game/status" 2>/dev/null) || break
  [ -n "$rss" ] || break
  demos=$(grep -c "attract mode: level" "$data/skyramp.log" 2>/dev/null || true)
  load=$(cut -d' ' -f1 /proc/loadavg)
  printf '%6.1f  %11s  %12s  %s\n' "$(echo "$t / 60" | bc -l)" "$rss" "$demos" "$load"
  [ "$t" -ge 180 ] && echo "$rss" >>"$run_env_dir/samples"
done
wait "$game" || echo "the game exited with $?: $(tail -3 "$run_env_dir/game.log")"
last=$(tail -1 "$run_env_dir/samples")
sort -n "$run_env_dir/samples" | awk -v last="$last" 'NR == 1 { lo = $1 } { hi = $1 }
  END { if (NR) printf "after the warm-up: lowest %.1f MB, highest %.1f MB, last %.1f MB (%d samples)\n", lo, hi, last, NR; else print "no samples after the warm-up" }'
