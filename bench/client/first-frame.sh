#!/usr/bin/env bash
# Time from process start to the desktop's first drawn frame: starts the built desktop RUNS times (default 10) under
# a virtual display with a fresh data folder each time and prints each run, the median and the maximum.
# Usage: bench/client/first-frame.sh [RUNS] [extra desktop options...]. Build first (Release).
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-10}; shift 2>/dev/null || true
bin=src/Kolvane.Desktop/bin/Release/net10.0/Kolvane.Desktop
times=()
for i in $(seq 1 "$runs"); do
  data=$(mktemp -d)
  out=$(XDG_DATA_HOME=$data xvfb-run -a -s "-screen 0 1280x1024x24" "$bin" --window 540x960 --time-first-frame "$@" 2>/dev/null || true)
  rm -rf "$data"
  ms=$(sed -n 's/^first frame \([0-9]*\) ms.*/\1/p' <<<"$out" | head -1)
  [ -n "$ms" ] || { echo "run $i: no first frame reported" >&2; exit 1; }
  echo "run $i: $ms ms"
  times+=("$ms")
done
printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END {
  m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2;
  printf "runs %d median %s ms max %s ms\n", NR, m, a[NR] }'
