#!/usr/bin/env python3
"""Draws the showcase's pictures (plain shapes, no outside art): python3 draw_images.py, from this folder."""
import math, struct, zlib

def png(path, w, h, pixel):
    rows = b""
    for y in range(h):
        row = bytearray([0])
        for x in range(w):
            r, g, b, a = pixel(x + 0.5, y + 0.5, w, h)
            row += bytes(max(0, min(255, int(round(v * 255)))) for v in (r, g, b, a))
        rows += bytes(row)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))

def smooth(d):  # coverage of a signed distance (negative inside), one pixel wide
    return max(0.0, min(1.0, 0.5 - d))

def rounded(radius):
    def f(x, y, w, h):
        qx, qy = abs(x - w / 2) - (w / 2 - radius), abs(y - h / 2) - (h / 2 - radius)
        d = math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - radius
        return 1, 1, 1, smooth(d)
    return f

def disc(x, y, w, h):
    return 1, 1, 1, smooth(math.hypot(x - w / 2, y - h / 2) - (w / 2 - 1))

def polygon(points, color):
    def f(x, y, w, h):
        px, py = x / w * 2 - 1, y / h * 2 - 1
        inside, d = False, 1e9
        n = len(points)
        for i in range(n):
            (ax, ay), (bx, by) = points[i], points[(i + 1) % n]
            if (ay > py) != (by > py) and px < (bx - ax) * (py - ay) / (by - ay) + ax: inside = not inside
            ex, ey = bx - ax, by - ay
            t = max(0, min(1, ((px - ax) * ex + (py - ay) * ey) / (ex * ex + ey * ey)))
            d = min(d, math.hypot(px - ax - t * ex, py - ay - t * ey))
        d = d * w / 2
        return (*color, smooth(-d if inside else d))
    return f

def star(n, outer, inner):
    return [((outer if i % 2 == 0 else inner) * math.sin(math.pi * i / n), -(outer if i % 2 == 0 else inner) * math.cos(math.pi * i / n)) for i in range(2 * n)]

png("Resources/images/panel.png", 48, 48, rounded(14))
png("content/Showcase/Items/gem.png", 64, 64, polygon([(0, -0.9), (0.75, -0.25), (0, 0.9), (-0.75, -0.25)], (1, 1, 1)))
png("content/Showcase/Items/star.png", 64, 64, polygon(star(5, 0.95, 0.42), (1, 1, 1)))
png("content/Showcase/Items/shield.png", 64, 64, polygon([(-0.75, -0.8), (0.75, -0.8), (0.75, 0.1), (0, 0.9), (-0.75, 0.1)], (1, 1, 1)))
png("content/Showcase/Items/orb.png", 64, 64, disc)
png("content/Showcase/World/coin.png", 64, 64, disc)
png("content/Showcase/World/window.png", 128, 128, rounded(40))

def floor(x, y, w, h):  # 8 × 8 checks of two close tones with a thin light line between them
    n = 8
    cx, cy = int(x / w * n), int(y / h * n)
    fx, fy = (x / w * n) % 1, (y / h * n) % 1
    base = 0.78 if (cx + cy) % 2 == 0 else 0.7
    edge = min(fx, 1 - fx, fy, 1 - fy)
    line = max(0.0, 1 - edge * 60)
    v = base + 0.22 * line
    return v, v, v, 1

png("content/Showcase/World/floor.png", 256, 256, floor)

def icon(x, y, w, h):  # the game's icon: an amber crate face on the night-blue of the panel, in a rounded square
    _, _, _, a = rounded(44)(x, y, w, h)
    u, v = (x - w / 2) / (w / 2), (y - h / 2) / (h / 2)
    inside = max(abs(u), abs(v)) < 0.5
    edge = inside and max(abs(u), abs(v)) > 0.42
    if edge:
        return 0.55, 0.33, 0.16, a
    if inside:
        return 0.86, 0.55, 0.28, a
    return 0.12, 0.14, 0.2, a

png("icon.png", 256, 256, icon)
