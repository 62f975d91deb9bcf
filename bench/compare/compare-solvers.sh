#!/bin/sh
# Our solver beside the public solvers that can be installed here, single-threaded, on the same puzzle files:
#   qqwing (Debian: apt-get install qqwing), C++, logic steps then guessing;
#   @algorithm.ts/sudoku (npm), dancing links in JavaScript: NODE_SOLVERS=DIR, after npm install --prefix DIR @algorithm.ts/sudoku.
# Usage: bench/compare/compare-solvers.sh [FILE...]   (default: the sets in bench/puzzles)
set -eu
root=$(cd "$(dirname "$0")/../.." && pwd)
[ $# -gt 0 ] || set -- "$root"/bench/puzzles/seventeen.txt "$root"/bench/puzzles/very-hard.txt "$root"/bench/puzzles/generated.txt "$root"/bench/puzzles/mixed.txt
echo "cores $(nproc), load $(cut -d' ' -f1-3 /proc/loadavg)"
echo "== ours (Kolvane.Server.Game.Rules.SudokuSolver)"
dotnet run -c Release --project "$root/bench/Kolvane.Benchmarks" -- --solver-files "$@"
if command -v qqwing >/dev/null; then
  # qqwing solves only when it has something to print, so the solution is printed (and thrown away).
  echo "== qqwing $(qqwing --version 2>&1 | head -1) (solve, then solve and count to two; whole file, once)"
  for f in "$@"; do
    solve=$(qqwing --solve --one-line --timer < "$f" | tail -1)
    count=$(qqwing --solve --one-line --timer --count-solutions < "$f" | tail -1)
    echo "$(basename "$f"): $solve | counting: $count"
  done
fi
if [ -n "${NODE_SOLVERS:-}" ] && command -v node >/dev/null; then
  echo "== @algorithm.ts/sudoku (node $(node --version))"
  node "$root/bench/compare/dlx-solve.mjs" "$NODE_SOLVERS/node_modules" "$@"
fi
