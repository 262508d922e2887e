#!/usr/bin/env bash
# Regenerates the gallery: small screenshots of every scene and of every stage of every level, taken from
# the real executable in a window (under Xvfb when there is no display). Each shot starts from a fresh
# data folder whose progress file picks the level. The moments inside a level come from a headless run
# of the same level with the scripted player, so the gallery follows the content when it changes.
# Needs: the .NET SDK, Xvfb (xvfb-run) when DISPLAY is unset, ImageMagick to shrink the pictures.
# The adverts have a script of their own (ads.sh), since they need the local promotion server.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screens
width=${SCREEN_WIDTH:-640}

source docs/screens/game.sh
game=(dotnet "$dll")
window=("${game[@]}")
if [ -z "${DISPLAY:-}" ]; then window=(xvfb-run -a -s "-screen 0 1920x1080x24" "${game[@]}"); fi
shrink=""
for c in magick /usr/bin/convert; do
  if command -v "$c" >/dev/null 2>&1 && "$c" -version 2>/dev/null | grep -q ImageMagick; then shrink=$c; break; fi
done
[ -n "$shrink" ] || echo "ImageMagick not found: the pictures stay 1920x1080" >&2

# A data folder whose progress has this level unlocked and chosen.
data_for() { local d; d=$(mktemp -d); printf '{"level": %s, "single": %s}\n' "$1" "$1" >"$d/progress.json"; echo "$d"; }

# shot NAME LEVEL ARGS...: one screenshot into docs/screens/NAME.png
shot() {
  local name=$1 level=$2; shift 2
  local d; d=$(data_for "$level")
  if "${window[@]}" --data-dir "$d" --screenshot "$d/shot.png" "$@" >"$d/out.txt" 2>&1; then
    if [ -n "$shrink" ]; then "$shrink" "$d/shot.png" -resize "${width}x" "$out/$name.png"; else cp "$d/shot.png" "$out/$name.png"; fi
    echo "$name"
  else
    echo "$name: failed ($(tail -n 1 "$d/out.txt"))" >&2
  fi
  rm -rf "$d"
}

# The frame at which the scripted player completes each stage of a level, from a headless run.
stage_frames() {
  local d; d=$(data_for "$1")
  "${game[@]}" --headless --autoplay --scene game --data-dir "$d" --frames 8000 >/dev/null 2>&1 || true
  grep -o "completed stage: level$1 [^(]*(frame [0-9]*)" "$d/buildyard.log" | grep -o '[0-9]*)$' | tr -d ')' | head -n 3 | tr '\n' ' '
  rm -rf "$d"
}

# The frame at which the window's own run completes a level's last stage: there the next scene's load,
# prepared ahead, ends sooner than in the headless run.
window_ending() {
  local d; d=$(data_for "$1")
  "${window[@]}" --data-dir "$d" --screenshot "$d/shot.png" --scene game --autoplay --frames "$2" >/dev/null 2>&1 || true
  grep -o "completed stage: level$1 [^(]*(frame [0-9]*)" "$d/buildyard.log" | grep -o '[0-9]*)$' | tr -d ')' | sed -n 3p
  rm -rf "$d"
}

shot home 0 --scene home --frames 60
shot levels 0 --scene levels --frames 60
shot levels-4-unlocked 4 --scene levels --frames 60
# The play button pressed on frame 30; a few frames later the next scene is loading (it was prepared
# while home was on screen, so the loading screen is up only briefly).
shot loading 0 --scene home --input tap:1330,430@30 --frames 34
shot pause-menu 3 --scene game --input tap:110,975@90 --frames 140
shot quit-dialog 0 --scene home --input back@60 --frames 90
shot finale 9 --scene finale --frames 200

for level in 0 1 2 3 4 5 6 7 8 9; do
  read -r assembled job ending <<<"$(stage_frames "$level")" || true
  if [ -z "${ending:-}" ]; then echo "level$level: the headless run did not finish its stages" >&2; continue; fi
  shot "level$level-1-assembly" "$level" --scene game --autoplay --frames $((assembled * 55 / 100))
  shot "level$level-2-job" "$level" --scene game --autoplay --frames $(((assembled + job) / 2))
  # The last level's job ends by opening the loading screen for the finale: its end is shown just before.
  if [ "$level" = 9 ]; then done_at=$((job - 30)); else done_at=$((job + 40)); fi
  shot "level$level-3-done" "$level" --scene game --autoplay --frames "$done_at"
  # Level 9 ends in the finale, the others on the finish panel.
  if [ "$level" != 9 ]; then
    finished=$(window_ending "$level" "$ending")
    shot "level$level-4-finish" "$level" --scene game --autoplay --frames $((${finished:-$ending} - 12))
  fi
done
