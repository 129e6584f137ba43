#!/usr/bin/python3
"""Render the table textures of Corvellan from the picture SVGs.

Every texture is composed as an SVG in memory and rendered with rsvg-convert,
so all sizes come from the vector sources in Assets/Pictures. Output goes to
Assets/Textures. Run through tools/make-assets.sh.
"""
import json, os, re, subprocess, sys, tempfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ASSETS = os.path.join(ROOT, "src", "Corvellan.Game", "Assets")
PICS = os.path.join(ASSETS, "Pictures")
TEX = os.path.join(ASSETS, "Textures")
PICTURES = ["Calabash", "Coin", "Crab", "Fish", "Prawn", "Rooster"]

GOLD, GOLD_DARK, GOLD_LIGHT = "#E8B64C", "#B07A1E", "#FFE08A"
IVORY, IVORY_EDGE = "#F7F1E3", "#E4D6B8"
LACQUER = "#8E1B1B"
FONT = "DejaVu Sans"

def picture_inner(name):
    text = open(os.path.join(PICS, name + ".svg"), encoding="utf-8").read()
    text = re.sub(r"<!--.*?-->", "", text, flags=re.S)
    inner = re.search(r"<svg[^>]*>(.*)</svg>", text, re.S).group(1)
    # keep ids unique when several pictures share one document
    return inner.replace('id="', f'id="{name}-').replace('href="#', f'href="#{name}-').replace("url(#", f"url(#{name}-")

def picture(name, x, y, size, extra=""):
    return (f'<svg x="{x}" y="{y}" width="{size}" height="{size}" viewBox="0 0 36 36" {extra}>'
            f"{picture_inner(name)}</svg>")

def render(svg_body, w, h, out, bg=None):
    os.makedirs(os.path.dirname(out), exist_ok=True)
    doc = (f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
           f'width="{w}" height="{h}" viewBox="0 0 {w} {h}">{svg_body}</svg>')
    with tempfile.NamedTemporaryFile("w", suffix=".svg", delete=False, encoding="utf-8") as f:
        f.write(doc)
        tmp = f.name
    try:
        subprocess.run(["rsvg-convert", "-w", str(w), "-h", str(h), "-o", out, tmp], check=True)
    finally:
        os.unlink(tmp)
    # strip time stamps and other chunks so that reruns give identical bytes
    subprocess.run(["/usr/bin/convert", out, "-strip", "-define", "png:exclude-chunks=date,time", out], check=True)

# ---------------------------------------------------------------- dice
def die_face(name, size=256):
    r = size * 0.19
    body = f'''<defs><radialGradient id="iv" cx="50%" cy="45%" r="70%">
      <stop offset="0" stop-color="#FFFCF4"/><stop offset="0.75" stop-color="{IVORY}"/>
      <stop offset="1" stop-color="#EADFC6"/></radialGradient></defs>
      <rect width="{size}" height="{size}" fill="{IVORY_EDGE}"/>
      <rect x="{size*0.02}" y="{size*0.02}" width="{size*0.96}" height="{size*0.96}" rx="{r}" fill="url(#iv)"/>
      <rect x="{size*0.07}" y="{size*0.07}" width="{size*0.86}" height="{size*0.86}" rx="{r*0.75}"
            fill="none" stroke="{GOLD}" stroke-opacity="0.55" stroke-width="{size*0.012}"/>'''
    if name:
        s = size * 0.70
        body += picture(name, (size - s) / 2, (size - s) / 2, s)
    return body

def make_dice():
    d = os.path.join(TEX, "Dice")
    for p in PICTURES:
        render(die_face(p), 256, 256, os.path.join(d, p + ".png"))
    render(die_face(None), 256, 256, os.path.join(d, "Blank.png"))
    order = PICTURES + ["Blank", "Blank"]
    body, regions = "", {}
    for i, n in enumerate(order):
        x, y = (i % 4) * 256, (i // 4) * 256
        body += f'<g transform="translate({x} {y})">{die_face(None if n == "Blank" else n)}</g>'
        if n not in regions:
            regions[n] = {"x": x, "y": y, "w": 256, "h": 256,
                          "u0": x / 1024, "v0": y / 512, "u1": (x + 256) / 1024, "v1": (y + 256) / 512}
    render(body, 1024, 512, os.path.join(d, "DiceAtlas.png"))
    with open(os.path.join(d, "DiceAtlas.json"), "w") as f:
        json.dump({"image": "DiceAtlas.png", "width": 1024, "height": 512,
                   "note": "pixel regions from the top-left; u,v from the top-left too (flip v for OpenGL)",
                   "regions": regions}, f, indent=2)

# ---------------------------------------------------------------- mat
def paper(name, size=512, flash=False):
    s = size
    if flash:
        bg0, bg1, frame, frame2, medal, glow = "#FFE27A", "#F2B33D", "#FFFFFF", "#FFF6C8", "#FFFFFF", "#FFF7D6"
    else:
        bg0, bg1, frame, frame2, medal, glow = "#B22A22", LACQUER, GOLD, GOLD_DARK, IVORY, "#F3E3BE"
    body = f'''<defs>
      <radialGradient id="pg" cx="50%" cy="45%" r="75%"><stop offset="0" stop-color="{bg0}"/><stop offset="1" stop-color="{bg1}"/></radialGradient>
      <radialGradient id="md" cx="45%" cy="40%" r="65%"><stop offset="0" stop-color="#FFFFFF"/><stop offset="0.7" stop-color="{medal}"/><stop offset="1" stop-color="{glow}"/></radialGradient>
    </defs>
    <rect width="{s}" height="{s}" rx="{s*0.06}" fill="url(#pg)"/>
    <rect x="{s*0.035}" y="{s*0.035}" width="{s*0.93}" height="{s*0.93}" rx="{s*0.05}" fill="none" stroke="{frame}" stroke-width="{s*0.022}"/>
    <rect x="{s*0.075}" y="{s*0.075}" width="{s*0.85}" height="{s*0.85}" rx="{s*0.035}" fill="none" stroke="{frame2}" stroke-width="{s*0.008}"/>'''
    # corner ornaments: small gold lozenges
    for cx, cy in [(0.13, 0.13), (0.87, 0.13), (0.13, 0.87), (0.87, 0.87)]:
        x, y, k = cx * s, cy * s, s * 0.035
        body += f'<path d="M{x} {y-k}L{x+k} {y}L{x} {y+k}L{x-k} {y}Z" fill="{frame}"/>'
    body += f'<circle cx="{s/2}" cy="{s/2}" r="{s*0.36}" fill="url(#md)" stroke="{frame}" stroke-width="{s*0.016}"/>'
    pic = s * 0.56
    body += picture(name, (s - pic) / 2, (s - pic) / 2, pic)
    return body

def make_mat():
    d = os.path.join(TEX, "Mat")
    for p in PICTURES:
        render(paper(p), 512, 512, os.path.join(d, p + ".png"))
        render(paper(p, flash=True), 512, 512, os.path.join(d, p + "_Flash.png"))
    # The whole printed mat: upper row Calabash | cup platform | Coin, lower row Crab Fish Rooster Prawn.
    W, H = 1024, 576
    places = {"Calabash": (16, 16, 272), "Coin": (736, 16, 272),
              "Crab": (8, 304, 248), "Fish": (264, 304, 248), "Rooster": (520, 304, 248), "Prawn": (776, 304, 248)}
    body = f'''<rect width="{W}" height="{H}" fill="none"/>
      <circle cx="512" cy="152" r="126" fill="none" stroke="{GOLD}" stroke-width="6" stroke-opacity="0.8"/>
      <circle cx="512" cy="152" r="112" fill="none" stroke="{GOLD}" stroke-width="2" stroke-opacity="0.6"/>'''
    regions = {}
    for p, (x, y, sz) in places.items():
        body += f'<g transform="translate({x} {y}) scale({sz/512})">{paper(p)}</g>'
        regions[p] = {"x": x, "y": y, "w": sz, "h": sz}
    render(body, W, H, os.path.join(d, "Mat.png"))
    regions["CupPlatform"] = {"cx": 512, "cy": 152, "r": 126}
    with open(os.path.join(d, "Mat.json"), "w") as f:
        json.dump({"image": "Mat.png", "width": W, "height": H, "background": "transparent (felt shows through)",
                   "regions": regions}, f, indent=2)

# ---------------------------------------------------------------- chips
SEATS = {  # base colour, dark ink, light
    "Player1": ("#FF0000", "#A80000", "#FF8A8A"),
    "Player2": ("#0000FF", "#0000A8", "#8A8AFF"),
    "Player3": ("#00B300", "#006400", "#8AE08A"),
    "Player4": ("#FFCC00", "#9A6B00", "#FFE680"),
    "Neutral": ("#FFFFFF", "#3A3A3A", "#DDDDDD"),
}

def chip_face(seat, value, selected, s=256):
    base, ink, light = SEATS[seat]
    c = s / 2
    if selected and seat == "Player4":
        ring, dash, disc, num, numstroke = "#FFFFFF", base, base, ink, "#FFFFFF"
    elif selected:
        ring, dash, disc, num, numstroke = "#FFFFFF", base, base, "#FFFFFF", ink
    else:
        ring, dash, disc, num, numstroke = base, "#FFFFFF", IVORY, ink, "none"
    body = f'<circle cx="{c}" cy="{c}" r="{s*0.49}" fill="{ring}"/>'
    # eight edge spots
    for i in range(8):
        body += (f'<rect x="{c - s*0.055}" y="{s*0.015}" width="{s*0.11}" height="{s*0.12}" rx="{s*0.015}" '
                 f'fill="{dash}" transform="rotate({i*45} {c} {c})"/>')
    body += f'<circle cx="{c}" cy="{c}" r="{s*0.49}" fill="none" stroke="#000" stroke-opacity="0.18" stroke-width="{s*0.012}"/>'
    body += f'<circle cx="{c}" cy="{c}" r="{s*0.345}" fill="{GOLD}"/>'
    body += f'<circle cx="{c}" cy="{c}" r="{s*0.315}" fill="{disc}"/>'
    body += (f'<circle cx="{c}" cy="{c}" r="{s*0.285}" fill="none" stroke="{GOLD if not selected else "#FFFFFF"}" '
             f'stroke-width="{s*0.008}" stroke-dasharray="{s*0.02} {s*0.018}"/>')
    txt = str(value)
    fs = {1: 0.34, 2: 0.30, 3: 0.24, 4: 0.19}[len(txt)] * s
    sw = s * 0.02 if selected else 0
    body += (f'<text x="{c}" y="{c + fs*0.36}" font-family="{FONT}" font-weight="bold" font-size="{fs}" '
             f'text-anchor="middle" fill="{num}" stroke="{numstroke}" stroke-width="{sw}" paint-order="stroke">{txt}</text>')
    if selected:
        body += f'<circle cx="{c}" cy="{c}" r="{s*0.47}" fill="none" stroke="{GOLD_LIGHT}" stroke-width="{s*0.03}"/>'
    return body

def make_chips():
    d = os.path.join(TEX, "Chips")
    for seat in ["Player1", "Player2", "Player3", "Player4"]:
        for v in [1, 5, 10, 50]:
            render(chip_face(seat, v, False), 256, 256, os.path.join(d, f"{seat}_{v}.png"))
            render(chip_face(seat, v, True), 256, 256, os.path.join(d, f"{seat}_{v}_Selected.png"))
    for v in [1, 5, 10, 50, 100, 500, 1000]:
        render(chip_face("Neutral", v, False), 256, 256, os.path.join(d, f"Tower_{v}.png"))
    # Edge of a chip body: white with ivory stripes, multiplied by the seat colour in the material.
    body = '<rect width="256" height="32" fill="#FFFFFF"/>'
    for i in range(8):
        body += f'<rect x="{i*32+8}" y="0" width="16" height="32" fill="#D9D9D9"/>'
    render(body, 256, 32, os.path.join(d, "ChipEdge.png"))

# ---------------------------------------------------------------- themes
THEMES = {  # lacquer base, light, dark
    "Black": ("#221E1D", "#3E3634", "#0E0C0C"),
    "Blue": ("#1D4FA6", "#3F74CC", "#0F2F6B"),
    "Brown": ("#713C25", "#955638", "#45220F"),
    "Green": ("#1E7D40", "#38A35E", "#0F4F26"),
    "Red": ("#A21F1F", "#C8352D", "#661010"),
    "Yellow": ("#E3A626", "#F6C955", "#A8730D"),
}

def cloud(x, y, k, fill):
    # a small auspicious cloud scroll
    return (f'<path transform="translate({x} {y}) scale({k})" fill="none" stroke="{fill}" stroke-width="2.2" stroke-linecap="round" '
            f'd="M-12 4c-4 0-6-3-6-6s3-6 6-5c1-4 5-6 9-4 3-3 9-2 10 3 4 0 6 3 5 6-1 3-4 4-6 3M-2 4c0-3 3-4 5-2"/>')

def ornament(theme):
    # gold reads on every lacquer but the yellow one, which takes lacquer red
    return LACQUER if theme == "Yellow" else GOLD

def cup_body(theme):
    base, light, dark = THEMES[theme]
    GOLD = ornament(theme)
    W, H = 512, 256
    body = f'''<defs><linearGradient id="v" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="{dark}"/><stop offset="0.12" stop-color="{light}"/>
      <stop offset="0.55" stop-color="{base}"/><stop offset="1" stop-color="{dark}"/></linearGradient>
      <filter id="n"><feTurbulence type="fractalNoise" baseFrequency="0.9 0.04" numOctaves="2" seed="7" stitchTiles="stitch"/>
      <feColorMatrix values="0 0 0 0 1  0 0 0 0 1  0 0 0 0 1  0 0 0 0.06 0"/></filter></defs>
      <rect width="{W}" height="{H}" fill="url(#v)"/>
      <rect width="{W}" height="{H}" filter="url(#n)"/>
      <rect y="22" width="{W}" height="5" fill="{GOLD}"/>
      <rect y="176" width="{W}" height="6" fill="{GOLD}"/>
      <rect y="226" width="{W}" height="6" fill="{GOLD}"/>
      <rect y="188" width="{W}" height="32" fill="{dark}" fill-opacity="0.55"/>'''
    for i in range(8):
        body += cloud(i * 64 + 32, 202, 1.0, GOLD)
    for i in range(16):
        x = i * 32 + 16
        body += f'<path d="M{x} 36l5 5-5 5-5-5z" fill="{GOLD}" fill-opacity="0.9"/>'
    return body, W, H

def cup_small(theme):
    base, light, dark = THEMES[theme]
    ORN = ornament(theme)
    W, H = 256, 128
    body = f'''<defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="{GOLD_LIGHT}"/><stop offset="0.5" stop-color="{GOLD}"/><stop offset="1" stop-color="{GOLD_DARK}"/></linearGradient></defs>
      <rect width="{W}" height="{H}" fill="url(#g)"/>
      <rect y="34" width="{W}" height="60" fill="{base}"/>
      <rect y="34" width="{W}" height="6" fill="{light}" fill-opacity="0.6"/>
      <rect y="88" width="{W}" height="6" fill="{dark}" fill-opacity="0.6"/>'''
    for i in range(8):
        x = i * 32 + 16
        body += f'<path d="M{x} 46l16 18-16 18-16-18z" fill="{ORN}"/><circle cx="{x}" cy="64" r="5" fill="{base}"/>'
    return body, W, H

def platform(theme):
    base, light, dark = THEMES[theme]
    GOLD = ornament(theme)
    S, c = 512, 256
    body = f'''<defs><radialGradient id="r" cx="50%" cy="50%" r="50%">
      <stop offset="0" stop-color="{light}"/><stop offset="0.8" stop-color="{base}"/><stop offset="1" stop-color="{dark}"/></radialGradient></defs>
      <rect width="{S}" height="{S}" fill="{dark}"/>
      <circle cx="{c}" cy="{c}" r="{c}" fill="url(#r)"/>
      <circle cx="{c}" cy="{c}" r="{c-10}" fill="none" stroke="{GOLD}" stroke-width="10"/>
      <circle cx="{c}" cy="{c}" r="{c-28}" fill="none" stroke="{GOLD}" stroke-width="3"/>
      <circle cx="{c}" cy="{c}" r="{c-80}" fill="none" stroke="{GOLD}" stroke-width="2" stroke-opacity="0.7"/>'''
    for i in range(12):
        body += f'<g transform="rotate({i*30} {c} {c})">{cloud(c, 52, 1.3, GOLD)}</g>'
    return body, S, S

def make_themes():
    d = os.path.join(TEX, "Cup")
    for t in THEMES:
        for fn, name in [(cup_body, "CupBody"), (cup_small, "CupRing"), (platform, "Platform")]:
            body, w, h = fn(t)
            render(body, w, h, os.path.join(d, f"{name}_{t}.png"))
    # see-through cup: a white streaked glass map, alpha carries the look
    body = '''<defs><linearGradient id="gl" x1="0" y1="0" x2="1" y2="0">
      <stop offset="0" stop-color="#fff" stop-opacity="0.55"/><stop offset="0.12" stop-color="#fff" stop-opacity="0.15"/>
      <stop offset="0.2" stop-color="#fff" stop-opacity="0.7"/><stop offset="0.26" stop-color="#fff" stop-opacity="0.12"/>
      <stop offset="0.6" stop-color="#fff" stop-opacity="0.1"/><stop offset="0.7" stop-color="#fff" stop-opacity="0.35"/>
      <stop offset="0.78" stop-color="#fff" stop-opacity="0.1"/><stop offset="1" stop-color="#fff" stop-opacity="0.55"/></linearGradient></defs>
      <rect width="256" height="256" fill="url(#gl)"/>
      <rect y="0" width="256" height="10" fill="#fff" fill-opacity="0.6"/><rect y="246" width="256" height="10" fill="#fff" fill-opacity="0.6"/>'''
    render(body, 256, 256, os.path.join(d, "CupGlass.png"))

# ---------------------------------------------------------------- felt and backdrop
def make_table():
    d = os.path.join(TEX, "Table")
    body = '''<filter id="f" x="0" y="0" width="100%" height="100%">
      <feTurbulence type="fractalNoise" baseFrequency="0.55" numOctaves="3" seed="3" stitchTiles="stitch" result="n"/>
      <feColorMatrix in="n" values="0 0 0 0 0.07  0 0 0 0 0.36  0 0 0 0 0.21  0 0 0 -0.9 1"/></filter>
      <rect width="512" height="512" fill="#1B6238"/>
      <rect width="512" height="512" filter="url(#f)" opacity="0.55"/>'''
    render(body, 512, 512, os.path.join(d, "Felt.png"))
    # Backdrop: gold ornament on transparent ground, so the theme's background colour shows through.
    W = H = 1024
    body = f'''<defs><radialGradient id="vg" cx="50%" cy="40%" r="75%">
      <stop offset="0" stop-color="#FFFFFF" stop-opacity="0.18"/><stop offset="0.6" stop-color="#FFFFFF" stop-opacity="0"/>
      <stop offset="1" stop-color="#000000" stop-opacity="0.45"/></radialGradient>
      <pattern id="lat" width="128" height="128" patternUnits="userSpaceOnUse">
        <path d="M64 8l56 56-56 56L8 64z" fill="none" stroke="{GOLD}" stroke-opacity="0.22" stroke-width="3"/>
        <path d="M64 40l24 24-24 24-24-24z" fill="{GOLD}" fill-opacity="0.12"/>
        <circle cx="0" cy="0" r="6" fill="{GOLD}" fill-opacity="0.25"/><circle cx="128" cy="0" r="6" fill="{GOLD}" fill-opacity="0.25"/>
        <circle cx="0" cy="128" r="6" fill="{GOLD}" fill-opacity="0.25"/><circle cx="128" cy="128" r="6" fill="{GOLD}" fill-opacity="0.25"/>
      </pattern></defs>
      <rect width="{W}" height="{H}" fill="url(#lat)"/>
      <rect width="{W}" height="{H}" fill="url(#vg)"/>'''
    render(body, W, H, os.path.join(d, "Backdrop.png"))

# ---------------------------------------------------------------- result icons and help art
def make_icons():
    d = os.path.join(TEX, "Icons")
    for p in PICTURES:
        body = f'''<defs><radialGradient id="b" cx="45%" cy="40%" r="60%"><stop offset="0" stop-color="#FFFFFF"/>
          <stop offset="0.8" stop-color="{IVORY}"/><stop offset="1" stop-color="#EADFC6"/></radialGradient></defs>
          <circle cx="128" cy="132" r="118" fill="#000" fill-opacity="0.25"/>
          <circle cx="128" cy="128" r="118" fill="url(#b)" stroke="{GOLD}" stroke-width="10"/>
          {picture(p, 44, 44, 168)}'''
        render(body, 256, 256, os.path.join(d, f"Result{p}.png"))
    pd = os.path.join(ASSETS, "Pictures", "Png")
    for p in PICTURES:
        render(picture(p, 0, 0, 512), 512, 512, os.path.join(pd, p + ".png"))

if __name__ == "__main__":
    which = sys.argv[1:] or ["dice", "mat", "chips", "themes", "table", "icons"]
    for w in which:
        {"dice": make_dice, "mat": make_mat, "chips": make_chips, "themes": make_themes,
         "table": make_table, "icons": make_icons}[w]()
        print("textures:", w, "done")
