#!/bin/sh
# Runs a benchmark as a player's machine would run the game: a virtual X screen with Mesa's software GL and a sound
# server whose output keeps real time (PulseAudio with a null sink), started for this run alone.
# The tests' ALSA null device swallows sound as fast as it is given, so the audio library's thread mixes without
# pause on a whole core and holds its lock against the game's main thread: frame times would carry that cost, which
# no sound card has. Usage: tools/bench.sh render | render-levels … | garage-ui | … (see the README).
set -e
cd "$(dirname "$0")/.."
./tools/deps.sh
. ./tools/run-env.sh
run_env_start --display
run_env_sound bench
dotnet build bench/SkyRamp.Bench -c Release -nologo -v q >/dev/null
dotnet bench/SkyRamp.Bench/bin/Release/net10.0/SkyRamp.Bench.dll "$@"
