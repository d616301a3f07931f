#!/usr/bin/env bash
# Puts Grimhold in the desktop's application menu for this user: run from the release folder.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/grimhold.png" "$icons/grimhold.png"
sed "s|^Exec=.*|Exec=\"$here/Grimhold\"|" "$here/grimhold.desktop" > "$apps/grimhold.desktop"
echo "installed $apps/grimhold.desktop"
