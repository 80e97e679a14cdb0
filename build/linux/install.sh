#!/bin/sh
# Puts this copy of Quaddle under ~/.local with a menu entry and an icon. uninstall.sh takes it away again.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=${QUADDLE_PREFIX:-"$HOME/.local"}
share=${XDG_DATA_HOME:-"$HOME/.local/share"}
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
    printf 'Exec="%s"\n' "$exec_path"
    echo "Icon=quaddle"
    echo "Terminal=false"
    echo "Categories=Game;LogicGame;"
    echo "Keywords=puzzle;block;roll;"
    echo "StartupWMClass=Quaddle"
} > "$share/applications/quaddle.desktop"
chmod 644 "$share/applications/quaddle.desktop"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$share/applications" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" >/dev/null 2>&1 || true

echo "Quaddle is installed in $dest."
echo "Start it from your applications menu, or run: $prefix/bin/quaddle"
echo "To remove it: $dest/uninstall.sh"
