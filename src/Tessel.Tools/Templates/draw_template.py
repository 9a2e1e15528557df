#!/usr/bin/env python3
"""Draws the pictures of the new-game template (no image library needed): python3 draw_template.py
Then: ./tessel map build game/map-src/world.png game/maps/world.map --res-id 1"""
import os, sys
sys.dont_write_bytecode = True  # no __pycache__ in the demo's art folder: it would become a bundle

HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "game")
# The demo's picture writer (a plain PNG encoder).
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "..", "demo", "art"))
from draw_art import png

def background():
    # A dusk sky over a green field, 640x360 (the screen stretches it to 1280x720).
    w, h = 640, 360
    px = bytearray(w * h * 4)
    for y in range(h):
        for x in range(w):
            t = y / h
            r, g, b = int(40 + 180 * t), int(70 + 60 * t), int(140 - 60 * t)
            if y > 250 + 8 * ((x // 40) % 2): r, g, b = 50, 110, 60
            i = (y * w + x) * 4
            px[i:i + 4] = bytes((r, g, b, 255))
    png(os.path.join(HERE, "art", "screen", "background.png"), w, h, px)

def world():
    # 40x20 cells: white is open ground, black a wall with a gap at the bottom.
    w, h = 40, 20
    px = bytearray(w * h * 4)
    for y in range(h):
        for x in range(w):
            wall = 19 <= x <= 20 and y < 15
            v = 0 if wall else 255
            i = (y * w + x) * 4
            px[i:i + 4] = bytes((v, v, v, 255))
    png(os.path.join(HERE, "map-src", "world.png"), w, h, px)

background()
world()
