#!/usr/bin/env bash
# A long play in the window: --autoplay --replay, every level round after round (from the finale back to
# the level select), under its own Xvfb (software GL), the
# process's resident memory sampled every 2 s and the game's own ten-second frame lines taken from
# its log; then a chart of both (gnuplot).
#   bench/soak.sh [GAME.dll | GAME] [minutes] [out-dir]
#   SCREEN=1920x1080 bench/soak.sh ...   another screen (the game's window is 90 % of it, 16:9)
# GAME.dll defaults to the Release build of the game; an executable (the installed build's BuildYard) runs
# as it is. The play goes on until the minutes are over. The
# default screen, 1423x800, gives the game a 1280x720 window, the size every other figure is taken at.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dll=${1:-$here/../src/BuildYard.Desktop/bin/Release/net10.0/linux-x64/BuildYard.dll}
minutes=${2:-20}
out=${3:-soak}
mkdir -p "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

xvfb-run -a -s "-screen 0 ${SCREEN:-1423x800}x24" bash -c '
  if [[ $1 == *.dll ]]; then dotnet "$1" --autoplay --replay --data-dir "$2" >/dev/null 2>&1 &
  else "$1" --autoplay --replay --data-dir "$2" >/dev/null 2>&1 &
  fi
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
# The frame lines, in seconds since the first log line: mean and worst frame time, the textures held
# and the managed heap's committed memory (MiB).
awk '
  { split($2, t, ":"); s = t[1] * 3600 + t[2] * 60 + t[3]; if (NR == 1) s0 = s }
  /Frames: / { tex = "?"; heap = "?"
               for (i = 1; i <= NF; i++) { if ($i == "mean") m = $(i + 1); if ($i == "worst") w = $(i + 1)
                                           if ($i == "textures") tex = $(i + 1); if ($i == "committed),") heap = $(i - 2) }
               sub("ms[;,]*", "", m); sub("ms[;,]*", "", w); print s - s0 "\t" m "\t" w "\t" tex "\t" heap }
' "$out/game.log" > "$out/frames.tsv"
echo "rounds played: $(grep -c 'Autoplay completed stage: finale' "$out/game.log" || true)"
grep -E "Autoplay (finished|stuck)" "$out/game.log" | head -1 || true
awk 'NR > 1 { if ($2 > max) max = $2; if ($1 <= 60) minute = $2; last = $2 }
     END { print "RSS: at 1 min " minute " MiB, peak " max " MiB, last " last " MiB" }' "$out/rss.tsv"
"$here/soak-chart.sh" "$out"
