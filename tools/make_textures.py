#!/usr/bin/env python3
"""Writes the tiled surface textures (asphalt, concrete, grass, stripes, windows) and the
soft blob and rounded patch used for contact shadows, as PNG files in content/Pictures/Textures.

Run from anywhere: python3 tools/make_textures.py. Pictures are light and mostly grey so that a
renderer's colour tints them; the same seed always gives the same bytes.
"""
import math
import os
import random
import struct
import zlib

import contentlib  # noqa: E402

OUT = os.path.join(contentlib.ROOT, "Pictures", "Textures")


def png(path, w, h, pixels, alpha=False):
    """pixels: rows of (r, g, b) or (r, g, b, a) tuples, 0-255."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for p in row:
            raw += bytes(max(0, min(255, int(round(c)))) for c in p[:4 if alpha else 3])

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    head = struct.pack(">IIBBBBB", w, h, 8, 6 if alpha else 2, 0, 0, 0)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", head) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def value_noise(size, cells, rnd):
    """Smooth tileable noise in [0, 1] on a size x size grid."""
    g = [[rnd.random() for _ in range(cells)] for _ in range(cells)]

    def at(x, y):
        fx, fy = x * cells / size, y * cells / size
        x0, y0 = int(fx) % cells, int(fy) % cells
        x1, y1 = (x0 + 1) % cells, (y0 + 1) % cells
        tx, ty = fx - int(fx), fy - int(fy)
        tx, ty = tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty)
        a = g[y0][x0] + (g[y0][x1] - g[y0][x0]) * tx
        b = g[y1][x0] + (g[y1][x1] - g[y1][x0]) * tx
        return a + (b - a) * ty
    return [[at(x, y) for x in range(size)] for y in range(size)]


def fractal(size, rnd, octaves=((4, 0.5), (8, 0.3), (32, 0.2))):
    layers = [(value_noise(size, c, rnd), w) for c, w in octaves]
    return [[sum(l[y][x] * w for l, w in layers) for x in range(size)] for y in range(size)]


def asphalt(rnd):
    n = 128
    base = fractal(n, rnd)
    rows = []
    for y in range(n):
        row = []
        for x in range(n):
            v = 200 + (base[y][x] - 0.5) * 50
            s = rnd.random()
            if s < 0.06:
                v += 35
            elif s < 0.12:
                v -= 30
            row.append((v, v, v * 1.01))
        rows.append(row)
    return n, rows


def concrete(rnd):
    n = 128
    base = fractal(n, rnd, ((4, 0.6), (16, 0.25), (64, 0.15)))
    rows = []
    for y in range(n):
        row = []
        for x in range(n):
            v = 222 + (base[y][x] - 0.5) * 40 + rnd.uniform(-6, 6)
            # Panel joints.
            if x % 64 in (0, 1) or y % 64 in (0, 1):
                v -= 55
            row.append((v, v, v))
        rows.append(row)
    return n, rows


def grass(rnd):
    n = 128
    base = fractal(n, rnd, ((4, 0.5), (16, 0.3), (64, 0.2)))
    rows = []
    for y in range(n):
        row = []
        for x in range(n):
            v = base[y][x]
            blade = rnd.uniform(-18, 18)
            row.append((205 + (v - 0.5) * 70 + blade, 228 + (v - 0.5) * 50 + blade, 190 + (v - 0.5) * 60 + blade))
        rows.append(row)
    return n, rows


def stripes(rnd):
    """Diagonal warning stripes, red and white, for ramp sides and barriers."""
    n = 64
    rows = []
    for y in range(n):
        row = []
        for x in range(n):
            on = ((x + y) // 16) % 2 == 0
            row.append((230, 52, 40) if on else (245, 245, 240))
        rows.append(row)
    return n, rows


def windows(rnd):
    """A facade tile: four by four windows with frames, some lit, on a light wall."""
    n = 128
    rows = [[(236, 232, 224) for _ in range(n)] for _ in range(n)]
    cell = n // 4
    for cy in range(4):
        for cx in range(4):
            lit = rnd.random() < 0.2
            glass = (250, 226, 150) if lit else (78 + rnd.randint(-8, 8), 104 + rnd.randint(-8, 8), 132 + rnd.randint(-8, 8))
            x0, y0 = cx * cell + 6, cy * cell + 5
            for y in range(y0, y0 + cell - 12):
                for x in range(x0, x0 + cell - 12):
                    edge = x in (x0, x0 + cell - 13) or y in (y0, y0 + cell - 13) or x == x0 + (cell - 12) // 2
                    if edge:
                        rows[y][x] = (120, 118, 114)
                    else:
                        sheen = 18 if (x - x0) + (y - y0) < 10 else 0
                        rows[y][x] = tuple(min(255, c + sheen) for c in glass)
            # Sill.
            for x in range(x0 - 1, x0 + cell - 11):
                rows[y0 + cell - 12][x] = (190, 186, 178)
    return n, rows


def blob(rnd):
    """White with a soft round alpha: a contact shadow tinted by its renderer's colour."""
    n = 64
    rows = []
    for y in range(n):
        row = []
        for x in range(n):
            d = math.hypot((x + 0.5 - n / 2) / (n / 2), (y + 0.5 - n / 2) / (n / 2))
            t = min(1.0, max(0.0, (d - 0.45) / 0.55))
            a = (1 - t * t * (3 - 2 * t)) * 255
            row.append((255, 255, 255, a))
        rows.append(row)
    return n, rows


def car_shadow(rnd):
    """White with a soft rounded-rectangle alpha, dark over most of its area: laid under a vehicle it
    stays dark out to the body's edge and fades just beyond it."""
    n = 64
    rows = []
    for y in range(n):
        row = []
        for x in range(n):
            u = abs((x + 0.5 - n / 2) / (n / 2))
            v = abs((y + 0.5 - n / 2) / (n / 2))
            d = (u ** 4 + v ** 4) ** 0.25
            t = min(1.0, max(0.0, (d - 0.6) / 0.4))
            a = (1 - t * t * (3 - 2 * t)) * 255
            row.append((255, 255, 255, a))
        rows.append(row)
    return n, rows


def main():
    os.makedirs(OUT, exist_ok=True)
    for i, (name, fn, alpha) in enumerate([("Asphalt", asphalt, False), ("Concrete", concrete, False), ("Grass", grass, False),
                                           ("Stripes", stripes, False), ("Windows", windows, False), ("Blob", blob, True),
                                           ("CarShadow", car_shadow, True)]):
        n, rows = fn(random.Random(1000 + i))
        png(os.path.join(OUT, name + ".png"), n, n, rows, alpha)


if __name__ == "__main__":
    main()
