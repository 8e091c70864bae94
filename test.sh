#!/bin/sh
# Runs every test: engine and game suites, window tests on a virtual X screen with Mesa's software GL.
set -e
cd "$(dirname "$0")"
./tools/deps.sh
dotnet build SkyRamp.slnx -c Release -nologo -v q
# a null sound device so audio initialises fully without a sound card
export ALSA_CONFIG_PATH="$PWD/tools/asound-null.conf"
exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test SkyRamp.slnx -c Release --no-build -nologo "$@"
