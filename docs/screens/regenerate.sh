#!/usr/bin/env bash
# Regenerates the gallery: one small screenshot per scene and stage, from the real executable in a
# window (under Xvfb when there is no display). Each shot starts from a fresh data folder whose
# progress file picks the level; --autoplay and --frames choose the moment.
# Needs: the .NET SDK, Xvfb (xvfb-run) when DISPLAY is unset, ImageMagick to shrink the pictures.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screens
width=${SCREEN_WIDTH:-640}

dotnet build -v q -nologo src/BuildYard.Desktop >/dev/null
exe=(dotnet src/BuildYard.Desktop/bin/Debug/net10.0/linux-x64/BuildYard.dll)
if [ -z "${DISPLAY:-}" ]; then exe=(xvfb-run -a -s "-screen 0 1920x1080x24" "${exe[@]}"); fi
shrink=""
for c in magick /usr/bin/convert; do command -v "$c" >/dev/null 2>&1 && { shrink=$c; break; }; done

# name | progress (level single) | extra arguments
shots=(
  "home|0 0|--scene home --frames 60"
)
[ -f "$out/shots.txt" ] && mapfile -t shots < <(grep -v '^\s*#' "$out/shots.txt" | grep -v '^\s*$')

for shot in "${shots[@]}"; do
  IFS='|' read -r name progress args <<<"$shot"
  read -r level single <<<"$progress"
  data=$(mktemp -d)
  printf '{"level": %s, "single": %s}\n' "$level" "$single" >"$data/progress.json"
  # shellcheck disable=SC2086
  if "${exe[@]}" --data-dir "$data" --screenshot "$data/shot.png" $args >"$data/out.txt" 2>&1; then
    if [ -n "$shrink" ]; then "$shrink" "$data/shot.png" -resize "${width}x" "$out/$name.png"; else cp "$data/shot.png" "$out/$name.png"; fi
    echo "$name"
  else
    echo "$name: failed ($(tail -n 1 "$data/out.txt"))" >&2
  fi
  rm -rf "$data"
done
