#!/bin/sh
# Adds Kickabout to the desktop's application menu for this user, pointing at this folder:
# the icon goes into the user's icon theme and the menu entry gets this folder's absolute path.
# Run it again after moving the folder; remove ~/.local/share/applications/kickabout.desktop to undo.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/kickabout.png" "$data/icons/hicolor/256x256/apps/kickabout.png"
sed -e "s|^Exec=.*|Exec=\"$here/Kickabout\"|" -e "s|^Icon=.*|Icon=$here/kickabout.png|" \
  -e "/^Type=/a Path=$here" "$here/kickabout.desktop" > "$data/applications/kickabout.desktop"
echo "Kickabout added to the application menu: $data/applications/kickabout.desktop"
