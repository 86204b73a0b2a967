#!/usr/bin/env bash
# Proves the Debian package in a clean, minimal Debian 12 root, as a player's machine would meet it:
#   - debootstrap makes the root (minbase: no X11, no OpenGL, no sound library), from the mirror this
#     machine's apt uses;
#   - apt-get install ./vexlune_VERSION_amd64.deb must pull in every library the game needs;
#   - the installed game plays a seeded headless autoplay run, then opens its window on a virtual screen
#     of this machine (its socket shared into the root), shows the main menu (its screenshot is checked for
#     the menu's colours) with the mouse hook working on the package's stripped raylib;
#   - with OpenGL, then X11, taken away (dpkg --force-depends) the game names the missing library in one
#     line and exits with 2, no crash;
#   - dpkg -r takes away every file the package placed.
# Usage: scripts/deb-check.sh [--root DIR] DEB
#   --root DIR  make the root there (default: a scratch folder); a root already made there by an earlier
#               run (or by --prepare) is used again, as long as the game was never installed into it.
#   --prepare   only make the root and stop: CI makes it while the tests run, then checks the package.
# Needs root, debootstrap (installed when missing), Xvfb and the package tool's build (dotnet). The last
# line says "deb-check: passed ..." or "deb-check: FAILED: ...", and the exit code agrees.
set -euo pipefail
cd "$(dirname "$0")/.."

fail() { echo "deb-check: FAILED: $*"; exit 1; }
# shellcheck source=scripts/lib/publishing.sh
source scripts/lib/publishing.sh

root="" deb="" prepare=no
while (($#)); do
    case $1 in
        --root)
            [[ $# -ge 2 && -n $2 ]] || fail "--root needs a folder"
            root=$2
            shift 2
            ;;
        --prepare)
            prepare=yes
            shift
            ;;
        *)
            [[ -z $deb ]] || fail "one package at a time, not '$deb' and '$1'"
            deb=$1
            shift
            ;;
    esac
done
[[ $prepare == yes || -f $deb ]] || fail "give the .deb to check (scripts/package.sh linux-x64 builds it)"
[[ $(id -u) == 0 ]] || fail "a Debian root is made and entered as root"
command -v debootstrap >/dev/null || install_or_fail debootstrap "debootstrap is needed" debootstrap

work="$(mktemp -d)"
[[ -n $root ]] || root="$work/root"
mkdir -p "$root"
root="$(cd "$root" && pwd)"
mounted=()
xvfb_pid=""
cleanup() {
    [[ -z $xvfb_pid ]] || kill "$xvfb_pid" 2>/dev/null || true
    local m
    for ((m = ${#mounted[@]} - 1; m >= 0; m--)); do umount "${mounted[$m]}" 2>/dev/null || umount -l "${mounted[$m]}" || true; done
    # Never delete through a mount that is still there: it would reach this machine's own files.
    if grep -q " $work/" /proc/mounts; then
        echo "deb-check: $work still has mounts; left in place" >&2
    else
        rm -rf "$work"
    fi
}
trap cleanup EXIT

now() { date +%s; }
started="$(now)"

# The mirror this machine's apt reads Debian from, and no other.
mirror="$(sed -n 's/^URIs: *\([^ ]*\).*/\1/p' /etc/apt/sources.list.d/*.sources 2>/dev/null | grep -v -- '-security' | head -n 1)"
[[ -n $mirror ]] || mirror="$(sed -n 's/^deb \(\[[^]]*\] \)\{0,1\}\([^ ]*\) .*/\2/p' /etc/apt/sources.list 2>/dev/null | grep -v -- '-security' | head -n 1)"
[[ -n $mirror ]] || fail "no Debian mirror found in /etc/apt/sources.list(.d)"

if [[ ! -x $root/usr/bin/apt-get ]]; then
    echo "making a minimal Debian 12 root in $root from $mirror"
    debootstrap --variant=minbase bookworm "$root" "$mirror" > "$work/debootstrap.log" 2>&1 \
        || { tail -n 30 "$work/debootstrap.log" >&2; fail "debootstrap could not make the root"; }
fi
[[ ! -e $root/usr/lib/vexlune ]] || fail "the root in $root had the game installed before: give a fresh one"
echo "root ready after $(($(now) - started)) s"
if [[ $prepare == yes ]]; then
    trap - EXIT
    rm -rf "$work"
    echo "deb-check: root prepared in $root"
    exit 0
fi

for m in proc dev/shm; do
    mkdir -p "$root/$m"
done
mount -t proc proc "$root/proc" && mounted+=("$root/proc")
mount -t tmpfs tmpfs "$root/dev/shm" && mounted+=("$root/dev/shm")
in_root() { chroot "$root" /usr/bin/env -i PATH=/usr/sbin:/usr/bin:/sbin:/bin:/usr/games HOME=/root LANG=C.UTF-8 "$@"; }

# What the root holds before: nothing of X11 or OpenGL, which the package must bring.
for library in libX11.so.6 libGL.so.1 libasound.so.2; do
    [[ -z $(find "$root/usr/lib" -name "$library" -print -quit) ]] || fail "the minimal root already has $library: it proves nothing about the package's Depends"
done

cp "$deb" "$root/tmp/vexlune.deb"
install_start="$(now)"
in_root apt-get update -qq > "$work/apt.log" 2>&1 || { cat "$work/apt.log" >&2; fail "apt-get update failed in the root"; }
in_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends /tmp/vexlune.deb >> "$work/apt.log" 2>&1 \
    || { tail -n 30 "$work/apt.log" >&2; fail "apt-get install of the package failed"; }
pulled="$(grep -c '^Setting up ' "$work/apt.log" || true)"
echo "installed with $((pulled - 1)) packages it pulled in, in $(($(now) - install_start)) s"
mapfile -t placed < <(in_root dpkg -L vexlune)

version="$(in_root dpkg-query -W -f '${Version}' vexlune)"
[[ $(in_root /usr/games/vexlune --version) == "$version"* ]] || fail "the installed game does not say it is version $version"

# A silent sound device and a returning player (no lesson), as the other checks play.
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$root/tmp/alsa.conf"
mkdir -p "$root/tmp/play" "$root/tmp/window" "$root/tmp/nogl" "$root/tmp/nox"
for data in window nogl nox; do
    printf '{"IsFirstTime": 1, "Sound": 1, "Music": 1}\n' > "$root/tmp/$data/prefs.json"
done

in_root /usr/games/vexlune --headless --mute --autoplay --seed 5 --frames 3000 --data-dir /tmp/play > "$work/headless.out" 2>&1 \
    || { cat "$work/headless.out" >&2; fail "the installed game did not play headless"; }
headless="$(grep '^autoplay:' "$work/headless.out" | tail -n 1)"
[[ -n $headless ]] || { cat "$work/headless.out" >&2; fail "the headless run printed no autoplay line"; }

# A virtual screen of this machine, reached from the root through its socket.
display=""
for n in $(seq 90 99); do
    [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] || { display=$n; break; }
done
[[ -n $display ]] || fail "no free display number from :90 to :99"
Xvfb ":$display" -screen 0 1280x1024x24 -nolisten tcp > "$work/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 50); do
    [[ -S /tmp/.X11-unix/X$display ]] && break
    sleep 0.1
done
[[ -S /tmp/.X11-unix/X$display ]] || { cat "$work/xvfb.log" >&2; fail "Xvfb did not start"; }
# Only this screen's socket goes into the root, no other program's.
mkdir -p "$root/tmp/.X11-unix"
touch "$root/tmp/.X11-unix/X$display"
mount --bind "/tmp/.X11-unix/X$display" "$root/tmp/.X11-unix/X$display" && mounted+=("$root/tmp/.X11-unix/X$display")
windowed() {
    local data="$1"
    shift
    in_root env DISPLAY=":$display" ALSA_CONFIG_PATH=/tmp/alsa.conf LP_NUM_THREADS=0 \
        timeout 120 /usr/games/vexlune --window-size 450x800 --data-dir "/tmp/$data" "$@"
}

windowed window --frames 90 --verbose --screenshot /tmp/window/menu.png > "$work/window.out" 2>&1 \
    || { cat "$work/window.out" >&2; fail "the installed game did not run in a window"; }
grep -q 'first frame shown' "$work/window.out" || { cat "$work/window.out" >&2; fail "the window showed no frame"; }
grep -q 'mouse presses and releases come from the window system' "$work/window.out" \
    || { grep 'mouse presses' "$work/window.out" >&2; fail "the mouse hook did not go in on the package's stripped raylib"; }
menu="$(dotnet run --project tools/Vexlune.PackageTool -c Release -- check-menu-shot "$root/tmp/window/menu.png")" \
    || { echo "$menu" >&2; fail "the window did not show the main menu"; }

# Without OpenGL, then without X11: one line naming it, exit code 2.
missing_check() {
    local data="$1" expected="$2" code=0
    shift 2
    in_root dpkg --force-depends -r "$@" > "$work/remove-$data.log" 2>&1 || { cat "$work/remove-$data.log" >&2; fail "could not take $* away"; }
    windowed "$data" --frames 30 > "$work/$data.out" 2>&1 || code=$?
    ((code == 2)) || { cat "$work/$data.out" >&2; fail "without $* the game exited with $code, not 2"; }
    grep -q "$expected" "$work/$data.out" || { cat "$work/$data.out" >&2; fail "without $* the game did not say '$expected'"; }
    ! grep -q "no display found" "$work/$data.out" || { cat "$work/$data.out" >&2; fail "without $* the game blamed the display"; }
}
missing_check nogl "no OpenGL library (libGL.so.1) is installed" libgl1 libglx0
missing_check nox "the X11 client library (libX11.so.6) is not installed" libx11-6

# Taken away, the package leaves none of its files.
in_root dpkg -r vexlune > "$work/remove.log" 2>&1 || { cat "$work/remove.log" >&2; fail "dpkg -r vexlune failed"; }
left=()
for path in "${placed[@]}"; do
    # Folders are shared with other packages (dpkg keeps those that still hold something); files are not.
    if [[ -L $root$path || (-e $root$path && ! -d $root$path) ]]; then
        left+=("$path")
    fi
done
((${#left[@]} == 0)) || fail "dpkg -r left ${left[*]}"
leftover="$(find "$root/usr" "$root/etc" "$root/var/lib/dpkg/info" -name '*vexlune*' -print 2>/dev/null | sed "s|^$root||")"
[[ -z $leftover ]] || fail "dpkg -r left $leftover"

echo "deb-check: passed in $(($(now) - started)) s: apt-get pulled in $((pulled - 1)) packages, the game played headless ($headless), showed the menu in a window ($menu) with the mouse hook on its stripped raylib, named a missing OpenGL and X11 with exit code 2, and dpkg -r left nothing"
