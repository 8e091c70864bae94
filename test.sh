#!/bin/sh
# Runs every test: engine and game suites, window tests included, on a virtual X screen of this run's own with
# Mesa's software GL. A test host that dies fails the run like a failed test.
set -e
cd "$(dirname "$0")"
./tools/deps.sh
. ./tools/run-env.sh
run_env_start --display
dotnet build SkyRamp.slnx -c Release -nologo -v q
# a null sound device so audio initialises fully without a sound card
export ALSA_CONFIG_PATH="$PWD/tools/asound-null.conf"
dotnet test SkyRamp.slnx -c Release --no-build -nologo "$@"
