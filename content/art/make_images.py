#!/usr/bin/env python3
"""Draws the sample game's images (no dependencies beyond the standard library).

Run from the repository root: python3 content/art/make_images.py
Writes content/assets/images/UI.png (+ its atlas description), content/assets/images/Background.png and the content
update's backdrop, content/updates/2/assets/images/Background.png.
Shapes are white or grey so the game tints them with each image's colour.
"""
import json, math, os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "assets", "images")


def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def rounded_coverage(x, y, w, h, r):
    """Fraction of the pixel (x, y) inside a w*h rounded rectangle of corner radius r (4x4 supersampling)."""
    inside = 0
    for sy in range(4):
        for sx in range(4):
            px, py = x + (sx + 0.5) / 4, y + (sy + 0.5) / 4
            cx = min(max(px, r), w - r)
            cy = min(max(py, r), h - r)
            if (px - cx) ** 2 + (py - cy) ** 2 <= r * r:
                inside += 1
    return inside / 16


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [0] * (w * h * 4)

    def put(self, x, y, rgb, a):
        i = (y * self.w + x) * 4
        self.px[i:i + 4] = [int(rgb[0]), int(rgb[1]), int(rgb[2]), int(max(0, min(255, a)))]

    def region(self, ox, oy, w, h, shade):
        """shade(x, y) -> (rgb, alpha) for each pixel of a region."""
        for y in range(h):
            for x in range(w):
                rgb, a = shade(x, y)
                self.put(ox + x, oy + y, rgb, a)


def round_rect(w, h, r, light=None):
    def shade(x, y):
        cov = rounded_coverage(x, y, w, h, r)
        v = 255 if light is None else light(x, y)
        return (v, v, v), 255 * cov
    return shade


def tile_light(size):
    # A soft gem: a bright top band, a gentle darker bottom edge.
    def light(x, y):
        t = y / size
        v = 250 - 45 * t
        if t > 0.86:
            v -= 40 * (t - 0.86) / 0.14
        if 0.08 < t < 0.36 and 0.14 * size < x < 0.86 * size:
            v = min(255, v + 24 * (1 - abs(t - 0.22) / 0.14))
        return v
    return light


def circle(d):
    def shade(x, y):
        cov = rounded_coverage(x, y, d, d, d / 2)
        return (255, 255, 255), 255 * cov
    return shade


def star(d):
    pts = []
    for i in range(10):
        ang = -math.pi / 2 + i * math.pi / 5
        rr = d * (0.48 if i % 2 == 0 else 0.2)
        pts.append((d / 2 + rr * math.cos(ang), d / 2 + 2 + rr * math.sin(ang)))

    def inside(px, py):
        c = False
        j = len(pts) - 1
        for i in range(len(pts)):
            xi, yi = pts[i]
            xj, yj = pts[j]
            if (yi > py) != (yj > py) and px < (xj - xi) * (py - yi) / (yj - yi) + xi:
                c = not c
            j = i
        return c

    def shade(x, y):
        n = sum(inside(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4) for sy in range(4) for sx in range(4))
        return (255, 255, 255), 255 * n / 16
    return shade


def soft(w, h, r, blur):
    # A blurred rounded rectangle for drop shadows.
    def shade(x, y):
        cx = min(max(x + 0.5, r + blur), w - r - blur)
        cy = min(max(y + 0.5, r + blur), h - r - blur)
        dist = math.hypot(x + 0.5 - cx, y + 0.5 - cy) - r
        a = 1.0 if dist <= 0 else max(0.0, 1 - dist / blur)
        return (0, 0, 0), 255 * a * a * 0.55
    return shade


def pause_icon(d):
    def shade(x, y):
        bars = [(0.26, 0.42), (0.58, 0.74)]
        cov = 0
        for sy in range(4):
            for sx in range(4):
                px, py = (x + (sx + 0.5) / 4) / d, (y + (sy + 0.5) / 4) / d
                if 0.22 < py < 0.78 and any(a < px < b for a, b in bars):
                    cov += 1
        return (255, 255, 255), 255 * cov / 16
    return shade


def main():
    os.makedirs(OUT, exist_ok=True)
    atlas = Canvas(256, 256)
    sprites = []

    def add(name, x, y, w, h, shade, border=None):
        atlas.region(x, y, w, h, shade)
        s = {"name": name, "rect": [x, y, w, h], "pivot": [0.5, 0.5]}
        if border:
            s["border"] = border
        sprites.append(s)

    add("Round", 0, 0, 64, 64, round_rect(64, 64, 22), [24, 24, 24, 24])
    add("Tile", 64, 0, 96, 96, round_rect(96, 96, 24, tile_light(96)))
    add("Circle", 160, 0, 64, 64, circle(64))
    add("Star", 0, 96, 64, 64, star(64))
    add("Shadow", 64, 96, 96, 96, soft(96, 96, 18, 20), [40, 40, 40, 40])
    add("Pill", 160, 64, 48, 32, round_rect(48, 32, 16), [16, 15, 16, 15])
    add("PauseIcon", 160, 96, 64, 64, pause_icon(64))
    add("Dot", 224, 0, 16, 16, circle(16))
    png(os.path.join(OUT, "UI.png"), atlas.w, atlas.h, atlas.px)
    with open(os.path.join(OUT, "UI.atlas.json"), "w") as f:
        json.dump({"sprites": sprites}, f, indent=1)
        f.write("\n")

    # The backdrop: a deep violet to teal gradient with faint, soft-edged bubbles; the UI stretches it.
    backdrop(os.path.join(OUT, "Background.png"), (44, 27, 84), (18, 84, 110))
    # The content update's backdrop (content/updates/2): the same bubbles on a plum to amber gradient.
    backdrop(os.path.join(os.path.dirname(__file__), "..", "updates", "2", "assets", "images", "Background.png"), (92, 30, 72), (196, 112, 40))


def backdrop(path, top, bottom):
    w, h = 270, 480
    bg = Canvas(w, h)
    bubbles = [(40, 60, 18), (220, 104, 28), (140, 240, 14), (60, 340, 24), (236, 400, 16), (120, 444, 10), (190, 24, 10)]
    for y in range(h):
        for x in range(w):
            t = y / (h - 1)
            rgb = [top[i] + (bottom[i] - top[i]) * t for i in range(3)]
            for bx, by, br in bubbles:
                d = math.hypot(x + 0.5 - bx, y + 0.5 - by)
                if d < br + 1:
                    edge = max(0.0, min(1.0, br + 0.5 - d))       # anti-aliased disc
                    ring = max(0.0, 1 - abs(d - (br - 1.2)) / 1.2)  # a brighter rim
                    k = edge * (0.05 + 0.06 * (1 - d / br)) + 0.07 * ring
                    rgb = [c + (255 - c) * k for c in rgb]
            bg.put(x, y, rgb, 255)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    png(path, w, h, bg.px)


if __name__ == "__main__":
    main()
