#!/usr/bin/env bash
# Idle share of a core on the title, measured from outside the game (so any build can be measured, old or new):
# each build in turn is started, left on its title for its entrance, then its process's CPU time is read over a
# long enough window to hold whole rounds of the logo's glow and blinking. Builds alternate; prints each run and
# the median and spread per build.
# Usage: bench/idle.sh [-r ROUNDS] [-s SECONDS] NAME=path/to/Pathora.dll [NAME=...]   (needs Xvfb; starts its own display)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=3 seconds=30
while [ "${1:-}" = "-r" ] || [ "${1:-}" = "-s" ]; do
  [ "$1" = "-r" ] && rounds=$2 || seconds=$2
  shift 2
done
[ $# -gt 0 ] || { echo "usage: $0 [-r ROUNDS] [-s SECONDS] NAME=Pathora.dll ..." >&2; exit 2; }
out=$(mktemp -d)
. bench/display.sh "$out"
ticks=$(getconf CLK_TCK)
cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }
for r in $(seq "$rounds"); do
  for entry in "$@"; do
    name=${entry%%=*} dll=${entry#*=}
    data=$(mktemp -d)
    dotnet "$dll" --data-dir "$data" >/dev/null 2>&1 &
    pid=$!
    sleep 5 # start-up and the title's entrance
    a=$(cpu $pid)
    sleep "$seconds"
    b=$(cpu $pid)
    kill -TERM $pid; wait $pid || true
    rm -rf "$data"
    awk -v a="$a" -v b="$b" -v t="$ticks" -v s="$seconds" 'BEGIN { printf "%.2f\n", 100 * (b - a) / t / s }' >> "$out/$name"
    echo "round $r $name: $(tail -1 "$out/$name") %" >&2
  done
done
for entry in "$@"; do
  name=${entry%%=*}
  sort -n "$out/$name" | awk -v n="$name" '{a[NR]=$1} END {printf "%-8s idle-cpu-title-percent median %s (%s .. %s, n %d)\n", n, (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2), a[1], a[NR], NR}'
done
