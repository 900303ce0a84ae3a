#!/bin/sh
# Adds Velt Race to this user's application menu, started from the folder this script is in.
# A desktop entry needs absolute paths, which an unpacked archive only knows once it is unpacked.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/Assets/Icons/velt-race.png" "$icons/velt-race.png"
sed -e "s|^Exec=.*|Exec=\"$here/VeltRace\"|" -e "s|^Path=.*|Path=$here|" "$here/velt-race.desktop" > "$apps/velt-race.desktop"
echo "Velt Race is in the application menu: $apps/velt-race.desktop"
