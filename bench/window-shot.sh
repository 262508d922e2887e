#!/usr/bin/env bash
# Captures the game's window as the player sees it (straight into a 1280x720 window, not the virtual
# screen of --screenshot), for comparing the drawing of two builds pixel by pixel.
#   [LEVEL=n] bench/window-shot.sh GAME.dll SCENE SECONDS OUT.png [game args...]
# LEVEL unlocks and chooses level n first. Runs under its own Xvfb (xvfb-run -a); needs ImageMagick's import.
set -euo pipefail
dll=$1 scene=$2 seconds=$3 out=$4
shift 4
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
if [ -n "${LEVEL:-}" ]; then printf '{"level": %s, "single": %s}\n' "$LEVEL" "$LEVEL" >"$data/progress.json"; fi
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  dotnet "$1" --scene "$2" --data-dir "$3" "${@:6}" >/dev/null 2>&1 &
  game=$!
  sleep "$4"
  import -window root "$5"
  kill "$game"; wait "$game" || true
' _ "$dll" "$scene" "$data" "$seconds" "$out" "$@"
