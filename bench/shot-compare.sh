#!/usr/bin/env bash
# Compares the pictures two builds draw, pixel by pixel: --screenshot shots (the 1920x1080 virtual screen,
# the same frame of the same run in each build) of home, level 0's assembly before and after parts landed,
# level 7's wash and the finale, and prints how many pixels differ by more than the fuzz.
#   bench/shot-compare.sh OLD.dll NEW.dll OUTDIR [fuzz]     (fuzz default 3%)
# OLD.dll / NEW.dll are the desktop builds' BuildYard.dll; the shots stay in OUTDIR (old-*.png, new-*.png,
# diff-*.png). Needs Xvfb (xvfb-run -a) and ImageMagick.
set -euo pipefail
old=$1 new=$2 out=$3 fuzz=${4:-3%}
mkdir -p "$out"

data_for() { local d; d=$(mktemp -d); printf '{"level": %s, "single": %s}\n' "$1" "$1" >"$d/progress.json"; echo "$d"; }

# The frame at which the scripted player completes level LEVEL's stages (assembly, job), from a headless run.
stage_frames() {
  local d; d=$(data_for "$1")
  dotnet "$new" --headless --autoplay --scene game --data-dir "$d" --frames 8000 >/dev/null 2>&1 || true
  grep -o "completed stage: level$1 [^(]*(frame [0-9]*)" "$d/buildyard.log" | grep -o '[0-9]*)$' | tr -d ')' | head -n 2 | tr '\n' ' '
  rm -rf "$d"
}

# shot BUILD NAME LEVEL ARGS...
shot() {
  local dll=$1 name=$2 level=$3; shift 3
  local d; d=$(data_for "$level")
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$dll" --data-dir "$d" --screenshot "$out/$name.png" "$@" >"$d/out.txt" 2>&1 \
    || echo "$name: failed ($(tail -n 1 "$d/out.txt"))" >&2
  rm -rf "$d"
}

read -r assembled0 _ <<<"$(stage_frames 0)"
read -r assembled7 job7 <<<"$(stage_frames 7)"
scenes=(
  "home 0 --scene home --frames 120"
  "level0-assembly 0 --scene game --frames 240"
  "level0-parts-landed 0 --scene game --autoplay --frames $((assembled0 * 45 / 100))"
  "level7-wash 7 --scene game --autoplay --frames $(((assembled7 + job7) / 2))"
  "finale 9 --scene finale --frames 200"
)
for s in "${scenes[@]}"; do
  read -r name level args <<<"$s"
  # shellcheck disable=SC2086
  shot "$old" "old-$name" "$level" $args
  # shellcheck disable=SC2086
  shot "$new" "new-$name" "$level" $args
  differing=$(compare -metric AE -fuzz "$fuzz" "$out/old-$name.png" "$out/new-$name.png" "$out/diff-$name.png" 2>&1 >/dev/null || true)
  echo "$name: $differing pixels differ by more than $fuzz"
done
