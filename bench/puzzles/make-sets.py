#!/usr/bin/env python3
"""Writes the solver comparison sets into this folder (one puzzle a line, 81 characters, '0' for an empty cell).

seventeen.txt  1 100 puzzles with 17 givens: random isomorphs (numbers relabelled, rows and columns permuted
               inside bands and stacks, bands and stacks permuted, sometimes transposed) of 11 known ones.
very-hard.txt  512 isomorphs of 8 famous very hard puzzles (Inkala 2012, AI Escargot, Easter Monster, Golden
               Nugget, Platinum Blonde and others).
mixed.txt      2 000: qqwing's generated puzzles of every difficulty, our generator's easy/medium/hard and
               minimal puzzles, 17-clue and very hard isomorphs, a few with several solutions (a minimal
               puzzle less one given) and a few with none (a wrong extra given), shuffled.

Inputs: base17.txt, basehard.txt (kept here), qqwing.txt (`qqwing --generate 300 --difficulty any --one-line`)
and generated.txt (`dotnet run -c Release --project bench/Kolvane.Benchmarks -- --write-generated FILE 150`).
The same seed gives the same files.
"""
import random
import sys
from pathlib import Path

here = Path(__file__).parent
rng = random.Random(20261225)


def read(name):
    lines = (here / name).read_text().split()
    return [l.replace('.', '0') for l in lines if len(l) == 81]


def isomorph(p):
    digits = list('123456789')
    rng.shuffle(digits)
    relabel = {str(i + 1): d for i, d in enumerate(digits)}
    relabel['0'] = '0'

    def order():
        bands = [0, 1, 2]
        rng.shuffle(bands)
        out = []
        for b in bands:
            inner = [0, 1, 2]
            rng.shuffle(inner)
            out += [3 * b + i for i in inner]
        return out

    rows, cols = order(), order()
    transpose = rng.random() < 0.5
    grid = [[p[9 * r + c] for c in range(9)] for r in range(9)]
    if transpose:
        grid = [list(x) for x in zip(*grid)]
    return ''.join(relabel[grid[r][c]] for r in rows for c in cols)


def write(name, puzzles):
    (here / name).write_text(''.join(p + '\n' for p in puzzles))


base17, basehard = read('base17.txt'), read('basehard.txt')
seventeen = [isomorph(base17[i % len(base17)]) for i in range(1100)]
very_hard = [isomorph(basehard[i % len(basehard)]) for i in range(512)]
qq, ours = read('qqwing.txt'), read('generated.txt')

minimal = ours[len(ours) // 2:]
several = []
for p in rng.sample(minimal, 50):
    cells = [i for i, c in enumerate(p) if c != '0']
    i = rng.choice(cells)
    several.append(p[:i] + '0' + p[i + 1:])
none = []
for p in rng.sample(qq, 50):
    # A number that clashes with nothing but is not the solution's: the grid has no solution left (most often).
    empty = [i for i, c in enumerate(p) if c == '0']
    i = rng.choice(empty)
    r, c = divmod(i, 9)
    peers = {p[9 * r + k] for k in range(9)} | {p[9 * k + c] for k in range(9)} | {
        p[9 * (3 * (r // 3) + a) + 3 * (c // 3) + b] for a in range(3) for b in range(3)}
    free = [d for d in '123456789' if d not in peers]
    if len(free) >= 2:
        none.append(p[:i] + rng.choice(free) + p[i + 1:])

mixed = qq + ours + rng.sample(seventeen, 300) + rng.sample(very_hard, 100) + several + none
mixed += [isomorph(rng.choice(qq + ours)) for _ in range(2000 - len(mixed))]
rng.shuffle(mixed)

write('seventeen.txt', seventeen)
write('very-hard.txt', very_hard)
write('generated.txt', ours)
write('mixed.txt', mixed)
print(len(seventeen), len(very_hard), len(mixed), file=sys.stderr)
