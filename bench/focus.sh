#!/usr/bin/env bash
# The game-thread cost of a focus change with the desktop's notification service on a private session bus (dunst).
# Usage: bench/focus.sh   (needs dbus-daemon, dunst and Xvfb; extra arguments go to BenchmarkDotNet)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release bench/Pathora.Bench -v q -nologo >/dev/null
disp=:$(( 700 + RANDOM % 200 ))
Xvfb "$disp" -screen 0 640x480x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
read -r addr bpid < <(dbus-daemon --session --fork --print-address=1 --print-pid=1 | tr '\n' ' ') || true
export DBUS_SESSION_BUS_ADDRESS=$addr
sleep 0.5
DISPLAY=$disp dunst -config /dev/null >/dev/null 2>&1 &
dpid=$!
trap 'kill $dpid $bpid $xpid 2>/dev/null' EXIT
sleep 0.5
dotnet bench/Pathora.Bench/bin/Release/net10.0/Pathora.Bench.dll --filter '*FocusBenchmarks*' "$@"
