#!/usr/bin/env python3
"""Draws the demo's outside files (no image library needed): python3 demo/art/draw_outside.py

demo/outside/ is published on the content server only (content.json): the client fetches these files while the game
runs. tiles/south/ are the South Meadow's ground and building tiles (32 x 32, drawn point-filtered, one per cell face),
portraits/ the players' portraits (48 x 48) shown on their name boards. It also draws the soft dot the town's sparks
are made of (art/town/sparkdot.png), which ships in the town's bundle."""
import math, os, random

import draw_art  # its PNG writer

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(os.path.dirname(HERE), "outside")


def png(path, w, h, px):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    draw_art.png(path, w, h, px)


def clamp(v):
    return max(0, min(255, int(v)))


def tile(name, seed, base, speckles, pattern=None):
    """A 32 x 32 tile: a base colour with noise, speckles of other colours, and an optional pattern on top."""
    rnd = random.Random(seed)
    n = 32
    px = bytearray(n * n * 4)
    for y in range(n):
        for x in range(n):
            k = rnd.uniform(-14, 14)
            c = [clamp(base[i] + k) for i in range(3)]
            for colour, share in speckles:
                if rnd.random() < share:
                    c = list(colour)
            if pattern:
                c = pattern(x, y, c)
            px[(y * n + x) * 4:(y * n + x) * 4 + 4] = bytes((c[0], c[1], c[2], 255))
    png(os.path.join(OUT, "tiles", "south", name + ".png"), n, n, px)


def furrows(x, y, c):
    return [clamp(v * 0.72) for v in c] if y % 6 in (0, 1) else c


def cobbles(x, y, c):
    edge = (x % 8 == 0) or ((y + (x // 8) * 4) % 8 == 0)
    return [clamp(v * 0.6) for v in c] if edge else c


def planks(x, y, c):
    return [clamp(v * 0.62) for v in c] if x % 8 == 0 or (y % 16 == 0 and (x // 8) % 2 == 0) else c


def thatch(x, y, c):
    return [clamp(v * (0.8 + 0.2 * math.sin(x * 1.3 + y * 0.2))) for v in c]


def tiles():
    meadow = (86, 150, 64)
    flowers = [((235, 225, 90), 0.012), ((240, 240, 240), 0.01), ((200, 90, 160), 0.006)]
    tile("meadow", 1, meadow, flowers)
    tile("meadow2", 2, (80, 142, 58), flowers)
    tile("path", 3, (170, 150, 112), [((130, 112, 86), 0.05)], cobbles)
    tile("path2", 4, (162, 142, 106), [((130, 112, 86), 0.05)], cobbles)
    tile("wheat", 5, (214, 182, 84), [((240, 214, 120), 0.08)], furrows)
    tile("wheat2", 6, (204, 172, 78), [((240, 214, 120), 0.08)], furrows)
    tile("barnwall", 7, (150, 58, 44), [((120, 44, 34), 0.04)], planks)
    tile("thatch", 8, (196, 160, 90), [((150, 118, 60), 0.06)], thatch)


def portraits():
    """Eight faces: skin, hair and a shirt collar on a coloured ground, one per player id (id modulo 8)."""
    skins = [(233, 190, 150), (198, 150, 110), (150, 102, 70), (240, 205, 170)]
    hairs = [(60, 40, 30), (200, 160, 80), (30, 30, 35), (150, 70, 40)]
    grounds = [(70, 110, 170), (150, 80, 90), (80, 140, 100), (170, 140, 60), (110, 90, 160), (70, 150, 160), (170, 100, 160), (120, 120, 120)]
    n = 48
    for i in range(8):
        skin, hair, ground = skins[i % 4], hairs[(i * 3) % 4], grounds[i]
        px = bytearray(n * n * 4)
        for y in range(n):
            for x in range(n):
                dx, dy = x - 24, y - 22
                c, a = ground, 255
                if (x - 24) ** 2 + (y - 60) ** 2 < 26 ** 2:
                    c = tuple(clamp(v * 0.55) for v in ground)  # shoulders
                if dx * dx / 12.0 ** 2 + dy * dy / 14.0 ** 2 < 1:
                    c = skin
                    if y < 14 + (i % 3) or (abs(dx) > 10 and y < 24):
                        c = hair
                    if y in (20, 21) and abs(abs(dx) - 5) < 2:
                        c = (30, 30, 40)  # eyes
                    if y == 29 and abs(dx) < 4:
                        c = (150, 60, 60)  # mouth
                # a rounded frame: outside it the picture is clear
                if (abs(x - 23.5) > 21 or abs(y - 23.5) > 21) and math.hypot(abs(x - 23.5) - 21, abs(y - 23.5) - 21) > 2.5 and (abs(x - 23.5) > 21 and abs(y - 23.5) > 21):
                    a = 0
                px[(y * n + x) * 4:(y * n + x) * 4 + 4] = bytes((c[0], c[1], c[2], a))
        png(os.path.join(OUT, "portraits", "p%d.png" % (i + 1)), n, n, px)


def spark_dot():
    """16 x 16, white, its alpha falling from the middle: each spark of the skill's burst is one."""
    n = 16
    px = bytearray(n * n * 4)
    for y in range(n):
        for x in range(n):
            d = math.hypot(x - 7.5, y - 7.5) / 7.5
            a = clamp(255 * max(0.0, 1 - d) ** 1.6)
            px[(y * n + x) * 4:(y * n + x) * 4 + 4] = bytes((255, 255, 255, a))
    png(os.path.join(HERE, "town", "sparkdot.png"), n, n, px)


if __name__ == "__main__":
    tiles()
    portraits()
    spark_dot()
