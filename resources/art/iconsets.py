#!/usr/bin/env python3
"""Packs the hicolor PNGs into the icon files the other desktops want: an .ico for the Windows
executable and an .icns for the macOS bundle. Both containers hold the PNGs as they are.
Usage: iconsets.py HICOLOR_DIR OUT.ico OUT.icns"""
import os
import struct
import sys

NAME = 'com.quillfen.zandova.png'
# .ico: the sizes Explorer and the taskbar pick from (256 is stored as 0 in the directory).
ICO_SIZES = (16, 24, 32, 48, 64, 128, 256)
# .icns: each PNG under the type codes that take its size (1x and the 2x of half the size).
ICNS_TYPES = ((b'icp4', 16), (b'icp5', 32), (b'ic11', 32), (b'icp6', 64), (b'ic12', 64),
              (b'ic07', 128), (b'ic08', 256), (b'ic13', 256), (b'ic09', 512), (b'ic14', 512))


def png(folder, n):
    with open(os.path.join(folder, f'{n}x{n}', 'apps', NAME), 'rb') as f:
        data = f.read()
    if data[:8] != b'\x89PNG\r\n\x1a\n' or struct.unpack('>II', data[16:24]) != (n, n):
        sys.exit(f'{n}x{n}/apps/{NAME} is not a {n}x{n} PNG')
    return data


def ico(folder):
    images = [png(folder, n) for n in ICO_SIZES]
    head = struct.pack('<HHH', 0, 1, len(images))
    offset = len(head) + 16 * len(images)
    entries, body = b'', b''
    for n, data in zip(ICO_SIZES, images):
        side = n % 256  # 256 is written as 0
        entries += struct.pack('<BBBBHHII', side, side, 0, 0, 1, 32, len(data), offset + len(body))
        body += data
    return head + entries + body


def icns(folder):
    body = b''
    for code, n in ICNS_TYPES:
        data = png(folder, n)
        body += code + struct.pack('>I', 8 + len(data)) + data
    return b'icns' + struct.pack('>I', 8 + len(body)) + body


if __name__ == '__main__':
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    with open(sys.argv[2], 'wb') as f:
        f.write(ico(sys.argv[1]))
    with open(sys.argv[3], 'wb') as f:
        f.write(icns(sys.argv[1]))
