# The game's Release publishes, shared by scripts/package.sh and scripts/publish-check.sh (sourced by
# them, not run). The caller defines fail MESSAGE, which prints its verdict and exits.

export DEBIAN_FRONTEND=noninteractive DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

game_project=src/Vexlune/Vexlune.csproj

publishing_now() { date +%s.%N; }
publishing_seconds_since() { awk -v a="$1" -v b="$(publishing_now)" 'BEGIN { printf "%.0f", b - a }'; }

# install_or_fail WHAT WHY PACKAGE...: something the scripts need is missing. Run as root on Debian, the
# packages are installed (saying "installing WHAT"); anywhere else the script fails with WHY and the
# command that would install them.
install_or_fail() {
    local what="$1" why="$2"
    shift 2
    if [[ $(id -u) == 0 ]] && command -v apt-get >/dev/null; then
        echo "installing $what"
        apt-get update -qq
        apt-get install -y -qq --no-install-recommends "$@" >/dev/null
    else
        fail "$why (Debian: apt-get install $*)"
    fi
}

# version_line VERSION: what `vexlune --version` prints when built from this clone: the version and the
# commit's first 12 hex digits (the version alone outside a clone).
version_line() {
    local commit
    commit="$(git rev-parse HEAD 2>/dev/null || true)"
    if [[ -n $commit ]]; then
        echo "$1 (commit ${commit:0:12})"
    else
        echo "$1"
    fi
}

ensure_dotnet() {
    command -v dotnet >/dev/null || fail "the .NET 10 SDK is needed (dotnet is not on PATH)"
}

# The native compiler links with clang and against zlib: installed here when missing, as root on Debian.
ensure_native_toolchain() {
    if command -v clang >/dev/null && [[ -e /usr/include/zlib.h ]]; then
        return 0
    fi
    install_or_fail "clang and zlib1g-dev for the native publish" "the native publish needs clang and zlib's headers" clang zlib1g-dev
}

# publish_game NAME RID OUT LOG [properties...]: a Release publish of the game for RID into OUT. It must
# succeed, and MSBuild's own summary must count 0 warnings. The clean first makes the trimmer and the
# native compiler really run: an up-to-date earlier publish would skip them, and with them their
# warnings. Sets published_seconds.
publish_game() {
    local name="$1" rid="$2" out="$3" log="$4" start warnings
    shift 4
    start="$(publishing_now)"
    dotnet msbuild "$game_project" -restore -t:Clean -p:Configuration=Release -p:RuntimeIdentifier="$rid" \
        "$@" -tl:off -v:quiet > "$log" 2>&1 \
        || { cat "$log" >&2; fail "could not clean the earlier $rid Release build"; }
    if ! dotnet publish "$game_project" -c Release -r "$rid" -p:TreatWarningsAsErrors=true \
        -p:TrimmerSingleWarn=false -tl:off -clp:Summary -o "$out" "$@" >> "$log" 2>&1; then
        grep -E "(error|warning) [A-Z]+[0-9]+" "$log" | sort -u >&2 || tail -n 30 "$log" >&2
        fail "the $name publish did not build (its errors are above)"
    fi
    warnings="$(sed -n 's/^ *\([0-9][0-9]*\) Warning(s)$/\1/p' "$log" | tail -n 1)"
    [[ -n $warnings ]] || { tail -n 30 "$log" >&2; fail "the $name publish printed no warning count"; }
    if [[ $warnings != 0 ]]; then
        grep -E "warning" "$log" | sort -u >&2 || true
        fail "the $name publish raised $warnings warning(s) (above)"
    fi
    published_seconds="$(publishing_seconds_since "$start")"
}
