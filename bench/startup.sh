#!/usr/bin/env bash
# Start-up benchmark: process start to the first presented frame, the game against a bare raylib window.
# Usage: bench/startup.sh [runs] [release-folder]   (needs Xvfb; starts its own display)
# With a release folder (tools/package.sh linux-x64) its precompiled build is measured in the same run.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-15}
release=${2:-}
dotnet build -c Release src/Pathora -v q -nologo >/dev/null
dotnet build -c Release bench/BareWindow -v q -nologo >/dev/null
. bench/display.sh
data=$(mktemp -d)
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
measure() {
  for _ in $(seq "$runs"); do "$@" | awk '/^first-frame-ms/ {print $2}'; done | median
}
game=$(measure dotnet src/Pathora/bin/Release/net10.0/Pathora.dll --data-dir "$data" --bench startup)
bare=$(measure dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll)
[ -n "$release" ] && rel=$(measure "$release/Pathora" --data-dir "$data" --bench startup)
echo "runs: $runs"
echo "bare raylib window, first frame: ${bare} ms (median)"
echo "Pathora title screen, first frame: ${game} ms (median)"
awk -v g="$game" -v b="$bare" 'BEGIN { printf "ratio: %.2fx\n", g / b }'
if [ -n "$release" ]; then
  echo "Pathora release build, first frame: ${rel} ms (median)"
  awk -v g="$rel" -v b="$bare" -v d="$game" 'BEGIN { printf "release ratio: %.2fx (against the bare window), %.2fx (against the dotnet build)\n", g / b, g / d }'
fi
