#!/usr/bin/env bash
# The window benchmarks of one or more builds, in alternating rounds on one display, with a bare raylib window as
# the baseline: start-up, title ready, frames (busiest and title against a clear-only frame), idle share of a core,
# resident memory. Prints the median of each figure per build with its spread over the runs (lowest and highest),
# and the start-up and memory figures against the bare window's of the same run.
# Usage: bench/window.sh [-r ROUNDS] [-c CPUS] NAME=path/to/Pathora.dll[,VAR=VALUE...] [NAME=...]
#   (needs Xvfb; starts its own display)
# -c pins the games, the bare window and the display to those cores (taskset's list, e.g. 10-13), so each side of
# the comparison is scheduled alike on a shared machine. VAR=VALUE after the path is that build's environment, e.g.
# ja=Pathora.dll,LANG=ja_JP.UTF-8 for a Japanese desktop; every run starts from the same English desktop otherwise.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=3 cpus=
while [ $# -gt 0 ]; do
  case $1 in
    -r) rounds=$2; shift 2 ;;
    -c) cpus=$2; shift 2 ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { echo "usage: $0 [-r ROUNDS] [-c CPUS] NAME=Pathora.dll[,VAR=VALUE...] ..." >&2; exit 2; }
pin=()
[ -z "$cpus" ] || pin=(taskset -c "$cpus")
dotnet build -c Release bench/BareWindow -v q -nologo >/dev/null
out=$(mktemp -d)
display_pin=("${pin[@]}")
. bench/display.sh "$out"
run() { # name dll,VAR=VALUE... args...
  local name=$1 build=$2; shift 2
  local dll=${build%%,*} vars=()
  [ "$dll" = "$build" ] || IFS=, read -r -a vars <<< "${build#*,}"
  local data; data=$(mktemp -d)
  env -u LANGUAGE -u LC_ALL -u LC_MESSAGES LANG=en_US.UTF-8 "${vars[@]}" "${pin[@]}" timeout -k 5 300 dotnet "$dll" --data-dir "$data" "$@" 2>/dev/null \
    | grep -E '^[a-z0-9-]+ [0-9.]+$' >> "$out/$name" || true
  rm -rf "$data"
}
echo "load average at the start: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
for r in $(seq "$rounds"); do
  for entry in "$@"; do
    name=${entry%%=*} dll=${entry#*=}
    for _ in 1 2 3; do run "$name" "$dll" --bench startup; done
    run "$name" "$dll" --bench ready
    run "$name" "$dll" --bench frames
    run "$name" "$dll" --bench idle
    run "$name" "$dll" --bench memory
  done
  for _ in 1 2 3; do "${pin[@]}" dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll >> "$out/bare"; done
  "${pin[@]}" dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll --rss >> "$out/bare"
  echo "round $r of $rounds done, load average $(cut -d' ' -f1-3 /proc/loadavg)" >&2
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
