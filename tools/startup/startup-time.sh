#!/usr/bin/env bash
# Times the game from the command to its title screen, headless and in the window, and prints each build's median.
# The drive script waits for the title screen's PLAY button and quits at once, so each figure is the life of the
# process up to the title screen plus a quit (saving the preferences and closing). The loading scene holds the title
# screen back for fixed waits: 2 s before it reads the save, then the engine's 0.5 s of preparing the title screen's
# scene. They are real time in the window (shown apart) and simulated time headless (free).
# Given several builds, their runs take turns, so a machine shared with other work slows them alike.
#
# Usage: tools/startup/startup-time.sh [RUNS] [DLL...]
#   RUNS  runs per build and mode (default 7)
#   DLL   the built games (default src/Desktop/bin/Release/net10.0/KestrelRun.dll)
# The window runs on the X display in KESTREL_DISPLAY (default :81).
set -euo pipefail

runs=${1:-7}
shift || true
dlls=("$@")
if [[ ${#dlls[@]} -eq 0 ]]; then
  dlls=(src/Desktop/bin/Release/net10.0/KestrelRun.dll)
fi

display=${KESTREL_DISPLAY:-:81}
loading_wait_ms=2000
preparation_ms=500
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf 'wait-for "PLAY" 60\nquit\n' > "$work/title.txt"

median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }
best() { sort -n | head -n 1; }
rounds() { tr '\n' ' ' | sed 's/ $//'; }
load() { cut -d ' ' -f 1-3 /proc/loadavg; }

time_once() {
  local dll=$1 mode=$2 data
  data=$(mktemp -d -p "$work")
  local start end
  start=$(date +%s%N)
  case $mode in
    floor) dotnet "$dll" --help >/dev/null ;;
    headless) dotnet "$dll" --headless --seed 1 --start-time 2026-03-01T10:00:00Z --drive "$work/title.txt" --seconds 120 --data-dir "$data" >/dev/null 2>&1 ;;
    window) DISPLAY=$display dotnet "$dll" --seed 1 --start-time 2026-03-01T10:00:00Z --drive "$work/title.txt" --seconds 120 --data-dir "$data" >/dev/null 2>&1 ;;
  esac
  end=$(date +%s%N)
  echo $(( (end - start) / 1000000 ))
}

echo "machine: $(nproc) cores (nproc); $runs runs per build and mode, taking turns; load average at the start $(load)"
for mode in floor headless window; do
  for i in "${!dlls[@]}"; do : > "$work/$mode-$i"; done
  for _ in $(seq "$runs"); do
    for i in "${!dlls[@]}"; do time_once "${dlls[$i]}" "$mode" >> "$work/$mode-$i"; done
  done
done

echo "load average at the end $(load)"
for i in "${!dlls[@]}"; do
  floor=$(median < "$work/floor-$i")
  headless=$(median < "$work/headless-$i")
  window=$(median < "$work/window-$i")
  echo "${dlls[$i]}"
  echo "  runtime floor (--help)     ${floor} ms"
  echo "  headless to title + quit   ${headless} ms (its loading wait is simulated: none of it)"
  echo "  window to title + quit     ${window} ms: the loading wait ${loading_wait_ms} ms, the scene's preparation ${preparation_ms} ms, the rest $(( window - loading_wait_ms - preparation_ms )) ms"
  echo "  every run, in turn: floor $(rounds < "$work/floor-$i"); headless $(rounds < "$work/headless-$i"); window $(rounds < "$work/window-$i")"
  echo "  best: floor $(best < "$work/floor-$i") ms, headless $(best < "$work/headless-$i") ms, window's rest $(( $(best < "$work/window-$i") - loading_wait_ms - preparation_ms )) ms"
done
