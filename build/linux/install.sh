#!/bin/sh
# Puts this copy of Quaddle under ~/.local with a menu entry and an icon. uninstall.sh takes it away again.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=${QUADDLE_PREFIX:-"$HOME/.local"}
share=${XDG_DATA_HOME:-"$HOME/.local/share"}
config=${XDG_CONFIG_HOME:-"$HOME/.config"}
dest="$prefix/lib/quaddle"

if [ "$here" = "$dest" ]; then
    echo "Quaddle is already installed in $dest."
    exit 0
fi
if [ -e "$dest" ] && [ ! -f "$dest/.quaddle-install" ]; then
    echo "install.sh: $dest exists and was not made by this installer; move it away first." >&2
    exit 1
fi

rm -rf "$dest"
mkdir -p "$dest" "$prefix/bin" "$share/applications" "$share/icons/hicolor/256x256/apps" "$share/icons/hicolor/512x512/apps"
cp -R "$here/." "$dest/"
touch "$dest/.quaddle-install"
ln -sfn "$dest/Quaddle" "$prefix/bin/quaddle"
cp "$here/quaddle-256.png" "$share/icons/hicolor/256x256/apps/quaddle.png"
cp "$here/quaddle-512.png" "$share/icons/hicolor/512x512/apps/quaddle.png"

# Exec quotes the path; inside the quotes " ` $ \ take a backslash, which the file's own escaping doubles, and % is %%
exec_path=$(printf '%s' "$dest/Quaddle" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
{
    echo "[Desktop Entry]"
    echo "Type=Application"
    echo "Version=1.0"
    echo "Name=Quaddle"
    echo "GenericName=Puzzle game"
    echo "Comment=Roll the block, stand on the goal"
    # %u: the link a browser hands over (quaddle://level/ID), as the game's one argument
    printf 'Exec="%s" %%u\n' "$exec_path"
    echo "Icon=quaddle"
    echo "Terminal=false"
    echo "Categories=Game;LogicGame;"
    echo "Keywords=puzzle;block;roll;"
    echo "StartupWMClass=Quaddle"
    echo "MimeType=x-scheme-handler/quaddle;"
} > "$share/applications/quaddle.desktop"
chmod 644 "$share/applications/quaddle.desktop"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$share/applications" >/dev/null 2>&1 || true

# quaddle:// links open this game
if command -v xdg-mime >/dev/null 2>&1 && XDG_CONFIG_HOME="$config" XDG_DATA_HOME="$share" xdg-mime default quaddle.desktop x-scheme-handler/quaddle >/dev/null 2>&1; then
    :
else
    # no xdg-mime: the same line written where it would put it
    mkdir -p "$config"
    list="$config/mimeapps.list"
    if [ -f "$list" ]; then
        sed -i '/^x-scheme-handler\/quaddle=/d' "$list"
    fi
    if [ -f "$list" ] && grep -q '^\[Default Applications\]' "$list"; then
        sed -i '/^\[Default Applications\]/a x-scheme-handler/quaddle=quaddle.desktop' "$list"
    else
        printf '[Default Applications]\nx-scheme-handler/quaddle=quaddle.desktop\n' >> "$list"
    fi
fi
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" >/dev/null 2>&1 || true

echo "Quaddle is installed in $dest."
echo "Start it from your applications menu, or run: $prefix/bin/quaddle"
echo "To remove it: $dest/uninstall.sh"
