#!/usr/bin/env python3
"""Plays every stage with a simple aiming bot, to check that stages can be cleared and where the scores land.

  python3 tools/stage-generator/simulate.py                 # all stages of stages_a.tsv
  python3 tools/stage-generator/simulate.py stage007 -v     # one stage, turn by turn
  python3 tools/stage-generator/simulate.py --variant b     # the B table
  python3 tools/stage-generator/simulate.py --endless 8     # eight endless runs from one ball

The model is coarse on purpose: the ball is a point moving through the grid in cell units and reflecting off
cell sides, the balls of a volley fly one after the other, and the bot tries a fan of angles with one probe
ball, then plays the most promising few in full and keeps the best. Bricks follow the game's rules: points,
shields that open on alternate turns, anchors and steel that hold their columns, the bomb and laser patterns,
fans, warp, extra balls, wide and tall bricks, the drop and the bottom test, and the score of 10 + 5 x combo.

generate.py uses the same bot to tune the points of the generated stages and to set every stage's star
thresholds from the bot's scores.
"""

import argparse
import math
import os
import sys
from multiprocessing import Pool

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import generate as gen  # noqa: E402

COLS, TOP = 11, 12          # columns; highest on-screen row
MAX_TURNS = 80
MAX_STEPS = 500             # cell steps (about 20 s of flight) after which a ball is taken back, as a player gathers
RUNS = 3                    # bot runs per stage (fans and the bot's tie-breaks differ between runs)


class Brick:
    __slots__ = ('kind', 'hp', 'x', 'y', 'big', 'item', 'action', 'odd', 'used', 'gone', 'w', 'h')

    def __init__(self, kind, hp, x, y, k):
        self.kind, self.hp, self.x, self.y = kind, hp, x, y
        self.big, self.item, self.action = k['big'], k['item'], k['action']
        self.odd = y % 2
        self.used = False
        self.gone = False
        self.w = self.big % 10 if 10 <= self.big < 20 else 1
        self.h = self.big % 10 if 20 <= self.big < 30 else 1

    def cells(self):
        for i in range(self.w):
            for j in range(self.h):
                yield self.x + i, self.y + j

    def copy(self):
        b = Brick.__new__(Brick)
        for s in Brick.__slots__:
            setattr(b, s, getattr(self, s))
        return b


class Rand:
    def __init__(self, seed):
        self.r = gen.Rng(seed)

    def uniform(self, a, b):
        return a + (b - a) * self.r.uniform()


class Stage:
    def __init__(self, bricks, balls, rng):
        self.bricks = bricks
        self.balls = balls
        self.extra = 0
        self.turn = 0
        self.score = 0
        self.combo = 0
        self.fire_x = COLS / 2.0
        self.rng = rng
        self.objective = sum(1 for b in bricks if self.counts(b))
        self.destroyed = 0
        self.feed = None
        self.rebuild()

    @staticmethod
    def counts(b):
        return b.item == 0 and b.action != 4

    def copy(self):
        s = Stage.__new__(Stage)
        s.bricks = [b.copy() for b in self.bricks]
        s.balls, s.extra, s.turn, s.score, s.combo = self.balls, self.extra, self.turn, self.score, self.combo
        s.fire_x, s.objective, s.destroyed = self.fire_x, self.objective, self.destroyed
        s.feed = None
        s.rng = Rand(int(self.rng.uniform(0, 1 << 30)))
        s.rebuild()
        return s

    def rebuild(self):
        self.grid = {}
        for b in self.bricks:
            if not b.gone:
                for c in b.cells():
                    self.grid[c] = b
        self.warp_exit = next((b for b in self.bricks if not b.gone and b.item == 6), None)

    def shield_closed(self, b):
        return b.action in (1, 3) and (b.odd + self.turn) % 2 != 1

    def blocks(self, b):
        return b.action == 4 or self.shield_closed(b)

    # -- damage ---------------------------------------------------------------------------------------------
    def damage(self, b, points, queue):
        if b.gone or b.item != 0 or self.blocks(b):
            return
        b.hp -= points
        if b.hp <= 0:
            self.destroy(b, queue)

    def destroy(self, b, queue):
        if b.gone:
            return
        b.gone = True
        for c in b.cells():
            if self.grid.get(c) is b:
                del self.grid[c]
        if b.item == 0:
            self.score += 10 + 5 * self.combo
            self.combo += 1
            if b.action != 4:
                self.destroyed += 1
        if b.action >= 5:
            queue.append(b)

    def pattern(self, x, y, kind):
        def ok(c, r):
            return 0 <= c < COLS and 0 <= r <= TOP and (c, r) != (x, y)
        cells = []
        if kind == 'square':
            cells = [(x + i, y + j) for j in (-1, 0, 1) for i in (-1, 0, 1)]
        elif kind == 'column':
            cells = [(x, r) for r in range(y - 13, y + 14)]
        elif kind == 'row':
            cells = [(c, y) for c in range(x - 13, x + 14)]
        elif kind == 'plus':
            cells = [(c, y) for c in range(x - 13, x + 14)] + [(x, r) for r in range(y - 13, y + 14)]
        elif kind == 'diag':
            cells = [(x + k, y + k) for k in range(-10, 12)] + [(x + k, y - k) for k in range(-10, 12)]
        return [c for c in cells if ok(*c)]

    BOMB = {5: 'square', 6: 'column', 7: 'row', 8: 'plus', 9: 'diag'}
    LASER = {2: 'column', 3: 'row', 4: 'square', 7: 'plus', 8: 'diag'}

    def run_bombs(self, queue):
        while queue:
            b = queue.pop(0)
            hit = set()
            for c in self.pattern(b.x, b.y, self.BOMB[b.action]):
                t = self.grid.get(c)
                if t is not None and id(t) not in hit:
                    hit.add(id(t))
                    self.damage(t, 9999, queue)

    # -- one ball ---------------------------------------------------------------------------------------------
    def fly(self, x, y, dx, dy, probe=False):
        """Moves one ball until it is back at the floor. Returns (x at the floor, value) where value rates a probe."""
        queue, value, passed = [], 0.0, set()
        for _ in range(300 if probe else MAX_STEPS):
            if dx > 0:
                tx = (math.floor(x) + 1 - x) / dx
            elif dx < 0:
                tx = ((x - math.floor(x)) or 1.0) / -dx
            else:
                tx = 1e9
            if dy > 0:
                ty = (math.floor(y) + 1 - y) / dy
            elif dy < 0:
                ty = ((y - math.floor(y)) or 1.0) / -dy
            else:
                ty = 1e9
            if tx <= ty:
                x += dx * tx
                y += dy * tx
                x = round(x)
                cx = int(x) if dx > 0 else int(x) - 1
                cy = math.floor(y)
                axis = 'x'
            else:
                x += dx * ty
                y += dy * ty
                y = round(y)
                cx = math.floor(x)
                cy = int(y) if dy > 0 else int(y) - 1
                axis = 'y'
            if axis == 'x' and (cx < 0 or cx >= COLS):
                dx = -dx
                continue
            if axis == 'y' and cy > TOP:
                dy = -dy
                continue
            if axis == 'y' and cy < 0:
                return x, value
            b = self.grid.get((cx, cy))
            if b is None or cy > TOP:
                continue
            if b.item:
                if (id(b), cx, cy) in passed:
                    continue
                passed.add((id(b), cx, cy))
                if probe:
                    value += 0.5 if b.item >= 101 else 0.3
                    continue
                self.trigger(b, queue)
                if b.item == 1:
                    a = math.radians(90 + self.rng.uniform(-60, 60))
                    dx, dy = math.cos(a), math.sin(a)
                    x, y = b.x + 0.5, b.y + 0.5
                elif b.item == 5 and self.warp_exit is not None and not self.warp_exit.gone and self.warp_exit.y <= TOP:
                    x, y = self.warp_exit.x + 0.5, self.warp_exit.y + 0.5
                continue
            passed.clear()
            if probe:
                if not self.blocks(b):
                    value += 1.0 / (1 + b.y) + (2.0 / (1 + b.y) if b.hp <= 1 else 0)
            else:
                self.damage(b, 1, queue)
                self.run_bombs(queue)
            if axis == 'x':
                dx = -dx
            else:
                dy = -dy
        return x, value

    def trigger(self, b, queue):
        if b.item >= 101:
            if not b.gone:
                self.extra += b.item - 100
                b.gone = True
                for c in b.cells():
                    self.grid.pop(c, None)
            return
        b.used = True
        if b.item in self.LASER:
            hit = []
            for c in self.pattern(b.x, b.y, self.LASER[b.item]):
                t = self.grid.get(c)
                if t is not None:
                    hit.append(t)
            for t in hit:
                self.damage(t, 1, queue)
            self.run_bombs(queue)
        elif b.item == 5 and self.warp_exit is not None:
            self.warp_exit.used = True

    def volley(self, angle):
        dx, dy = math.cos(math.radians(angle)), math.sin(math.radians(angle))
        self.combo = 0
        first = None
        for _ in range(self.balls):
            x, _ = self.fly(self.fire_x, 1e-6, dx, dy)
            if first is None:
                first = x
            if self.destroyed >= self.objective:
                break
        self.fire_x = min(COLS - 0.3, max(0.3, first if first is not None else self.fire_x))

    def probe(self, angle):
        dx, dy = math.cos(math.radians(angle)), math.sin(math.radians(angle))
        return self.fly(self.fire_x, 1e-6, dx, dy, probe=True)[1]

    # -- end of turn ---------------------------------------------------------------------------------------
    def end_turn(self):
        """Collect phase. Returns 'win', 'lose' or None."""
        if self.destroyed >= self.objective:
            return 'win'
        self.turn += 1
        if self.feed is not None:
            self.feed(self)
        self.balls += self.extra
        self.extra = 0
        live = [b for b in self.bricks if not b.gone]
        for b in live:
            if b.item and b.used:
                b.gone = True
        self.rebuild()
        moves = []
        for b in live:
            if b.gone:
                continue
            if b.action in (2, 3, 4):
                continue
            held, gap = False, False
            for r in range(b.y - 1, -1, -1):
                t = self.grid.get((b.x, r))
                if t is None:
                    gap = True
                    break
                if t.action in (2, 3, 4):
                    held = True
                    break
            if not held:
                moves.append(b)
        for b in moves:
            b.y -= 1
        self.rebuild()
        for b in self.bricks:
            if b.gone or b.y > 0:
                continue
            if b.item:
                if b.item >= 101:
                    self.balls += b.item - 100
                b.gone = True
            else:
                return 'lose'
        self.rebuild()
        return None

    def danger(self):
        return sum(b.hp / (1 + b.y) ** 2 for b in self.bricks if not b.gone and self.counts(b))


ANGLES = list(range(6, 175, 4))


def lowest_row(st):
    rows = [b.y for b in st.bricks if not b.gone and st.counts(b) and b.action not in (2, 3)]
    return min(rows) if rows else 99


def play(bricks, balls, seed, verbose=False, lookahead=5):
    """One bot run: (cleared, turns, score, spare) where spare is the lowest row a falling brick reached."""
    st = Stage([b.copy() for b in bricks], balls, Rand(seed))
    spare = lowest_row(st)
    for _ in range(MAX_TURNS):
        scored = sorted(((st.probe(a + st.rng.uniform(-1, 1)), a) for a in ANGLES), reverse=True)
        best, best_val = None, None
        for _, a in scored[:lookahead]:
            trial = st.copy()
            trial.volley(a)
            outcome = trial.end_turn()
            val = (-1e9 if outcome == 'lose' else 1e9 if outcome == 'win' else 0) - trial.danger() + trial.score * 0.01
            if best_val is None or val > best_val:
                best, best_val = a, val
        st.volley(best)
        if verbose:
            print(f'turn {st.turn + 1:2d} angle {best:5.1f} balls {st.balls:3d} score {st.score:5d} '
                  f'left {st.objective - st.destroyed:3d}')
        outcome = st.end_turn()
        if outcome:
            return outcome == 'win', st.turn + 1, st.score, spare if outcome == 'win' else 0
        spare = min(spare, lowest_row(st))
    return False, MAX_TURNS, st.score, 0


def endless(seed, max_turns=400, verbose=False):
    """One endless run of the bot from one ball: the number of turns it lasts, and its score."""
    kinds = gen.load_blocks()
    records = gen.read_tsv(os.path.join(gen.CONTENT, 'tables', 'infinity.tsv'))
    rng = gen.Rng(seed)
    plans = {}

    def plan(rec):
        if rec['ID'] not in plans:
            rows = gen.read_map(os.path.join(gen.CONTENT, 'infinity_maps', rec['MapFilePath'] + '.txt'))
            n, i, runs = len(rows), 0, []
            while True:
                left = n - i
                if left in (2, 3):
                    runs.append((left, i))
                    break
                if left == 4:
                    runs += [(2, i), (2, i + 2)]
                    break
                k = 2 if rng.chance(0.5) else 3
                runs.append((k, i))
                i += k
                if n == i + 1 or i > n - 1:
                    break
            rng.shuffle(runs)
            plans[rec['ID']] = (rows, [r for k, f in runs for r in range(f, f + k)])
        return plans[rec['ID']]

    def feed(st):
        turn = st.turn - 1                       # the world's 0-based turn count of this row
        hp = turn + (round(turn * 0.05) if rng.chance(0.5) else -round(turn * 0.05))
        hp = max(1, hp)
        rec = next(r for r in records if int(r['TurnMin']) - 1 <= turn <= int(r['TurnMax']) - 1)
        rows, order = plan(rec)
        line = rows[order[turn + 1 - int(rec['TurnMin'])]]
        for x, tok in enumerate(line):
            if ':' in tok:
                kind, marker, _ = gen.parse_token(tok)
                st.bricks.append(Brick(kind, hp * 2 if marker == 2 else hp, x, 13, kinds[kind]))
        st.rebuild()

    st = Stage([], 1, Rand(seed))
    st.objective = 1 << 30
    st.feed = feed
    st.end_turn()
    for _ in range(max_turns):
        scored = sorted(((st.probe(a + st.rng.uniform(-1, 1)), a) for a in ANGLES), reverse=True)
        best, best_val = None, None
        for _, a in scored[:3]:
            trial = st.copy()
            trial.volley(a)
            trial.feed = None
            outcome = trial.end_turn()
            val = (-1e9 if outcome == 'lose' else 0) - trial.danger()
            if best_val is None or val > best_val:
                best, best_val = a, val
        st.volley(best)
        if verbose and st.turn % 10 == 0:
            print(f'turn {st.turn:4d} balls {st.balls:4d} score {st.score:7d}')
        if st.end_turn() == 'lose':
            break
    return st.turn, st.score


def load_bricks(name, kinds):
    rows = gen.read_map(os.path.join(gen.CONTENT, 'maps', name + '.txt'))
    bricks = []
    for y, row in enumerate(rows):
        for x, tok in enumerate(row):
            if ':' in tok:
                kind, hp, _ = gen.parse_token(tok)
                bricks.append(Brick(kind, hp, x, y, kinds[kind]))
    return bricks


def job(args):
    name, balls = args
    kinds = gen.load_blocks()
    bricks = load_bricks(name, kinds)
    results = [play(bricks, balls, 1000 + i) for i in range(RUNS)]
    return name, balls, results


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument('stages', nargs='*', help='map names (default: every stage of the table)')
    ap.add_argument('--variant', default='a')
    ap.add_argument('-v', '--verbose', action='store_true')
    ap.add_argument('--endless', type=int, metavar='RUNS', help='play RUNS endless runs instead of the stages')
    args = ap.parse_args()
    if args.endless:
        with Pool() as pool:
            for turns, score in pool.map(endless, range(args.endless)):
                print(f'endless: lasted {turns} turns, score {score}')
        return
    table = gen.read_tsv(os.path.join(gen.CONTENT, 'tables', f'stages_{args.variant}.tsv'))
    todo = [(r['MapFilePath'], int(r['BallCount'])) for r in table
            if not args.stages or r['MapFilePath'] in args.stages]
    if args.verbose:
        kinds = gen.load_blocks()
        for name, balls in todo:
            print(name, play(load_bricks(name, kinds), balls, 1000, verbose=True))
        return
    with Pool() as pool:
        done = pool.map(job, todo)
    for name, balls, results in done:
        wins = sum(1 for r in results if r[0])
        print(f'{name} balls {balls:3d} wins {wins}/{len(results)} '
              f'turns {",".join(str(r[1]) for r in results):<12} scores {",".join(str(r[2]) for r in results):<18} '
              f'spare rows {",".join(str(r[3]) for r in results)}')


if __name__ == '__main__':
    main()
