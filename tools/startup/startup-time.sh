#!/usr/bin/env bash
# Times the game from the command to its title screen, headless and in the window, several times each, and prints
# the median. The drive script waits for the title screen's PLAY button and quits at once, so each figure is the
# whole life of the process up to the title screen plus a quit (saving the preferences and closing).
# The loading scene holds the title screen back for a fixed wait on real time in the window (2 s) and on simulated
# time headless (free), so the window's figure is shown with and without it.
#
# Usage: tools/startup/startup-time.sh [DLL] [RUNS]
#   DLL   the built game (default src/Desktop/bin/Release/net10.0/KestrelRun.dll)
#   RUNS  runs per mode (default 7)
# The window runs on the X display in KESTREL_DISPLAY (default :81).
set -euo pipefail

dll=${1:-src/Desktop/bin/Release/net10.0/KestrelRun.dll}
runs=${2:-7}
display=${KESTREL_DISPLAY:-:81}
loading_wait_ms=2000
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

printf 'wait-for "PLAY" 60\nquit\n' > "$work/title.txt"

median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

time_once() {
  local mode=$1 data="$work/data-$RANDOM$RANDOM"
  local start end
  start=$(date +%s%N)
  if [[ $mode == headless ]]; then
    dotnet "$dll" --headless --seed 1 --start-time 2026-03-01T10:00:00Z --drive "$work/title.txt" --seconds 120 --data-dir "$data" >/dev/null 2>&1
  else
    DISPLAY=$display dotnet "$dll" --seed 1 --start-time 2026-03-01T10:00:00Z --drive "$work/title.txt" --seconds 120 --data-dir "$data" >/dev/null 2>&1
  fi
  end=$(date +%s%N)
  echo $(( (end - start) / 1000000 ))
}

runtime_floor() {
  local start end
  start=$(date +%s%N)
  dotnet "$dll" --help >/dev/null
  end=$(date +%s%N)
  echo $(( (end - start) / 1000000 ))
}

echo "machine: $(nproc) cores (nproc), runs per mode: $runs, game: $dll"
floor=$(for _ in $(seq "$runs"); do runtime_floor; done | median)
echo "runtime floor (--help)     ${floor} ms"
headless=$(for _ in $(seq "$runs"); do time_once headless; done | median)
echo "headless to title + quit   ${headless} ms (its loading wait is simulated: 0 ms of it)"
window=$(for _ in $(seq "$runs"); do time_once window; done | median)
echo "window to title + quit     ${window} ms, of which the loading wait ${loading_wait_ms} ms, the rest $(( window - loading_wait_ms )) ms"
