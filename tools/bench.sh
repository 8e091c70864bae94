#!/bin/sh
# Runs a benchmark as a player's machine would run the game: a virtual X screen with Mesa's software GL and a sound
# server whose output keeps real time (PulseAudio with a null sink), started for this run alone.
# The tests' ALSA null device swallows sound as fast as it is given, so the audio library's thread mixes without
# pause on a whole core and holds its lock against the game's main thread: frame times would carry that cost, which
# no sound card has. Usage: tools/bench.sh render | render-levels … | garage-ui | … (see the README).
set -e
cd "$(dirname "$0")/.."
./tools/deps.sh
if ! command -v pulseaudio >/dev/null 2>&1; then
  SUDO=""; [ "$(id -u)" = 0 ] || SUDO="sudo"
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends pulseaudio >/dev/null
fi
. ./tools/run-env.sh
run_env_start --display
# the server's socket and state in the run's own folder; it leaves with the run
export XDG_RUNTIME_DIR="$run_env_dir/pulse-run" PULSE_STATE_PATH="$run_env_dir/pulse-state"
mkdir -m 700 "$XDG_RUNTIME_DIR"
unset ALSA_CONFIG_PATH
pulseaudio -n --daemonize=yes --exit-idle-time=-1 --log-target=file:"$run_env_dir/pulse.log" \
  --load="module-null-sink sink_name=bench" --load="module-native-protocol-unix" 2>/dev/null
trap 'pulseaudio --kill 2>/dev/null || true; run_env_stop' EXIT
dotnet build bench/SkyRamp.Bench -c Release -nologo -v q >/dev/null
dotnet bench/SkyRamp.Bench/bin/Release/net10.0/SkyRamp.Bench.dll "$@"
