#!/usr/bin/env bash
# The window benchmarks of one or more builds, in alternating rounds on one display, with a bare raylib window as
# the baseline: start-up, title ready, frames (busiest and title against a clear-only frame), idle share of a core,
# resident memory. Prints the median of each figure per build with its spread over the runs (lowest and highest),
# and the start-up and memory figures against the bare window's of the same run.
# Usage: bench/window.sh [-r ROUNDS] NAME=path/to/Pathora.dll [NAME=...]   (needs Xvfb; starts its own display)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=3
if [ "${1:-}" = "-r" ]; then rounds=$2; shift 2; fi
[ $# -gt 0 ] || { echo "usage: $0 [-r ROUNDS] NAME=Pathora.dll ..." >&2; exit 2; }
dotnet build -c Release bench/BareWindow -v q -nologo >/dev/null
out=$(mktemp -d)
. bench/display.sh "$out"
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
. bench/figures.sh
for f in "$out"/*; do table "$(basename "$f")" range; done
echo "== against the bare window of the same run (medians)"
bare_first=$(values bare first-frame-ms | median)
bare_rss=$(values bare rss-mb | median)
for entry in "$@"; do
  name=${entry%%=*}
  for key in first-frame-ms rss-mb-20-expert rss-mb-20-expert-rest; do
    base=$bare_first; [ "$key" = first-frame-ms ] || base=$bare_rss
    awk -v n="$name" -v k="$key" -v g="$(values "$name" "$key" | median)" -v b="$base" 'BEGIN { printf "%-8s %-28s %.2fx\n", n, k, g / b }'
  done
done
