#!/usr/bin/env bash
# Sixty resizes of the game's window (xdotool, one every half second, sizes from small to full HD and
# back) under its own Xvfb, with the process's resident memory after each and the log checked for
# problems (a trim racing another once lost files: "Could not find file ... rgba").
#   [LEVEL=n] bench/resize-soak.sh [GAME.dll] [scene]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dll=${1:-$here/../src/BuildYard.Desktop/bin/Release/net10.0/linux-x64/BuildYard.dll}
scene=${2:-game}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
if [ -n "${LEVEL:-}" ]; then printf '{"level": %s, "single": %s}\n' "$LEVEL" "$LEVEL" >"$data/progress.json"; fi
xvfb-run -a -s "-screen 0 1920x1080x24" bash -c '
  dotnet "$1" --scene "$2" --data-dir "$3" >/dev/null 2>&1 &
  game=$!
  window=$(xdotool search --sync --onlyvisible --name BuildYard | head -n 1)
  sleep 3
  peak=0
  for i in $(seq 0 59); do
    # 640x360 up to 1920x1080 and back, in 20 steps each way.
    k=$(( i % 40 < 20 ? i % 40 : 40 - i % 40 ))
    xdotool windowsize "$window" $((640 + k * 64)) $((360 + k * 36))
    sleep 0.5
    rss=$(awk "/^VmRSS/ {print int(\$2 / 1024)}" /proc/$game/status)
    [ "$rss" -gt "$peak" ] && peak=$rss
  done
  sleep 2
  echo "after 60 resizes: RSS $(awk "/^VmRSS/ {print int(\$2 / 1024)}" /proc/$game/status) MiB, peak $peak MiB"
  kill "$game"; wait "$game" || true
' _ "$dll" "$scene" "$data"
echo "render scale changes: $(grep -c "Render scale now" "$data/buildyard.log")"
echo "problems in the log: $(grep -cE "\[(warning|error)\]" "$data/buildyard.log" || true)"
grep -E "\[(warning|error)\]" "$data/buildyard.log" | head -5 || true
