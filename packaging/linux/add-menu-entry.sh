#!/bin/sh
# Puts BuildYard into this user's application menu, pointing at this folder (no root needed).
# Run it again after moving the folder; `./add-menu-entry.sh --remove` takes the entry out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
id=com.buildyard.game
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/$id.desktop"
  for folder in "$icons"/*/apps; do rm -f "$folder/$id.png" "$folder/$id.svg"; done
  refresh
  echo "BuildYard is no longer in the menu (this folder is left as it is)."
  exit 0
fi

for picture in "$here"/icons/hicolor/*/apps/"$id".*; do
  size=$(basename "$(dirname "$(dirname "$picture")")")
  mkdir -p "$icons/$size/apps"
  cp "$picture" "$icons/$size/apps/"
done

# Exec gets this folder's absolute path, quoted and escaped the way desktop files want it (the quoting
# rule's backslash doubled again by the string rule), so folders with spaces or quotes work too.
mkdir -p "$apps"
EXECUTABLE="$here/BuildYard" awk '
  function quoted(text,   out, i, c) {
    out = ""
    for (i = 1; i <= length(text); i++) {
      c = substr(text, i, 1)
      if (c == "\\") out = out "\\\\\\\\"
      else if (c == "\"" || c == "`" || c == "$") out = out "\\\\" c
      else if (c == "%") out = out "%%"
      else out = out c
    }
    return "\"" out "\""
  }
  /^Exec=/ { print "Exec=" quoted(ENVIRON["EXECUTABLE"]); next }
  { print }
' "$here/$id.desktop" > "$apps/$id.desktop.new"
mv "$apps/$id.desktop.new" "$apps/$id.desktop"
refresh
echo "BuildYard is in the menu now (it starts $here/BuildYard)."
