#!/usr/bin/env python3
"""Packs the small sprites into one atlas per art size, so a frame draws them from one texture.

  atlas.py names SIZES                    the sprites it packs, one a line
  atlas.py pack SIZES FULL HALF OUT       packs FULL/NAME.png into OUT/full.png and HALF/NAME.png into
                                          OUT/half.png, each described by a .txt beside it

SIZES is art/svg/sizes.txt. Each sprite keeps a border of BORDER pixels copied from its own edge, so
bilinear filtering up to the sprite's edge reads what it read from the sprite's own clamped texture:
without mipmaps, a fragment inside the sprite's rectangle samples at most half a texel past its edge, at
any scale. Both sides of an atlas are powers of two, so every sprite corner's texture coordinate is exact.
python3 stdlib only (its own PNG reader and writer); run by render.sh.
"""
import os
import struct
import sys
import zlib

BORDER = 1
# Full-size pixels (2 per design unit) above which a sprite keeps its own texture: the machine and the
# paylines, which are drawn alone or in strips of their own.
MAX_AREA = 512 * 512
# Kept out whatever their size.
KEEP_OUT = {
    "pattern",   # drawn tiled over the whole screen, first and alone
    "app_icon",  # the window icon, opened by file and never drawn
    # captionless buttons, drawn only in the other languages: the atlas stays as English packs it
    "bt_spin_blank", "bt_spin_blank_on", "bt_betmax_blank", "bt_betmax_blank_on", "bt_betone_blank",
    "bt_betone_blank_on", "bt_leader_blank", "bt_leader_blank_on", "bt_free_blank", "bt_free_blank_on",
}
# Widest texture tried; any GL 3.3 driver takes this.
MAX_SIDE = 4096


def packed_names(sizes_file):
    names = []
    with open(sizes_file) as f:
        for line in f:
            parts = line.split()
            if len(parts) != 3 or "/" in parts[0]:
                continue  # a folder (Ads/NAME) is not a sprite of Images/
            name, w, h = parts[0], int(parts[1]), int(parts[2])
            if name not in KEEP_OUT and w * h <= MAX_AREA:
                names.append(name)
    return sorted(names)


# ---- PNG, 8-bit RGBA or RGB (what rsvg-convert writes), read as RGBA ---------------------------

def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG")
    pos, idat, width = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace != 0:
                raise ValueError(f"{path}: not 8-bit RGBA or RGB without interlacing")
            channels = 4 if colour == 6 else 3
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        row = bytearray(raw[start + 1:start + 1 + stride])
        unfilter(raw[start], row, prev, channels)
        prev = row
        if channels == 3:
            # opaque: the texture of an RGB picture samples alpha as 1
            rgba = bytearray(b"\xff" * (width * 4))
            for c in range(3):
                rgba[c::4] = row[c::3]
            row = rgba
        rows.append(row)
    return width, height, rows


def unfilter(kind, row, prev, bpp):
    n = len(row)
    if kind == 1:
        for i in range(bpp, n):
            row[i] = (row[i] + row[i - bpp]) & 0xFF
    elif kind == 2:
        for i in range(n):
            row[i] = (row[i] + prev[i]) & 0xFF
    elif kind == 3:
        for i in range(n):
            left = row[i - bpp] if i >= bpp else 0
            row[i] = (row[i] + ((left + prev[i]) >> 1)) & 0xFF
    elif kind == 4:
        for i in range(n):
            a = row[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            row[i] = (row[i] + paeth(a, b, c)) & 0xFF
    elif kind != 0:
        raise ValueError(f"unknown PNG filter {kind}")


def paeth(a, b, c):
    p = a + b - c
    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
    if pa <= pb and pa <= pc:
        return a
    return b if pb <= pc else c


def filtered(row, prev):
    """The row under the filter with the smallest sum of magnitudes, of the three cheap to undo: Average and
    Paeth rows would make the file about 2% smaller and take the game's loader half as long again to decode."""
    n = len(row)
    sub = bytearray(row)
    up = bytearray(n)
    for i in range(n):
        x = row[i]
        if i >= 4:
            sub[i] = (x - row[i - 4]) & 0xFF
        up[i] = (x - prev[i]) & 0xFF
    best = None
    for kind, data in enumerate((row, sub, up)):
        cost = sum(v if v < 128 else 256 - v for v in data)
        if best is None or cost < best[0]:
            best = (cost, kind, data)
    return bytes([best[1]]) + bytes(best[2])


def write_png(path, width, height, rows):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    raw, prev = bytearray(), bytearray(width * 4)
    for row in rows:
        raw += filtered(row, prev)
        prev = row
    png = (b"\x89PNG\r\n\x1a\n"
           + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
           + chunk(b"IDAT", zlib.compress(bytes(raw), 9))
           + chunk(b"IEND", b""))
    with open(path, "wb") as f:
        f.write(png)


# ---- packing ---------------------------------------------------------------------------------

def skyline_pack(cells, width):
    """Places (w, h) cells, widest first, each where its top ends lowest (then leftmost)."""
    sky = [(0, 0, width)]  # segments (x, y, w), left to right, covering the width
    places = {}
    for key, (w, h) in sorted(cells.items(), key=lambda kv: (-kv[1][0], -kv[1][1], kv[0])):
        best = None
        for i, (x, _, _) in enumerate(sky):
            if x + w > width:
                break
            # the cell rests on the highest segment it spans
            top, span, j = 0, 0, i
            while span < w:
                top = max(top, sky[j][1])
                span += sky[j][2]
                j += 1
            if best is None or (top + h, x) < (best[0] + h, best[1]):
                best = (top, x)
        if best is None:
            raise ValueError(f"{key} ({w}x{h}) is wider than the atlas")
        y, x = best
        places[key] = (x, y)
        # raise the skyline under the cell
        fresh = []
        for sx, sy, sw in sky:
            if sx + sw <= x or sx >= x + w:
                fresh.append((sx, sy, sw))
                continue
            if sx < x:
                fresh.append((sx, sy, x - sx))
            if sx + sw > x + w:
                fresh.append((x + w, sy, sx + sw - x - w))
        fresh.append((x, y + h, w))
        fresh.sort()
        merged = []
        for seg in fresh:
            if merged and merged[-1][1] == seg[1] and merged[-1][0] + merged[-1][2] == seg[0]:
                merged[-1] = (merged[-1][0], seg[1], merged[-1][2] + seg[2])
            else:
                merged.append(seg)
        sky = merged
    return places


def power_of_two(n):
    return 1 << (n - 1).bit_length()


def smallest_layout(cells):
    """The packing, over every power-of-two width, that needs the smallest power-of-two texture (then the squarest)."""
    best = None
    width = power_of_two(max(w for w, _ in cells.values()))
    while width <= MAX_SIDE:
        places = skyline_pack(cells, width)
        height = power_of_two(max(y + cells[n][1] for n, (_, y) in places.items()))
        key = (width * height, max(width, height))
        if height <= MAX_SIDE and (best is None or key < best[0]):
            best = (key, width, height, places)
        width *= 2
    if best is None:
        raise ValueError(f"the sprites do not fit a {MAX_SIDE}x{MAX_SIDE} atlas")
    return best[1:]


def pack(names, folder, out_png, out_txt):
    sprites = {name: read_png(os.path.join(folder, name + ".png")) for name in names}
    cells = {name: (w + 2 * BORDER, h + 2 * BORDER) for name, (w, h, _) in sprites.items()}
    width, height, places = smallest_layout(cells)
    rows = [bytearray(width * 4) for _ in range(height)]
    for name, (w, h, pixels) in sprites.items():
        cx, cy = places[name]
        # the sprite and its border: every pixel outside it copies the nearest edge pixel
        for y in range(-BORDER, h + BORDER):
            src = pixels[min(max(y, 0), h - 1)]
            line = src[:4] * BORDER + src + src[-4:] * BORDER
            at = cx * 4
            rows[cy + BORDER + y][at:at + len(line)] = line
    write_png(out_png, width, height, rows)
    with open(out_txt, "w") as f:
        f.write(f"# The sprites in {os.path.basename(out_png)}, written by art/atlas.py: NAME X Y WIDTH HEIGHT in its pixels.\n")
        f.write("# Around each, BORDER pixels copy its own edge.\n")
        f.write(f"border {BORDER}\n")
        for name in sorted(places):
            w, h, _ = sprites[name]
            x, y = places[name]
            f.write(f"{name} {x + BORDER} {y + BORDER} {w} {h}\n")
    return width, height


def main():
    if len(sys.argv) == 3 and sys.argv[1] == "names":
        print("\n".join(packed_names(sys.argv[2])))
        return
    if len(sys.argv) != 6 or sys.argv[1] != "pack":
        sys.exit(__doc__)
    _, _, sizes, full, half, out = sys.argv
    names = packed_names(sizes)
    os.makedirs(out, exist_ok=True)
    for size, folder in (("full", full), ("half", half)):
        w, h = pack(names, folder, os.path.join(out, size + ".png"), os.path.join(out, size + ".txt"))
        print(f"packed {len(names)} sprites into {size}.png, {w}x{h}")


if __name__ == "__main__":
    main()
