#!/bin/sh
# Takes away what install.sh put in place: the game's folder, the command, the menu entry and the
# icons. Your preferences, best score and log are kept (in ~/.config/vexlune and ~/.local/state/vexlune).
set -eu

home=${HOME:?"HOME is not set: no home folder to uninstall from"}
app="$home/.local/lib/vexlune"
manifest="$app/installed-files"
data=${XDG_DATA_HOME:-$home/.local/share}

if [ ! -f "$manifest" ]; then
    echo "uninstall.sh: Vexlune is not installed here (no $manifest)" >&2
    exit 1
fi

while IFS= read -r file; do
    [ -n "$file" ] || continue
    # The command is removed only while it is still the link to this install.
    if [ -L "$file" ] && [ "$(readlink "$file")" != "$app/vexlune" ]; then
        continue
    fi
    rm -f "$file"
done < "$manifest"
# Size folders of the icon theme left empty by the icons taken away go too.
for folder in "$data"/icons/hicolor/*/apps; do
    [ -d "$folder" ] && rmdir "$folder" "$(dirname "$folder")" 2>/dev/null || true
done
rm -rf "$app"

if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$data/applications" 2>/dev/null || true
fi
if [ -d "$data/icons/hicolor" ]; then
    touch "$data/icons/hicolor"
    if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t -f "$data/icons/hicolor" 2>/dev/null || true
    fi
fi
echo "Vexlune is uninstalled; your preferences, best score and log are kept."
