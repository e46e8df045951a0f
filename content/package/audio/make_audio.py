#!/usr/bin/env python3
"""Writes the sample shooter's sounds as 16-bit PCM mono WAV files in this folder.

Pure formulas (no randomness except a fixed-seed generator for noise), so every run writes the same
bytes. Run from anywhere: python3 content/package/audio/make_audio.py
"""
import math
import os
import random
import struct

HERE = os.path.dirname(os.path.abspath(__file__))
RATE = 16000


def write_wav(name, samples):
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in samples)
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(data))
    path = os.path.join(HERE, name + ".wav")
    with open(path + ".tmp", "wb") as f:
        f.write(header + data)
    os.replace(path + ".tmp", path)


def music():
    """8 s that loop seamlessly: a bass line and an arpeggio at 120 beats per minute."""
    beat = 0.5
    bass = [110.0, 110.0, 87.31, 98.0]            # A2 A2 F2 G2, one bar each
    arpeggio = [0, 3, 7, 12, 7, 3, 0, 7]           # semitones above the bar's root, eighth notes
    out = []
    total = int(8 * RATE)
    for i in range(total):
        t = i / RATE
        bar = int(t // (4 * beat)) % 4
        root = bass[bar]
        step = int(t // (beat / 2)) % len(arpeggio)
        note_t = t % (beat / 2)
        lead_f = root * 4 * 2 ** (arpeggio[step] / 12)
        lead = math.sin(2 * math.pi * lead_f * t) * math.exp(-note_t * 9) * 0.22
        bass_t = t % beat
        low = math.sin(2 * math.pi * root * t) * (0.6 + 0.4 * math.exp(-bass_t * 6)) * 0.25
        out.append(lead + low)
    return out


def shot(start_hz, end_hz, length):
    out, phase = [], 0.0
    n = int(length * RATE)
    for i in range(n):
        k = i / n
        phase += 2 * math.pi * (start_hz + (end_hz - start_hz) * k) / RATE
        out.append((1 if math.sin(phase) >= 0 else -1) * 0.25 * (1 - k) ** 2)
    return out


def boom(length, tone_hz, seed):
    rnd = random.Random(seed)
    out, smooth = [], 0.0
    n = int(length * RATE)
    for i in range(n):
        k = i / n
        smooth += (rnd.uniform(-1, 1) - smooth) * 0.15  # low-passed noise
        tone = math.sin(2 * math.pi * tone_hz * (1 - 0.5 * k) * i / RATE)
        out.append((smooth * 1.6 + tone * 0.3) * 0.5 * (1 - k) ** 2)
    return out


if __name__ == "__main__":
    write_wav("music_background", music())
    write_wav("sfx_weapon_player", shot(1400, 500, 0.12))
    write_wav("sfx_weapon_enemy", shot(700, 250, 0.15))
    write_wav("sfx_explosion_player", boom(0.9, 70, 1))
    write_wav("sfx_explosion_enemy", boom(0.6, 90, 2))
    write_wav("sfx_explosion_asteroid", boom(0.5, 60, 3))
    for f in sorted(os.listdir(HERE)):
        if f.endswith(".wav"):
            print(f, os.path.getsize(os.path.join(HERE, f)), "bytes")
