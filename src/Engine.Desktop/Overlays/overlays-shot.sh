#!/bin/bash
# Screenshot of the developer overlays over the battle, opened with real key presses, under a virtual display:
#   dotnet build src/Tollmire -c Release
#   xvfb-run -a -s "-screen 0 1280x720x24" src/Engine.Desktop/Overlays/overlays-shot.sh OUT.png
# Needs xdotool. The player runs 600 frames; F3 shows the frame-rate display, F1 opens the log viewer and
# "battle" is typed into its filter; the last frame is written to OUT.png.
set -e
ROOT=$(cd "$(dirname "$0")/../../.." && pwd)
OUT=${1:-overlays.png}
"$ROOT/src/Tollmire/bin/Release/net10.0/Tollmire" --frames 600 --screenshot "$OUT" &
PID=$!
sleep 5
# Each key is held for a frame or two: a press and a release inside one frame go unseen.
key() { xdotool keydown "$1"; sleep 0.08; xdotool keyup "$1"; sleep 0.05; }
key F3
key F1
for c in b a t t l e; do key "$c"; done
wait $PID
