#!/usr/bin/env bash
# How much CPU the desktop window costs on a screen where nothing moves: starts the built desktop under a virtual
# display, lets it settle, then reads the process's user + system time from /proc over a window of seconds.
# Usage: bench/client/idle-cpu.sh [SECONDS] [SETTLE_SECONDS] [extra desktop options...]
# Prints: cpu_seconds, wall_seconds and the share of one core. Build first (Release).
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-20}; settle=${2:-8}; shift 2 2>/dev/null || true
bin=src/Kolvane.Desktop/bin/Release/net10.0/Kolvane.Desktop
profile="idle-cpu-$$-$RANDOM$RANDOM"
data=$(mktemp -d)
shot=$data/idle.png
export XDG_DATA_HOME=$data
xvfb-run -a -s "-screen 0 1280x1024x24" "$bin" --profile "$profile" --window 540x960 \
  --exit-after $((settle + seconds + 2)) --screenshot "$shot" "$@" >/dev/null 2>&1 &
runner=$!
pid=""
for _ in $(seq 1 100); do
  for p in $(pgrep -f -- "$profile" || true); do
    [ "$(cat /proc/$p/comm 2>/dev/null)" = Kolvane.Desktop ] && pid=$p
  done
  [ -n "$pid" ] && break
  sleep 0.1
done
[ -n "$pid" ] || { echo "desktop did not start" >&2; exit 1; }
tick=$(getconf CLK_TCK)
cpu() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
sleep "$settle"
a=$(cpu "$pid"); t0=$(date +%s.%N)
sleep "$seconds"
b=$(cpu "$pid"); t1=$(date +%s.%N)
wait $runner || true
awk -v a="$a" -v b="$b" -v t0="$t0" -v t1="$t1" -v tick="$tick" -v shot="$shot" 'BEGIN {
  c = (b - a) / tick; w = t1 - t0;
  printf "cpu_seconds %.2f wall_seconds %.1f share_of_one_core %.1f%% screenshot %s\n", c, w, 100 * c / w, shot }'
