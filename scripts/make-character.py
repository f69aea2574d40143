#!/usr/bin/env python3
"""Draws the lobby character's atlas page and writes its atlas file.

The character is a small mahjong tile with a face, two arms and two feet; each part is one region of one page.
Shapes are signed distances sampled once a pixel (edges smoothed over one pixel); the PNG is written with the
standard library only, and the same input always gives the same bytes. Run from the repository root:

    python3 scripts/make-character.py           # writes content/Resources/UI/Lobby/Buddy/BuddyAtlas.{png,atlas}
    python3 scripts/make-character.py OUT_DIR   # writes elsewhere
"""
import math
import os
import struct
import sys
import zlib

PAGE = 256
CREAM = (250, 244, 226)
CREAM_SHADE = (226, 214, 186)
OUTLINE = (74, 52, 34)
JADE = (40, 150, 96)
JADE_DARK = (22, 104, 64)
RED = (204, 52, 44)
CHEEK = (244, 140, 130)
BROWN = (120, 72, 40)

# name: (x, y, width, height) on the page, pixels from the top-left corner.
REGIONS = {
    "body": (0, 0, 120, 152),
    "face": (124, 0, 80, 44),
    "face_happy": (124, 48, 80, 44),
    "arm": (208, 0, 28, 64),
    "foot": (124, 96, 48, 26),
}


class Page:
    def __init__(self, size):
        self.size = size
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(size * size)]

    def fill(self, box, sdf, colour):
        """Paints colour over the shape where sdf(x, y) < 0, inside a region box; x and y are relative to the box."""
        bx, by, bw, bh = box
        for y in range(bh):
            for x in range(bw):
                d = sdf(x + 0.5, y + 0.5)
                cover = max(0.0, min(1.0, 0.5 - d))
                if cover <= 0:
                    continue
                c = colour(x + 0.5, y + 0.5) if callable(colour) else colour
                p = self.px[(by + y) * self.size + bx + x]
                a = cover + p[3] * (1 - cover)
                for i in range(3):
                    p[i] = (c[i] * cover + p[i] * p[3] * (1 - cover)) / a if a > 0 else 0
                p[3] = a

    def png(self):
        rows = b"".join(
            b"\x00" + bytes(
                v for p in self.px[y * self.size:(y + 1) * self.size]
                for v in (round(p[0]), round(p[1]), round(p[2]), round(p[3] * 255)))
            for y in range(self.size))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        header = struct.pack(">IIBBBBB", self.size, self.size, 8, 6, 0, 0, 0)
        return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


def rounded_box(cx, cy, hw, hh, r):
    def sdf(x, y):
        qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return sdf


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * min(rx, ry)


def capsule(ax, ay, bx, by, r):
    def sdf(x, y):
        px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
        t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
        return math.hypot(px - dx * t, py - dy * t) - r
    return sdf


def arc(cx, cy, r, width, start, end):
    """A stroke along a circle between two angles (degrees, 0 to the right, 90 down)."""
    def sdf(x, y):
        a = math.degrees(math.atan2(y - cy, x - cx))
        if start <= a <= end:
            return abs(math.hypot(x - cx, y - cy) - r) - width / 2
        ends = [(cx + r * math.cos(math.radians(e)), cy + r * math.sin(math.radians(e))) for e in (start, end)]
        return min(math.hypot(x - ex, y - ey) for ex, ey in ends) - width / 2
    return sdf


def outlined(page, box, shape, inner, width=4):
    page.fill(box, shape, OUTLINE)
    page.fill(box, lambda x, y: shape(x, y) + width, inner)


def draw(page):
    body = REGIONS["body"]
    w, h = body[2], body[3]
    tile = rounded_box(w / 2, h / 2, w / 2 - 2, h / 2 - 2, 18)
    # Cream face on top, the jade back showing at the bottom, as a standing tile.
    outlined(page, body, tile, lambda x, y: JADE if y > h - 34 else (CREAM if y < h - 60 else CREAM_SHADE))
    page.fill(body, lambda x, y: max(tile(x, y) + 4, abs(y - (h - 34)) - 1.5), JADE_DARK)
    page.fill(body, circle(w / 2, h - 80, 9), RED)

    face = REGIONS["face"]
    fw, fh = face[2], face[3]
    page.fill(face, ellipse(20, 14, 6, 8), OUTLINE)
    page.fill(face, ellipse(60, 14, 6, 8), OUTLINE)
    page.fill(face, circle(22, 11, 2.2), (255, 255, 255))
    page.fill(face, circle(62, 11, 2.2), (255, 255, 255))
    page.fill(face, arc(fw / 2, 22, 11, 3.5, 20, 160), OUTLINE)
    page.fill(face, ellipse(8, 30, 7, 4), CHEEK)
    page.fill(face, ellipse(fw - 8, 30, 7, 4), CHEEK)

    happy = REGIONS["face_happy"]
    page.fill(happy, arc(20, 18, 8, 3.5, -160, -20), OUTLINE)
    page.fill(happy, arc(60, 18, 8, 3.5, -160, -20), OUTLINE)
    page.fill(happy, lambda x, y: max(circle(fw / 2, 22, 12)(x, y), 22 - y), OUTLINE)
    page.fill(happy, lambda x, y: max(circle(fw / 2, 22, 8.5)(x, y), 24 - y), RED)
    page.fill(happy, ellipse(8, 30, 7, 4), CHEEK)
    page.fill(happy, ellipse(fw - 8, 30, 7, 4), CHEEK)

    arm = REGIONS["arm"]
    aw, ah = arm[2], arm[3]
    outlined(page, arm, capsule(aw / 2, 12, aw / 2, ah - 12, aw / 2 - 3), CREAM, 3.5)

    foot = REGIONS["foot"]
    outlined(page, foot, rounded_box(foot[2] / 2, foot[3] / 2, foot[2] / 2 - 2, foot[3] / 2 - 2, 10), BROWN, 3)


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join("content", "Resources", "UI", "Lobby", "Buddy")
    os.makedirs(out, exist_ok=True)
    page = Page(PAGE)
    draw(page)
    with open(os.path.join(out, "BuddyAtlas.png"), "wb") as f:
        f.write(page.png())
    lines = ["# The lobby character's parts, drawn by scripts/make-character.py.", "page BuddyAtlas.png"]
    lines += [f"region {name} {x} {y} {w} {h}" for name, (x, y, w, h) in REGIONS.items()]
    with open(os.path.join(out, "BuddyAtlas.atlas"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines) + "\n")


if __name__ == "__main__":
    main()
