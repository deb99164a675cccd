#!/usr/bin/env python3
"""Prints, for each screenshot, the share of its pixels taken by its most common colour, and exits 1 when any is
above the limit (25 % unless --limit says otherwise). A screen made of one flat colour reads as unfinished.

usage: bench/colour_share.py [--limit 0.25] FILE.png ...

Reads 8-bit RGB and RGBA PNGs (what the game's screenshots are) with the standard library alone.
"""
import struct
import sys
import zlib
from collections import Counter


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG")
    pos, idat, width, height, channels = 8, [], 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour not in (2, 6) or body[12] != 0:
                raise ValueError(f"{path}: only 8-bit, non-interlaced RGB or RGBA is read")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


def top_share(path):
    width, height, channels, rows = read_png(path)
    counts = Counter()
    for line in rows:
        for x in range(0, width * channels, channels):
            counts[line[x:x + 3]] += 1
    colour, n = counts.most_common(1)[0]
    return n / (width * height), "#" + colour.hex()


def main(argv):
    limit = 0.25
    if len(argv) > 1 and argv[0] == "--limit":
        limit, argv = float(argv[1]), argv[2:]
    if not argv:
        print(__doc__.strip().splitlines()[3], file=sys.stderr)
        return 2
    worst = 0.0
    for path in argv:
        share, colour = top_share(path)
        worst = max(worst, share)
        print(f"{share * 100:5.1f} %  {colour}  {path}")
    return 1 if worst > limit else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
