#!/usr/bin/env bash
# Every figure the game is held to, side by side with its bare baseline in the same run (each tool
# interleaves game and baseline, round by round or process by process, and takes medians), printed as
# one table. Needs Xvfb (each tool gets its own display) and a Release build.
#   bench/compare.sh [pairs]          pairs per figure (default 7)
#   SOAK_MINUTES=20 bench/compare.sh  also the soak (bench/soak.sh): its peak and last RSS, and its chart
#                                     into docs/performance/soak.png
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-7}
dotnet build -c Release bench/BuildYard.Bench -v q -nologo >/dev/null
bench=bench/BuildYard.Bench/bin/Release/net10.0/linux-x64/BuildYard.Bench.dll
run() { xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$bench" "$@" 2>&1 | grep -v '^//' | tail -3; }
load=$(uptime | sed 's/.*load average: //')

rows=()
for scene in home game wash finale drag; do
  line=$(run draw-ratio "$scene" "$pairs")
  echo "$line"
  rows+=("$(echo "$line" | sed -nE "s/^$scene: game frame ([0-9.]+) ms, bare frame ([0-9.]+) ms, ratio ([0-9.]+) \(pair by pair ([0-9.]+).*/| drawn frame, $scene | \1 ms | \2 ms (bare loop, native-size mip-mapped textures) | \3 (pair by pair \4) |/p")")
done

line=$(run idle-cpu home "$pairs")
echo "$line"
rows+=("$(echo "$line" | sed -nE 's/^home: CPU per second of play: game ([0-9.]+) cores at ([0-9]+) fps, bare loop ([0-9.]+) cores at ([0-9]+) fps, ratio ([0-9.]+) \(pair by pair ([0-9.]+); per frame shown ([0-9.]+).*/| CPU per second on home | \1 cores at \2 fps | \3 cores at \4 fps (bare loop, raylib cap) | \5 (pair by pair \6; per frame shown \7) |/p')")

lines=$(run first-frame "$pairs")
echo "$lines"
bare_ms=$(echo "$lines" | sed -nE 's/^bare window: first frame ([0-9]+) ms, peak ([0-9]+) MiB/\1/p')
bare_peak=$(echo "$lines" | sed -nE 's/^bare window: first frame ([0-9]+) ms, peak ([0-9]+) MiB/\2/p')
for kind in warm cold; do
  rows+=("$(echo "$lines" | sed -nE "s/^game, $kind cache: first frame ([0-9]+) ms \(([0-9.]+)x bare; run by run ([0-9.]+)x\), peak ([0-9]+) MiB/| first frame, $kind art cache | \1 ms | $bare_ms ms (bare window) | \2 (pair by pair \3) |/p")")
  peak=$(echo "$lines" | sed -nE "s/^game, $kind cache: .*peak ([0-9]+) MiB/\1/p")
  rows+=("| peak RSS at start, $kind | $peak MiB | $bare_peak MiB (bare window) | $(echo "scale=2; $peak / $bare_peak" | bc) |")
done

# The game alone: a cold load of "game" at level 5 (only the shown level is built and its art prepared).
loads=$(for i in $(seq "$pairs"); do dotnet "$bench" level-load 5; done)
echo "$loads"
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
load_ms=$(echo "$loads" | sed -nE 's/.*: ([0-9]+) ms,.*/\1/p' | median)
load_peak=$(echo "$loads" | sed -nE 's/.*peak ([0-9]+) MiB.*/\1/p' | median)
load_mb=$(echo "$loads" | sed -nE 's/.* ([0-9.]+) MB allocated.*/\1/p' | median)
rows+=("| \"game\" cold load at level 5 (headless, art rasterised) | $load_ms ms, $load_mb MB allocated, peak $load_peak MiB | - | - |")

if [ -n "${SOAK_MINUTES:-}" ]; then
  soakdir=$(mktemp -d)
  soak=$(bench/soak.sh "" "$SOAK_MINUTES" "$soakdir" | tail -2 | head -1)
  echo "$soak"
  # Only the chart goes into the docs (the log names this machine's folders).
  mkdir -p docs/performance && cp "$soakdir/soak.png" docs/performance/soak.png && rm -rf "$soakdir"
  rows+=("| $SOAK_MINUTES min soak, RSS | $(echo "$soak" | sed -E 's/RSS: //') | - | - |")
fi

echo
echo "load average at the start: $load; $(nproc) cores; $pairs pairs each, medians; Xvfb, software GL, 1280x720"
echo
echo "| figure | game | baseline | ratio |"
echo "|---|---|---|---|"
printf '%s\n' "${rows[@]}"
