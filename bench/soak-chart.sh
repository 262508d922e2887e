#!/usr/bin/env bash
# Draws the soak's chart (out-dir/soak.png) from out-dir/rss.tsv and out-dir/frames.tsv (bench/soak.sh).
set -euo pipefail
out=${1:-soak}
gnuplot <<PLOT
set terminal pngcairo size 1100,500 font "sans,11"
set output "$out/soak.png"
set title "Soak: autoplay round after round through every level in the window (Xvfb, software GL)"
set xlabel "minutes"
set ylabel "resident memory (MiB)"
set y2label "frame time (ms)"
set ytics nomirror
set y2tics
set yrange [0:*]
set y2range [0:*]
set key bottom right box opaque
set grid
plot "$out/rss.tsv" using (\$1/60):2 skip 1 with lines lw 2 title "RSS", \
     "$out/frames.tsv" using (\$1/60):4 with lines lw 1 title "textures held", \
     "$out/frames.tsv" using (\$1/60):5 with lines lw 1 dt 2 title "managed heap, committed", \
     "$out/frames.tsv" using (\$1/60):2 axes x1y2 with linespoints pt 7 ps 0.5 title "mean frame (10 s)", \
     "$out/frames.tsv" using (\$1/60):3 axes x1y2 with points pt 1 title "worst frame (10 s)"
PLOT
echo "chart: $out/soak.png"
