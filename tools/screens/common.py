"""Shared pieces of the screen, help and promotion recipes.

Everything is composed as SVG and rendered by make_textures.render (rsvg-convert, time chunks
stripped). Large pictures are reduced to a palette with pngquant (fixed options, no dithering
noise that changes between runs), which keeps full-screen art well under a megabyte.
"""
import os, subprocess, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "textures"))
sys.dont_write_bytecode = True
from make_textures import (render, picture, die_face, chip_face, paper, cloud, ASSETS, PICS, PICTURES,  # noqa: F401
                           GOLD, GOLD_DARK, GOLD_LIGHT, IVORY, IVORY_EDGE, LACQUER, THEMES, SEATS)
from make_hud import text, button_bg, round_icon, hand  # noqa: F401

SCREENS = os.path.join(ASSETS, "Textures", "Screens")
FAMILY = {"En": "Noto Sans CJK SC", "Cn": "Noto Sans CJK SC", "Tw": "Noto Sans CJK TC"}
DEEP = "#3E0808"      # the darkest lacquer, for shadows and outlines
RED_LIGHT = "#C23A2E"

def save(body, w, h, out, colours=0):
    """Render; with colours > 0 reduce to a palette of that many colours (alpha kept)."""
    render(body, w, h, out)
    if colours:
        subprocess.run(["pngquant", "--force", "--strip", "--speed", "1", "--nofs", str(colours),
                        "--output", out, out], check=True)

def esc(s):
    return s.replace("&", "&amp;").replace("<", "&lt;").replace(">", "&gt;")

def gold_grad(id_, vertical=True):
    x2, y2 = ("0", "1") if vertical else ("1", "0")
    return (f'<linearGradient id="{id_}" x1="0" y1="0" x2="{x2}" y2="{y2}"><stop offset="0" stop-color="{GOLD_LIGHT}"/>'
            f'<stop offset="0.5" stop-color="{GOLD}"/><stop offset="1" stop-color="{GOLD_DARK}"/></linearGradient>')

def lacquer_grad(id_, light=RED_LIGHT, dark=LACQUER):
    return (f'<radialGradient id="{id_}" cx="45%" cy="35%" r="75%"><stop offset="0" stop-color="{light}"/>'
            f'<stop offset="1" stop-color="{dark}"/></radialGradient>')

def lattice(id_, opacity=0.12, cell=128):
    c = cell
    return (f'<pattern id="{id_}" width="{c}" height="{c}" patternUnits="userSpaceOnUse">'
            f'<path d="M{c/2} 8l{c/2-8} {c/2-8}-{c/2-8} {c/2-8}L8 {c/2}z" fill="none" stroke="{GOLD}" stroke-opacity="{opacity*1.8}" stroke-width="3"/>'
            f'<path d="M{c/2} {c*0.31}l{c*0.19} {c*0.19}-{c*0.19} {c*0.19}-{c*0.19}-{c*0.19}z" fill="{GOLD}" fill-opacity="{opacity}"/>'
            + "".join(f'<circle cx="{x}" cy="{y}" r="6" fill="{GOLD}" fill-opacity="{opacity*2}"/>' for x in (0, c) for y in (0, c))
            + '</pattern>')

def sparkle(x, y, r, fill=GOLD_LIGHT, opacity=1.0):
    k = r * 0.22
    return (f'<path d="M{x} {y-r}Q{x+k} {y-k} {x+r} {y}Q{x+k} {y+k} {x} {y+r}Q{x-k} {y+k} {x-r} {y}Q{x-k} {y-k} {x} {y-r}z" '
            f'fill="{fill}" fill-opacity="{opacity}"/>')

def lozenge(x, y, k, fill=GOLD):
    return f'<path d="M{x} {y-k}L{x+k} {y}L{x} {y+k}L{x-k} {y}Z" fill="{fill}"/>'

def iso_die(cx, cy, s, top, left, right, shade=True):
    """A die in isometric view: its front vertical edge from (cx, cy - s) to (cx, cy); faces are pictures."""
    k = 0.866 * s
    def face(name, m):
        return f'<g transform="matrix({m[0]/256} {m[1]/256} {m[2]/256} {m[3]/256} {m[4]} {m[5]})">{die_face(name)}</g>'
    body = f'<ellipse cx="{cx}" cy="{cy+s*0.06}" rx="{s*1.05}" ry="{s*0.32}" fill="#000" fill-opacity="0.28"/>'
    body += face(left, (k, 0.5 * s, 0, s, cx - k, cy - 1.5 * s))
    body += face(right, (k, -0.5 * s, 0, s, cx, cy - s))
    body += face(top, (k, -0.5 * s, k, 0.5 * s, cx - k, cy - 1.5 * s))
    if shade:
        body += f'<path d="M{cx-k} {cy-1.5*s}L{cx} {cy-s}L{cx} {cy}L{cx-k} {cy-0.5*s}z" fill="#5A2A00" fill-opacity="0.22"/>'
        body += f'<path d="M{cx} {cy-s}L{cx+k} {cy-1.5*s}L{cx+k} {cy-0.5*s}L{cx} {cy}z" fill="#5A2A00" fill-opacity="0.38"/>'
    return body

def flat_chip(seat, value, cx, cy, r, squash=0.55):
    """A chip lying on the table, seen at an angle: its face squashed, a body under it."""
    s = 256
    k = r / (s * 0.49)
    edge = SEATS[seat][1]
    return (f'<ellipse cx="{cx}" cy="{cy+r*squash*0.35}" rx="{r}" ry="{r*squash}" fill="{edge}"/>'
            f'<g transform="translate({cx-r} {cy-r*squash}) scale({k} {k*squash})">{chip_face(seat, value, False)}</g>')

def cup(cx, base_y, w, h, id_="cupg", theme=None, glass=False):
    """The lacquer cup standing on the table, its bands and cap in gold; a table theme's lacquer, or glass."""
    top_w = w * 0.62
    c = ("#5A0E0E", RED_LIGHT, "#A52420", "#4A0A0A")
    if theme:
        base, light, dark = THEMES[theme]
        c = (dark, light, base, dark)
    op = ' stop-opacity="0.35"' if glass else ""
    if glass:
        c = ("#DDF2FF", "#FFFFFF", "#CFEFFF", "#BFE4FA")
    body = (f'<defs><linearGradient id="{id_}" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="{c[0]}"{op}/>'
            f'<stop offset="0.3" stop-color="{c[1]}"{op}/><stop offset="0.55" stop-color="{c[2]}"{op}/><stop offset="1" stop-color="{c[3]}"{op}/></linearGradient>'
            f'{gold_grad(id_ + "g", vertical=False)}</defs>')
    body += f'<ellipse cx="{cx}" cy="{base_y}" rx="{w*0.58}" ry="{w*0.13}" fill="#000" fill-opacity="0.3"/>'
    x0, x1 = cx - w / 2, cx + w / 2
    t0, t1 = cx - top_w / 2, cx + top_w / 2
    ty = base_y - h
    body += (f'<path d="M{x0} {base_y}L{t0} {ty}Q{cx} {ty - h*0.18} {t1} {ty}L{x1} {base_y}Q{cx} {base_y + w*0.12} {x0} {base_y}z" '
             f'fill="url(#{id_})" stroke="{DEEP}" stroke-width="3"/>')
    def band(f, thick):
        y = base_y - h * f
        half = (w / 2) - (w - top_w) / 2 * f
        return (f'<path d="M{cx-half} {y}Q{cx} {y + w*0.09} {cx+half} {y}L{cx+half} {y-thick}Q{cx} {y - thick + w*0.09} {cx-half} {y-thick}z" '
                f'fill="url(#{id_}g)"/>')
    body += band(0.08, h * 0.06) + band(0.78, h * 0.04) + band(0.30, h * 0.025)
    for i in range(5):
        f = 0.54
        y = base_y - h * f
        half = (w / 2) - (w - top_w) / 2 * f
        x = cx - half * 0.8 + i * half * 0.4
        body += lozenge(x, y + 6, h * 0.035, GOLD)
    # the cap
    body += f'<ellipse cx="{cx}" cy="{ty - h*0.08}" rx="{top_w*0.22}" ry="{top_w*0.1}" fill="url(#{id_}g)" stroke="{GOLD_DARK}" stroke-width="2"/>'
    body += f'<circle cx="{cx}" cy="{ty - h*0.16}" r="{top_w*0.11}" fill="url(#{id_}g)" stroke="{GOLD_DARK}" stroke-width="2"/>'
    body += f'<ellipse cx="{t0 + top_w*0.25}" cy="{ty + h*0.35}" rx="{w*0.05}" ry="{h*0.22}" fill="#fff" fill-opacity="0.12"/>'
    return body

def lantern(cx, top, size, string=0):
    """A red paper lantern with gold caps and a tassel, hanging from a string of the given length."""
    s = size
    y = top + string
    body = ''
    if string:
        body += f'<path d="M{cx} {top}V{y}" stroke="{GOLD_DARK}" stroke-width="{s*0.03}"/>'
    body += (f'<rect x="{cx-s*0.22}" y="{y}" width="{s*0.44}" height="{s*0.1}" rx="{s*0.02}" fill="{GOLD}"/>'
             f'<ellipse cx="{cx}" cy="{y+s*0.5}" rx="{s*0.5}" ry="{s*0.42}" fill="url(#lant)"/>')
    for f in (0.2, 0.5, 0.8):
        rx = s * 0.5 * (1 - 2 * abs(f - 0.5)) * 0.9 + 0.0001
        body += f'<ellipse cx="{cx}" cy="{y+s*0.5}" rx="{rx}" ry="{s*0.42}" fill="none" stroke="{GOLD}" stroke-opacity="0.55" stroke-width="{s*0.018}"/>'
    body += (f'<rect x="{cx-s*0.22}" y="{y+s*0.86}" width="{s*0.44}" height="{s*0.1}" rx="{s*0.02}" fill="{GOLD}"/>'
             f'<path d="M{cx} {y+s*0.96}V{y+s*1.08}" stroke="{GOLD}" stroke-width="{s*0.04}"/>'
             f'<path d="M{cx-s*0.07} {y+s*1.08}h{s*0.14}l{s*0.04} {s*0.32}h-{s*0.22}z" fill="{GOLD}"/>')
    return body

LANTERN_DEF = (f'<radialGradient id="lant" cx="40%" cy="40%" r="65%"><stop offset="0" stop-color="#FF5A3C"/>'
               f'<stop offset="0.6" stop-color="#D3261E"/><stop offset="1" stop-color="{LACQUER}"/></radialGradient>')

def title(x, y, s, size, family="Noto Sans CJK SC", anchor="middle", fill="url(#ttl)", stroke=DEEP, sw=None, shadow=True):
    """A gold title with a dark outline and a drop shadow; needs gold_grad('ttl') in the defs."""
    sw = sw if sw is not None else size * 0.09
    out = ''
    if shadow:
        out += text(x, y + size * 0.06, esc(s), size, "#000", family=family, anchor=anchor, stroke="#000", sw=sw).replace(
            '<text ', '<text fill-opacity="0.35" stroke-opacity="0.35" ')
    out += text(x, y, esc(s), size, fill, family=family, anchor=anchor, stroke=stroke, sw=sw)
    return out

# ---------------------------------------------------------------- measuring text
_FACES = {}
_FACE_FILES = {  # (family, bold) -> (file, index in the collection)
    ("Noto Sans CJK SC", False): ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
    ("Noto Sans CJK SC", True): ("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", 2),
    ("Noto Sans CJK TC", False): ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 3),
    ("Noto Sans CJK TC", True): ("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", 3),
    ("DejaVu Sans", True): ("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 0),
    ("DejaVu Sans", False): ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0),
}

def text_width(s, size, family="Noto Sans CJK SC", bold=True):
    """The advance width of s set at size in the given face (no kerning: a slight overestimate)."""
    key = (family, bold)
    if key not in _FACES:
        from fontTools.ttLib import TTFont
        path, index = _FACE_FILES[key]
        f = TTFont(path, fontNumber=index, lazy=True)
        _FACES[key] = (f.getBestCmap(), f["hmtx"], f["head"].unitsPerEm)
    cmap, hmtx, em = _FACES[key]
    return sum(hmtx[cmap.get(ord(c), ".notdef")][0] for c in s) * size / em

def fit_size(s, size, width, family="Noto Sans CJK SC", bold=True):
    """The largest size not above size at which s fits in width."""
    w = text_width(s, size, family, bold)
    return size if w <= width else size * width / w
