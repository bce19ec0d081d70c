#!/usr/bin/env python3
"""Fails unless a PNG screenshot shows a real picture: not blank, not one flat colour.

Uses only the standard library, so CI needs nothing installed for it.
"""
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, width, height, colour_type, depth = 8, b"", 0, 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour_type = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    if depth != 8 or colour_type not in (2, 6):
        raise ValueError(f"unsupported PNG (bit depth {depth}, colour type {colour_type})")
    channels = 3 if colour_type == 2 else 4
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, previous = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            left = line[i - channels] if i >= channels else 0
            up = previous[i]
            upper_left = previous[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + left) & 255
            elif kind == 2:
                line[i] = (line[i] + up) & 255
            elif kind == 3:
                line[i] = (line[i] + (left + up) // 2) & 255
            elif kind == 4:
                p = left + up - upper_left
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - upper_left)
                pred = left if pa <= pb and pa <= pc else up if pb <= pc else upper_left
                line[i] = (line[i] + pred) & 255
        rows.append(line)
        previous = line
    return width, height, channels, rows


def main():
    if len(sys.argv) != 2:
        print("usage: check-screenshot.py FILE.png", file=sys.stderr)
        return 2
    try:
        width, height, channels, rows = read_png(sys.argv[1])
    except (OSError, ValueError, zlib.error) as e:
        print(f"screenshot check: cannot read {sys.argv[1]}: {e}", file=sys.stderr)
        return 1
    colours, total, total_sq, n = set(), 0.0, 0.0, 0
    for y in range(0, height, 4):
        line = rows[y]
        for x in range(0, width, 4):
            r, g, b = line[x * channels:x * channels + 3]
            colours.add((r >> 3, g >> 3, b >> 3))
            lum = 0.299 * r + 0.587 * g + 0.114 * b
            total += lum
            total_sq += lum * lum
            n += 1
    mean = total / n
    spread = (total_sq / n - mean * mean) ** 0.5
    print(f"screenshot {width}x{height}: {len(colours)} colours, mean brightness {mean:.1f}, spread {spread:.1f}")
    if len(colours) < 64 or spread < 10:
        print("screenshot check: the picture is blank or nearly flat", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
