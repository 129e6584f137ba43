#!/usr/bin/python3
"""Render the maker's server content: the twenty promotional banners
(src/Corvellan.Server/Content/promotion/Corvellan/ad_1.png ... ad_20.png, the size of the game's
built-in OfflineBanner.png, each the picture of the promotion page link_N.html beside it) and the
interstitial advert (src/Corvellan.Server/Content/ads/interstitial-1.png), in English and, beside
them, in simplified and traditional Chinese (promotion/Corvellan/Cn/ and Tw/, ads/interstitial-1-Cn.png
and -Tw.png), which the server answers with when a game asks in that language. Texts come from
tools/screens/texts.json. Run through tools/make-assets.sh server.
"""
import math, os, sys
sys.dont_write_bytecode = True
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "screens"))
from common import *  # noqa: F401,F403
from make_screens import T, bean, video_button, banner_frame, background_body, welcome_scene, zentaro_mark

CONTENT = os.path.join(ASSETS, "..", "..", "Corvellan.Server", "Content")
PROMO = os.path.join(CONTENT, "promotion", "Corvellan")
ADS = os.path.join(CONTENT, "ads")
W, H = 1080, 270

def note(x, y, k, fill=GOLD_LIGHT):
    return (f'<g transform="translate({x} {y}) scale({k})" fill="{fill}"><ellipse cx="0" cy="40" rx="17" ry="13" transform="rotate(-20 0 40)"/>'
            f'<rect x="12" y="-20" width="7" height="60"/><path d="M12 -20c14 4 24 10 26 26-8-8-16-10-26-10z"/></g>')

def themed_cup(theme, cx=200):
    k = list(THEMES).index(theme)
    faces = [PICTURES[(k + j) % 6] for j in (0, 2, 4)]
    return (f'<ellipse cx="{cx}" cy="236" rx="170" ry="30" fill="#000" fill-opacity="0.25"/>'
            + cup(cx - 40, 236, 150, 170, id_=f"c{theme}", theme=theme)
            + iso_die(cx + 100, 240, 58, *faces))

def art(n):
    """The picture of banner n (1-based): its own moment of the game, at the banner's left."""
    if n == 1:
        return themed_cup("Red")
    if n == 2:
        b = ''.join(bean(130 + dx, 160 + dy, sz, rot, gid=f"a2b{i}") for i, (dx, dy, sz, rot) in
                    enumerate([(-40, 40, 120, -20), (50, 50, 130, 14), (0, -20, 120, -30), (100, -10, 110, 25)]))
        return b + f'<g transform="translate(262 70) scale(0.56)">{video_button(False, "a2v")}</g>'
    if n == 3:
        return ''.join(flat_chip(f"Player{i+1}", v, 90 + i * 90, 140 + (i % 2) * 50, 58) for i, v in enumerate([1, 5, 10, 50]))
    if n == 4:
        b = ''
        for i, p in enumerate(PICTURES):
            x, y = 30 + (i % 3) * 118, 20 + (i // 3) * 118
            b += f'<g transform="translate({x} {y}) scale({110/512})">{paper(p)}</g>'
        return b
    if n == 5:
        return (iso_die(110, 230, 70, "Rooster", "Fish", "Crab") + iso_die(250, 240, 70, "Rooster", "Coin", "Prawn")
                + text(330, 120, "×3", 84, GOLD_LIGHT, family="DejaVu Sans", stroke=DEEP, sw=8))
    if n == 6:
        b = hand("Palm", 90, 60, 150)
        for y0 in (64, 224):
            b += (f'<path d="M70 {y0}q95 -50 190 0" fill="none" stroke="{GOLD_LIGHT}" stroke-width="10" stroke-linecap="round"/>'
                  f'<path d="M260 {y0}l-30 -4 14 -24z" fill="{GOLD_LIGHT}"/><path d="M70 {y0}l30 -4 -14 -24z" fill="{GOLD_LIGHT}"/>')
        return b + iso_die(330, 210, 52, "Fish", "Calabash", "Crab")
    if n == 7:
        return (f'<ellipse cx="200" cy="236" rx="170" ry="30" fill="#000" fill-opacity="0.25"/>'
                + iso_die(150, 232, 50, "Crab", "Fish", "Coin") + iso_die(240, 240, 46, "Prawn", "Rooster", "Calabash")
                + cup(195, 246, 220, 200, id_="a7", glass=True))
    if n == 8:
        b = ''
        for i, (code, fam) in enumerate([("En", FAMILY["En"]), ("Cn", FAMILY["Cn"]), ("Tw", FAMILY["Tw"])]):
            y = 30 + i * 76
            b += (f'<rect x="40" y="{y}" width="330" height="64" rx="32" fill="{IVORY}" stroke="{GOLD}" stroke-width="4"/>'
                  + text(205, y + 45, T["language" + code], 38, LACQUER, family=fam))
        return b
    if n == 9:
        return (note(80, 70, 2.0) + note(210, 40, 1.6, IVORY) + note(300, 110, 1.3)
                + f'<path d="M40 230q80 -40 160 0t160 0" fill="none" stroke="{GOLD}" stroke-width="6" stroke-linecap="round"/>')
    if n == 10:
        b = f'<rect x="50" y="226" width="320" height="8" rx="4" fill="{GOLD_LIGHT}"/>'
        for i, (p, h) in enumerate(zip(PICTURES, [118, 132, 104, 126, 112, 122])):
            x = 62 + i * 52
            b += f'<rect x="{x}" y="{222-h}" width="40" height="{h}" rx="6" fill="{GOLD_LIGHT}"/>' + picture(p, x, 222 - h - 46, 40)
        return b + f'<path d="M44 {222-118}H376" stroke="{IVORY}" stroke-width="5" stroke-dasharray="12 8"/>'
    if 11 <= n <= 15:
        return themed_cup(["Blue", "Green", "Yellow", "Brown", "Black"][n - 11])
    if n == 16:
        return (f'<rect x="40" y="40" width="330" height="190" rx="24" fill="#1B6238" stroke="{GOLD}" stroke-width="5"/>'
                + ''.join(f'<g transform="translate({70 + i*100} 130) scale({80/512})">{paper(p)}</g>' for i, p in enumerate(["Crab", "Fish", "Rooster"]))
                + f'<circle cx="250" cy="170" r="26" fill="none" stroke="#fff" stroke-width="6"/>' + hand("PointDown", 190, 40, 120))
    if n == 17:
        b = ''
        for i in range(3):
            x, y = 50 + i * 105, 30 + (i % 2) * 16
            b += (f'<g transform="rotate({(i-1)*6} {x+60} {y+100})"><rect x="{x}" y="{y}" width="130" height="195" rx="12" fill="{LACQUER}" stroke="{GOLD}" stroke-width="4"/>'
                  f'<rect x="{x+10}" y="{y+30}" width="110" height="100" rx="6" fill="#1B6238"/>'
                  f'<rect x="{x+10}" y="{y+140}" width="110" height="44" rx="6" fill="{IVORY}"/>'
                  f'<circle cx="{x+20}" cy="{y+16}" r="9" fill="{GOLD}"/></g>')
        return b + picture("Coin", 75, 80, 60) + picture("Fish", 182, 96, 60) + picture("Rooster", 288, 80, 60)
    if n == 18:
        b = ''
        for i in range(6):
            b += flat_chip("Player4", 10, 120, 220 - i * 22, 60, 0.45)
        b += picture("Coin", 200, 60, 150)
        return b
    if n == 19:
        b = f'<defs>{LANTERN_DEF}</defs>' + lantern(90, 0, 110, 10) + lantern(320, 0, 96, 30)
        for (cx, cy, r, c) in [(200, 110, 70, GOLD_LIGHT), (260, 180, 40, "#FF8A6A")]:
            for a in range(0, 360, 30):
                x1, y1 = cx + r * math.cos(math.radians(a)), cy + r * math.sin(math.radians(a))
                x0, y0 = cx + r * 0.45 * math.cos(math.radians(a)), cy + r * 0.45 * math.sin(math.radians(a))
                b += f'<path d="M{x0} {y0}L{x1} {y1}" stroke="{c}" stroke-width="5" stroke-linecap="round"/>'
        return b
    if n == 20:
        return zentaro_mark(60, 25, 220) + sparkle(320, 60, 16) + sparkle(330, 210, 10)
    raise ValueError(n)

BACKS = {  # banner ground, light and dark; the theme banners take their theme's lacquer
    11: THEMES["Blue"][1:], 12: THEMES["Green"][1:], 13: ("#C98A1E", "#6E4606"), 14: THEMES["Brown"][1:], 15: ("#3E3634", "#0E0C0C"),
    2: ("#C9892A", "#6A3A08"), 16: ("#2E7D4A", "#0E3A20"), 9: ("#3A2A6A", "#140A30"),
}

def banner(n, code="En"):
    head, line = T["ads" + ("" if code == "En" else code)][n - 1]
    fam = FAMILY[code]
    f0, f1 = BACKS.get(n, ("#B22A22", "#5A0E0E"))
    b = banner_frame(W, H, f0, f1, gid=f"ad{n}") + f'<defs>{gold_grad("ttl")}</defs>'
    b += art(n)
    x0, x1 = 420, W - 40
    cx = (x0 + x1) / 2
    hs = fit_size(head, 80, x1 - x0, fam)
    b += title(cx, 138, head, hs, family=fam, sw=hs * 0.1)
    ls = fit_size(line, 40, x1 - x0, fam)
    b += text(cx, 208, esc(line), ls, IVORY, family=fam, stroke=DEEP, sw=5)
    b += text(W - 34, 46, T["nameCaps"], 22, GOLD_LIGHT, family="DejaVu Sans", anchor="end", stroke=DEEP, sw=3)
    folder = PROMO if code == "En" else os.path.join(PROMO, code)
    os.makedirs(folder, exist_ok=True)
    save(b, W, H, os.path.join(folder, f"ad_{n}.png"), colours=256)

def interstitial(code="En"):
    IW, IH = 1080, 1920
    i = T["interstitial" + ("" if code == "En" else code)]
    fam = FAMILY[code]
    b = background_body(IW, IH, pid="it") + f'<defs>{gold_grad("ttl")}</defs>'
    b += f'<g transform="translate(0 120)">{welcome_scene(IW, 1300, table_y=920)}</g>'
    b += text(IW / 2, 1530, esc(i["line1"]), fit_size(i["line1"], 60, IW - 120, fam), IVORY, family=fam, stroke=DEEP, sw=7)
    b += text(IW / 2, 1610, esc(i["line2"]), fit_size(i["line2"], 48, IW - 120, fam), GOLD_LIGHT, family=fam, stroke=DEEP, sw=6)
    bw, bh = 520, 140
    bx, by = (IW - bw) / 2, 1680
    b += f'<g transform="translate({bx} {by})">{button_bg(bw, bh, "#F6D27A", "#D39A2C", "#FFF1C4")}</g>'
    b += text(IW / 2, by + 88, esc(i["button"]), 64, LACQUER, family=fam, stroke="#FFF6DC", sw=4)
    save(b, IW, IH, os.path.join(ADS, "interstitial-1" + ("" if code == "En" else "-" + code) + ".png"), colours=256)

if __name__ == "__main__":
    for code in ("En", "Cn", "Tw"):
        for n in range(1, 21):
            banner(n, code)
        interstitial(code)
    print("server: done")
