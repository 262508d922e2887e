#!/usr/bin/env bash
# Regenerates docs/screens/languages.png: for every shipped language (content/strings/*.yaml) the quit
# dialog, the grown-ups' gate in front of the remove-adverts control, and a loading screen, taken from
# the real executable in a window (under Xvfb when there is no display), put together as one small
# contact sheet, a row per language.
# Needs: the .NET SDK, Xvfb (xvfb-run) when DISPLAY is unset, ImageMagick (montage), and fonts for every
# script (Debian: fonts-noto-core fonts-noto-cjk fonts-dejavu-core); a script without a font shows English.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screens/languages.png
tile=${TILE_WIDTH:-224}

source docs/screens/game.sh
window=(dotnet "$dll")
if [ -z "${DISPLAY:-}" ]; then window=(xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$dll"); fi
command -v montage >/dev/null 2>&1 && command -v convert >/dev/null 2>&1 || { echo "ImageMagick (montage, convert) is needed" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# shot FILE LANGUAGE ARGS...: one window screenshot from a fresh data folder
shot() {
  local file=$1 language=$2; shift 2
  local d; d=$(mktemp -d -p "$work")
  if ! "${window[@]}" --data-dir "$d" --set "Language=$language" --screenshot "$file" "$@" >"$d/out.txt" 2>&1; then
    echo "$language: $(basename "$file") failed ($(tail -n 1 "$d/out.txt"))" >&2
    return 1
  fi
  convert "$file" -resize "${tile}x" "$file"
}

tiles=()
for table in content/strings/*.yaml; do
  language=$(basename "$table" .yaml)
  # The back key on frame 60; the remove-adverts control in the corner tapped on frame 60 (the gate);
  # the play button on frame 30 and, two frames after it lets go, the loading screen.
  shot "$work/$language-1.png" "$language" --scene home --input back@60 --frames 90
  shot "$work/$language-2.png" "$language" --scene home --input tap:110,100@60 --frames 90
  shot "$work/$language-3.png" "$language" --scene home --input tap:1330,430@30 --frames 33
  tiles+=("$work/$language-1.png" "$work/$language-2.png" "$work/$language-3.png")
  echo "$language"
done
# A row per language, in the order of the file names (ar, de, en, ...); few colours keep the file small.
montage "${tiles[@]}" -tile 3x -geometry "${tile}x$((tile * 9 / 16))+2+2" -background '#2B2B3A' -depth 8 +dither -colors 200 "$out"
echo "$out"
