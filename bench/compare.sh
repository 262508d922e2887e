#!/usr/bin/env bash
# Every figure the game is held to, side by side with its bare baseline in the same run (each tool
# interleaves game and baseline, round by round or process by process, and takes medians), printed as
# one table. Needs Xvfb (each tool gets its own display) and a Release build.
#   bench/compare.sh [pairs]          pairs per figure (default 7)
#   SKIP_SERVER=1 bench/compare.sh    without the promotion server's rows (they need wrk and take ~8 min)
#   SOAK_MINUTES=20 bench/compare.sh  also the soak (bench/soak.sh): its peak and last RSS, and its chart
#                                     into docs/performance/soak.png
#   PACKAGED=1 bench/compare.sh       also the first frame of the build families install (packaging/build.sh
#                                     linux-x64: trimmed, the game and the runtime precompiled as one image)
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-7}
dotnet build -c Release bench/BuildYard.Bench -v q -nologo >/dev/null
bench=bench/BuildYard.Bench/bin/Release/net10.0/linux-x64/BuildYard.Bench.dll
# The game next to the benchmarks as a package has it: with the start scene's art prepared.
dotnet "$(dirname "$bench")/BuildYard.dll" --prepare-art "$(dirname "$bench")/prepared-art" >/dev/null
run() { xvfb-run -a -s "-screen 0 ${screen:-1920x1080}x24" dotnet "$bench" "$@" 2>&1 | grep -v '^//' | tail -3; }
load=$(uptime | sed 's/.*load average: //')

rows=()
for scene in home game wash finale drag hint; do
  line=$(run draw-ratio "$scene" "$pairs")
  echo "$line"
  rows+=("$(echo "$line" | sed -nE "s/^$scene: game frame ([0-9.]+) ms, bare frame ([0-9.]+) ms, ratio ([0-9.]+) \(pair by pair ([0-9.]+).*/| drawn frame, $scene | \1 ms | \2 ms (bare loop, native-size mip-mapped textures) | \3 (pair by pair \4) |/p")")
done

line=$(run idle-cpu home "$pairs")
echo "$line"
rows+=("$(echo "$line" | sed -nE 's/^home: CPU per second of play: game ([0-9.]+) cores at ([0-9]+) fps, bare loop ([0-9.]+) cores at ([0-9]+) fps, ratio ([0-9.]+) \(pair by pair ([0-9.]+); per frame shown ([0-9.]+).*/| CPU per second on home | \1 cores at \2 fps | \3 cores at \4 fps (bare loop, raylib cap) | \5 (pair by pair \6; per frame shown \7) |/p')")

# On this screen the game's first window is 1280x720, the bare window's size.
#   first_frame_rows LABEL [first-frame options]: the first frame and peak memory rows, warm and cold.
first_frame_rows() {
  local label=$1; shift
  local lines bare_ms bare_peak kind peak
  lines=$(screen=1423x800 run first-frame "$pairs" "$@")
  echo "$lines"
  bare_ms=$(echo "$lines" | sed -nE 's/^bare window: first frame ([0-9]+) ms, peak ([0-9]+) MiB/\1/p')
  bare_peak=$(echo "$lines" | sed -nE 's/^bare window: first frame ([0-9]+) ms, peak ([0-9]+) MiB/\2/p')
  for kind in warm cold; do
    rows+=("$(echo "$lines" | sed -nE "s/^game, $kind cache: first frame ([0-9]+) ms \(([0-9.]+)x bare; run by run ([0-9.]+)x\), peak ([0-9]+) MiB/| first frame, $kind art cache$label | \1 ms | $bare_ms ms (bare window) | \2 (pair by pair \3) |/p")")
    peak=$(echo "$lines" | sed -nE "s/^game, $kind cache: .*peak ([0-9]+) MiB/\1/p")
    rows+=("| peak RSS at start, $kind$label | $peak MiB | $bare_peak MiB (bare window) | $(echo "scale=2; $peak / $bare_peak" | bc) |")
  done
}
first_frame_rows ""
if [ -n "${PACKAGED:-}" ]; then
  bash packaging/build.sh linux-x64 >/dev/null
  first_frame_rows ", installed build" --game "$PWD/packaging/out/publish/linux-x64/BuildYard"
fi

# The game alone: a cold load of "game" at level 5 (only the shown level is built and its art prepared).
loads=$(for i in $(seq "$pairs"); do dotnet "$bench" level-load 5; done)
echo "$loads"
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
load_ms=$(echo "$loads" | sed -nE 's/.*: ([0-9]+) ms,.*/\1/p' | median)
load_peak=$(echo "$loads" | sed -nE 's/.*peak ([0-9]+) MiB.*/\1/p' | median)
load_mb=$(echo "$loads" | sed -nE 's/.* ([0-9.]+) MB allocated.*/\1/p' | median)
rows+=("| \"game\" cold load at level 5 (headless, art rasterised) | $load_ms ms, $load_mb MB allocated, peak $load_peak MiB | - | - |")

# Switches in the window, tap to first frame (the game's own log lines), through xdotool taps: cold (empty art
# cache), first visit with the art on disk (the next start), against the same switch later in the run.
level=3
switches=$(xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$bench" switch-time "$pairs" "$level" 2>&1 | grep -E '^(rounds|game): ')
echo "$switches"
frame=$(echo "$switches" | sed -nE 's/^game: a frame before the tap: ([0-9]+) ms/\1/p')
for hop in "home -> levels" "levels -> game" "game -> levels" "levels -> home"; do
  read -r cold disk warm <<< "$(echo "$switches" | sed -nE "s/^game: switch $hop: cold ([0-9-]+) ms, art on disk ([0-9-]+) ms, warm ([0-9-]+) ms/\1 \2 \3/p")"
  label=$hop; [ "$hop" = "levels -> game" ] && label="levels -> game (level $level)"
  ratio() { if [ "$1" = "-" ] || [ "$warm" = "-" ]; then echo "-"; else echo "scale=2; $1 / $warm" | bc | sed 's/^\./0./'; fi; }
  baseline="same switch later in the run: $warm ms (a frame: $frame ms)"; [ "$warm" = "-" ] && baseline="- (a frame: $frame ms)"
  rows+=("| switch, $label, cold / art on disk | $cold / $disk ms | $baseline | $(ratio "$cold") / $(ratio "$disk") |")
done
read -r cold disk <<< "$(echo "$switches" | sed -nE 's/^game: switch levels -> game, another level than the next: cold ([0-9-]+) ms, art on disk ([0-9-]+) ms/\1 \2/p')"
rows+=("| switch, levels -> game (level $((level - 1)), not the next to play), cold / art on disk | $cold / $disk ms | - | - |")
for scene in home levels; do
  rows+=("$(echo "$switches" | sed -nE "s/^game: the 2 s after a switch to $scene: mean frame ([0-9-]+) ms, worst ([0-9-]+) ms/| frames in the 2 s after a switch to $scene (the next scene prepared ahead) | mean \1 ms, worst \2 ms | a frame before a tap: $frame ms | - |/p")")
done

# The promotion server against a bare minimal API (bench/server-load.sh): the gate and an icon at 1, 16 and
# 64 clients, on SQLite (SERVER_DATABASES="SQLite PostgreSQL" adds PostgreSQL; SKIP_SERVER=1 leaves it out).
if [ -z "${SKIP_SERVER:-}" ]; then
  server=$(PAIRS=$pairs DATABASES="${SERVER_DATABASES:-SQLite}" bash bench/server-load.sh 2>&1)
  echo "$server"
  while IFS= read -r row; do rows+=("$row"); done < <(echo "$server" | sed -nE \
    's/^\| *(SQLite|PostgreSQL) *\| *(gate|icon) *\| *([0-9]+) *\| *([0-9,]+) *\| *([0-9.]+ ms) *\| *([0-9,]+) *\| *([0-9.]+ ms) *\| *([0-9.]+) *\|(.*)/| promotion server, \2 at \3 clients (\1): requests\/s, p99 | \4\/s, \5 | \6\/s, \7 (bare minimal API) | \8\9 |/p')
  rows+=("$(echo "$server" | sed -nE 's/^Gate requests answered: ([0-9]+); counted in the database after SIGTERM: ([0-9]+).*/| promotion server, gate counts kept over SIGTERM | \2 counted | \1 answered | - |/p' | head -1)")
fi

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
