#!/usr/bin/env bash
# Builds the packages a player downloads, into dist/ (or --out DIR), VERSION being the one in
# Directory.Build.props:
#   vexlune-VERSION-linux-x64.tar.gz  the game compiled ahead of time to one native executable, with
#                                     raylib's library and the fonts beside it, the menu entry, the
#                                     icons, install.sh and uninstall.sh
#   vexlune-VERSION-win-x64.zip       Vexlune/vexlune.exe: self-contained in one file, raylib inside,
#                                     a windowed program with the icon built in; the fonts beside it
#   vexlune-VERSION-osx-arm64.zip     Vexlune.app, unsigned (the executable carries the ad-hoc
#   vexlune-VERSION-osx-x64.zip       signature the SDK gives it): the same one-file executable inside
# Each package carries the game's LICENSE and THIRD-PARTY-NOTICES.txt.
# Usage: scripts/package.sh [--out DIR] [TARGET...], TARGET one of linux-x64 win-x64 osx-arm64
# osx-x64 (all four when none is named). Needs the .NET SDK, tar and zip; the Linux package also
# clang and zlib's headers. What is missing is installed when run as root on Debian.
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
        linux-x64) ensure_native_toolchain ;;
        *) need_tool zip ;;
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
# The id the menu entry, the icons and the software-centre metadata go by.
app_id=org.vexlune.Vexlune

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
report() { printf '%-40s %s\n' "$(basename "$1")" "$(du -h "$1" | cut -f1)"; }

package_linux() {
    local rid=linux-x64 name="vexlune-$version-linux-x64"
    local publish="$work/$rid" stage="$work/stage-$rid/$name"
    echo "publishing $rid (native)"
    publish_game "$rid" "$rid" "$publish" "$work/$rid.log" -p:PublishAot=true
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
    stamp "$stage"
    tar -C "$(dirname "$stage")" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" \
        -czf "$out/$name.tar.gz" "$name"
    report "$out/$name.tar.gz"
}

# publish_single_file RID OUT [properties...]: self-contained, trimmed, in one file with raylib inside.
publish_single_file() {
    local rid="$1" publish="$2"
    shift 2
    echo "publishing $rid (single file)"
    publish_game "$rid" "$rid" "$publish" "$work/$rid.log" -p:SelfContained=true -p:PublishSingleFile=true \
        -p:PublishTrimmed=true -p:DebugType=none "$@"
}

# check_exe FILE RID NATIVE: what the package tool sees inside an executable this machine cannot run.
check_exe() {
    tool check-exe "$1" "$2" "$packages/raylib-cs/$raylib_version/runtimes/$2/native/$3" \
        || fail "the $2 executable is not what a player needs (above)"
}

package_windows() {
    local rid=win-x64 name="vexlune-$version-win-x64"
    local publish="$work/$rid" stage="$work/stage-$rid"
    publish_single_file "$rid" "$publish" -p:WindowsIcon="$work/icons/vexlune.ico"
    expect_only "$publish" vexlune.exe assets
    check_exe "$publish/vexlune.exe" "$rid" raylib.dll
    mkdir -p "$stage/Vexlune"
    cp "$publish/vexlune.exe" "$stage/Vexlune/"
    cp -R "$publish/assets" "$stage/Vexlune/"
    sed 's/$/\r/' LICENSE > "$stage/Vexlune/LICENSE.txt"
    notices "$rid" microsoft.netcore.app.runtime.$rid | sed 's/$/\r/' > "$stage/Vexlune/THIRD-PARTY-NOTICES.txt"
    stamp "$stage"
    rm -f "$out/$name.zip"
    (cd "$stage" && TZ=UTC zip -q -X -r "$out/$name.zip" Vexlune)
    report "$out/$name.zip"
}

package_macos() {
    local rid="$1" name="vexlune-$version-$1"
    local publish="$work/$rid" stage="$work/stage-$rid"
    local contents="$stage/Vexlune.app/Contents"
    publish_single_file "$rid" "$publish"
    expect_only "$publish" vexlune assets
    check_exe "$publish/vexlune" "$rid" libraylib.dylib
    mkdir -p "$contents/MacOS" "$contents/Resources"
    cp "$publish/vexlune" "$contents/MacOS/"
    chmod 755 "$contents/MacOS/vexlune"
    # The game finds its fonts beside its executable.
    cp -R "$publish/assets" "$contents/MacOS/"
    sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$contents/Info.plist"
    printf 'APPL????' > "$contents/PkgInfo"
    cp "$work/icons/vexlune.icns" "$contents/Resources/"
    notices "$rid" microsoft.netcore.app.runtime.$rid > "$contents/Resources/THIRD-PARTY-NOTICES.txt"
    cp LICENSE "$contents/Resources/"
    cp "$contents/Resources/THIRD-PARTY-NOTICES.txt" LICENSE "$stage/"
    stamp "$stage"
    rm -f "$out/$name.zip"
    (cd "$stage" && TZ=UTC zip -q -X -r -y "$out/$name.zip" Vexlune.app LICENSE THIRD-PARTY-NOTICES.txt)
    report "$out/$name.zip"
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
echo "package: done: ${targets[*]} in $out"
