#!/usr/bin/env bash
# Installs this Korvas build for the current user (or under PREFIX): the game in PREFIX/lib/korvas,
# the command PREFIX/bin/korvas, the menu entry and the icon. Run it again to upgrade; uninstall.sh removes it.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
prefix="${PREFIX:-$HOME/.local}"
share="${XDG_DATA_HOME:-$prefix/share}"
[ "$prefix" = "$HOME/.local" ] || share="$prefix/share"
mkdir -p "$prefix/lib" "$prefix/bin" "$share/applications" "$share/icons/hicolor/256x256/apps" "$share/icons/hicolor/48x48/apps"
rm -rf "$prefix/lib/korvas.new"
cp -r "$here/game" "$prefix/lib/korvas.new"
rm -rf "$prefix/lib/korvas"
mv "$prefix/lib/korvas.new" "$prefix/lib/korvas"
ln -sf "$prefix/lib/korvas/Korvas.Desktop" "$prefix/bin/korvas"
sed "s|^Exec=.*|Exec=$prefix/lib/korvas/Korvas.Desktop|" "$here/korvas.desktop" > "$share/applications/korvas.desktop"
cp "$here/icons/256x256/korvas.png" "$share/icons/hicolor/256x256/apps/korvas.png"
cp "$here/icons/48x48/korvas.png" "$share/icons/hicolor/48x48/apps/korvas.png"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$share/applications" >/dev/null 2>&1 || true
echo "installed: $prefix/bin/korvas and the menu entry Korvas"
