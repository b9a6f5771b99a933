"""Draws the demo screen's sprite atlas (atlas.png) and writes its sprite list (atlas.json).
Sprite rectangles are in pixels with the origin at the lower-left corner of the image."""
import json, math, struct, zlib

W, H = 256, 128
px = [[(0, 0, 0, 0)] * W for _ in range(H)]  # rows from the top
sprites = []

def put(x, y, c):
    if 0 <= x < W and 0 <= y < H:
        px[y][x] = tuple(max(0, min(255, int(v))) for v in c)

def sprite(name, x, y, w, h, border=None):
    # stored with a lower-left origin
    sprites.append({"name": name, "x": x, "y": H - (y + h), "w": w, "h": h, "border": border or [0, 0, 0, 0]})

def rounded(x0, y0, w, h, r, fill, edge):
    for y in range(h):
        for x in range(w):
            dx = max(r - x, 0, x - (w - 1 - r)); dy = max(r - y, 0, y - (h - 1 - r))
            d = math.hypot(dx, dy)
            if d > r: continue
            c = edge if d > r - 2 or x < 2 or y < 2 or x > w - 3 or y > h - 3 else fill
            put(x0 + x, y0 + y, c)

# panel: 9-slice, dark with a light edge
rounded(0, 0, 48, 48, 10, (40, 46, 60, 235), (150, 170, 210, 255)); sprite("panel", 0, 0, 48, 48, [12, 12, 12, 12])
# button: blue with vertical shading
for y in range(40):
    for x in range(64):
        dx = max(8 - x, 0, x - 55); dy = max(8 - y, 0, y - 31)
        if math.hypot(dx, dy) > 8: continue
        k = 1.0 - y / 60.0
        put(48 + x, y, (int(60 * k + 20), int(120 * k + 30), int(230 * k + 20), 255))
sprite("button", 48, 0, 64, 40, [10, 10, 10, 10])
# star
cx, cy, R, r = 136, 20, 19, 8
pts = [(cx + (R if i % 2 == 0 else r) * math.sin(i * math.pi / 5), cy - (R if i % 2 == 0 else r) * math.cos(i * math.pi / 5)) for i in range(10)]
def inside(x, y):
    c = False
    for i in range(10):
        (x1, y1), (x2, y2) = pts[i], pts[(i + 1) % 10]
        if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1: c = not c
    return c
for y in range(40):
    for x in range(40):
        if inside(116 + x + 0.5, y + 0.5): put(116 + x, y, (255, 210, 40, 255))
sprite("star", 116, 0, 40, 40)
# knob: white disc
for y in range(24):
    for x in range(24):
        if math.hypot(x - 11.5, y - 11.5) <= 11.5: put(160 + x, y, (240, 240, 250, 255))
sprite("knob", 160, 0, 24, 24)
# check mark
for t in range(200):
    s = t / 199
    x, y = (190 + 6 * s, 12 + 6 * s) if s < 0.4 else (190 + 2.4 + (s - 0.4) / 0.6 * 10, 16.8 - (s - 0.4) / 0.6 * 12)
    for ox in range(-2, 2):
        for oy in range(-2, 2):
            put(int(x) + ox, int(y) + oy, (80, 230, 120, 255))
sprite("check", 186, 2, 20, 20)
# white block for bars and fills
for y in range(8):
    for x in range(8): put(210 + x, y, (255, 255, 255, 255))
sprite("white", 210, 0, 8, 8)
# four gems for the grid
colors = [(230, 80, 80), (80, 200, 120), (90, 140, 240), (220, 170, 60)]
for i, (r_, g_, b_) in enumerate(colors):
    x0 = i * 32
    for y in range(32):
        for x in range(32):
            d = abs(x - 15.5) + abs(y - 15.5)
            if d <= 15:
                k = 1.0 - d / 30.0
                put(x0 + x, 48 + y, (int(r_ * k + 40), int(g_ * k + 40), int(b_ * k + 40), 255))
    sprite("gem_%02d" % i, x0, 48, 32, 32)

raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in px)
def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
open("atlas.png", "wb").write(png)
json.dump({"name": "demo", "texture": "atlas.png", "sprites": sprites}, open("atlas.json", "w"), indent=1)
