#!/bin/sh
# Adds Bowhold to the desktop's application menu (for this user), pointing at this unpacked folder.
# Run it again after moving the folder. Nothing outside ~/.local/share is touched.
set -e
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
for png in "$here"/icons/bowhold-*.png; do
  size=${png##*/bowhold-}; size=${size%.png}
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$data/icons/hicolor/${size}x${size}/apps/bowhold.png"
done
mkdir -p "$data/applications"
sed "s|^Exec=.*|Exec=\"$here/bowhold\"|" "$here/bowhold.desktop" > "$data/applications/bowhold.desktop"
echo "Bowhold is in the application menu now ($data/applications/bowhold.desktop)."
