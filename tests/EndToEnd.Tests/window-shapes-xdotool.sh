#!/bin/bash
# Plays every screen of the game with real X input in windows of many shapes, under a virtual display:
#   xvfb-run -a -s "-screen 0 2560x1440x24" tests/EndToEnd.Tests/window-shapes-xdotool.sh PLAYER_DLL RESOURCES PACKAGE OUT [WxH ...]
# Needs xdotool. For each size (default 800x600 1000x800 1280x720 1920x1080 2560x1080) the window is
# resized by X, then each screen's buttons are clicked where the layout puts them at that size, and
# each click is proven by the log line it causes: the main menu, the level select (both
# difficulties, back), settings (back), a battle (every button of the top and bottom bars, a tower
# built on a pad and the tower panel's buttons, the pause menu's buttons). At the first size the
# battle is lost on purpose to click the defeat screen's buttons; after the last, full screen is
# switched on from the settings and the battle's buttons are clicked at the monitor's size.
# P saves a screenshot of each screen under OUT/data/Pictures/Tollmire. The log is OUT/game.log; a
# step that times out ends the script with "step failed: ..." and exit code 1.
set -u
DLL=$1 RES=$2 PKG=$3 OUT=$4
shift 4
SIZES=("$@")
[ ${#SIZES[@]} -gt 0 ] || SIZES=(800x600 1000x800 1280x720 1920x1080 2560x1080)
source "$(dirname "$0")/xinput-steps.sh"
start_player 200000

# count TEXT: how often the log holds TEXT so far.
count() { grep -cF -- "$1" "$LOG"; }

# The layouts fit their 1280x720 reference inside the window, scaled by the tighter side; a point
# is given in reference units from an anchor: the centre (c, y down), or a corner (tl, tr, bl, br).
at() {
  awk -v W="$W" -v H="$H" -v a="$1" -v x="$2" -v y="$3" 'BEGIN {
    s = W / 1280; if (H / 720 < s) s = H / 720
    if (a == "c") { px = W / 2 + x * s; py = H / 2 + y * s }
    if (a == "tl") { px = x * s; py = y * s }
    if (a == "tr") { px = W - x * s; py = y * s }
    if (a == "bl") { px = x * s; py = H - y * s }
    if (a == "br") { px = W - x * s; py = H - y * s }
    printf "%d %d", px, py }'
}

# click ANCHOR X Y EXPECTED: clicks there and waits for one more EXPECTED line in the log.
click() {
  local before
  before=$(count "$4")
  read -r px py <<<"$(at "$1" "$2" "$3")"
  [ "$px" -ge 0 ] && [ "$py" -ge 0 ] && [ "$px" -lt "$W" ] && [ "$py" -lt "$H" ] || fail "($px, $py) for \"$4\" lies outside the $W x $H window"
  click_at "$px" "$py"
  wait_for "$4" $((before + 1))
}


resize() {
  W=${1%x*} H=${1#*x}
  WHERE="window $W x $H"
  xdotool windowsize --sync "$WIN" "$W" "$H"
  xdotool windowmove "$WIN" 0 0
  sleep 0.6
}

# The main menu's card, 20 units below the centre: Play, Levels, Settings, Quit.
menu_play() { click c 0 -61 "$1"; }
menu_levels() { click c 0 11 "Game: level select shows"; }
menu_settings() { click c 0 83 "Screen: settings opened"; }
menu_quit() { click c 0 155 "Game: quit from the menu"; }
settings_back() { click c 0 258 "Screen: Settings closed"; }
settings_fullscreen() { click c 140 -26 "Settings: full screen true"; }

# The battle's bars: top right Next wave, pause, 1x, 2x, Menu; bottom left the towers, right Photo.
battle_buttons() {
  click tr 406 26 "Battle: wave 1 started"               # Next wave
  click tr 268 26 "Battle: time stopped; building allowed" # pause
  click tr 268 26 "Battle: time runs again"
  click tr 140 26 "Battle: speed 2"
  click tr 204 26 "Battle: speed 1"
  local i=0
  for kind in gun missile mortar beam; do
    click bl $((112 + 196 * i)) 37 "Battle: chose $kind"
    i=$((i + 1))
  done
  click bl 112 37 "Battle: chose gun"
  click br 85 37 "Services: screenshot"                  # Photo
  shots=$((shots + 1))
}

# Pad 6 where the fitted view put it (the view says in the log), a gun on it and the tower panel.
tower_panel() {
  local pad
  pad=$(grep -oE "pad 6 at [0-9]+,[0-9]+" "$LOG" | tail -1 | grep -oE "[0-9]+,[0-9]+")
  [ -n "$pad" ] || fail "no place of pad 6 in the log"
  local before
  before=$(count "Battle: click on pad 6: built")
  click_at "${pad%,*}" "${pad#*,}"
  wait_for "Battle: click on pad 6: built" $((before + 1))
  before=$(count "Battle: selected the gun tower on pad 6")
  click_at "${pad%,*}" $((${pad#*,} - 8))
  wait_for "Battle: selected the gun tower on pad 6" $((before + 1))
  sleep 0.3
  shot
  click tr 156 176 "Battle: gun on pad 6 targets last"     # Target
  click tr 221 234 "Battle: upgraded gun at slot 6 to level 2" # Upgrade
  click tr 91 234 "Battle: sold gun at slot 6"             # Sell
}

escape_pause() {
  local before
  before=$(count "Battle: paused")
  press Escape
  wait_for "Battle: paused" $((before + 1))
}

# The pause menu's card, 480 units high: Resume, Restart, Settings, Main menu.
pause_menu() {
  click tr 56 26 "Battle: paused"                         # Menu
  sleep 0.2
  shot
  click c 0 -112 "Battle: resumed"
  escape_pause
  click c 0 28 "Screen: settings opened"
  settings_back
  click c 0 -42 "Battle: restarted"
}

# The defeat screen: every wave called at once, fast, with no tower; then Retry and Menu.
defeat() {
  local i
  for i in 1 2 3 4 5; do press n; done
  wait_for "Battle: wave 5 started"
  click tr 140 26 "Battle: speed 2"
  wait_for "Battle: defeat on level 1"
  sleep 0.5
  shot
  # Retry and Menu sit side by side in the middle of the card's foot.
  click c -88 141 "Battle: restarted"
  for i in 1 2 3 4 5; do press n; done
  click tr 140 26 "Battle: speed 2"
  wait_for "Battle: defeat on level 1" 2
  sleep 0.3
  click c 88 141 "Screen: mainmenu opened"
}

wait_for "Screen: mainmenu opened"
WIN=$(xdotool search --sync --name "^Tollmire$" | head -1)
[ -n "$WIN" ] || fail "no window named Tollmire"

first=1
for size in "${SIZES[@]}"; do
  resize "$size"
  echo "window $W x $H"
  shot
  menu_levels
  sleep 0.4
  click c 105 -225 "Game: difficulty hard"
  click c -105 -225 "Game: difficulty normal"
  shot
  click c 0 270 "Screen: Level Select closed"
  menu_settings
  sleep 0.3
  shot
  settings_back
  fits=$(count "Battle: view fitted to ${W}x${H}")
  menu_play "Battle: ready: level 1"
  wait_for "Battle: view fitted to ${W}x${H}" $((fits + 1))
  sleep 0.5
  shot
  if [ $first = 1 ]; then
    defeat
    menu_play "Battle: ready: level 1"
  fi
  tower_panel
  battle_buttons
  pause_menu
  escape_pause
  click c 0 98 "Screen: mainmenu opened"
  first=0
done

# Full screen from the settings: the window covers the monitor, and the battle fits it.
menu_settings
settings_fullscreen
sleep 1
read -r W H < <(xdotool getdisplaygeometry)
settings_back
echo "full screen $W x $H"
shot
menu_play "Battle: ready: level 1"
wait_for "Battle: view fitted to ${W}x${H}"
sleep 0.5
shot
tower_panel
battle_buttons
pause_menu
escape_pause
click c 0 98 "Screen: mainmenu opened"
menu_quit
wait $PID
trap - EXIT
echo "window shapes played: $shots screenshots"
