#!/usr/bin/python3
"""Render the help pages (Textures/Help/<Lang>/Game01..07, Register01..03) and the reward tips
(Textures/Help/RewardTips<Lang>) of Corvellan in English, simplified and traditional Chinese.

Each page is a title, a picture of the moment it explains and two or three short lines. The
pictures of a round are the game's own screenshots (tools/help/shots/<Lang>/, taken by capture.sh
from the real game), with the fingers of Assets/Pictures/Hands over the places a player taps; the
golden-bean pictures are drawn from the same art as the table's bean counter. The texts come from
pages.json. Run through tools/make-assets.sh help.
"""
import base64, json, os, re, sys
sys.dont_write_bytecode = True
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "screens"))
from common import *  # noqa: F401,F403
from make_screens import bean, video_button, background_body
HERE = os.path.dirname(os.path.abspath(__file__))

HELP = os.path.join(ASSETS, "Textures", "Help")
TEXTS = json.load(open(os.path.join(HERE, "pages.json"), encoding="utf-8"))
W, H = 1000, 1500
INK = "#3A1A10"
SHOT_W = 1080  # tap places below are in pixels of the 1080-wide screen

# ---------------------------------------------------------------- text layout
CLOSERS = set("，。！？：；、）」』”’,.!?:;)")

def tokens(s):
    """Words (Latin runs with their trailing space) and single CJK characters; closing punctuation sticks to what it follows."""
    out = []
    for m in re.finditer(r"[A-Za-z0-9+\-'’/.,!?:;()✕×]+ ?| |.", s):
        t = m.group(0)
        if out and (t[0] in CLOSERS) and not re.match(r"[A-Za-z0-9]", t):
            out[-1] += t
        else:
            out.append(t)
    return out

def wrap(s, size, width, family, bold=True):
    lines, cur = [], ""
    for t in tokens(s):
        if cur and text_width((cur + t).rstrip(), size, family, bold) > width:
            lines.append(cur.rstrip())
            cur = t.lstrip()
        else:
            cur += t
    if cur.strip():
        lines.append(cur.rstrip())
    return lines

# ---------------------------------------------------------------- pieces
def shot_uri(lang, name):
    data = open(os.path.join(HERE, "shots", lang, name + ".png"), "rb").read()
    return "data:image/png;base64," + base64.b64encode(data).decode()

def png_size(path):
    with open(path, "rb") as f:
        head = f.read(24)
    return int.from_bytes(head[16:20], "big"), int.from_bytes(head[20:24], "big")

def ripple(cx, cy, r=34, col="#FFFFFF"):
    return (f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="none" stroke="{col}" stroke-opacity="0.95" stroke-width="{r*0.22}"/>'
            f'<circle cx="{cx}" cy="{cy}" r="{r*1.7}" fill="none" stroke="{col}" stroke-opacity="0.5" stroke-width="{r*0.15}"/>')

def finger(cx, cy, size=150, col="#FFFFFF", name="PointDown"):
    """A pointing hand whose tip touches (cx, cy), with the tap's ripple (the tutorial's fingers, larger)."""
    if name == "PointUp":
        return ripple(cx, cy, size * 0.2, col) + hand("PointUp", cx - size / 2, cy + size * 0.06, size)
    return ripple(cx, cy, size * 0.2, col) + hand("PointDown", cx - size / 2, cy - size * 1.03, size)

def badge(cx, cy, n, r=34):
    return (f'<circle cx="{cx}" cy="{cy+3}" r="{r}" fill="#000" fill-opacity="0.35"/>'
            f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="{GOLD}" stroke="#FFF1C4" stroke-width="4"/>'
            + text(cx, cy + r * 0.42, str(n), r * 1.2, LACQUER, family="DejaVu Sans"))

def keycap(x, y, label, w=None, h=84):
    w = w or max(84, text_width(label, 40, "DejaVu Sans") + 44)
    return (f'<rect x="{x}" y="{y+6}" width="{w}" height="{h}" rx="14" fill="#000" fill-opacity="0.4"/>'
            f'<rect x="{x}" y="{y}" width="{w}" height="{h}" rx="14" fill="{IVORY}" stroke="{GOLD_DARK}" stroke-width="4"/>'
            f'<rect x="{x+8}" y="{y+6}" width="{w-16}" height="{h-22}" rx="10" fill="#fff" fill-opacity="0.6"/>'
            + text(x + w / 2, y + h * 0.62, esc(label), 40, INK, family="DejaVu Sans")), w

def arrow(x0, y0, x1, y1, col=GOLD_LIGHT, sw=12):
    import math
    a = math.atan2(y1 - y0, x1 - x0)
    k = sw * 2.6
    p1 = (x1 - k * math.cos(a - 0.5), y1 - k * math.sin(a - 0.5))
    p2 = (x1 - k * math.cos(a + 0.5), y1 - k * math.sin(a + 0.5))
    bx, by = x1 - k * 0.8 * math.cos(a), y1 - k * 0.8 * math.sin(a)
    return (f'<path d="M{x0} {y0}L{bx} {by}" stroke="{col}" stroke-width="{sw}" stroke-linecap="round"/>'
            f'<path d="M{x1} {y1}L{p1[0]} {p1[1]}L{p2[0]} {p2[1]}Z" fill="{col}" stroke="{col}" stroke-width="{sw*0.4}" stroke-linejoin="round"/>')

def bean_bar(x, y, count, k=1.0, grey=False, gid="bb"):
    """The table's bean counter as the player sees it: the bean, its count and the video button."""
    w, h = 420 * k, 150 * k
    b = (f'<rect x="{x}" y="{y+6*k}" width="{w}" height="{h}" rx="{h/2}" fill="#000" fill-opacity="0.4"/>'
         f'<rect x="{x}" y="{y}" width="{w}" height="{h}" rx="{h/2}" fill="#2A0A08" fill-opacity="0.92" stroke="{GOLD}" stroke-width="{5*k}"/>'
         f'<g transform="translate({x+10*k} {y+8*k}) scale({134*k/256})">{bean(124, 134, 210, gid=gid + "b")}</g>')
    b += text(x + 205 * k, y + h * 0.66, str(count), 64 * k, IVORY, family="DejaVu Sans", stroke="#000", sw=6 * k)
    b += f'<g transform="translate({x+w-146*k} {y+2*k}) scale({146*k/256})">{video_button(grey, gid + "v")}</g>'
    return b

# ---------------------------------------------------------------- pictures of the pages
def shot_picture(lang, name, rows, marks=()):
    """Rows a..b of a screenshot (pixels of the 1080-wide screen, from the crop's top) as large as the box
    allows, centred; marks are drawn at places given in the same pixels."""
    def draw(x, y, w, h):
        a, b = rows
        cw, ch = png_size(os.path.join(HERE, "shots", lang, name + ".png"))
        k = min(w / SHOT_W, h / (b - a))
        dw, dh = SHOT_W * k, (b - a) * k
        dx, dy = x + (w - dw) / 2, y + (h - dh) / 2
        body = (f'<svg x="{dx}" y="{dy}" width="{dw}" height="{dh}" viewBox="0 {a} {SHOT_W} {b-a}" preserveAspectRatio="none">'
                f'<image x="0" y="0" width="{SHOT_W}" height="{ch*SHOT_W/cw}" preserveAspectRatio="none" xlink:href="{shot_uri(lang, name)}"/></svg>')
        if dw < w - 1:
            body += f'<rect x="{dx-3}" y="{dy}" width="6" height="{dh}" fill="{GOLD}"/><rect x="{dx+dw-3}" y="{dy}" width="6" height="{dh}" fill="{GOLD}"/>'
        for m in marks:
            body += m(lambda px, py: (dx + px * k, dy + (py - a) * k))
        return body
    return draw

def fig_shake(lang):
    """The round view to hold at the top right and the keys that shake, over the shaking screen."""
    def keys(x, y):
        b, w = keycap(x, y, "S")
        b2, w2 = keycap(x + w + 16, y, "←")
        b3, _ = keycap(x + w + w2 + 32, y, "→")
        return b + b2 + b3
    return stack(lang, [("shake", 0, 330), ("shake", 820, 1520)],
                 [(0, 934, 146, lambda x, y: ripple(x, y, 70, GOLD_LIGHT) + finger(x, y, 170)), (0, 170, 110, keys)])

def fig_putdown(lang):
    return shot_picture(lang, "putdown", (0, 1180), [lambda at: finger(*at(540, 1060), 160)])

def fig_bet(lang):
    def mark(px, py, n, bx, by):
        return lambda at: finger(*at(px, py), 150) + badge(at(px, py)[0] + bx, at(px, py)[1] + by, n)
    def up(px, py, n, bx, by):
        return lambda at: finger(*at(px, py), 150, name="PointUp") + badge(at(px, py)[0] + bx, at(px, py)[1] + by, n)
    return shot_picture(lang, "bet", (10, 1190), [mark(472, 1569 - 430, 1, -95, -120), up(162, 605 - 430, 2, 105, 70)])

def fig_open(lang):
    return shot_picture(lang, "open", (0, 1200), [lambda at: finger(*at(560, 470), 160)])

def stack(lang, parts, marks=()):
    """Slices of screenshots, one under the other, as large as the box allows: parts are (shot, a, b)
    with rows a..b in pixels of the 1080-wide screen from the crop's top; marks are (part index, x, y,
    draw(x, y)) at places in the same pixels."""
    def draw(x, y, w, h):
        total = sum(b - a for _, a, b in parts)
        k = min(w / SHOT_W, h / total)
        dw = SHOT_W * k
        dx, yy = x + (w - dw) / 2, y + (h - total * k) / 2
        body, tops = "", []
        for i, (name, a, b) in enumerate(parts):
            cw, ch = png_size(os.path.join(HERE, "shots", lang, name + ".png"))
            body += (f'<svg x="{dx}" y="{yy}" width="{dw}" height="{(b-a)*k}" viewBox="0 {a} {SHOT_W} {b-a}" preserveAspectRatio="none">'
                     f'<image x="0" y="0" width="{SHOT_W}" height="{ch*SHOT_W/cw}" preserveAspectRatio="none" xlink:href="{shot_uri(lang, name)}"/></svg>')
            tops.append(yy - a * k)
            if i:
                body += f'<rect x="{dx}" y="{yy-3}" width="{dw}" height="6" fill="{GOLD}"/>'
            yy += (b - a) * k
        if dw < w - 1:
            body += f'<rect x="{dx-3}" y="{y}" width="6" height="{h}" fill="{GOLD}"/><rect x="{dx+dw-3}" y="{y}" width="6" height="{h}" fill="{GOLD}"/>'
        for i, px, py, m in marks:
            body += m(dx + px * k, tops[i] + py * k)
        return body
    return draw

def fig_start(lang):
    return stack(lang, [("start", 200, 950), ("start", 1290, 1620)], [(0, 270, 420, lambda x, y: finger(x, y))])  # on the set-aside cup

def fig_result(lang):
    """The table with the result above, the first two players' panels below."""
    return stack(lang, [("result", 0, 910), ("panels", 30, 450)])

def felt_box(x, y, w, h, gid):
    return (f'<defs><radialGradient id="{gid}" cx="50%" cy="40%" r="75%"><stop offset="0" stop-color="#2E8A52"/>'
            f'<stop offset="1" stop-color="#0F3F23"/></radialGradient>{lattice(gid + "l", 0.07, 110)}</defs>'
            f'<rect x="{x}" y="{y}" width="{w}" height="{h}" fill="url(#{gid})"/><rect x="{x}" y="{y}" width="{w}" height="{h}" fill="url(#{gid}l)"/>')

def fig_beans_round(lang):
    def draw(x, y, w, h):
        b = felt_box(x, y, w, h, "fg7")
        top = y + 70
        # a round takes a bean
        b += cup(x + 170, top + 250, 190, 210, id_="g7cup")
        b += arrow(x + 300, top + 150, x + 390, top + 150)
        b += bean_bar(x + 410, top + 75, 9, 1.0, gid="g7a")
        b += text(x + 480, top + 40, "−1", 64, "#FF0066", family="DejaVu Sans", stroke="#FFFFFF", sw=8)
        # no beans left: the video button brings more
        y2 = top + 420
        b += bean_bar(x + 60, y2, 0, 1.0, gid="g7b")
        b += finger(x + 60 + 347, y2 + 78, 150)
        b += arrow(x + 500, y2 + 75, x + 590, y2 + 75)
        for i, (dx, dy, sz, rot) in enumerate([(0, 50, 120, -20), (90, 70, 130, 14), (40, -20, 120, -30), (150, 0, 110, 25)]):
            b += bean(x + 660 + dx, y2 + 40 + dy, sz, rot, gid=f"g7p{i}")
        b += text(x + 820, y2 - 30, "+", 110, GOLD_LIGHT, family="DejaVu Sans", stroke=DEEP, sw=8)
        return b
    return draw

def fig_register1(lang):
    def draw(x, y, w, h):
        b = felt_box(x, y, w, h, "fr1")
        cx, cy = x + w / 2, y + h * 0.42
        pile = [(-220, 90, 180, -20), (-60, 110, 200, 14), (100, 90, 190, -32), (250, 110, 170, 22), (-150, 0, 180, 40),
                (20, -10, 210, -8), (180, 0, 170, 30), (-60, -110, 190, -24), (100, -100, 160, 18)]
        b += f'<ellipse cx="{cx}" cy="{cy+170}" rx="380" ry="60" fill="#000" fill-opacity="0.25"/>'
        for i, (dx, dy, sz, rot) in enumerate(pile):
            b += bean(cx + dx, cy + dy, sz, rot, gid=f"r1b{i}")
        for (sx, sy, r) in [(cx - 330, cy - 150, 22), (cx + 330, cy - 170, 18), (cx + 380, cy + 40, 12)]:
            b += sparkle(sx, sy, r)
        b += bean_bar(x + w / 2 - 210, y + h - 190, 10, 1.0, gid="r1bar")
        return b
    return draw

def fig_register2(lang):
    def draw(x, y, w, h):
        b = felt_box(x, y, w, h, "fr2")
        top = y + 60
        b += f'<g transform="translate({x+60} {top+40}) scale(0.9)">{video_button(False, "r2v")}</g>'
        b += finger(x + 60 + 115, top + 40 + 115, 150)
        b += arrow(x + 310, top + 160, x + 400, top + 160)
        # a screen playing the video to the end
        sx, sy, sw_, sh = x + 420, top, 400, 320
        b += (f'<rect x="{sx}" y="{sy}" width="{sw_}" height="{sh}" rx="26" fill="#1A0606" stroke="{GOLD}" stroke-width="8"/>'
              f'<rect x="{sx+24}" y="{sy+24}" width="{sw_-48}" height="{sh-110}" rx="12" fill="{LACQUER}"/>')
        b += iso_die(sx + 150, sy + 190, 60, "Coin", "Crab", "Fish") + iso_die(sx + 260, sy + 200, 52, "Rooster", "Prawn", "Calabash")
        b += (f'<rect x="{sx+24}" y="{sy+sh-60}" width="{sw_-48}" height="18" rx="9" fill="#5A4A40"/>'
              f'<rect x="{sx+24}" y="{sy+sh-60}" width="{sw_-48}" height="18" rx="9" fill="{GOLD}"/>'
              f'<circle cx="{sx+sw_-24}" cy="{sy+sh-51}" r="16" fill="{IVORY}"/>')
        y2 = top + 420
        b += f'<circle cx="{x+w/2}" cy="{y2+70}" r="56" fill="#2E9A4E" stroke="{IVORY}" stroke-width="6"/>'
        b += f'<path d="M{x+w/2-26} {y2+72}L{x+w/2-6} {y2+92}L{x+w/2+28} {y2+50}" fill="none" stroke="{IVORY}" stroke-width="12" stroke-linecap="round" stroke-linejoin="round"/>'
        b += arrow(x + w / 2, y2 + 140, x + w / 2, y2 + 210)
        b += bean_bar(x + w / 2 - 210, y2 + 230, 10, 1.0, gid="r2bar")
        for i, (dx, dy, sz, rot) in enumerate([(-330, 290, 110, -20), (-270, 220, 100, 24), (300, 280, 110, 30), (250, 210, 96, -12)]):
            b += bean(x + w / 2 + dx, y2 + dy, sz, rot, gid=f"r2p{i}")
        return b
    return draw

def fig_register3(lang):
    def draw(x, y, w, h):
        b = felt_box(x, y, w, h, "fr3")
        cy = y + h * 0.36
        b += f'<g transform="translate({x+80} {cy-140}) scale(1.1)">{video_button(True, "r3g")}</g>'
        b += text(x + 80 + 141, cy + 215, "59", 84, IVORY, family="DejaVu Sans", stroke="#000", sw=8)
        # a clock ring round the grey button
        b += f'<circle cx="{x+80+141}" cy="{cy}" r="168" fill="none" stroke="#BDB6B0" stroke-width="10" stroke-dasharray="22 14"/>'
        b += arrow(x + 420, cy, x + 560, cy)
        b += f'<g transform="translate({x+600} {cy-141}) scale(1.1)">{video_button(False, "r3n")}</g>'
        b += sparkle(x + 900, cy - 150, 22) + sparkle(x + 610, cy + 150, 14)
        b += text(x + 600 + 141, cy + 215, "0", 84, GOLD_LIGHT, family="DejaVu Sans", stroke="#000", sw=8)
        b += bean_bar(x + w / 2 - 210, y + h - 190, 20, 1.0, grey=True, gid="r3bar")
        return b
    return draw

FIGURES = {"Game01": fig_start, "Game02": fig_shake, "Game03": fig_putdown, "Game04": fig_bet, "Game05": fig_open,
           "Game06": fig_result, "Game07": fig_beans_round,
           "Register01": fig_register1, "Register02": fig_register2, "Register03": fig_register3}

# ---------------------------------------------------------------- the page
def page(lang, key, number, total):
    t = TEXTS["pages"][key][lang]
    fam = FAMILY[lang]
    body = (f'<defs><linearGradient id="pg" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{RED_LIGHT}"/>'
            f'<stop offset="0.5" stop-color="{LACQUER}"/><stop offset="1" stop-color="#4A0A0A"/></linearGradient>'
            f'{lattice("pgl", 0.07, 125)}{gold_grad("ttl")}</defs>'
            f'<rect width="{W}" height="{H}" rx="44" fill="url(#pg)"/><rect width="{W}" height="{H}" rx="44" fill="url(#pgl)"/>'
            f'<rect x="8" y="8" width="{W-16}" height="{H-16}" rx="38" fill="none" stroke="{GOLD}" stroke-width="10"/>'
            f'<rect x="24" y="24" width="{W-48}" height="{H-48}" rx="28" fill="none" stroke="{GOLD_LIGHT}" stroke-opacity="0.45" stroke-width="3"/>')
    # header: the step's number and the title
    body += badge(112, 112, number, 52)
    tsize = fit_size(t["title"], 76 if lang == "En" else 84, W - 200 - 150, fam)
    body += title(190, 112 + tsize * 0.36, t["title"], tsize, family=fam, anchor="start", sw=tsize * 0.1)
    body += text(W - 64, 128, f"{number}/{total}", 40, GOLD_LIGHT, family="DejaVu Sans", anchor="end", stroke=DEEP, sw=5)
    # the lines, in an ivory card at the foot of the page
    size = 38 if lang == "En" else 44
    lh = size * 1.42
    rows = []
    for line in t["lines"]:
        for j, part in enumerate(wrap(line, size, W - 124 - 84, fam)):
            rows.append((j == 0, part))
    card_h = len(rows) * lh + 64 + (len(t["lines"]) - 1) * 12
    cy0 = H - 52 - card_h
    body += (f'<rect x="52" y="{cy0+8}" width="{W-104}" height="{card_h}" rx="30" fill="#000" fill-opacity="0.35"/>'
             f'<rect x="52" y="{cy0}" width="{W-104}" height="{card_h}" rx="30" fill="{IVORY}" stroke="{GOLD}" stroke-width="6"/>')
    y = cy0 + 32 + size * 1.02
    for first, part in rows:
        if first and part is not rows[0][1]:
            y += 12
        if first:
            body += lozenge(92, y - size * 0.34, 12, LACQUER)
        body += text(124, y, esc(part), size, INK, family=fam, anchor="start")
        y += lh
    # the picture between them
    px, py, pw = 60, 196, W - 120
    ph = cy0 - 28 - py
    body += (f'<defs><clipPath id="pc"><rect x="{px}" y="{py}" width="{pw}" height="{ph}" rx="26"/></clipPath></defs>'
             f'<rect x="{px-4}" y="{py+6}" width="{pw+8}" height="{ph+8}" rx="30" fill="#000" fill-opacity="0.4"/>'
             f'<rect x="{px}" y="{py}" width="{pw}" height="{ph}" rx="26" fill="#140404"/>'
             f'<g clip-path="url(#pc)">{FIGURES[key](lang)(px, py, pw, ph)}</g>'
             f'<rect x="{px}" y="{py}" width="{pw}" height="{ph}" rx="26" fill="none" stroke="{GOLD}" stroke-width="8"/>')
    return body

def reward_tips(lang):
    t = TEXTS["rewardTips"][lang]
    fam = FAMILY[lang]
    RW, RH = 1080, 1728
    body = background_body(RW, RH, pid="rt") + f'<defs>{gold_grad("ttl")}</defs>'
    tsize = fit_size(t["title"], 120, RW - 140, fam)
    body += title(RW / 2, 230, t["title"], tsize, family=fam)
    body += f'<rect x="{RW/2-300}" y="280" width="600" height="7" rx="3" fill="{GOLD}"/>' + lozenge(RW / 2, 283, 18, GOLD_LIGHT)
    pile = [(-200, 70, 170, -20), (-50, 90, 190, 14), (110, 70, 180, -32), (250, 90, 150, 22), (-130, -10, 170, 40), (40, -20, 190, -8), (180, -5, 150, 30)]
    for i, (dx, dy, sz, rot) in enumerate(pile):
        body += bean(RW / 2 + dx, 470 + dy, sz, rot, gid=f"rtb{i}")
    body += sparkle(RW / 2 - 330, 400, 22) + sparkle(RW / 2 + 340, 380, 18)
    icons = [lambda x, y: f'<g transform="translate({x-85} {y-85}) scale({170/256})">{video_button(False, "rtv")}</g>',
             lambda x, y: (f'<rect x="{x-80}" y="{y-62}" width="160" height="124" rx="18" fill="#1A0606" stroke="{GOLD}" stroke-width="6"/>'
                           f'<rect x="{x-62}" y="{y+22}" width="124" height="14" rx="7" fill="{GOLD}"/>'
                           f'<path d="M{x-16} {y-40}L{x+22} {y-16}L{x-16} {y+8}Z" fill="{IVORY}"/>'),
             lambda x, y: f'<g transform="translate({x-85} {y-85}) scale({170/256})">{bean(124, 134, 210, gid="rtib")}</g>']
    size = 56
    for i, tip in enumerate(t["tips"]):
        y = 770 + i * 250
        body += (f'<rect x="70" y="{y-96+8}" width="{RW-140}" height="192" rx="40" fill="#000" fill-opacity="0.35"/>'
                 f'<rect x="70" y="{y-96}" width="{RW-140}" height="192" rx="40" fill="{IVORY}" stroke="{GOLD}" stroke-width="6"/>')
        body += badge(140, y, i + 1, 40)
        body += icons[i](290, y)
        parts = wrap(tip, size, 560, fam)
        if len(parts) > 2:
            parts = wrap(tip, size * 0.85, 560, fam)
        s = size if len(parts) == 1 else size * 0.9
        for j, part in enumerate(parts):
            body += text(410, y + s * 0.36 + (j - (len(parts) - 1) / 2) * s * 1.25, esc(part), s, INK, family=fam, anchor="start")
    fs = fit_size(t["footer"], 48, RW - 160, fam)
    body += text(RW / 2, 1500, esc(t["footer"]), fs, IVORY, family=fam, stroke=DEEP, sw=6)
    save(body, RW, RH, os.path.join(HELP, f"RewardTips{lang}.png"), colours=256)

if __name__ == "__main__":
    langs = sys.argv[1:] or ["En", "Cn", "Tw"]
    for lang in langs:
        keys = [f"Game0{i}" for i in range(1, 8)]
        for i, k in enumerate(keys):
            save(page(lang, k, i + 1, len(keys)), W, H, os.path.join(HELP, lang, k + ".png"), colours=256)
        keys = [f"Register0{i}" for i in range(1, 4)]
        for i, k in enumerate(keys):
            save(page(lang, k, i + 1, len(keys)), W, H, os.path.join(HELP, lang, k + ".png"), colours=256)
        reward_tips(lang)
        print("help:", lang, "done")
