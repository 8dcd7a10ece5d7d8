#!/bin/bash
# Screenshot of the recycling list being dragged with real pointer events, under a virtual display:
#   dotnet build src/Tollmire -c Release
#   xvfb-run -a -s "-screen 0 1280x720x24" src/Engine.Desktop/UI/ui-demo-drag.sh OUT.png
# Needs xdotool (apt-get install -y xdotool). The player runs --ui-demo for 420 frames while xdotool
# presses the left button on the list and pulls it up; the last frame is written to OUT.png.
set -e
ROOT=$(cd "$(dirname "$0")/../../.." && pwd)
OUT=${1:-ui-demo.png}
"$ROOT/src/Tollmire/bin/Release/net10.0/Tollmire" --ui-demo --frames 420 --screenshot "$OUT" &
PID=$!
sleep 2.5
xdotool mousemove 250 600 mousedown 1
for y in $(seq 600 -12 120); do xdotool mousemove 250 "$y"; sleep 0.03; done
xdotool mouseup 1
sleep 0.3
xdotool mousemove 250 600 mousedown 1
for y in $(seq 600 -15 300); do xdotool mousemove 250 "$y"; sleep 0.03; done
wait $PID
