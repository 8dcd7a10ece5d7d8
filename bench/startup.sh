#!/usr/bin/env bash
# Start-up of the published player beside a peer Lua game framework (LÖVE 11.4), measured side by side
# in one run on one virtual display: the time from starting the process to its first frame on screen
# (the moment its "first frame shown" line arrives), and the peak resident memory of the whole run.
# The player runs an empty start module with `--frames 8`; the peer, a main.lua that quits on its
# first frame. Runs alternate, so the machine's ups and downs touch every figure alike; each figure
# is the median of the runs.
#
# Pairs: both at their defaults (the player draws a 1280x720 window with 4x multisampling at its
# default quality, the peer an 800x600 one with none); the player at `--quality low` (no
# multisampling) beside the peer's default and beside the peer in a 1280x720 window; and the
# player's default beside the peer with the same window and 4x multisampling. Floors: an
# empty .NET program published the same way, and a bare window of the window library (C, no managed
# code), with and without multisampling.
#
# The published player lays out the methods it runs at start together (src/Tollmire/startup-methods.txt,
# written by bench/startup_order.py from starts like these): after large changes to the start, write
# the list again before quoting this script's memory figures.
#
# Usage: bench/startup.sh [-n RUNS] [--published DIR]
#   --published DIR  use a published player folder instead of publishing one for linux-x64
# Needs: xvfb, love (Debian's package `love`, 11.4), a C compiler, GNU time; installs the missing ones
# when it may (root or sudo).
set -euo pipefail
export LC_ALL=C

runs=10
published=""
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs="$2"; shift 2 ;;
    --published) published="$(cd "$2" && pwd)"; shift 2 ;;
    *) echo "usage: bench/startup.sh [-n RUNS] [--published DIR]" >&2; exit 2 ;;
  esac
done

root="$(cd "$(dirname "$0")/.." && pwd)"
here="$root/bench/startup"

need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth libgl1-mesa-dri)
command -v love >/dev/null || need+=(love)
command -v cc >/dev/null || need+=(gcc)
[ -x /usr/bin/time ] || need+=(time)
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "installing: ${need[*]}" >&2
  $SUDO apt-get install -y -q "${need[@]}" >/dev/null 2>&1 \
    || { $SUDO apt-get update -q >/dev/null 2>&1 && $SUDO apt-get install -y -q "${need[@]}" >/dev/null; }
fi

# Every start shares one display server, started once: its own start is nobody's start-up.
if [ -z "${STARTUP_BENCH_DISPLAY:-}" ]; then
  args=(-n "$runs"); [ -n "$published" ] && args+=(--published "$published")
  exec xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" env STARTUP_BENCH_DISPLAY=1 "$0" "${args[@]}"
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

if [ -z "$published" ]; then
  echo "publishing the player for linux-x64 ..." >&2
  dotnet publish "$root/src/Tollmire" -c Release -r linux-x64 -o "$work/player" -v q -nologo >&2
  published="$work/player"
fi
dotnet publish "$here/hello" -c Release -r linux-x64 -o "$work/hello" -v q -nologo >&2
cc -O2 -o "$work/window" "$here/window.c" -ldl

# The empty game: a start module with nothing in it, built as the game's content is.
mkdir -p "$work/empty/scripts"
echo "-- an empty start module" >"$work/empty/scripts/main.lua"
dotnet build "$root/tools/ContentBuild" -c Release -v q -nologo >&2
dotnet "$root/tools/ContentBuild/bin/Release/net10.0/Tollmire.ContentBuild.dll" \
  --content "$work/empty" --out "$work/empty-out" >&2

# The peer with the player's window: 1280x720, and the same with 4x multisampling.
for v in window msaa; do
  mkdir -p "$work/love-$v"
  cp "$here/love/main.lua" "$work/love-$v/"
  echo "function love.conf(t) t.window.width = 1280; t.window.height = 720$([ $v = msaa ] && echo '; t.window.msaa = 4') end" >"$work/love-$v/conf.lua"
done

# start_once CMD...: one start; prints the seconds to its "first frame shown" line and its peak kB.
start_once() {
  local mem="$work/mem" t0 t1="" line
  t0=$EPOCHREALTIME
  while IFS= read -r line; do
    [[ -z $t1 && $line == *"first frame shown"* ]] && t1=$EPOCHREALTIME
  done < <(/usr/bin/time -f %M -o "$mem" "$@" 2>&1)
  if [ -z "$t1" ]; then echo "no first frame from: $*" >&2; return 1; fi
  echo "$t0 $t1 $(tail -1 "$mem")" | awk '{ printf "%.4f %d\n", $2 - $1, $3 }'
}

player() {
  local data="$work/data"
  rm -rf "$data"; mkdir -p "$data"
  start_once "$published/Tollmire" --frames 8 --data "$data" \
    --resources "$work/empty-out/resources" --package "$work/empty-out/package" "$@"
}

declare -A seconds=() peak=()
measure() { # NAME CMD...
  local name=$1; shift
  read -r s kb < <("$@")
  seconds[$name]+="$s "
  peak[$name]+="$kb "
}
median() { tr ' ' '\n' | grep . | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "$runs starts of each ..." >&2
for ((i = 0; i < runs; i++)); do
  measure tollmire player
  measure love start_once love "$here/love"
  measure tollmire_low player --quality low
  measure love_window start_once love "$work/love-window"
  measure love_msaa start_once love "$work/love-msaa"
  measure floor_dotnet start_once "$work/hello/Hello"
  measure floor_window start_once "$work/window" "$published/libraylib.so"
  measure floor_window_msaa start_once "$work/window" "$published/libraylib.so" msaa
done

declare -A s=() mb=()
for name in "${!seconds[@]}"; do
  s[$name]=$(echo "${seconds[$name]}" | median)
  mb[$name]=$(echo "${peak[$name]}" | median | awk '{ printf "%.1f", $1 / 1024 }')
done
figure() { printf "startup.%s = %s %s\n" "$1" "$2" "$3"; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
for name in tollmire love tollmire_low love_window love_msaa floor_dotnet floor_window floor_window_msaa; do
  figure "${name}_s" "${s[$name]}" s
  figure "${name}_peak_mb" "${mb[$name]}" MB
done
figure ratio_s "$(ratio "${s[tollmire]}" "${s[love]}")" "x (player / peer, both at their defaults)"
figure ratio_peak "$(ratio "${mb[tollmire]}" "${mb[love]}")" "x"
figure low_ratio_s "$(ratio "${s[tollmire_low]}" "${s[love]}")" "x (player at --quality low / peer at its defaults; neither multisamples)"
figure low_ratio_peak "$(ratio "${mb[tollmire_low]}" "${mb[love]}")" "x"
figure window_ratio_s "$(ratio "${s[tollmire_low]}" "${s[love_window]}")" "x (both 1280x720 without multisampling)"
figure window_ratio_peak "$(ratio "${mb[tollmire_low]}" "${mb[love_window]}")" "x"
figure msaa_ratio_s "$(ratio "${s[tollmire]}" "${s[love_msaa]}")" "x (both 1280x720 with 4x multisampling)"
figure msaa_ratio_peak "$(ratio "${mb[tollmire]}" "${mb[love_msaa]}")" "x"
