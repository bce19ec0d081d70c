#!/usr/bin/python3
"""Draw the textures of the piece figures: one red and one black texture per figure.

Run from the repository root:   /usr/bin/python3 tools/make-figure-textures.py
Needs: python3-pil, python3-numpy (tools/install-asset-tools.sh).
Output: src/Xiangqi.Game/Assets/Resources/Textures/<name>.png

Every figure texture is a 128 x 128 palette of 4 x 4 cells of 32 px. The figure meshes take
their texture coordinates from one cell per face (Scenes/Figures/MeshBuilder.cs, FigureSlot), so
a red texture and its black counterpart dress the same model: only the colours differ. Cells
carry a little procedural detail (grain, lamellae, mottling) with fixed seeds, so a re-run gives
the same images.
"""
import os

import numpy as np
from PIL import Image

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "src", "Xiangqi.Game", "Assets", "Resources", "Textures")
CELL = 32
COLUMNS = 4

# The cells in FigureSlot order.
SLOTS = ["primary", "primary_dark", "trim", "armour", "skin", "hair", "steel", "wood",
         "cloth", "accent", "face", "pattern", "hide", "hide_dark", "ivory", "bronze"]

# How each cell is drawn on top of its colour.
DETAIL = {
    "primary": "cloth", "primary_dark": "cloth", "cloth": "cloth", "trim": "metal",
    "armour": "lamellae", "steel": "metal", "bronze": "metal", "wood": "grain",
    "hide": "mottle", "hide_dark": "mottle", "pattern": "diamonds", "skin": "plain",
    "face": "plain", "hair": "cloth", "accent": "cloth", "ivory": "plain",
}

COMMON = {
    "skin": (236, 188, 146), "face": (236, 188, 146), "hair": (40, 30, 26),
    "steel": (196, 204, 214), "wood": (132, 84, 46), "ivory": (246, 238, 214),
    "bronze": (196, 142, 62), "trim": (236, 190, 64), "hide": (150, 150, 156),
    "hide_dark": (104, 104, 112),
}

RED = {
    "primary": (206, 40, 32), "primary_dark": (140, 22, 20), "armour": (214, 150, 60),
    "cloth": (246, 214, 150), "accent": (255, 214, 90), "pattern": (206, 40, 32),
}

BLACK = {
    "primary": (44, 62, 104), "primary_dark": (24, 30, 52), "armour": (88, 98, 116),
    "cloth": (150, 170, 196), "accent": (120, 200, 230), "pattern": (44, 62, 104),
    "trim": (180, 190, 206),
}

# Each figure: (red texture, black texture or None, its own colours for red, for black).
FIGURES = [
    ("bing_r", "bing_b", {}, {}),
    ("m_144_r", "m_144_b", {"wood": (150, 96, 52)}, {"wood": (86, 64, 52)}),
    ("renma_r", "renma_b",
     {"hide": (160, 98, 52), "hide_dark": (104, 60, 34)},
     {"hide": (58, 56, 62), "hide_dark": (34, 32, 38)}),
    ("ma_r", "ma_b",
     {"hide": (160, 98, 52), "hide_dark": (104, 60, 34)},
     {"hide": (58, 56, 62), "hide_dark": (34, 32, 38)}),
    ("pao_r", "pao_b", {"bronze": (206, 150, 64)}, {"bronze": (92, 98, 108), "wood": (80, 62, 50)}),
    ("shid_r", "shid_b", {"hair": (30, 26, 24)}, {}),
    ("xiang_r", "xiang_b", {"hide": (156, 150, 150)}, {"hide": (112, 112, 124), "hide_dark": (78, 78, 90)}),
    ("shuai", None, {"primary": (220, 34, 28), "armour": (232, 176, 64)}, None),
    # The first emperor of the black side: black robes with gold, his own figure and texture.
    ("qinshihuang", None,
     {"primary": (30, 30, 38), "primary_dark": (14, 14, 18), "armour": (60, 60, 72),
      "cloth": (168, 30, 28), "accent": (236, 190, 64), "pattern": (30, 30, 38)},
     None),
]


def palette(side, extra):
    colours = dict(COMMON)
    colours.update(side)
    colours.update(extra)
    return colours


def cell(kind, colour, rng):
    c = np.array(colour, dtype=np.float32)
    y, x = np.mgrid[0:CELL, 0:CELL].astype(np.float32)
    shade = np.ones((CELL, CELL), dtype=np.float32)
    if kind == "cloth":
        shade += (rng.random((CELL, CELL)) - 0.5) * 0.06
        shade += 0.03 * np.sin(x * 1.6)
    elif kind == "metal":
        shade += 0.12 * (1 - y / CELL) - 0.06
        shade += (rng.random((CELL, CELL)) - 0.5) * 0.05
    elif kind == "lamellae":
        shade -= 0.22 * ((y % 8) < 1.5)
        shade -= 0.12 * (((x + (y // 8) * 4) % 8) < 1.2)
    elif kind == "grain":
        shade += 0.09 * np.sin(y * 0.9 + 2.5 * np.sin(x * 0.2)) + (rng.random((CELL, CELL)) - 0.5) * 0.05
    elif kind == "mottle":
        blobs = rng.random((4, 4))
        blobs = np.kron(blobs, np.ones((CELL // 4, CELL // 4)))
        shade += (blobs - 0.5) * 0.10 + (rng.random((CELL, CELL)) - 0.5) * 0.04
    elif kind == "diamonds":
        d = (np.abs((x % 16) - 8) + np.abs((y % 16) - 8))
        shade += 0.35 * (np.abs(d - 5) < 1.2)
    pixels = np.clip(c[None, None, :] * shade[:, :, None], 0, 255)
    if kind == "diamonds":
        gold = np.array(COMMON["trim"], dtype=np.float32)
        mask = (np.abs(d - 5) < 1.2)[:, :, None]
        pixels = np.where(mask, gold[None, None, :], pixels)
    return pixels.astype(np.uint8)


def texture(colours, seed):
    rng = np.random.default_rng(seed)
    image = np.zeros((CELL * COLUMNS, CELL * COLUMNS, 3), dtype=np.uint8)
    for index, slot in enumerate(SLOTS):
        row, column = divmod(index, COLUMNS)
        image[row * CELL:(row + 1) * CELL, column * CELL:(column + 1) * CELL] = cell(DETAIL[slot], colours[slot], rng)
    return Image.fromarray(image, "RGB")


def main():
    os.makedirs(OUT, exist_ok=True)
    for seed, (red_name, black_name, red_extra, black_extra) in enumerate(FIGURES):
        texture(palette(RED, red_extra), seed).save(os.path.join(OUT, red_name + ".png"), optimize=True)
        print(red_name)
        if black_name is not None:
            texture(palette(BLACK, black_extra), seed).save(os.path.join(OUT, black_name + ".png"), optimize=True)
            print(black_name)


if __name__ == "__main__":
    main()
