#!/usr/bin/env bash
# Start-up benchmark: builds of the game against a bare raylib window, in alternating rounds on one display, on
# pinned cores. Each round starts every build and the bare window twice: once with `--bench startup` (the phase
# marks, process start to the first presented frame, measured inside) and once as a player starts it, watched from
# outside (bench/WindowWatch: process start to the window mapped and to its first pixels; then asked to quit).
# Prints each figure's median with its 10th..90th percentile spread, and the ratios to the bare window's medians.
# Usage: bench/startup.sh [-r ROUNDS] [-c CORES] [NAME=PROGRAM ...]   (needs Xvfb and a C compiler; starts its own display)
# PROGRAM: a Pathora.dll (run with dotnet) or a release folder's Pathora; none: this checkout's Release build.
# CORES (taskset's list, default 12-14) holds the measured programs; the display and the watcher run beside them.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=15 cores=12-14
while [ $# -gt 0 ]; do
  case "$1" in
    -r) rounds=$2; shift 2 ;;
    -c) cores=$2; shift 2 ;;
    *) break ;;
  esac
done
if [ $# -eq 0 ]; then
  dotnet build -c Release src/Pathora -v q -nologo >/dev/null
  set -- game=src/Pathora/bin/Release/net10.0/Pathora.dll
fi
dotnet build -c Release bench/BareWindow -v q -nologo >/dev/null
bare=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
out=$(mktemp -d)
cc -O2 -o "$out/windowwatch" bench/WindowWatch/windowwatch.c -lX11
. bench/display.sh "$out"
start() { case "$1" in *.dll) echo dotnet "$1" ;; *) echo "$1" ;; esac; }
pinned() { taskset -c "$cores" "$@" 2>/dev/null; }
keep() { grep -E '^[a-z0-9-]+ [0-9.]+$' >> "$out/$1" || true; }
load_before=$(cut -d' ' -f1-3 /proc/loadavg)
for r in $(seq "$rounds"); do
  for entry in "$@"; do
    name=${entry%%=*} program=$(start "${entry#*=}")
    # Each build keeps its data folder over the rounds, as a player's second and later starts find theirs.
    mkdir -p "$out/data-$name"
    pinned $program --data-dir "$out/data-$name" --bench startup | keep "$name"
    pinned "$out/windowwatch" $program --data-dir "$out/data-$name" | keep "$name"
  done
  pinned dotnet "$bare" | keep bare
  pinned "$out/windowwatch" dotnet "$bare" --frames 600 | keep bare
  echo "round $r of $rounds done" >&2
done
load_after=$(cut -d' ' -f1-3 /proc/loadavg)
. bench/figures.sh
echo "rounds: $rounds, alternating; cores $cores; LP_NUM_THREADS=$LP_NUM_THREADS; load average before $load_before, after $load_after"
for name in bare $(for e in "$@"; do echo "${e%%=*}"; done); do table "$name" middle; done
echo "== against the bare window of the same run (medians)"
for e in "$@"; do
  name=${e%%=*}
  for key in first-frame-ms window-mapped-ms first-pixels-ms; do
    awk -v n="$name" -v k="$key" -v g="$(values "$name" "$key" | median)" -v b="$(values bare "$key" | median)" \
      'BEGIN { if (g != "" && b > 0) printf "%-10s %-18s %.2fx\n", n, k, g / b }'
  done
done
