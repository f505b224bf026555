#!/bin/sh
# Rebuilds the three CJK faces the texts need, from Debian's fonts-noto-cjk (OFL). Run as root.
#   Fallback-ja.ttf       Noto Sans CJK JP Bold
#   Fallback-zh-Hans.ttf  Noto Sans CJK SC Bold
#   Fallback-ko.ttf       Noto Sans CJK KR Bold
# Each is cut down to the characters its language's texts use (resources/Texts/CODE.resx, plus any
# CJK character another file shows, such as a language's own name), and its outlines turned into
# TrueType quadratics so every reader of the fonts handles them. Run it again after changing a text.
set -e
HERE=$(cd "$(dirname "$0")" && pwd)
TEXTS="$HERE/../Texts"
CJK=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
need=""
[ -f "$CJK" ] || need="$need fonts-noto-cjk"
/usr/bin/python3 -c "import fontTools" 2>/dev/null || need="$need python3-fonttools"
if [ -n "$need" ]; then apt-get update && apt-get install -y $need; fi
zcat -f /usr/share/doc/fonts-noto-cjk/copyright > "$HERE/Fallback-cjk.LICENSE.txt"

/usr/bin/python3 - "$CJK" "$TEXTS" "$HERE" <<'PY'
import glob, os, sys
import xml.etree.ElementTree as ET
from fontTools.ttLib import TTCollection, newTable
from fontTools.subset import Subsetter, Options
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen

cjk, texts, out = sys.argv[1:]
FACES = {"ja": 0, "ko": 1, "zh-Hans": 2}  # faces of the collection: JP, KR, SC

def chars(path):
    found = set()
    for data in ET.parse(path).getroot().iter("data"):
        value = data.find("value")
        if value is not None and value.text: found.update(value.text)
    return found

def is_cjk(c):
    o = ord(c)
    return (0x1100 <= o <= 0x11FF or 0x2E80 <= o <= 0x9FFF or 0xA960 <= o <= 0xA97F or 0xAC00 <= o <= 0xD7FF
            or 0xF900 <= o <= 0xFAFF or 0xFE30 <= o <= 0xFE4F or 0xFF00 <= o <= 0xFFEF)

own = {code: chars(os.path.join(texts, code + ".resx")) for code in FACES}
elsewhere = set()
for path in glob.glob(os.path.join(texts, "*.resx")):
    elsewhere.update(c for c in chars(path) if is_cjk(c))
wanted = {code: {c for c in own[code] if ord(c) > 0x2000} for code in FACES}
# A CJK character no CJK language uses itself (a language's name shown in every language) goes in each.
for code in FACES: wanted[code] |= elsewhere - set().union(*own.values())
# Hangul in the Korean face, kana in the Japanese one, whichever text shows them.
for c in elsewhere:
    o = ord(c)
    if 0x1100 <= o <= 0x11FF or 0xAC00 <= o <= 0xD7FF: wanted["ko"].add(c)
    if 0x3040 <= o <= 0x30FF: wanted["ja"].add(c)

def to_truetype(font):
    """Cubic CFF outlines to quadratic glyf ones, as every TrueType reader expects."""
    order = font.getGlyphOrder()
    glyphs = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(None)
        glyphs[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    del font["CFF "]
    if "VORG" in font: del font["VORG"]
    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    font["head"].glyphDataFormat = 0
    font["post"].formatType = 3.0
    font.sfntVersion = "\0\1\0\0"

for code, index in FACES.items():
    font = TTCollection(cjk).fonts[index]
    options = Options()
    options.layout_features = []
    options.hinting = False
    options.name_IDs = [0, 1, 2, 3, 4, 5, 6]
    options.notdef_outline = True
    subsetter = Subsetter(options)
    subsetter.populate(unicodes=sorted(ord(c) for c in wanted[code]))
    subsetter.subset(font)
    to_truetype(font)
    path = os.path.join(out, "Fallback-" + code + ".ttf")
    font.save(path)
    print(f"{path}: {len(wanted[code])} characters, {os.path.getsize(path)} bytes")
PY
