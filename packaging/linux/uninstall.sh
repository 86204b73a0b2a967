#!/bin/sh
# Takes away what install.sh put in place: the game's folder, the command, the menu entry, the icons
# and the software-centre metadata, as its list of installed files names them, and nothing else. Your preferences, best score and
# log are kept (in ~/.config/vexlune and ~/.local/state/vexlune). The cache of baked sprites is shown,
# and removed only when you say so at the terminal; run without one (stdin not a terminal), it is kept.
set -eu

home=${HOME:?"HOME is not set: no home folder to uninstall from"}
app="$home/.local/lib/vexlune"
manifest="$app/installed-files"
data=${XDG_DATA_HOME:-$home/.local/share}
# The cache folder the game uses: $XDG_CACHE_HOME only when it is an absolute path, as the game reads it.
case "${XDG_CACHE_HOME:-}" in
    /*) cache="$XDG_CACHE_HOME/vexlune" ;;
    *) cache="$home/.cache/vexlune" ;;
esac

if [ ! -f "$manifest" ]; then
    echo "uninstall.sh: Vexlune is not installed here (no $manifest)" >&2
    exit 1
fi

while IFS= read -r file; do
    [ -n "$file" ] || continue
    # Only the names install.sh gives what it places; a line naming anything else is not ours to remove.
    case "$(basename "$file")" in
        vexlune | org.vexlune.Vexlune.desktop | org.vexlune.Vexlune.png | org.vexlune.Vexlune.metainfo.xml) ;;
        *) echo "uninstall.sh: $file is not a file install.sh places; left as it is" >&2; continue ;;
    esac
    # The command is removed only while it is still the link to this install.
    if [ -L "$file" ]; then
        [ "$(readlink "$file")" = "$app/vexlune" ] || continue
    elif [ "$(basename "$file")" = vexlune ]; then
        continue
    fi
    rm -f "$file"
    # A size folder of the icon theme that this left empty goes too.
    case "$file" in
        */apps/org.vexlune.Vexlune.png) rmdir "$(dirname "$file")" "$(dirname "$(dirname "$file")")" 2>/dev/null || true ;;
    esac
done < "$manifest"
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

# The cache holds only what the game rebuilds at any launch. A link there is not followed.
if [ -L "$cache" ]; then
    echo "$cache is a link, not the game's own cache folder: it is left as it is."
elif [ -d "$cache" ]; then
    echo "Its cache of baked sprites is in $cache."
    answer=
    if [ -t 0 ]; then
        printf 'Remove the cache too? [y/N] '
        read -r answer || answer=
    fi
    case "$answer" in
        y | Y | yes | Yes | YES)
            rm -rf "$cache"
            echo "The cache is removed."
            ;;
        *)
            if [ -t 0 ]; then
                echo "The cache is kept."
            else
                echo "The cache is kept (asked only at a terminal); remove that folder yourself if you like."
            fi
            ;;
    esac
fi
