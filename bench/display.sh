# Sourced by the benchmark scripts: a private Xvfb display for the run, ended (with the given temporary folder) on exit.
# Usage: . bench/display.sh [TEMPDIR]   (a display_pin array set before, e.g. (taskset -c 10-13), pins the server)
disp=:$(( 500 + RANDOM % 200 ))
${display_pin[@]+"${display_pin[@]}"} Xvfb "$disp" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
display_tmp=${1:-}
trap 'kill $xpid; [ -z "$display_tmp" ] || rm -rf "$display_tmp"' EXIT
sleep 1
export DISPLAY=$disp LP_NUM_THREADS=${LP_NUM_THREADS:-2}
