#!/bin/sh
# Rebuilds every font in this folder from registry packages. Run as root.
#   Digital-7MonoA.ttf  DSEG7 Classic Bold (Debian fonts-dseg, OFL), condensed to a
#                       fixed 0.4 em cell with a comma added, renamed (DSEG is a
#                       reserved font name, so the patched face may not carry it)
#   Exo2-Bold.ttf       Exo 2 700 (npm @fontsource/exo-2, OFL), woff -> ttf
#   Exo2-ExtraBold.ttf  Exo 2 800 (same package)
#   Titania-Regular.ttf Cinzel Decorative 700 (npm @fontsource/cinzel-decorative, OFL)
#   Fallback.ttf        DejaVu Sans (Debian fonts-dejavu-core, Bitstream Vera licence)
set -e
HERE=$(cd "$(dirname "$0")" && pwd)
need=""
[ -f /usr/share/fonts/truetype/dseg/DSEG7Classic-Bold.ttf ] || need="$need fonts-dseg"
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need="$need fonts-dejavu-core"
/usr/bin/python3 -c "import fontTools, brotli" 2>/dev/null || need="$need python3-fonttools python3-brotli"
if [ -n "$need" ]; then apt-get update && apt-get install -y $need; fi

WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
(cd "$WORK" && npm pack --silent @fontsource/exo-2@5.3.0 @fontsource/cinzel-decorative@5.3.0 >/dev/null \
  && mkdir exo cinzel \
  && tar xzf fontsource-exo-2-5.3.0.tgz -C exo \
  && tar xzf fontsource-cinzel-decorative-5.3.0.tgz -C cinzel)

cp /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf "$HERE/Fallback.ttf"
zcat -f /usr/share/doc/fonts-dejavu-core/copyright > "$HERE/Fallback.LICENSE.txt"
zcat -f /usr/share/doc/fonts-dseg/copyright > "$HERE/Digital-7MonoA.LICENSE.txt"
cp "$WORK/exo/package/LICENSE" "$HERE/Exo2.LICENSE.txt"
cp "$WORK/cinzel/package/LICENSE" "$HERE/Titania-Regular.LICENSE.txt"

/usr/bin/python3 - "$WORK" "$HERE" <<'PY'
import sys
from fontTools.ttLib import TTFont
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.pens.transformPen import TransformPen

work, out = sys.argv[1], sys.argv[2]

def woff_to_ttf(src, dst, family, style):
    f = TTFont(src)
    f.flavor = None
    rename(f, family, style)
    f.save(dst)

def rename(f, family, style):
    full = family + (" " + style if style != "Regular" else "")
    ps = (family + "-" + style).replace(" ", "")
    for rec in f["name"].names:
        if rec.nameID in (1, 16): rec.string = family
        elif rec.nameID in (2, 17): rec.string = style
        elif rec.nameID == 4: rec.string = full
        elif rec.nameID == 6: rec.string = ps

woff_to_ttf(f"{work}/exo/package/files/exo-2-latin-700-normal.woff", f"{out}/Exo2-Bold.ttf", "Exo 2", "Bold")
woff_to_ttf(f"{work}/exo/package/files/exo-2-latin-800-normal.woff", f"{out}/Exo2-ExtraBold.ttf", "Exo 2 ExtraBold", "Regular")
woff_to_ttf(f"{work}/cinzel/package/files/cinzel-decorative-latin-700-normal.woff", f"{out}/Titania-Regular.ttf", "Titania", "Regular")

# Seven-segment digits: every glyph in one 0.4 em cell, so a right-aligned
# number lines up digit for digit with the "888,888,888" ghost behind it and
# both fit the credit display at the size the game uses.
f = TTFont("/usr/share/fonts/truetype/dseg/DSEG7Classic-Bold.ttf")
CELL, SX, SY = 400, 0.47, 0.70
glyf, hmtx = f["glyf"], f["hmtx"]
order = f.getGlyphOrder()
gs = f.getGlyphSet()
for name in order:
    adv, _ = hmtx[name]
    pen = TTGlyphPen(gs)
    # centre the condensed ink in the cell; zero-width marks get centred too
    ox = (CELL - adv * SX) / 2 if adv else CELL / 2
    gs[name].draw(TransformPen(pen, (SX, 0, 0, SY, ox, 0)))
    glyf[name] = pen.glyph()
for name in order:
    g = glyf[name]
    g.recalcBounds(glyf)
    hmtx[name] = (CELL, getattr(g, "xMin", 0))

# comma: a segment dot with a short tail, sitting where the period sits
pen = TTGlyphPen(None)
d = 62
pen.moveTo((CELL/2 - d/2, d*0.2)); pen.lineTo((CELL/2 - d/2, d*1.2)); pen.lineTo((CELL/2 + d/2, d*1.2))
pen.lineTo((CELL/2 + d/2, 0)); pen.lineTo((CELL/2 - d*0.6, -d*1.3)); pen.lineTo((CELL/2 - d*1.1, -d*1.3)); pen.closePath()
glyf["comma"] = pen.glyph()
glyf["comma"].recalcBounds(glyf)
# assigning into glyf has already appended "comma" to the glyph order
hmtx["comma"] = (CELL, glyf["comma"].xMin)
for t in f["cmap"].tables:
    if t.isUnicode(): t.cmap[ord(",")] = "comma"
if "post" in f and f["post"].formatType == 2.0:
    f["post"].extraNames = []; f["post"].mapping = {}
hh, os2 = f["hhea"], f["OS/2"]
hh.ascent, hh.descent, hh.lineGap = 800, -100, 0
os2.sTypoAscender, os2.sTypoDescender, os2.sTypoLineGap = 800, -100, 0
os2.usWinAscent, os2.usWinDescent = 800, 100
hh.advanceWidthMax = CELL
os2.xAvgCharWidth = CELL
f["post"].isFixedPitch = 1
rename(f, "Zandova Segments", "Regular")
f.save(f"{out}/Digital-7MonoA.ttf")
PY
echo "fonts written to $HERE"
