#!/usr/bin/env python3
"""Writes a picture at half its size, each pixel the mean of a 2x2 block: the same filter a GPU uses for a
texture's first mipmap, so the half-size art looks as the full-size art did drawn at half size.
Usage: halve.py FULL.png HALF.png   (8-bit RGB or RGBA PNG, not interlaced; standard library only)"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        sys.exit(f'{path}: not a PNG')
    pos, idat = 8, b''
    while pos < len(data):
        length, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b'IHDR':
            w, h, depth, colour, _, _, interlace = struct.unpack('>IIBBBBB', body)
            if depth != 8 or colour not in (2, 6) or interlace:
                sys.exit(f'{path}: only 8-bit RGB or RGBA, not interlaced')
        elif kind == b'IDAT':
            idat += body
    bpp = 3 if colour == 2 else 4
    raw, stride = zlib.decompress(idat), w * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(h):
        kind, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if kind == 1:
                line[x] = (line[x] + a) & 255
            elif kind == 2:
                line[x] = (line[x] + b) & 255
            elif kind == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return w, h, bpp, rows


def write_png(path, w, h, bpp, rows):
    def chunk(kind, body):
        return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body) & 0xffffffff)
    raw = b''.join(b'\0' + bytes(r) for r in rows)
    header = struct.pack('>IIBBBBB', w, h, 8, 2 if bpp == 3 else 6, 0, 0, 0)
    with open(path, 'wb') as f:
        f.write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', header) + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b''))


def halve(w, h, bpp, rows):
    hw, hh = w // 2, h // 2
    out = []
    for y in range(hh):
        a, b, r = rows[2 * y], rows[2 * y + 1], bytearray(hw * bpp)
        for x in range(hw):
            i = 2 * x * bpp
            for c in range(bpp):
                r[x * bpp + c] = (a[i + c] + a[i + bpp + c] + b[i + c] + b[i + bpp + c] + 2) >> 2
        out.append(r)
    return hw, hh, out


if __name__ == '__main__':
    w, h, bpp, rows = read_png(sys.argv[1])
    hw, hh, half = halve(w, h, bpp, rows)
    write_png(sys.argv[2], hw, hh, bpp, half)
