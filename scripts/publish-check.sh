#!/usr/bin/env bash
# Publishes the game trimmed, and builds the Linux package (the game compiled ahead of time to a native
# executable) with scripts/package.sh; both publishes with warnings as errors, and neither may raise a
# single warning. The package is installed with its install.sh into a scratch home, its menu entry
# validated (where desktop-file-validate is installed) and its command asked for its version. Then three
# seeded headless autoplay runs (the last a million frames long) are replayed on the normal build, the
# trimmed build and the installed package: each run's output must match the normal build's line for line
# (only the data folder's path differs), and its recording byte for byte. Under a display or xvfb-run the installed game also opens its window for a moment. Last,
# uninstall.sh must take away all that install.sh placed. The last line printed says "publish-check:
# passed ..." or "publish-check: FAILED: ...", and the exit code agrees.
# Needs the .NET SDK; the native publish also needs clang and zlib's headers, installed here when
# missing and run as root on Debian.
set -euo pipefail
cd "$(dirname "$0")/.."

fail() { echo "publish-check: FAILED: $*"; exit 1; }
# shellcheck source=scripts/lib/publishing.sh
source scripts/lib/publishing.sh

ensure_dotnet
ensure_native_toolchain

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/alsa.conf"
export ALSA_CONFIG_PATH="$work/alsa.conf"

mib() { awk -v n="$1" 'BEGIN { printf "%.1f MiB", n / 1048576 }'; }

publish_game trimmed linux-x64 "$work/trimmed" "$work/trimmed.publish.log" -p:SelfContained=true -p:PublishTrimmed=true
trimmed_seconds="$published_seconds"
trimmed_size="$(du -sb "$work/trimmed" | cut -f1)"

start="$(publishing_now)"
bash scripts/package.sh --out "$work/dist" linux-x64 > "$work/package.log" 2>&1 \
    || { cat "$work/package.log" >&2; fail "the Linux package did not build (above)"; }
package_seconds="$(publishing_seconds_since "$start")"
archive="$(ls "$work/dist"/vexlune-*-linux-x64.tar.gz)"
version="$(dotnet msbuild "$game_project" -getProperty:Version)"

# The package as a player meets it: unpacked, installed with its own script into a home of its own.
home="$work/home"
mkdir -p "$work/unpacked" "$home"
tar -C "$work/unpacked" -xzf "$archive"
HOME="$home" XDG_DATA_HOME="" sh "$work/unpacked/vexlune-$version-linux-x64/install.sh" > "$work/install.log" 2>&1 \
    || { cat "$work/install.log" >&2; fail "install.sh did not install the package"; }
installed="$home/.local/bin/vexlune"
native_size="$(stat -c %s "$(readlink -f "$installed")")"
[[ $("$installed" --version) == "$(version_line "$version")" ]] || fail "the installed game does not say it is $(version_line "$version")"
entry="$home/.local/share/applications/org.vexlune.Vexlune.desktop"
metainfo="$home/.local/share/metainfo/org.vexlune.Vexlune.metainfo.xml"
if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$entry" || fail "the installed menu entry does not validate (above)"
    entry_check="its menu entry validates"
else
    entry_check="menu entry not validated (no desktop-file-validate)"
fi
if command -v appstreamcli >/dev/null; then
    # --no-net: the screenshots' addresses are not fetched.
    appstreamcli validate --no-net "$metainfo" > "$work/metainfo.log" 2>&1 \
        || { cat "$work/metainfo.log" >&2; fail "the installed software-centre metadata does not validate"; }
    entry_check="$entry_check, its metadata validates"
else
    entry_check="$entry_check, metadata not validated (no appstreamcli)"
fi
echo "trimmed publish: 0 warnings, ${trimmed_seconds} s, folder $(mib "$trimmed_size")"
echo "linux package: 0 warnings, ${package_seconds} s, $(basename "$archive") $(mib "$(stat -c %s "$archive")"), executable $(mib "$native_size"); installed, $entry_check"

dotnet build "$game_project" -c Release -tl:off -v quiet > "$work/normal.build.log" 2>&1 \
    || { tail -n 30 "$work/normal.build.log" >&2; fail "the normal Release build did not build"; }

runs=(
    "short|--headless --mute --autoplay --seed 5 --frames 3000"
    "long|--headless --mute --autoplay --autoplay-mistakes 0.3 --seed 9 --frames 100000"
    # Far up the course (about 10 000 circles), where single precision once made the builds part.
    "far|--headless --mute --autoplay --autoplay-mistakes 0.02 --seed 3 --frames 1000000"
)
builds=(normal trimmed installed)

# launch BUILD RUN ARGS...: the run in the background, with its own fresh data folder.
launch() {
    local build="$1" run="$2"
    shift 2
    local data="$work/data-$build-$run"
    mkdir -p "$data"
    case $build in
        normal) set -- dotnet run -c Release --no-build --project src/Vexlune -- "$@" ;;
        installed) set -- "$installed" "$@" ;;
        *) set -- "$work/$build/vexlune" "$@" ;;
    esac
    timeout 600 "$@" --data-dir "$data" --record "$work/$build-$run.rec" > "$work/$build-$run.out" 2> "$work/$build-$run.err" &
    pids+=("$!")
    names+=("$build-$run")
}

pids=() names=()
for entry in "${runs[@]}"; do
    run="${entry%%|*}"
    read -r -a args <<< "${entry#*|}"
    for build in "${builds[@]}"; do launch "$build" "$run" "${args[@]}"; done
done
for i in "${!pids[@]}"; do
    if ! wait "${pids[$i]}"; then
        cat "$work/${names[$i]}.err" >&2
        fail "the ${names[$i]} run did not finish cleanly (its errors are above)"
    fi
done

finals=()
for entry in "${runs[@]}"; do
    run="${entry%%|*}"
    for build in "${builds[@]}"; do
        # The data folder is the one thing that differs between runs by design.
        sed "s|$work/data-$build-$run|<data>|g" "$work/$build-$run.out" > "$work/$build-$run.masked"
    done
    final="$(grep '^autoplay:' "$work/normal-$run.masked" | tail -n 1)"
    [[ -n $final ]] || fail "the normal $run run printed no autoplay line"
    for build in trimmed installed; do
        if ! diff -q "$work/normal-$run.masked" "$work/$build-$run.masked" >/dev/null; then
            diff "$work/normal-$run.masked" "$work/$build-$run.masked" | head -n 20 >&2 || true
            fail "the $build build's $run run differs from the normal build's (first differences above)"
        fi
        # What was played, frame by frame: the same summary could hide two different games.
        cmp "$work/normal-$run.rec" "$work/$build-$run.rec" >&2 \
            || fail "the $build build's $run run recorded other input than the normal build's"
    done
    echo "$run run, identical on all three builds: $final"
    finals+=("${final#autoplay: }")
done

# The tests' reference kept run (kept by a normal build on a machine with every vector instruction) plays
# out to its own score and ball path on each build, and on the normal build with the processor's vector
# instructions left unused, as on an older machine: a best run is watched on whatever build and machine.
simulation="$(sed -n 's/.*const int Number = \([0-9]*\);.*/\1/p' src/Vexlune/replay/SimulationVersion.cs)"
kept_run="tests/Vexlune.Tests/References/kept-run-simulation-$simulation.txt"
[[ -f $kept_run ]] || fail "no reference kept run at $kept_run"
for build in normal plain trimmed installed; do
    case $build in
        normal) replayer=(src/Vexlune/bin/Release/net10.0/vexlune) ;;
        plain) replayer=(env DOTNET_EnableHWIntrinsic=0 src/Vexlune/bin/Release/net10.0/vexlune) ;;
        installed) replayer=("$installed") ;;
        *) replayer=("$work/$build/vexlune") ;;
    esac
    mkdir -p "$work/data-kept-$build"
    said="$(timeout 300 "${replayer[@]}" --replay "$kept_run" --headless --mute --data-dir "$work/data-kept-$build" \
        --probe-url http://127.0.0.1:9/ 2>&1 | tail -n 1)" || true
    [[ $said == *", as kept" ]] || fail "the $build build does not play the reference kept run as it was kept: $said"
done
echo "kept run of simulation $simulation, as kept on every build and without vector instructions: ${said#replay: }"

# The installed game in a window, when there is a screen to open it on: raylib's library and the fonts
# are found through the command's link, and the first frame is drawn.
window_check="no window opened (no display and no xvfb-run)"
windowed=("$installed" --mute --verbose --frames 120 --data-dir "$work/data-window" --screenshot "$work/window.png")
if [[ -n ${DISPLAY:-} ]]; then
    timeout 120 "${windowed[@]}" > "$work/window.out" 2>&1 || { cat "$work/window.out" >&2; fail "the installed game did not run in a window"; }
elif command -v xvfb-run >/dev/null; then
    timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" "${windowed[@]}" > "$work/window.out" 2>&1 \
        || { cat "$work/window.out" >&2; fail "the installed game did not run in a window"; }
fi
if [[ -e $work/window.out ]]; then
    first_frame="$(grep -o 'first frame shown [0-9]* ms after start' "$work/window.out" | head -n 1)"
    [[ -n $first_frame && -s $work/window.png ]] || { cat "$work/window.out" >&2; fail "the installed game showed no frame in its window"; }
    window_check="its window showed frames ($first_frame)"
fi

HOME="$home" XDG_DATA_HOME="" sh "$home/.local/lib/vexlune/uninstall.sh" > "$work/uninstall.log" 2>&1 \
    || { cat "$work/uninstall.log" >&2; fail "uninstall.sh failed"; }
left="$(find "$home" -name '*vexlune*')"
[[ -z $left ]] || fail "uninstall.sh left $left"

echo "publish-check: passed: trimmed and native publishes raise 0 warnings, the installed package and the trimmed build replay the normal build exactly, output and recording (${finals[0]} | ${finals[1]} | ${finals[2]}), every build plays the reference kept run as kept, $window_check, and uninstall.sh takes it all away"
