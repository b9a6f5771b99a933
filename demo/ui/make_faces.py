"""Draws the chat faces atlas ("chatface": still faces and animated ones whose frames are named
prefix_00, prefix_01, ...) and the notice atlas ("notice": a gift, a coin and the white
strike-through bar) into their bundle folders, with the sprite lists the packer reads.
Shapes are drawn at 4x and averaged down, so edges are smooth."""
import json, math, os, struct, zlib

S = 4            # supersampling
CELL = 32        # face size in pixels
HERE = os.path.dirname(os.path.abspath(__file__))
BUNDLES = os.path.join(HERE, "..", "bundles", "lib", "atlas")


class Sheet:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h * S * S)]  # premultiplied, rows from the top
        self.sprites = []

    def blend(self, x, y, c):
        W = self.w * S
        if not (0 <= x < W and 0 <= y < self.h * S):
            return
        p = self.px[y * W + x]
        a = c[3] / 255.0
        for i in range(3):
            p[i] = c[i] / 255.0 * a + p[i] * (1 - a)
        p[3] = a + p[3] * (1 - a)

    def fill(self, inside, box, c):
        """inside(x, y) in sprite pixels (floats); box = (x0, y0, x1, y1) in sheet pixels."""
        x0, y0, x1, y1 = (int(math.floor(v * S)) for v in box)
        for y in range(max(0, y0), min(self.h * S, y1 + 1)):
            for x in range(max(0, x0), min(self.w * S, x1 + 1)):
                if inside((x + 0.5) / S, (y + 0.5) / S):
                    self.blend(x, y, c)

    def sprite(self, name, x, y, w, h):
        # rectangles from the lower-left corner of the sheet
        self.sprites.append({"name": name, "rect": [x, self.h - (y + h), w, h]})

    def save(self, folder, atlas):
        os.makedirs(folder, exist_ok=True)
        rows = []
        W = self.w * S
        for y in range(self.h):
            row = bytearray([0])
            for x in range(self.w):
                acc = [0.0] * 4
                for sy in range(S):
                    for sx in range(S):
                        p = self.px[(y * S + sy) * W + x * S + sx]
                        for i in range(4):
                            acc[i] += p[i]
                a = acc[3] / (S * S)
                rgb = [acc[i] / acc[3] if acc[3] > 0 else 0 for i in range(3)]
                row += bytes(int(round(v * 255)) for v in rgb + [a])
            rows.append(bytes(row))
        raw = zlib.compress(b"".join(rows), 9)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b"")
        with open(os.path.join(folder, atlas + ".png"), "wb") as f:
            f.write(png)
        with open(os.path.join(folder, atlas + ".atlas.json"), "w", encoding="utf-8") as f:
            json.dump({"texture": atlas + ".png", "sprites": self.sprites}, f, indent=1)
            f.write("\n")
        with open(os.path.join(folder, atlas + "_atlas.prefab.json"), "w", encoding="utf-8") as f:
            json.dump({"name": atlas + "_atlas", "components": [{"type": "AtlasInfos", "settings": {"spts": [atlas + "/*"]}}]}, f)
            f.write("\n")
        with open(os.path.join(folder, "bundle.json"), "w", encoding="utf-8") as f:
            f.write("{}\n")


def disc(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def ring_arc(cx, cy, r, width, a0, a1):
    """Part of a ring between angles a0..a1 (degrees, 0 = right, 90 = down)."""
    def inside(x, y):
        d = math.hypot(x - cx, y - cy)
        if abs(d - r) > width / 2:
            return False
        a = math.degrees(math.atan2(y - cy, x - cx)) % 360
        return a0 <= a <= a1
    return inside


def segment(x0, y0, x1, y1, width):
    def inside(x, y):
        dx, dy = x1 - x0, y1 - y0
        t = max(0, min(1, ((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy)))
        return math.hypot(x - (x0 + t * dx), y - (y0 + t * dy)) <= width / 2
    return inside


def heart(cx, cy, size):
    def inside(x, y):
        u, v = (x - cx) / size, -(y - cy) / size + 0.25
        return (u * u + v * v - 0.35) ** 3 - u * u * v ** 3 <= 0
    return inside


YELLOW, EDGE, DARK = (255, 208, 64, 255), (200, 130, 20, 255), (70, 40, 20, 255)
WHITE, RED, BLUE, PINK = (255, 255, 255, 255), (230, 50, 60, 255), (90, 170, 255, 230), (255, 120, 150, 200)


class Face:
    """One face in a cell of the sheet: ox, oy is the cell's top-left corner."""
    def __init__(self, sheet, ox, oy, dy=0.0, skin=YELLOW):
        self.s, self.ox, self.oy = sheet, ox, oy + dy
        self.put(disc(16, 16, 15), 0, 0, 32, 32, EDGE)
        self.put(disc(16, 16, 13.6), 0, 0, 32, 32, skin)

    def put(self, shape, x0, y0, x1, y1, c):
        ox, oy = self.ox, self.oy
        self.s.fill(lambda x, y: shape(x - ox, y - oy), (ox + x0, oy + y0, ox + x1, oy + y1), c)

    def eyes(self, open_=1.0):
        for ex in (11, 21):
            if open_ > 0.2:
                self.put(ellipse(ex, 12.5, 2.0, 3.0 * open_), ex - 3, 8, ex + 3, 17, DARK)
            else:
                self.put(segment(ex - 2.5, 13, ex + 2.5, 13, 1.4), ex - 4, 11, ex + 4, 15, DARK)

    def smile(self, r=7.5, width=1.8):
        self.put(ring_arc(16, 16, r, width, 20, 160), 4, 14, 28, 28, DARK)

    def grin(self, open_=1.0):
        h = 4.5 * open_ + 1.5
        self.put(lambda x, y: ((x - 16) / 8.0) ** 2 + ((y - 19) / h) ** 2 <= 1 and y >= 19, 7, 18, 25, 28, DARK)
        self.put(lambda x, y: ((x - 16) / 4.5) ** 2 + ((y - 19 - h * 0.7) / (h * 0.35)) ** 2 <= 1, 10, 19, 22, 28, RED)


def draw_faces():
    sheet = Sheet(8 * CELL, 3 * CELL)
    cells = iter([(c * CELL, r * CELL) for r in range(3) for c in range(8)])

    def cell(name):
        x, y = next(cells)
        sheet.sprite(name, x, y, CELL, CELL)
        return x, y

    f = Face(sheet, *cell("smile")); f.eyes(); f.smile()
    f = Face(sheet, *cell("happy")); f.eyes(); f.grin()
    f = Face(sheet, *cell("sad")); f.eyes(); f.put(ring_arc(16, 28, 7, 1.8, 205, 335), 6, 18, 26, 26, DARK)
    f = Face(sheet, *cell("angry"), skin=(255, 140, 70, 255)); f.eyes()
    f.put(segment(8, 7, 14, 9.5, 1.8), 6, 5, 16, 12, DARK); f.put(segment(24, 7, 18, 9.5, 1.8), 16, 5, 26, 12, DARK)
    f.put(segment(11, 23, 21, 23, 1.8), 9, 21, 23, 25, DARK)
    f = Face(sheet, *cell("wink")); f.put(ellipse(11, 12.5, 2.0, 3.0), 8, 8, 14, 17, DARK)
    f.put(ring_arc(21, 11, 3, 1.5, 20, 160), 17, 10, 25, 16, DARK); f.smile()
    f = Face(sheet, *cell("cool")); f.smile(6.5)
    for ex in (10.5, 21.5):
        f.put(lambda x, y, ex=ex: abs(x - ex) <= 4.6 and 9 <= y <= 15 and (y <= 12 or abs(x - ex) <= 4.6 - (y - 12) * 0.8), ex - 5, 8, ex + 5, 16, (20, 20, 30, 255))
    f.put(segment(14, 10, 18, 10, 1.4), 13, 9, 19, 11, (20, 20, 30, 255))
    f = Face(sheet, *cell("cry")); f.eyes(0.15); f.put(ring_arc(16, 28, 6, 1.8, 205, 335), 6, 18, 26, 26, DARK)
    for tx in (9.5, 22.5):
        f.put(lambda x, y, tx=tx: abs(x - tx) <= 1.6 and 15 <= y <= 26, tx - 2, 14, tx + 2, 27, BLUE)
    f = Face(sheet, *cell("love")); f.smile()
    for ex in (11, 21):
        f.put(heart(ex, 12.5, 4.2), ex - 5, 7, ex + 5, 18, RED)

    # animated faces: e1 blinks, e2 laughs and bounces, e3 blows a growing heart, e4 sweats a falling drop
    for i, o in enumerate((1.0, 0.5, 0.1, 0.5)):
        f = Face(sheet, *cell("e1_%02d" % i)); f.eyes(o); f.smile()
    for i, (dy, o) in enumerate(((0, 1.0), (-1.5, 0.6), (0, 1.0), (1.0, 0.4))):
        x, y = cell("e2_%02d" % i)
        f = Face(sheet, x, y, dy=dy); f.put(ring_arc(11, 13, 3, 1.6, 200, 340), 7, 8, 15, 14, DARK)
        f.put(ring_arc(21, 13, 3, 1.6, 200, 340), 17, 8, 25, 14, DARK); f.grin(o)
    for i, r in enumerate((3.0, 4.5, 6.0)):
        f = Face(sheet, *cell("e3_%02d" % i)); f.eyes(); f.put(ellipse(16, 22, 2.2, 2.5), 13, 19, 19, 25, DARK)
        f.put(heart(25, 22, r), 25 - r - 1, 22 - r - 1, 32, 30, (240, 60, 110, 255))
    for i, dy in enumerate((0, 3, 6, 9)):
        f = Face(sheet, *cell("e4_%02d" % i)); f.eyes(); f.put(segment(12, 22, 20, 22, 1.8), 10, 20, 22, 24, DARK)
        f.put(lambda x, y, dy=dy: ((x - 25) / 2.2) ** 2 + ((y - 9 - dy) / 3.0) ** 2 <= 1 or (abs(x - 25) < 1.2 * (1 - (9 + dy - y) / 3.5) and 5.5 + dy <= y <= 9 + dy), 21, 4 + dy, 29, 13 + dy, BLUE)
    return sheet


def draw_notice():
    sheet = Sheet(96, 40)
    # gift box 40 x 40
    box = lambda x, y: 4 <= x <= 36 and 15 <= y <= 37
    sheet.fill(box, (4, 15, 36, 37), (200, 40, 60, 255))
    sheet.fill(lambda x, y: 2 <= x <= 38 and 10 <= y <= 17, (2, 10, 38, 17), (230, 60, 80, 255))
    sheet.fill(lambda x, y: 17 <= x <= 23 and 10 <= y <= 37, (17, 10, 23, 37), (255, 214, 70, 255))
    sheet.fill(lambda x, y: ((x - 14) / 6) ** 2 + ((y - 7) / 3.5) ** 2 <= 1 or ((x - 26) / 6) ** 2 + ((y - 7) / 3.5) ** 2 <= 1, (7, 2, 33, 12), (255, 214, 70, 255))
    sheet.sprite("gift", 0, 0, 40, 40)
    # coin 32 x 32
    sheet.fill(disc(56, 20, 15), (40, 4, 72, 36), (205, 140, 20, 255))
    sheet.fill(disc(56, 20, 12.5), (40, 4, 72, 36), (255, 206, 60, 255))
    sheet.fill(lambda x, y: abs(x - 56) <= 1.6 and 12 <= y <= 28 or abs(y - 20) <= 1.4 and 51 <= x <= 61, (50, 10, 62, 30), (205, 140, 20, 255))
    sheet.sprite("coin", 40, 4, 32, 32)
    # the strike-through bar: plain white
    sheet.fill(lambda x, y: True, (76, 0, 83.99, 3.99), WHITE)
    sheet.sprite("line_common_white", 76, 0, 8, 4)
    return sheet


draw_faces().save(os.path.join(BUNDLES, "chatface", "chatface_atlas"), "chatface")
draw_notice().save(os.path.join(BUNDLES, "notice", "notice_atlas"), "notice")
