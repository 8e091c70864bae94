#!/bin/sh
# Builds the game as players run it: compiled ahead of time (Native AOT) into out/skyramp/skyramp.
# Any trimming or AOT warning fails the build, so what runs here is what the tests covered.
set -e
cd "$(dirname "$0")/.."
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) echo "publish: no ahead-of-time build for $(uname -m)" >&2; exit 1 ;;
esac
dotnet publish src/SkyRamp.Desktop -c Release -r "$rid" -nologo -v q -o out/skyramp
