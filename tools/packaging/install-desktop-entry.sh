#!/bin/sh
# Adds Spinform to the desktop's application menu for this user, pointing at this unpacked folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/spinform.png" "$icons/spinform.png"
sed "s|^Exec=.*|Exec=\"$here/Spinform\"|" "$here/spinform.desktop" > "$apps/spinform.desktop"
echo "Spinform added to the application menu ($apps/spinform.desktop)"
