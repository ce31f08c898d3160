#!/usr/bin/env python3
"""Quarrow stage and endless-row generator.

Writes, under content/:
  maps/stageNNN.txt        generated stage maps (the hand-made ones listed in hand_stages.tsv are only read)
  tables/stages_a.tsv      stage table, variant A
  tables/stages_b.tsv      stage table, variant B (same maps, more balls)
  infinity_maps/*.txt      endless row sets
  tables/infinity.tsv      endless table (turn intervals -> row sets)

Everything is deterministic for a given seed: run it twice and the output is byte-identical.

  python3 tools/stage-generator/generate.py            # regenerate everything (a minute or two: the bot plays)
  python3 tools/stage-generator/generate.py --report   # also print the difficulty figures of every stage
  python3 tools/stage-generator/generate.py --seed 7   # a different set of generated maps
  python3 tools/stage-generator/generate.py --no-bot   # quick draft without the bot

The points of each generated stage are tuned with the bot of simulate.py: the largest scale at which the bot
clears the stage in every run while keeping a target number of rows free under the falling bricks (4 early,
2 at the end), and in the first half of the list a plain bot that plays its first guess clears it too. Star thresholds come from the bot's scores of every stage.
"""

import argparse
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, '..', '..'))
CONTENT = os.path.join(ROOT, 'content')
COLS = 11

DEFAULT_SEED = 20261222
GENERATED_STAGES = 100          # stages after the hand-made ones
BALL_DAMAGE = 3.0               # rough points one ball takes off per volley on a busy board


# ----------------------------------------------------------------------------------------------
# Deterministic random source (splitmix64), independent of the Python version.

class Rng:
    def __init__(self, seed):
        self.state = seed & 0xFFFFFFFFFFFFFFFF

    def next(self):
        self.state = (self.state + 0x9E3779B97F4A7C15) & 0xFFFFFFFFFFFFFFFF
        z = self.state
        z = ((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9) & 0xFFFFFFFFFFFFFFFF
        z = ((z ^ (z >> 27)) * 0x94D049BB133111EB) & 0xFFFFFFFFFFFFFFFF
        return z ^ (z >> 31)

    def uniform(self):
        return (self.next() >> 11) / float(1 << 53)

    def randint(self, lo, hi):
        """Whole number in [lo, hi], both inclusive."""
        return lo + self.next() % (hi - lo + 1)

    def chance(self, p):
        return self.uniform() < p

    def choice(self, seq):
        return seq[self.next() % len(seq)]

    def shuffle(self, seq):
        for i in range(len(seq) - 1, 0, -1):
            j = self.next() % (i + 1)
            seq[i], seq[j] = seq[j], seq[i]


# ----------------------------------------------------------------------------------------------
# Tables and maps

def read_tsv(path):
    """Rows of a content table as dicts (comments and blank lines skipped)."""
    header, rows = None, []
    with open(path, encoding='utf-8') as f:
        for line in f:
            line = line.rstrip('\n')
            if not line.strip() or line.startswith('#'):
                continue
            cells = line.split('\t')
            if header is None:
                header = cells
            else:
                rows.append(dict(zip(header, cells + [''] * (len(header) - len(cells)))))
    return rows


def load_blocks():
    kinds = {}
    for r in read_tsv(os.path.join(CONTENT, 'tables', 'blocks.tsv')):
        kinds[r['ID'][3:]] = dict(big=int(r['BigTypeInt'] or 0), item=int(r['ItemTypeInt'] or 0),
                                  action=int(r['ActionTypeInt'] or 0))
    return kinds


def read_map(path):
    """Returns rows bottom-first: rows[y][x] is a token."""
    lines = []
    with open(path, encoding='utf-8') as f:
        for line in f:
            line = line.strip()
            if not line or line.startswith('#'):
                continue
            lines.append(line.split())
    return list(reversed(lines))


class Grid:
    """A map being built; rows[y][x], y = 0 at the firing line."""

    def __init__(self, height):
        self.h = height
        self.rows = [['.'] * COLS for _ in range(height)]

    def free(self, x, y):
        return 0 <= x < COLS and 0 <= y < self.h and self.rows[y][x] == '.'

    def put(self, x, y, kind, hp, colour=None):
        self.rows[y][x] = f'{kind}:{hp}' + (f':{colour}' if colour and colour != '001' else '')

    def put_wide(self, x, y, kind, n, hp, colour):
        self.put(x, y, kind, hp, colour)
        for j in range(1, n):
            self.rows[y][x + j] = '>'

    def put_tall(self, x, y, kind, n, hp, colour):
        self.put(x, y, kind, hp, colour)
        for j in range(1, n):
            self.rows[y + j][x] = '^'

    def write(self, path, title):
        with open(path, 'w', encoding='utf-8', newline='\n') as f:
            f.write(f'# {title}\n')
            for y in range(self.h - 1, -1, -1):
                f.write(' '.join(self.rows[y]) + '\n')


def parse_token(tok):
    parts = tok.split(':')
    return parts[0], int(parts[1]), (parts[2] if len(parts) > 2 else '001')


def map_stats(rows, kinds):
    """Objective bricks, their points per row, and the kinds used."""
    objective, hp_by_row, bombs, used = 0, [0] * len(rows), 0, set()
    for y, row in enumerate(rows):
        for tok in row:
            if tok in ('.', '>', '^'):
                continue
            kind, hp, _ = parse_token(tok)
            k = kinds[kind]
            used.add(kind)
            if k['item'] == 0 and k['action'] != 4:
                objective += 1
                hp_by_row[y] += hp
                if k['action'] >= 5:
                    bombs += 1
    return objective, hp_by_row, bombs, used


def pressure(hp_by_row, balls):
    """Worst ratio, over rows r, of the points standing in rows 0..r to what `balls` can take off in r volleys.

    A brick that starts in row r reaches the bottom after r moves, so everything up to row r must go in r volleys.
    Below 0.5 is relaxed, around 0.8 is tight; extra-ball bricks, bombs and lasers give extra slack.
    """
    worst, cum = 0.0, 0
    for r, hp in enumerate(hp_by_row):
        cum += hp
        if cum and r > 0:
            worst = max(worst, cum / (BALL_DAMAGE * balls * r))
        elif cum:
            return float('inf')
    return worst


def fixed_brick_faults(rows, kinds):
    """Anchors and steel never drop. One above the screen (row 13 and up) can never be hit, one in rows 0-1
    ends the game or keeps the warning on, and steel with more bricks above it than fit on screen keeps some of
    them out of reach for good. A stage has one warp pair, on screen."""
    faults, warps = [], []
    for y, row in enumerate(rows):
        for x, tok in enumerate(row):
            if ':' not in tok:
                continue
            action = kinds[parse_token(tok)[0]]['action']
            if action in (2, 3, 4) and y > 12:
                faults.append(f'fixed brick at ({x}, {y}) is above the screen')
            if action in (2, 3, 4) and y < 2:
                faults.append(f'fixed brick at ({x}, {y}) sits on the bottom rows')
            if kinds[parse_token(tok)[0]]['item'] in (5, 6):
                warps.append((x, y, kinds[parse_token(tok)[0]]['item']))
            if action == 4:
                above = sum(1 for yy in range(y + 1, len(rows)) if rows[yy][x] != '.')
                if above > 12 - y:
                    faults.append(f'steel at ({x}, {y}) holds {above} cells above it, room for {12 - y}')
    for item in (5, 6):
        mine = [w for w in warps if w[2] == item]
        if len(mine) > 1:
            faults.append(f'{len(mine)} warp bricks of kind {item}; a stage uses one')
        faults += [f'warp brick at ({x}, {y}) is above the screen' for x, y, _ in mine if y > 12]
    return faults


def star_scores(objective, hp_by_row, bombs, balls):
    """Star thresholds from the bricks on the map.

    A break scores 10 + 5 x combo, the combo growing with every break of one volley. With k breaks per volley a
    brick is worth about 10 + 2.5 (k - 1). k is estimated from the volley's damage over the average brick; the
    second star asks for a little below that pace, the third for a good deal above it. Bombs add chains.
    """
    total_hp = sum(hp_by_row)
    avg_hp = total_hp / max(1, objective)
    k = max(1.5, min(8.0, BALL_DAMAGE * balls / max(1.0, avg_hp) * 0.35))
    k += min(3.0, bombs * 0.4)
    per2 = 10 + 2.5 * (max(1.5, 0.8 * k) - 1)
    per3 = 10 + 2.5 * (max(2.5, 1.2 * k) - 1)
    s2 = max(10 * objective + 10, int(objective * per2 / 10) * 10)
    s3 = max(s2 + 10, int(objective * per3 / 10) * 10)
    return s2, s3


# ----------------------------------------------------------------------------------------------
# Generated stages

# Colour families that sit well together: (low rows, middle, high rows)
SCHEMES = [('006', '007', '008'), ('005', '006', '007'), ('004', '005', '006'), ('003', '002', '009'),
           ('011', '003', '002'), ('009', '008', '007'), ('010', '006', '005'), ('002', '009', '008'),
           ('004', '011', '003'), ('005', '010', '007')]


def mirror(x):
    return COLS - 1 - x


def motif_mask(name, rng, height):
    """Cells (x, y) of the motif in a box of `height` rows, left-right symmetric."""
    cells = set()
    half = range(0, 6)
    if name == 'bands':
        gap = rng.randint(1, 2)
        y = 0
        while y < height:
            band = rng.randint(1, 2)
            hole = rng.choice([None, 5, 4, 3])
            for yy in range(y, min(height, y + band)):
                for x in half:
                    if hole is None or abs(5 - x) > 5 - hole:
                        cells.add((x, yy))
            y += band + gap
    elif name == 'checker':
        for y in range(height):
            for x in half:
                if (x + y) % 2 == 0:
                    cells.add((x, y))
    elif name == 'pillars':
        step = rng.choice([2, 3])
        for y in range(height):
            for x in half:
                if x % step == 0 or (y % 4 == 3):
                    cells.add((x, y))
    elif name == 'diamond':
        cy = height / 2.0
        for y in range(height):
            for x in half:
                d = abs(5 - x) + abs(y - cy) * 1.2
                if d <= 5.5 and int(d) % 3 != 2:
                    cells.add((x, y))
    elif name == 'chevrons':
        for y in range(height):
            for x in half:
                if (y + abs(5 - x)) % 4 in (0, 1):
                    cells.add((x, y))
    elif name == 'arches':
        for y in range(height):
            for x in half:
                ring = max(abs(5 - x), (height - 1 - y) // 2)
                if (y % 5) in (0, 1) or x in (0, 4) and y % 5 != 4:
                    cells.add((x, y))
    elif name == 'waves':
        import math
        phase = rng.randint(0, 3)
        for y in range(height):
            for x in half:
                crest = 1.5 + 1.5 * math.sin((x + phase) * 0.9)
                if (y - crest) % 4 < 2:
                    cells.add((x, y))
    elif name == 'clusters':
        for y in range(height):
            for x in half:
                if (y % 4) != 3 and (x % 4) != 3:
                    cells.add((x, y))
    elif name == 'frame':
        for y in range(height):
            for x in half:
                edge = x == 0 or y == 0 or y == height - 1
                inner = (x in (2, 3) and 2 <= y <= height - 3 and y % 2 == 0)
                if edge or inner:
                    cells.add((x, y))
    full = set()
    for (x, y) in cells:
        full.add((x, y))
        full.add((mirror(x), y))
    return full


MOTIFS = ['bands', 'checker', 'pillars', 'diamond', 'chevrons', 'arches', 'waves', 'clusters', 'frame']


def generate_stage(index, t, rng, kinds):
    """Stage `index` (0-based) at difficulty t in [0, 1]. Returns (grid, balls)."""
    balls = int(round(18 + 42 * t))
    body = int(round(9 + 13 * t + rng.uniform() * 3))         # rows holding bricks
    start = 5 if t < 0.6 else 4                                 # empty rows under the bricks
    height = start + body
    g = Grid(height)
    motif = MOTIFS[index % len(MOTIFS)] if rng.chance(0.7) else rng.choice(MOTIFS)
    scheme = SCHEMES[(index * 7) % len(SCHEMES)]
    mask = motif_mask(motif, rng, body)
    hp_lo = max(2, int(balls * (0.35 + 0.35 * t)))
    hp_hi = max(hp_lo + 2, int(balls * (0.9 + 0.8 * t)))

    def row_hp(y):
        f = (y - start) / max(1, body - 1)
        return hp_lo + (hp_hi - hp_lo) * f

    def colour(y):
        f = (y - start) / max(1, body)
        return scheme[min(2, int(f * 3))]

    for (x, y) in sorted(mask):
        yy = start + y
        g.put(x, yy, '001', max(1, int(round(row_hp(yy)))), colour(yy))

    # Big bricks: on 'bands' and 'frame' stages some runs become planks, on 'pillars' some columns become towers.
    if motif in ('bands', 'frame', 'clusters') and t > 0.05 and rng.chance(0.6):
        for y in range(start, height):
            for x in range(0, 5):
                if rng.chance(0.25):
                    n = rng.choice([2, 3])
                    xs = list(range(x, x + n))
                    if all(g.rows[y][c] != '.' and ':' in g.rows[y][c] and g.rows[y][c].startswith('001')
                           for c in xs) and x + n <= 5:
                        hp = parse_token(g.rows[y][x])[1]
                        kind = '019' if n == 2 else '020'
                        g.put_wide(x, y, kind, n, int(hp * 1.5), parse_token(g.rows[y][x])[2])
                        mx = mirror(x + n - 1)
                        g.put_wide(mx, y, kind, n, int(hp * 1.5), parse_token(g.rows[y][x])[2])
    if motif == 'pillars' and rng.chance(0.6):
        for x in range(0, 5):
            for y in range(start, height - 2):
                col = [g.rows[y + j][x] for j in range(3)]
                if all(c.startswith('001') for c in col) and all(
                        g.rows[y + j][mirror(x)].startswith('001') for j in range(3)) and rng.chance(0.3):
                    hp = parse_token(col[0])[1]
                    for xx in (x, mirror(x)):
                        g.put_tall(xx, y, '023', 3, int(hp * 2), parse_token(col[0])[2])
                    break

    def plain_cells(lo_y=start, hi_y=height, left=True):
        out = []
        for y in range(lo_y, hi_y):
            for x in range(0, 6 if left else COLS):
                if g.rows[y][x].startswith('001:') and (x == 5 or g.rows[y][mirror(x)].startswith('001:')):
                    out.append((x, y))
        return out

    def empty_cells(lo_y, hi_y):
        out = []
        for y in range(lo_y, hi_y):
            for x in range(0, 6):
                if g.free(x, y) and g.free(mirror(x), y):
                    out.append((x, y))
        return out

    def place_pair(cells, kind, hp_of=None, colour=None):
        if not cells:
            return False
        x, y = cells.pop(rng.next() % len(cells))
        for xx in {x, mirror(x)}:
            tok = g.rows[y][xx]
            hp = hp_of(tok, y) if hp_of else 1
            col = colour or (parse_token(tok)[2] if ':' in tok else '001')
            g.put(xx, y, kind, hp, col)
        return True

    # Action bricks replace plain ones, in mirrored pairs.
    cells = plain_cells()
    rng.shuffle(cells)
    keep_hp = lambda tok, y: parse_token(tok)[1]
    low_hp = lambda tok, y: max(1, parse_token(tok)[1] // 3)
    n_special = 1 + int(t * 4) + rng.randint(0, 1)
    pool = ['002', '002', '006', '007', '008', '009', '010', '003']
    if t > 0.3:
        pool += ['004', '002', '006']
    for _ in range(n_special):
        kind = rng.choice(pool)
        if kind in ('003', '004'):
            # Anchors never drop: one above the screen (row 13 and up) could never be reached.
            choices = [c for c in cells if c[1] <= 12]
            if choices:
                c = choices[rng.next() % len(choices)]
                cells.remove(c)
                place_pair([c], kind, keep_hp)
            continue
        place_pair(cells, kind, low_hp if kind in ('006', '007', '008', '009', '010') else keep_hp)
    # Shields in a full row make a shutter that opens every other turn.
    if rng.chance(0.25 + 0.3 * t):
        y = rng.randint(start + 2, height - 1)
        for x in range(COLS):
            if g.rows[y][x].startswith('001:'):
                hp, col = parse_token(g.rows[y][x])[1:]
                g.put(x, y, '002', hp, col)
    # Steel studs: fixed obstacles, never under row 3.
    # Steel never drops and holds what lands on it, so it stays on screen with room for its column's bricks.
    if t > 0.15 and rng.chance(0.35):
        ys = [y for y in range(max(start + 1, 3), min(height, 11))]
        for _ in range(rng.randint(1, 2)):
            y = rng.choice(ys)
            x = rng.randint(1, 4)
            above = max(sum(1 for yy in range(y + 1, height) if g.rows[yy][xx] != '.') for xx in (x, mirror(x)))
            if g.free(x, y) and g.free(mirror(x), y) and above <= 12 - y:
                g.put(x, y, '005', 1)
                g.put(mirror(x), y, '005', 1)

    # Item bricks go into empty cells.
    free = empty_cells(start, height)
    rng.shuffle(free)
    extra_pairs = 1 + body // 5
    for _ in range(extra_pairs):
        place_pair(free, rng.choice(['014', '014', '015', '015', '016'] if t > 0.4 else ['014', '014', '015']))
    lasers = ['029', '030', '031', '032', '033']
    for _ in range(rng.randint(0, 1 + int(2 * t))):
        place_pair(free, rng.choice(lasers + ['011']))
    # Sometimes one warp pair, centre column.
    if rng.chance(0.2):
        ys = [y for y in range(start, min(height, 13)) if g.free(5, y)]
        if len(ys) >= 2:
            g.put(5, ys[0], '012', 1)
            g.put(5, ys[-1], '013', 1)

    # Tune the points so the estimated pressure follows the difficulty curve.
    target = 0.40 + 0.38 * t
    objective, hp_by_row, bombs, _ = map_stats(g.rows, kinds)
    p = pressure(hp_by_row, balls)
    if p > 0:
        factor = target / p
        for y in range(g.h):
            for x in range(COLS):
                tok = g.rows[y][x]
                if ':' in tok:
                    kind, hp, col = parse_token(tok)
                    k = kinds[kind]
                    if k['item'] == 0 and k['action'] != 4:
                        g.put(x, y, kind, max(1, int(round(hp * factor))), col)
    return g, balls, motif


# ----------------------------------------------------------------------------------------------
# Endless row sets

ENDLESS_SETS = [  # (first turn, last turn, map name, rows, difficulty 0..1)
    (1, 10, 'inf_intro', 10, 0.0),
    (11, 30, 'inf_warmup', 20, 0.1),
    (31, 60, 'inf_early', 30, 0.2),
    (61, 100, 'inf_steady', 40, 0.3),
    (101, 160, 'inf_busy', 60, 0.45),
    (161, 250, 'inf_dense', 90, 0.6),
    (251, 400, 'inf_heavy', 150, 0.7),
    (401, 600, 'inf_fierce', 200, 0.8),
    (601, 1000, 'inf_relentless', 400, 0.9),
]
MARATHON_MAPS = ['inf_marathon_a', 'inf_marathon_b', 'inf_marathon_c', 'inf_marathon_d']
MARATHON_ROWS = 1000
LAST_TURN = 100000


# Half rows (columns 0..5, column 5 is the centre) that endless rows are mirrored from, sparse to dense.
ENDLESS_HALVES = [
    'o.....', '.o....', '..o...', 'o....o', '...o..', 'o.o...', '.o.o..', 'oo....', '..oo..', 'o...o.',
    'o.o.o.', '.o.o.o', 'oo..o.', 'ooo...', '.ooo..', 'o..oo.', 'oo.oo.', 'ooo..o', '.oooo.', 'o.ooo.',
    'oooo..', 'oo.ooo', 'ooooo.', '.ooooo', 'oooo.o', 'ooooo.',
]


def endless_row(rng, d):
    """One self-contained endless row at difficulty d: a mirrored pattern of bricks, one extra ball, now and
    then a special. Endless rows hold no anchors, steel, warps or tall bricks: they enter at the top one row at
    a time, and a brick that never drops would sit above the screen for good."""
    lo = int(d * (len(ENDLESS_HALVES) - 8))
    half = ENDLESS_HALVES[min(len(ENDLESS_HALVES) - 1, lo + rng.randint(0, 7))]
    row = ['.'] * COLS
    for x, ch in enumerate(half):
        if ch == 'o':
            row[x] = row[mirror(x)] = '001:1'
    # double-strength pairs grow with the difficulty
    pairs = [x for x in range(6) if row[x] != '.']
    for x in pairs:
        if rng.chance(0.05 + 0.25 * d):
            row[x] = row[mirror(x)] = '001:2'
    # a mirrored pair of wide planks now and then
    if d > 0.2 and rng.chance(0.12):
        x = rng.randint(0, 3)
        if all(row[c] != '.' for c in (x, x + 1)):
            row[x], row[x + 1] = '019:2', '>'
            row[mirror(x + 1)], row[mirror(x)] = '019:2', '>'
    # a special brick: a shield or a bomb, in the centre or as a pair
    singles = [x for x in range(6) if row[x] in ('001:1', '001:2')]
    if singles and rng.chance(0.1 + 0.25 * d):
        kind = rng.choice(['002', '002', '006', '007', '008', '009', '010'])
        x = rng.choice(singles)
        strength = row[x][4:]
        row[x] = f'{kind}:{strength}'
        if x != 5 and kind == '002':
            row[mirror(x)] = f'{kind}:{strength}'
    empties = [x for x in range(COLS) if row[x] == '.']
    if not empties:
        row[5] = '.'
        empties = [5]
    # the extra ball: the centre when it is free, else a free cell
    x = 5 if 5 in empties and rng.chance(0.5) else rng.choice(empties)
    row[x] = '014:1' if rng.chance(0.93) else '015:1'
    empties.remove(x)
    if empties and rng.chance(0.08 + 0.1 * d):
        row[rng.choice(empties)] = rng.choice(['029', '030', '031', '032', '033', '011']) + ':1'
    return row


def write_endless(rng):
    maps_dir = os.path.join(CONTENT, 'infinity_maps')
    os.makedirs(maps_dir, exist_ok=True)
    records = []
    for first, last, name, rows, d in ENDLESS_SETS:
        assert rows >= last - first + 1
        write_endless_map(os.path.join(maps_dir, name + '.txt'), name, rows, d, rng)
        records.append((first, last, name))
    for i, name in enumerate(MARATHON_MAPS):
        write_endless_map(os.path.join(maps_dir, name + '.txt'), name, MARATHON_ROWS, 0.95 + 0.05 * i / 3, rng)
    first, i = 1001, 0
    while first <= LAST_TURN:
        last = min(LAST_TURN, first + MARATHON_ROWS - 1)
        records.append((first, last, MARATHON_MAPS[i % len(MARATHON_MAPS)]))
        first, i = last + 1, i + 1
    with open(os.path.join(CONTENT, 'tables', 'infinity.tsv'), 'w', encoding='utf-8', newline='\n') as f:
        f.write('# Endless row sets: record r serves the 1-based turns TurnMin..TurnMax with the rows of\n')
        f.write('# infinity_maps/<MapFilePath>.txt (the map needs at least TurnMax - TurnMin + 1 rows).\n')
        f.write('# Intervals must cover every turn with no gap or overlap. Generated by tools/stage-generator.\n')
        f.write('DataIndex\tID\tTurnMin\tTurnMax\tMapFilePath\n')
        for n, (a, b, name) in enumerate(records):
            f.write(f'\tINF{n + 1:03d}\t{a}\t{b}\t{name}\n')
    return len(records)


def write_endless_map(path, name, rows, d, rng):
    with open(path, 'w', encoding='utf-8', newline='\n') as f:
        f.write(f'# {name}: endless rows; 1 = plain strength, 2 = double strength\n')
        lines = []
        for y in range(rows):
            dd = min(1.0, d + 0.1 * y / max(1, rows))
            lines.append(' '.join(endless_row(rng, dd)))
        for line in reversed(lines):
            f.write(line + '\n')


# ----------------------------------------------------------------------------------------------

def scale_points(rows, kinds, factor):
    """The rows with every objective brick's points multiplied by factor."""
    out = []
    for row in rows:
        new = []
        for tok in row:
            if ':' in tok:
                kind, hp, col = parse_token(tok)
                k = kinds[kind]
                if k['item'] == 0 and k['action'] != 4:
                    hp = max(1, int(round(hp * factor)))
                tok = f'{kind}:{hp}' + (f':{col}' if col != '001' else '')
            new.append(tok)
        out.append(new)
    return out


def bot_runs(rows, balls, runs, lookahead=5):
    import simulate
    kinds = load_blocks()
    bricks = []
    for y, row in enumerate(rows):
        for x, tok in enumerate(row):
            if ':' in tok:
                kind, hp, _ = parse_token(tok)
                bricks.append(simulate.Brick(kind, hp, x, y, kinds[kind]))
    return [simulate.play(bricks, balls, 1000 + i, lookahead=lookahead) for i in range(runs)]


def target_spare(t):
    """Rows the bot should keep between the falling bricks and the bottom: roomy early, tight late."""
    return 4.0 - 2.0 * t


def tune_job(job):
    """The largest points factor at which the bot still clears the stage every time with the target room, and, in
    the first half of the list, at which a plain bot that aims by its first guess alone clears it too."""
    rows, balls, t = job
    kinds = load_blocks()
    target = target_spare(t)

    def ok(f):
        scaled = scale_points(rows, kinds, f)
        results = bot_runs(scaled, balls, 3)
        if not all(r[0] for r in results) or sum(r[3] for r in results) / len(results) < target:
            return False
        return t >= 0.5 or all(r[0] for r in bot_runs(scaled, balls, 2, lookahead=1))

    lo, hi = 0.25, 6.0
    if ok(hi):
        return hi
    if not ok(lo):
        return lo
    for _ in range(7):
        mid = (lo * hi) ** 0.5
        if ok(mid):
            lo = mid
        else:
            hi = mid
    return lo


def star_ratios(n):
    """Shares of the bot's typical score that earn the second and third star at stage position n: lenient on the
    first stages, where players are still learning to aim, 50 % and 80 % from stage 31 on."""
    f = min(1.0, n / 30.0)
    return 0.35 + 0.15 * f, 0.6 + 0.2 * f


def stars_job(job):
    """Star thresholds from three bot runs."""
    rows, balls, objective, n = job
    results = bot_runs(rows, balls, 3)
    scores = sorted(r[2] for r in results if r[0]) or [0]
    typical = scores[len(scores) // 2]
    r2, r3 = star_ratios(n)
    s2 = max(10 * objective + 10, int(typical * r2 / 10) * 10)
    s3 = max(s2 + 10, int(typical * r3 / 10) * 10)
    return s2, s3, results


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument('--seed', type=int, default=DEFAULT_SEED)
    ap.add_argument('--report', action='store_true', help='print the difficulty figures of every stage')
    ap.add_argument('--no-bot', action='store_true',
                    help='skip the bot (points from the estimate only, thresholds from the estimate); fast drafts')
    args = ap.parse_args()

    from multiprocessing import Pool
    kinds = load_blocks()
    hand = read_tsv(os.path.join(HERE, 'hand_stages.tsv'))
    rng = Rng(args.seed)
    stages = []  # (map name, balls A, balls B, note)
    for r in hand:
        stages.append((r['MapFilePath'], int(r['BallCount']), int(r['BallCountB']), r['Name']))
    first = len(stages)
    drafts = []
    for i in range(GENERATED_STAGES):
        index = first + i
        t = i / max(1, GENERATED_STAGES - 1)
        g, balls, motif = generate_stage(index, t, rng, kinds)
        name = f'stage{index + 1:03d}'
        drafts.append((name, g, balls, motif, t))
        stages.append((name, balls, balls + max(2, balls // 5), motif))

    pool = Pool()
    factors = [1.0] * len(drafts) if args.no_bot else pool.map(
        tune_job, [(d[1].rows, d[2], d[4]) for d in drafts])
    for (name, g, balls, motif, t), f in zip(drafts, factors):
        g.rows = scale_points(g.rows, kinds, f)
        g.write(os.path.join(CONTENT, 'maps', name + '.txt'), f'{name}: generated ({motif}), seed {args.seed}')

    for variant, col in (('a', 1), ('b', 2)):
        maps = [read_map(os.path.join(CONTENT, 'maps', st[0] + '.txt')) for st in stages]
        stats = [map_stats(rows, kinds) for rows in maps]
        if args.no_bot:
            stars = [star_scores(s[0], s[1], s[2], st[col]) + ([],) for s, st in zip(stats, stages)]
        else:
            stars = pool.map(stars_job, [(rows, st[col], s[0], n) for n, (rows, st, s) in enumerate(zip(maps, stages, stats))])
        path = os.path.join(CONTENT, 'tables', f'stages_{variant}.tsv')
        with open(path, 'w', encoding='utf-8', newline='\n') as f:
            f.write(f'# Stage table, variant {variant.upper()}. Stages are played in this order (DataIndex = position).\n')
            if variant == 'b':
                f.write('# Variant B: the same maps with about 20% more balls.\n')
            f.write('# Generated by tools/stage-generator (hand-made stages come from its hand_stages.tsv); '
                    'star thresholds come from bot runs of each stage.\n')
            f.write('DataIndex\tID\tText\tIconPath\tBallCount\tMapFilePath\tStar2Score\tStar3Score\n')
            for n, (st, rows, (objective, hp_by_row, bombs, used), (s2, s3, runs)) in enumerate(
                    zip(stages, maps, stats, stars)):
                name, balls = st[0], st[col]
                f.write(f'\tSTG{n + 1:03d}\t{n + 1}\t\t{balls}\t{name}\t{s2}\t{s3}\n')
                if variant == 'a':
                    for fault in fixed_brick_faults(rows, kinds):
                        print(f'warning: {name}: {fault}', file=sys.stderr)
                    if runs and not all(r[0] for r in runs):
                        print(f'warning: {name}: the bot failed {sum(1 for r in runs if not r[0])} of {len(runs)} runs',
                              file=sys.stderr)
                if args.report:
                    bot = ' '.join(f'{"won" if r[0] else "lost"}/{r[1]}t/{r[2]}/{r[3]}r' for r in runs)
                    print(f'{variant.upper()} {n + 1:3d} {name} {st[3]:<12} balls {balls:3d} rows {len(rows):2d} '
                          f'bricks {objective:3d} points {sum(hp_by_row):5d} pressure {pressure(hp_by_row, balls):.2f} '
                          f'stars {s2}/{s3} bot {bot}')
    pool.close()
    n_inf = write_endless(rng)
    print(f'{len(stages)} stages ({first} hand-made), {n_inf} endless records', file=sys.stderr)


if __name__ == '__main__':
    main()
