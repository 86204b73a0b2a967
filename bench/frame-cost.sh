#!/usr/bin/env bash
# CPU time a frame of whole windowed game processes, at the main menu and playing (under the autoplayer),
# start-up taken out: each case runs twice from a fresh data folder holding a returning player's
# preferences, to frame FIRST and to frame LAST (--frames, with --frame-time 1/60 so both runs show the
# same frames), and the difference of the two runs' user+sys time is divided by LAST - FIRST. With
# LP_NUM_THREADS=0 Mesa's software renderer draws on the loop's thread, so the CPU a frame is what a
# frame costs to make without a GPU, paced or not. (Wall time is no use here: how long a window takes to
# open and close moves by more than the frames between the two runs take.) Run it under one xvfb-run
# with the silent sound device:
#   LP_NUM_THREADS=0 ALSA_CONFIG_PATH=/tmp/alsa-null.conf xvfb-run -a -s "-screen 0 1280x1024x24" \
#       bench/frame-cost.sh 300 900 before=/tmp/vx-before/vexlune after=/tmp/vx-after/vexlune
set -euo pipefail
first=$1 last=$2
shift 2
run() { # build frames extra... -> user+sys seconds
    local build=$1 frames=$2 data user sys
    shift 2
    data=$(mktemp -d)
    echo '{"IsFirstTime": 1, "Sound": 1, "Music": 1}' > "$data/prefs.json"
    /usr/bin/time -o "$data/time.txt" -f "%U %S" "$build" --data-dir "$data" --window-size 540x960 --seed 7 --probe-url http://127.0.0.1:9/ \
        --frame-time 0.0166666667 --frames "$frames" "$@" > /dev/null 2>&1
    read -r user sys < "$data/time.txt"
    rm -rf "$data"
    echo "$user + $sys" | bc -l
}
for entry in "$@"; do
    name=${entry%%=*}
    build=${entry#*=}
    for state in menu playing; do
        extra=()
        [[ $state == playing ]] && extra=(--autoplay)
        c0=$(run "$build" "$first" "${extra[@]}")
        c1=$(run "$build" "$last" "${extra[@]}")
        printf '%-10s %-8s %6.2f ms of CPU a frame\n' "$name" "$state" "$(echo "($c1 - $c0) * 1000 / ($last - $first)" | bc -l)"
    done
done
