#!/usr/bin/env python3
"""Writes the sample map layer beside this script, deterministically (same script, same bytes):

- map_sheet.png: a 144x18 sprite sheet of eight 16x16 tiles (grass, path, stone, four water frames, bush),
  each in an 18x18 slot whose one-pixel border repeats the tile's edge, so a filtering sampler never
  blends a tile with its neighbour on the sheet;
- map_layer.tile.json: a QoxMapTileLayer of 12 columns x 8 rows that uses them, with a river of
  animated water (a run of four frames, each held for two animation frames of the tilemap).

Run: python3 content/package/maps/make_map.py   (standard library only)
"""
import json
import os
import struct
import zlib

TILE = 16
SLOT = TILE + 2  # the tile and its one-pixel border
HERE = os.path.dirname(os.path.abspath(__file__))

GRASS, PATH, STONE, WATER, BUSH = 0, 1, 2, 3, 7
WATER_FRAMES = 4
WIDTH, HEIGHT = 12, 8


def noise(x, y, seed):
    """A small integer hash: the same speckle on every run."""
    h = (x * 374761393 + y * 668265263 + seed * 2147483647) & 0xFFFFFFFF
    h = ((h ^ (h >> 13)) * 1274126177) & 0xFFFFFFFF
    return h ^ (h >> 16)


def tile_pixel(tile, x, y):
    n = noise(x, y, tile) % 16
    if tile == GRASS:
        return (34 + n, 64 + n, 38, 255)
    if tile == PATH:
        return (92 + n, 74 + n, 50, 255)
    if tile == STONE:
        mortar = y % 8 == 7 or (x + (4 if (y // 8) % 2 else 0)) % 8 == 7
        return (48, 48, 52, 255) if mortar else (86 + n, 86 + n, 94 + n, 255)
    if WATER <= tile < WATER + WATER_FRAMES:
        frame = tile - WATER
        crest = (x + 2 * y + 4 * frame) % 16 < 2
        return (70, 120, 170, 255) if crest else (24 + n // 2, 52 + n // 2, 96 + n, 255)
    if tile == BUSH:
        dx, dy = x - 7.5, y - 8.5
        if dx * dx + dy * dy < 36:
            return (20 + n, 96 + n, 44, 255)
        return tile_pixel(GRASS, x, y)
    raise ValueError(tile)


def png(width, height, rgba_rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + bytes(row) for row in rgba_rows)
    return (b"\x89PNG\r\n\x1a\n"
            + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9))
            + chunk(b"IEND", b""))


def sheet():
    tiles = 8
    def clamp(v):
        return min(max(v - 1, 0), TILE - 1)

    rows = []
    for y in range(SLOT):
        row = []
        for t in range(tiles):
            for x in range(SLOT):
                row.extend(tile_pixel(t, clamp(x), clamp(y)))
        rows.append(row)
    return png(tiles * SLOT, SLOT, rows)


def cell(column, row):
    """The sprite slot of a cell; row 0 is the top row."""
    if column in (7, 8):
        return WATER
    if row == 3:
        return PATH
    if (column, row) in ((1, 1), (2, 5), (10, 2), (4, 0), (5, 7)):
        return STONE
    if noise(column, row, 99) % 7 == 0:
        return BUSH
    return GRASS


def layer():
    slots, counts, ticks = [], [], []
    # Cell order: column by column, each column from the top row down.
    for column in range(WIDTH):
        for row in range(HEIGHT):
            s = cell(column, row)
            slots.append(s)
            counts.append(WATER_FRAMES if s == WATER else 0)
            ticks.append(1 if s == WATER else 0)
    names = ["grass", "path", "stone", "water0", "water1", "water2", "water3", "bush"]
    return {
        "type": "QoxMapTileLayer",
        "fields": {
            "mapWidth": WIDTH,
            "mapHeight": HEIGHT,
            "sprites": [{"asset": "map_sheet", "rect": [i * SLOT + 1, 1, TILE, TILE], "name": n} for i, n in enumerate(names)],
            "spriteOffsets": [[0, 0]] * len(names),
            "cellSpriteSlots": slots,
            "cellAnimationFrameCounts": counts,
            "cellAnimationTicks": ticks,
            "OccupiedCellCount": sum(1 for s in slots if s >= 0),
        },
    }


def compact(value):
    """JSON a person can read and edit: one sprite per line, one map column per line."""
    def dump(v):
        return json.dumps(v, separators=(", ", ": "))

    def field(k, v):
        if k == "sprites":
            items = [dump(x) for x in v]
        elif k.startswith("cell"):
            items = [", ".join(str(x) for x in v[i:i + HEIGHT]) for i in range(0, len(v), HEIGHT)]
        else:
            return f'    "{k}": {dump(v)}'
        return f'    "{k}": [\n      ' + ",\n      ".join(items) + "\n    ]"

    lines = ",\n".join(field(k, v) for k, v in value["fields"].items())
    return '{\n  "type": "%s",\n  "fields": {\n%s\n  }\n}\n' % (value["type"], lines)


def write(name, data):
    path = os.path.join(HERE, name)
    temp = path + ".tmp"
    with open(temp, "wb") as f:
        f.write(data)
    os.replace(temp, path)


if __name__ == "__main__":
    write("map_sheet.png", sheet())
    write("map_layer.tile.json", compact(layer()).encode("utf-8"))
