#!/usr/bin/env bash
# Regenerates docs/screens/corner-gate.png (the gear's hold, half way) and docs/screens/corner.png (the
# grown-ups' corner) from the real executable in a 1920x1080 window, with real pointer events: a tap on
# the gear, then the 3 s hold. A fresh home folder, so the corner shows the usual data folder; sounds at
# 50 % and hints off, so the sliders and switches show both of their looks.
# Needs: the .NET SDK, Xvfb (xvfb-run), xdotool and ImageMagick (import).
set -euo pipefail
cd "$(dirname "$0")/../.."
source docs/screens/game.sh
for tool in xvfb-run xdotool import; do command -v "$tool" >/dev/null || { echo "$tool is needed" >&2; exit 1; }; done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
out=$(realpath docs/screens)
cat > "$work/shoot.sh" <<'SHOOT'
set -euo pipefail
dll=$1 home=$2 out=$3
HOME=$home XDG_CONFIG_HOME= XDG_DATA_HOME= XDG_CACHE_HOME= LANG=C.UTF-8 \
  dotnet "$dll" --set Language=auto --set EffectsVolume=50 --set IdleHint=false >"$home/out.txt" 2>&1 &
game=$!
log=$home/.local/share/BuildYard/buildyard.log
for _ in $(seq 150); do grep -q "First frame drawn" "$log" 2>/dev/null && break; sleep 0.2; done
sleep 1.5
window=$(xdotool search --class BuildYard | head -1)
# Window pixels are virtual pixels here (the window is 1920x1080); y counts from the top.
press() { xdotool mousemove --window "$window" "$1" "$2" mousedown 1; sleep "$3"; }
press 1810 980 0.1; xdotool mouseup 1; sleep 0.8
press 960 620 1.5; import -window "$window" "$out/corner-gate.png"; sleep 2; xdotool mouseup 1; sleep 1
import -window "$window" "$out/corner.png"
kill "$game"; wait "$game" || true
SHOOT
mkdir -p "$work/home"
# A screen a little larger than 1920x1080, so the window takes that size (90 % of the screen).
xvfb-run -a -s "-screen 0 2134x1200x24" bash "$work/shoot.sh" "$dll" "$work/home" "$out"
echo "$out/corner-gate.png $out/corner.png"
