#!/usr/bin/env python3
"""Synthesises the game's music loop into assets/sounds/music/bgm_main.wav.

A calm 16-second loop in C major at 120 beats a minute: a soft pad of detuned sines on the chords
C – G – Am – F (twice), a plucked arpeggio and a round bass. Every note that rings past the end of the
loop is wrapped round to its start, so the file loops without a seam. Nothing is sampled; the output
(mono, 16-bit PCM, 11025 Hz, to keep the file small) is byte-identical on every run:

    python3 tools/sounds/make-music.py            # writes assets/sounds/music/
    python3 tools/sounds/make-music.py OUT_DIR    # writes elsewhere
"""

import math
import os
import struct
import sys
import wave

RATE = 11025
TAU = 2.0 * math.pi
BEAT = 0.5                 # seconds per beat at 120 bpm
BAR = 4 * BEAT
LENGTH = 8 * BAR           # 16 seconds
N = int(round(LENGTH * RATE))


def freq(name):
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


CHORDS = [
    ("C3", ["C4", "E4", "G4"], ["C5", "E5", "G5", "E5"]),
    ("G2", ["B3", "D4", "G4"], ["B4", "D5", "G5", "D5"]),
    ("A2", ["C4", "E4", "A4"], ["A4", "C5", "E5", "C5"]),
    ("F2", ["C4", "F4", "A4"], ["F4", "A4", "C5", "A4"]),
]

out = [0.0] * N


def add(start, samples, gain):
    """Adds a note, wrapping the part that rings past the end of the loop round to its start."""
    i0 = int(round(start * RATE))
    for k, s in enumerate(samples):
        out[(i0 + k) % N] += s * gain


def pad(f, seconds):
    n = int(seconds * RATE)
    attack, release = int(0.35 * RATE), int(0.6 * RATE)
    samples = []
    for i in range(n + release):
        t = i / RATE
        if i < attack:
            env = 0.5 - 0.5 * math.cos(math.pi * i / attack)
        elif i < n:
            env = 1.0
        else:
            env = 0.5 + 0.5 * math.cos(math.pi * (i - n) / release)
        s = math.sin(TAU * f * t) + math.sin(TAU * f * 1.004 * t + 1.0) * 0.7 + math.sin(TAU * f * 2.0 * t) * 0.12
        samples.append(s * env)
    return samples


def pluck(f, seconds):
    n = int(seconds * RATE)
    samples = []
    for i in range(n):
        t = i / RATE
        env = math.exp(-t / 0.22) * min(1.0, i / (0.004 * RATE))
        s = math.sin(TAU * f * t) + 0.35 * math.sin(TAU * 2 * f * t) * math.exp(-t / 0.08)
        samples.append(s * env)
    return samples


def bass(f, seconds):
    n = int(seconds * RATE)
    samples = []
    for i in range(n):
        t = i / RATE
        env = math.exp(-t / 0.6) * min(1.0, i / (0.01 * RATE))
        tail = min(1.0, (n - i) / (0.05 * RATE))
        samples.append((math.sin(TAU * f * t) + 0.25 * math.sin(TAU * 2 * f * t)) * env * tail)
    return samples


for bar in range(8):
    root, chord, arp = CHORDS[bar % 4]
    start = bar * BAR
    for name in chord:
        add(start, pad(freq(name), BAR), 0.055)
    add(start, bass(freq(root), 1.5 * BEAT), 0.22)
    add(start + 2 * BEAT, bass(freq(root), 1.5 * BEAT), 0.16)
    for step in range(8):
        # The second half of the loop answers the first an octave lower on the off-beats.
        name = arp[step % 4]
        f = freq(name) / (2.0 if bar >= 4 and step % 2 == 1 else 1.0)
        add(start + step * BEAT / 2, pluck(f, 0.9), 0.10 if step % 2 == 0 else 0.07)

peak = max(abs(s) for s in out) or 1.0
scale = (10 ** (-4.0 / 20.0)) / peak
frames = b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, s * scale)) * 32767))) for s in out)

target = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "assets", "sounds", "music")
os.makedirs(target, exist_ok=True)
path = os.path.join(target, "bgm_main.wav")
with wave.open(path, "wb") as w:
    w.setnchannels(1)
    w.setsampwidth(2)
    w.setframerate(RATE)
    w.writeframes(frames)
print(f"{path}: {LENGTH:.0f} s, {len(frames) // 1024} KiB")
