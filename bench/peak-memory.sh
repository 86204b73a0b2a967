#!/usr/bin/env bash
# Peak resident memory (the kernel's high-water mark, GNU time's %M) of whole windowed runs, interleaved
# round by round. Each NAME=COMMAND is one run a round: a game build (a command ending in vexlune or
# vexlune.dll) plays as a returning player under the autoplayer for 1800 frames (30 s at 60 frames a
# second) in a 540 x 960 window from a fresh data folder; anything else, such as a bare window
# (bench/Vexlune.BareWindow SECONDS), runs as given. Needs GNU time (Debian: apt-get install time).
# Run it under one xvfb-run, so the X server is not among the processes measured:
#   LP_NUM_THREADS=0 ALSA_CONFIG_PATH=/tmp/alsa-null.conf xvfb-run -a -s "-screen 0 1280x1024x24" \
#       bench/peak-memory.sh 3 game=/tmp/vx-after-aot/vexlune bare="/tmp/vx-bare-aot/Vexlune.BareWindow 30"
set -euo pipefail
rounds=$1
shift
for r in $(seq "$rounds"); do
    line="round $r:"
    for run in "$@"; do
        name=${run%%=*}
        command=${run#*=}
        data=$(mktemp -d)
        echo '{"IsFirstTime": 1, "Sound": 1, "Music": 1}' > "$data/prefs.json"
        read -r -a words <<< "$command"
        if [[ ${words[-1]} == *vexlune || ${words[-1]} == *vexlune.dll ]]; then
            words+=(--autoplay --frames 1800 --seed 7 --window-size 540x960 --data-dir "$data")
        fi
        /usr/bin/time -o "$data.time" -f "%M" "${words[@]}" > /dev/null 2>&1 || line="$line ($name failed)"
        line="$line $name $(( $(tail -n 1 "$data.time") / 1024 )) MiB"
        rm -rf "$data" "$data.time"
    done
    echo "$line"
done
