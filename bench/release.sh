#!/usr/bin/env bash
# Release benchmark, in one run: the size of each package (folder unpacked and archive), trimmed and untrimmed,
# and the start-up (process start to the first presented frame) of the trimmed and the untrimmed Linux release
# against a bare raylib window, measured in alternating rounds so that the machine's load falls on all three alike.
# Usage: bench/release.sh [rounds]   (needs Xvfb; starts its own display; builds into a temporary folder)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-15}
out=$(mktemp -d)
trap 'rm -rf "$out"; [ -n "${xpid:-}" ] && kill $xpid' EXIT
kb() { du -sk "$1" | cut -f1; }
printf '%-10s %10s %10s %12s %12s\n' "package" "folder MB" "archive MB" "untrimmed MB" "archive MB"
for rid in linux-x64 win-x64 osx-arm64 osx-x64; do
  bash tools/package.sh "$rid" "$out/trimmed" >/dev/null 2>"$out/log"
  PATHORA_TRIM=0 bash tools/package.sh "$rid" "$out/full" >/dev/null 2>>"$out/log"
  name=$(ls "$out/trimmed" | grep -E "^Pathora-.*-$rid$")
  a=$(ls "$out/trimmed" | grep -E "^Pathora-.*-$rid\.(zip|tar\.gz)$")
  printf '%-10s %10.1f %10.1f %12.1f %12.1f\n' "$rid" \
    "$(echo "$(kb "$out/trimmed/$name") / 1024" | bc -l)" "$(echo "$(kb "$out/trimmed/$a") / 1024" | bc -l)" \
    "$(echo "$(kb "$out/full/$name") / 1024" | bc -l)" "$(echo "$(kb "$out/full/$a") / 1024" | bc -l)"
done

dotnet build -c Release bench/BareWindow -v q -nologo >/dev/null
disp=:$(( 500 + RANDOM % 200 ))
Xvfb "$disp" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
sleep 1
export DISPLAY=$disp LP_NUM_THREADS=${LP_NUM_THREADS:-2}
trimmed=$(ls -d "$out"/trimmed/Pathora-*-linux-x64)
full=$(ls -d "$out"/full/Pathora-*-linux-x64)
first() { "$@" | awk '/^first-frame-ms/ {print $2}'; }
: > "$out/t"; : > "$out/f"; : > "$out/b"
for _ in $(seq "$rounds"); do
  first "$trimmed/Pathora" --data-dir "$out/d1" --bench startup >> "$out/t"
  first "$full/Pathora" --data-dir "$out/d2" --bench startup >> "$out/f"
  first dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll >> "$out/b"
done
median() { sort -n "$1" | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
t=$(median "$out/t"); f=$(median "$out/f"); b=$(median "$out/b")
echo "rounds: $rounds (alternating), LP_NUM_THREADS=$LP_NUM_THREADS"
echo "bare raylib window, first frame:        $b ms (median)"
echo "trimmed Linux release, first frame:     $t ms (median)"
echo "untrimmed Linux release, first frame:   $f ms (median)"
awk -v t="$t" -v f="$f" -v b="$b" 'BEGIN { printf "trimmed %.2fx and untrimmed %.2fx the bare window; trimmed/untrimmed %.2f\n", t / b, f / b, t / f }'
