#!/usr/bin/env python3
"""Paints the demo map with the map editor under a virtual screen, as a designer would with the mouse.

Run from the repository root (needs xvfb-run and xdotool):
    python3 demo/design/paint_demo_map.py
It writes demo/package/Map/demo_map.txt and demo_map.txt.markers.json (the package ships them).
"""
import os, subprocess, time

W, H = 60, 40                      # cells; 30 x 20 world units
OUT = "demo/package/Map/demo_map.txt"
# The editor's camera at 1280x720: orthographic, centred on the map (measured on its screenshot).
PX_X, PX_Y = 32.7, 33.6

def screen(c, r):
    """Screen pixel of a cell's centre."""
    x, z = c * 0.5 + 0.25, r * 0.5 + 0.25
    return int(640 + (x - W * 0.25) * PX_X), int(360 - (z - H * 0.25) * PX_Y)

def xdo(*args):
    subprocess.run(["xdotool", *map(str, args)], check=True)
    time.sleep(0.06)

def key(k):
    xdo("key", k)

def stroke(cells, value, brush=1):
    key(str(value))
    for _ in range(brush - 1): key("equal")
    x, y = screen(*cells[0])
    xdo("mousemove", x, y, "mousedown", 1)
    for c in cells[1:]:
        xdo("mousemove", *screen(*c))
    xdo("mouseup", 1)
    for _ in range(brush - 1): key("minus")

def line(a, b):
    return [a, b]

def marker(kind_tabs, id_steps, c, r, turns=0):
    for _ in range(kind_tabs): key("Tab")
    for _ in range(id_steps): key("bracketright")
    xdo("mousemove", *screen(c, r))
    key("m")
    for _ in range(turns): key("e")
    for _ in range(id_steps): key("bracketleft")
    for _ in range(5 - kind_tabs if kind_tabs else 0): key("Tab")

def paint():
    # The outer wall.
    # The outer wall, two cells thick (the brush square grows up and to the right of the cell).
    for a, b in (((0, 0), (W - 2, 0)), ((W - 2, 0), (W - 2, H - 2)), ((W - 2, H - 2), (0, H - 2)), ((0, H - 2), (0, 0))):
        stroke([a, b], 1, brush=2)
    # A house with a door on its south side.
    stroke([(12, 24), (10, 24), (10, 32), (18, 32), (18, 24), (15, 24)], 1)
    # A river that only a steering player crosses, with a bridge.
    stroke([(31, 1), (31, 16)], 2, brush=3)
    stroke([(31, 22), (31, 38)], 2, brush=3)
    # The safety area round the birth point, and a hiding place in the east.
    for r in range(3, 10, 2): stroke([(3, r), (9, r)], 3, brush=2)
    for r in range(28, 35, 2): stroke([(45, r), (52, r)], 4, brush=2)
    # Rocks.
    stroke([(40, 6), (44, 9)], 1, brush=2)
    stroke([(24, 30), (27, 27)], 1, brush=2)
    # Markers: monsters, NPCs, collectables, a transport, the birth point.
    marker(0, 0, 40, 14)           # green slime
    marker(0, 1, 44, 16)           # blue slime
    marker(0, 2, 52, 10, turns=6)  # grey wolf
    marker(0, 3, 54, 20, turns=3)  # wolf king
    marker(1, 0, 8, 14)            # smith
    marker(1, 1, 14, 22)           # village elder
    marker(2, 0, 22, 8)            # herb
    marker(2, 1, 48, 31)           # chest in the hiding place
    marker(3, 0, 56, 36)           # town gate
    marker(4, 0, 6, 6)             # birth point
    xdo("keydown", "ctrl")
    key("s")
    xdo("keyup", "ctrl")
    time.sleep(1)

def main():
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    for f in (OUT, OUT + ".markers.json"):
        if os.path.exists(f): os.remove(f)
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "sh", "-c",
           f"dotnet run --project src/Shell.Desktop -- --map-editor {OUT} --size-cells {W},{H} --frames 7000 "
           f"--screenshot docs/screenshots/map-editor.png & sleep 16; python3 {__file__} --paint; wait"]
    subprocess.run(cmd, check=True)

if __name__ == "__main__":
    import sys
    if "--paint" in sys.argv: paint()
    else: main()
