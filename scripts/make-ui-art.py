#!/usr/bin/env python3
"""Draws the demo's emoji atlas and HUD digit font (our own simple art) as PNGs under content/Resources/UI.

Run by hand after changing the art; the pictures are committed. Only the standard library is used.
The sprite and glyph rectangles printed at the end are what the templates beside the pictures list.
"""
import math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(__file__), "..", "content", "Resources", "UI")

def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(c for p in px[y * w:(y + 1) * w] for c in p) for y in range(h))
    def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f: f.write(data)

class Canvas:
    def __init__(s, w, h): s.w, s.h, s.px = w, h, [(0, 0, 0, 0)] * (w * h)
    def put(s, x, y, c):
        if 0 <= x < s.w and 0 <= y < s.h: s.px[y * s.w + x] = c
    def disc(s, cx, cy, r, c):
        for y in range(int(cy - r - 1), int(cy + r + 2)):
            for x in range(int(cx - r - 1), int(cx + r + 2)):
                if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r: s.put(x, y, c)
    def rect(s, x0, y0, x1, y1, c):
        for y in range(y0, y1):
            for x in range(x0, x1): s.put(x, y, c)

YELLOW, DARK, RED, PINK, WHITE = (255, 210, 40, 255), (60, 40, 20, 255), (220, 40, 60, 255), (255, 120, 150, 255), (255, 255, 255, 255)
sprites = []

def face(c, ox, oy, size, mouth, eyes_open=True):
    r = size / 2 - 1
    cx, cy = ox + size / 2, oy + size / 2
    c.disc(cx, cy, r, DARK)
    c.disc(cx, cy, r - 1.5, YELLOW)
    for ex in (-0.35, 0.35):
        if eyes_open: c.disc(cx + ex * r, cy - 0.25 * r, r * 0.13, DARK)
        else: c.rect(int(cx + ex * r - r * 0.15), int(cy - 0.25 * r), int(cx + ex * r + r * 0.15), int(cy - 0.25 * r) + 2, DARK)
    mw, mh = r * 0.5, max(1.5, r * 0.45 * mouth)
    for y in range(int(cy + 0.25 * r), int(cy + 0.25 * r + mh) + 1):
        for x in range(int(cx - mw), int(cx + mw) + 1):
            if ((x - cx) / mw) ** 2 + ((y - cy - 0.25 * r) / mh) ** 2 <= 1: c.put(x, y, RED if mouth > 0.3 else DARK)

def heart(c, ox, oy, size, scale):
    cx, cy = ox + size / 2, oy + size / 2
    for y in range(oy, oy + size):
        for x in range(ox, ox + size):
            u, v = (x + 0.5 - cx) / (size * 0.42 * scale), -(y + 0.5 - cy) / (size * 0.42 * scale) + 0.15
            if (u * u + v * v - 1) ** 3 - u * u * v ** 3 <= 0: c.put(x, y, PINK if v > 0.5 and u < -0.2 else RED)

def star(c, ox, oy, size, turn, color):
    cx, cy, R = ox + size / 2, oy + size / 2, size / 2 - 1
    pts = [(cx + (R if i % 2 == 0 else R * 0.45) * math.sin(turn + i * math.pi / 5), cy - (R if i % 2 == 0 else R * 0.45) * math.cos(turn + i * math.pi / 5)) for i in range(10)]
    for y in range(oy, oy + size):
        for x in range(ox, ox + size):
            inside, j = False, 9
            for i in range(10):
                (xi, yi), (xj, yj) = pts[i], pts[j]
                if (yi > y + 0.5) != (yj > y + 0.5) and x + 0.5 < (xj - xi) * (y + 0.5 - yi) / (yj - yi) + xi: inside = not inside
                j = i
            if inside: c.put(x, y, color)

atlas = Canvas(256, 128)
for f, m in enumerate([0.15, 0.45, 0.8, 0.45]):
    face(atlas, f * 32, 0, 32, m); sprites.append(("#1_%02d" % f, f * 32, 0, 32, 32))
for f in range(2):
    face(atlas, 128 + f * 32, 0, 32, 0.3, eyes_open=(f == 0)); sprites.append(("#2_%02d" % f, 128 + f * 32, 0, 32, 32))
heart(atlas, 192, 0, 48, 1.0); sprites.append(("#3_00", 192, 0, 48, 48))
for f, col in enumerate([(255, 200, 0, 255), (255, 150, 0, 255), (255, 230, 90, 255), (255, 170, 40, 255)]):
    star(atlas, f * 32, 48, 32, f * math.pi / 10, col); sprites.append(("#12_%02d" % f, f * 32, 48, 32, 32))
png(os.path.join(ROOT, "Emoji", "EmojiAtlas.png"), atlas.w, atlas.h, atlas.px)

# HUD digits: 5 x 7 cells drawn 2x with a dark rim, for damage numbers.
GLYPHS = {
    "0": "01110 10001 10011 10101 11001 10001 01110", "1": "00100 01100 00100 00100 00100 00100 01110",
    "2": "01110 10001 00001 00010 00100 01000 11111", "3": "11110 00001 00001 01110 00001 00001 11110",
    "4": "00010 00110 01010 10010 11111 00010 00010", "5": "11111 10000 11110 00001 00001 10001 01110",
    "6": "00110 01000 10000 11110 10001 10001 01110", "7": "11111 00001 00010 00100 01000 01000 01000",
    "8": "01110 10001 10001 01110 10001 10001 01110", "9": "01110 10001 10001 01111 00001 00010 01100",
    "+": "00000 00100 00100 11111 00100 00100 00000", "-": "00000 00000 00000 11111 00000 00000 00000",
    "x": "00000 00000 10001 01010 00100 01010 10001", " ": "00000 00000 00000 00000 00000 00000 00000",
}
font = Canvas(128, 64)
glyphs = []
for i, (ch, rows) in enumerate(GLYPHS.items()):
    gx, gy = (i % 8) * 16, (i // 8) * 20
    bits = [r for r in rows.split()]
    for y, row in enumerate(bits):
        for x, b in enumerate(row):
            if b == "1":
                font.rect(gx + 1 + x * 2 - 1, gy + 1 + y * 2 - 1, gx + 1 + x * 2 + 3, gy + 1 + y * 2 + 3, (30, 10, 0, 255))
    for y, row in enumerate(bits):
        for x, b in enumerate(row):
            if b == "1": font.rect(gx + 1 + x * 2, gy + 1 + y * 2, gx + 3 + x * 2, gy + 3 + y * 2, WHITE)
    glyphs.append((ch, gx, gy, 13, 17))
png(os.path.join(ROOT, "Fonts", "HudDigits.png"), font.w, font.h, font.px)
print("sprites", sprites)
print("glyphs", glyphs)
