#!/usr/bin/env bash
# The first seconds of a windowed launch, frame by frame: for each launch the longest frame after the
# first (the first is loading, drawn before the window shows) and how many frames in the first 5 s took
# longer than two display frames (33 ms). The frame lengths are the game's own, from a --record file
# ("FRAME time SECONDS": frame N's line holds the length of the pass before it). Each BUILD is a vexlune
# command (an executable, or "dotnet PATH/vexlune.dll"); every launch starts from a fresh data folder
# holding a returning player's preferences, in a 540 x 960 window; the builds take turns, round by round.
# --clicks plays too: presses and releases in the window from the moment it shows (a hold, a shot, every
# 0.8 s). --bare PATH adds the bare window bench/Vexlune.BareWindow (its --frame-times) to every round,
# the baseline of what the machine and the software renderer alone give. Run it under one xvfb-run with
# the silent sound device and one rasteriser thread:
#   LP_NUM_THREADS=0 ALSA_CONFIG_PATH=/tmp/alsa-null.conf xvfb-run -a -s "-screen 0 1280x1024x24" \
#       bench/first-frames.sh 10 --clicks --bare bench/Vexlune.BareWindow/bin/Release/net10.0/Vexlune.BareWindow \
#       before=/tmp/vx-before/vexlune after=/tmp/vx-after/vexlune
set -euo pipefail
rounds=$1
shift
clicks=no
bare=
builds=()
while (($#)); do
    case $1 in
        --clicks) clicks=yes ;;
        --bare) bare=$2; shift ;;
        *) builds+=("$1") ;;
    esac
    shift
done
((${#builds[@]})) || { echo "usage: first-frames.sh ROUNDS [--clicks] [--bare PATH] NAME=BUILD..." >&2; exit 2; }
seconds=5
over_ms=33
results=$(mktemp)
trap 'rm -f "$results"' EXIT

# stats NAME: reads "MS" lines (the frames after the first, in order) and adds one result line: the
# name, the longest frame, the frames over the limit, the longest against this round's bare window, and
# which frame the longest was (the first after the loading one is 1).
stats() {
    awk -v name="$1" -v limit="$seconds" -v over="$over_ms" -v bare="${bare_worst:-0}" '
        { t += $1 / 1000; if (t > limit) exit; if ($1 > worst) { worst = $1; at = NR } if ($1 > over) n++ }
        END { printf "%s %.1f %d %.2f %d\n", name, worst, n, (bare > 0 ? worst / bare : 0), at }' >> "$results"
    tail -1 "$results"
}

play() {
    local window
    window=$(xdotool search --sync --onlyvisible --pid "$1" 2>/dev/null | tail -1) || return 0
    xdotool mousemove --window "$window" 270 600 >/dev/null 2>&1 || return 0
    for _ in 1 2 3 4 5; do
        xdotool mousedown 1 sleep 0.3 mouseup 1 sleep 0.5 >/dev/null 2>&1 || return 0
    done
}

for ((round = 1; round <= rounds; round++)); do
    if [[ -n $bare ]]; then
        bare_worst=
        "$bare" --frame-times "$seconds" | awk '$1 == "frame" { print $3 }' | stats bare
        bare_worst=$(tail -1 "$results" | awk '{ print $2 }')
    fi
    # A different build first each round.
    for ((k = 0; k < ${#builds[@]}; k++)); do
        run=${builds[(k + round) % ${#builds[@]}]}
        name=${run%%=*}
        read -r -a command <<< "${run#*=}"
        data=$(mktemp -d)
        echo '{"IsFirstTime": 1, "Sound": 1, "Music": 1}' > "$data/prefs.json"
        "${command[@]}" --data-dir "$data" --window-size 540x960 --frames 400 --record "$data/run.txt" > "$data/out.txt" 2>&1 &
        pid=$!
        if [[ $clicks == yes ]]; then play $pid; fi
        wait $pid || echo "$name: exit code $? (see its log)" >&2
        awk '$2 == "time" && $1 >= 2 { print $3 * 1000 }' "$data/run.txt" | stats "$name"
        rm -rf "$data"
    done
done

echo
echo "launches, longest frame after the first (ms: min / median / max), frames over $over_ms ms in the first $seconds s (total, launches with any)"
for name in $(awk '{ print $1 }' "$results" | sort -u); do
    ratios=$(awk -v name="$name" '$1 == name { print $4 }' "$results" | sort -n | awk '{ r[NR] = $1 } END { printf "%.2f", (NR % 2) ? r[(NR + 1) / 2] : (r[NR / 2] + r[NR / 2 + 1]) / 2 }')
    awk -v name="$name" '$1 == name { print $2, $3 }' "$results" | sort -n | awk -v name="$name" -v ratio="$ratios" '
        { w[NR] = $1; over += $2; if ($2 > 0) with++ }
        END {
            m = (NR % 2) ? w[(NR + 1) / 2] : (w[NR / 2] + w[NR / 2 + 1]) / 2
            printf "%-12s %3d launches  %6.1f / %6.1f / %6.1f ms  %3d over, in %d launches", name, NR, w[1], m, w[NR], over, with
            if (name != "bare" && ratio > 0) printf "  (median %.2f x the bare window)", ratio
            printf "\n"
        }'
done
