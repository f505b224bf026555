#!/usr/bin/env python3
"""Writes a picture at half its size, each pixel the mean of a 2x2 block: the same filter a GPU uses for a
texture's first mipmap, so the half-size art looks as the full-size art did drawn at half size.
Usage: halve.py FULL.png HALF.png   (8-bit RGB or RGBA PNG, not interlaced; written as RGBA)"""
import sys

from atlas import read_png, write_png


def halve(width, height, rows):
    """RGBA rows at half the size (sides rounded down), each pixel the rounded mean of its 2x2 block."""
    hw, hh = width // 2, height // 2
    out = []
    for y in range(hh):
        a, b, r = rows[2 * y], rows[2 * y + 1], bytearray(hw * 4)
        for x in range(hw):
            i = 8 * x
            for c in range(4):
                r[4 * x + c] = (a[i + c] + a[i + 4 + c] + b[i + c] + b[i + 4 + c] + 2) >> 2
        out.append(r)
    return hw, hh, out


if __name__ == '__main__':
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    width, height, rows = read_png(sys.argv[1])
    write_png(sys.argv[2], *halve(width, height, rows))
