#!/usr/bin/env python3
"""Draws town.png, the demo's walkable ground: one pixel per cell, colours as in README.md."""
import struct, zlib, os

# The town is rows 0..64; rows 65..87 are the South Meadow, a region the client fetches after the login (its
# tiles and bundle are only on the content server) and draws when they are there. Between the two runs a stream
# with a drawbridge on the north-south road: the map leaves the bridge open (the game server lets anyone cross),
# the client keeps it shut until the meadow has arrived.
W, H = 96, 88
TOWN_ROWS = 65
WHITE, BLACK, GREEN, BLUE = (255, 255, 255), (0, 0, 0), (0, 255, 0), (0, 0, 255)
GATE, ARENA, BRIDGE = (255, 128, 0), (255, 255, 0), (255, 0, 255)
px = [[WHITE] * W for _ in range(H)]

def rect(x0, y0, x1, y1, c):
    for y in range(y0, y1 + 1):
        for x in range(x0, x1 + 1):
            px[y][x] = c

# Outer wall.
rect(0, 0, W - 1, 0, BLACK); rect(0, H - 1, W - 1, H - 1, BLACK)
rect(0, 0, 0, H - 1, BLACK); rect(W - 1, 0, W - 1, H - 1, BLACK)
# Main road east-west and a north-south road, on into the meadow.
rect(1, 30, W - 2, 32, GREEN); rect(20, 1, 22, 80, GREEN)
# A river from north to south with a stone bridge on the road and a gated bridge in the south.
rect(60, 1, 63, TOWN_ROWS - 3, BLACK)
rect(60, 30, 63, 32, GREEN)
rect(60, 50, 63, 52, GATE)
# Houses west of the river, each with a door on the road side.
for (x0, y0) in [(4, 4), (4, 14), (28, 4), (40, 4), (28, 16), (40, 16), (4, 40), (28, 40), (40, 40)]:
    rect(x0, y0, x0 + 9, y0 + 7, BLACK)
    rect(x0 + 4, y0 + 7 if y0 < 30 else y0, x0 + 5, y0 + 7 if y0 < 30 else y0, WHITE)
# The safe plaza around the crossing.
rect(14, 24, 28, 38, BLUE); rect(20, 30, 22, 32, GREEN)
# The arena east of the river, walled with two openings.
rect(70, 10, 90, 10, BLACK); rect(70, 26, 90, 26, BLACK)
rect(70, 10, 70, 26, BLACK); rect(90, 10, 90, 26, BLACK)
rect(70, 17, 70, 19, WHITE); rect(90, 17, 90, 19, WHITE)
rect(71, 11, 89, 25, ARENA)
# Rocks in the eastern field.
for (x, y) in [(72, 40), (75, 44), (80, 38), (84, 46), (88, 41), (78, 55), (86, 56)]:
    rect(x, y, x + 2, y + 1, BLACK)
# The pond in the plaza, west of the crossing (game/world/Props.lua draws it over these cells).
rect(15, 35, 18, 37, BLACK)

# The stream along the town's south side and its drawbridge (area 3, open in the map).
rect(1, TOWN_ROWS - 2, W - 2, TOWN_ROWS - 1, BLACK)
rect(20, TOWN_ROWS - 2, 22, TOWN_ROWS - 1, BRIDGE)
# The South Meadow: the road runs on south, then east along a lane; two barns, wheat fields (zone 4), rocks.
rect(22, 78, 80, 80, GREEN)
for (x0, y0) in [(30, 68), (50, 69)]:
    rect(x0, y0, x0 + 8, y0 + 5, BLACK)
    rect(x0 + 4, y0 + 5, x0 + 4, y0 + 5, WHITE)
rect(4, 68, 16, 76, BLUE); rect(64, 66, 90, 75, BLUE)
for (x, y) in [(10, 82), (40, 84), (70, 83), (88, 79)]:
    rect(x, y, x + 1, y + 1, BLACK)

def png(path, rows):
    raw = b''.join(b'\x00' + bytes(v for p in row for v in p) for row in rows)
    def chunk(t, d):
        return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', W, H, 8, 2, 0, 0, 0)) \
        + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    open(path, 'wb').write(data)

png(os.path.join(os.path.dirname(os.path.abspath(__file__)), 'town.png'), px)
