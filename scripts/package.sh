#!/usr/bin/env bash
# Builds the packages a player downloads, into dist/ (or --out DIR), VERSION being the one in
# Directory.Build.props:
#   vexlune-VERSION-linux-x64.tar.gz  the game compiled ahead of time to one native executable, with
#                                     raylib's library and the fonts beside it, the menu entry, the
#                                     icons, the software-centre metadata, install.sh and uninstall.sh
#   vexlune_VERSION_amd64.deb         the same game as a Debian package, with its man page
#   vexlune-VERSION-linux-x64-debug.tar.gz, vexlune-VERSION-win-x64-debug.zip, ...
#                                     each package's debug symbols, kept out of the package itself
#   vexlune-VERSION-win-x64.zip       Vexlune/vexlune.exe: self-contained in one file, raylib inside,
#                                     a windowed program with the icon built in; the fonts beside it
#   vexlune-VERSION-osx-arm64.zip     Vexlune.app, unsigned (the executable carries the ad-hoc
#   vexlune-VERSION-osx-x64.zip       signature the SDK gives it): the same one-file executable inside
# Each package carries the game's LICENSE and THIRD-PARTY-NOTICES.txt. SHA256SUMS lists the checksums
# of everything this run wrote. Built from the same commit, the archives are the same byte for byte
# whatever folder the clone sits in (ContinuousIntegrationBuild maps the source paths away; the files
# are dated at the last commit, with fixed owners, modes and order).
# Usage: scripts/package.sh [--out DIR] [TARGET...], TARGET one of linux-x64 win-x64 osx-arm64
# osx-x64 (all four when none is named; linux-x64 builds the .deb too). Needs the .NET SDK, tar, gzip
# and zip; the Linux packages also clang, zlib's headers, binutils (objdump, strip) and dpkg-deb. What
# is missing is installed when run as root on Debian.
set -euo pipefail
cd "$(dirname "$0")/.."
fail() { echo "package: FAILED: $*" >&2; exit 1; }
# shellcheck source=scripts/lib/publishing.sh
source scripts/lib/publishing.sh

out=dist
targets=()
while (($#)); do
    case $1 in
        --out)
            [[ $# -ge 2 && -n $2 ]] || fail "--out needs a folder"
            out=$2
            shift 2
            ;;
        linux-x64 | win-x64 | osx-arm64 | osx-x64)
            targets+=("$1")
            shift
            ;;
        *) fail "unknown target or option '$1' (targets: linux-x64 win-x64 osx-arm64 osx-x64; option: --out DIR)" ;;
    esac
done
((${#targets[@]})) || targets=(linux-x64 win-x64 osx-arm64 osx-x64)

ensure_dotnet
need_tool() {
    command -v "$1" >/dev/null || install_or_fail "$1" "$1 is needed" "$1"
}
need_tool tar
for target in "${targets[@]}"; do
    case $target in
        linux-x64)
            ensure_native_toolchain
            command -v objdump >/dev/null && command -v strip >/dev/null \
                || install_or_fail binutils "objdump and strip are needed (the glibc check, the .deb)" binutils
            need_tool dpkg-deb
            ;;
        *)
            need_tool zip
            need_tool unzip
            ;;
    esac
done

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
out="$(cd "$out" && pwd)"

version="$(dotnet msbuild "$game_project" -getProperty:Version)"
runtime_version="$(dotnet msbuild "$game_project" -getProperty:BundledNETCoreAppPackageVersion)"
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || fail "the version in Directory.Build.props is '$version', not MAJOR.MINOR.PATCH"
packages="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')"
packages="${packages%/}"
# Every file in the packages is dated at the last commit, so a package changes only with what it holds.
epoch="$(git log -1 --format=%ct 2>/dev/null || date +%s)"
export SOURCE_DATE_EPOCH="$epoch"
# The id the menu entry, the icons and the software-centre metadata go by.
app_id=org.vexlune.Vexlune
# The oldest glibc the README promises the Linux packages run on ("glibc X.Y or newer").
glibc_floor="$(sed -n 's/.*glibc \([0-9][0-9]*\.[0-9][0-9]*\) or newer.*/\1/p' README.md | head -n 1)"
[[ -n $glibc_floor ]] || fail "README.md states no glibc floor ('glibc X.Y or newer')"
produced=()

echo "baking the icons"
dotnet run --project tools/Vexlune.PackageTool -c Release -- icons "$work/icons" > "$work/icons.log" 2>&1 \
    || { cat "$work/icons.log" >&2; fail "the icons could not be baked"; }
tool() { dotnet run --no-build --project tools/Vexlune.PackageTool -c Release -- "$@"; }

# notices RID PACKS... > FILE: our list of the others' software and their licences, the font's licence,
# and the .NET runtime's licence and notices, from the first of the runtime packs given that the
# restore brought in.
notices() {
    local rid="$1" pack dir=""
    shift
    for pack in "$@"; do
        if [[ -f $packages/$pack/$runtime_version/LICENSE.TXT ]]; then
            dir="$packages/$pack/$runtime_version"
            break
        fi
    done
    [[ -n $dir ]] || fail "no .NET runtime pack for $rid with its licence in $packages (looked for: $*)"
    cat packaging/THIRD-PARTY-NOTICES.txt
    printf '\n\n== Quicksand, the font (licence: OFL-1.1) ==\n\n'
    cat src/Vexlune/assets/fonts/OFL.txt
    printf '\n\n== .NET %s, the runtime (licence: MIT) ==\n\n' "$runtime_version"
    cat "$dir/LICENSE.TXT"
    printf '\n'
    cat "$dir/THIRD-PARTY-NOTICES.TXT"
}

# expect_only DIR FILE...: the publish wrote these and nothing else that ships (symbols aside), so a new
# native library or data file cannot go missing from a package unnoticed.
expect_only() {
    local dir="$1" found name
    shift
    found="$(cd "$dir" && find . -mindepth 1 -maxdepth 1 ! -name '*.pdb' ! -name '*.dbg' -printf '%f\n' | sort)"
    name="$(printf '%s\n' "$@" | sort)"
    [[ $found == "$name" ]] || fail "the publish in $dir holds $(echo $found), not $(echo $name)"
}

stamp() { find "$1" -exec touch -h -d "@$epoch" {} +; }
report() {
    printf '%-40s %s\n' "$(basename "$1")" "$(du -h "$1" | cut -f1)"
    produced+=("$(basename "$1")")
}

# What a package holds is the same from any clone: read by all and written by its owner only, whatever
# the umask of the clone, and dated at the last commit.
normalise() {
    chmod -R u+rwX,go+rX,go-w "$1"
    stamp "$1"
}

# make_tar ARCHIVE DIR NAME...: NAME... under DIR, in name order, owned by root, without gzip's own
# record of a name and a time.
make_tar() {
    local archive="$1" dir="$2"
    shift 2
    tar -C "$dir" --format=gnu --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -cf - "$@" \
        | gzip -9 -n > "$archive"
}

# make_zip ARCHIVE DIR NAME...: NAME... under DIR, in name order, with no extra attributes (owners,
# other times) and times as UTC; links kept as links.
make_zip() {
    local archive="$1" dir="$2"
    shift 2
    rm -f "$archive"
    (cd "$dir" && find "$@" -print | LC_ALL=C sort | TZ=UTC zip -q -X -y -@ "$archive")
}

# check_glibc FILE...: no shipped binary asks for a glibc newer than the README promises. Prints the
# newest one any of them asks for.
check_glibc() {
    local file newest all=""
    for file in "$@"; do
        newest="$(objdump -T "$file" | grep -o 'GLIBC_[0-9][0-9.]*' | sed 's/^GLIBC_//' | sort -uV | tail -n 1)"
        [[ -n $newest ]] || fail "$(basename "$file") names no glibc version (objdump -T could not read it)"
        [[ $(printf '%s\n%s\n' "$newest" "$glibc_floor" | sort -V | tail -n 1) == "$glibc_floor" ]] \
            || fail "$(basename "$file") needs glibc $newest, newer than the $glibc_floor README.md promises"
        all+="$newest"$'\n'
    done
    printf '%s' "$all" | sort -V | tail -n 1
}

# The ELF files under DIR.
elf_files() { find "$1" -type f -exec sh -c 'head -c 4 "$1" | grep -q "ELF"' _ {} \; -print | sort; }

package_linux() {
    local rid=linux-x64 name="vexlune-$version-linux-x64"
    local publish="$work/$rid" stage="$work/stage-$rid/$name"
    echo "publishing $rid (native)"
    publish_game "$rid" "$rid" "$publish" "$work/$rid.log" -p:PublishAot=true -p:ContinuousIntegrationBuild=true
    expect_only "$publish" vexlune libraylib.so assets
    mkdir -p "$stage"
    cp "$publish/vexlune" "$publish/libraylib.so" "$stage/"
    cp -R "$publish/assets" "$stage/"
    cp packaging/linux/$app_id.desktop packaging/linux/$app_id.metainfo.xml LICENSE packaging/linux/install.sh \
        packaging/linux/uninstall.sh "$stage/"
    chmod 755 "$stage/vexlune" "$stage/libraylib.so" "$stage/install.sh" "$stage/uninstall.sh"
    mkdir -p "$stage/icons"
    cp -R "$work/icons/hicolor" "$stage/icons/"
    notices "$rid" microsoft.netcore.app.runtime.nativeaot.$rid microsoft.netcore.app.runtime.$rid > "$stage/THIRD-PARTY-NOTICES.txt"
    [[ $("$stage/vexlune" --version) == "$(version_line "$version")" ]] || fail "the $rid executable does not say it is $(version_line "$version")"
    local binaries
    mapfile -t binaries < <(elf_files "$stage")
    ((${#binaries[@]} == 2)) || fail "the $rid package holds ${#binaries[@]} native files, not the executable and raylib's library"
    glibc_needed="$(check_glibc "${binaries[@]}")" || exit 1
    echo "$rid: its native files need glibc $glibc_needed at most (README.md promises $glibc_floor)"
    normalise "$stage"
    make_tar "$out/$name.tar.gz" "$(dirname "$stage")" "$name"
    report "$out/$name.tar.gz"

    # The symbols the native compiler split off, where a debugger looks for them: beside the executable.
    mkdir -p "$work/debug-$rid/$name-debug"
    cp "$publish/vexlune.dbg" "$work/debug-$rid/$name-debug/"
    normalise "$work/debug-$rid"
    make_tar "$out/$name-debug.tar.gz" "$work/debug-$rid" "$name-debug"
    report "$out/$name-debug.tar.gz"

    package_deb "$stage"
}

# Debian packages each of the game's native needs comes from.
declare -A debian_package_of=(
    [libc.so.6]=libc6 [libm.so.6]=libc6 [ld-linux-x86-64.so.2]=libc6 [libdl.so.2]=libc6 [libpthread.so.0]=libc6
    [librt.so.1]=libc6 [libz.so.1]=zlib1g [libstdc++.so.6]=libstdc++6 [libgcc_s.so.1]=libgcc-s1
)

# package_deb STAGE: the Linux package's files laid out as Debian lays out a game: the program in
# /usr/lib/vexlune, the command /usr/games/vexlune, the menu entry, icons, metadata, man page and
# licence under /usr/share.
package_deb() {
    local stage="$1" name="vexlune_${version}_amd64" root="$work/deb" file needed lib
    local app="$root/usr/lib/vexlune" share="$root/usr/share"
    mkdir -p "$app" "$root/usr/games" "$share/applications" "$share/metainfo" "$share/doc/vexlune" "$share/man/man6" "$root/DEBIAN"
    cp "$stage/vexlune" "$app/"
    # Stripped as Debian's own tools strip a library: the mouse hook finds its way in without the symbols.
    strip --strip-unneeded -o "$app/libraylib.so" "$stage/libraylib.so"
    cp -R "$stage/assets" "$app/"
    ln -s ../lib/vexlune/vexlune "$root/usr/games/vexlune"
    sed -e 's|^Exec=.*|Exec=/usr/games/vexlune|' -e 's|^TryExec=.*|TryExec=/usr/games/vexlune|' \
        "packaging/linux/$app_id.desktop" > "$share/applications/$app_id.desktop"
    cp "packaging/linux/$app_id.metainfo.xml" "$share/metainfo/"
    cp -R "$stage/icons" "$share/"
    { cat LICENSE; printf '\n\n'; cat "$stage/THIRD-PARTY-NOTICES.txt"; } > "$share/doc/vexlune/copyright"
    # A package whose version has no Debian revision keeps a Debian changelog in changelog.gz: one entry
    # for this version, pointing at the game's own changelog beside it.
    {
        printf 'vexlune (%s) stable; urgency=medium\n\n' "$version"
        printf '  * Vexlune %s: what changed is in /usr/share/doc/vexlune/CHANGELOG.md.gz.\n\n' "$version"
        printf ' -- The Vexlune developers <developers@vexlune.org>  %s\n' "$(LC_ALL=C date -u -R -d "@$epoch")"
    } | gzip -9 -n > "$share/doc/vexlune/changelog.gz"
    gzip -9 -n < CHANGELOG.md > "$share/doc/vexlune/CHANGELOG.md.gz"
    "$stage/vexlune" --help | awk -v version="$version" -v date="$(date -u -d "@$epoch" +%Y-%m-%d)" \
        -f scripts/lib/manpage.awk > "$work/vexlune.6"
    if command -v man >/dev/null; then
        LC_ALL=C.UTF-8 MANROFFSEQ='' MANWIDTH=80 man --warnings -E UTF-8 -l -Tutf8 -Z "$work/vexlune.6" 2>&1 >/dev/null \
            | grep . && fail "the man page has faults (above)"
    fi
    gzip -9 -n < "$work/vexlune.6" > "$share/man/man6/vexlune.6.gz"

    # What the game loads: the C library and what the executable links with, then what raylib's window
    # layer opens as the window opens (X11 and its extensions, OpenGL with Mesa's drivers) and its sound
    # (ALSA, which also carries PulseAudio and PipeWire through its plugins).
    local depends=("libc6 (>= $glibc_needed)")
    for file in $(elf_files "$app"); do
        for needed in $(readelf -d "$file" | sed -n 's/.*(NEEDED).*\[\(.*\)\]/\1/p'); do
            lib="${debian_package_of[$needed]:-}"
            [[ -n $lib ]] || fail "$(basename "$file") links with $needed, which no Depends of the .deb names"
            [[ " ${depends[*]} " == *" $lib "* || $lib == libc6 ]] || depends+=("$lib")
        done
    done
    depends+=(libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libgl1 "libglx-mesa0 | libglx-vendor" libgl1-mesa-dri
        "libasound2t64 | libasound2")
    local joined
    joined="$(printf '%s, ' "${depends[@]}")"
    cat > "$root/DEBIAN/control" <<CONTROL
Package: vexlune
Version: $version
Architecture: amd64
Maintainer: The Vexlune developers <developers@vexlune.org>
Installed-Size: $(du -sk --apparent-size "$root/usr" | cut -f1)
Depends: ${joined%, }
Section: games
Priority: optional
Homepage: https://vexlune.org/
Description: one-touch arcade game: stop the spinning circle, fire the ball
 Hold the mouse button to stop the spinning circle your ball sits in, and let
 go to fire the ball up to the next circle. Land it through one of the
 circle's openings to score, bank it off a white wall to double the points,
 and keep clear of the red walls. The course climbs on for as long as you
 keep landing.
CONTROL
    normalise "$root"
    chmod 644 "$app/libraylib.so"
    (cd "$root" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
    chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
    stamp "$root"
    dpkg-deb --root-owner-group -Zxz --build "$root" "$out/$name.deb" > /dev/null \
        || fail "dpkg-deb could not build $name.deb"
    report "$out/$name.deb"
}

# publish_single_file RID OUT [properties...]: self-contained, trimmed, in one file with raylib inside.
publish_single_file() {
    local rid="$1" publish="$2"
    shift 2
    echo "publishing $rid (single file)"
    publish_game "$rid" "$rid" "$publish" "$work/$rid.log" -p:SelfContained=true -p:PublishSingleFile=true \
        -p:PublishTrimmed=true -p:ContinuousIntegrationBuild=true "$@"
}

# check_exe ARCHIVE EXE RID NATIVE: what the package tool sees inside an executable this machine cannot
# run, as the archive gives it (EXE is its path inside ARCHIVE).
check_exe() {
    local unpacked="$work/check-$3"
    rm -rf "$unpacked"
    mkdir -p "$unpacked"
    (cd "$unpacked" && unzip -q "$1")
    tool check-exe "$unpacked/$2" "$3" "$packages/raylib-cs/$raylib_version/runtimes/$3/native/$4" \
        || fail "the $3 executable in $(basename "$1") is not what a player needs (above)"
}

package_windows() {
    local rid=win-x64 name="vexlune-$version-win-x64"
    local publish="$work/$rid" stage="$work/stage-$rid"
    publish_single_file "$rid" "$publish" -p:WindowsIcon="$work/icons/vexlune.ico"
    expect_only "$publish" vexlune.exe raylib.dll assets
    tool name-windows-exe "$publish/vexlune.exe" > /dev/null || fail "the version resource of vexlune.exe could not be named"
    mkdir -p "$stage/Vexlune"
    cp "$publish/vexlune.exe" "$publish/raylib.dll" "$stage/Vexlune/"
    cp -R "$publish/assets" "$stage/Vexlune/"
    sed 's/$/\r/' LICENSE > "$stage/Vexlune/LICENSE.txt"
    notices "$rid" microsoft.netcore.app.runtime.$rid | sed 's/$/\r/' > "$stage/Vexlune/THIRD-PARTY-NOTICES.txt"
    normalise "$stage"
    make_zip "$out/$name.zip" "$stage" Vexlune
    check_exe "$out/$name.zip" Vexlune/vexlune.exe "$rid" raylib.dll
    report "$out/$name.zip"
    debug_zip "$rid" "$publish" "$name"
}

# debug_zip RID PUBLISH NAME: the symbols of the game's own assemblies, which the single file leaves out.
debug_zip() {
    local debug="$work/debug-$1/$3-debug"
    mkdir -p "$debug"
    cp "$2"/*.pdb "$debug/"
    normalise "$work/debug-$1"
    make_zip "$out/$3-debug.zip" "$work/debug-$1" "$3-debug"
    report "$out/$3-debug.zip"
}

package_macos() {
    local rid="$1" name="vexlune-$version-$1"
    local publish="$work/$rid" stage="$work/stage-$rid"
    local contents="$stage/Vexlune.app/Contents"
    publish_single_file "$rid" "$publish"
    expect_only "$publish" vexlune assets
    mkdir -p "$contents/MacOS" "$contents/Resources"
    cp "$publish/vexlune" "$contents/MacOS/"
    chmod 755 "$contents/MacOS/vexlune"
    # Apple allows only code in Contents/MacOS (signing refuses anything else there): the fonts go to
    # Contents/Resources, where the game looks when they are not beside it.
    cp -R "$publish/assets" "$contents/Resources/"
    sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$contents/Info.plist"
    printf 'APPL????' > "$contents/PkgInfo"
    cp "$work/icons/vexlune.icns" "$contents/Resources/"
    notices "$rid" microsoft.netcore.app.runtime.$rid > "$contents/Resources/THIRD-PARTY-NOTICES.txt"
    cp LICENSE "$contents/Resources/"
    cp "$contents/Resources/THIRD-PARTY-NOTICES.txt" LICENSE "$stage/"
    normalise "$stage"
    make_zip "$out/$name.zip" "$stage" Vexlune.app LICENSE THIRD-PARTY-NOTICES.txt
    check_exe "$out/$name.zip" Vexlune.app/Contents/MacOS/vexlune "$rid" libraylib.dylib
    [[ -z $(find "$contents/MacOS" -mindepth 1 ! -name vexlune) ]] || fail "Vexlune.app/Contents/MacOS holds more than the executable"
    report "$out/$name.zip"
    debug_zip "$rid" "$publish" "$name"
}

raylib_version="$(sed -n 's/.*Include="Raylib-cs" Version="\([^"]*\)".*/\1/p' Directory.Packages.props)"
[[ -n $raylib_version ]] || fail "Directory.Packages.props names no Raylib-cs version"

for target in "${targets[@]}"; do
    case $target in
        linux-x64) package_linux ;;
        win-x64) package_windows ;;
        osx-arm64 | osx-x64) package_macos "$target" ;;
    esac
done
# The checksums of what this run wrote, in the form `sha256sum -c SHA256SUMS` reads.
(cd "$out" && sha256sum "${produced[@]}" > SHA256SUMS)
echo "package: done: ${targets[*]} in $out (checksums in SHA256SUMS)"
