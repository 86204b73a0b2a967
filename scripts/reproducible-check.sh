#!/usr/bin/env bash
# Builds the Linux packages (scripts/package.sh linux-x64) twice, from two clones of the last commit at
# two different paths of different lengths, and checks that the archives, the debug archive and the .deb
# come out identical byte for byte. The first clone's packages are kept in OUT for later checks. With
# --all the first clone builds the Windows and macOS packages too, so their own checks run (package.sh
# looks inside their executables as the archives hold them).
# Usage: scripts/reproducible-check.sh [--all] OUT
# The last line says "reproducible-check: passed ..." or "reproducible-check: FAILED: ...", and the exit
# code agrees.
set -euo pipefail
cd "$(dirname "$0")/.."

fail() { echo "reproducible-check: FAILED: $*"; exit 1; }
others=()
if [[ ${1:-} == --all ]]; then
    others=(win-x64 osx-arm64 osx-x64)
    shift
fi
[[ $# == 1 && -n $1 ]] || fail "give the folder to keep the packages in"
mkdir -p "$1"
out="$(cd "$1" && pwd)"
# shellcheck source=scripts/lib/publishing.sh
source scripts/lib/publishing.sh

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
start="$(publishing_now)"
clones=("$work/a/vexlune" "$work/somewhere/much/deeper/than/the/first/one/vexlune")
pids=()
for i in 0 1; do
    git clone -q --no-hardlinks . "${clones[$i]}"
    targets=(linux-x64)
    ((i == 1)) || targets+=("${others[@]}")
    bash "${clones[$i]}/scripts/package.sh" --out "$work/dist-$i" "${targets[@]}" > "$work/package-$i.log" 2>&1 &
    pids+=("$!")
done
for i in 0 1; do
    wait "${pids[$i]}" || { cat "$work/package-$i.log" >&2; fail "the package did not build in ${clones[$i]}"; }
done

compared=()
for file in "$work/dist-1"/*; do
    name="$(basename "$file")"
    [[ -f $work/dist-0/$name ]] || fail "$name was built in one clone only"
    # The first clone's checksums list the other systems' packages too.
    [[ $name == SHA256SUMS && ${#others[@]} -gt 0 ]] && continue
    cmp -s "$work/dist-0/$name" "$file" || fail "$name differs between the builds from ${clones[0]} and ${clones[1]}"
    compared+=("$name")
done
((${#compared[@]} >= 3)) || fail "only ${compared[*]} were built"
for i in 0 1; do
    (cd "$work/dist-$i" && sha256sum -c --quiet SHA256SUMS) || fail "the checksums in SHA256SUMS do not match the packages"
done
cp "$work/dist-0"/* "$out/"
checked=""
((${#others[@]} == 0)) || checked="; $(grep -c '' < <(grep -h ' (win-x64)\| (osx-' "$work/package-0.log")) executables of other systems checked inside their archives: $(grep -h ' (win-x64)\| (osx-' "$work/package-0.log" | cut -d: -f1 | tr '\n' ' ')"
echo "reproducible-check: passed in $(publishing_seconds_since "$start") s: ${compared[*]} identical from two clone paths$checked"
