#!/bin/bash
# Plays through the game's menus with real X input, under a virtual display:
#   xvfb-run -a -s "-screen 0 1280x720x24" tests/EndToEnd.Tests/menus-xdotool.sh PLAYER_DLL RESOURCES PACKAGE OUT
# Needs xdotool. Each step clicks or presses (held a few frames, so the player sees both edges), then
# waits for the log line that proves it worked, and P asks the game for a screenshot, which it saves
# through its photo-album service under OUT/data/Pictures/Tollmire. The log is OUT/game.log; a step that
# times out ends the script with "step failed: ..." and exit code 1.
set -u
DLL=$1 RES=$2 PKG=$3 OUT=$4
source "$(dirname "$0")/xinput-steps.sh"
start_player 20000

wait_for "Screen: mainmenu opened"
WIN=$(xdotool search --sync --name "^Tollmire$" | head -1)
[ -n "$WIN" ] || fail "no window named Tollmire"
sleep 0.5
shot

click_at 640 371                               # Levels
wait_for "Game: level select shows 3 levels"
sleep 0.5
shot
click_at 897 216                               # Play on the card of level 1
wait_for "Battle: ready: level 1"
sleep 0.5

# The view is fitted to the window; the log says where it put pad 6.
pad=$(grep -oE "pad 6 at [0-9]+,[0-9]+" "$LOG" | tail -1 | grep -oE "[0-9]+,[0-9]+")
[ -n "$pad" ] || fail "no place of pad 6 in the log"
click_at "${pad%,*}" "${pad#*,}"               # the free pad 6: builds the chosen gun
wait_for "Battle: click on pad 6: built"
click_at "${pad%,*}" $((${pad#*,} - 10))       # the gun on it: selects it
wait_for "Battle: selected the gun tower on pad 6"
click_at 1041 232                              # Upgrade in the tower panel
wait_for "Battle: upgraded gun at slot 6 to level 2"
sleep 0.4
shot

press Escape                                   # pause
wait_for "Battle: paused"
shot
click_at 640 388                               # Settings
wait_for "Screen: settings opened"
xdotool mousemove --window "$WIN" 845 150; sleep 0.1; xdotool mousedown 1; sleep 0.1
for x in 820 760 700 650; do xdotool mousemove --window "$WIN" $x 150; sleep 0.06; done
sleep 0.1; xdotool mouseup 1; sleep 0.1      # the first volume slider, dragged down to about 20
wait_for "Settings: volume 0 2"
click_at 510 426                               # the language list
click_at 510 497                               # Deutsch in it
wait_for "Settings: language de"
sleep 0.3
shot
click_at 640 618                               # Back (Zurück)
wait_for "Screen: Settings closed"
sleep 0.3
shot
click_at 640 458                               # Main menu (Hauptmenü)
wait_for "Screen: mainmenu opened" 2
sleep 0.5
shot
click_at 640 515                               # Quit (Beenden)
wait_for "Game: quit from the menu"
wait $PID
trap - EXIT
echo "menus played: $shots screenshots"
