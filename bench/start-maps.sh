#!/usr/bin/env bash
# What the game's process holds in memory at its first frame, file by file: the resident size (Rss in
# /proc/PID/smaps) of every mapped file, largest first, then anonymous memory and the total. The game is
# stopped (SIGSTOP) as soon as its log says the first frame is drawn, read, then ended.
#   bench/start-maps.sh GAME [warm|cold] [game args...]
# GAME is a build's BuildYard.dll (started through dotnet) or an executable (an installed or published game).
# cold: a fresh data folder (empty art and glyph caches); warm (default): a second start on the same folder.
# Runs under its own Xvfb (xvfb-run -a) with a 1423x800 screen, so the game's window is 1280x720.
set -euo pipefail
dll=$1 kind=${2:-warm}
shift $(( $# >= 2 ? 2 : 1 ))
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
xvfb-run -a -s "-screen 0 1423x800x24" bash -c '
  dll=$1 data=$2 kind=$3
  shift 3
  start() {
    rm -f "$data/buildyard.log"
    if [[ $dll == *.dll ]]; then set -- dotnet "$dll" "$@"; else set -- "$dll" "$@"; fi
    "$@" --frames 100000 --data-dir "$data" >/dev/null 2>&1 &
    game=$!
    for _ in $(seq 6000); do
      if grep -q "First frame drawn" "$data/buildyard.log" 2>/dev/null; then break; fi
      sleep 0.005
    done
    kill -STOP "$game"
  }
  finish() { kill -CONT "$game"; kill "$game"; wait "$game" || true; }
  if [ "$kind" = warm ]; then start "$@"; finish; fi
  start "$@"
  awk "
    /^[0-9a-f]+-[0-9a-f]+ / { name = (NF >= 6) ? \$6 : \"[anonymous]\"; next }
    /^Rss:/ { rss[name] += \$2; total += \$2 }
    END {
      for (n in rss) if (rss[n] > 0) printf \"%9.2f MiB  %s\n\", rss[n] / 1024, n
      printf \"%9.2f MiB  total\n\", total / 1024
    }" "/proc/$game/smaps" | sort -rn
  grep -o "First frame drawn.*" "$data/buildyard.log" | tail -1
  finish
' _ "$dll" "$data" "$kind" "$@"
