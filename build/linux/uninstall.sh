#!/bin/sh
# Takes away what install.sh put under ~/.local. The player's levels, settings and log stay.
set -eu

prefix=${QUADDLE_PREFIX:-"$HOME/.local"}
share=${XDG_DATA_HOME:-"$HOME/.local/share"}
config=${XDG_CONFIG_HOME:-"$HOME/.config"}
dest="$prefix/lib/quaddle"

rm -f "$share/applications/quaddle.desktop" \
    "$share/icons/hicolor/256x256/apps/quaddle.png" \
    "$share/icons/hicolor/512x512/apps/quaddle.png"
if [ -L "$prefix/bin/quaddle" ]; then
    rm -f "$prefix/bin/quaddle"
fi
if [ -f "$dest/.quaddle-install" ]; then
    rm -rf "$dest"
fi

# quaddle:// links no longer name this game (xdg-mime has no way to unset a default)
for list in "$config/mimeapps.list" "$share/applications/mimeapps.list"; do
    if [ -f "$list" ]; then
        sed -i '/^x-scheme-handler\/quaddle=/d' "$list"
    fi
done

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$share/applications" >/dev/null 2>&1 || true

echo "Quaddle is removed. Your levels and settings are still in $share/quaddle; delete that folder to remove them too."
