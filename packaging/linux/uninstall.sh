#!/usr/bin/env bash
# Removes what install.sh put in place (the player's settings and data are kept).
set -euo pipefail
prefix="${PREFIX:-$HOME/.local}"
share="${XDG_DATA_HOME:-$prefix/share}"
[ "$prefix" = "$HOME/.local" ] || share="$prefix/share"
rm -rf "$prefix/lib/korvas" "$prefix/bin/korvas" "$share/applications/korvas.desktop" \
  "$share/icons/hicolor/256x256/apps/korvas.png" "$share/icons/hicolor/48x48/apps/korvas.png"
echo "removed Korvas (settings and saved data are kept)"
