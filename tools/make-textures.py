#!/usr/bin/python3
"""Draw the game's textures: board, piece faces, piece side, markers, table, spark.

Run from the repository root:   /usr/bin/python3 tools/make-textures.py
Needs: python3-pil, python3-numpy, fonts-noto-cjk (tools/install-asset-tools.sh).
Output: src/Xiangqi.Game/Assets/Resources/Textures/*.png
Everything is procedural with fixed seeds, so a re-run gives the same images.
"""
import math
import os
import sys

import numpy as np
from PIL import Image, ImageChops, ImageDraw, ImageFilter, ImageFont

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "src", "Xiangqi.Game", "Assets", "Resources", "Textures")
NOTO = "/usr/share/fonts/opentype/noto"

# ----------------------------------------------------------------------------
# Fonts (the full Noto CJK collections; glyphs are rasterised into the images)


def cjk_font(size, serif=True, bold=True):
    """Simplified Chinese face of Noto Serif/Sans CJK, found by name in the collection."""
    family = ("NotoSerifCJK" if serif else "NotoSansCJK")
    weight = "Bold" if bold else "Regular"
    path = os.path.join(NOTO, f"{family}-{weight}.ttc")
    if not os.path.exists(path):
        if serif:
            return cjk_font(size, serif=False, bold=bold)
        sys.exit(f"missing {path}: run tools/install-asset-tools.sh")
    wanted = ("Noto Serif CJK SC" if serif else "Noto Sans CJK SC")
    for index in range(16):
        try:
            font = ImageFont.truetype(path, size, index=index)
        except OSError:
            break
        if font.getname()[0] == wanted:
            return font
    sys.exit(f"{wanted} not found in {path}")


# ----------------------------------------------------------------------------
# Noise helpers (numpy, seeded, optionally periodic so textures tile)


def value_noise(w, h, cells_x, cells_y, rng):
    """Smooth value noise in [0,1], periodic over the w x h image."""
    grid = rng.random((cells_y, cells_x))
    xs = np.arange(w) * cells_x / w
    ys = np.arange(h) * cells_y / h
    x0 = np.floor(xs).astype(int)
    y0 = np.floor(ys).astype(int)
    fx = xs - x0
    fy = ys - y0
    fx = fx * fx * (3 - 2 * fx)
    fy = fy * fy * (3 - 2 * fy)
    x1 = (x0 + 1) % cells_x
    y1 = (y0 + 1) % cells_y
    x0 %= cells_x
    y0 %= cells_y
    a = grid[np.ix_(y0, x0)]
    b = grid[np.ix_(y0, x1)]
    c = grid[np.ix_(y1, x0)]
    d = grid[np.ix_(y1, x1)]
    top = a + (b - a) * fx[None, :]
    bottom = c + (d - c) * fx[None, :]
    return top + (bottom - top) * fy[:, None]


def fractal(w, h, cells_x, cells_y, rng, octaves=4, falloff=0.5):
    total = np.zeros((h, w))
    amp, norm = 1.0, 0.0
    for _ in range(octaves):
        total += amp * value_noise(w, h, cells_x, cells_y, rng)
        norm += amp
        amp *= falloff
        cells_x *= 2
        cells_y *= 2
    return total / norm


def lerp_colour(c0, c1, t):
    c0 = np.array(c0, dtype=float)
    c1 = np.array(c1, dtype=float)
    return c0 + (c1 - c0) * t[..., None]


def wood(w, h, rng, light, dark, rings=30.0, warp=2.5, fibre=0.10, ring_strength=0.55,
         fibre_cells=160, periodic=False):
    """Planed wood, grain running along y. Returns a float RGB array (h, w, 3).

    rings: growth lines across the width; warp: how far (in ring widths) they
    wander; fibre: strength of the fine streaks; periodic: tiles seamlessly.
    """
    if periodic:
        rings = float(round(rings))
    xs = np.arange(w)[None, :] / w
    # Slow meander of the lines, mostly changing along the grain.
    meander = fractal(w, h, 3, 2, rng, octaves=3) - 0.5
    wobble = fractal(w, h, 6, 10, rng, octaves=2) - 0.5
    phase = xs * rings + warp * meander * 2 + 0.18 * wobble
    s = 0.5 + 0.5 * np.sin(2 * np.pi * phase)
    late = s ** 10          # thin dark late-wood lines
    soft = s ** 2           # wider, softer bands around them
    # Fine fibres: noise stretched strongly along the grain.
    fib = fractal(w, h, fibre_cells, max(2, h // 160), rng, octaves=2)
    fib = (fib - fib.mean()) / (fib.std() + 1e-9)
    tone = fractal(w, h, 2, 3, rng, octaves=2) - 0.5
    t = ring_strength * (0.65 * late + 0.35 * soft) + fibre * fib + 0.45 * tone + 0.15
    t = np.clip(t, 0, 1)
    return lerp_colour(light, dark, t)


def to_image(rgb, alpha=None):
    rgb = np.clip(rgb, 0, 255).astype(np.uint8)
    if alpha is None:
        return Image.fromarray(rgb, "RGB")
    a = np.clip(alpha * 255.0, 0, 255).astype(np.uint8)
    return Image.fromarray(np.dstack([rgb, a]), "RGBA")


def ink(base, mask, colour, opacity=1.0):
    """Lay a single-colour ink through an 'L' mask onto an RGB(A) image."""
    layer = Image.new(base.mode, base.size, colour + ((255,) if base.mode == "RGBA" else ()))
    if opacity < 1.0:
        mask = mask.point(lambda v: int(v * opacity + 0.5))
    base.paste(layer, (0, 0), mask)
    return base


def save(img, name):
    path = os.path.join(OUT, name)
    img.save(path, optimize=True)
    print(f"{name:22s} {img.size[0]}x{img.size[1]} {os.path.getsize(path) / 1024:7.1f} KB")


# ----------------------------------------------------------------------------
# Board

# Board-local geometry (units): intersection (row i, column j) at (69.9 j, -71.8 i).
COL_STEP, ROW_STEP = 69.9, 71.8
LEFT, RIGHT, TOP, BOTTOM = -60.0, 619.2, 60.0, -706.2
BOARD_W = 1024
PPU = BOARD_W / (RIGHT - LEFT)                      # pixels per unit
BOARD_H = round(BOARD_W * (TOP - BOTTOM) / (RIGHT - LEFT))

INK = (48, 26, 12)


def board_px(x, y, scale):
    """Board-local (x, y) to pixel coordinates at the given oversampling."""
    return ((x - LEFT) * PPU * scale, (TOP - y) * PPU * scale)


def point_px(i, j, scale):
    return board_px(COL_STEP * j, -ROW_STEP * i, scale)


def make_board(name="board.png", black_player=False):
    """The board's picture. For the black player's view (black_player) the wood and the lines are the
    same, and the river words and file numbers are turned to read upright from black's side."""
    rng = np.random.default_rng(1001)
    w, h = BOARD_W, BOARD_H
    rgb = wood(w, h, rng, light=(236, 196, 136), dark=(190, 134, 76),
               rings=24.0, warp=2.4, fibre=0.06, ring_strength=0.36, fibre_cells=220)
    # Soft sheen across the middle and darker edges, as on a lacquered board.
    yy, xx = np.mgrid[0:h, 0:w]
    nx = (xx - w / 2) / (w / 2)
    ny = (yy - h / 2) / (h / 2)
    vignette = 1.0 - 0.10 * (np.maximum(np.abs(nx), np.abs(ny)) ** 4) - 0.05 * (nx ** 2 + ny ** 2)
    sheen = 1.0 + 0.05 * np.exp(-((nx + 0.25) ** 2 + (ny + 0.3) ** 2) / 0.5)
    rgb = rgb * (vignette * sheen)[..., None]
    # A thin bevel at the very edge of the board.
    edge = np.minimum(np.minimum(xx, w - 1 - xx), np.minimum(yy, h - 1 - yy))
    bevel = np.clip(edge / 6.0, 0, 1)
    rgb = rgb * (0.72 + 0.28 * bevel)[..., None]
    board = to_image(rgb)

    s = 2  # draw lines at 2x, then downsample: anti-aliased
    big = (w * s, h * s)
    lines = Image.new("L", big, 0)
    d = ImageDraw.Draw(lines)
    grid_w = round(2.0 * PPU * s)

    def seg(p, q, width=grid_w):
        d.line([p, q], fill=255, width=width)
        r = width / 2.0
        for (x, y) in (p, q):  # square-ish joins at the ends
            d.rectangle([x - r, y - r, x + r - 1, y + r - 1], fill=255)

    for i in range(10):
        seg(point_px(i, 0, s), point_px(i, 8, s))
    for j in range(9):
        if j in (0, 8):
            seg(point_px(0, j, s), point_px(9, j, s))
        else:
            seg(point_px(0, j, s), point_px(4, j, s))
            seg(point_px(5, j, s), point_px(9, j, s))
    for top in (0, 7):
        seg(point_px(top, 3, s), point_px(top + 2, 5, s))
        seg(point_px(top, 5, s), point_px(top + 2, 3, s))

    # Corner marks at the cannon and soldier start points.
    gap, arm = 5.5, 13.0
    mark_w = round(1.6 * PPU * s)
    marks = [(2, 1), (2, 7), (7, 1), (7, 7)] + [(r, c) for r in (3, 6) for c in (0, 2, 4, 6, 8)]
    for (i, j) in marks:
        cx, cy = COL_STEP * j, -ROW_STEP * i
        for dx in (-1, 1):
            if (j == 0 and dx < 0) or (j == 8 and dx > 0):
                continue
            for dy in (-1, 1):
                corner = board_px(cx + dx * gap, cy + dy * gap, s)
                seg(corner, board_px(cx + dx * (gap + arm), cy + dy * gap, s), mark_w)
                seg(corner, board_px(cx + dx * gap, cy + dy * (gap + arm), s), mark_w)

    # Outer frame: a heavy line just outside the grid, and a hairline outside it.
    for off, width in ((9.0, 4.6), (15.0, 1.3)):
        x0, y0 = board_px(-off, off, s)
        x1, y1 = board_px(COL_STEP * 8 + off, -ROW_STEP * 9 - off, s)
        d.rectangle([x0, y0, x1, y1], outline=255, width=round(width * PPU * s))

    lines = lines.resize((w, h), Image.LANCZOS)
    # Slightly blurred and offset copy: lines look lightly burnt into the wood.
    burn = lines.filter(ImageFilter.GaussianBlur(1.6))
    board = ink(board, burn, (120, 70, 30), 0.35)
    board = ink(board, lines, INK, 0.92)

    # River words, centred in the band between rows 4 and 5.
    text = Image.new("L", big, 0)
    td = ImageDraw.Draw(text)
    size_units = 50.0
    font = cjk_font(round(size_units * PPU * s), serif=True, bold=True)
    river_y = -ROW_STEP * 4.5
    for ch, col in (("楚", 1.45), ("河", 2.75), ("汉", 5.25), ("界", 6.55)):
        x, y = board_px(COL_STEP * col, river_y, s)
        left, top, right, bottom = td.textbbox((0, 0), ch, font=font)
        td.text((x - (left + right) / 2, y - (top + bottom) / 2), ch, font=font, fill=255)
    if black_player:
        # The river band is centred on the board: turned about the centre it reads from the other side.
        text = text.rotate(180)
    text = text.resize((w, h), Image.LANCZOS)
    board = ink(board, text.filter(ImageFilter.GaussianBlur(2.0)), (150, 95, 45), 0.30)
    board = ink(board, text, (74, 38, 16), 0.80)

    # File numbers in the margins: black's 1..9 at the top, red's 九..一 at the bottom.
    nums = Image.new("L", big, 0)
    nd = ImageDraw.Draw(nums)
    nfont = cjk_font(round(15 * PPU * s), serif=True, bold=True)
    red_digits = "九八七六五四三二一"
    for j in range(9):
        # For black's view the numbers are set where the turn below brings them to their files.
        black_y, red_y, column = (-ROW_STEP * 9 - 46.0, 46.0, 8 - j) if black_player else (46.0, -ROW_STEP * 9 - 46.0, j)
        for label, y in ((str(j + 1), black_y), (red_digits[j], red_y)):
            x, yy = board_px(COL_STEP * column, y, s)
            left, top, right, bottom = nd.textbbox((0, 0), label, font=nfont)
            nd.text((x - (left + right) / 2, yy - (top + bottom) / 2), label, font=nfont, fill=255)
    if black_player:
        nums = nums.rotate(180)
    nums = nums.resize((w, h), Image.LANCZOS)
    board = ink(board, nums, (74, 38, 16), 0.70)
    save(board, name)


# ----------------------------------------------------------------------------
# Pieces

PIECE = 256
BLACK_INK = (28, 24, 22)
RED_INK = (168, 22, 18)
PIECES = [
    ("piece_b_jiang.png", "将", BLACK_INK), ("piece_b_ju.png", "车", BLACK_INK),
    ("piece_b_ma.png", "马", BLACK_INK), ("piece_b_pao.png", "砲", BLACK_INK),
    ("piece_b_shi.png", "士", BLACK_INK), ("piece_b_xiang.png", "象", BLACK_INK),
    ("piece_b_bing.png", "卒", BLACK_INK),
    ("piece_r_shuai.png", "帅", RED_INK), ("piece_r_ju.png", "车", RED_INK),
    ("piece_r_ma.png", "马", RED_INK), ("piece_r_pao.png", "炮", RED_INK),
    ("piece_r_shi.png", "仕", RED_INK), ("piece_r_xiang.png", "相", RED_INK),
    ("piece_r_bing.png", "兵", RED_INK),
]


def circle_mask(size, radius, cx=None, cy=None, scale=4):
    """Anti-aliased filled disc as an 'L' image."""
    cx = size / 2 if cx is None else cx
    cy = size / 2 if cy is None else cy
    big = Image.new("L", (size * scale, size * scale), 0)
    ImageDraw.Draw(big).ellipse([(cx - radius) * scale, (cy - radius) * scale,
                                 (cx + radius) * scale, (cy + radius) * scale], fill=255)
    return big.resize((size, size), Image.LANCZOS)


def ring_mask(size, radius, width, scale=4):
    outer = circle_mask(size, radius + width / 2, scale=scale)
    inner = circle_mask(size, radius - width / 2, scale=scale)
    return ImageChops.subtract(outer, inner)


def piece_face_base(seed):
    """The boxwood disc, shaded, without ring or character (RGB array, alpha mask)."""
    rng = np.random.default_rng(seed)
    n = PIECE
    rgb = wood(n, n, rng, light=(244, 218, 168), dark=(212, 170, 110),
               rings=9.0, warp=1.2, fibre=0.05, ring_strength=0.28, fibre_cells=80)
    yy, xx = np.mgrid[0:n, 0:n]
    c = (n - 1) / 2
    r = np.hypot(xx - c, yy - c) / (n / 2)
    # Light from the upper left; the face is very slightly domed.
    lx, ly = (xx - c) / c, (yy - c) / c
    light = 1.0 + 0.10 * (-(lx + ly) / 2) * np.clip(r, 0, 1)
    dome = 1.04 - 0.14 * r ** 2.2
    rim = np.clip((r - 0.90) / 0.08, 0, 1)      # rounded rim darkens toward the edge
    shade = light * dome * (1 - 0.25 * rim ** 1.5)
    rgb = rgb * shade[..., None]
    return rgb


def make_piece(name, ch, colour, seed):
    n = PIECE
    radius = n / 2 - 2
    face = to_image(piece_face_base(seed)).convert("RGBA")

    # Engraved ring: a dark groove with a light lip on its lower-right side.
    ring_r, ring_w = radius * 0.81, 5.5
    groove = ring_mask(n, ring_r, ring_w)
    lip = ImageChops.offset(ring_mask(n, ring_r, ring_w * 0.6), 1, 1)
    face = ink(face, lip, (255, 240, 210), 0.55)
    face = ink(face, groove.filter(ImageFilter.GaussianBlur(0.6)), colour, 0.9)

    # Character, carved: a soft light edge below-right, a darker inner shadow.
    s = 2
    font = cjk_font(int(128 * s), serif=True, bold=True)
    big = Image.new("L", (n * s, n * s), 0)
    d = ImageDraw.Draw(big)
    left, top, right, bottom = d.textbbox((0, 0), ch, font=font)
    d.text((n * s / 2 - (left + right) / 2, n * s / 2 - (top + bottom) / 2 + 1 * s), ch,
           font=font, fill=255)
    glyph = big.resize((n, n), Image.LANCZOS)
    highlight = ImageChops.offset(glyph, 1, 2).filter(ImageFilter.GaussianBlur(0.8))
    face = ink(face, highlight, (255, 244, 220), 0.60)
    face = ink(face, glyph, colour, 1.0)
    # Inner shadow at the top-left edge of the strokes (depth of the cut).
    inner = ImageChops.subtract(glyph, ImageChops.offset(glyph, 2, 2))
    dark = tuple(max(0, int(v * 0.45)) for v in colour)
    face = ink(face, inner.filter(ImageFilter.GaussianBlur(0.7)), dark, 0.6)

    face.putalpha(circle_mask(n, radius))
    # Transparent pixels take the rim colour, so filtering shows no dark halo.
    rim_colour = Image.new("RGBA", (n, n), (190, 150, 95, 0))
    out = Image.composite(face, rim_colour, face.getchannel("A").point(lambda v: 255 if v else 0))
    out.putalpha(face.getchannel("A"))
    save(out, name)


def make_piece_side():
    rng = np.random.default_rng(2002)
    n = 64
    rgb = wood(n, n, rng, light=(224, 184, 124), dark=(180, 128, 72),
               rings=6, warp=0.8, fibre=0.08, ring_strength=0.45, fibre_cells=32,
               periodic=True)
    # Grain runs along u (around the disc): rotate so stripes are horizontal.
    save(to_image(np.transpose(rgb, (1, 0, 2))), "piece_side.png")


# ----------------------------------------------------------------------------
# Table: seamless dark walnut planks


def make_table():
    rng = np.random.default_rng(3003)
    n = 512
    planks = 4
    ph = n // planks
    rgb = np.zeros((n, n, 3))
    for p in range(planks):
        light = np.array((92, 58, 36)) * (0.92 + 0.16 * rng.random())
        dark = np.array((46, 26, 16)) * (0.92 + 0.16 * rng.random())
        strip = wood(ph, n, rng, light=tuple(light), dark=tuple(dark),
                     rings=round(7 + 5 * rng.random()), warp=1.5,
                     fibre=0.10, ring_strength=0.55, fibre_cells=64, periodic=True)
        rgb[p * ph:(p + 1) * ph] = np.transpose(strip, (1, 0, 2))
    # Dark seams between planks (at y = 0, 128, ...; y = 0 also closes the tile).
    yy = np.arange(n) % ph
    seam = np.minimum(yy, ph - 1 - yy).astype(float)
    k = 1.0 - 0.55 * np.exp(-(seam ** 2) / 1.5)
    rgb *= k[:, None, None]
    save(to_image(rgb), "table.png")


# ----------------------------------------------------------------------------
# Markers and particles (RGBA, colour everywhere, shape in alpha)


def glow_image(size, colour, alpha):
    a = np.clip(alpha, 0, 1)
    rgb = np.zeros((size, size, 3)) + np.array(colour, dtype=float)
    return to_image(rgb, a)


def radial(size):
    yy, xx = np.mgrid[0:size, 0:size]
    c = (size - 1) / 2
    return np.hypot(xx - c, yy - c)


def make_markers():
    n = 128
    r = radial(n)

    # Selected piece: a broad bright gold ring with a warm glow, whiter at its core, edged outside in
    # dark brown so that it stands out on the light wood at every zoom.
    ring_r = 51.0
    core = np.exp(-((r - ring_r) ** 2) / (2 * 3.4 ** 2))
    glow = np.exp(-((r - ring_r) ** 2) / (2 * 7.5 ** 2))
    edge = np.exp(-((r - (ring_r + 7.5)) ** 2) / (2 * 1.6 ** 2))
    alpha = np.clip(core + 0.55 * glow + 0.8 * edge, 0, 1)
    t = np.clip(core, 0, 1)[..., None]
    e = np.clip(edge - core, 0, 1)[..., None]
    rgb = np.array((255, 190, 40)) * (1 - t) + np.array((255, 246, 190)) * t
    rgb = rgb * (1 - e) + np.array((90, 45, 10)) * e
    a = alpha * np.clip((63.5 - r) / 2.0, 0, 1)
    save(to_image(rgb, a), "marker_select.png")

    # Move target: a green dot, light at its centre, with a dark green rim and a soft glow, large
    # enough to be seen from the farthest view.
    core = np.clip((34.0 - r) / 1.5, 0, 1)
    rim = np.clip((40.0 - r) / 1.5, 0, 1) - core
    glow = np.exp(-(r ** 2) / (2 * 26.0 ** 2))
    alpha = np.clip(0.95 * core + 0.9 * rim + 0.35 * glow, 0, 1) * np.clip((62 - r) / 8, 0, 1)
    t = np.clip((22.0 - r) / 14.0, 0, 1)[..., None]
    rgb = np.array((40, 185, 70)) * (1 - t) + np.array((170, 250, 170)) * t
    rgb = np.where((rim > 0.5)[..., None], np.array((15, 80, 30)), rgb)
    save(to_image(rgb, alpha), "marker_move.png")

    # Capture target: red ring with four corner brackets.
    s = 4
    big = Image.new("L", (n * s, n * s), 0)
    d = ImageDraw.Draw(big)
    rr = 48 * s
    c = n * s / 2
    d.ellipse([c - rr, c - rr, c + rr, c + rr], outline=255, width=4 * s)
    m, arm, bw = 6 * s, 22 * s, 5 * s
    for (x, y, dx, dy) in ((m, m, 1, 1), (n * s - m, m, -1, 1),
                           (m, n * s - m, 1, -1), (n * s - m, n * s - m, -1, -1)):
        x0, x1 = sorted((x, x + dx * arm))
        y0, y1 = sorted((y, y + dy * bw))
        d.rectangle([x0, y0, x1, y1], fill=255)
        x0, x1 = sorted((x, x + dx * bw))
        y0, y1 = sorted((y, y + dy * arm))
        d.rectangle([x0, y0, x1, y1], fill=255)
    shape = big.resize((n, n), Image.LANCZOS)
    glow = shape.filter(ImageFilter.GaussianBlur(3.5))
    a = np.clip(np.asarray(shape) / 255.0 + 0.6 * np.asarray(glow) / 255.0, 0, 1)
    t = (np.asarray(shape) / 255.0)[..., None]
    rgb = np.array((200, 20, 20)) * (1 - t) + np.array((255, 70, 55)) * t
    save(to_image(rgb, a), "marker_capture.png")

    # Last move origin: a blue dashed circle, broad and opaque enough to find at a glance, with a
    # faint fill inside.
    big = Image.new("L", (n * s, n * s), 0)
    d = ImageDraw.Draw(big)
    rr = 46 * s
    dashes = 12
    for k in range(dashes):
        a0 = k * 360.0 / dashes
        d.arc([c - rr, c - rr, c + rr, c + rr], a0, a0 + 360.0 / dashes * 0.62,
              fill=255, width=8 * s)
    shape = big.resize((n, n), Image.LANCZOS)
    glow = shape.filter(ImageFilter.GaussianBlur(3.0))
    a = np.clip(np.asarray(shape) / 255.0 + 0.4 * np.asarray(glow) / 255.0, 0, 1)
    inner = np.exp(-(r ** 2) / (2 * 28.0 ** 2)) * 0.22   # faint fill inside the ring
    a = np.clip(a + inner, 0, 1)
    t = (np.asarray(shape) / 255.0)[..., None]
    rgb = np.array((150, 200, 255)) * (1 - t) + np.array((40, 120, 235)) * t
    save(to_image(rgb, a), "marker_last.png")


def make_spark():
    n = 64
    r = radial(n)
    a = np.exp(-(r ** 2) / (2 * 9.0 ** 2)) * 0.85 + np.exp(-(r ** 2) / (2 * 2.5 ** 2)) * 0.15
    a = np.clip((a - a[0, n // 2]) / (a.max() - a[0, n // 2]), 0, 1)  # zero at the edges
    a[r >= 31.5] = 0
    save(to_image(np.full((n, n, 3), 255.0), a), "vfx_spark.png")


def main():
    os.makedirs(OUT, exist_ok=True)
    print(f"board: {BOARD_W}x{BOARD_H} px, {PPU:.5f} px per unit")
    make_board()
    make_board("board_black.png", black_player=True)
    for k, (name, ch, colour) in enumerate(PIECES):
        make_piece(name, ch, colour, 500 + k)
    make_piece_side()
    make_table()
    make_markers()
    make_spark()


if __name__ == "__main__":
    main()
