# What the X-input drivers share (sourced after DLL RES PKG OUT are set): the player started on
# OUT/data with its log in OUT/game.log, and steps that press or click (held a few frames, so the
# player sees both edges) and wait for the log line that proves them. WHERE, when set, says in a
# failure where the driver was.

# start_player FRAMES
start_player() {
  mkdir -p "$OUT/data"
  LOG="$OUT/game.log"
  dotnet "$DLL" --data "$OUT/data" --resources "$RES" --package "$PKG" --frames "$1" >"$LOG" 2>&1 &
  PID=$!
  trap 'kill $PID 2>/dev/null' EXIT
}

fail() { echo "step failed: $1"; tail -5 "$LOG"; exit 1; }

# wait_for TEXT [COUNT]: until the log holds TEXT at least COUNT times (default 1), or 30 s pass.
wait_for() {
  local want=${2:-1}
  for _ in $(seq 300); do
    [ "$(grep -cF -- "$1" "$LOG")" -ge "$want" ] && return 0
    kill -0 $PID 2>/dev/null || fail "the game ended while waiting for \"$1\""
    sleep 0.1
  done
  fail "no \"$1\" in the log${WHERE:+ ($WHERE)}"
}

press() { xdotool keydown "$1"; sleep 0.12; xdotool keyup "$1"; sleep 0.1; }

# click_at X Y: a left click at window pixel (X, Y).
click_at() { xdotool mousemove --window "$WIN" "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.15; }

# shot: P asks the game for a screenshot; waits until it says it saved one more.
shots=0
shot() {
  shots=$((shots + 1))
  press p
  wait_for "Services: screenshot" $shots
}
