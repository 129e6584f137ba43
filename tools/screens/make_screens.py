#!/usr/bin/python3
"""Render the art of Corvellan's non-game screens into Assets/Textures/Screens and the golden-bean
pictures of the table into Assets/Textures/Hud: backdrop, panel, buttons, the welcome screen's
picture and buttons, the promotional banner, the maker's logo and wall, and the bean, video and
statistics icons. Run through tools/make-assets.sh screens.
"""
import os, sys
sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from common import *  # noqa: F401,F403
import json
T = json.load(open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "texts.json"), encoding="utf-8"))

HUD = os.path.join(ASSETS, "Textures", "Hud")
LOADING = os.path.join(ASSETS, "Textures", "Loading")
HELP = os.path.join(ASSETS, "Textures", "Help")

def scr(name):
    return os.path.join(SCREENS, name + ".png")

# ---------------------------------------------------------------- backdrop and panels
def background_body(W=1080, H=2340, light=RED_LIGHT, mid=LACQUER, dark="#3A0707", pid="bg"):
    body = (f'<defs><radialGradient id="{pid}r" cx="50%" cy="45%" r="70%"><stop offset="0" stop-color="{light}"/>'
            f'<stop offset="0.55" stop-color="{mid}"/><stop offset="1" stop-color="{dark}"/></radialGradient>'
            f'{lattice(pid + "l", 0.08, 135)}</defs>'
            f'<rect width="{W}" height="{H}" fill="url(#{pid}r)"/><rect width="{W}" height="{H}" fill="url(#{pid}l)"/>')
    # gold bands near the top and bottom edges, clouds in the corners
    for y in (36, H - 48):
        body += f'<rect x="0" y="{y}" width="{W}" height="8" fill="{GOLD}" fill-opacity="0.75"/>'
        body += f'<rect x="0" y="{y + 16}" width="{W}" height="3" fill="{GOLD}" fill-opacity="0.5"/>'
    for (x, y, k) in [(120, 170, 3.2), (W - 140, 240, 2.6), (110, H - 260, 2.8), (W - 120, H - 190, 3.4),
                      (W - 90, H * 0.42, 2.0), (80, H * 0.58, 2.2)]:
        body += f'<g opacity="0.35">{cloud(x, y, k, GOLD)}</g>'
    for (x, y, r) in [(230, 420, 10), (850, 560, 14), (160, 1500, 12), (930, 1680, 9), (540, 2050, 11), (700, 300, 8)]:
        body += sparkle(x, y, r, GOLD_LIGHT, 0.5)
    return body

def make_background():
    save(background_body(), 1080, 2340, scr("Background"), colours=256)

def make_panel():
    W, H = 900, 1200
    body = (f'<defs><linearGradient id="p" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#6A1512"/>'
            f'<stop offset="1" stop-color="#3A0909"/></linearGradient></defs>'
            f'<rect x="8" y="14" width="{W-16}" height="{H-20}" rx="56" fill="#000" fill-opacity="0.35"/>'
            f'<rect x="8" y="8" width="{W-16}" height="{H-20}" rx="56" fill="url(#p)" fill-opacity="0.96" stroke="{GOLD}" stroke-width="12"/>'
            f'<rect x="30" y="30" width="{W-60}" height="{H-64}" rx="40" fill="none" stroke="{GOLD_LIGHT}" stroke-opacity="0.5" stroke-width="4"/>')
    save(body, W, H, scr("Panel"))

def make_button_wide():
    W, H = 600, 140
    body = button_bg(W, H, "#C7372E", LACQUER, GOLD)
    body += f'<rect x="16" y="15" width="{W-32}" height="{H-42}" rx="{H*0.16}" fill="none" stroke="{GOLD_LIGHT}" stroke-opacity="0.45" stroke-width="2"/>'
    save(body, W, H, scr("ButtonWide"))

def make_languages():
    W, H = 800, 200
    for code, name, mark in [(c, T["language" + c], T["mark" + c]) for c in ("En", "Cn", "Tw")]:
        fam = FAMILY[code]
        b = button_bg(W, H, "#F6D27A", "#D39A2C", "#FFF1C4")
        b += f'<defs>{lacquer_grad("m")}</defs>'
        b += f'<circle cx="104" cy="{H/2-4}" r="66" fill="url(#m)" stroke="{GOLD_DARK}" stroke-width="5"/>'
        b += f'<circle cx="104" cy="{H/2-4}" r="56" fill="none" stroke="{GOLD_LIGHT}" stroke-opacity="0.7" stroke-width="2"/>'
        b += text(104, H / 2 + (15 if code == "En" else 19), mark, 44 if code == "En" else 58, GOLD_LIGHT, family=fam)
        b += text(W / 2 + 60, H / 2 + 26, name, 78, LACQUER, family=fam, stroke="#FFF6DC", sw=5)
        save(b, W, H, scr("Language" + code))

# ---------------------------------------------------------------- welcome screen
def welcome_scene(W, H, title_text=None, title_y=330, table_y=None):
    """Lanterns, the title, the felt table with the cup, three dice and chips (transparent ground)."""
    table_y = table_y or H * 0.8
    title_text = T["name"] if title_text is None else title_text
    body = f'<defs>{LANTERN_DEF}{gold_grad("ttl")}<radialGradient id="felt" cx="50%" cy="40%" r="60%"><stop offset="0" stop-color="#2E8A52"/><stop offset="1" stop-color="#124A2A"/></radialGradient></defs>'
    body += lantern(72, 0, 124, 40) + lantern(W - 66, 0, 124, 56)
    body += lantern(236, 0, 86, 0) + lantern(W - 236, 0, 86, 14)
    # title with a gold rule and lozenges under it
    if title_text:
        body += title_rule(W, title_y, title_text)
    return body + table_scene(W, H, table_y)

def title_rule(W, title_y, title_text):
    body = title(W / 2, title_y, title_text, 184)
    body += f'<rect x="{W/2-330}" y="{title_y+52}" width="660" height="7" rx="3" fill="{GOLD}"/>'
    body += lozenge(W / 2, title_y + 55, 20, GOLD_LIGHT) + lozenge(W / 2 - 350, title_y + 55, 12) + lozenge(W / 2 + 350, title_y + 55, 12)
    for (x, y, r) in [(W / 2 - 420, title_y - 150, 22), (W / 2 + 430, title_y - 120, 16), (W / 2 + 380, title_y + 110, 12), (W / 2 - 360, title_y + 140, 14)]:
        body += sparkle(x, y, r)
    return body

def table_scene(W, H, table_y):
    body = '<defs><radialGradient id="felt" cx="50%" cy="40%" r="60%"><stop offset="0" stop-color="#2E8A52"/><stop offset="1" stop-color="#124A2A"/></radialGradient></defs>'
    # the table: lacquer rim, gold line, felt
    rx, ry = W * 0.49, H * 0.17
    body += f'<ellipse cx="{W/2}" cy="{table_y+26}" rx="{rx+8}" ry="{ry+14}" fill="#000" fill-opacity="0.3"/>'
    body += f'<ellipse cx="{W/2}" cy="{table_y+12}" rx="{rx}" ry="{ry}" fill="#4A0A0A"/>'
    body += f'<ellipse cx="{W/2}" cy="{table_y}" rx="{rx}" ry="{ry}" fill="{LACQUER}" stroke="{GOLD}" stroke-width="8"/>'
    body += f'<ellipse cx="{W/2}" cy="{table_y}" rx="{rx-34}" ry="{ry-24}" fill="url(#felt)" stroke="{GOLD_LIGHT}" stroke-opacity="0.6" stroke-width="3"/>'
    # cup on the left, dice on the right, chips in front
    body += cup(W * 0.3, table_y - 10, 300, 330)
    body += iso_die(W * 0.62, table_y - 20, 105, "Rooster", "Crab", "Fish")
    body += iso_die(W * 0.80, table_y + 10, 95, "Coin", "Calabash", "Prawn")
    body += iso_die(W * 0.70, table_y + 110, 100, "Fish", "Prawn", "Coin")
    body += flat_chip("Player1", 10, W * 0.22, table_y + 110, 62)
    body += flat_chip("Player4", 50, W * 0.40, table_y + 140, 62)
    body += flat_chip("Player2", 5, W * 0.14, table_y + 30, 52)
    return body

def make_welcome():
    W, H = 1080, 1300
    save(welcome_scene(W, H, table_y=920), W, H, scr("WelcomeMain"), colours=256)
    # play button: round, gold rim, ivory triangle
    S = 400
    b = (f'<defs>{lacquer_grad("pl", "#D8433A", "#7A1414")}{gold_grad("rim")}</defs>'
         f'<circle cx="200" cy="210" r="186" fill="#000" fill-opacity="0.35"/>'
         f'<circle cx="200" cy="200" r="186" fill="url(#rim)"/>'
         f'<circle cx="200" cy="200" r="160" fill="url(#pl)" stroke="{GOLD_DARK}" stroke-width="4"/>'
         f'<circle cx="200" cy="200" r="146" fill="none" stroke="{GOLD_LIGHT}" stroke-opacity="0.6" stroke-width="3"/>')
    for a in range(0, 360, 45):
        b += f'<g transform="rotate({a} 200 200)">{lozenge(200, 27, 9, GOLD_LIGHT)}</g>'
    b += f'<path d="M162 118L300 200L162 282Z" fill="#000" fill-opacity="0.3" transform="translate(4 8)"/>'
    b += f'<path d="M162 118L300 200L162 282Z" fill="{IVORY}" stroke="{IVORY}" stroke-width="22" stroke-linejoin="round"/>'
    b += f'<ellipse cx="170" cy="120" rx="90" ry="44" fill="#fff" fill-opacity="0.12"/>'
    save(b, S, S, scr("WelcomePlay"))
    # corner tabs: square where they meet the screen's corner, rounded towards the screen
    W, H = 700, 260
    for name, mirror in [("WelcomeInfo", False), ("WelcomeHelp", True)]:
        g = (f'<defs><linearGradient id="tab" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{RED_LIGHT}"/>'
             f'<stop offset="1" stop-color="{LACQUER}"/></linearGradient>{gold_grad("ic")}</defs>')
        shape = f"M0 0H{W-20}V{H-130}Q{W-20} {H-20} {W-130} {H-20}H0Z"
        g += f'<path d="{shape}" fill="#000" fill-opacity="0.35" transform="translate(0 10)"/>'
        g += f'<path d="{shape}" fill="url(#tab)"/>'
        g += f'<path d="M{W-20} 0V{H-130}Q{W-20} {H-20} {W-130} {H-20}H0" fill="none" stroke="{GOLD}" stroke-width="10"/>'
        g += f'<path d="M{W-44} 0V{H-136}Q{W-44} {H-44} {W-136} {H-44}H0" fill="none" stroke="{GOLD_LIGHT}" stroke-opacity="0.5" stroke-width="3"/>'
        g += f'<g opacity="0.55">{cloud(130, 120, 3.2, GOLD)}</g>'
        cx, cy, r = W * 0.62, H * 0.44, 82
        icon = (f'<circle cx="{cx}" cy="{cy+5}" r="{r}" fill="#000" fill-opacity="0.3"/>'
                f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="url(#ic)" stroke="#FFF1C4" stroke-width="5"/>')
        if not mirror:
            icon += (f'<circle cx="{cx}" cy="{cy-40}" r="15" fill="{LACQUER}"/>'
                     f'<rect x="{cx-13}" y="{cy-14}" width="26" height="72" rx="10" fill="{LACQUER}"/>')
            g += icon
        else:
            g += f'<g transform="translate({W} 0) scale(-1 1)"></g>'
        if mirror:
            # mirror the tab, then draw the icon unmirrored so the sign reads the right way round
            g = g.replace(f'<path d="{shape}"', f'<path transform="translate({W} 0) scale(-1 1)" d="{shape}"', 2)
            mirrored = g.split("</defs>", 1)
            inner = mirrored[1].replace(f'<path transform="translate({W} 0) scale(-1 1)" d="{shape}"', f'<path d="{shape}"')
            g = mirrored[0] + "</defs>" + f'<g transform="translate({W} 0) scale(-1 1)">{inner}</g>'
            icon += text(W - cx, cy + 36, "?", 112, LACQUER, family="DejaVu Sans")
            icon = icon.replace(f'cx="{cx}"', f'cx="{W-cx}"')
            g += icon
        save(g, W, H, scr(name))

def make_statistics_icon():
    s = 256
    inner = f'<rect x="62" y="182" width="132" height="8" rx="4" fill="{GOLD_LIGHT}"/>'
    for i, h in enumerate([64, 92, 48, 110]):
        inner += f'<rect x="{70 + i*30}" y="{178-h}" width="22" height="{h}" rx="5" fill="{GOLD_LIGHT}"/>'
    inner += f'<path d="M60 104H196" stroke="{IVORY}" stroke-width="5" stroke-dasharray="12 8" stroke-linecap="round"/>'
    save(round_icon(inner, s), s, s, scr("IconStatistics"))

# ---------------------------------------------------------------- golden beans of the table
def bean(cx, cy, s, rot=-18, gid="bean"):
    """A golden bean, about s wide, centred on (cx, cy)."""
    k = s / 200
    return (f'<defs><radialGradient id="{gid}" cx="38%" cy="32%" r="75%"><stop offset="0" stop-color="#FFF3C0"/>'
            f'<stop offset="0.35" stop-color="#F6CF63"/><stop offset="0.8" stop-color="{GOLD}"/><stop offset="1" stop-color="#A8700F"/></radialGradient></defs>'
            f'<g transform="translate({cx} {cy}) rotate({rot}) scale({k})">'
            f'<path d="M-92 8C-96 -52 -48 -78 -12 -52C8 -38 28 -38 48 -56C84 -84 112 -44 100 6C88 60 30 82 -20 76C-60 70 -90 50 -92 8Z" '
            f'fill="url(#{gid})" stroke="#7A4A08" stroke-width="6"/>'
            f'<path d="M-10 -26C6 -14 24 -16 40 -30" fill="none" stroke="#8A5A0C" stroke-width="8" stroke-linecap="round" stroke-opacity="0.7"/>'
            f'<ellipse cx="-46" cy="-26" rx="30" ry="14" transform="rotate(-24 -46 -26)" fill="#fff" fill-opacity="0.6"/>'
            f'</g>')

def video_button(grey, gid):
    """The video button, 256 square: a film screen with a play sign (gold), or an hourglass (grey)."""
    f0, f1, rim = ("#B8B2AC", "#6E6862", "#D8D2CC") if grey else ("#FFE08A", "#C98F24", "#FFF1C4")
    screen, mark = ("#4E4844", "#E4DED8") if grey else (LACQUER, IVORY)
    b = (f'<defs><radialGradient id="{gid}" cx="40%" cy="32%" r="75%"><stop offset="0" stop-color="{f0}"/>'
         f'<stop offset="1" stop-color="{f1}"/></radialGradient></defs>'
         f'<circle cx="128" cy="134" r="118" fill="#000" fill-opacity="0.3"/>'
         f'<circle cx="128" cy="128" r="118" fill="url(#{gid})" stroke="{rim}" stroke-width="8"/>'
         f'<rect x="50" y="70" width="156" height="116" rx="16" fill="{screen}" stroke="{rim}" stroke-width="5"/>')
    for i in range(6):
        b += f'<rect x="{62 + i*24}" y="78" width="12" height="10" rx="2" fill="{mark}" fill-opacity="0.8"/>'
        b += f'<rect x="{62 + i*24}" y="168" width="12" height="10" rx="2" fill="{mark}" fill-opacity="0.8"/>'
    if not grey:
        b += f'<path d="M110 100L156 128L110 156Z" fill="{mark}" stroke="{mark}" stroke-width="8" stroke-linejoin="round"/>'
    else:
        b += (f'<path d="M106 98H150M106 158H150" stroke="{mark}" stroke-width="7" stroke-linecap="round"/>'
              f'<path d="M112 100C112 120 126 122 128 128C130 134 144 136 144 156H112C112 136 126 134 128 128C130 122 144 120 144 100Z" '
              f'fill="none" stroke="{mark}" stroke-width="6" stroke-linejoin="round"/>'
              f'<path d="M118 150C120 142 126 140 128 136C130 140 136 142 138 150Z" fill="{mark}"/>')
    b += f'<ellipse cx="104" cy="56" rx="54" ry="20" fill="#fff" fill-opacity="0.18"/>'
    if not grey:
        b += f'<g transform="translate(168 188) scale(0.3)">{bean(0, 0, 200, gid=gid + "bean")}</g>'
    return b

def make_bean_and_video():
    s = 256
    b = f'<ellipse cx="128" cy="212" rx="84" ry="16" fill="#000" fill-opacity="0.25"/>' + bean(124, 134, 210)
    b += sparkle(206, 52, 22) + sparkle(44, 62, 12)
    save(b, s, s, os.path.join(HUD, "GoldenBean.png"))
    for name, grey in [("VideoButton", False), ("VideoButtonCountdown", True)]:
        b = video_button(grey, "vb")
        save(b, s, s, os.path.join(HUD, name + ".png"))

# ---------------------------------------------------------------- banner and the maker's logo
def banner_frame(W, H, fill0="#B22A22", fill1="#5A0E0E", gid="bn"):
    return (f'<defs><linearGradient id="{gid}" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="{fill0}"/>'
            f'<stop offset="1" stop-color="{fill1}"/></linearGradient>{lattice(gid + "l", 0.08, 90)}</defs>'
            f'<rect width="{W}" height="{H}" fill="url(#{gid})"/><rect width="{W}" height="{H}" fill="url(#{gid}l)"/>'
            f'<rect y="0" width="{W}" height="10" fill="{GOLD}"/><rect y="16" width="{W}" height="3" fill="{GOLD}" fill-opacity="0.7"/>'
            f'<rect y="{H-10}" width="{W}" height="10" fill="{GOLD}"/><rect y="{H-19}" width="{W}" height="3" fill="{GOLD}" fill-opacity="0.7"/>')

def make_offline_banner():
    """The built-in banner in each language: OfflineBanner.png (English), OfflineBannerCn.png, OfflineBannerTw.png."""
    W, H = 1080, 270
    for code in ("En", "Cn", "Tw"):
        b = banner_frame(W, H) + f'<defs>{gold_grad("ttl")}</defs>'
        b += iso_die(118, 206, 70, "Coin", "Crab", "Fish") + iso_die(228, 236, 58, "Rooster", "Prawn", "Calabash")
        b += title(600, 130, T["nameCaps"], fit_size(T["nameCaps"], 96, 560, "DejaVu Sans"), family="DejaVu Sans", sw=8)
        line = T["bannerLine" + ("" if code == "En" else code)]
        fam = FAMILY[code]
        b += text(600, 204, line, fit_size(line, 40, 580, fam), IVORY, family=fam, stroke=DEEP, sw=5)
        for i, p in enumerate(["Calabash", "Rooster"]):
            cx, cy = 990 - i * 24, 82 + i * 106
            b += f'<circle cx="{cx}" cy="{cy}" r="48" fill="{IVORY}" stroke="{GOLD}" stroke-width="5"/>' + picture(p, cx - 34, cy - 34, 68)
        b += sparkle(330, 60, 14) + sparkle(880, 52, 10)
        save(b, W, H, scr("OfflineBanner" + ("" if code == "En" else code)), colours=256)

def zentaro_mark(x, y, s):
    """The maker's seal: a lacquer square with a gold Z and one pip, s wide, top-left at (x, y)."""
    k = s / 300
    return (f'<defs>{lacquer_grad("zs", "#D8433A", "#6A1010")}{gold_grad("zg")}</defs>'
            f'<g transform="translate({x} {y}) scale({k})">'
            f'<rect x="6" y="16" width="288" height="288" rx="60" fill="#000" fill-opacity="0.3"/>'
            f'<rect x="6" y="6" width="288" height="288" rx="60" fill="url(#zs)" stroke="url(#zg)" stroke-width="14"/>'
            f'<rect x="30" y="30" width="240" height="240" rx="42" fill="none" stroke="{GOLD_LIGHT}" stroke-opacity="0.6" stroke-width="4"/>'
            f'<path d="M82 82H222L112 214H224" fill="none" stroke="url(#zg)" stroke-width="34" stroke-linecap="round" stroke-linejoin="round"/>'
            f'<circle cx="218" cy="150" r="20" fill="{IVORY}"/>'
            f'</g>')

def zentaro_logo_body():
    b = f'<defs>{gold_grad("ttl")}</defs>' + zentaro_mark(24, 24, 300)
    b += title(350, 232, T["maker"], fit_size(T["maker"], 190, 620), anchor="start", sw=12)
    b += text(366, 314, T["makerLine"], 46, IVORY, family="Noto Sans CJK SC", anchor="start", stroke=DEEP, sw=5)
    b += f'<rect x="660" y="296" width="300" height="6" rx="3" fill="{GOLD}"/>'
    return b

def make_zentaro_logo():
    save(zentaro_logo_body(), 1000, 360, scr("ZentaroLogo"))


# ---------------------------------------------------------------- loading pictures
def make_loading():
    W, H = 1080, 2340
    cy = H / 2  # every screen shows at least the middle 1080 x 1400
    # A: the table with the cup and dice under the title
    b = background_body(W, H, pid="la")
    b += f'<g transform="translate(0 {cy - 700})">{welcome_scene(W, 1300, table_y=930)}</g>'
    save(b, W, H, os.path.join(LOADING, "LoadingA.png"), colours=256)
    # B: the six mat papers round three dice
    b = background_body(W, H, light="#B8362C", mid="#7A1515", dark="#2A0505", pid="lb")
    b += f'<defs>{gold_grad("ttl")}</defs>' + title(W / 2, cy - 470, T["name"], 170)
    b += f'<circle cx="{W/2}" cy="{cy+120}" r="400" fill="none" stroke="{GOLD}" stroke-opacity="0.6" stroke-width="6"/>'
    b += f'<circle cx="{W/2}" cy="{cy+120}" r="372" fill="none" stroke="{GOLD}" stroke-opacity="0.35" stroke-width="3"/>'
    import math
    for i, p in enumerate(PICTURES):
        a = math.radians(-90 + i * 60)
        x, y = W / 2 + 400 * math.cos(a), cy + 120 + 400 * math.sin(a)
        b += f'<g transform="translate({x-95} {y-95}) scale({190/512})">{paper(p)}</g>'
    b += iso_die(W / 2 - 80, cy + 150, 110, "Coin", "Fish", "Crab") + iso_die(W / 2 + 95, cy + 190, 100, "Rooster", "Calabash", "Prawn")
    b += iso_die(W / 2 + 10, cy + 300, 96, "Prawn", "Coin", "Fish")
    for (x, y, r) in [(200, cy - 300, 18), (880, cy - 250, 14), (170, cy + 620, 12), (900, cy + 660, 16)]:
        b += sparkle(x, y, r)
    save(b, W, H, os.path.join(LOADING, "LoadingB.png"), colours=256)
    # C: golden beans, coins and chips under lanterns
    b = background_body(W, H, light="#C5422F", mid="#8E1B1B", dark="#3A0707", pid="lc")
    b += f'<defs>{LANTERN_DEF}{gold_grad("ttl")}</defs>'
    b += lantern(200, cy - 700, 150, 40) + lantern(W - 200, cy - 700, 150, 90) + lantern(W / 2, cy - 700, 110, 0)
    b += title(W / 2, cy - 200, T["name"], 170)
    b += f'<ellipse cx="{W/2}" cy="{cy+420}" rx="430" ry="90" fill="#000" fill-opacity="0.25"/>'
    beans = [(-260, 330, 170, -20), (-90, 360, 190, 14), (90, 330, 180, -32), (250, 370, 160, 22), (-180, 230, 170, 40),
             (20, 220, 200, -8), (190, 230, 160, 30), (-60, 110, 180, -24), (110, 120, 150, 18)]
    for i, (dx, dy, sz, rot) in enumerate(beans):
        b += bean(W / 2 + dx, cy + dy, sz, rot, gid=f"lcb{i}")
    b += flat_chip("Player1", 50, 190, cy + 470, 70) + flat_chip("Player2", 10, 370, cy + 540, 62)
    b += flat_chip("Player3", 5, 710, cy + 540, 62) + flat_chip("Player4", 1, 890, cy + 470, 70)
    b += picture("Coin", 110, cy + 60, 150) + picture("Coin", 830, cy + 40, 140)
    for (x, y, r) in [(240, cy - 20, 16), (860, cy - 60, 20), (540, cy - 20, 12), (420, cy + 700, 14)]:
        b += sparkle(x, y, r)
    save(b, W, H, os.path.join(LOADING, "LoadingC.png"), colours=256)

# ---------------------------------------------------------------- help menu and its icon buttons
def card(W, H, inner, gid):
    return (f'<defs><linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{RED_LIGHT}"/>'
            f'<stop offset="1" stop-color="#5A0E0E"/></linearGradient>{lattice(gid + "l", 0.1, 100)}</defs>'
            f'<rect x="8" y="18" width="{W-16}" height="{H-24}" rx="48" fill="#000" fill-opacity="0.35"/>'
            f'<rect x="8" y="8" width="{W-16}" height="{H-24}" rx="48" fill="url(#{gid})" stroke="{GOLD}" stroke-width="12"/>'
            f'<rect x="8" y="8" width="{W-16}" height="{H-24}" rx="48" fill="url(#{gid}l)"/>'
            f'<rect x="30" y="30" width="{W-60}" height="{H-68}" rx="34" fill="none" stroke="{GOLD_LIGHT}" stroke-opacity="0.55" stroke-width="3"/>'
            + inner)

def make_help_menu():
    W, H = 640, 560
    inner = (f'<defs><radialGradient id="felt2" cx="50%" cy="40%" r="60%"><stop offset="0" stop-color="#2E8A52"/><stop offset="1" stop-color="#124A2A"/></radialGradient></defs>'
             f'<ellipse cx="320" cy="420" rx="270" ry="90" fill="{LACQUER}" stroke="{GOLD}" stroke-width="6"/>'
             f'<ellipse cx="320" cy="420" rx="246" ry="74" fill="url(#felt2)"/>')
    inner += cup(210, 420, 190, 210, id_="hmcup")
    inner += iso_die(390, 420, 70, "Rooster", "Crab", "Fish") + iso_die(500, 450, 62, "Coin", "Calabash", "Prawn")
    inner += f'<circle cx="520" cy="130" r="62" fill="{IVORY}" stroke="{GOLD}" stroke-width="6"/>'
    inner += text(520, 166, "?", 100, LACQUER, family="DejaVu Sans")
    inner += sparkle(110, 110, 18) + sparkle(420, 90, 12)
    save(card(W, H, inner, "hmg"), W, H, os.path.join(HELP, "HelpMenuGame.png"))
    inner = f'<ellipse cx="320" cy="450" rx="240" ry="44" fill="#000" fill-opacity="0.3"/>'
    for i, (dx, dy, sz, rot) in enumerate([(-130, 400, 150, -20), (0, 420, 170, 12), (130, 400, 150, -30), (-70, 320, 150, 30), (70, 320, 150, -12), (0, 240, 140, 20)]):
        inner += bean(320 + dx - 60, dy, sz, rot, gid=f"hmb{i}")
    inner += f'<g transform="translate(390 150) scale(0.82)">' + video_button(False, "hmv") + '</g>'
    inner += sparkle(90, 120, 18) + sparkle(560, 430, 12)
    save(card(W, H, inner, "hmb"), W, H, os.path.join(HELP, "HelpMenuGoldBean.png"))
    # square icon buttons
    s = 200
    k = s / 128
    def ic(path_d, extra=""):
        return round_icon(f'<g transform="scale({k})"><path d="{path_d}" fill="none" stroke="{GOLD_LIGHT}" stroke-width="14" stroke-linecap="round" stroke-linejoin="round"/>{extra}</g>', s)
    save(ic("M44 44L84 84M84 44L44 84"), s, s, os.path.join(HELP, "ButtonClose.png"))
    save(ic("M74 38L48 64L74 90"), s, s, os.path.join(HELP, "ButtonLeft.png"))
    save(ic("M54 38L80 64L54 90"), s, s, os.path.join(HELP, "ButtonRight.png"))
    home = f'<path d="M42 92V62H86V92H70V74H58V92Z" fill="{GOLD_LIGHT}"/>'
    save(ic("M34 64L64 36L94 64", home), s, s, os.path.join(HELP, "ButtonHome.png"))

# ---------------------------------------------------------------- the maker's adverts wall
def make_walls():
    """The maker's wall in each language: Wall1.png ... Wall4.png (English), Wall1Cn.png ..., Wall1Tw.png ..."""
    for code in ("En", "Cn", "Tw"):
        make_wall_pictures(code)

def make_wall_pictures(code):
    W, H = 1000, 560
    L = T if code == "En" else T["wall" + code]
    fam = FAMILY[code]
    suffix = "" if code == "En" else code
    def out(i):
        return os.path.join(SCREENS, f"Wall{i}{suffix}.png")
    def frame(gid, f0="#B22A22", f1="#4A0A0A"):
        return (f'<defs><linearGradient id="{gid}" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="{f0}"/>'
                f'<stop offset="1" stop-color="{f1}"/></linearGradient>{lattice(gid + "l", 0.08, 100)}{gold_grad("ttl")}</defs>'
                f'<rect width="{W}" height="{H}" rx="36" fill="url(#{gid})"/><rect width="{W}" height="{H}" rx="36" fill="url(#{gid}l)"/>'
                f'<rect x="10" y="10" width="{W-20}" height="{H-20}" rx="28" fill="none" stroke="{GOLD}" stroke-width="8"/>')
    # 1: the table
    b = frame("w1") + f'<g transform="translate(440 -110) scale(0.5)">{welcome_scene(1080, 1300, title_text="", table_y=930)}</g>'
    b += title(250, 230, T["name"], fit_size(T["name"], 110, 420)) + text(250, 310, L["wall1Line1"], 40, IVORY, stroke=DEEP, sw=5, family=fam)
    b += text(250, 370, L["wall1Line2"], 34, GOLD_LIGHT, stroke=DEEP, sw=4, family=fam)
    save(b, W, H, out(1), colours=256)
    # 2: golden beans
    b = frame("w2", "#C9892A", "#6A3A08")
    for i, (dx, dy, sz, rot) in enumerate([(-110, 60, 170, -20), (30, 80, 190, 12), (160, 50, 160, -30), (-40, -40, 170, 30), (100, -50, 150, -12)]):
        b += bean(820 + dx * 0.75, 330 + dy * 0.75, sz * 0.75, rot, gid=f"w2b{i}")
    b += f'<g transform="translate(60 160) scale(0.9)">{video_button(False, "w2v")}</g>'
    b += title(300, 200, L["wall2Title"], fit_size(L["wall2Title"], 80, 400, fam), family=fam, anchor="start")
    b += text(310, 280, L["wall2Line1"], 38, IVORY, anchor="start", stroke=DEEP, sw=5, family=fam)
    b += text(310, 334, L["wall2Line2"], 38, IVORY, anchor="start", stroke=DEEP, sw=5, family=fam)
    save(b, W, H, out(2), colours=256)
    # 3: six pictures
    b = frame("w3", "#2E7D4A", "#0E3A20")
    b += title(W / 2, 140, L["wall3Title"], fit_size(L["wall3Title"], 72, 860, fam), family=fam)
    for i, p in enumerate(PICTURES):
        x = 60 + i * 150
        b += f'<g transform="translate({x} 200) scale({130/512})">{paper(p)}</g>'
    b += text(W / 2, 430, L["wall3Line1"], 36, IVORY, stroke=DEEP, sw=5, family=fam)
    b += text(W / 2, 482, L["wall3Line2"], 36, GOLD_LIGHT, stroke=DEEP, sw=5, family=fam)
    save(b, W, H, out(3), colours=256)
    # 4: the maker
    b = frame("w4", "#3A1A12", "#140604") + f'<defs>{LANTERN_DEF}</defs>'
    b += lantern(80, 10, 100, 20) + lantern(W - 80, 10, 100, 50)
    b += f'<g transform="translate(200 90) scale(0.6)">' + zentaro_logo_body() + '</g>'
    b += text(W / 2, 400, L["wall4Line1"], 42, IVORY, stroke=DEEP, sw=5, family=fam)
    b += text(W / 2, 460, L["wall4Line2"], 38, GOLD_LIGHT, stroke=DEEP, sw=5, family=fam)
    save(b, W, H, out(4), colours=256)

if __name__ == "__main__":
    which = sys.argv[1:] or ["background", "panel", "buttons", "languages", "welcome", "statistics", "beans", "banner", "logo", "loading", "helpmenu", "walls"]
    parts = {"background": make_background, "panel": make_panel, "buttons": make_button_wide, "languages": make_languages,
             "welcome": make_welcome, "statistics": make_statistics_icon, "beans": make_bean_and_video,
             "banner": make_offline_banner, "logo": make_zentaro_logo,
             "loading": make_loading, "helpmenu": make_help_menu, "walls": make_walls}
    for w in which:
        parts[w]()
    print("screens: done")
