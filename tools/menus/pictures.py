"""Paints the menu pictures (mode pictures, vehicle side views) as PNG files, in plain Python.

python3 tools/menus/pictures.py writes them under content/Pictures/Menus/.
"""
import math
import os
import struct
import zlib

from common import ROOT
from vehicles import VEHICLES

SS = 2  # supersampling


class Canvas:
    def __init__(self, w, h, bg=(0, 0, 0, 0)):
        self.w, self.h = w * SS, h * SS
        self.ow, self.oh = w, h
        self.px = [list(bg) for _ in range(self.w * self.h)]

    def blend(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            p = self.px[y * self.w + x]
            a = c[3] / 255.0
            for i in range(3):
                p[i] = int(p[i] * (1 - a) + c[i] * a)
            p[3] = int(min(255, p[3] + c[3] * (1 - p[3] / 255.0)))

    def vgrad(self, top, bottom, y0=0, y1=None):
        y1 = self.oh if y1 is None else y1
        for y in range(int(y0 * SS), int(y1 * SS)):
            t = (y - y0 * SS) / max(1, (y1 - y0) * SS - 1)
            c = [int(top[i] + (bottom[i] - top[i]) * t) for i in range(4)]
            for x in range(self.w):
                self.px[y * self.w + x] = list(c)

    def poly(self, pts, c):
        pts = [(x * SS, y * SS) for x, y in pts]
        ys = [p[1] for p in pts]
        for y in range(max(0, int(min(ys))), min(self.h, int(max(ys)) + 1)):
            yc = y + 0.5
            xs = []
            for i in range(len(pts)):
                (x0, y0), (x1, y1) = pts[i], pts[(i + 1) % len(pts)]
                if (y0 <= yc < y1) or (y1 <= yc < y0):
                    xs.append(x0 + (yc - y0) * (x1 - x0) / (y1 - y0))
            xs.sort()
            for j in range(0, len(xs) - 1, 2):
                for x in range(max(0, int(xs[j] + 0.5)), min(self.w, int(xs[j + 1] + 0.5))):
                    self.blend(x, y, c)

    def rect(self, x, y, w, h, c):
        self.poly([(x, y), (x + w, y), (x + w, y + h), (x, y + h)], c)

    def circle(self, cx, cy, r, c):
        cx, cy, r = cx * SS, cy * SS, r * SS
        for y in range(max(0, int(cy - r)), min(self.h, int(cy + r) + 1)):
            for x in range(max(0, int(cx - r)), min(self.w, int(cx + r) + 1)):
                if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r:
                    self.blend(x, y, c)

    def rrect(self, x, y, w, h, r, c):
        self.rect(x + r, y, w - 2 * r, h, c)
        self.rect(x, y + r, r, h - 2 * r, c)
        self.rect(x + w - r, y + r, r, h - 2 * r, c)
        for cx, cy in ((x + r, y + r), (x + w - r, y + r), (x + r, y + h - r), (x + w - r, y + h - r)):
            self.circle(cx, cy, r, c)

    def save(self, rel):
        rows = []
        for y in range(self.oh):
            row = bytearray([0])
            for x in range(self.ow):
                acc = [0, 0, 0, 0]
                for dy in range(SS):
                    for dx in range(SS):
                        p = self.px[(y * SS + dy) * self.w + x * SS + dx]
                        for i in range(4):
                            acc[i] += p[i]
                row.extend(int(a / (SS * SS)) for a in acc)
            rows.append(bytes(row))
        raw = zlib.compress(b"".join(rows), 9)

        def chunk(t, d):
            return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.ow, self.oh, 8, 6, 0, 0, 0)) \
            + chunk(b"IDAT", raw) + chunk(b"IEND", b"")
        path = os.path.join(ROOT, rel)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png)


def hexc(h, a=255):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)


def shade(c, k):
    return tuple(max(0, min(255, int(v * k))) for v in c[:3]) + (c[3],)


def side_car(cv, ox, oy, scale, v, body=None):
    """A side view of vehicle spec v, facing left, wheels on y = oy."""
    col = body or hexc(v["color"])
    L, r = v["length"] * scale, v["wheel"] * scale
    ride, bh = v["ride"] * scale, v["body"] * scale
    ch, cl = v["cabin_h"] * scale, v["cabin_len"] * scale
    cz = v["cabin_z"] * scale
    x0 = ox - L / 2
    top = oy - ride - bh
    cv.rrect(x0, top, L, bh, min(10 * SS / 2, bh / 3), col)
    cx = ox + cz  # forward is left, +z goes right
    slant = cl * 0.22
    cv.poly([(cx - cl / 2 + slant, top - ch), (cx + cl / 2 - slant * 0.6, top - ch),
             (cx + cl / 2, top + 2), (cx - cl / 2, top + 2)], col)
    cv.poly([(cx - cl / 2 + slant + 4, top - ch + 5), (cx - 2, top - ch + 5), (cx - 2, top - 2), (cx - cl / 2 + 8, top - 2)], hexc("#1B2633"))
    cv.poly([(cx + 3, top - ch + 5), (cx + cl / 2 - slant * 0.6 - 3, top - ch + 5), (cx + cl / 2 - 6, top - 2), (cx + 3, top - 2)], hexc("#1B2633"))
    cv.rect(x0 - 2, top + bh * 0.2, 8, bh * 0.22, hexc("#FFF6D8"))
    cv.rect(x0 + L - 6, top + bh * 0.2, 8, bh * 0.22, hexc("#E0242C"))
    cv.rect(x0, oy - ride - 6, L, 6, shade(col, 0.55))
    for wz in (-v["axle"], v["axle"]):
        wx = ox + wz * scale
        cv.circle(wx, oy - r, r + 3, shade(col, 0.35))
        cv.circle(wx, oy - r, r, hexc("#17181B"))
        cv.circle(wx, oy - r, r * 0.6, hexc(v["rim"]))
        cv.circle(wx, oy - r, r * 0.22, hexc("#2A2D33"))


def vehicle_pictures():
    for v in VEHICLES:
        cv = Canvas(256, 128)
        cv.poly([(30, 112), (226, 112), (236, 118), (20, 118)], (0, 0, 0, 70))
        side_car(cv, 128, 113, 42, v)
        cv.save(f"Pictures/Menus/Vehicles/{v['file']}.png")
    cv = Canvas(256, 128)
    cv.poly([(30, 112), (226, 112), (236, 118), (20, 118)], (0, 0, 0, 70))
    side_car(cv, 128, 113, 42, VEHICLES[0], body=hexc("#5B6475"))
    cv.circle(128, 58, 24, hexc("#2EC4B6"))
    cv.rect(122, 40, 12, 22, hexc("#11141B"))
    cv.rect(122, 66, 12, 10, hexc("#11141B"))
    cv.save("Pictures/Menus/MysteryVehicle.png")


def mode_megaramp():
    cv = Canvas(480, 270)
    cv.vgrad(hexc("#1E3C72"), hexc("#F39C6B"), 0, 270)
    cv.circle(380, 70, 34, hexc("#FFE8A3", 230))
    for i, (x, h) in enumerate([(0, 60), (60, 90), (130, 70), (200, 110), (290, 80), (360, 100), (430, 70)]):
        cv.poly([(x, 270), (x + 40, 270 - h - 40), (x + 90, 270)], hexc("#2B3A67", 200))
    cv.poly([(20, 250), (250, 250), (250, 120)], hexc("#E8EEF6"))
    cv.poly([(250, 250), (250, 120), (262, 120), (262, 250)], hexc("#9AA6B8"))
    for y in range(132, 250, 24):
        cv.rect(252, y, 8, 3, hexc("#FF6B35"))
    cv.rect(0, 250, 480, 20, hexc("#3A3F4B"))
    for x in range(10, 480, 60):
        cv.rect(x, 258, 30, 4, hexc("#F2B705"))
    side_car(cv, 350, 110, 26, VEHICLES[5])
    cv.save("Pictures/Menus/Mode_MegaRamp.png")


def mode_classic():
    cv = Canvas(480, 270)
    cv.vgrad(hexc("#0F2027"), hexc("#2C5364"), 0, 270)
    for x, w, h in [(10, 50, 120), (70, 40, 160), (118, 60, 100), (190, 45, 180), (245, 70, 130), (325, 40, 150), (372, 60, 110), (440, 40, 140)]:
        cv.rect(x, 200 - h, w, h, hexc("#1A2B3C"))
        for wy in range(int(200 - h + 10), 195, 18):
            for wx in range(x + 6, x + w - 6, 14):
                cv.rect(wx, wy, 7, 9, hexc("#F7D794", 160))
    cv.rect(0, 200, 480, 70, hexc("#30343D"))
    for x in range(0, 480, 70):
        cv.rect(x + 10, 232, 40, 6, hexc("#E9ECF0"))
    side_car(cv, 240, 222, 34, VEHICLES[0])
    cv.save("Pictures/Menus/Mode_Classic.png")


# The publisher's other games named in the built-in promotion list; their icons ship with the game so
# the promotion shows without a download when no promotion server is configured.
PROMO_ICONS = [
    ("com.vortello.offroadtrials", "#2E7D32", "#A5D6A7", 0),
    ("com.vortello.cargoclimb", "#E65100", "#FFCC80", 1),
    ("com.vortello.drifttown", "#4527A0", "#B39DDB", 2),
]


def promo_icons():
    for ident, dark, light, car in PROMO_ICONS:
        cv = Canvas(128, 128)
        cv.rrect(2, 2, 124, 124, 24, hexc(dark))
        cv.poly([(2, 96), (60, 58), (126, 88), (126, 110), (2, 110)], hexc(light, 120))
        cv.rrect(2, 100, 124, 26, 12, shade(hexc(dark), 0.6))
        side_car(cv, 64, 98, 16, VEHICLES[car])
        cv.save(f"Pictures/Promo/{ident}.png")


def app_icon():
    """The program's icon (window, desktop entry, software centres): a car leaping off a ramp."""
    cv = Canvas(256, 256)
    bg = hexc("#141B2D")
    for cx, cy in ((40, 40), (216, 40), (40, 216), (216, 216)):
        cv.circle(cx, cy, 40, bg)
    cv.rect(40, 0, 176, 256, bg)
    cv.rect(0, 40, 256, 176, bg)
    cv.circle(186, 70, 26, hexc("#FFE8A3", 235))
    cv.poly([(18, 214), (132, 214), (132, 150)], hexc("#F39C6B"))
    cv.poly([(18, 222), (238, 222), (238, 232), (18, 232)], hexc("#2EC4B6"))
    side_car(cv, 170, 150, 34, VEHICLES[0])
    cv.save("Pictures/Icon.png")


if __name__ == "__main__":
    app_icon()
    promo_icons()
    vehicle_pictures()
    mode_megaramp()
    mode_classic()
