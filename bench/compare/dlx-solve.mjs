// Times @algorithm.ts/sudoku (a dancing-links solver in JavaScript) on a puzzle file, single-threaded, the same
// way bench/Kolvane.Benchmarks --solver-files times ours: 0.5 s of warm-up, then the best of five rounds of
// at least 0.2 s each. Usage: node dlx-solve.mjs MODULE_DIR FILE...
import { readFileSync } from 'node:fs';
import { createRequire } from 'node:module';
import { basename, join } from 'node:path';

const [moduleDir, ...files] = process.argv.slice(2);
const require = createRequire(join(moduleDir, 'noop.js'));
const { SudokuSolver } = require('@algorithm.ts/sudoku');
const solver = new SudokuSolver({ childMatrixWidth: 3 });

for (const file of files) {
  const puzzles = readFileSync(file, 'utf8').split(/\s+/).filter(l => l.length === 81)
    .map(l => Array.from(l, ch => (ch === '.' || ch === '0' ? -1 : ch.charCodeAt(0) - 49)));
  const solution = new Array(81).fill(-1);
  let solved = 0;
  for (const p of puzzles) if (solver.solve(p, solution)) solved++;
  const warm = performance.now();
  while (performance.now() - warm < 500) for (const p of puzzles) solver.solve(p, solution);
  let best = Infinity;
  for (let round = 0; round < 5; round++) {
    let n = 0;
    const start = performance.now();
    while (performance.now() - start < 200) { for (const p of puzzles) solver.solve(p, solution); n += puzzles.length; }
    best = Math.min(best, (performance.now() - start) * 1000 / n);
  }
  console.log(`${basename(file).padEnd(28)} ${String(puzzles.length).padStart(8)} ${String(solved).padStart(8)} solved ${best.toFixed(2).padStart(10)} µs ${Math.round(1e6 / best).toString().padStart(10)} /s`);
}
