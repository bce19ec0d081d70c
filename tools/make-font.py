#!/usr/bin/python3
"""Build the game's UI font subsets from Debian's Noto Sans CJK collection.

Kept characters: printable ASCII, common CJK punctuation, full-width digits,
every character >= U+0080 that appears in any *.cs file under src/, and every
character listed in tools/font-extra-chars.txt.

The CFF outlines of the source are converted to quadratic TrueType (glyf)
outlines, because the game rasterises fonts with stb_truetype (via raylib).

Run from the repository root:   /usr/bin/python3 tools/make-font.py
Needs: fonts-noto-cjk, python3-fonttools (tools/install-asset-tools.sh).
"""
import os
import sys
import tempfile
import unicodedata

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SRC_DIR = os.path.join(ROOT, "src")
EXTRA = os.path.join(ROOT, "tools", "font-extra-chars.txt")
OUT_DIR = os.path.join(ROOT, "src", "Xiangqi.Game", "Assets", "Fonts")
NOTO_DIR = "/usr/share/fonts/opentype/noto"
COPYRIGHT_FILE = "/usr/share/doc/fonts-noto-cjk/copyright"

# (source collection, PostScript name of the face to take, output file)
FACES = [
    ("NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular", "NotoSansSC-Subset.ttf"),
    ("NotoSansCJK-Bold.ttc", "NotoSansCJKsc-Bold", "NotoSansSC-Bold-Subset.ttf"),
]

PUNCTUATION = "，。！？：；、“”‘’（）《》〈〉【】「」『』—…·＋－×÷～　％￥"
FULLWIDTH_DIGITS = "".join(chr(0xFF10 + i) for i in range(10))

# Maximum error (font units, 1000 per em) when turning cubic curves into
# quadratic ones. 1 unit is far below a pixel at any size the game uses.
CU2QU_MAX_ERR = 1.0


def collect_chars():
    chars = set(chr(c) for c in range(0x20, 0x7F))
    chars.update(PUNCTUATION)
    chars.update(FULLWIDTH_DIGITS)
    for dirpath, dirnames, filenames in os.walk(SRC_DIR):
        dirnames[:] = [d for d in dirnames if d not in ("bin", "obj")]
        for name in filenames:
            if name.endswith(".cs"):
                with open(os.path.join(dirpath, name), encoding="utf-8-sig", errors="replace") as f:
                    chars.update(ch for ch in f.read() if ord(ch) >= 0x80)
    with open(EXTRA, encoding="utf-8") as f:
        for line in f:
            if not line.lstrip().startswith("#"):
                chars.update(ch for ch in line if not ch.isspace())
    # Control and formatting characters (BOM, zero-width marks, ...) have no glyph.
    return sorted(ch for ch in chars
                  if unicodedata.category(ch) not in ("Cc", "Cf", "Cs", "Co", "Cn") and ch != "\ufffd"
                  or ch == " ")


def face_index(ttc_path, ps_name):
    coll = TTCollection(ttc_path, lazy=True)
    for i, font in enumerate(coll.fonts):
        if font["name"].getDebugName(6) == ps_name:
            return i
    sys.exit(f"face {ps_name} not found in {ttc_path}")


def cff_to_glyf(font):
    """Replace the CFF table with quadratic glyf outlines (the otf->ttf way)."""
    glyph_order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in glyph_order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, CU2QU_MAX_ERR, reverse_direction=True))
        glyphs[name] = pen.glyph()

    font["loca"] = newTable("loca")
    glyf = font["glyf"] = newTable("glyf")
    glyf.glyphOrder = glyph_order
    glyf.glyphs = glyphs
    del font["CFF "]
    if "VORG" in font:
        del font["VORG"]
    glyf.compile(font)  # computes bounding boxes

    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    for attr, value in (("maxZones", 1), ("maxTwilightPoints", 0), ("maxStorage", 0),
                        ("maxFunctionDefs", 0), ("maxInstructionDefs", 0),
                        ("maxStackElements", 0), ("maxSizeOfInstructions", 0),
                        ("maxComponentElements", max(
                            (len(g.components) for g in glyphs.values() if hasattr(g, "components")),
                            default=0))):
        setattr(maxp, attr, value)
    font["head"].glyphDataFormat = 0
    post = font["post"]
    post.formatType = 2.0
    post.extraNames = []
    post.mapping = {}
    post.glyphOrder = glyph_order
    font.sfntVersion = "\x00\x01\x00\x00"


def build(ttc_name, ps_name, out_name, chars):
    ttc_path = os.path.join(NOTO_DIR, ttc_name)
    index = face_index(ttc_path, ps_name)
    src = TTCollection(ttc_path, lazy=True).fonts[index]
    src_cmap = src.getBestCmap()
    missing_in_source = [ch for ch in chars if ord(ch) not in src_cmap]
    wanted = [ch for ch in chars if ord(ch) in src_cmap]

    with tempfile.TemporaryDirectory() as tmp:
        text_file = os.path.join(tmp, "chars.txt")
        with open(text_file, "w", encoding="utf-8") as f:
            f.write("".join(wanted))
        subset_path = os.path.join(tmp, "subset.otf")
        # Same as running the pyftsubset command.
        subset.main([
            ttc_path, f"--font-number={index}", f"--text-file={text_file}",
            f"--output-file={subset_path}",
            "--layout-features=", "--no-layout-closure", "--no-hinting", "--desubroutinize",
            "--drop-tables+=BASE,GSUB,GPOS,GDEF,JSTF,VORG,vhea,vmtx,DSIG",
            "--name-IDs=0,1,2,3,4,5,6,13,14", "--name-languages=*", "--notdef-outline",
            "--recalc-bounds",
        ])
        font = TTFont(subset_path, recalcTimestamp=False)  # keep the source date: same bytes each run
        cff_to_glyf(font)
        out_path = os.path.join(OUT_DIR, out_name)
        font.save(out_path, reorderTables=True)

    # Verify: TrueType outlines and every wanted character in the cmap.
    check = TTFont(out_path)
    if "glyf" not in check or "CFF " in check:
        sys.exit(f"{out_name}: no glyf table")
    cmap = check.getBestCmap()
    lost = [ch for ch in wanted if ord(ch) not in cmap]
    if lost:
        sys.exit(f"{out_name}: characters missing from cmap: {''.join(lost)!r}")
    glyph_count = len(check.getGlyphOrder())
    size_kb = os.path.getsize(out_path) / 1024
    print(f"{out_name}: {len(wanted)} characters, {glyph_count} glyphs, {size_kb:.0f} KB")
    if missing_in_source:
        print(f"  warning: not in the source font, skipped: "
              f"{' '.join('U+%04X' % ord(c) for c in missing_in_source)}")
    return src


def write_licence(src_font):
    """OFL text as shipped in Debian's copyright file, plus the font's own notice."""
    # The stand-alone "License: SIL-1.1" paragraph: the header line followed by
    # indented lines (a lone " ." is an empty line).
    lines, inside = [], False
    with open(COPYRIGHT_FILE, encoding="utf-8") as f:
        for line in f:
            if line.startswith("License: SIL-1.1"):
                inside = True
                continue
            if inside:
                if not line.startswith(" "):
                    if lines:
                        break
                    inside = False
                    continue
                text = line[1:].rstrip("\n")
                lines.append("" if text == "." else text)
    if not lines:
        sys.exit("OFL text not found in " + COPYRIGHT_FILE)
    notice = src_font["name"].getDebugName(0)
    header = [
        "The fonts NotoSansSC-Subset.ttf and NotoSansSC-Bold-Subset.ttf in this folder are",
        "subsets of Noto Sans CJK SC (Regular and Bold), converted to TrueType outlines.",
        "",
        f"Copyright: {notice}",
        "Copyright 2010-2012 Google Corporation (as given in Debian's fonts-noto-cjk package).",
        "",
        "This Font Software is licensed under the SIL Open Font License, Version 1.1.",
        "This license is copied below.",
        "",
    ]
    with open(os.path.join(OUT_DIR, "OFL.txt"), "w", encoding="utf-8") as f:
        f.write("\n".join(header + lines).rstrip() + "\n")


def main():
    os.makedirs(OUT_DIR, exist_ok=True)
    chars = collect_chars()
    print(f"characters collected: {len(chars)} "
          f"({sum(1 for c in chars if ord(c) >= 0x2E80)} CJK-range)")
    sources = [build(ttc, ps, out, chars) for ttc, ps, out in FACES]
    write_licence(sources[0])


if __name__ == "__main__":
    main()
