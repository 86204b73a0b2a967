#!/usr/bin/env bash
# Takes the README's screenshots from real windowed runs on a virtual screen, by replaying the input
# files in docs/shots/ with a fixed seed and frame time, so every run draws the same pictures.
# Needs the .NET SDK, xvfb-run (package xvfb, with xauth) and Mesa's GL drivers.
#   docs/shots/play.input  was recorded from `vexlune --headless --autoplay --seed 3 --record ...`, and
#   docs/shots/hazard-patterns.input from the same run played on (its frame-time lines left out)
#   docs/shots/miss.input, give-up.input, miss-wall.input, new-best.input, focus.input, assists.input,
#   your-play.input and watch-best.input are written by hand; your-play.record is the record it shows.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Vexlune -c Release --nologo -v quiet
mkdir -p docs
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/alsa.conf"
export ALSA_CONFIG_PATH="$work/alsa.conf" LP_NUM_THREADS=0

# shot NAME FRAMES PREFS [options...]: one fresh data folder per picture.
shot() {
    local name="$1" frames="$2" prefs="$3"
    shift 3
    local data="$work/$name"
    mkdir -p "$data"
    printf '%s\n' "$prefs" > "$data/prefs.json"
    [[ -f "docs/shots/$name.record" ]] && cp "docs/shots/$name.record" "$data/play-record.txt"
    xvfb-run -a -s "-screen 0 1280x1024x24" \
        dotnet src/Vexlune/bin/Release/net10.0/vexlune.dll \
        --frames "$frames" --frame-time 0.016666666666666666 --window-size 540x960 --mute \
        --data-dir "$data" --screenshot "docs/$name.png" --force "$@" > "$work/$name.log" 2>&1 \
        || { cat "$work/$name.log" >&2; exit 1; }
    echo "wrote docs/$name.png"
}

returning='{"IsFirstTime": 1, "Sound": 1, "Music": 1}'
shot menu 90 "$returning" --seed 3
shot hold 830 "$returning" --seed 3 --input docs/shots/play.input
shot catch 215 "$returning" --seed 3 --input docs/shots/play.input
shot continue 300 "$returning" --seed 4 --input docs/shots/miss.input
shot miss-wall 200 "$returning" --seed 4 --input docs/shots/miss-wall.input
shot end-menu 620 '{"IsFirstTime": 1, "Sound": 1, "Music": 1, "Ads": 1}' --seed 4 --input docs/shots/give-up.input
shot new-best 726 '{"IsFirstTime": 1, "Sound": 1, "Music": 1, "Ads": 1}' --seed 4 --input docs/shots/new-best.input
shot focus 260 "$returning" --seed 3 --input docs/shots/focus.input
shot assists 100 "$returning" --seed 3 --input docs/shots/assists.input
shot hazard-patterns 3700 '{"IsFirstTime": 1, "Sound": 1, "Music": 1, "StripedHazards": 1}' --seed 3 --input docs/shots/hazard-patterns.input
shot your-play 90 "$returning" --seed 3 --input docs/shots/your-play.input
shot watch-best 1000 '{"IsFirstTime": 1, "Sound": 1, "Music": 1, "Ads": 1}' --seed 4 --input docs/shots/watch-best.input
cp docs/catch.png docs/screenshot.png
