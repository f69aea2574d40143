#!/usr/bin/env python3
"""Draws the sample game's UI art: panels, buttons, icons, the logo and the lobby's mode cards.

Everything is drawn from shapes with signed distances (one sample a pixel, edges smoothed over one pixel) and
written as PNG with the standard library only. Run from the repository root:

    python3 scripts/make-ui-art.py            # writes into content/Resources/UI
    python3 scripts/make-ui-art.py OUT_DIR    # writes elsewhere (to compare)

Sliced sprites get a ".sprite" file naming their border; the same input always gives the same bytes.
"""
import json
import math
import os
import struct
import sys
import zlib

# The palette every screen shares (the desktop sheets and the fallback dialog use the same values in code).
CREAM_TOP = (255, 248, 232)
CREAM_BOTTOM = (244, 228, 196)
GOLD = (214, 162, 62)
GOLD_LIGHT = (255, 222, 140)
GOLD_DARK = (150, 98, 30)
BROWN = (110, 58, 22)
GREEN_TOP = (76, 208, 100)
GREEN_BOTTOM = (26, 150, 64)
GREEN_EDGE = (14, 104, 44)
RED = (196, 48, 40)
RED_DARK = (128, 24, 24)
BLUE = (58, 130, 220)
NIGHT = (22, 26, 44)
WHITE = (255, 255, 255)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


class Canvas:
    def __init__(self, width, height):
        self.width, self.height = width, height
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(width * height)]

    def fill(self, sdf, colour, alpha=1.0, box=None):
        """Composites colour (an RGB tuple or a function of x, y) over the shape where sdf(x, y) < 0."""
        x0, y0, x1, y1 = box or (0, 0, self.width, self.height)
        x0, y0 = max(0, int(x0) - 1), max(0, int(y0) - 1)
        x1, y1 = min(self.width, int(math.ceil(x1)) + 1), min(self.height, int(math.ceil(y1)) + 1)
        for y in range(y0, y1):
            cy = y + 0.5
            row = y * self.width
            for x in range(x0, x1):
                cx = x + 0.5
                coverage = 0.5 - sdf(cx, cy)
                if coverage <= 0:
                    continue
                a = min(1.0, coverage) * alpha
                c = colour(cx, cy) if callable(colour) else colour
                if len(c) == 4:
                    a *= c[3] / 255.0
                p = self.px[row + x]
                out = a + p[3] * (1 - a)
                if out <= 0:
                    continue
                for i in range(3):
                    p[i] = (c[i] * a + p[i] * p[3] * (1 - a)) / out
                p[3] = out

    def png(self):
        raw = bytearray()
        for y in range(self.height):
            raw.append(0)
            for x in range(self.width):
                r, g, b, a = self.px[y * self.width + x]
                raw += bytes((int(round(min(255, max(0, r)))), int(round(min(255, max(0, g)))),
                              int(round(min(255, max(0, b)))), int(round(a * 255))))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        header = struct.pack(">IIBBBBB", self.width, self.height, 8, 6, 0, 0, 0)
        return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


# Signed distances, negative inside, in pixels.
def rounded_rect(x0, y0, x1, y1, r):
    cx, cy, hx, hy = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2 - r, (y1 - y0) / 2 - r

    def sdf(x, y):
        qx, qy = abs(x - cx) - hx, abs(y - cy) - hy
        outside = math.hypot(max(qx, 0), max(qy, 0))
        return outside + min(max(qx, qy), 0) - r
    return sdf


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ring(cx, cy, r, width):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - width / 2


def segment(ax, ay, bx, by, width):
    def sdf(x, y):
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
        return math.hypot(x - ax - t * dx, y - ay - t * dy) - width / 2
    return sdf


def polygon(points):
    """A simple polygon (any winding): the distance to its edges, negative inside by the even-odd rule."""
    def sdf(x, y):
        best, inside = 1e9, False
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            dx, dy = bx - ax, by - ay
            t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
            best = min(best, math.hypot(x - ax - t * dx, y - ay - t * dy))
            if (ay > y) != (by > y) and x < ax + (y - ay) * dx / (by - ay):
                inside = not inside
        return -best if inside else best
    return sdf


def union(*shapes):
    return lambda x, y: min(s(x, y) for s in shapes)


def subtract(shape, hole):
    return lambda x, y: max(shape(x, y), -hole(x, y))


def vertical(top, bottom, y0, y1):
    return lambda x, y: mix(top, bottom, (y - y0) / max(1, y1 - y0))


def shadow(c, x0, y0, x1, y1, r, spread=6, alpha=0.35, dy=3):
    for i in range(spread, 0, -1):
        c.fill(rounded_rect(x0 - i + 1, y0 - i + 1 + dy, x1 + i - 1, y1 + i - 1 + dy, r + i), (0, 0, 0), alpha / spread)


# Sliced pieces.
def panel():
    c = Canvas(96, 96)
    shadow(c, 8, 6, 88, 86, 22)
    c.fill(rounded_rect(8, 6, 88, 86, 22), vertical(GOLD_LIGHT, GOLD_DARK, 6, 86))
    c.fill(rounded_rect(12, 10, 84, 82, 18), vertical(CREAM_TOP, CREAM_BOTTOM, 10, 82))
    return c, [32, 32, 32, 32]


def button(top, bottom, edge, rim=None):
    c = Canvas(72, 72)
    shadow(c, 6, 6, 66, 64, 22, spread=4, alpha=0.3, dy=2)
    c.fill(rounded_rect(6, 8, 66, 66, 22), edge)
    c.fill(rounded_rect(6, 6, 66, 62, 22), rim or vertical(top, bottom, 6, 62))
    if rim:
        c.fill(rounded_rect(9, 9, 63, 59, 19), vertical(top, bottom, 9, 59))
    c.fill(rounded_rect(14, 10, 58, 26, 8), WHITE, 0.28)
    return c, [26, 26, 26, 26]


def pill(colour, alpha):
    c = Canvas(64, 48)
    c.fill(rounded_rect(2, 2, 62, 46, 22), colour, alpha)
    return c, [24, 22, 24, 22]


def bar(top, bottom, line, line_at_top=False):
    c = Canvas(48, 64)
    c.fill(rounded_rect(-20, -20, 68, 84, 4), vertical(top, bottom, 0, 64))
    y = 1 if line_at_top else 60
    c.fill(rounded_rect(-20, y, 68, y + 3, 1), line)
    return c, [4, 8, 4, 8]


def card():
    # White, so each mode card tints it with its own colour and keeps the light and shade.
    c = Canvas(96, 96)
    shadow(c, 8, 6, 88, 86, 24, spread=6, alpha=0.45, dy=4)
    c.fill(rounded_rect(8, 6, 88, 86, 24), vertical((255, 255, 255), (150, 150, 150), 6, 86))
    c.fill(rounded_rect(11, 9, 85, 83, 21), vertical((240, 240, 240), (190, 190, 190), 9, 83))
    c.fill(rounded_rect(15, 12, 81, 40, 14), WHITE, 0.22)
    return c, [34, 34, 34, 34]


def checkbox(ticked):
    c = Canvas(48, 48)
    c.fill(rounded_rect(4, 4, 44, 44, 9), GOLD)
    c.fill(rounded_rect(7, 7, 41, 41, 7), WHITE if not ticked else GREEN_BOTTOM)
    if ticked:
        c.fill(union(segment(14, 24, 21, 32, 5), segment(21, 32, 35, 15, 5)), WHITE)
    return c, None


# Icons, drawn on a 96 by 96 grid and scaled.
def icon(size, draw):
    c = Canvas(size, size)
    draw(c, size / 96.0)
    return c, None


def scaled(shape_fn, s):
    return lambda *a: shape_fn(*[v * s for v in a])


def draw_camera(c, s):
    c.fill(rounded_rect(10 * s, 28 * s, 86 * s, 80 * s, 12 * s), (245, 240, 230))
    c.fill(rounded_rect(32 * s, 18 * s, 60 * s, 32 * s, 5 * s), (245, 240, 230))
    c.fill(circle(48 * s, 54 * s, 19 * s), BROWN)
    c.fill(circle(48 * s, 54 * s, 12 * s), (90, 160, 230))
    c.fill(circle(44 * s, 50 * s, 4 * s), WHITE, 0.8)


def draw_coin(c, s):
    c.fill(circle(48 * s, 50 * s, 40 * s), GOLD_DARK)
    c.fill(circle(48 * s, 46 * s, 40 * s), vertical(GOLD_LIGHT, GOLD, 6 * s, 86 * s))
    c.fill(ring(48 * s, 46 * s, 30 * s, 4 * s), GOLD_DARK, 0.6)
    c.fill(rounded_rect(38 * s, 36 * s, 58 * s, 56 * s, 2 * s), GOLD_DARK)


def draw_diamond(c, s):
    outline = [(48 * s, 88 * s), (8 * s, 36 * s), (26 * s, 12 * s), (70 * s, 12 * s), (88 * s, 36 * s)]
    c.fill(polygon(outline), (30, 110, 200))
    c.fill(polygon([(48 * s, 82 * s), (16 * s, 38 * s), (48 * s, 38 * s)]), (90, 180, 250))
    c.fill(polygon([(48 * s, 82 * s), (80 * s, 38 * s), (48 * s, 38 * s)]), (50, 140, 230))
    c.fill(polygon([(16 * s, 36 * s), (29 * s, 17 * s), (67 * s, 17 * s), (80 * s, 36 * s)]), (170, 225, 255))
    c.fill(polygon([(34 * s, 22 * s), (44 * s, 22 * s), (38 * s, 32 * s)]), WHITE, 0.85)


def draw_plus(c, s):
    c.fill(circle(48 * s, 50 * s, 42 * s), GREEN_EDGE)
    c.fill(circle(48 * s, 46 * s, 42 * s), vertical(GREEN_TOP, GREEN_BOTTOM, 4 * s, 88 * s))
    c.fill(union(rounded_rect(40 * s, 22 * s, 56 * s, 70 * s, 4 * s), rounded_rect(24 * s, 38 * s, 72 * s, 54 * s, 4 * s)), WHITE)


def draw_avatar(c, s):
    c.fill(circle(48 * s, 48 * s, 46 * s), vertical((120, 170, 230), (60, 100, 180), 2 * s, 94 * s))
    body = subtract(circle(48 * s, 104 * s, 40 * s), rounded_rect(-10 * s, 96 * s, 106 * s, 200 * s, 0))
    c.fill(lambda x, y: max(body(x, y), circle(48 * s, 48 * s, 46 * s)(x, y)), (235, 240, 250))
    c.fill(circle(48 * s, 40 * s, 19 * s), (235, 240, 250))


def draw_avatar_frame(c, s):
    c.fill(ring(48 * s, 48 * s, 44 * s, 7 * s), vertical(GOLD_LIGHT, GOLD_DARK, 0, 96 * s))
    c.fill(ring(48 * s, 48 * s, 40.5 * s, 1.5 * s), GOLD_DARK, 0.7)


def draw_speaker(c, s):
    c.fill(polygon([(14 * s, 36 * s), (34 * s, 36 * s), (56 * s, 16 * s), (56 * s, 80 * s), (34 * s, 60 * s), (14 * s, 60 * s)]), GOLD_LIGHT)
    for r in (18, 30):
        arc = subtract(ring(56 * s, 48 * s, r * s, 6 * s), rounded_rect(0, 0, 62 * s, 96 * s, 0))
        c.fill(lambda x, y, arc=arc: max(arc(x, y), abs(y - 48 * s) - r * s * 0.8), GOLD_LIGHT)


def icon_disc(c, s, top, bottom):
    c.fill(circle(48 * s, 51 * s, 44 * s), (0, 0, 0, 90))
    c.fill(circle(48 * s, 47 * s, 44 * s), vertical(top, bottom, 3 * s, 91 * s))
    c.fill(ring(48 * s, 47 * s, 41 * s, 3 * s), WHITE, 0.35)


def draw_shop(c, s):
    icon_disc(c, s, (255, 170, 70), (220, 90, 30))
    c.fill(rounded_rect(24 * s, 38 * s, 72 * s, 76 * s, 6 * s), WHITE)
    c.fill(subtract(ring(48 * s, 38 * s, 13 * s, 5 * s), rounded_rect(20 * s, 38 * s, 76 * s, 60 * s, 0)), WHITE)
    c.fill(circle(48 * s, 56 * s, 5 * s), (220, 90, 30))


def draw_share(c, s):
    icon_disc(c, s, (110, 200, 255), (40, 120, 220))
    c.fill(union(segment(32 * s, 48 * s, 62 * s, 32 * s, 5 * s), segment(32 * s, 48 * s, 62 * s, 64 * s, 5 * s)), WHITE)
    for x, y in ((32, 48), (62, 32), (62, 64)):
        c.fill(circle(x * s, y * s, 9 * s), WHITE)


def draw_event(c, s):
    icon_disc(c, s, (255, 120, 150), (200, 40, 80))
    c.fill(rounded_rect(24 * s, 44 * s, 72 * s, 76 * s, 4 * s), WHITE)
    c.fill(rounded_rect(20 * s, 34 * s, 76 * s, 46 * s, 4 * s), WHITE)
    c.fill(rounded_rect(44 * s, 34 * s, 52 * s, 76 * s, 0), (200, 40, 80))
    c.fill(ring(40 * s, 28 * s, 7 * s, 4 * s), WHITE)
    c.fill(ring(56 * s, 28 * s, 7 * s, 4 * s), WHITE)


def draw_qr(c, s):
    icon_disc(c, s, (130, 220, 140), (40, 150, 80))
    for x, y in ((24, 24), (52, 24), (24, 52)):
        c.fill(subtract(rounded_rect(x * s, y * s, (x + 20) * s, (y + 20) * s, 3 * s), rounded_rect((x + 5) * s, (y + 5) * s, (x + 15) * s, (y + 15) * s, 1)), WHITE)
        c.fill(rounded_rect((x + 8) * s, (y + 8) * s, (x + 12) * s, (y + 12) * s, 1), WHITE)
    for x, y in ((54, 54), (64, 54), (54, 64), (66, 66), (60, 60)):
        c.fill(rounded_rect(x * s, y * s, (x + 6) * s, (y + 6) * s, 1), WHITE)


def draw_settings(c, s):
    icon_disc(c, s, (190, 170, 230), (110, 80, 180))
    teeth = [rounded_rect(43 * s, 18 * s, 53 * s, 78 * s, 2 * s)]
    gear = lambda x, y: min(circle(48 * s, 48 * s, 22 * s)(x, y), *[rotated(t, a, 48 * s, 48 * s)(x, y) for t in teeth for a in (0, 45, 90, 135)])
    c.fill(subtract(gear, circle(48 * s, 48 * s, 9 * s)), WHITE)


def rotated(shape, degrees, cx, cy):
    a = math.radians(degrees)
    ca, sa = math.cos(a), math.sin(a)

    def sdf(x, y):
        dx, dy = x - cx, y - cy
        return shape(cx + dx * ca + dy * sa, cy - dx * sa + dy * ca)
    return sdf


# Tiles for the logo and the mode cards: an ivory face on a green back.
def tile(c, x, y, w, h, angle, face):
    cx, cy = x + w / 2, y + h / 2

    def turn(shape):
        r = rotated(shape, angle, cx, cy)
        return r
    c.fill(turn(rounded_rect(x + 3, y + 8, x + w + 3, y + h + 8, w * 0.16)), (0, 0, 0, 70))
    c.fill(turn(rounded_rect(x, y + 6, x + w, y + h + 6, w * 0.16)), (30, 140, 80))
    c.fill(turn(rounded_rect(x, y, x + w, y + h, w * 0.16)), vertical((255, 253, 245), (236, 228, 206), y, y + h))
    face(lambda shape: turn(shape), cx, cy, w, h)


def dots_face(colour, count):
    def face(turn, cx, cy, w, h):
        r = w * 0.13
        spots = {1: [(0, 0)], 2: [(0, -0.22), (0, 0.22)], 3: [(-0.22, -0.26), (0, 0), (0.22, 0.26)],
                 4: [(-0.2, -0.2), (0.2, -0.2), (-0.2, 0.2), (0.2, 0.2)], 5: [(-0.22, -0.24), (0.22, -0.24), (0, 0), (-0.22, 0.24), (0.22, 0.24)]}[count]
        for fx, fy in spots:
            px, py = cx + fx * w, cy + fy * h
            big = r * (2.2 if count == 1 else 1)
            C.fill(turn(circle(px, py, big)), colour)
            C.fill(turn(circle(px, py, big * 0.55)), WHITE)
            C.fill(turn(circle(px, py, big * 0.3)), colour)
    return face


def bars_face(turn, cx, cy, w, h):
    for fx in (-0.18, 0.18):
        for fy in (-0.2, 0.2):
            C.fill(turn(rounded_rect(cx + fx * w - w * 0.06, cy + fy * h - h * 0.15, cx + fx * w + w * 0.06, cy + fy * h + h * 0.15, w * 0.05)), (30, 140, 80))


def red_centre_face(turn, cx, cy, w, h):
    # The red dragon's mark drawn as strokes: a box crossed by one long upright.
    t = w * 0.09
    C.fill(turn(subtract(rounded_rect(cx - w * 0.3, cy - h * 0.18, cx + w * 0.3, cy + h * 0.12, t * 0.6),
                         rounded_rect(cx - w * 0.3 + t, cy - h * 0.18 + t, cx + w * 0.3 - t, cy + h * 0.12 - t, 1))), RED)
    C.fill(turn(rounded_rect(cx - t / 2, cy - h * 0.36, cx + t / 2, cy + h * 0.36, t * 0.4)), RED)


C = None


def logo():
    global C
    c = C = Canvas(420, 300)
    # A gold medallion with a red field, two tiles leaning on each other in front of it.
    c.fill(circle(210, 150, 138), (0, 0, 0, 80))
    c.fill(circle(210, 144, 136), vertical(GOLD_LIGHT, GOLD_DARK, 8, 280))
    c.fill(circle(210, 144, 122), vertical((220, 70, 56), RED_DARK, 22, 266))
    for i in range(12):
        a = math.radians(i * 30 + 15)
        c.fill(circle(210 + math.cos(a) * 129, 144 + math.sin(a) * 129, 3.5), GOLD_DARK, 0.9)
    c.fill(ring(210, 144, 108, 2.5), GOLD_LIGHT, 0.55)
    tile(c, 120, 70, 96, 136, -12, red_centre_face)
    tile(c, 206, 74, 96, 136, 10, dots_face((40, 90, 200), 1))
    return c, None


def mode(draw):
    global C
    c = C = Canvas(240, 200)
    draw(c)
    return c, None


def draw_mode_create(c):
    c.fill(circle(120, 100, 88), WHITE, 0.16)
    tile(c, 58, 46, 70, 100, -10, dots_face(RED, 3))
    tile(c, 112, 44, 70, 100, 8, bars_face)
    c.fill(circle(178, 146, 30), GREEN_EDGE)
    c.fill(circle(178, 143, 30), vertical(GREEN_TOP, GREEN_BOTTOM, 113, 173))
    c.fill(union(rounded_rect(172, 126, 184, 160, 3), rounded_rect(161, 137, 195, 149, 3)), WHITE)


def draw_mode_join(c):
    c.fill(circle(120, 100, 88), WHITE, 0.16)
    c.fill(rounded_rect(66, 30, 174, 176, 10), (90, 50, 30))
    c.fill(rounded_rect(74, 38, 166, 176, 6), vertical((200, 130, 70), (150, 86, 40), 38, 176))
    c.fill(rounded_rect(82, 48, 158, 106, 4), (0, 0, 0, 40))
    c.fill(rounded_rect(82, 114, 158, 168, 4), (0, 0, 0, 40))
    c.fill(circle(150, 110, 7), GOLD_LIGHT)
    arrow = [(22, 96), (62, 96), (62, 78), (100, 110), (62, 142), (62, 124), (22, 124)]
    c.fill(polygon([(x + 2, y + 4) for x, y in arrow]), (0, 0, 0, 80))
    c.fill(polygon(arrow), WHITE)


def draw_mode_coin(c):
    c.fill(circle(120, 100, 88), WHITE, 0.16)
    for i, (x, y) in enumerate(((92, 150), (92, 132), (92, 114), (150, 150), (150, 132))):
        c.fill(rounded_rect(x - 34, y - 8, x + 34, y + 14, 10), GOLD_DARK)
        c.fill(rounded_rect(x - 34, y - 12, x + 34, y + 8, 10), vertical(GOLD_LIGHT, GOLD, y - 12, y + 8))
    global C
    sub = Canvas(96, 96)
    draw_coin(sub, 1.0)
    blit(c, sub, 84, 20, 1.0)


def draw_mode_match(c):
    c.fill(circle(120, 100, 88), WHITE, 0.16)
    cup = polygon([(70, 36), (170, 36), (160, 96), (140, 118), (100, 118), (80, 96)])
    c.fill(subtract(ring(70, 64, 22, 9), rounded_rect(70, 20, 120, 110, 0)), GOLD_DARK)
    c.fill(subtract(ring(170, 64, 22, 9), rounded_rect(120, 20, 170, 110, 0)), GOLD_DARK)
    c.fill(cup, vertical(GOLD_LIGHT, GOLD_DARK, 36, 118))
    c.fill(rounded_rect(110, 116, 130, 146, 2), GOLD_DARK)
    c.fill(rounded_rect(84, 144, 156, 172, 6), vertical((150, 60, 30), (100, 40, 20), 144, 172))
    c.fill(rounded_rect(102, 152, 138, 164, 2), GOLD_LIGHT)
    star = [(120 + math.cos(math.radians(-90 + i * 36)) * (18 if i % 2 == 0 else 8),
             74 + math.sin(math.radians(-90 + i * 36)) * (18 if i % 2 == 0 else 8)) for i in range(10)]
    c.fill(polygon(star), WHITE)


def blit(dst, src, ox, oy, alpha):
    for y in range(src.height):
        for x in range(src.width):
            sp = src.px[y * src.width + x]
            if sp[3] <= 0:
                continue
            tx, ty = ox + x, oy + y
            if not (0 <= tx < dst.width and 0 <= ty < dst.height):
                continue
            p = dst.px[ty * dst.width + tx]
            a = sp[3] * alpha
            out = a + p[3] * (1 - a)
            for i in range(3):
                p[i] = (sp[i] * a + p[i] * p[3] * (1 - a)) / out
            p[3] = out


ART = {
    "Common/panel": panel,
    "Common/button_primary": lambda: button(GREEN_TOP, GREEN_BOTTOM, GREEN_EDGE),
    "Common/button_secondary": lambda: button(CREAM_TOP, CREAM_BOTTOM, GOLD_DARK, rim=GOLD),
    "Common/button_gold": lambda: button((255, 206, 90), (232, 140, 30), (170, 90, 20)),
    "Common/toast": lambda: pill((20, 20, 28), 0.86),
    "Common/checkbox": lambda: checkbox(False),
    "Common/checkbox_on": lambda: checkbox(True),
    # The notice dialog's template travels in a bundle of its own, so it has its own copy of the dialog art.
    "UINoticeTip/panel": panel,
    "UINoticeTip/button_primary": lambda: button(GREEN_TOP, GREEN_BOTTOM, GREEN_EDGE),
    "UINoticeTip/button_secondary": lambda: button(CREAM_TOP, CREAM_BOTTOM, GOLD_DARK, rim=GOLD),
    "Login/logo": logo,
    "Login/icon_camera": lambda: icon(64, draw_camera),
    "Lobby/topbar": lambda: bar((70, 34, 60), (40, 18, 40), GOLD),
    "Lobby/bottombar": lambda: bar((40, 18, 40), (64, 30, 56), GOLD, line_at_top=True),
    "Lobby/counter": lambda: pill((0, 0, 0), 0.45),
    "Lobby/card": card,
    "Lobby/avatar_default": lambda: icon(128, draw_avatar),
    "Lobby/avatar_frame": lambda: icon(128, draw_avatar_frame),
    "Lobby/icon_coin": lambda: icon(64, draw_coin),
    "Lobby/icon_diamond": lambda: icon(64, draw_diamond),
    "Lobby/icon_plus": lambda: icon(48, draw_plus),
    "Lobby/icon_speaker": lambda: icon(48, draw_speaker),
    "Lobby/icon_shop": lambda: icon(96, draw_shop),
    "Lobby/icon_share": lambda: icon(96, draw_share),
    "Lobby/icon_event": lambda: icon(96, draw_event),
    "Lobby/icon_qr": lambda: icon(96, draw_qr),
    "Lobby/icon_settings": lambda: icon(96, draw_settings),
    "Lobby/mode_create": lambda: mode(draw_mode_create),
    "Lobby/mode_join": lambda: mode(draw_mode_join),
    "Lobby/mode_coin": lambda: mode(draw_mode_coin),
    "Lobby/mode_match": lambda: mode(draw_mode_match),
}


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join("content", "Resources", "UI")
    only = set(sys.argv[2:])
    for name, make in ART.items():
        if only and name not in only:
            continue
        canvas, border = make()
        path = os.path.join(out, name + ".png")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(canvas.png())
        if border:
            # Border order: left, bottom, right, top.
            with open(os.path.join(out, name + ".sprite"), "w") as f:
                f.write(json.dumps({"texture": "UI/" + name + ".png", "border": border}) + "\n")
        print(path)


if __name__ == "__main__":
    main()
