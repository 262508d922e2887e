#!/usr/bin/env bash
# A long play in the window: --autoplay through every level under its own Xvfb (software GL), the
# process's resident memory sampled every 2 s and the game's own ten-second frame lines taken from
# its log; then a chart of both (gnuplot).
#   bench/soak.sh [GAME.dll] [minutes] [out-dir]
# GAME.dll defaults to the Release build of the game; the play goes on (the finale, idle) until the
# minutes are over, however soon the player finishes.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dll=${1:-$here/../src/BuildYard.Desktop/bin/Release/net10.0/linux-x64/BuildYard.dll}
minutes=${2:-20}
out=${3:-soak}
mkdir -p "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

xvfb-run -a -s "-screen 0 1920x1080x24" bash -c '
  dotnet "$1" --autoplay --data-dir "$2" >/dev/null 2>&1 &
  game=$!
  end=$((SECONDS + $3 * 60))
  start=$(date +%s.%N)
  echo -e "seconds\trss_mib" > "$4/rss.tsv"
  while [ $SECONDS -lt $end ] && kill -0 "$game" 2>/dev/null; do
    rss=$(awk "/^VmRSS/ {print int(\$2 / 1024)}" /proc/$game/status 2>/dev/null || echo)
    [ -n "$rss" ] && echo -e "$(echo "$(date +%s.%N) - $start" | bc)\t$rss" >> "$4/rss.tsv"
    sleep 2
  done
  kill "$game" 2>/dev/null; wait "$game" || true
' _ "$dll" "$data" "$minutes" "$out"

cp "$data/buildyard.log" "$out/game.log"
# The frame lines, in seconds since the first log line: mean and worst frame time.
awk '
  { split($2, t, ":"); s = t[1] * 3600 + t[2] * 60 + t[3]; if (NR == 1) s0 = s }
  /Frames: / { for (i = 1; i <= NF; i++) { if ($i == "mean") m = $(i + 1); if ($i == "worst") w = $(i + 1) }
               sub("ms[;,]*", "", m); sub("ms[;,]*", "", w); print s - s0 "\t" m "\t" w }
' "$out/game.log" > "$out/frames.tsv"
grep -E "Autoplay (finished|stuck)" "$out/game.log" | head -1 || echo "autoplay did not finish in $minutes min"
awk 'NR > 1 { if ($2 > max) max = $2; last = $2 } END { print "RSS: peak " max " MiB, last " last " MiB" }' "$out/rss.tsv"
"$here/soak-chart.sh" "$out"
