#!/usr/bin/env python3
"""Draws the seeded apps' pictures (content/server/pictures/<slug>/): icon, banner, pop-up and feature picture; and
the seeded shop's product icons (content/server/pictures/carena/shop/).

Flat shapes in the game's look (one Okabe-Ito colour per app), written as PNG with the standard library only. The
icon is the app's sign; the banner, pop-up and feature pictures are a scene of the game itself (a sky, a board, a
road, an arena with its players) with the sign, so the hub shows pictures of games rather than page mock-ups.
Run it again after changing a design: python3 scripts/seed-pictures.py
"""
import math
import os
from random import Random
import struct
import zlib

GROUND = (0x1B, 0x22, 0x30)
GRID = (0x26, 0x30, 0x43)
WHITE = (0xFF, 0xFF, 0xFF)
DARK = (0x10, 0x15, 0x1F)

APPS = {
    "api": ((0x00, 0x72, 0xB2), "k"),
    "carena": ((0xE6, 0x9F, 0x00), "car"),
    "orbit-hop": ((0x56, 0xB4, 0xE9), "orbit"),
    "tile-tumble": ((0x00, 0x9E, 0x73), "tiles"),
    "paper-pilot": ((0xF0, 0xE4, 0x42), "plane"),
    "word-lanes": ((0xCC, 0x79, 0xA7), "lanes"),
}

SIZES = {"icon": (256, 256), "banner": (1024, 256), "popup": (1024, 512), "feature": (1200, 600)}

# The seeded shop's product icons (content/server/pictures/carena/shop/<product>.png, 128 x 128): a car in its body
# colour, or the boost's sign, on the ground's colour with a faint grid.
SHOP = {
    "car_red": ((0xD5, 0x5E, 0x00), "car"),
    "car_blue": ((0x00, 0x72, 0xB2), "car"),
    "car_gold": ((0xF5, 0xC5, 0x18), "car"),
    "boost_shield": ((0x00, 0x9E, 0x73), "shield"),
    "boost_magnet": ((0xCC, 0x79, 0xA7), "magnet"),
}


class Canvas:
    """RGB pixels, or RGBA when made with a transparent background (the icons, whose corners show what is behind)."""

    def __init__(self, w, h, colour, transparent=False):
        self.w, self.h = w, h
        self.ch = 4 if transparent else 3
        self.px = bytearray((b"\x00\x00\x00\x00" if transparent else bytes(colour)) * (w * h))

    def _pixel(self, colour):
        return bytes(colour) + (b"\xff" if self.ch == 4 else b"")

    def rect(self, x0, y0, x1, y1, colour):
        x0, y0 = max(0, int(x0)), max(0, int(y0))
        x1, y1 = min(self.w, int(x1)), min(self.h, int(y1))
        if x1 <= x0:
            return
        row = self._pixel(colour) * (x1 - x0)
        for y in range(y0, y1):
            i = (y * self.w + x0) * self.ch
            self.px[i:i + len(row)] = row

    def shape(self, inside, x0, y0, x1, y1, colour):
        """Fills the pixels of a box whose centre passes the test."""
        c = self._pixel(colour)
        n = self.ch
        for y in range(max(0, int(y0)), min(self.h, int(y1) + 1)):
            for x in range(max(0, int(x0)), min(self.w, int(x1) + 1)):
                if inside(x + 0.5, y + 0.5):
                    i = (y * self.w + x) * n
                    self.px[i:i + n] = c

    def circle(self, cx, cy, r, colour):
        self.shape(lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r, cx - r, cy - r, cx + r, cy + r, colour)

    def ring(self, cx, cy, r, width, colour):
        inner = (r - width) ** 2
        self.shape(lambda x, y: inner <= (x - cx) ** 2 + (y - cy) ** 2 <= r * r, cx - r, cy - r, cx + r, cy + r, colour)

    def rounded(self, x0, y0, x1, y1, radius, colour):
        def inside(x, y):
            dx = max(x0 + radius - x, 0, x - (x1 - radius))
            dy = max(y0 + radius - y, 0, y - (y1 - radius))
            return dx * dx + dy * dy <= radius * radius
        self.shape(inside, x0, y0, x1, y1, colour)

    def triangle(self, a, b, c, colour):
        def side(p, q, x, y):
            return (q[0] - p[0]) * (y - p[1]) - (q[1] - p[1]) * (x - p[0])

        def inside(x, y):
            s1, s2, s3 = side(a, b, x, y), side(b, c, x, y), side(c, a, x, y)
            return (s1 >= 0 and s2 >= 0 and s3 >= 0) or (s1 <= 0 and s2 <= 0 and s3 <= 0)
        xs, ys = (a[0], b[0], c[0]), (a[1], b[1], c[1])
        self.shape(inside, min(xs), min(ys), max(xs), max(ys), colour)

    def gradient(self, top, bottom):
        """Fills the picture from one colour at the top to another at the bottom."""
        for y in range(self.h):
            k = y / max(1, self.h - 1)
            self.rect(0, y, self.w, y + 1, mix(top, bottom, k))

    def soft_circle(self, cx, cy, r, colour, strength):
        """A glow: the colour laid over what is there, strongest in the middle and fading out at r."""
        n = self.ch
        for y in range(max(0, int(cy - r)), min(self.h, int(cy + r) + 1)):
            for x in range(max(0, int(cx - r)), min(self.w, int(cx + r) + 1)):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / r
                if d < 1:
                    i = (y * self.w + x) * n
                    old = tuple(self.px[i:i + 3])
                    self.px[i:i + 3] = bytes(mix(old, colour, strength * (1 - d) ** 2))

    def grid(self, step):
        for x in range(0, self.w, step):
            self.rect(x, 0, x + 1, self.h, GRID)
        for y in range(0, self.h, step):
            self.rect(0, y, self.w, y + 1, GRID)

    def png(self, path):
        stride = self.w * self.ch
        raw = b"".join(b"\x00" + bytes(self.px[y * stride:(y + 1) * stride]) for y in range(self.h))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        header = struct.pack(">IIBBBBB", self.w, self.h, 8, 6 if self.ch == 4 else 2, 0, 0, 0)
        with open(path, "wb") as f:
            f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def mix(a, b, k):
    return tuple(int(round(a[i] + (b[i] - a[i]) * k)) for i in range(3))


def shade(colour, k):
    """Lighter (k > 0, towards white) or darker (k < 0, towards the ground)."""
    return mix(colour, WHITE, k) if k >= 0 else mix(colour, DARK, -k)


def scene(c, sign, colour, w, h):
    """A picture of the game: its world drawn big, the sign in it, a glow in the app's colour."""
    rnd = Random(sum(map(ord, sign)) * 7919 + w)
    if sign == "plane":
        # Paper Pilot: a paper plane gliding through a sky of soft clouds, its dotted path behind it.
        c.gradient((0x2A, 0x5C, 0x9A), (0xF6, 0xC8, 0x8E))
        c.soft_circle(w * 0.8, h * 0.85, h * 0.9, (0xFF, 0xE8, 0xB0), 0.7)
        for _ in range(7):
            x, y, r = rnd.uniform(0, w), rnd.uniform(h * 0.35, h), rnd.uniform(h * 0.08, h * 0.16)
            for dx, dy, k in ((-1.1, 0.2, 0.8), (0, 0, 1), (1.1, 0.25, 0.75), (0.5, -0.45, 0.7)):
                c.circle(x + dx * r, y + dy * r, r * k, (0xFA, 0xFB, 0xFF))
        for i in range(14):
            t = i / 13
            c.circle(w * (0.05 + 0.5 * t), h * (0.78 - 0.4 * t + 0.12 * math.sin(t * 6)), h * 0.012, WHITE)
        glyph(c, "plane", w * 0.66, h * 0.34, h * 0.26, colour, shade(colour, -0.4))
    elif sign == "orbit":
        # Orbit Hop: a small world hopping between the rings of two planets on a starry night.
        c.gradient((0x0B, 0x10, 0x24), (0x1E, 0x2A, 0x52))
        for _ in range(160):
            c.circle(rnd.uniform(0, w), rnd.uniform(0, h), rnd.uniform(0.6, 2.2), mix(WHITE, colour, rnd.random() * 0.4))
        c.soft_circle(w * 0.3, h * 0.55, h * 0.7, colour, 0.35)
        c.ring(w * 0.3, h * 0.55, h * 0.42, h * 0.02, shade(colour, 0.3))
        c.circle(w * 0.3, h * 0.55, h * 0.2, colour)
        c.circle(w * 0.27, h * 0.5, h * 0.07, shade(colour, 0.35))
        c.ring(w * 0.74, h * 0.42, h * 0.3, h * 0.016, (0xE6, 0x9F, 0x00))
        c.circle(w * 0.74, h * 0.42, h * 0.14, (0xE6, 0x9F, 0x00))
        for i in range(9):
            t = i / 8
            c.circle(w * (0.42 + 0.2 * t), h * (0.3 - 0.18 * math.sin(t * math.pi)), h * 0.01, WHITE)
        c.circle(w * 0.52, h * 0.13, h * 0.045, WHITE)
    elif sign == "tiles":
        # Tile Tumble: a board of coloured tiles, a few of them tumbling down onto it.
        c.gradient((0x0F, 0x3D, 0x33), (0x06, 0x1A, 0x16))
        palette = [colour, (0x56, 0xB4, 0xE9), (0xF0, 0xE4, 0x42), (0xCC, 0x79, 0xA7), (0xE6, 0x9F, 0x00)]
        t = h / 7.5
        x0, y0 = w / 2 - 4.5 * t, h - 4.6 * t
        c.rounded(x0 - t * 0.3, y0 - t * 0.3, x0 + 9 * t + t * 0.3, y0 + 4 * t + t * 0.3, t * 0.3, (0x0A, 0x26, 0x20))
        for i in range(9):
            for j in range(4):
                col = palette[rnd.randrange(len(palette))]
                x, y = x0 + i * t, y0 + j * t
                c.rounded(x + 3, y + 3, x + t - 3, y + t - 3, t * 0.18, col)
                c.rounded(x + 6, y + 6, x + t - 6, y + t * 0.35, t * 0.12, shade(col, 0.35))
        for k, (fx, fy) in enumerate(((0.22, 0.12), (0.45, 0.2), (0.7, 0.08))):
            col = palette[k + 1]
            x, y = w * fx, h * fy
            c.soft_circle(x + t / 2, y + t / 2, t * 1.2, col, 0.4)
            c.rounded(x, y, x + t, y + t, t * 0.18, col)
            c.rounded(x + 3, y + 3, x + t - 3, y + t * 0.35, t * 0.12, shade(col, 0.35))
    elif sign == "lanes":
        # Word Lanes: letter tiles racing along three lanes of a road into the distance.
        c.gradient((0x3B, 0x1F, 0x3A), (0x1B, 0x22, 0x30))
        c.soft_circle(w / 2, 0, h * 0.8, colour, 0.45)
        horizon = h * 0.22
        c.triangle((w * 0.46, horizon), (w * 0.54, horizon), (w * 1.1, h), (0x2B, 0x35, 0x48))
        c.triangle((w * 0.46, horizon), (-w * 0.1, h), (w * 1.1, h), (0x2B, 0x35, 0x48))
        for k in (-1, 1):
            for i in range(12):
                t0, t1 = i / 12, (i + 0.5) / 12
                xa, ya = w / 2 + k * w * 0.12 * t0 * 2.2, horizon + (h - horizon) * t0
                xb, yb = w / 2 + k * w * 0.12 * t1 * 2.2, horizon + (h - horizon) * t1
                c.rounded(min(xa, xb) - 3, ya, max(xa, xb) + 3, yb, 2, (0xF2, 0xF4, 0xF7))
        for lane, t in ((-1, 0.75), (0, 0.45), (1, 0.62), (-1, 0.3), (1, 0.25)):
            y = horizon + (h - horizon) * t
            x = w / 2 + lane * w * 0.26 * t * 1.1
            s = h * 0.16 * (0.4 + t)
            c.rounded(x - s / 2, y - s / 2, x + s / 2, y + s / 2, s * 0.18, colour)
            c.rounded(x - s * 0.18, y - s * 0.3, x + s * 0.18, y + s * 0.3, s * 0.06, WHITE)
            c.rounded(x - s * 0.3, y - s * 0.3, x + s * 0.3, y - s * 0.16, s * 0.06, WHITE)
    else:
        # Carena and the kit: the arena at night, cars among glowing pellets, the leader with its bumper.
        c.gradient(GROUND, (0x12, 0x18, 0x26))
        c.grid(max(16, h // 10))
        pastels = [(0xFF, 0xD6, 0xA5), (0xCA, 0xFF, 0xBF), (0x9B, 0xF6, 0xFF), (0xBD, 0xB2, 0xFF), (0xFF, 0xC6, 0xFF)]
        for _ in range(70):
            x, y, p = rnd.uniform(0, w), rnd.uniform(0, h), pastels[rnd.randrange(len(pastels))]
            c.soft_circle(x, y, h * 0.03, p, 0.5)
            c.circle(x, y, h * 0.011, p)
        cars = [(0.3, 0.55, colour), (0.62, 0.35, (0x56, 0xB4, 0xE9)), (0.8, 0.7, (0x00, 0x9E, 0x73)),
                (0.12, 0.25, (0xCC, 0x79, 0xA7))]
        for fx, fy, col in cars:
            c.soft_circle(w * fx, h * fy, h * 0.16, col, 0.35)
            glyph(c, "car", w * fx, h * fy, h * (0.16 if col == colour else 0.11), col, WHITE)
        c.ring(w * 0.3, h * 0.55, h * 0.24, h * 0.012, (0xFF, 0xB0, 0x00))


def glyph(c, kind, cx, cy, s, fg, accent):
    """The app's sign, centred at (cx, cy), about 2s across."""
    if kind == "k":
        c.rounded(cx - s * 0.7, cy - s, cx - s * 0.3, cy + s, s * 0.1, fg)
        c.triangle((cx - s * 0.3, cy), (cx + s * 0.7, cy - s), (cx + s * 0.2, cy - s), fg)
        c.triangle((cx - s * 0.3, cy), (cx + s * 0.7, cy + s), (cx + s * 0.2, cy + s), fg)
        c.triangle((cx - s * 0.3, cy - s * 0.3), (cx - s * 0.3, cy + s * 0.3), (cx + s * 0.2, cy), fg)
    elif kind == "car":
        for dx in (-0.55, 0.55):
            for dy in (-0.55, 0.55):
                c.rounded(cx + dx * s - s * 0.14, cy + dy * s - s * 0.22, cx + dx * s + s * 0.14, cy + dy * s + s * 0.22,
                          s * 0.06, DARK)
        body = WHITE if fg == DARK else fg
        c.rounded(cx - s * 0.5, cy - s * 0.85, cx + s * 0.5, cy + s * 0.85, s * 0.3, body)
        c.rounded(cx - s * 0.36, cy - s * 0.45, cx + s * 0.36, cy - s * 0.1, s * 0.1, DARK)
        c.rounded(cx - s * 0.36, cy + s * 0.35, cx + s * 0.36, cy + s * 0.55, s * 0.08, DARK)
        c.rounded(cx - s * 0.62, cy - s * 1.04, cx + s * 0.62, cy - s * 0.84, s * 0.1, GRID)
    elif kind == "orbit":
        c.ring(cx, cy, s * 0.95, s * 0.08, fg)
        c.circle(cx, cy, s * 0.5, fg)
        c.circle(cx + s * 0.67, cy - s * 0.67, s * 0.16, accent)
    elif kind == "tiles":
        t = s * 0.56
        for i in range(3):
            for j in range(3):
                x, y = cx + (i - 1) * t * 1.12, cy + (j - 1) * t * 1.12
                if (i, j) == (2, 0):
                    x, y = x + t * 0.25, y - t * 0.3
                c.rounded(x - t / 2, y - t / 2, x + t / 2, y + t / 2, t * 0.18, accent if (i, j) == (2, 0) else fg)
    elif kind == "plane":
        c.triangle((cx - s, cy + s * 0.1), (cx + s, cy - s * 0.8), (cx - s * 0.1, cy + s * 0.35), fg)
        c.triangle((cx - s * 0.1, cy + s * 0.35), (cx + s, cy - s * 0.8), (cx + s * 0.1, cy + s * 0.9), fg)
        c.triangle((cx - s * 0.1, cy + s * 0.35), (cx + s * 0.1, cy + s * 0.9), (cx - s * 0.2, cy + s * 0.7), accent)
    elif kind == "lanes":
        for k, y in enumerate((-0.6, 0.0, 0.6)):
            c.rounded(cx - s, cy + y * s - s * 0.14, cx + s, cy + y * s + s * 0.14, s * 0.14, fg)
            bx = cx + (-0.5 + 0.5 * k) * s
            c.rounded(bx - s * 0.2, cy + y * s - s * 0.24, bx + s * 0.2, cy + y * s + s * 0.24, s * 0.08, accent)


def shop_icon(colour, sign):
    c = Canvas(128, 128, GROUND, transparent=True)
    c.rounded(2, 2, 126, 126, 20, GROUND)
    for x in range(16, 128, 16):
        c.rect(x, 6, x + 1, 122, GRID)
        c.rect(6, x, 122, x + 1, GRID)
    if sign == "car":
        glyph(c, "car", 64, 64, 40, colour, WHITE)
    elif sign == "shield":
        c.rounded(30, 22, 98, 70, 10, colour)
        c.triangle((30, 66), (98, 66), (64, 108), colour)
        c.rounded(58, 36, 70, 84, 4, WHITE)
        c.rounded(44, 50, 84, 62, 4, WHITE)
    elif sign == "magnet":
        c.ring(64, 66, 34, 16, colour)
        c.rect(30, 30, 98, 66, GROUND)
        for x in range(16, 128, 16):
            if 30 <= x < 98:
                c.rect(x, 30, x + 1, 66, GRID)
        c.rect(30, 34, 46, 66, colour)
        c.rect(82, 34, 98, 66, colour)
        c.rect(30, 28, 46, 40, WHITE)
        c.rect(82, 28, 98, 40, WHITE)
    return c


def draw(kind, colour, size):
    w, h = size
    if kind == "icon":
        c = Canvas(w, h, GROUND, transparent=True)
        c.rounded(8, 8, w - 8, h - 8, 48, colour)
        light = colour[0] * 0.299 + colour[1] * 0.587 + colour[2] * 0.114 > 160
        return c, (DARK if light else WHITE), (WHITE if light else DARK)
    return Canvas(w, h, GROUND), colour, WHITE


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "server", "pictures")
    for slug, (colour, sign) in APPS.items():
        folder = os.path.join(root, slug)
        os.makedirs(folder, exist_ok=True)
        for kind, size in SIZES.items():
            c, fg, accent = draw(kind, colour, size)
            w, h = size
            if kind == "icon":
                glyph(c, sign, w / 2, h / 2, w * 0.3, fg, accent)
            else:
                scene(c, sign, colour, w, h)
            c.png(os.path.join(folder, kind + ".png"))
            print(os.path.relpath(os.path.join(folder, kind + ".png")))
    folder = os.path.join(root, "carena", "shop")
    os.makedirs(folder, exist_ok=True)
    for product, (colour, sign) in SHOP.items():
        path = os.path.join(folder, product + ".png")
        shop_icon(colour, sign).png(path)
        print(os.path.relpath(path))


if __name__ == "__main__":
    main()
