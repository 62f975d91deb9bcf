#!/usr/bin/env bash
# Time from process start to the desktop's first drawn frame: starts the built desktop RUNS times (default 10) under
# a virtual display and prints each run, the median and the maximum.
# Usage: [FIRST_FRAME_START=MODE] bench/client/first-frame.sh [RUNS] [extra desktop options...]. Build first (Release).
# MODE says what each run starts with:
#   new-profile (default)  a fresh data folder; the user's caches (Mesa's shader cache, the start's compile profile
#                          in ~/.cache/Kolvane) as they are on the machine
#   first-ever             a fresh data folder and a fresh cache folder (XDG_CACHE_HOME): nothing cached anywhere
#   usual                  a fresh data folder that a 4-second session (unmeasured: title, sign-in) used first, then
#                          the measured second start of that profile; the user's caches as they are
# KOLVANE_STARTUP_MARKS=1 in the environment also prints each run's breakdown.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-10}; shift 2>/dev/null || true
mode=${FIRST_FRAME_START:-new-profile}
case "$mode" in new-profile|first-ever|usual) ;; *) echo "FIRST_FRAME_START: new-profile, first-ever or usual" >&2; exit 2;; esac
bin=src/Kolvane.Desktop/bin/Release/net10.0/Kolvane.Desktop
start() {
  env "$@" xvfb-run -a -s "-screen 0 1280x1024x24" "$bin" --window 540x960 --time-first-frame "${extra[@]}" 2>/dev/null || true
}
# The unmeasured start of "usual": a short session, so the profile holds what real use leaves (a signed-in device,
# stored preferences, queued analytics).
session() {
  env "$@" xvfb-run -a -s "-screen 0 1280x1024x24" "$bin" --window 540x960 --exit-after 4 "${extra[@]}" >/dev/null 2>&1 || true
}
extra=("$@")
times=()
for i in $(seq 1 "$runs"); do
  data=$(mktemp -d)
  vars=("XDG_DATA_HOME=$data")
  if [ "$mode" = first-ever ]; then
    cache=$(mktemp -d)
    vars+=("XDG_CACHE_HOME=$cache")
  fi
  if [ "$mode" = usual ]; then
    session "${vars[@]}"
  fi
  out=$(start "${vars[@]}")
  rm -rf "$data" ${cache:+"$cache"}
  ms=$(sed -n 's/^first frame \([0-9]*\) ms.*/\1/p' <<<"$out" | head -1)
  [ -n "$ms" ] || { echo "run $i: no first frame reported" >&2; exit 1; }
  echo "run $i: $ms ms"
  if [ "${KOLVANE_STARTUP_MARKS:-}" = 1 ]; then
    grep '^mark' <<<"$out" || true
  fi
  times+=("$ms")
done
printf '%s\n' "${times[@]}" | sort -n | awk -v mode="$mode" '{ a[NR] = $1 } END {
  m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2;
  printf "runs %d (%s) median %s ms max %s ms\n", NR, mode, m, a[NR] }'
