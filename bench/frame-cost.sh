#!/usr/bin/env bash
# CPU and wall time a frame of whole windowed game processes, at the main menu and playing (under the
# autoplayer), start-up taken out: each case runs twice from a fresh data folder holding a returning
# player's preferences, to frame FIRST and to frame LAST (--frames, with --frame-time 1/60 so both runs
# show the same frames), and the difference of the two runs' user+sys time and wall time is divided by
# LAST - FIRST. With LP_NUM_THREADS=0 Mesa's software renderer draws on the loop's thread, so the CPU a
# frame is what a frame costs to make without a GPU; the wall a frame shows the pacing (1/60 s once the
# limiter holds frames). Run it under one xvfb-run with the silent sound device:
#   LP_NUM_THREADS=0 ALSA_CONFIG_PATH=/tmp/alsa-null.conf xvfb-run -a -s "-screen 0 1280x1024x24" \
#       bench/frame-cost.sh 300 900 before=/tmp/vx-before/vexlune after=/tmp/vx-after/vexlune
set -euo pipefail
first=$1 last=$2
shift 2
run() { # build frames extra... -> "wall cpu" in seconds
    local build=$1 frames=$2 data wall user sys
    shift 2
    data=$(mktemp -d)
    echo '{"IsFirstTime": 1, "Sound": 1, "Music": 1}' > "$data/prefs.json"
    /usr/bin/time -o "$data/time.txt" -f '%e %U %S' "$build" --data-dir "$data" --window-size 540x960 --seed 7 \
        --frame-time 0.0166666667 --frames "$frames" "$@" > /dev/null 2>&1
    read -r wall user sys < "$data/time.txt"
    rm -rf "$data"
    echo "$wall $(echo "$user + $sys" | bc -l)"
}
for entry in "$@"; do
    name=${entry%%=*}
    build=${entry#*=}
    for state in menu playing; do
        extra=()
        [[ $state == playing ]] && extra=(--autoplay)
        read -r w0 c0 <<< "$(run "$build" "$first" "${extra[@]}")"
        read -r w1 c1 <<< "$(run "$build" "$last" "${extra[@]}")"
        printf '%-10s %-8s %6.2f ms of CPU a frame, %6.2f ms of wall a frame\n' "$name" "$state" \
            "$(echo "($c1 - $c0) * 1000 / ($last - $first)" | bc -l)" "$(echo "($w1 - $w0) * 1000 / ($last - $first)" | bc -l)"
    done
done
