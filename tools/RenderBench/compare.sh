#!/usr/bin/env bash
# Sets the game's frame work in the window beside the reference program's for a frame the game drew, and prints
# their ratio. The first build captures its frame at SECONDS of a seeded autoplayed run on the fixed step (the same
# frame every time); then, round after round, each build plays a seeded autoplayed run with --stats --uncapped and
# the reference draws the captured frame, taking turns on one display, so that a machine shared with other work
# slows them alike. Builds without --capture-frame can be compared too, after the first, against its frame.
#
# Usage: tools/RenderBench/compare.sh [ROUNDS] [DLL...]
#   ROUNDS  rounds (default 3)
#   DLL     the built games (default src/Desktop/bin/Release/net10.0/KestrelRun.dll)
# Environment: KESTREL_DISPLAY (default :71), RUN_SECONDS (game run, default 30), BENCH_SECONDS (reference, default
# 20), CAPTURE_SECONDS (default 20), SEED (default 1). Build first: dotnet build -c Release KestrelRun.slnx
set -euo pipefail

rounds=${1:-3}
shift || true
dlls=("$@")
if [[ ${#dlls[@]} -eq 0 ]]; then
  dlls=(src/Desktop/bin/Release/net10.0/KestrelRun.dll)
fi

here=$(cd "$(dirname "$0")" && pwd)
bench=$here/bin/Release/net10.0/KestrelRunRenderBench.dll
export DISPLAY=${KESTREL_DISPLAY:-:71}
run_seconds=${RUN_SECONDS:-30}
bench_seconds=${BENCH_SECONDS:-20}
capture_seconds=${CAPTURE_SECONDS:-20}
seed=${SEED:-1}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

[[ -f $bench ]] || { echo "compare: $bench is not built (dotnet build -c Release tools/RenderBench)" >&2; exit 2; }

# Each build captures its own frame where it can; one that cannot is set beside the first build's frame.
captures=()
for i in "${!dlls[@]}"; do
  captures[i]=$work/frame-$i.kfrm
  if ! dotnet "${dlls[i]}" --autoplay --fixed-step --seconds "$capture_seconds" --seed "$seed" --capture-frame "${captures[i]}" \
      --data-dir "$(mktemp -d -p "$work")" >/dev/null 2>&1; then
    [[ $i -gt 0 ]] || { echo "compare: ${dlls[0]} cannot capture a frame (--capture-frame)" >&2; exit 2; }
    captures[i]=${captures[0]}
    echo "${dlls[i]} cannot capture a frame; it is set beside the frame of ${dlls[0]}"
  fi
done
echo "captured at ${capture_seconds} s of seed ${seed}"
for i in "${!dlls[@]}"; do
  dotnet "$bench" "${captures[i]}" --list | tail -1 | sed "s|^|  ${dlls[i]}: |"
done

# "frame work mean A ms, median B ms, 99th percentile C ms" and "frames N (M after start-up, F a second)" or "frames N (F a second)"
figures() {
  awk '/frame work/ { gsub(",", ""); p50 = $7; p99 = $11 }
       /^  frames/ { for (i = 1; i <= NF; i++) if ($(i + 2) == "second)") fps = $i; gsub("\\(", "", fps) }
       /processor per frame/ { cpu = $4 }
       /draw calls per frame/ { calls = $5 }
       /triangles per frame/ { tris = $4 }
       END { printf "%s %s %s %s %s %s\n", p50, p99, fps, (cpu == "" ? "-" : cpu), (calls == "" ? "-" : calls), (tris == "" ? "-" : tris) }'
}

printf '%-5s %-52s %8s %8s %6s %7s %6s %7s | %8s %8s %6s %7s | %6s %6s\n' round build "p50 ms" "p99 ms" fps "cpu ms" calls tris "ref p50" "ref p99" "fps" "cpu ms" "p50 x" "p99 x"
for ((round = 1; round <= rounds; round++)); do
  for i in "${!dlls[@]}"; do
    dll=${dlls[i]}
    read -r p50 p99 fps cpu calls tris < <(dotnet "$dll" --autoplay --seconds "$run_seconds" --seed "$seed" --stats --uncapped \
      --data-dir "$(mktemp -d -p "$work")" 2>/dev/null | figures)
    read -r rp50 rp99 rfps rcpu _ _ < <(dotnet "$bench" "${captures[i]}" --seconds "$bench_seconds" | figures)
    printf '%-5s %-52s %8s %8s %6s %7s %6s %7s | %8s %8s %6s %7s | %6.2f %6.2f\n' "$round" "$dll" "$p50" "$p99" "$fps" "$cpu" "$calls" "$tris" \
      "$rp50" "$rp99" "$rfps" "$rcpu" "$(echo "$p50 / $rp50" | bc -l)" "$(echo "$p99 / $rp99" | bc -l)"
  done
done
echo "nproc $(nproc); $(uptime)"
