#!/usr/bin/env python3
"""Draws the demo's first-screen pictures and the screens' frame (no image library needed): python3 demo/art/draw_art.py"""
import math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))

def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def background():
    w, h = 1280, 720
    px = bytearray(w * h * 4)
    for y in range(h):
        for x in range(w):
            t = y / h
            r, g, b = int(30 + 60 * t), int(40 + 90 * t), int(110 + 60 * (1 - t))
            # distant hills, then a nearer ridge
            far = 430 + 40 * math.sin(x / 140.0) + 20 * math.sin(x / 53.0)
            near = 520 + 30 * math.sin(x / 90.0 + 1.3) + 12 * math.sin(x / 31.0)
            if y > far: r, g, b = 46, 86, 70
            if y > near: r, g, b = 34, 64, 44
            # a pale moon
            if (x - 1030) ** 2 + (y - 130) ** 2 < 55 ** 2: r, g, b = 235, 230, 200
            # stars
            if y < 360 and ((x * 73856093) ^ (y * 19349663)) % 1499 == 0: r, g, b = 250, 250, 255
            i = (y * w + x) * 4
            px[i:i + 4] = bytes((r, g, b, 255))
    png(os.path.join(HERE, "firstscreen", "bg.png"), w, h, px)

def atlas():
    w, h = 384, 128
    px = bytearray(w * h * 4)
    def put(x, y, c):
        i = (y * w + x) * 4
        px[i:i + 4] = bytes(c)
    for y in range(h):
        for x in range(w):
            cell, lx, ly = x // 128, x % 128 - 64, y - 64
            c = (0, 0, 0, 0)
            if cell == 0:  # sword: blade, guard, grip
                if abs(lx + ly) < 7 and -50 < lx < 30: c = (210, 220, 235, 255)
                if abs(lx - ly) < 5 and abs(lx + ly - 2 * 30 + 60) < 40 and 20 < lx < 44: c = (200, 160, 40, 255)
                if abs(lx + ly) < 5 and 30 <= lx < 52: c = (120, 70, 30, 255)
            elif cell == 1:  # shield
                inside = abs(lx) < 46 - max(0, ly) * 0.55 and -50 < ly < 56
                if inside: c = (170, 40, 40, 255) if abs(lx) > 8 and abs(ly) > 8 else (230, 200, 80, 255)
            else:  # potion
                if lx * lx + (ly - 14) ** 2 < 38 ** 2: c = (190, 45, 55, 255) if ly > 0 else (235, 115, 115, 255)
                if abs(lx) < 10 and -46 < ly < -20: c = (200, 200, 210, 255)
                if abs(lx) < 13 and -54 < ly <= -46: c = (140, 90, 50, 255)
            put(x, y, c)
    png(os.path.join(HERE, "common", "icons.png"), w, h, px)

def frame():
    """The screens' frames, two 32x32 cells with rounded corners, tinted by each image's colour and sliced with an
    8-pixel border: a panel (a light rim round a face of half the tint) and a box for fields and buttons (a face of
    the full tint in a darker rim)."""
    cell, w, h = 32, 64, 32
    px = bytearray(w * h * 4)
    r = 7.0
    for y in range(h):
        for x in range(w):
            lx = x % cell
            # distance outside the rounded square inset by the corner radius
            cx = min(max(lx + 0.5, r), cell - r)
            cy = min(max(y + 0.5, r), cell - r)
            d = math.hypot(lx + 0.5 - cx, y + 0.5 - cy)
            a = max(0.0, min(1.0, r - d + 0.5))
            rim = d > r - 2.5
            if x < cell: v = 255 if rim else 128
            else: v = 150 if rim else 255
            i = (y * w + x) * 4
            px[i:i + 4] = bytes((v, v, v, int(255 * a)))
    os.makedirs(os.path.join(HERE, "screens"), exist_ok=True)
    png(os.path.join(HERE, "screens", "frame.png"), w, h, px)

def portrait():
    """The stand-in portrait of a player whose own picture has not come (yet): a head and shoulders on a warm
    ground, 64x64; the chat and the bag draw it round."""
    w = h = 64
    px = bytearray(w * h * 4)
    for y in range(h):
        for x in range(w):
            r, g, b = 200 - y, 150 - y // 2, 90
            head = (x - 32) ** 2 + (y - 25) ** 2 < 12 ** 2
            body = y > 40 and (x - 32) ** 2 / 26.0 ** 2 + (y - 66) ** 2 / 26.0 ** 2 < 1
            if head or body: r, g, b = 58, 72, 96
            i = (y * w + x) * 4
            px[i:i + 4] = bytes((r, g, b, 255))
    png(os.path.join(HERE, "screens", "standin.png"), w, h, px)

if __name__ == "__main__":
    background()
    frame()
    atlas()
    portrait()
