#!/usr/bin/env bash
# The advert screenshots: the test banner on level select, the house advert after a level when no
# network advert is loaded, and the cross-promotion icon on a finish panel. Starts the local promotion
# server on a free loopback port (with a throw-away data folder), switches the test ad network on by
# settings, lets the scripted player play from the home screen, and stops the server at the end.
# Needs: the .NET SDK, Xvfb (xvfb-run) when DISPLAY is unset, ImageMagick to shrink the pictures.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screens
width=${SCREEN_WIDTH:-640}
work=$(mktemp -d)
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -v q -nologo src/BuildYard.Desktop >/dev/null
dotnet build -v q -nologo src/BuildYard.PromoServer >/dev/null
exe=(dotnet src/BuildYard.Desktop/bin/Debug/net10.0/linux-x64/BuildYard.dll)
if [ -z "${DISPLAY:-}" ]; then exe=(xvfb-run -a -s "-screen 0 1920x1080x24" "${exe[@]}"); fi
shrink=""
for c in magick /usr/bin/convert; do command -v "$c" >/dev/null 2>&1 && { shrink=$c; break; }; done

# Port 0: the server takes a free loopback port and names it in its log.
dotnet src/BuildYard.PromoServer/bin/Debug/net10.0/linux-x64/BuildYard.PromoServer.dll \
  --urls http://127.0.0.1:0 --DataFolder="$work/promo" >"$work/server.log" 2>&1 &
server_pid=$!
url=""
for _ in $(seq 1 100); do
  url=$(grep -o 'http://127\.0\.0\.1:[0-9]*' "$work/server.log" | head -n 1 || true)
  [ -n "$url" ] && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$work/server.log" >&2; exit 1; }
  sleep 0.2
done
[ -n "$url" ] || { echo "the promotion server did not start" >&2; exit 1; }
echo "promotion server at $url"

adverts=(--set "PromotionServerUrl=$url/" --set "GeolocationUrl=$url/geo/json"
  --set PrimaryAdNetwork=Test --set PrimaryAdLoadDelaySeconds=0 --set SecondAdNetwork=Off --set Audio=off)

# shot NAME FRAMES EXTRA... : one run from the home screen under the scripted player; sets $log.
shot() {
  local name=$1 frames=$2; shift 2
  local data="$work/$name-$frames"
  mkdir -p "$data"
  printf '{"level": 0, "single": 0}\n' >"$data/progress.json"
  "${exe[@]}" --data-dir "$data" --scene home --autoplay "${adverts[@]}" "$@" \
    --frames "$frames" --screenshot "$data/shot.png" >"$data/out.txt" 2>&1 || { tail -n 3 "$data/out.txt" >&2; return 1; }
  log="$data/buildyard.log"
  shot_png="$data/shot.png"
}

# Frame of a completed autoplay stage in the last run's log, or empty.
stage_frame() { grep -o "completed stage: $1 (frame [0-9]*)" "$log" | grep -o '[0-9]*)$' | tr -d ')' || true; }

keep() {
  if [ -n "$shrink" ]; then "$shrink" "$shot_png" -resize "${width}x" "$out/$1.png"; else cp "$shot_png" "$out/$1.png"; fi
  echo "$1"
}

# Scene loads run on a worker at their own pace, so the frame of a moment moves a little from run to
# run; each shot is placed after a stage the log reports and retaken until it lands in its window.
# take NAME FIRST-GUESS ANCHOR-STAGE OFFSET LOW HIGH EXTRA...
take() {
  local name=$1 frames=$2 anchor=$3 offset=$4 low=$5 high=$6; shift 6
  local at
  for _ in 1 2 3 4 5; do
    shot "$name" "$frames" "$@" || return 1
    at=$(stage_frame "$anchor")
    if [ -n "$at" ] && [ $((frames - at)) -ge "$low" ] && [ $((frames - at)) -le "$high" ]; then keep "$name"; return 0; fi
    if [ -n "$at" ]; then frames=$((at + offset)); else frames=$((frames * 3 / 2)); fi
  done
  echo "$name: no run landed in its window" >&2
  return 1
}

# Level select: the test banner along the bottom (the banner loads at the start on the home screen).
take ads-banner 64 home 22 14 28
# After the assembly no network advert is loaded (fill rate 0): the house advert counts down.
take ads-house 580 levels 480 300 600 --set PrimaryAdFillRate=0
# The finish panel of level 0 with the cross-promotion icon on its left.
take ads-cross-promotion 1345 "level0 ploughing" 222 214 228 --set PrimaryAdFillRate=0
