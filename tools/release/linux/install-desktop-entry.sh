#!/bin/sh
# Adds Pelagrin to the desktop's application menu for this user, pointing at this unpacked folder.
# Run it again after moving the folder; remove with: rm ~/.local/share/applications/pelagrin.desktop
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/pelagrin.png" "$data/icons/hicolor/256x256/apps/pelagrin.png"
# Exec takes the path quoted, so a folder with spaces works.
sed "s|^Exec=.*|Exec=\"$here/pelagrin\"|" "$here/pelagrin.desktop" >"$data/applications/pelagrin.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Pelagrin is in the application menu ($data/applications/pelagrin.desktop)"
