#!/usr/bin/env bash
# Screenshots of every screen and popup in the three looks, at two window sizes, for looking at the game.
# Usage: tools/showcase.sh [OUT_DIR]   (starts its own Xvfb when no display is set)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-artifacts/showcase}
dotnet build -c Release tools/Showcase -v q -nologo >/dev/null
if [ -z "${DISPLAY:-}" ]; then
  disp=:$(( 700 + RANDOM % 200 ))
  Xvfb "$disp" -screen 0 1280x2000x24 -nolisten tcp >/dev/null 2>&1 &
  xpid=$!
  trap 'kill $xpid' EXIT
  sleep 1
  export DISPLAY=$disp
fi
for size in ${SHOWCASE_SIZES:-540x960 1080x1920 1920x1080}; do
  dotnet tools/Showcase/bin/Release/net10.0/Showcase.dll "$out/$size" "$size" 2>/dev/null
done
