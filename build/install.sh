#!/usr/bin/env bash
# Installs the unpacked KiloDash folder for the current user: the game into
# ~/.local/lib/kilodash, the command ~/.local/bin/kilodash, the menu entry and its icon.
# PREFIX=/usr/local (as root) installs for everyone. Run again to update. To remove it:
#   rm -rf "$PREFIX/lib/kilodash" "$PREFIX/bin/kilodash" "$PREFIX/share/applications/kilodash.desktop" \
#          "$PREFIX/share/icons/hicolor/256x256/apps/kilodash.png"
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
lib="$prefix/lib/kilodash"

rm -rf "$lib"
mkdir -p "$lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/icons/hicolor/256x256/apps"
cp -R "$here/." "$lib/"
ln -sf "$lib/KiloDash" "$prefix/bin/kilodash"
cp "$here/kilodash.png" "$prefix/share/icons/hicolor/256x256/apps/kilodash.png"
# The menu needs the full path: ~/.local/bin is not on every session's PATH.
sed -e "s|^Exec=KiloDash|Exec=$lib/KiloDash|" -e "s|^TryExec=KiloDash|TryExec=$lib/KiloDash|" \
    "$here/kilodash.desktop" > "$prefix/share/applications/kilodash.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
echo "KiloDash installed: run kilodash, or pick it from the Games menu."
