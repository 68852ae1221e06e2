#!/bin/sh
# Adds Kickabout to the desktop's application menu for this user, pointing at this folder:
# the icon goes into the user's icon theme and the menu entry gets this folder's absolute path.
# Run it again after moving the folder; remove ~/.local/share/applications/kickabout.desktop to undo.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/kickabout.png" "$data/icons/hicolor/256x256/apps/kickabout.png"
# The folder's name is the player's: an entry value doubles its backslashes, and inside Exec's double
# quotes " ` $ and \ take a backslash first. Then each goes through sed as literal text (\ & and the |
# delimiter escaped), so a folder like "Tom & Jerry" lands in the entry as it is.
value() { printf '%s\n' "$1" | sed -e 's/\\/\\\\/g'; }
quoted() { printf '%s\n' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g'; }
literal() { printf '%s\n' "$1" | sed -e 's/[\\&|]/\\&/g'; }
exec_line="$(literal "Exec=\"$(quoted "$here")/Kickabout\"")"
icon_line="$(literal "Icon=$(value "$here")/kickabout.png")"
path_line="$(literal "Path=$(value "$here")")"
sed -e "s|^Exec=.*|$exec_line|" -e "s|^Icon=.*|$icon_line|" \
  -e "/^Type=/a $path_line" "$here/kickabout.desktop" > "$data/applications/kickabout.desktop"
echo "Kickabout added to the application menu: $data/applications/kickabout.desktop"
