#!/usr/bin/env python3
"""Writes the SVG source of every sprite into resources/art/svg/.

Sizes are PNG pixels (2 px per design unit). render.sh turns each SVG into
resources/Images/NAME.png at exactly the size given here and writes the
nine-slice borders listed in SLICES.
"""
import math
import os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "svg")

# left, bottom, right, top in PNG pixels
SLICES = {
    "reel": (40, 40, 40, 40),
    "number_bg": (26, 26, 26, 26),
    "popup": (84, 84, 84, 84),
    "bt_blue": (50, 50, 50, 50),
    "bt_gray": (50, 50, 50, 50),
    "bt_green": (50, 50, 50, 50),
}

TITLE = "Titania"
# quoted: a family name with a bare number is not a valid CSS identifier
BOLD = "'Exo 2 ExtraBold'"
COMMON = "'Exo 2'"

# ---------------------------------------------------------------- helpers


def svg(w, h, body, defs=""):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
            f'width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n<defs>{defs}</defs>\n{body}\n</svg>\n')


def stops(pairs):
    out = []
    for p in pairs:
        off, col = p[0], p[1]
        op = p[2] if len(p) > 2 else 1
        out.append(f'<stop offset="{off}" stop-color="{col}" stop-opacity="{op}"/>')
    return "".join(out)


def lin(id, pairs, x1=0, y1=0, x2=0, y2=1, units=None):
    u = f' gradientUnits="{units}"' if units else ""
    return f'<linearGradient id="{id}" x1="{x1}" y1="{y1}" x2="{x2}" y2="{y2}"{u}>{stops(pairs)}</linearGradient>'


def rad(id, pairs, cx=0.5, cy=0.5, r=0.5, fx=None, fy=None, units=None):
    fx = cx if fx is None else fx
    fy = cy if fy is None else fy
    u = f' gradientUnits="{units}"' if units else ""
    return f'<radialGradient id="{id}" cx="{cx}" cy="{cy}" r="{r}" fx="{fx}" fy="{fy}"{u}>{stops(pairs)}</radialGradient>'


def blur(id, sd, pad=40):
    return (f'<filter id="{id}" x="-{pad}%" y="-{pad}%" width="{100 + 2 * pad}%" height="{100 + 2 * pad}%">'
            f'<feGaussianBlur stdDeviation="{sd}"/></filter>')


def shadow(id, dx, dy, sd, op, pad=30):
    return (f'<filter id="{id}" x="-{pad}%" y="-{pad}%" width="{100 + 2 * pad}%" height="{100 + 2 * pad}%">'
            f'<feGaussianBlur in="SourceAlpha" stdDeviation="{sd}"/><feOffset dx="{dx}" dy="{dy}" result="o"/>'
            f'<feComponentTransfer in="o" result="s"><feFuncA type="linear" slope="{op}"/></feComponentTransfer>'
            f'<feMerge><feMergeNode in="s"/><feMergeNode in="SourceGraphic"/></feMerge></filter>')


def glow(id, color, grow, sd, strength=2, pad=40):
    nodes = '<feMergeNode in="g"/>' * strength
    return (f'<filter id="{id}" x="-{pad}%" y="-{pad}%" width="{100 + 2 * pad}%" height="{100 + 2 * pad}%">'
            f'<feMorphology in="SourceAlpha" operator="dilate" radius="{grow}" result="d"/>'
            f'<feGaussianBlur in="d" stdDeviation="{sd}" result="b"/>'
            f'<feFlood flood-color="{color}"/><feComposite in2="b" operator="in" result="g"/>'
            f'<feMerge>{nodes}<feMergeNode in="SourceGraphic"/></feMerge></filter>')


def lit(id, color, grow=3, sd=7, slope=1.2, inter=0.04, pad=30):
    """Brighter copy of a symbol with a coloured halo: the win-pulse overlay."""
    f = f'<feFuncR type="linear" slope="{slope}" intercept="{inter}"/>' \
        f'<feFuncG type="linear" slope="{slope}" intercept="{inter}"/>' \
        f'<feFuncB type="linear" slope="{slope}" intercept="{inter}"/>'
    return (f'<filter id="{id}" x="-{pad}%" y="-{pad}%" width="{100 + 2 * pad}%" height="{100 + 2 * pad}%">'
            f'<feComponentTransfer in="SourceGraphic" result="br">{f}</feComponentTransfer>'
            f'<feMorphology in="SourceAlpha" operator="dilate" radius="{grow}" result="d"/>'
            f'<feGaussianBlur in="d" stdDeviation="{sd}" result="b"/>'
            f'<feFlood flood-color="{color}"/><feComposite in2="b" operator="in" result="g"/>'
            f'<feMorphology in="SourceAlpha" operator="dilate" radius="1.5" result="d2"/>'
            f'<feGaussianBlur in="d2" stdDeviation="1.5" result="b2"/>'
            f'<feFlood flood-color="#ffffff"/><feComposite in2="b2" operator="in" result="rim"/>'
            f'<feMerge><feMergeNode in="g"/><feMergeNode in="g"/><feMergeNode in="g"/><feMergeNode in="rim"/><feMergeNode in="br"/></feMerge></filter>')


def rr(x, y, w, h, r, attrs=""):
    return f'<rect x="{x}" y="{y}" width="{w}" height="{h}" rx="{r}" ry="{r}" {attrs}/>'


def text(x, y, s, size, family, fill, attrs=""):
    return (f'<text x="{x}" y="{y}" font-family="{family}" font-size="{size}" text-anchor="middle" '
            f'fill="{fill}" {attrs}>{s}</text>')


GOLD = [(0, "#fff7cf"), (0.22, "#ffd966"), (0.5, "#c08a16"), (0.62, "#8a5a06"), (0.8, "#e9b640"), (1, "#fff0a8")]
GOLD_D = [(0, "#ffe9a0"), (0.4, "#d49a22"), (0.7, "#7a4b02"), (1, "#c9922a")]
CHROME = [(0, "#ffffff"), (0.25, "#d5d9e2"), (0.5, "#6c7384"), (0.56, "#4a5060"), (0.8, "#c9ced8"), (1, "#f4f6fa")]


def write(name, w, h, content):
    """A name with a folder ("Ads/NAME") renders beside Images/, under resources/ (render.sh)."""
    path = os.path.join(OUT, f"{name}.svg")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(content)
    SIZES[name] = (w, h)


SIZES = {}

# ---------------------------------------------------------------- symbols
# Symbol canvas: 300 x 168 px = 150 x 84 design units (85-unit row pitch).
IW, IH = 300, 168


def diamond_shape(p, cx, cy, s):
    """Brilliant-cut gem centred at (cx, cy), s = scale (1 -> 150 px wide)."""
    def P(x, y):
        return f"{cx + x * s:.1f},{cy + y * s:.1f}"
    top, gird, tip = -62, -22, 70
    tl, tr = -38, 38
    gl, gr = -75, 75
    facets = [
        # crown
        ([(tl, top), (tr, top), (24, gird), (-24, gird)], f"url(#{p}tab)"),
        ([(gl, gird), (tl, top), (-24, gird)], f"url(#{p}c1)"),
        ([(tr, top), (gr, gird), (24, gird)], f"url(#{p}c2)"),
        ([(-24, gird), (24, gird), (0, gird)], "#ffffff"),
        # pavilion
        ([(gl, gird), (-24, gird), (0, tip)], f"url(#{p}p1)"),
        ([(-24, gird), (24, gird), (0, tip)], f"url(#{p}p2)"),
        ([(24, gird), (gr, gird), (0, tip)], f"url(#{p}p3)"),
        ([(-24, gird), (-8, gird), (0, tip)], "#e8fbff"),
        ([(8, gird), (24, gird), (0, tip)], "#5fb8e8"),
    ]
    out = []
    outline = " ".join(P(*q) for q in [(gl, gird), (tl, top), (tr, top), (gr, gird), (0, tip)])
    out.append(f'<polygon points="{outline}" fill="#0b3a66" stroke="#0a2344" stroke-width="{7 * s:.1f}" stroke-linejoin="round"/>')
    for pts, fill in facets:
        out.append(f'<polygon points="{" ".join(P(*q) for q in pts)}" fill="{fill}" stroke="#bff3ff" stroke-width="{1.6 * s:.1f}" stroke-linejoin="round" stroke-opacity="0.85"/>')
    out.append(f'<polyline points="{P(gl, gird)} {P(gr, gird)}" stroke="#ffffff" stroke-width="{2.5 * s:.1f}" fill="none"/>')
    out.append(f'<polygon points="{outline}" fill="none" stroke="#e6fbff" stroke-width="{2.5 * s:.1f}" stroke-linejoin="round"/>')
    return "".join(out)


def diamond_defs(p):
    return (lin(f"{p}tab", [(0, "#ffffff"), (0.5, "#c9f3ff"), (1, "#7fd6ff")])
            + lin(f"{p}c1", [(0, "#9be8ff"), (1, "#2a8fd8")], 0, 0, 1, 1)
            + lin(f"{p}c2", [(0, "#e6fbff"), (1, "#58bff0")], 1, 0, 0, 1)
            + lin(f"{p}p1", [(0, "#43a8ee"), (1, "#0e4f9c")], 0, 0, 1, 1)
            + lin(f"{p}p2", [(0, "#b6efff"), (0.6, "#3ca0e6"), (1, "#1a5fb0")])
            + lin(f"{p}p3", [(0, "#1c6cc0"), (1, "#0a3b7a")], 1, 0, 0, 1))


def sparkle(x, y, r, fill="#ffffff", op=1):
    k = r * 0.18
    return (f'<path d="M{x},{y - r} L{x + k},{y - k} L{x + r},{y} L{x + k},{y + k} L{x},{y + r} '
            f'L{x - k},{y + k} L{x - r},{y} L{x - k},{y - k} Z" fill="{fill}" opacity="{op}"/>')


def sym_diamond(p="d", lit_=False):
    d = diamond_defs(p) + rad(f"{p}aura", [(0, "#ffffff", 0.95), (0.35, "#8ff0ff", 0.55), (0.7, "#6a5cff", 0.18), (1, "#6a5cff", 0)])
    d += glow(f"{p}gl", "#9ff4ff", 2, 5, 1)
    rays = []
    for i in range(8):
        a = i * math.pi / 4 + math.pi / 8
        ln = 150 if i % 2 else 110
        w = 0.09
        x1, y1 = 150 + math.cos(a - w) * ln, 84 + math.sin(a - w) * ln * 0.62
        x2, y2 = 150 + math.cos(a + w) * ln, 84 + math.sin(a + w) * ln * 0.62
        rays.append(f'<path d="M150,84 L{x1:.1f},{y1:.1f} L{x2:.1f},{y2:.1f} Z" fill="url(#{p}beam)" opacity="0.55"/>')
    d += rad(f"{p}beam", [(0, "#ffffff", 0.9), (0.5, "#a8f4ff", 0.35), (1, "#a8f4ff", 0)], 150, 84, 150, units="userSpaceOnUse")
    body = (f'<ellipse cx="150" cy="84" rx="{140 if lit_ else 118}" ry="{84 if lit_ else 74}" fill="url(#{p}aura)"/>'
            + "".join(rays)
            + f'<g filter="url(#{p}gl)">{diamond_shape(p, 150, 82, 1.0)}</g>'
            + sparkle(112, 50, 16) + sparkle(192, 46, 11) + sparkle(170, 120, 9, op=0.9) + sparkle(60, 96, 8, op=0.8) + sparkle(246, 74, 10, op=0.85))
    if lit_:
        body += sparkle(150, 20, 18) + sparkle(90, 130, 12) + sparkle(222, 118, 14)
    return d, body


def seven_path(cx, cy, s):
    pts = [(-58, -64), (58, -64), (58, -40), (8, 64), (-30, 64), (18, -36), (-30, -36), (-30, -24), (-58, -24)]
    return "M" + " L".join(f"{cx + x * s:.1f},{cy + y * s:.1f}" for x, y in pts) + " Z"


def sym_seven(p="s", lit_=False):
    d = (lin(f"{p}red", [(0, "#ff8a7a"), (0.35, "#ff2a1f"), (0.7, "#b10000"), (1, "#6a0000")])
         + lin(f"{p}gold", GOLD, 0, 0, 0.3, 1)
         + lin(f"{p}gloss", [(0, "#ffffff", 0.75), (1, "#ffffff", 0)])
         + shadow(f"{p}sh", 0, 4, 3, 0.6)
         + f'<clipPath id="{p}clip"><path d="{seven_path(150, 84, 1.0)}"/></clipPath>')
    path = seven_path(150, 84, 1.0)
    body = (f'<g filter="url(#{p}sh)">'
            f'<path d="{path}" fill="none" stroke="#3a1600" stroke-width="22" stroke-linejoin="round"/>'
            f'<path d="{path}" fill="none" stroke="url(#{p}gold)" stroke-width="14" stroke-linejoin="round"/>'
            f'<path d="{path}" fill="url(#{p}red)" stroke="#7a0000" stroke-width="2" stroke-linejoin="round"/></g>'
            f'<g clip-path="url(#{p}clip)"><ellipse cx="130" cy="18" rx="90" ry="40" fill="url(#{p}gloss)"/></g>'
            + sparkle(208, 26, 12, op=0.9))
    if lit_:
        body += sparkle(96, 22, 14) + sparkle(180, 140, 10)
    return d, body


BAR_COLORS = {
    3: ("#ff4fd8", "#c8108f", "#5a0040"),   # triple: magenta
    4: ("#5fd0ff", "#1569d6", "#062a66"),   # double: blue
    5: ("#7dff6a", "#19a82b", "#064a10"),   # single: green
}


def bar_plate(p, x, y, w, h, n):
    r = h * 0.28
    return (rr(x - 5, y - 5, w + 10, h + 10, r + 5, 'fill="#1a0c00"')
            + rr(x - 3, y - 3, w + 6, h + 6, r + 3, f'fill="url(#{p}gold)"')
            + rr(x + 2, y + 2, w - 4, h - 4, r, f'fill="url(#{p}face)" stroke="#000" stroke-opacity="0.5" stroke-width="1.5"')
            + rr(x + 6, y + 4, w - 12, h * 0.36, r * 0.7, f'fill="url(#{p}gl)"')
            + text(x + w / 2, y + h / 2 + h * 0.27, "BAR", h * 0.74, BOLD, "#ffffff",
                   f'stroke="{BAR_COLORS[n][2]}" stroke-width="{h * 0.09:.1f}" paint-order="stroke" letter-spacing="{h * 0.06:.1f}"'))


def sym_bar(n, p="b", lit_=False):
    hi, mid, lo = BAR_COLORS[n]
    d = (lin(f"{p}face", [(0, hi), (0.5, mid), (1, lo)])
         + lin(f"{p}gold", GOLD)
         + lin(f"{p}gl", [(0, "#ffffff", 0.7), (1, "#ffffff", 0.05)])
         + shadow(f"{p}sh", 0, 4, 3, 0.55))
    rows = {3: 1, 4: 2, 5: 3}[n]
    count = 4 - rows  # 3 bars for the triple, 1 for the single
    if count == 3:
        h, gap, w = 36, 9, 196
    elif count == 2:
        h, gap, w = 50, 12, 204
    else:
        h, gap, w = 66, 0, 214
    total = count * h + (count - 1) * gap
    y0 = 84 - total / 2
    plates = "".join(bar_plate(p, 150 - w / 2, y0 + i * (h + gap), w, h, n) for i in range(count))
    body = f'<g filter="url(#{p}sh)">{plates}</g>' + sparkle(150 + w / 2 - 12, y0 + 6, 10, op=0.9)
    if lit_:
        body += sparkle(150 - w / 2 + 14, y0 + total - 4, 10)
    return d, body


def symbol(code, lit_=False):
    if code == 1:
        return sym_diamond(lit_=lit_)
    if code == 2:
        return sym_seven(lit_=lit_)
    return sym_bar(code, lit_=lit_)


LIT_COLOR = {1: "#b8f6ff", 2: "#ffcf4a", 3: "#ff8fe8", 4: "#8fdcff", 5: "#b0ff8f"}


def make_items():
    for code in range(6):
        for on in (False, True):
            name = f"item_{code}" + ("_on" if on else "")
            if code == 0:
                write(name, IW, IH, svg(IW, IH, ""))
                continue
            d, body = symbol(code, on)
            if on:
                d += lit("lit", LIT_COLOR[code], 3, 7)
                body = f'<g filter="url(#lit)">{body}</g>'
            write(name, IW, IH, svg(IW, IH, body, d))


# ---------------------------------------------------------------- reel parts
def make_reel():
    w, h = 340, 520
    d = (lin("cyl", [(0, "#8d8a92"), (0.1, "#d9d6dc"), (0.3, "#fbfaf6"), (0.5, "#ffffff"), (0.7, "#fbfaf6"), (0.9, "#d9d6dc"), (1, "#8d8a92")])
         + lin("side", [(0, "#000", 0.25), (0.08, "#000", 0), (0.92, "#000", 0), (1, "#000", 0.25)], 0, 0, 1, 0))
    body = (f'<rect width="{w}" height="{h}" fill="url(#cyl)"/>'
            f'<rect width="{w}" height="{h}" fill="url(#side)"/>'
            f'<rect x="1.5" y="1.5" width="{w - 3}" height="{h - 3}" fill="none" stroke="#2a2030" stroke-width="3"/>')
    write("reel", w, h, svg(w, h, body, d))

    d = (lin("tb", [(0, "#000", 0.78), (0.16, "#000", 0.25), (0.3, "#000", 0), (0.7, "#000", 0), (0.84, "#000", 0.25), (1, "#000", 0.8)])
         + lin("lr", [(0, "#000", 0.35), (0.06, "#000", 0), (0.94, "#000", 0), (1, "#000", 0.35)], 0, 0, 1, 0)
         + lin("gloss", [(0, "#ffffff", 0.0), (0.5, "#ffffff", 0.22), (1, "#ffffff", 0)], 0, 0, 1, 0)
         + lin("rim", CHROME, 0, 0, 0, 1))
    body = (f'<rect width="{w}" height="{h}" fill="url(#tb)"/>'
            f'<rect width="{w}" height="{h}" fill="url(#lr)"/>'
            f'<path d="M40,0 L110,0 L60,{h} L-10,{h} Z" fill="url(#gloss)"/>'
            f'<path d="M250,0 L270,0 L220,{h} L200,{h} Z" fill="#ffffff" opacity="0.10"/>'
            f'<rect x="0" y="150" width="{w}" height="2" fill="#ffffff" opacity="0.12"/>'
            f'<rect x="3" y="3" width="{w - 6}" height="{h - 6}" fill="none" stroke="url(#rim)" stroke-width="6"/>'
            f'<rect x="7" y="7" width="{w - 14}" height="{h - 14}" fill="none" stroke="#000" stroke-opacity="0.45" stroke-width="2"/>')
    write("reel_cover", w, h, svg(w, h, body, d))


def make_lights():
    s = 120
    c = s / 2
    d = rad("glass", [(0, "#ffe9b0"), (0.5, "#b86a10"), (1, "#4a2000")], 0.4, 0.35, 0.6)
    body = (f'<circle cx="{c}" cy="{c}" r="21" fill="url(#glass)"/>'
            f'<ellipse cx="{c - 6}" cy="{c - 8}" rx="8" ry="5" fill="#fff" opacity="0.6"/>')
    write("light_off", s, s, svg(s, s, body, d))
    d = (rad("halo", [(0, "#fffbe0", 1), (0.22, "#ffe066", 0.9), (0.45, "#ffae00", 0.45), (1, "#ff7a00", 0)])
         + rad("bulb", [(0, "#ffffff"), (0.45, "#fff3a0"), (0.8, "#ffbf1f"), (1, "#e07800")], 0.42, 0.38, 0.6))
    body = (f'<circle cx="{c}" cy="{c}" r="{c}" fill="url(#halo)"/>'
            f'<circle cx="{c}" cy="{c}" r="21" fill="url(#bulb)"/>'
            f'<ellipse cx="{c - 6}" cy="{c - 8}" rx="8" ry="5" fill="#fff" opacity="0.9"/>'
            + sparkle(c, c, 56, "#fffbe8", 0.6))
    write("light_on", s, s, svg(s, s, body, d))


# ---------------------------------------------------------------- paylines
PAYLINE = [(1, 1, 1), (2, 2, 2), (0, 0, 0), (2, 1, 0), (0, 1, 2), (1, 2, 1), (1, 0, 1), (0, 1, 0), (2, 1, 2)]
LINE_COLORS = ["#ff3434", "#ffd60a", "#2ee84a", "#1ad0ff", "#ff40d2", "#ff8c1a", "#4f7bff", "#b8ff2e", "#b15cff"]
# tab heights (design units) on each side, so no two badges of one side overlap
LEFT_TAB = {2: 120, 9: 90, 4: 60, 6: 30, 1: 0, 7: -30, 5: -60, 8: -90, 3: -120}
RIGHT_TAB = {2: 120, 9: 90, 5: 60, 6: 30, 1: 0, 7: -30, 4: -60, 8: -90, 3: -120}


def make_lines():
    w, h = 1280, 600

    def X(u):
        return 640 + 2 * u

    def Y(u):
        return 300 - 2 * u

    for k in range(1, 10):
        rows = PAYLINE[k - 1]
        col = LINE_COLORS[k - 1]
        ry = [(-85, 0, 85)[r] for r in rows]
        pts = [(X(-300), Y(LEFT_TAB[k])), (X(-262), Y(ry[0]))] + [(X(x), Y(y)) for x, y in zip((-197, 0, 197), ry)] + \
              [(X(262), Y(ry[2])), (X(300), Y(RIGHT_TAB[k]))]
        ps = " ".join(f"{x:.1f},{y:.1f}" for x, y in pts)
        d = (glow("g", col, 2, 6, 1, 10)
             + rad("badge", [(0, "#ffffff"), (0.35, col), (1, col)], 0.4, 0.3, 0.7))
        badges = ""
        for (x, y) in (pts[0], pts[-1]):
            badges += (f'<circle cx="{x}" cy="{y}" r="27" fill="#120018"/>'
                       f'<circle cx="{x}" cy="{y}" r="24" fill="url(#badge)" stroke="#ffffff" stroke-width="3"/>'
                       + text(x, y + 11, str(k), 32, BOLD, "#1a0626", 'stroke="#ffffff" stroke-width="1" paint-order="stroke"'))
        body = (f'<g filter="url(#g)"><polyline points="{ps}" fill="none" stroke="#140018" stroke-opacity="0.7" stroke-width="14" stroke-linejoin="round" stroke-linecap="round"/>'
                f'<polyline points="{ps}" fill="none" stroke="{col}" stroke-width="9" stroke-linejoin="round" stroke-linecap="round"/></g>'
                f'<polyline points="{ps}" fill="none" stroke="#ffffff" stroke-opacity="0.75" stroke-width="2.5" stroke-linejoin="round" stroke-linecap="round"/>'
                + badges)
        write(f"line_{k}", w, h, svg(w, h, body, d))


# ---------------------------------------------------------------- panels and buttons
def make_number_bg():
    w, h = 120, 108
    d = (lin("rim", GOLD, 0, 0, 0.35, 1)
         + lin("glass", [(0, "#2a0606"), (0.5, "#0c0202"), (1, "#1a0404")])
         + lin("ref", [(0, "#ffffff", 0.16), (1, "#ffffff", 0)]))
    body = (rr(0, 0, w, h, 18, 'fill="#120800"')
            + rr(3, 3, w - 6, h - 6, 16, 'fill="url(#rim)"')
            + rr(9, 9, w - 18, h - 18, 11, 'fill="#000"')
            + rr(11, 11, w - 22, h - 22, 10, 'fill="url(#glass)"')
            + rr(13, 13, w - 26, 24, 8, 'fill="url(#ref)"'))
    write("number_bg", w, h, svg(w, h, body, d))


def make_popup():
    w = h = 240
    d = (lin("rim", GOLD, 0, 0, 1, 1)
         + lin("body", [(0, "#4a1680"), (0.45, "#2a0a55"), (1, "#16042e")])
         + lin("inner", [(0, "#ffffff", 0.14), (0.12, "#ffffff", 0.0)])
         + rad("gem", [(0, "#ffffff"), (0.4, "#7ff0ff"), (1, "#1a6ad0")], 0.35, 0.3, 0.7))
    body = (rr(2, 2, w - 4, h - 4, 44, 'fill="#0e0300"')
            + rr(6, 6, w - 12, h - 12, 40, 'fill="url(#rim)"')
            + rr(16, 16, w - 32, h - 32, 30, 'fill="#2a1200"')
            + rr(19, 19, w - 38, h - 38, 28, 'fill="url(#body)"')
            + rr(19, 19, w - 38, h - 38, 28, 'fill="url(#inner)"')
            + rr(28, 28, w - 56, h - 56, 20, 'fill="none" stroke="#d9a640" stroke-opacity="0.55" stroke-width="2"'))
    for x, y in ((22, 22), (w - 22, 22), (22, h - 22), (w - 22, h - 22)):
        body += (f'<path d="M{x},{y - 13} L{x + 11},{y} L{x},{y + 13} L{x - 11},{y} Z" fill="url(#gem)" stroke="#fff3c0" stroke-width="2"/>')
    write("popup", w, h, svg(w, h, body, d))


def make_flat_buttons():
    w, h = 160, 120
    palettes = {
        "bt_blue": ("#7fd0ff", "#1e78e0", "#0a3b8c", "#062060"),
        "bt_green": ("#9dff7a", "#2fbf3a", "#137a1e", "#06400c"),
        "bt_gray": ("#d8dbe2", "#8b909c", "#5a5f6a", "#30333a"),
    }
    for name, (a, b, c, e) in palettes.items():
        d = (lin("face", [(0, a), (0.48, b), (0.52, c), (1, e)])
             + lin("gl", [(0, "#ffffff", 0.65), (1, "#ffffff", 0.08)])
             + lin("rim", [(0, "#ffffff", 0.9), (0.5, "#ffffff", 0.2), (1, "#000", 0.4)]))
        body = (rr(2, 4, w - 4, h - 6, 40, 'fill="#000" opacity="0.45"')
                + rr(2, 2, w - 4, h - 8, 40, f'fill="{e}"')
                + rr(5, 5, w - 10, h - 14, 36, 'fill="url(#face)"')
                + rr(5, 5, w - 10, h - 14, 36, 'fill="none" stroke="url(#rim)" stroke-width="3"')
                + rr(14, 10, w - 28, (h - 14) * 0.4, 22, 'fill="url(#gl)"'))
        write(name, w, h, svg(w, h, body, d))


def make_close():
    s = 120
    d = (rad("face", [(0, "#ff8a80"), (0.6, "#e01b1b"), (1, "#7a0000")], 0.4, 0.3, 0.75)
         + lin("rim", GOLD, 0, 0, 1, 1) + shadow("sh", 0, 3, 3, 0.5))
    body = (f'<g filter="url(#sh)"><circle cx="60" cy="58" r="52" fill="#1a0800"/>'
            f'<circle cx="60" cy="58" r="49" fill="url(#rim)"/>'
            f'<circle cx="60" cy="58" r="40" fill="url(#face)"/></g>'
            f'<path d="M42,40 L78,76 M78,40 L42,76" stroke="#5a0000" stroke-width="16" stroke-linecap="round"/>'
            f'<path d="M42,40 L78,76 M78,40 L42,76" stroke="#ffffff" stroke-width="10" stroke-linecap="round"/>'
            f'<ellipse cx="52" cy="34" rx="22" ry="10" fill="#fff" opacity="0.35"/>')
    write("bt_close", s, s, svg(s, s, body, d))


def make_setting():
    s = 132
    c = 66
    d = (lin("rim", GOLD, 0, 0, 1, 1) + rad("face", [(0, "#8a4fe0"), (0.7, "#3a1480"), (1, "#1c0646")], 0.4, 0.3, 0.75)
         + lin("gear", CHROME, 0, 0, 0.4, 1) + shadow("sh", 0, 4, 4, 0.55))
    teeth = []
    for i in range(8):
        a = i * 45
        teeth.append(f'<rect x="{c - 8}" y="{c - 38}" width="16" height="16" rx="3" transform="rotate({a} {c} {c})"/>')
    body = (f'<g filter="url(#sh)"><circle cx="{c}" cy="{c}" r="58" fill="#150600"/>'
            f'<circle cx="{c}" cy="{c}" r="55" fill="url(#rim)"/>'
            f'<circle cx="{c}" cy="{c}" r="46" fill="url(#face)"/></g>'
            f'<g fill="url(#gear)" stroke="#20103a" stroke-width="2">{"".join(teeth)}'
            f'<circle cx="{c}" cy="{c}" r="26"/></g>'
            f'<circle cx="{c}" cy="{c}" r="10" fill="#2a0e5a" stroke="#20103a" stroke-width="2"/>'
            f'<ellipse cx="{c - 10}" cy="{c - 30}" rx="26" ry="10" fill="#fff" opacity="0.3"/>')
    write("bt_setting", s, s, svg(s, s, body, d))


def make_info():
    """The pay-table button: the options button's twin, with a chrome "i"."""
    s = 132
    c = 66
    d = (lin("rim", GOLD, 0, 0, 1, 1) + rad("face", [(0, "#8a4fe0"), (0.7, "#3a1480"), (1, "#1c0646")], 0.4, 0.3, 0.75)
         + lin("glyph", CHROME, 0, 0, 0.4, 1) + shadow("sh", 0, 4, 4, 0.55))
    body = (f'<g filter="url(#sh)"><circle cx="{c}" cy="{c}" r="58" fill="#150600"/>'
            f'<circle cx="{c}" cy="{c}" r="55" fill="url(#rim)"/>'
            f'<circle cx="{c}" cy="{c}" r="46" fill="url(#face)"/></g>'
            f'<g fill="url(#glyph)" stroke="#20103a" stroke-width="2">'
            f'<circle cx="{c}" cy="{c - 24}" r="9"/>'
            f'<path d="M{c - 14},{c - 8} H{c + 7} V{c + 22} H{c + 13} V{c + 32} H{c - 15} V{c + 22} H{c - 8} V{c + 2} H{c - 14} Z"/></g>'
            f'<ellipse cx="{c - 10}" cy="{c - 30}" rx="26" ry="10" fill="#fff" opacity="0.3"/>')
    write("bt_info", s, s, svg(s, s, body, d))


def trophy(cx, cy, s, fill):
    return (f'<g transform="translate({cx},{cy}) scale({s})" fill="{fill}" stroke="#3a1a00" stroke-width="2.5" stroke-linejoin="round">'
            f'<path d="M-26,-30 H26 V-12 C26,10 12,20 0,20 C-12,20 -26,10 -26,-12 Z"/>'
            f'<path d="M-26,-24 C-44,-24 -44,0 -20,6" fill="none" stroke-width="6" stroke="{fill}"/>'
            f'<path d="M26,-24 C44,-24 44,0 20,6" fill="none" stroke-width="6" stroke="{fill}"/>'
            f'<rect x="-6" y="18" width="12" height="12"/><rect x="-20" y="28" width="40" height="10" rx="3"/></g>')


def coin_icon(cx, cy, r):
    return (f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="url(#cgold)" stroke="#5a3300" stroke-width="2.5"/>'
            f'<circle cx="{cx}" cy="{cy}" r="{r * 0.7}" fill="none" stroke="#8a5a00" stroke-width="2"/>'
            + text(cx, cy + r * 0.38, "$", r * 1.1, BOLD, "#7a4800"))


MAIN_BUTTONS = {
    # name: (w, h, face colours top->bottom, label lines, icon)
    "bt_spin": (240, 180, ("#ffb36b", "#ff4a12", "#c01800", "#6a0800"), ["SPIN"], None),
    "bt_betmax": (200, 160, ("#fff08a", "#ffb400", "#d07000", "#6a3300"), ["BET", "MAX"], None),
    "bt_betone": (200, 160, ("#9fdcff", "#2a8cff", "#0a48c0", "#04205a"), ["BET", "ONE"], None),
    "bt_leader": (200, 160, ("#e0a6ff", "#9b3cf0", "#5a10a8", "#26044a"), ["RANK"], "trophy"),
    "bt_free": (200, 160, ("#b8ff8a", "#34d23c", "#118a1c", "#044010"), ["FREE"], "coin"),
}


def push_button(name, w, h, cols, label, icon, pressed):
    a, b, c, e = cols
    d = (lin("bez", CHROME)
         + lin("face", [(0, a), (0.45, b), (0.55, c), (1, e)])
         + lin("gl", [(0, "#ffffff", 0.8), (1, "#ffffff", 0.05)])
         + lin("cgold", GOLD)
         + rad("hot", [(0, "#ffffff", 0.35), (1, "#ffffff", 0)], 0.5, 0.2, 0.6)
         + shadow("ts", 0, 2, 1.5, 0.8))
    m = 6
    depth = 4 if pressed else 12
    fy = (depth - 4) if pressed else 0
    bh = h - m * 2 - 12
    body = rr(m, m + 12, w - 2 * m, bh, 26, 'fill="#000" opacity="0.55"')  # base shadow / socket
    body += rr(m, m + fy, w - 2 * m, bh, 26, 'fill="url(#bez)"')
    body += rr(m + 5, m + 5 + fy, w - 2 * m - 10, bh - 10, 21, f'fill="{e}"')
    top_h = bh - 10 - depth
    face_y = m + 5 + fy
    shade = ' opacity="0.78"' if pressed else ""
    body += f'<g{shade}>' + rr(m + 5, face_y, w - 2 * m - 10, top_h, 21, 'fill="url(#face)"') + '</g>'
    body += rr(m + 5, face_y, w - 2 * m - 10, top_h, 21, 'fill="url(#hot)"')
    if not pressed:
        body += rr(m + 14, face_y + 5, w - 2 * m - 28, top_h * 0.42, 15, 'fill="url(#gl)"')
    else:
        body += rr(m + 14, face_y + 5, w - 2 * m - 28, top_h * 0.42, 15, 'fill="url(#gl)" opacity="0.4"')
    cy = face_y + top_h / 2
    ink = 'fill="#ffffff" stroke="#2a0a00" stroke-width="4" paint-order="stroke" filter="url(#ts)"'
    if icon:
        if icon == "trophy":
            body += trophy(w / 2, cy - 14, 0.62, "url(#cgold)")
        else:
            body += coin_icon(w / 2, cy - 14, 20)
        if label:
            body += text(w / 2, cy + 34, label[0], 30, BOLD, "#fff", ink[len('fill="#ffffff" '):])
    elif not label:
        pass
    elif len(label) == 2:
        body += text(w / 2, cy - 3, label[0], 34, BOLD, "#fff", ink[len('fill="#ffffff" '):])
        body += text(w / 2, cy + 31, label[1], 34, BOLD, "#fff", ink[len('fill="#ffffff" '):])
    else:
        body += text(w / 2, cy + 17, label[0], 50, BOLD, "#fff", ink[len('fill="#ffffff" '):] + ' letter-spacing="2"')
    if pressed:
        body += rr(m + 5, face_y, w - 2 * m - 10, top_h, 21, 'fill="#000" opacity="0.18"')
    return svg(w, h, body, d)


def make_main_buttons():
    for name, (w, h, cols, label, icon) in MAIN_BUTTONS.items():
        write(name, w, h, push_button(name, w, h, cols, label, icon, False))
        write(name + "_on", w, h, push_button(name, w, h, cols, label, icon, True))
        # captionless faces for the other languages, which draw the caption as text
        write(name + "_blank", w, h, push_button(name, w, h, cols, None, icon, False))
        write(name + "_blank_on", w, h, push_button(name, w, h, cols, None, icon, True))
    w, h = 200, 160
    d = (glow("g", "#ffe14a", 3, 6, 2, 10)
         + rad("wash", [(0, "#fff6b0", 0.45), (0.6, "#ffe066", 0.22), (1, "#ffd000", 0.05)], 0.5, 0.4, 0.6))
    m = 6
    bh = h - m * 2 - 12
    body = (rr(m + 2, m + 2, w - 2 * m - 4, bh - 4, 24, 'fill="url(#wash)"')
            + f'<g filter="url(#g)">' + rr(m + 3, m + 3, w - 2 * m - 6, bh - 6, 24, 'fill="none" stroke="#fff6c0" stroke-width="5"') + "</g>"
            + sparkle(36, 20, 18) + sparkle(166, 106, 14) + sparkle(160, 24, 9, op=0.8))
    write("bt_free_fire", w, h, svg(w, h, body, d))


def make_coins():
    s = 96
    c = s / 2
    for i, sx in enumerate((1.0, 0.62, 0.2), start=1):
        d = (lin("face", [(0, "#fff6c0"), (0.35, "#ffd23a"), (0.7, "#d08a00"), (1, "#ffe680")], 0, 0, 1, 1)
             + lin("edge", [(0, "#8a5200"), (0.5, "#ffd54a"), (1, "#7a4600")], 0, 0, 1, 0))
        r = 42
        rx = r * sx
        edge = max(3.0, 9 * (1 - sx) + 3)
        body = (f'<ellipse cx="{c + edge / 2}" cy="{c}" rx="{rx}" ry="{r}" fill="url(#edge)" stroke="#5a3000" stroke-width="2"/>'
                f'<ellipse cx="{c - edge / 2}" cy="{c}" rx="{rx}" ry="{r}" fill="url(#face)" stroke="#7a4a00" stroke-width="2"/>')
        if sx > 0.3:
            body += (f'<g transform="translate({c - edge / 2},{c}) scale({sx},1)">'
                     f'<circle r="31" fill="none" stroke="#a86a00" stroke-width="3"/>'
                     f'<path d="M0,-20 L17,-4 L0,22 L-17,-4 Z" fill="#fff3a8" stroke="#9a5c00" stroke-width="3" stroke-linejoin="round"/>'
                     f'<path d="M-17,-4 L17,-4" stroke="#9a5c00" stroke-width="2"/></g>'
                     f'<ellipse cx="{c - edge / 2 - rx * 0.3}" cy="{c - 18}" rx="{rx * 0.35}" ry="10" fill="#fff" opacity="0.55"/>')
        write(f"coin_{i}", s, s, svg(s, s, body, d))


def make_txt_freecredits():
    w, h = 880, 150
    d = (lin("gold", [(0, "#fffbe0"), (0.4, "#ffd84a"), (0.55, "#e89a00"), (1, "#fff1a0")])
         + glow("g", "#ff9a00", 4, 8, 1, 10) + shadow("sh", 0, 5, 3, 0.7, 10))
    t = text(w / 2, 104, "FREE CREDITS", 92, BOLD, "url(#gold)",
             'stroke="#5a1800" stroke-width="10" paint-order="stroke" stroke-linejoin="round" letter-spacing="3"')
    body = f'<g filter="url(#g)"><g filter="url(#sh)">{t}</g></g>' + sparkle(95, 36, 20) + sparkle(800, 110, 16)
    write("txt_freecredits", w, h, svg(w, h, body, d))


def gem_badge(size, rounded=True, frame=True):
    s = size
    d = (rad("bg", [(0, "#7a2ad0"), (0.65, "#3a0c7a"), (1, "#16032e")], 0.5, 0.4, 0.7)
         + lin("rim", GOLD, 0, 0, 1, 1) + diamond_defs("d")
         + rad("aura", [(0, "#ffffff", 0.9), (0.4, "#8ff0ff", 0.4), (1, "#6a5cff", 0)])
         + glow("gl", "#9ff4ff", 2, 5, 1))
    k = s / 256
    body = ""
    if frame:
        body += rr(4 * k, 4 * k, 248 * k, 248 * k, 52 * k, 'fill="url(#rim)"')
        body += rr(14 * k, 14 * k, 228 * k, 228 * k, 44 * k, 'fill="url(#bg)"')
    body += f'<circle cx="{128 * k}" cy="{122 * k}" r="{100 * k}" fill="url(#aura)"/>'
    body += f'<g filter="url(#gl)">{diamond_shape("d", 128 * k, 118 * k, 1.25 * k)}</g>'
    body += sparkle(70 * k, 70 * k, 20 * k) + sparkle(196 * k, 62 * k, 14 * k) + sparkle(188 * k, 190 * k, 12 * k)
    return svg(s, s, body, d)


def make_icons():
    write("icon_1", 256, 256, gem_badge(256))
    write("app_icon", 256, 256, gem_badge(256))
    # small notification icon: a white silhouette, as the platforms expect
    s = 96
    body = (f'<path d="M18,38 L34,16 L62,16 L78,38 L48,84 Z" fill="#ffffff"/>'
            f'<path d="M18,38 L78,38 M34,16 L40,38 L48,84 M62,16 L56,38 L48,84" stroke="#000" stroke-width="3" fill="none" opacity="0.0"/>')
    write("icon_0", s, s, svg(s, s, body))


def make_pattern():
    s = 256
    d = (rad("bg", [(0, "#2a0d4a"), (1, "#150626")], 0.5, 0.5, 0.75)
         + lin("ln", [(0, "#5a2a9a"), (1, "#3a1670")]))
    body = (f'<rect width="{s}" height="{s}" fill="url(#bg)"/>'
            f'<g stroke="#4a1e82" stroke-width="3" fill="none" opacity="0.8">'
            f'<path d="M0,128 L128,0 L256,128 L128,256 Z"/>'
            f'<path d="M-128,128 L0,0 L128,128 L0,256 Z M128,128 L256,0 L384,128 L256,256 Z"/></g>'
            f'<g stroke="#6a32b0" stroke-width="1.2" fill="none" opacity="0.5">'
            f'<path d="M64,64 L128,0 M192,64 L128,0 M64,192 L128,256 M192,192 L128,256 M0,128 L64,64 M256,128 L192,64 M0,128 L64,192 M256,128 L192,192"/></g>'
            f'<path d="M128,110 L140,128 L128,146 L116,128 Z" fill="#7b3fd0" opacity="0.55"/>'
            + "".join(f'<path d="M{x},{y - 14} L{x + 10},{y} L{x},{y + 14} L{x - 10},{y} Z" fill="#5a26a0" opacity="0.55"/>'
                      for x, y in ((0, 0), (256, 0), (0, 256), (256, 256)))
            + sparkle(128, 128, 6, "#d0b0ff", 0.6))
    write("pattern", s, s, svg(s, s, body, d))


# ---------------------------------------------------------------- machine
def make_machine(blank=False):
    """blank: without the words on the ribbon and the pay glass, which the other languages draw as text."""
    W, H = 1280, 2000

    def X(u):
        return 640 + 2 * u

    def Y(u):
        return 1000 - 2 * u

    ra_y = Y(-110)  # reel area centre, px
    d = (lin("gold", GOLD) + lin("goldh", GOLD, 0, 0, 1, 0) + lin("goldd", GOLD_D)
         + lin("chrome", CHROME) + lin("chromeh", CHROME, 0, 0, 1, 0)
         + lin("body", [(0, "#6a0a2a"), (0.3, "#3e0520"), (0.7, "#2a0318"), (1, "#12010a")])
         + lin("bodyside", [(0, "#000", 0.55), (0.12, "#000", 0), (0.88, "#000", 0), (1, "#000", 0.55)], 0, 0, 1, 0)
         + lin("crown", [(0, "#3a0a6a"), (0.6, "#1e0440"), (1, "#0e0220")])
         + rad("rays", [(0, "#ff5ad8", 0.55), (0.5, "#7a1ad0", 0.25), (1, "#1e0440", 0)], 0.5, 0.55, 0.6)
         + lin("logo", [(0, "#fffbe6"), (0.3, "#ffe066"), (0.52, "#ffae00"), (0.56, "#c86a00"), (0.8, "#ffd24a"), (1, "#fff6c0")])
         + lin("bay", [(0, "#05020a"), (0.5, "#140a22"), (1, "#05020a")])
         + lin("disp", [(0, "#1a0410"), (1, "#080106")])
         + lin("deck", [(0, "#3a0620"), (0.2, "#5a0a30"), (1, "#1a0210")])
         + lin("glass", [(0, "#ffffff", 0.28), (0.5, "#ffffff", 0.04), (1, "#ffffff", 0)])
         + rad("sock", [(0, "#5a3410"), (0.6, "#2a1404"), (1, "#0a0400")], 0.4, 0.35, 0.6)
         + rad("bulbdim", [(0, "#ffe0a0", 0.8), (0.5, "#a05a10", 0.7), (1, "#3a1800", 0.9)], 0.4, 0.35, 0.6)
         + rad("bulbon", [(0, "#ffffff"), (0.4, "#fff2a0"), (1, "#ff9a00")], 0.4, 0.35, 0.6)
         + rad("bulbhalo", [(0, "#ffe066", 0.7), (1, "#ff9a00", 0)])
         + blur("b8", 8) + blur("b20", 20) + blur("b4", 4)
         + glow("logoglow", "#ff6a00", 6, 16, 2, 20)
         + shadow("sh", 0, 8, 8, 0.6, 10)
         + shadow("shs", 0, 3, 2, 0.8, 10)
         + diamond_defs("pd"))
    # symbol defs for the pay table, each with its own id prefix
    pay_syms = []
    for code, p in ((2, "ps"), (3, "p3"), (4, "p4"), (5, "p5")):
        if code == 2:
            dd, bb = sym_seven(p)
        else:
            dd, bb = sym_bar(code, p)
        d += dd
        pay_syms.append((code, bb))
    dd, bb = sym_diamond("pdm")
    d += dd
    pay_syms.insert(0, (1, bb))

    b = []
    # -- body: crimson lacquer with a gold rim, full width below the crown
    top_body = 470
    b.append(rr(0, top_body, W, H - top_body, 60, 'fill="#1a0800"'))
    b.append(rr(4, top_body + 4, W - 8, H - top_body - 8, 56, 'fill="url(#goldh)"'))
    b.append(rr(14, top_body + 14, W - 28, H - top_body - 28, 48, 'fill="url(#body)"'))
    b.append(rr(14, top_body + 14, W - 28, H - top_body - 28, 48, 'fill="url(#bodyside)"'))

    # -- crown: arched marquee with bulbs around, the logo inside
    arch = "M30,520 L30,220 Q30,40 260,30 Q640,-10 1020,30 Q1250,40 1250,220 L1250,520 Z"
    b.append(f'<path d="{arch}" fill="#1a0800" transform="translate(0,6)" filter="url(#b8)" opacity="0.8"/>')
    b.append(f'<path d="{arch}" fill="url(#goldh)" stroke="#1a0800" stroke-width="6"/>')
    inner = "M56,500 L56,226 Q56,66 272,56 Q640,18 1008,56 Q1224,66 1224,226 L1224,500 Z"
    b.append(f'<path d="{inner}" fill="url(#crown)" stroke="#3a1a00" stroke-width="4"/>')
    b.append(f'<clipPath id="crownclip"><path d="{inner}"/></clipPath>')
    rays = []
    for i in range(24):
        a0 = i * math.pi / 12
        a1 = a0 + math.pi / 24
        cx, cy = 640, 300
        rays.append(f'<path d="M{cx},{cy} L{cx + math.cos(a0) * 900:.0f},{cy + math.sin(a0) * 900:.0f} '
                    f'L{cx + math.cos(a1) * 900:.0f},{cy + math.sin(a1) * 900:.0f} Z" fill="#ffffff" opacity="0.045"/>')
    b.append(f'<g clip-path="url(#crownclip)"><rect width="{W}" height="600" fill="url(#rays)"/>{"".join(rays)}'
             f'<path d="M56,60 Q640,-20 1224,60 L1224,200 Q640,120 56,200 Z" fill="url(#glass)"/></g>')
    # bulbs along the arch
    bulbs = []
    arch_pts = []
    for y in range(500, 222, -8):
        arch_pts.append((43, y))
    def quad(p0, p1, p2, steps=40):
        return [((1 - s) ** 2 * p0[0] + 2 * (1 - s) * s * p1[0] + s * s * p2[0],
                 (1 - s) ** 2 * p0[1] + 2 * (1 - s) * s * p1[1] + s * s * p2[1]) for s in [k / steps for k in range(steps + 1)]]
    arch_pts += quad((43, 222), (43, 53), (266, 43)) + quad((266, 43), (640, 4), (1014, 43)) + quad((1014, 43), (1237, 53), (1237, 222))
    arch_pts += [(1237, y) for y in range(222, 501, 8)]
    # resample at equal spacing
    dist = [0.0]
    for i in range(1, len(arch_pts)):
        dist.append(dist[-1] + math.dist(arch_pts[i - 1], arch_pts[i]))
    total = dist[-1]
    count = 34
    j = 0
    for i in range(count):
        target = total * i / (count - 1)
        while j < len(dist) - 2 and dist[j + 1] < target:
            j += 1
        seg = dist[j + 1] - dist[j] or 1
        f = (target - dist[j]) / seg
        x = arch_pts[j][0] + (arch_pts[j + 1][0] - arch_pts[j][0]) * f
        y = arch_pts[j][1] + (arch_pts[j + 1][1] - arch_pts[j][1]) * f
        on = i % 2 == 0
        if on:
            bulbs.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="20" fill="url(#bulbhalo)"/>')
        bulbs.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="9.5" fill="#2a1000"/>'
                     f'<circle cx="{x:.1f}" cy="{y:.1f}" r="7.5" fill="url(#{"bulbon" if on else "bulbdim"})"/>')
    b.append("".join(bulbs))

    # logo: blurred glow, thick dark outline, gold face, glass shine
    logo_y = 330
    logo_txt = "ZANDOVA"
    attrs = 'letter-spacing="6"'
    b.append(text(640, logo_y, logo_txt, 172, TITLE, "#ff7a1a", attrs + ' filter="url(#b20)" opacity="0.9"'))
    b.append(text(640, logo_y + 10, logo_txt, 172, TITLE, "#1a0400",
                  attrs + ' stroke="#1a0400" stroke-width="26" stroke-linejoin="round"'))
    b.append(text(640, logo_y, logo_txt, 172, TITLE, "url(#gold)",
                  attrs + ' stroke="#5a1e00" stroke-width="16" stroke-linejoin="round"'))
    b.append(text(640, logo_y, logo_txt, 172, TITLE, "url(#logo)",
                  attrs + ' stroke="#fff3b0" stroke-width="2.5" stroke-linejoin="round"'))
    b.append(sparkle(222, 200, 30) + sparkle(1050, 290, 24) + sparkle(860, 178, 16, op=0.85))
    # gem above the logo
    b.append(f'<g filter="url(#shs)">{diamond_shape("pd", 640, 118, 0.62)}</g>' + sparkle(676, 92, 14))
    # ribbon under the logo
    rib_y = 392
    b.append(f'<path d="M300,{rib_y} L980,{rib_y} L1010,{rib_y + 30} L980,{rib_y + 60} L300,{rib_y + 60} L270,{rib_y + 30} Z" '
             f'fill="#120228" stroke="url(#goldh)" stroke-width="5" filter="url(#shs)"/>')
    if not blank:
        b.append(text(640, rib_y + 43, "★  9 LINES  ·  WILD DIAMOND  ★", 34, BOLD, "#ffe680",
                      'letter-spacing="3"'))

    # -- pay table glass strip between the crown and the reels
    pt_y0, pt_y1 = 540, 880
    b.append(rr(40, pt_y0, 1200, pt_y1 - pt_y0, 28, 'fill="#1a0800" filter="url(#sh)"'))
    b.append(rr(44, pt_y0 + 4, 1192, pt_y1 - pt_y0 - 8, 26, 'fill="url(#chrome)"'))
    b.append(rr(54, pt_y0 + 14, 1172, pt_y1 - pt_y0 - 28, 18, 'fill="#0a0214"'))
    b.append(rr(56, pt_y0 + 16, 1168, pt_y1 - pt_y0 - 32, 17, 'fill="url(#crown)"'))
    entries = [
        ([1, 1, 1], "JACKPOT 5000"),
        ([2, 2, 2], "100"),
        ([3, 3, 3], "40"),
        ([4, 4, 4], "20"),
        ([5, 5, 5], "10"),
        (["any"], "ANY BAR  5"),
    ]
    sym_map = dict(pay_syms)
    cells = [(60 + 48, 572), (640 + 30, 572), (60 + 48, 668), (640 + 30, 668), (60 + 48, 764), (640 + 30, 764)]
    for (syms, label), (x, y) in zip(entries, cells):
        if syms == ["any"]:
            for i, code in enumerate((3, 4, 5)):
                b.append(f'<g transform="translate({x + i * 96},{y + 8}) scale(0.34)">{sym_map[code]}</g>')
        else:
            for i, code in enumerate(syms):
                b.append(f'<g transform="translate({x + i * 96},{y + 8}) scale(0.34)">{sym_map[code]}</g>')
        col = "#ffe14a" if syms[0] == 1 else "#ffffff"
        if blank and not label.isdigit():
            continue
        b.append(f'<text x="{x + 290}" y="{y + 58}" font-family="{BOLD}" font-size="{40 if syms[0] != 1 else 36}" fill="{col}" '
                 f'stroke="#1a0030" stroke-width="5" paint-order="stroke">{label}</text>')
    if not blank:
        b.append(text(640, 858, "EACH WILD DIAMOND TRIPLES THE LINE PAY", 26, COMMON, "#b8f4ff",
                      'font-weight="bold" letter-spacing="2"'))
    b.append(rr(56, pt_y0 + 16, 1168, 90, 17, 'fill="url(#glass)"'))

    # -- reel bay: chrome frame, dark recess, slots for the three panels
    by0, by1 = ra_y - 300, ra_y + 300
    b.append(rr(12, by0 - 10, W - 24, by1 - by0 + 20, 30, 'fill="#0a0300" filter="url(#sh)"'))
    b.append(rr(16, by0 - 6, W - 32, by1 - by0 + 12, 28, 'fill="url(#goldh)"'))
    b.append(rr(26, by0 + 4, W - 52, by1 - by0 - 8, 20, 'fill="url(#chromeh)"'))
    b.append(rr(34, by0 + 12, W - 68, by1 - by0 - 24, 16, 'fill="url(#bay)"'))
    for j in range(3):
        cx = X(197 * j - 197)
        b.append(rr(cx - 178, ra_y - 268, 356, 536, 10, 'fill="#000"'))
        b.append(rr(cx - 174, ra_y - 264, 348, 528, 8, 'fill="none" stroke="url(#gold)" stroke-width="4"'))
    # chrome dividers between panels hold the inner lamps
    for ux in (-98.5, 98.5):
        cx = X(ux)
        b.append(rr(cx - 20, ra_y - 282, 40, 564, 14, 'fill="url(#chromeh)" stroke="#20102a" stroke-width="2"'))
    for ux in (-300, 300):
        cx = X(ux)
        b.append(rr(cx - 22, ra_y - 282, 44, 564, 14, 'fill="url(#chromeh)" stroke="#20102a" stroke-width="2"'))
    # lamp sockets
    for ux in (-300, -98.5, 98.5, 300):
        for uy in (-100, 0, 100):
            x, y = X(ux), ra_y - 2 * uy
            b.append(f'<circle cx="{x}" cy="{y}" r="28" fill="url(#gold)" stroke="#1a0800" stroke-width="2.5"/>'
                     f'<circle cx="{x}" cy="{y}" r="23" fill="#140600"/>'
                     f'<circle cx="{x}" cy="{y}" r="21" fill="url(#sock)"/>'
                     f'<circle cx="{x}" cy="{y}" r="15" fill="url(#bulbdim)" opacity="0.6"/>'
                     f'<ellipse cx="{x - 7}" cy="{y - 9}" rx="8" ry="4.5" fill="#fff" opacity="0.5"/>')
    # glass reflection over the whole bay
    b.append(f'<path d="M34,{by0 + 12} L420,{by0 + 12} L220,{by1 - 12} L34,{by1 - 12} Z" fill="#ffffff" opacity="0.03"/>')

    # -- displays row
    dy = Y(-290)
    b.append(rr(34, dy - 76, W - 68, 212, 26, 'fill="#0a0300" filter="url(#sh)"'))
    b.append(rr(38, dy - 72, W - 76, 204, 24, 'fill="url(#goldh)"'))
    b.append(rr(46, dy - 64, W - 92, 188, 18, 'fill="url(#disp)"'))
    b.append(rr(46, dy - 64, W - 92, 60, 18, 'fill="url(#glass)" opacity="0.5"'))
    for ux, uw in ((240, 80), (86, 158), (-150, 258)):
        x = X(ux)
        b.append(rr(x - uw - 10, dy - 64, 2 * uw + 20, 128, 18, 'fill="#000" opacity="0.7" filter="url(#b4)"'))

    # -- button deck
    ky = Y(-400)
    b.append(rr(30, ky - 100, W - 60, 210, 30, 'fill="#0a0300" filter="url(#sh)"'))
    b.append(rr(34, ky - 96, W - 68, 202, 28, 'fill="url(#chrome)"'))
    b.append(rr(44, ky - 86, W - 88, 182, 22, 'fill="url(#deck)"'))
    b.append(rr(44, ky - 86, W - 88, 50, 22, 'fill="url(#glass)" opacity="0.6"'))
    for ux, uw, uh in ((240, 120, 90), (110, 100, 80), (-10, 100, 80), (-135, 100, 80), (-250, 100, 80)):
        x = X(ux)
        b.append(rr(x - uw + 4, ky - uh + 8, 2 * uw - 8, 2 * uh - 4, 30, 'fill="#000" opacity="0.55" filter="url(#b4)"'))
    # bolts at the corners of the deck and the bay
    for x, y in ((58, ky - 72), (W - 58, ky - 72), (58, ky + 82), (W - 58, ky + 82)):
        b.append(f'<circle cx="{x}" cy="{y}" r="9" fill="url(#chrome)" stroke="#1a1020" stroke-width="2"/>'
                 f'<path d="M{x - 5},{y} L{x + 5},{y}" stroke="#3a3040" stroke-width="2"/>')
    # bottom lip
    b.append(rr(60, H - 26, W - 120, 10, 5, 'fill="url(#goldh)" opacity="0.8"'))
    write("machine_blank" if blank else "machine", W, H, svg(W, H, "".join(b), d))


# ---------------------------------------------------------------- house ads
# Campaigns for the publisher's other (imaginary) games: banners 1280 x 200,
# full-window pictures 540 x 960, and videos as 540 x 960 frames.
AD_W, AD_H = 540, 960


def star_field(seed, w, h, n, shift=0):
    out = []
    x = seed
    for i in range(n):
        x = (x * 1103515245 + 12345) % 2147483648
        sx = (x % w + shift * (1 + i % 3)) % w
        x = (x * 1103515245 + 12345) % 2147483648
        sy = x % h
        r = 0.8 + (i % 4) * 0.5
        out.append(f'<circle cx="{sx}" cy="{sy}" r="{r}" fill="#fff" opacity="{0.35 + (i % 5) * 0.13:.2f}"/>')
    return "".join(out)


def play_button(cx, cy, w, h, label="PLAY FREE"):
    return (rr(cx - w / 2, cy - h / 2 + 5, w, h, h / 2, 'fill="#000" opacity="0.4"')
            + rr(cx - w / 2, cy - h / 2, w, h, h / 2, 'fill="url(#btn)" stroke="#fff6c8" stroke-width="3"')
            + rr(cx - w / 2 + 10, cy - h / 2 + 5, w - 20, h * 0.38, h * 0.2, 'fill="#fff" opacity="0.35"')
            + text(cx, cy + h * 0.17, label, h * 0.46, BOLD, "#5a2a00"))


AD_DEFS = (lin("btn", [(0, "#fff3a0"), (0.5, "#ffc21a"), (1, "#e07a00")])
           + shadow("ts", 0, 3, 2, 0.7))


def fish(cx, cy, s, body, fin, flip=False):
    f = -1 if flip else 1
    return (f'<g transform="translate({cx},{cy}) scale({s * f},{s})">'
            f'<path d="M-40,0 C-20,-28 26,-28 40,0 C26,28 -20,28 -40,0 Z" fill="{body}" stroke="#062a3a" stroke-width="3"/>'
            f'<path d="M-38,0 L-64,-22 L-58,0 L-64,22 Z" fill="{fin}" stroke="#062a3a" stroke-width="3"/>'
            f'<path d="M-4,-18 C2,-34 16,-32 18,-20" fill="{fin}" stroke="#062a3a" stroke-width="2.5"/>'
            f'<circle cx="22" cy="-6" r="7" fill="#fff"/><circle cx="24" cy="-6" r="3.5" fill="#062a3a"/>'
            f'<path d="M0,-14 C8,0 8,0 0,14" fill="none" stroke="#ffffff" stroke-opacity="0.5" stroke-width="3"/></g>')


def bubbles(seed, w, h, n, rise=0):
    out = []
    x = seed
    for i in range(n):
        x = (x * 1103515245 + 12345) % 2147483648
        bx = x % w
        x = (x * 1103515245 + 12345) % 2147483648
        by = (x % h - rise * (2 + i % 3)) % h
        r = 3 + i % 6
        out.append(f'<circle cx="{bx}" cy="{by}" r="{r}" fill="none" stroke="#cff6ff" stroke-opacity="0.6" stroke-width="2"/>')
    return "".join(out)


def reef_scene(w, h, t):
    """Reef Runner: a clownfish dashing through the reef; t = 0..1 moves it along."""
    d = (AD_DEFS + lin("sea", [(0, "#3fd6ff"), (0.45, "#0a7fc0"), (1, "#022a5a")])
         + rad("ray", [(0, "#ffffff", 0.35), (1, "#ffffff", 0)], 0.5, 0, 0.9))
    b = [f'<rect width="{w}" height="{h}" fill="url(#sea)"/>', f'<rect width="{w}" height="{h}" fill="url(#ray)"/>']
    for i in range(5):
        x = 40 + i * 120
        b.append(f'<path d="M{x},0 L{x + 60},0 L{x + 140},{h * 0.7} L{x + 40},{h * 0.7} Z" fill="#fff" opacity="0.05"/>')
    b.append(bubbles(7, w, h, 26, rise=t * 300))
    # coral floor
    for i, (cx, col) in enumerate(((60, "#ff5a7a"), (170, "#ff9a3a"), (300, "#c04aff"), (420, "#ff5a7a"), (520, "#ffd23a"))):
        top = h - 170 - (i % 2) * 50
        b.append(f'<path d="M{cx - 50},{h} C{cx - 40},{top + 60} {cx - 30},{top} {cx},{top} C{cx + 30},{top} {cx + 40},{top + 60} {cx + 50},{h} Z" fill="{col}" stroke="#3a0a2a" stroke-width="3"/>')
        for k in (-1, 1):
            b.append(f'<circle cx="{cx + k * 18}" cy="{top + 40}" r="9" fill="#fff" opacity="0.25"/>')
    b.append(f'<path d="M0,{h - 40} C{w * 0.3},{h - 70} {w * 0.6},{h - 20} {w},{h - 55} L{w},{h} L0,{h} Z" fill="#f2d28a"/>')
    fx = 80 + t * (w - 160)
    fy = h * 0.55 - 60 * math.sin(t * math.pi * 2)
    b.append(fish(fx, fy, 1.5, "#ff7a1a", "#ffffff"))
    b.append(fish(w - fx * 0.7, h * 0.4 + 40 * math.cos(t * math.pi * 2), 0.8, "#ffd23a", "#2a7aff", flip=True))
    b.append(fish(w * 0.3 + t * 90, h * 0.3, 0.6, "#7affd2", "#0a5a8a"))
    return d, "".join(b)


def ship(cx, cy, s, flame):
    return (f'<g transform="translate({cx},{cy}) scale({s}) rotate(-35)">'
            f'<path d="M0,{30 + flame} L-12,30 L0,{60 + flame * 2} L12,30 Z" fill="#ffd23a"/>'
            f'<path d="M0,30 L-7,30 L0,{44 + flame} L7,30 Z" fill="#ffffff"/>'
            f'<path d="M0,-60 C22,-30 22,10 16,30 L-16,30 C-22,10 -22,-30 0,-60 Z" fill="#e8ecf6" stroke="#20103a" stroke-width="3"/>'
            f'<path d="M-16,10 L-36,38 L-14,30 Z M16,10 L36,38 L14,30 Z" fill="#ff4a6a" stroke="#20103a" stroke-width="3"/>'
            f'<circle cx="0" cy="-18" r="10" fill="#5ad8ff" stroke="#20103a" stroke-width="3"/>'
            f'<circle cx="-3" cy="-21" r="3" fill="#fff"/></g>')


def forge_scene(w, h, t):
    """Star Forge: a ship crossing a nebula towards a forge planet."""
    d = (AD_DEFS + lin("space", [(0, "#120430"), (0.6, "#2a0a5a"), (1, "#05010f")])
         + rad("neb", [(0, "#ff4ad8", 0.55), (0.5, "#7a2aff", 0.25), (1, "#7a2aff", 0)], 0.3, 0.35, 0.6)
         + rad("planet", [(0, "#ffd27a"), (0.5, "#ff7a1a"), (1, "#7a1a00")], 0.35, 0.3, 0.8))
    b = [f'<rect width="{w}" height="{h}" fill="url(#space)"/>', f'<rect width="{w}" height="{h}" fill="url(#neb)"/>',
         star_field(11, w, h, 90, shift=int(t * 120))]
    px, py = w * 0.78, h * 0.72
    b.append(f'<circle cx="{px}" cy="{py}" r="150" fill="url(#planet)"/>')
    b.append(f'<ellipse cx="{px}" cy="{py}" rx="230" ry="40" fill="none" stroke="#ffe2a0" stroke-opacity="0.7" stroke-width="8" transform="rotate(-15 {px} {py})"/>')
    sx = 80 + t * (w * 0.55)
    sy = h * 0.62 - t * h * 0.28
    flame = 8 * ((int(t * 12) % 2) * 2 - 1)
    b.append(ship(sx, sy, 1.7, flame))
    return d, "".join(b)


def lantern(cx, cy, s, col):
    return (f'<g transform="translate({cx},{cy}) scale({s})">'
            f'<circle r="60" fill="{col}" opacity="0.25"/>'
            f'<rect x="-22" y="-34" width="44" height="62" rx="16" fill="{col}" stroke="#5a1a00" stroke-width="3"/>'
            f'<rect x="-14" y="-44" width="28" height="10" rx="3" fill="#5a1a00"/><rect x="-14" y="28" width="28" height="8" rx="3" fill="#5a1a00"/>'
            f'<path d="M-10,-26 V20 M0,-30 V24 M10,-26 V20" stroke="#fff3b0" stroke-opacity="0.6" stroke-width="3"/></g>')


def lantern_scene(w, h):
    d = (AD_DEFS + lin("night", [(0, "#0a1040"), (0.6, "#3a1a6a"), (1, "#ff8a4a")])
         + lin("street", [(0, "#2a1030"), (1, "#120614")]))
    b = [f'<rect width="{w}" height="{h}" fill="url(#night)"/>', star_field(5, w, h // 2, 50)]
    b.append(f'<circle cx="{w * 0.8}" cy="140" r="46" fill="#fff6d0"/><circle cx="{w * 0.8 + 18}" cy="128" r="42" fill="#1a1450"/>')
    for i in range(6):
        x = i * 100 - 20
        top = h * 0.45 + (i % 3) * 40
        b.append(f'<path d="M{x},{h} V{top} L{x + 45},{top - 50} L{x + 90},{top} V{h} Z" fill="#1a0a24" stroke="#3a1a4a" stroke-width="3"/>')
        b.append(rr(x + 30, top + 40, 30, 40, 4, 'fill="#ffcf5a" opacity="0.8"'))
    b.append(f'<path d="M0,{h * 0.42} C{w * 0.3},{h * 0.5} {w * 0.7},{h * 0.5} {w},{h * 0.42}" fill="none" stroke="#2a1a10" stroke-width="3"/>')
    for i, col in enumerate(("#ff5a3a", "#ffc23a", "#ff7ad8", "#5ad8ff", "#ffc23a")):
        x = 60 + i * 105
        y = h * 0.42 + 30 + 18 * math.sin(i / 4 * math.pi)
        b.append(lantern(x, y, 0.9, col))
    b.append(f'<rect y="{h * 0.8}" width="{w}" height="{h * 0.2}" fill="url(#street)"/>')
    return d, "".join(b)


def gem(cx, cy, r, col, sides):
    pts = " ".join(f"{cx + r * math.cos(2 * math.pi * k / sides - math.pi / 2):.1f},{cy + r * math.sin(2 * math.pi * k / sides - math.pi / 2):.1f}"
                   for k in range(sides))
    inner = " ".join(f"{cx + r * 0.5 * math.cos(2 * math.pi * k / sides - math.pi / 2):.1f},{cy + r * 0.5 * math.sin(2 * math.pi * k / sides - math.pi / 2):.1f}"
                     for k in range(sides))
    return (f'<polygon points="{pts}" fill="{col}" stroke="#1a0a2a" stroke-width="3"/>'
            f'<polygon points="{inner}" fill="#fff" opacity="0.3"/>'
            f'<circle cx="{cx - r * 0.3}" cy="{cy - r * 0.35}" r="{r * 0.14}" fill="#fff" opacity="0.8"/>')


def garden_scene(w, h):
    d = (AD_DEFS + lin("sky", [(0, "#aef0ff"), (0.55, "#6ad86a"), (1, "#1a7a3a")])
         + lin("board", [(0, "#2a1a4a"), (1, "#140a2a")]))
    b = [f'<rect width="{w}" height="{h}" fill="url(#sky)"/>']
    for i in range(7):
        x = i * 90
        b.append(f'<circle cx="{x}" cy="{h * 0.3}" r="70" fill="#3ab04a" opacity="0.6"/>')
    bx, by, cell = 60, h * 0.3, 70
    b.append(rr(bx - 12, by - 12, cell * 6 + 24, cell * 6 + 24, 24, 'fill="url(#board)" stroke="#ffd23a" stroke-width="5"'))
    cols = (("#ff3a6a", 4), ("#3ac8ff", 6), ("#ffd23a", 5), ("#7aff5a", 3), ("#c05aff", 8))
    for r in range(6):
        for c in range(6):
            col, sides = cols[(r * 7 + c * 3 + r * c) % 5]
            b.append(gem(bx + cell * c + cell / 2, by + cell * r + cell / 2, cell * 0.38, col, sides))
    for i, (x, y) in enumerate(((90, 150), (450, 190), (300, 110))):
        b.append(f'<g transform="translate({x},{y})"><circle r="18" fill="#ff7ad8"/><circle r="8" fill="#ffd23a"/></g>')
    return d, "".join(b)


def title_block(w, name, tag, y=150, col="#ffffff"):
    return (text(w / 2, y, name, 58, TITLE, col, 'stroke="#1a0a2a" stroke-width="4" paint-order="stroke" filter="url(#ts)"')
            + text(w / 2, y + 52, tag, 30, COMMON, "#fff6d0", 'stroke="#1a0a2a" stroke-width="3" paint-order="stroke"'))


def full_ad(name, tag, scene_defs_body, cta="PLAY FREE"):
    d, body = scene_defs_body
    w, h = AD_W, AD_H
    body += title_block(w, name, tag)
    body += play_button(w / 2, h - 110, 300, 84, cta)
    body += text(w / 2, h - 36, "A QUILLFEN GAME", 20, COMMON, "#ffffff", 'opacity="0.75"')
    return svg(w, h, body, d)


def banner_ad(name, tag, scene_defs_body, icon):
    w, h = 1280, 200
    d, scene = scene_defs_body
    body = (f'<svg x="0" y="-380" width="{AD_W * 2.4}" height="{AD_H * 2.4}" viewBox="0 0 {AD_W} {AD_H}" preserveAspectRatio="xMidYMid slice">{scene}</svg>'
            f'<rect width="{w}" height="{h}" fill="#000" opacity="0.35"/>'
            + rr(30, 24, 152, 152, 34, 'fill="#fff" stroke="#1a0a2a" stroke-width="4"') + icon
            + f'<text x="215" y="100" font-family="{TITLE}" font-size="66" fill="#fff" stroke="#1a0a2a" stroke-width="4" paint-order="stroke">{name}</text>'
            + f'<text x="218" y="150" font-family="{COMMON}" font-size="34" fill="#fff6d0" stroke="#1a0a2a" stroke-width="3" paint-order="stroke">{tag}</text>'
            + play_button(w - 170, h / 2, 260, 90, "PLAY"))
    return svg(w, h, body, d)


def make_ads():
    reef_icon = (f'<g transform="translate(106,100)">{fish(0, 0, 1.0, "#ff7a1a", "#ffffff")}</g>')
    forge_icon = ship(106, 104, 1.0, 6)
    write("Ads/banner_reef_runner", 1280, 200, banner_ad("REEF RUNNER", "Dash through the coral. Free to play!", reef_scene(AD_W, AD_H, 0.45), reef_icon))
    write("Ads/banner_star_forge", 1280, 200, banner_ad("STAR FORGE", "Build a fleet, claim the stars.", forge_scene(AD_W, AD_H, 0.3), forge_icon))
    write("Ads/interstitial_lantern_lane", AD_W, AD_H, full_ad("LANTERN LANE", "Light every street. 300 puzzles!", lantern_scene(AD_W, AD_H)))
    write("Ads/interstitial_gem_garden", AD_W, AD_H, full_ad("GEM GARDEN", "Match gems, grow a garden.", garden_scene(AD_W, AD_H)))
    for k in range(3):
        t = k / 3
        write(f"Ads/video_reef_runner_{k + 1}", AD_W, AD_H, full_ad("REEF RUNNER", "Dash through the coral!", reef_scene(AD_W, AD_H, t), "GET IT FREE"))
        write(f"Ads/video_star_forge_{k + 1}", AD_W, AD_H, full_ad("STAR FORGE", "Build a fleet, claim the stars.", forge_scene(AD_W, AD_H, t), "GET IT FREE"))


def main():
    make_pattern()
    make_machine()
    make_machine(blank=True)
    make_reel()
    make_lights()
    make_lines()
    make_number_bg()
    make_popup()
    make_flat_buttons()
    make_close()
    make_setting()
    make_info()
    make_main_buttons()
    make_items()
    make_coins()
    make_txt_freecredits()
    make_icons()
    make_ads()
    with open(os.path.join(OUT, "sizes.txt"), "w") as f:
        for name in sorted(SIZES):
            w, h = SIZES[name]
            f.write(f"{name} {w} {h}\n")
    with open(os.path.join(OUT, "slices.txt"), "w") as f:
        for name in sorted(SLICES):
            f.write(name + " " + ",".join(map(str, SLICES[name])) + "\n")


if __name__ == "__main__":
    main()
