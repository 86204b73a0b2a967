#!/bin/sh
# Installs Vexlune for you alone, from the folder this script is in: the game into ~/.local/lib/vexlune,
# the command ~/.local/bin/vexlune, the menu entry, the icons and the software-centre metadata into
# ~/.local/share (or $XDG_DATA_HOME), each named by the game's id, org.vexlune.Vexlune. Running it again
# replaces an earlier install; a ~/.local/bin/vexlune that is not its own link stops it before anything
# changes. ~/.local/lib/vexlune/uninstall.sh takes it all away.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
home=${HOME:?"HOME is not set: no home folder to install into"}
app="$home/.local/lib/vexlune"
bin="$home/.local/bin"
data=${XDG_DATA_HOME:-$home/.local/share}
applications="$data/applications"
icons="$data/icons/hicolor"
metainfo="$data/metainfo"
id=org.vexlune.Vexlune

for file in vexlune libraylib.so "$id.desktop" uninstall.sh; do
    [ -f "$here/$file" ] || { echo "install.sh: $here/$file is missing: unpack the whole archive and run install.sh from it" >&2; exit 1; }
done

# The command is this game's link, or nothing yet: a ~/.local/bin/vexlune of anyone or anything else
# (another program, a script of yours, a link elsewhere) is never replaced, and nothing is installed.
if [ -e "$bin/vexlune" ] || [ -L "$bin/vexlune" ]; then
    if [ ! -L "$bin/vexlune" ] || [ "$(readlink "$bin/vexlune")" != "$app/vexlune" ]; then
        echo "install.sh: $bin/vexlune is already there and is not this game's link to $app/vexlune, so it is left as it is and nothing was installed; move it away and run install.sh again" >&2
        exit 1
    fi
fi

mkdir -p "$home/.local/lib" "$bin" "$applications" "$icons"

# What an earlier install placed outside the game's folder, from its own list.
earlier_files=$(cat "$app/installed-files" 2>/dev/null || true)

# The game's folder is copied whole beside the old one, then swapped in, so a failed copy leaves the
# earlier install as it was.
rm -rf "$app.new"
mkdir "$app.new"
for item in vexlune libraylib.so assets LICENSE THIRD-PARTY-NOTICES.txt uninstall.sh; do
    [ -e "$here/$item" ] && cp -R "$here/$item" "$app.new/"
done
chmod 755 "$app.new/vexlune" "$app.new/uninstall.sh"
rm -rf "$app.old"
[ -d "$app" ] && mv "$app" "$app.old"
mv "$app.new" "$app"
rm -rf "$app.old"

ln -sfn "$app/vexlune" "$bin/vexlune"

# What the menu and uninstall.sh need to know: every file placed outside the game's folder.
manifest="$app/installed-files"
echo "$bin/vexlune" > "$manifest"
for png in "$here"/icons/hicolor/*/apps/"$id.png"; do
    [ -f "$png" ] || continue
    size=$(basename "$(dirname "$(dirname "$png")")")
    mkdir -p "$icons/$size/apps"
    cp "$png" "$icons/$size/apps/$id.png"
    echo "$icons/$size/apps/$id.png" >> "$manifest"
done
if [ -f "$here/$id.metainfo.xml" ]; then
    mkdir -p "$metainfo"
    cp "$here/$id.metainfo.xml" "$metainfo/$id.metainfo.xml"
    chmod 644 "$metainfo/$id.metainfo.xml"
    echo "$metainfo/$id.metainfo.xml" >> "$manifest"
fi

# The menu entry starts the game by its full path: ~/.local/bin is not on every desktop's PATH. In
# Exec the path is quoted (\ " ` and $ escaped with a backslash, % doubled); then, as in every value of
# the file, each backslash is written twice. TryExec is a plain value.
exec_path=$(printf '%s' "$app/vexlune" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
try_path=$(printf '%s' "$app/vexlune" | sed -e 's/\\/\\\\/g')
# Both go into sed's replacement text, where \ & and the | delimiter are special.
for_sed() { printf '%s' "$1" | sed -e 's/[\\&|]/\\&/g'; }
sed -e "s|^Exec=.*|Exec=\"$(for_sed "$exec_path")\"|" -e "s|^TryExec=.*|TryExec=$(for_sed "$try_path")|" \
    "$here/$id.desktop" > "$applications/$id.desktop"
chmod 644 "$applications/$id.desktop"
echo "$applications/$id.desktop" >> "$manifest"

# An install from before the game took its id named its entry and icons "vexlune": the ones its list
# says it placed are replaced by the above, so the menu does not show the game twice.
printf '%s\n' "$earlier_files" | while IFS= read -r file; do
    case $file in
        "$applications/vexlune.desktop" | "$icons"/*/apps/vexlune.png) rm -f "$file" ;;
    esac
done

# Let the desktop see the new entry and icons at once, with whichever of its tools are there. An icon
# cache is only refreshed where one exists: a new cache would hide icons other programs add later.
if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$applications" 2>/dev/null || true
fi
touch "$icons"
if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t -f "$icons" 2>/dev/null || true
fi

echo "Vexlune is installed: find it in your desktop's menu of games, or run $bin/vexlune"
case ":${PATH:-}:" in
    *":$bin:"*) ;;
    *) echo "($bin is not on your PATH, so type the whole path to start it from a terminal)" ;;
esac
