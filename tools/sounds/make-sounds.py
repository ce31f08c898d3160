#!/usr/bin/env python3
"""Synthesises the game's sound effects into assets/sounds/*.wav.

Every effect is made here from sine waves, a few harmonics and seeded noise; nothing is sampled.
The output is mono 16-bit PCM at 22050 Hz and is byte-identical on every run, so the files can be
rebuilt and compared at will:

    python3 tools/sounds/make-sounds.py            # writes assets/sounds/
    python3 tools/sounds/make-sounds.py OUT_DIR    # writes elsewhere
"""

import math
import os
import random
import struct
import sys
import wave

RATE = 22050
TAU = 2.0 * math.pi


def db(level):
    return 10.0 ** (level / 20.0)


def note(name):
    """Frequency of a note such as 'A4', 'C#5' or 'Eb3' (equal temperament, A4 = 440 Hz)."""
    steps = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    n = steps[name[0]]
    rest = name[1:]
    if rest[0] == "#":
        n += 1
        rest = rest[1:]
    elif rest[0] == "b":
        n -= 1
        rest = rest[1:]
    return 440.0 * 2.0 ** ((n + 12 * (int(rest) - 4)) / 12.0)


class Buffer:
    def __init__(self, seconds):
        self.data = [0.0] * int(round(seconds * RATE))

    def add(self, start, samples, gain=1.0):
        i0 = int(round(start * RATE))
        data = self.data
        for k, s in enumerate(samples):
            i = i0 + k
            if i >= len(data):
                break
            data[i] += s * gain


def envelope(n, attack=0.003, decay=None, release=0.004, hold=None):
    """Attack ramp, then either exponential decay (time constant `decay`) or a flat hold, and a
    raised-cosine release at the end, so that nothing starts or stops with a click."""
    a = max(1, int(attack * RATE))
    r = max(1, int(release * RATE))
    out = []
    for i in range(n):
        t = i / RATE
        if i < a:
            g = 0.5 - 0.5 * math.cos(math.pi * i / a)
        else:
            g = 1.0
        if decay is not None:
            g *= math.exp(-max(0.0, t - attack) / decay)
        if i >= n - r:
            g *= 0.5 - 0.5 * math.cos(math.pi * (n - i) / r)
        out.append(g)
    return out


def tone(freq, seconds, partials=((1, 1.0),), attack=0.003, decay=None, release=0.004, freq_end=None, vibrato=0.0):
    """A tone of harmonic (or any) partials; freq may glide exponentially to freq_end."""
    n = int(seconds * RATE)
    env = envelope(n, attack, decay, release)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        f = freq if freq_end is None else freq * (freq_end / freq) ** (i / max(1, n - 1))
        if vibrato:
            f *= 1.0 + vibrato * math.sin(TAU * 5.5 * i / RATE)
        phase += f / RATE
        s = 0.0
        for mult, amp in partials:
            s += amp * math.sin(TAU * phase * mult)
        out[i] = s * env[i]
    return out


def bell(freq, seconds, bright=1.0):
    """A struck bell: slightly inharmonic partials, the higher ones dying faster."""
    n = int(seconds * RATE)
    parts = ((1.0, 1.0, seconds * 0.35), (2.0, 0.45 * bright, seconds * 0.18), (3.01, 0.25 * bright, seconds * 0.1),
             (4.17, 0.12 * bright, seconds * 0.06))
    rel = envelope(n, 0.002, None, 0.01)
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        s = 0.0
        for mult, amp, tau in parts:
            s += amp * math.exp(-t / tau) * math.sin(TAU * freq * mult * t)
        out[i] = s * rel[i]
    return out


def metal(freqs, seconds, decay):
    """A metallic strike: inharmonic partials with their own decays."""
    n = int(seconds * RATE)
    rel = envelope(n, 0.001, None, 0.008)
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        s = 0.0
        for k, (f, amp) in enumerate(freqs):
            s += amp * math.exp(-t / (decay / (1.0 + 0.5 * k))) * math.sin(TAU * f * t)
        out[i] = s * rel[i]
    return out


def noise(seconds, rng, cutoff_start, cutoff_end=None, decay=None, attack=0.002, release=0.01, highpass=0.0):
    """Seeded white noise through a one-pole low-pass whose cutoff may glide; optional high-pass."""
    n = int(seconds * RATE)
    env = envelope(n, attack, decay, release)
    out = [0.0] * n
    lp = 0.0
    hp_prev_in = 0.0
    hp = 0.0
    hp_a = 1.0 / (1.0 + TAU * highpass / RATE) if highpass else 0.0
    for i in range(n):
        c = cutoff_start if cutoff_end is None else cutoff_start * (cutoff_end / cutoff_start) ** (i / max(1, n - 1))
        a = 1.0 - math.exp(-TAU * c / RATE)
        lp += a * (rng.uniform(-1.0, 1.0) - lp)
        s = lp
        if highpass:
            hp = hp_a * (hp + s - hp_prev_in)
            hp_prev_in = s
            s = hp
        out[i] = s * env[i]
    return out


def finish(buf, peak_db=-3.0):
    """Scales to the given peak and fades the last few milliseconds to silence."""
    data = buf.data
    peak = max((abs(s) for s in data), default=0.0)
    scale = db(peak_db) / peak if peak > 0 else 0.0
    n = len(data)
    fade = min(n, int(0.004 * RATE))
    out = []
    for i, s in enumerate(data):
        g = scale
        if i >= n - fade:
            g *= (n - 1 - i) / max(1, fade)
        out.append(s * g)
    return out


# ---- The effects ----

def ui_default(rng):
    b = Buffer(0.08)
    b.add(0.0, tone(1320, 0.07, ((1, 1.0), (2, 0.2)), attack=0.002, decay=0.018, freq_end=990))
    return finish(b, -6.0)


def ui_cancel(rng):
    b = Buffer(0.18)
    b.add(0.0, tone(note("E5"), 0.08, ((1, 1.0), (2, 0.15)), decay=0.04))
    b.add(0.07, tone(note("A4"), 0.11, ((1, 1.0), (2, 0.15)), decay=0.05))
    return finish(b, -6.0)


def brick_drop_down(rng):
    b = Buffer(0.2)
    b.add(0.0, tone(200, 0.19, ((1, 1.0), (2, 0.3)), attack=0.006, decay=0.06, freq_end=120))
    b.add(0.0, noise(0.12, rng, 900, 300, decay=0.03), 0.35)
    return finish(b, -6.0)


def brick_hit(rng):
    # Played for every bounce off a brick, hundreds of times a volley: short, soft and round.
    b = Buffer(0.05)
    b.add(0.0, tone(1046.5, 0.05, ((1, 1.0), (2.0, 0.25), (3.0, 0.08)), attack=0.0015, decay=0.011, release=0.006))
    return finish(b, -12.0)


def item_laser(rng):
    b = Buffer(0.3)
    b.add(0.0, tone(2600, 0.28, ((1, 1.0), (2, 0.3), (3, 0.18)), attack=0.002, decay=0.12, freq_end=260))
    b.add(0.0, tone(2640, 0.28, ((1, 0.5),), attack=0.002, decay=0.1, freq_end=240))
    return finish(b, -4.0)


def block_warning(rng):
    b = Buffer(0.58)
    for k in range(2):
        t = k * 0.28
        b.add(t, tone(note("B5"), 0.12, ((1, 1.0), (3, 0.2)), attack=0.005, release=0.015))
        b.add(t + 0.13, tone(note("G5"), 0.12, ((1, 1.0), (3, 0.2)), attack=0.005, release=0.015))
    return finish(b, -5.0)


def block_bomb(rng):
    b = Buffer(0.7)
    b.add(0.0, noise(0.68, rng, 5000, 250, decay=0.16, attack=0.001, release=0.05), 1.0)
    b.add(0.0, tone(95, 0.5, ((1, 1.0), (2, 0.25)), attack=0.002, decay=0.12, freq_end=38, release=0.04), 1.1)
    return finish(b, -3.0)


def ui_game_fail(rng):
    b = Buffer(1.4)
    motif = (("G4", 0.0, 0.3), ("Eb4", 0.22, 0.3), ("C4", 0.44, 0.3), ("B3", 0.66, 0.72))
    for name, t, length in motif:
        b.add(t, tone(note(name), length, ((1, 1.0), (3, 0.11), (5, 0.04)), attack=0.01, decay=length * 0.7,
                      release=0.06, vibrato=0.004 if length > 0.5 else 0.0))
    return finish(b, -3.0)


def ui_game_success(rng):
    b = Buffer(1.2)
    for k, name in enumerate(("C5", "E5", "G5")):
        b.add(k * 0.1, bell(note(name), 0.4))
    for name in ("C6", "G5", "E5"):
        b.add(0.3, bell(note(name), 0.85), 0.7)
    b.add(0.3, tone(note("C4"), 0.85, ((1, 1.0), (2, 0.3)), attack=0.02, decay=0.35, release=0.08), 0.5)
    return finish(b, -3.0)


def ui_reward_get(rng):
    b = Buffer(0.75)
    for k, name in enumerate(("E5", "G#5", "B5", "E6")):
        b.add(k * 0.065, bell(note(name), 0.5 if k < 3 else 0.55))
    b.add(0.2, noise(0.3, rng, 9000, decay=0.08, highpass=5000), 0.15)
    return finish(b, -3.0)


def item_ball_plus(rng):
    b = Buffer(0.3)
    b.add(0.0, tone(420, 0.12, ((1, 1.0), (2, 0.2)), attack=0.003, decay=0.06, freq_end=880))
    b.add(0.1, tone(note("A5"), 0.2, ((1, 1.0), (2, 0.25)), attack=0.003, decay=0.07))
    return finish(b, -4.0)


def game_item_all_block_hp_half(rng):
    b = Buffer(0.85)
    names = ("E6", "C6", "A5", "F5", "D5", "A4")
    for k, name in enumerate(names):
        b.add(k * 0.06, bell(note(name), 0.4, bright=0.7), 0.8)
    b.add(0.0, noise(0.6, rng, 6000, 500, decay=0.25, attack=0.08, release=0.1), 0.5)
    b.add(0.36, tone(note("A3"), 0.45, ((1, 1.0), (2, 0.4)), attack=0.01, decay=0.15, freq_end=note("A2")), 0.7)
    return finish(b, -3.0)


def brick_destroy(rng):
    b = Buffer(0.14)
    b.add(0.0, noise(0.09, rng, 7000, 1500, decay=0.02, attack=0.001, highpass=800), 0.8)
    b.add(0.0, tone(1300, 0.13, ((1, 1.0), (2, 0.2)), attack=0.001, decay=0.03, freq_end=520))
    return finish(b, -6.0)


def brick_iron(rng):
    b = Buffer(0.12)
    b.add(0.0, metal(((1630, 1.0), (2710, 0.55), (4120, 0.3)), 0.12, 0.03))
    return finish(b, -10.0)


def ui_result_get_star(rng):
    b = Buffer(0.7)
    for k, name in enumerate(("G5", "C6", "E6", "G6")):
        b.add(k * 0.045, bell(note(name), 0.6 - k * 0.05, bright=0.8))
    b.add(0.0, noise(0.35, rng, 10000, decay=0.1, highpass=6000), 0.2)
    return finish(b, -3.0)


def gather_balls(rng):
    b = Buffer(0.3)
    b.add(0.0, noise(0.28, rng, 600, 4000, attack=0.1, release=0.08), 0.6)
    b.add(0.05, tone(500, 0.22, ((1, 1.0),), attack=0.05, decay=0.1, freq_end=900, release=0.04), 0.5)
    return finish(b, -8.0)


def blank(rng):
    # Deliberately silent: a few milliseconds of zeros for an effect that must make no sound.
    return [0.0] * int(0.01 * RATE)


def ui_game_get_star_short(rng):
    b = Buffer(0.35)
    b.add(0.0, bell(note("E6"), 0.25, bright=0.8))
    b.add(0.06, bell(note("B6"), 0.28, bright=0.6))
    return finish(b, -4.0)


def user_reward_get(rng):
    b = Buffer(0.55)
    for k, name in enumerate(("G5", "D6", "G6")):
        b.add(k * 0.07, bell(note(name), 0.4))
    b.add(0.14, tone(note("B5"), 0.35, ((1, 1.0), (2, 0.2)), decay=0.12), 0.35)
    return finish(b, -3.0)


def ui_buy(rng):
    b = Buffer(0.5)
    b.add(0.0, noise(0.05, rng, 8000, decay=0.012, attack=0.001, highpass=2000), 0.9)
    b.add(0.04, metal(((2093, 1.0), (3520, 0.4), (5274, 0.2)), 0.25, 0.08), 0.6)
    b.add(0.14, bell(note("E6"), 0.34), 0.9)
    b.add(0.14, bell(note("A6"), 0.34, bright=0.5), 0.5)
    return finish(b, -3.0)


def title_ci(rng):
    # The identity jingle at start-up: a rising figure that lands on a warm chord.
    b = Buffer(1.5)
    figure = (("D5", 0.0), ("A5", 0.12), ("F#5", 0.24), ("D6", 0.36))
    for name, t in figure:
        b.add(t, bell(note(name), 0.5))
    for name in ("D5", "F#5", "A5", "D6"):
        b.add(0.55, bell(note(name), 0.9, bright=0.6), 0.5)
    for name, gain in (("D3", 0.6), ("A3", 0.35), ("D4", 0.3)):
        b.add(0.5, tone(note(name), 0.98, ((1, 1.0), (2, 0.15)), attack=0.06, decay=0.5, release=0.2), gain)
    b.add(0.5, noise(0.9, rng, 12000, decay=0.2, attack=0.02, release=0.2, highpass=7000), 0.08)
    return finish(b, -3.0)


def undo_anim_clock(rng):
    # Runs with the one-second undo animation: ticks that speed up as the board winds back.
    b = Buffer(1.0)
    t = 0.0
    gap = 0.16
    k = 0
    while t < 0.94:
        freq = 2400 if k % 2 == 0 else 1800
        b.add(t, metal(((freq, 1.0), (freq * 1.51, 0.4)), 0.04, 0.008))
        b.add(t, noise(0.02, rng, 6000, decay=0.004, attack=0.0005, release=0.004, highpass=1500), 0.4)
        t += gap
        gap = max(0.07, gap * 0.85)
        k += 1
    return finish(b, -6.0)


def item_iron_block(rng):
    b = Buffer(0.7)
    b.add(0.0, metal(((310, 1.0), (497, 0.7), (833, 0.5), (1247, 0.35), (1894, 0.2)), 0.68, 0.22))
    b.add(0.0, tone(110, 0.2, ((1, 1.0),), attack=0.001, decay=0.05, freq_end=60), 0.8)
    b.add(0.0, noise(0.05, rng, 5000, decay=0.01, attack=0.0005, highpass=1000), 0.4)
    return finish(b, -3.0)


# In effect-id order, the same order as content/tables/sounds.tsv.
EFFECTS = (
    ui_default, ui_cancel, brick_drop_down, brick_hit, item_laser, block_warning, block_bomb, ui_game_fail,
    ui_game_success, ui_reward_get, item_ball_plus, game_item_all_block_hp_half, brick_destroy, brick_iron,
    ui_result_get_star, gather_balls, blank, ui_game_get_star_short, user_reward_get, ui_buy, title_ci,
    undo_anim_clock, item_iron_block,
)


def write_wav(path, samples):
    frames = b"".join(struct.pack("<h", max(-32768, min(32767, int(round(s * 32767.0))))) for s in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)


def main():
    root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "assets", "sounds")
    os.makedirs(out, exist_ok=True)
    total = 0
    for index, effect in enumerate(EFFECTS):
        # Each effect has its own seed so that changing one leaves the others' bytes alone.
        samples = effect(random.Random(1000 + index))
        path = os.path.join(out, effect.__name__ + ".wav")
        write_wav(path, samples)
        size = os.path.getsize(path)
        total += size
        print(f"{effect.__name__ + '.wav':34} {len(samples) / RATE * 1000:6.0f} ms {size:7d} bytes")
    print(f"{len(EFFECTS)} files, {total} bytes")


if __name__ == "__main__":
    main()
