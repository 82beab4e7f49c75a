#!/bin/sh
# Adds Redline to the desktop's applications menu, pointing at this folder (run it again after moving it).
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/Redline\"|" -e "s|^Icon=.*|Icon=$here/redline.png|" \
  "$here/redline.desktop" > "$apps/redline.desktop"
echo "Path=$here" >> "$apps/redline.desktop"
echo "Added $apps/redline.desktop"
