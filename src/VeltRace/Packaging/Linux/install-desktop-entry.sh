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
# The folder's name is data, whatever it holds (&, quotes, $, %, backslashes, line breaks): it goes
# through the environment into awk, which escapes it as desktop entries require and never reads it as
# a pattern or a replacement.
VELT_HERE="$here" awk '
function str(s,    out, i, c) {
    out = ""
    for (i = 1; i <= length(s); i++) {
        c = substr(s, i, 1)
        if (c == "\\") out = out "\\\\"
        else if (c == "\n") out = out "\\n"
        else if (c == "\t") out = out "\\t"
        else if (c == "\r") out = out "\\r"
        else out = out c
    }
    return out
}
function quoted(s,    out, i, c) {
    out = ""
    for (i = 1; i <= length(s); i++) {
        c = substr(s, i, 1)
        if (c == "\"" || c == "`" || c == "$" || c == "\\") out = out "\\" c
        else if (c == "%") out = out "%%"
        else out = out c
    }
    return "\"" out "\""
}
/^Exec=/ { print "Exec=" str(quoted(ENVIRON["VELT_HERE"] "/VeltRace")); next }
/^Path=/ { print "Path=" str(ENVIRON["VELT_HERE"]); next }
{ print }
' "$here/velt-race.desktop" > "$apps/velt-race.desktop"
echo "Velt Race is in the application menu: $apps/velt-race.desktop"
