"""Writes the textures of the reward effect (bundles/effect/reward/): a golden ring with notches
(so its turning shows), a tileable band of light for the scrolling glow, a soft four-pointed
sparkle for the particles and a coin icon. RGBA PNGs, drawn by formula; run from demo/."""
import math, struct, zlib

def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows += bytes(max(0, min(255, int(round(c * 255)))) for c in (r, g, b, a))
    def chunk(kind, data):
        return struct.pack('>I', len(data)) + kind + data + struct.pack('>I', zlib.crc32(kind + data) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0))
    data += chunk(b'IDAT', zlib.compress(bytes(rows), 9)) + chunk(b'IEND', b'')
    with open(path, 'wb') as f:
        f.write(data)

def smooth(e0, e1, v):
    t = max(0.0, min(1.0, (v - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)

GOLD = (1.0, 0.82, 0.35)

def ring(x, y):
    dx, dy = x - 64, y - 64
    d = math.hypot(dx, dy)
    band = 1 - smooth(4, 9, abs(d - 50))
    angle = math.atan2(dy, dx)
    notches = 0.35 + 0.65 * smooth(0.2, 0.6, math.cos(angle * 8) * 0.5 + 0.5)
    return (*GOLD, band * notches)

def glow(x, y):
    # Slanted streaks that repeat across (it scrolls sideways and tiles), fading out towards the top and bottom.
    u = (x + 0.35 * y) / 128
    streak = (math.sin(u * 2 * math.pi * 2) * 0.5 + 0.5) ** 4
    fade = math.sin(math.pi * y / 128) ** 2
    return (1.0, 0.88, 0.5, fade * (0.12 + 0.8 * streak))

def sparkle(x, y):
    dx, dy = abs(x - 16) / 16, abs(y - 16) / 16
    core = max(0.0, 1 - math.hypot(dx, dy) * 2.2)
    rays = max(0.0, 1 - dx * 12) * max(0.0, 1 - dy) + max(0.0, 1 - dy * 12) * max(0.0, 1 - dx)
    a = min(1.0, core + rays * 0.8)
    return (1.0, 0.95, 0.75, a)

def star(u, v, outer, inner):
    """Coverage of a five-pointed star (point up) at (u up, v right) from its centre."""
    angle = (math.atan2(v, u) + 2 * math.pi) % (2 * math.pi / 5) - math.pi / 5
    # The star's edge between a point (angle 0) and a notch (angle ±36°), as a distance from the centre.
    tip = (outer, 0.0)
    notch = (inner * math.cos(math.pi / 5), inner * math.sin(math.pi / 5))
    # Where the ray at this angle meets the segment from the tip to the notch.
    dx, dy = math.cos(abs(angle)), math.sin(abs(angle))
    ex, ey = notch[0] - tip[0], notch[1] - tip[1]
    den = dx * ey - dy * ex
    s = (tip[0] * ey - tip[1] * ex) / den if den else outer
    d = math.hypot(u, v)
    return 1 - smooth(s - 0.8, s + 0.8, d)

def coin(x, y):
    dx, dy = x - 32, y - 32
    d = math.hypot(dx, dy)
    edge = 1 - smooth(28, 30, d)
    rim = smooth(22, 24, d) * (1 - smooth(26, 28, d))
    # A five-pointed star in the middle.
    inside = star(-dy, dx, 15, 6.5)
    shade = 0.78 + 0.22 * (-dy / 32)
    r, g, b = (c * shade for c in GOLD)
    if rim > 0 or inside > 0:
        k = max(rim, inside)
        r, g, b = r + (1 - r) * k * 0.6, g + (1 - g) * k * 0.6, b + (0.9 - b) * k * 0.6
    return (r, g, b, edge)

png('bundles/effect/reward/ring.png', 128, 128, ring)
png('bundles/effect/reward/glow.png', 128, 128, glow)
png('bundles/effect/reward/sparkle.png', 32, 32, sparkle)
png('bundles/effect/reward/coin.png', 64, 64, coin)
