#!/usr/bin/env python3
"""Draws the pictures behind the map screen's pages.

Each page's road runs through the node slots authored in content/prefabs/ui/map/page_N.json, and on into the pages
below and above it, so the pages join into one winding road. Move a slot, run this again, and the road follows:

    python3 tools/MapArt/make_pages.py            (needs Pillow: apt-get install python3-pil)

Writes content/textures/map/page_N.png (1080 x 1800, the pages' size in canvas units).
"""
import json
import math
import os
import random
import re

from PIL import Image, ImageDraw, ImageFilter

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
PAGES = os.path.join(ROOT, "content", "prefabs", "ui", "map")
OUT = os.path.join(ROOT, "content", "textures", "map")
W, H = 1080, 1800
S = 2  # drawn at twice the size, then scaled down: smooth edges

THEMES = [
    dict(name="meadow", top=(168, 224, 120), bottom=(112, 190, 92), hills=[(132, 204, 104), (96, 176, 84)],
         road=(250, 238, 204), edge=(196, 170, 120), deco="meadow"),
    dict(name="shore", top=(250, 228, 170), bottom=(240, 208, 140), hills=[(246, 218, 156), (232, 196, 128)],
         road=(255, 250, 236), edge=(206, 168, 110), deco="shore"),
    dict(name="autumn", top=(236, 190, 120), bottom=(206, 150, 86), hills=[(226, 172, 100), (196, 138, 76)],
         road=(250, 234, 200), edge=(160, 112, 66), deco="autumn"),
    dict(name="snow", top=(226, 240, 252), bottom=(196, 222, 244), hills=[(240, 248, 255), (212, 230, 248)],
         road=(255, 255, 255), edge=(150, 182, 214), deco="snow"),
]


def read_slots(n):
    text = open(os.path.join(PAGES, "page_%d.json" % n), encoding="utf-8").read()
    text = "\n".join(l for l in text.splitlines() if not l.lstrip().startswith("//"))
    page = json.loads(text)
    slots = next(c for c in page["children"] if c["name"] == "Slots")["children"]
    out = []
    for s in slots:
        rt = next(c for c in s["components"] if c["type"] == "RectTransform")
        out.append(tuple(rt["AnchoredPosition"]))
    return out


def catmull(points, steps=24):
    """A smooth curve through the points (page units, y up)."""
    out = []
    for i in range(len(points) - 1):
        p0 = points[max(i - 1, 0)]
        p1, p2 = points[i], points[i + 1]
        p3 = points[min(i + 2, len(points) - 1)]
        for k in range(steps):
            t = k / steps
            t2, t3 = t * t, t * t * t
            x = 0.5 * (2 * p1[0] + (-p0[0] + p2[0]) * t + (2 * p0[0] - 5 * p1[0] + 4 * p2[0] - p3[0]) * t2 + (-p0[0] + 3 * p1[0] - 3 * p2[0] + p3[0]) * t3)
            y = 0.5 * (2 * p1[1] + (-p0[1] + p2[1]) * t + (2 * p0[1] - 5 * p1[1] + 4 * p2[1] - p3[1]) * t2 + (-p0[1] + 3 * p1[1] - 3 * p2[1] + p3[1]) * t3)
            out.append((x, y))
    out.append(points[-1])
    return out


def px(p):
    return (p[0] * S, (H - p[1]) * S)


def near_road(p, curve, d):
    return any((p[0] - q[0]) ** 2 + (p[1] - q[1]) ** 2 < d * d for q in curve[::3])


def gradient(top, bottom):
    img = Image.new("RGB", (W * S, H * S))
    d = ImageDraw.Draw(img)
    for y in range(H * S):
        t = y / (H * S)
        d.line([(0, y), (W * S, y)], fill=tuple(int(top[i] + (bottom[i] - top[i]) * t) for i in range(3)))
    return img


def ellipse(d, c, rx, ry, fill):
    x, y = px(c)
    d.ellipse([x - rx * S, y - ry * S, x + rx * S, y + ry * S], fill=fill)


def tree(d, c, r, leaf, trunk=(120, 84, 52)):
    x, y = c
    d.rounded_rectangle([px((x - r * 0.16, y + r * 0.2))[0], px((x, y + r * 0.2))[1], px((x + r * 0.16, y))[0], px((x, y - r * 0.9))[1]],
                        radius=r * 0.1 * S, fill=trunk)
    ellipse(d, (x, y + r * 0.6), r, r * 0.95, leaf)
    ellipse(d, (x - r * 0.3, y + r * 0.85), r * 0.45, r * 0.4, tuple(min(255, v + 28) for v in leaf))


def pine(d, c, r, leaf):
    x, y = c
    d.rectangle([px((x - r * 0.12, 0))[0], px((0, y))[1], px((x + r * 0.12, 0))[0], px((0, y - r * 0.5))[1]], fill=(110, 84, 64))
    for k, w in enumerate((1.0, 0.8, 0.58)):
        base = y + k * r * 0.55
        d.polygon([px((x - r * w, base)), px((x + r * w, base)), px((x, base + r * 1.1))], fill=leaf)
        d.polygon([px((x - r * w * 0.55, base + r * 0.55)), px((x + r * w * 0.15, base + r * 0.75)), px((x, base + r * 1.1))], fill=(250, 252, 255))


def decorate(d, theme, curve, rnd):
    kind = theme["deco"]
    placed = []

    def spot(margin, clear):
        for _ in range(200):
            p = (rnd.uniform(margin, W - margin), rnd.uniform(margin, H - margin))
            if near_road(p, curve, clear) or any((p[0] - q[0]) ** 2 + (p[1] - q[1]) ** 2 < (clear * 0.9) ** 2 for q in placed):
                continue
            placed.append(p)
            return p
        return None

    if kind == "shore":
        # The sea along the left edge, with foam.
        pts = [(0, H)] + [(150 + 60 * math.sin(y / 170.0), y) for y in range(H, -1, -20)] + [(0, 0)]
        d.polygon([px(p) for p in pts], fill=(96, 190, 232))
        d.line([px((150 + 60 * math.sin(y / 170.0), y)) for y in range(H, -1, -20)], fill=(236, 250, 255), width=14 * S)
        for _ in range(14):
            y = rnd.uniform(40, H - 40)
            x = rnd.uniform(30, 90 + 60 * math.sin(y / 170.0))
            d.arc([px((x - 26, y + 8)), px((x + 26, y - 8))], 200, 340, fill=(210, 240, 252), width=5 * S)
    for _ in range(40):
        if kind == "meadow":
            p = spot(60, 120)
            if p: tree(d, p, rnd.uniform(44, 64), rnd.choice([(64, 150, 70), (78, 166, 76), (56, 136, 64)]))
        elif kind == "autumn":
            p = spot(60, 120)
            if p: tree(d, p, rnd.uniform(44, 64), rnd.choice([(230, 110, 50), (214, 84, 46), (244, 164, 60), (196, 120, 52)]))
        elif kind == "snow":
            p = spot(60, 120)
            if p: pine(d, p, rnd.uniform(40, 56), rnd.choice([(46, 120, 96), (38, 104, 86)]))
        elif kind == "shore":
            p = spot(60, 110)
            if p and p[0] > 260:
                x, y = p
                d.line([px((x, y)), px((x + 16, y + 110))], fill=(150, 104, 60), width=12 * S)
                for a in range(0, 360, 60):
                    ex = x + 16 + 70 * math.cos(math.radians(a))
                    ey = y + 110 + 30 * math.sin(math.radians(a)) - 10
                    d.line([px((x + 16, y + 110)), px((ex, ey))], fill=(70, 160, 80), width=14 * S)
    # Small things: flowers, leaves, shells, snow drifts.
    small = {"meadow": [(255, 255, 255), (255, 214, 64), (240, 120, 160)], "autumn": [(196, 60, 40), (250, 196, 70), (150, 90, 40)],
             "snow": [(255, 255, 255)], "shore": [(255, 236, 220), (240, 180, 160), (210, 200, 190)]}[kind]
    for _ in range(160):
        p = (rnd.uniform(20, W - 20), rnd.uniform(20, H - 20))
        if near_road(p, curve, 95) or (kind == "shore" and p[0] < 230):
            continue
        r = rnd.uniform(5, 10)
        ellipse(d, p, r, r, rnd.choice(small))


def road(d, theme, curve):
    pts = [px(p) for p in curve]
    d.line(pts, fill=theme["edge"], width=96 * S, joint="curve")
    d.line(pts, fill=theme["road"], width=78 * S, joint="curve")
    for p in curve:
        for q in (pts[0], pts[-1]):
            pass
    # Round caps where the road leaves the picture are outside it; dots down the middle.
    dist, last = 0.0, curve[0]
    for p in curve[1:]:
        dist += math.hypot(p[0] - last[0], p[1] - last[1])
        last = p
        if dist >= 34:
            dist = 0
            ellipse(d, p, 7, 7, theme["edge"])


def draw(n, slots, before, after, theme):
    rnd = random.Random(1000 + n)
    img = gradient(theme["top"], theme["bottom"])
    d = ImageDraw.Draw(img)
    for k in range(9):
        c = (rnd.uniform(-100, W + 100), H * (k + 0.5) / 9 + rnd.uniform(-60, 60))
        ellipse(d, c, rnd.uniform(260, 420), rnd.uniform(110, 170), rnd.choice(theme["hills"]))
    img = img.filter(ImageFilter.GaussianBlur(18 * S))
    d = ImageDraw.Draw(img)
    through = [before] + slots + [after]
    curve = catmull(through)
    decorate(d, theme, curve, rnd)
    road(d, theme, curve)
    return img.resize((W, H), Image.LANCZOS)


def main():
    os.makedirs(OUT, exist_ok=True)
    count = len(THEMES)
    slots = [read_slots(n) for n in range(1, count + 1)]
    for i in range(count):
        s = slots[i]
        below = (slots[i - 1][-1][0], slots[i - 1][-1][1] - H) if i > 0 else (s[0][0], -160)
        above = (slots[i + 1][0][0], slots[i + 1][0][1] + H) if i + 1 < count else (s[-1][0], H + 400)
        img = draw(i + 1, s, below, above, THEMES[i])
        path = os.path.join(OUT, "page_%d.png" % (i + 1))
        img.save(path, optimize=True)
        print(path, os.path.getsize(path))


if __name__ == "__main__":
    main()
