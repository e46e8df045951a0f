#!/usr/bin/env python3
"""Draws the sample shooter's sprites as small RGBA PNG files in this folder.

Everything is computed from fixed formulas and a fixed-seed generator, so every run writes the same
bytes. Run from anywhere: python3 content/package/sprites/make_sprites.py
"""
import math
import os
import random
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))


def write_png(name, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a) in 0..255, y = 0 at the top row."""
    raw = bytearray()
    for y in range(height):
        raw.append(0)  # filter: none
        for x in range(width):
            raw.extend(bytes(max(0, min(255, int(round(c)))) for c in pixel(x, y)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    path = os.path.join(HERE, name + ".png")
    with open(path + ".tmp", "wb") as f:
        f.write(png)
    os.replace(path + ".tmp", path)


def ship(color, nose_up):
    """A dart-shaped ship, nose toward the top (player) or the bottom (enemy) of the picture."""
    size = 32

    def pixel(x, y):
        v = (y if nose_up else size - 1 - y) + 0.5  # 0 at the nose
        u = abs(x + 0.5 - size / 2)
        half = v * 0.45  # the hull widens from the nose
        if v > 28 or u > half:
            return (0, 0, 0, 0)
        shade = 0.6 + 0.4 * (1 - u / max(half, 1))
        if u < 2.5 and 8 < v < 16:
            return (230, 245, 255, 255)  # cockpit
        if v > 25:
            return (255, 170, 60, 255)   # engine glow
        return tuple(c * shade for c in color) + (255,)

    return size, size, pixel


def asteroid(seed):
    size = 32
    rnd = random.Random(seed)
    bumps = [(rnd.uniform(0, 2 * math.pi), rnd.uniform(0.8, 1.6), rnd.uniform(1, 3)) for _ in range(4)]
    craters = [(rnd.uniform(9, 23), rnd.uniform(9, 23), rnd.uniform(1.5, 3.5)) for _ in range(3)]

    def pixel(x, y):
        dx, dy = x + 0.5 - size / 2, y + 0.5 - size / 2
        angle = math.atan2(dy, dx)
        radius = 12 + sum(a * math.sin(f * 3 * angle + p) for p, a, f in bumps) * 0.35
        d = math.hypot(dx, dy)
        if d > radius:
            return (0, 0, 0, 0)
        light = 0.55 + 0.45 * max(0.0, (-dx - dy) / (size * 0.7))
        for cx, cy, cr in craters:
            if math.hypot(x + 0.5 - cx, y + 0.5 - cy) < cr:
                light *= 0.7
        return (150 * light, 125 * light, 100 * light, 255)

    return size, size, pixel


def shot(color):
    width, height = 8, 16

    def pixel(x, y):
        u = abs(x + 0.5 - width / 2) / (width / 2)
        v = abs(y + 0.5 - height / 2) / (height / 2)
        d = math.hypot(u, v)
        if d >= 1:
            return (0, 0, 0, 0)
        core = 1 - d
        return (color[0] + (255 - color[0]) * core, color[1] + (255 - color[1]) * core,
                color[2] + (255 - color[2]) * core, 255 * min(1.0, core * 2.5))

    return width, height, pixel


def explosion(inner, outer):
    size = 32

    def pixel(x, y):
        d = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2) / (size / 2)
        if d >= 1:
            return (0, 0, 0, 0)
        ring = 0.5 + 0.5 * math.cos(d * 9)
        t = d
        color = [inner[i] * (1 - t) + outer[i] * t for i in range(3)]
        return (color[0], color[1], color[2], 255 * (1 - d) * (0.6 + 0.4 * ring))

    return size, size, pixel


def starfield():
    """A band that repeats seamlessly along its height: soft stars on a clear background, so that what
    the camera draws before the sprites (its clear colour, the arena perimeter) shows between them.
    Laid over 50 x 20 world units, one texel is about a pixel of the battle camera at 1280 x 720."""
    width, height = 1040, 416
    rnd = random.Random(20261226)
    light = {}
    for _ in range(520):
        x, y = rnd.uniform(0, width), rnd.uniform(0, height)
        b = 0.3 + 0.7 * rnd.random() ** 2
        radius = 0.5 + 0.5 * b
        tint = rnd.choice([(255, 255, 255), (205, 222, 255), (255, 240, 214)])
        for py in range(int(y) - 2, int(y) + 4):
            for px in range(max(0, int(x) - 2), min(width, int(x) + 4)):
                f = b * math.exp(-((px + 0.5 - x) ** 2 + (py + 0.5 - y) ** 2) / (2 * radius * radius))
                if f > 0.02:
                    key = (px, py % height)  # wraps top to bottom: the band tiles without a seam
                    light[key] = max(light.get(key, (0, (0, 0, 0)))[0], f), tint

    def pixel(x, y):
        f, tint = light.get((x, y), (0, (0, 0, 0)))
        return (tint[0], tint[1], tint[2], 255 * min(1.0, f))

    return width, height, pixel


SPRITES = {
    "ship_player": ship((70, 170, 255), nose_up=True),
    "ship_enemy": ship((235, 70, 80), nose_up=False),
    "asteroid_a": asteroid(1),
    "asteroid_b": asteroid(2),
    "asteroid_c": asteroid(3),
    "shot_player": shot((90, 200, 255)),
    "shot_enemy": shot((255, 110, 60)),
    "explosion_orange": explosion((255, 250, 200), (255, 90, 20)),
    "explosion_blue": explosion((230, 250, 255), (60, 120, 255)),
    "explosion_dust": explosion((230, 210, 170), (120, 90, 60)),
    "starfield": starfield(),
}

if __name__ == "__main__":
    for name, (w, h, px) in SPRITES.items():
        write_png(name, w, h, px)
        print(name + ".png", w, "x", h)
