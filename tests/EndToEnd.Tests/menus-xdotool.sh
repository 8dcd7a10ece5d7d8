#!/bin/bash
# Plays through the game's menus with real X input, under a virtual display:
#   xvfb-run -a -s "-screen 0 1280x720x24" tests/EndToEnd.Tests/menus-xdotool.sh PLAYER_DLL RESOURCES PACKAGE OUT
# Needs xdotool. Each step clicks or presses (held a few frames, so the player sees both edges), then
# waits for the log line that proves it worked, and P asks the game for a screenshot, which it saves
# through its photo-album service under OUT/data/Pictures/Tollmire. The log is OUT/game.log; a step that
# times out ends the script with "step failed: ..." and exit code 1.
set -u
DLL=$1 RES=$2 PKG=$3 OUT=$4
mkdir -p "$OUT/data"
LOG="$OUT/game.log"
dotnet "$DLL" --data "$OUT/data" --resources "$RES" --package "$PKG" --frames 20000 >"$LOG" 2>&1 &
PID=$!
trap 'kill $PID 2>/dev/null' EXIT

fail() { echo "step failed: $1"; tail -5 "$LOG"; exit 1; }

# wait_for TEXT [COUNT]: until the log holds TEXT at least COUNT times (default 1), or 30 s pass.
wait_for() {
  local want=${2:-1}
  for _ in $(seq 300); do
    [ "$(grep -cF -- "$1" "$LOG")" -ge "$want" ] && return 0
    kill -0 $PID 2>/dev/null || fail "the game ended while waiting for \"$1\""
    sleep 0.1
  done
  fail "no \"$1\" in the log"
}

shots=0
shot() {
  shots=$((shots + 1))
  press p
  wait_for "Services: screenshot" $shots
}

click() { xdotool mousemove --window "$WIN" "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.1; }
press() { xdotool keydown "$1"; sleep 0.12; xdotool keyup "$1"; sleep 0.1; }

wait_for "Screen: mainmenu opened"
WIN=$(xdotool search --sync --name "^Tollmire$" | head -1)
[ -n "$WIN" ] || fail "no window named Tollmire"
sleep 0.5
shot

click 640 371                                  # Levels
wait_for "Game: level select shows 3 levels"
sleep 0.5
shot
click 897 216                                  # Play on the card of level 1
wait_for "Battle: ready: level 1"
sleep 0.5

# The view is fitted to the window; the log says where it put pad 6.
pad=$(grep -oE "pad 6 at [0-9]+,[0-9]+" "$LOG" | tail -1 | grep -oE "[0-9]+,[0-9]+")
[ -n "$pad" ] || fail "no place of pad 6 in the log"
click "${pad%,*}" "${pad#*,}"                  # the free pad 6: builds the chosen gun
wait_for "Battle: click on pad 6: built"
click "${pad%,*}" $((${pad#*,} - 10))          # the gun on it: selects it
wait_for "Battle: selected the gun tower on pad 6"
click 1041 232                                 # Upgrade in the tower panel
wait_for "Battle: upgraded gun at slot 6 to level 2"
sleep 0.4
shot

press Escape                                   # pause
wait_for "Battle: paused"
shot
click 640 388                                  # Settings
wait_for "Screen: settings opened"
xdotool mousemove --window "$WIN" 845 150; sleep 0.1; xdotool mousedown 1; sleep 0.1
for x in 820 760 700 650; do xdotool mousemove --window "$WIN" $x 150; sleep 0.06; done
sleep 0.1; xdotool mouseup 1; sleep 0.1      # the first volume slider, dragged down to about 20
wait_for "Settings: volume 0 2"
click 510 426                                  # the language list
click 510 497                                  # Deutsch in it
wait_for "Settings: language de"
sleep 0.3
shot
click 640 618                                  # Back (Zurück)
wait_for "Screen: Settings closed"
sleep 0.3
shot
click 640 458                                  # Main menu (Hauptmenü)
wait_for "Screen: mainmenu opened" 2
sleep 0.5
shot
click 640 515                                  # Quit (Beenden)
wait_for "Game: quit from the menu"
wait $PID
trap - EXIT
echo "menus played: $shots screenshots"
