#!/usr/bin/env python3
"""Writes the map tiles the second demo content version adds: small deterministic PNG pictures."""
import os, struct, sys, zlib, random

def png(w, h, pixels):
    raw = b"".join(b"\x00" + bytes(pixels[y * w * 3:(y + 1) * w * 3]) for y in range(h))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) + \
        chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")

out = sys.argv[1]
os.makedirs(out, exist_ok=True)
for i in range(60):
    rnd = random.Random(i)
    base = (rnd.randrange(40, 200), rnd.randrange(40, 200), rnd.randrange(40, 200))
    w = h = 64
    px = []
    for y in range(h):
        for x in range(w):
            n = rnd.randrange(-30, 30)
            px += [max(0, min(255, c + n + (x ^ y) % 16)) for c in base]
    with open(os.path.join(out, "tile_%02d.png" % i), "wb") as f:
        f.write(png(w, h, px))
