#!/usr/bin/env bash
# The window benchmarks of one or more builds, in alternating rounds on one display, with a bare raylib window as
# the baseline: start-up, title ready, frames (busiest and title against a clear-only frame), idle share of a core,
# resident memory. Prints the median of each figure per build.
# Usage: bench/window.sh [-r ROUNDS] NAME=path/to/Pathora.dll [NAME=...]   (needs Xvfb; starts its own display)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=3
if [ "${1:-}" = "-r" ]; then rounds=$2; shift 2; fi
[ $# -gt 0 ] || { echo "usage: $0 [-r ROUNDS] NAME=Pathora.dll ..." >&2; exit 2; }
dotnet build -c Release bench/BareWindow -v q -nologo >/dev/null
disp=:$(( 500 + RANDOM % 200 ))
Xvfb "$disp" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
out=$(mktemp -d)
trap 'kill $xpid; rm -rf "$out"' EXIT
sleep 1
export DISPLAY=$disp LP_NUM_THREADS=${LP_NUM_THREADS:-2}
run() { # name dll args...
  local name=$1 dll=$2; shift 2
  local data; data=$(mktemp -d)
  timeout -k 5 300 dotnet "$dll" --data-dir "$data" "$@" 2>/dev/null | grep -E '^[a-z0-9-]+ [0-9.]+$' >> "$out/$name" || true
  rm -rf "$data"
}
for r in $(seq "$rounds"); do
  for entry in "$@"; do
    name=${entry%%=*} dll=${entry#*=}
    for _ in 1 2 3; do run "$name" "$dll" --bench startup; done
    run "$name" "$dll" --bench ready
    run "$name" "$dll" --bench frames
    run "$name" "$dll" --bench idle
    run "$name" "$dll" --bench memory
  done
  for _ in 1 2 3; do dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll >> "$out/bare"; done
  dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll --rss >> "$out/bare"
  echo "round $r of $rounds done" >&2
done
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
for f in "$out"/*; do
  echo "== $(basename "$f")"
  for key in $(awk '{print $1}' "$f" | sort -u); do
    printf "%-36s %s\n" "$key" "$(awk -v k="$key" '$1 == k {print $2}' "$f" | median)"
  done
done
