#!/usr/bin/env bash
# CPU of whole windowed game processes in four states, from the kernel's per-thread tick counts
# (/proc/PID/task/*/stat, 100 ticks a second of one core): at the main menu, playing, paused (Escape)
# and minimised (a window manager's iconify, so openbox must be installed). Also the main thread's
# wake-ups a second (its context switches). Each BUILD is a vexlune executable; every run starts from a
# fresh data folder holding a returning player's preferences, in a 540 x 960 window. Run it under one
# xvfb-run with the silent sound device:
#   LP_NUM_THREADS=0 ALSA_CONFIG_PATH=/tmp/alsa-null.conf xvfb-run -a -s "-screen 0 1280x1024x24" \
#       bench/idle-cost.sh 10 before=/tmp/vx-before/vexlune after=/tmp/vx-after/vexlune
set -euo pipefail
seconds=$1
shift
openbox >/dev/null 2>&1 &
wm=$!
trap 'kill $wm 2>/dev/null' EXIT
sleep 1
ticks() { local t=0 a; for f in /proc/$1/task/*/stat; do read -r -a a < "$f" || continue; ((t += a[13] + a[14])); done; echo $t; }
wakes() { awk '/ctxt_switches/ { s += $2 } END { print s }' "/proc/$1/task/$1/status"; }
for run in "$@"; do
    name=${run%%=*}
    build=${run#*=}
    data=$(mktemp -d)
    echo '{"IsFirstTime": 1, "Sound": 1, "Music": 1}' > "$data/prefs.json"
    "$build" --data-dir "$data" --window-size 540x960 > "$data/out.txt" 2>&1 &
    pid=$!
    sleep 6
    window=$(xdotool search --pid $pid | tail -1)
    measure() {
        local t0 w0 t1 w1
        t0=$(ticks $pid) w0=$(wakes $pid)
        sleep "$seconds"
        t1=$(ticks $pid) w1=$(wakes $pid)
        printf '%-10s %-10s %5.1f %% of a core, main thread %d wake-ups a second\n' "$name" "$1" \
            "$(echo "($t1 - $t0) / $seconds" | bc -l)" $(((w1 - w0) / seconds))
    }
    measure menu
    xdotool windowactivate --sync "$window" >/dev/null 2>&1 || true
    xdotool key --window "$window" space
    sleep 1
    measure playing
    xdotool key --window "$window" Escape
    sleep 1
    measure paused
    xdotool windowminimize "$window"
    sleep 1
    measure minimised
    kill $pid
    wait $pid || true
    rm -rf "$data"
done
