#!/bin/sh
# Runs every test: engine and game suites, window tests on a virtual X screen with Mesa's software GL.
set -e
cd "$(dirname "$0")"
./tools/deps.sh
dotnet build SkyRamp.slnx -c Release -nologo -v q
# a null sound device so audio initialises fully without a sound card
export ALSA_CONFIG_PATH="$PWD/tools/asound-null.conf"
XVFB='xvfb-run -a -s "-screen 0 1280x720x24"'
eval "$XVFB" dotnet test SkyRamp.slnx -c Release --no-build -nologo --filter "'FullyQualifiedName!~WindowTests'" "$@"

# The window tests open and close many windows in one process. Mesa's software GL now and then crashes that
# process natively (no test fails: the host dies). A crashed host is run again, at most twice; a failed test is not.
log=$(mktemp)
for attempt in 1 2 3; do
  if eval "$XVFB" dotnet test tests/SkyRamp.Engine.Tests -c Release --no-build -nologo --filter "'FullyQualifiedName~WindowTests'" "$@" >"$log" 2>&1; then
    grep -E "Passed!|Skipped" "$log" | tail -1
    exit 0
  fi
  cat "$log"
  grep -q "Test host process crashed" "$log" || exit 1
  echo "window tests: the test host crashed (attempt $attempt); running them again" >&2
done
exit 1
