#!/usr/bin/python3
"""Render the HUD and options-menu art of Corvellan into Assets/Textures/Hud.

Same method as make_textures.py: each picture is an SVG composed here and
rendered with rsvg-convert. Texts baked into pictures use the Noto Sans CJK
faces installed by fonts-noto-cjk (SC for English and simplified, TC for
traditional) and DejaVu Sans Bold for numbers.
"""
import os, re, sys
sys.dont_write_bytecode = True
from make_textures import render, picture, ASSETS, PICS, GOLD, GOLD_DARK, GOLD_LIGHT, IVORY, LACQUER, THEMES, SEATS

HUD = os.path.join(ASSETS, "Textures", "Hud")
FAMILY = {"En": "Noto Sans CJK SC", "Cn": "Noto Sans CJK SC", "Tw": "Noto Sans CJK TC"}

def out(name):
    return os.path.join(HUD, name + ".png")

def hand(name, x, y, size):
    text = open(os.path.join(PICS, "Hands", name + ".svg"), encoding="utf-8").read()
    inner = re.search(r"<svg[^>]*>(.*)</svg>", text, re.S).group(1)
    return f'<svg x="{x}" y="{y}" width="{size}" height="{size}" viewBox="0 0 36 36">{inner}</svg>'

def text(x, y, s, size, fill, family="Noto Sans CJK SC", weight="bold", anchor="middle", stroke=None, sw=0):
    st = f'stroke="{stroke}" stroke-width="{sw}" paint-order="stroke" stroke-linejoin="round"' if stroke else ""
    return (f'<text x="{x}" y="{y}" font-family="{family}" font-weight="{weight}" font-size="{size}" '
            f'text-anchor="{anchor}" fill="{fill}" {st}>{s}</text>')

def button_bg(w, h, fill0, fill1, border, r=None, shadow=True):
    r = r if r is not None else h * 0.22
    g = f'''<defs><linearGradient id="bb" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{fill0}"/>
      <stop offset="1" stop-color="{fill1}"/></linearGradient></defs>'''
    if shadow:
        g += f'<rect x="6" y="10" width="{w-12}" height="{h-14}" rx="{r}" fill="#000" fill-opacity="0.3"/>'
    g += f'<rect x="4" y="4" width="{w-8}" height="{h-12}" rx="{r}" fill="url(#bb)" stroke="{border}" stroke-width="5"/>'
    g += f'<rect x="12" y="11" width="{w-24}" height="{(h-12)*0.38}" rx="{r*0.7}" fill="#fff" fill-opacity="0.13"/>'
    return g

def round_icon(inner, s=128, fill0="#B22A22", fill1=LACQUER):
    return (f'''<defs><radialGradient id="ri" cx="45%" cy="35%" r="70%"><stop offset="0" stop-color="{fill0}"/>
      <stop offset="1" stop-color="{fill1}"/></radialGradient></defs>
      <circle cx="{s/2}" cy="{s/2+3}" r="{s*0.46}" fill="#000" fill-opacity="0.3"/>
      <circle cx="{s/2}" cy="{s/2}" r="{s*0.45}" fill="url(#ri)" stroke="{GOLD}" stroke-width="{s*0.05}"/>''' + inner)

def make_panels():
    W, H = 512, 230
    for seat in ["Player1", "Player2", "Player3", "Player4"]:
        base, ink, light = SEATS[seat]
        body = f'''<defs><linearGradient id="pg" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#3A1812" stop-opacity="0.92"/>
          <stop offset="1" stop-color="#1A0A08" stop-opacity="0.92"/></linearGradient></defs>
          <rect x="4" y="4" width="{W-8}" height="{H-8}" rx="22" fill="url(#pg)" stroke="{base}" stroke-width="8"/>
          <rect x="14" y="14" width="{W-28}" height="{H-28}" rx="14" fill="none" stroke="{GOLD}" stroke-opacity="0.7" stroke-width="2"/>
          <rect x="14" y="14" width="14" height="{H-28}" rx="6" fill="{base}"/>
          <circle cx="{W-30}" cy="{H-30}" r="9" fill="{base}"/>'''
        render(body, W, H, out(f"Panel{seat}"))

def make_start():
    W, H = 800, 300
    body = f'''<defs><linearGradient id="sg" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#B22A22"/>
      <stop offset="1" stop-color="{LACQUER}"/></linearGradient></defs>
      <rect x="6" y="12" width="{W-12}" height="{H-18}" rx="36" fill="#000" fill-opacity="0.3"/>
      <rect x="6" y="6" width="{W-12}" height="{H-18}" rx="36" fill="url(#sg)" stroke="{GOLD}" stroke-width="8"/>
      <rect x="22" y="22" width="{W-44}" height="{H-50}" rx="24" fill="none" stroke="{GOLD_LIGHT}" stroke-opacity="0.6" stroke-width="2"/>'''
    pics = ["Calabash", "Coin", "Crab", "Fish", "Prawn", "Rooster"]
    for i, p in enumerate(pics):
        cx = 90 + i * 124
        body += f'<circle cx="{cx}" cy="120" r="54" fill="{IVORY}" stroke="{GOLD}" stroke-width="4"/>' + picture(p, cx - 40, 80, 80)
    # three dice pips of gold as the game's mark
    body += text(W / 2, 236, "★  CORVELLAN  ★", 44, GOLD_LIGHT, family="DejaVu Sans", stroke="#5A0E0E", sw=6)
    render(body, W, H, out("StartPanel"))
    # help and tutorial buttons of the start panel (icon only, so they need no language)
    for name, glyph in [("StartHelp", "?"), ("StartTutorial", None)]:
        w, h = 300, 150
        b = button_bg(w, h, "#F2C661", "#D39A2C", "#FFF1C4")
        if glyph:
            b += text(w / 2, h * 0.66, glyph, 84, LACQUER, family="DejaVu Sans", stroke="#FFF6DC", sw=4)
        else:
            b += hand("PointUp", w / 2 - 46, 12, 92)
        render(b, w, h, out(name))

def make_icons():
    s = 128
    gear = ""
    for i in range(8):
        gear += f'<rect x="{s/2-9}" y="{s*0.17}" width="18" height="22" rx="4" fill="{GOLD_LIGHT}" transform="rotate({i*45} {s/2} {s/2})"/>'
    gear += f'<circle cx="{s/2}" cy="{s/2}" r="30" fill="{GOLD_LIGHT}"/><circle cx="{s/2}" cy="{s/2}" r="13" fill="{LACQUER}"/>'
    render(round_icon(gear), s, s, out("IconOptions"))
    x = (f'<path d="M42 42L86 86M86 42L42 86" stroke="{GOLD_LIGHT}" stroke-width="16" stroke-linecap="round"/>')
    render(round_icon(x), s, s, out("IconClearBets"))
    back = (f'<path d="M76 38L48 64L76 90" fill="none" stroke="{GOLD_LIGHT}" stroke-width="16" stroke-linecap="round" stroke-linejoin="round"/>')
    render(round_icon(back), s, s, out("IconBack"))
    render(round_icon(back, fill0="#8A8A8A", fill1="#5A5A5A"), s, s, out("IconBack_Pressed"))

def make_options():
    # full-screen shade behind the menu (stretched)
    body = '''<defs><linearGradient id="o" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#3B0B0B" stop-opacity="0.86"/>
      <stop offset="1" stop-color="#140404" stop-opacity="0.92"/></linearGradient></defs><rect width="256" height="512" fill="url(#o)"/>'''
    render(body, 256, 512, out("OptionsBackdrop"))
    W, H = 900, 600
    body = f'''<rect x="6" y="6" width="{W-12}" height="{H-12}" rx="40" fill="#5A1010" fill-opacity="0.9" stroke="{GOLD}" stroke-width="10"/>
      <rect x="24" y="24" width="{W-48}" height="{H-48}" rx="28" fill="none" stroke="{GOLD_LIGHT}" stroke-opacity="0.55" stroke-width="3"/>'''
    for cx, cy in [(48, 48), (W - 48, 48), (48, H - 48), (W - 48, H - 48)]:
        body += f'<path d="M{cx} {cy-16}L{cx+16} {cy}L{cx} {cy+16}L{cx-16} {cy}Z" fill="{GOLD}"/>'
    render(body, W, H, out("OptionsFrame"))
    # theme buttons
    for t, (base, light, dark) in THEMES.items():
        for sel in (False, True):
            s = 128
            b = f'''<defs><radialGradient id="t" cx="40%" cy="35%" r="70%"><stop offset="0" stop-color="{light}"/>
              <stop offset="1" stop-color="{dark}"/></radialGradient></defs>
              <circle cx="64" cy="67" r="52" fill="#000" fill-opacity="0.3"/>
              <circle cx="64" cy="64" r="{50 if sel else 44}" fill="url(#t)" stroke="{GOLD_LIGHT if sel else "#C9B48A"}" stroke-width="{9 if sel else 4}"/>'''
            if sel:
                ck = "#FFFFFF" if t != "Yellow" else LACQUER
                b += f'<path d="M42 66L58 82L88 48" fill="none" stroke="{ck}" stroke-width="11" stroke-linecap="round" stroke-linejoin="round"/>'
            render(b, s, s, out(f"Theme{t}_{'Selected' if sel else 'Normal'}"))
    w, h = 250, 150
    # music button: off, 1, 2, 3
    note = lambda c: (f'<g fill="{c}"><ellipse cx="92" cy="96" rx="17" ry="13" transform="rotate(-20 92 96)"/>'
                      f'<rect x="104" y="36" width="7" height="60"/><path d="M104 36c14 4 24 10 26 26-8-8-16-10-26-10z"/></g>')
    for key, label in [("Off", "OFF"), ("1", "1"), ("2", "2"), ("3", "3")]:
        on = key != "Off"
        b = button_bg(w, h, "#B22A22" if on else "#6E5A55", LACQUER if on else "#463833", GOLD if on else "#9A8A80")
        b += note(GOLD_LIGHT if on else "#C9BBB2")
        b += text(178, 100, label, 44 if on else 34, GOLD_LIGHT if on else "#C9BBB2", family="DejaVu Sans")
        if not on:
            b += f'<path d="M70 40L140 110" stroke="#C9BBB2" stroke-width="8" stroke-linecap="round"/>'
        render(b, w, h, out(f"Music{key}"))
    # sound-effect switch
    for on in (True, False):
        c = GOLD_LIGHT if on else "#C9BBB2"
        b = button_bg(w, h, "#B22A22" if on else "#6E5A55", LACQUER if on else "#463833", GOLD if on else "#9A8A80")
        b += f'<path d="M70 58h18l24-20v74l-24-20H70z" fill="{c}"/>'
        if on:
            b += (f'<path d="M126 52c10 10 10 36 0 46M142 40c18 18 18 52 0 70" fill="none" stroke="{c}" stroke-width="8" stroke-linecap="round"/>')
        else:
            b += f'<path d="M128 56l30 38M158 56l-30 38" stroke="{c}" stroke-width="8" stroke-linecap="round"/>'
        render(b, w, h, out(f"Sound{'On' if on else 'Off'}"))
    # see-through cup switch
    for on in (True, False):
        b = button_bg(w, h, "#B22A22" if on else "#6E5A55", LACQUER if on else "#463833", GOLD if on else "#9A8A80")
        cup = "M88 112L100 40h50l12 72z"
        if on:
            b += f'<path d="{cup}" fill="#CFEFFF" fill-opacity="0.45" stroke="#FFFFFF" stroke-width="5" stroke-dasharray="10 6"/>'
            for i, px in enumerate([108, 125, 142]):
                b += f'<rect x="{px-7}" y="92" width="14" height="14" rx="3" fill="{IVORY}" stroke="{GOLD}" stroke-width="2"/>'
        else:
            b += f'<path d="{cup}" fill="{GOLD_LIGHT}" stroke="{GOLD_DARK}" stroke-width="4"/><rect x="96" y="52" width="58" height="8" fill="{LACQUER}"/>'
        render(b, w, h, out(f"SeeThrough{'On' if on else 'Off'}"))
    # language cells and names
    for sel in (False, True):
        b = button_bg(w, h, "#F2C661" if sel else "#6E2A22", "#D39A2C" if sel else "#4A1512", "#FFF1C4" if sel else GOLD)
        render(b, w, h, out(f"LanguageCell_{'Selected' if sel else 'Normal'}"))
    for code, name, fam in [("En", "English", FAMILY["En"]), ("Cn", "简体中文", FAMILY["Cn"]), ("Tw", "繁體中文", FAMILY["Tw"])]:
        b = text(w / 2, 92, name, 44 if code == "En" else 42, "#FFFFFF", family=fam, stroke="#3A0A0A", sw=7)
        render(b, w, h, out(f"LanguageName{code}"))

RESET = {  # per seat (number filled in), all, disabled one, disabled all
    "En": ("Reset P{n}", "Reset All", "Reset", "Reset All"),
    "Cn": ("重置玩家{n}", "全部重置", "重置", "全部重置"),
    "Tw": ("重置玩家{n}", "全部重置", "重置", "全部重置"),
}

def make_resets():
    for lang, (seat_t, all_t, dis_t, dis_all_t) in RESET.items():
        fam = FAMILY[lang]
        for n in range(1, 5):
            base, ink, light = SEATS[f"Player{n}"]
            w, h = 350, 150
            b = button_bg(w, h, "#B22A22", LACQUER, GOLD)
            b += f'<circle cx="52" cy="{h/2-4}" r="22" fill="{base}" stroke="#FFFFFF" stroke-width="4"/>'
            b += text(w / 2 + 24, h / 2 + 12, seat_t.format(n=n), 36, "#FFFFFF", family=fam, stroke="#3A0A0A", sw=5)
            render(b, w, h, out(f"ResetPlayer{n}_{lang}"))
        w, h = 350, 150
        b = button_bg(w, h, "#7A716C", "#55504C", "#9A938E", shadow=False)
        b += text(w / 2, h / 2 + 12, dis_t, 36, "#BDB6B0", family=fam)
        render(b, w, h, out(f"ResetDisabled_{lang}"))
        w, h = 400, 150
        b = button_bg(w, h, "#F2C661", "#D39A2C", "#FFF1C4")
        b += text(w / 2, h / 2 + 12, all_t, 40, LACQUER, family=fam, stroke="#FFF6DC", sw=4)
        render(b, w, h, out(f"ResetAll_{lang}"))
        b = button_bg(w, h, "#7A716C", "#55504C", "#9A938E", shadow=False)
        b += text(w / 2, h / 2 + 12, dis_all_t, 40, "#BDB6B0", family=fam)
        render(b, w, h, out(f"ResetAllDisabled_{lang}"))

def make_tutorial():
    def ripple(cx, cy, col="#FFFFFF"):
        return (f'<circle cx="{cx}" cy="{cy}" r="30" fill="none" stroke="{col}" stroke-opacity="0.9" stroke-width="7"/>'
                f'<circle cx="{cx}" cy="{cy}" r="52" fill="none" stroke="{col}" stroke-opacity="0.45" stroke-width="5"/>')
    w, h = 250, 300
    render(ripple(125, 250) + hand("PointDown", 35, 20, 180), w, h, out("TutorialFinger1"))
    render(ripple(125, 52, GOLD_LIGHT) + hand("PointUp", 35, 90, 180), w, h, out("TutorialFinger2"))
    render(ripple(125, 250, GOLD_LIGHT) + ripple(125, 250) + hand("PointDown", 35, 20, 180), w, h, out("TutorialFinger3"))
    # The shaking hand keeps to the picture's upper part: on short screens its lower part reaches the
    # shaking notice in the middle of the table, which must stay readable.
    w, h = 300, 650
    arrows = ""
    for y0 in (62, 312):
        arrows += (f'<path d="M60 {y0}q90 -70 180 0" fill="none" stroke="{GOLD_LIGHT}" stroke-width="12" stroke-linecap="round"/>'
                   f'<path d="M240 {y0}l-34 -4 16 -28z" fill="{GOLD_LIGHT}"/><path d="M60 {y0}l34 -4 -16 -28z" fill="{GOLD_LIGHT}"/>')
    render(arrows + hand("Palm", 55, 85, 190), w, h, out("TutorialFingerShake"))
    render('<rect width="64" height="64" fill="#000" fill-opacity="0.55"/>', 64, 64, out("TutorialShade"))

def make_corner_frame():
    s = 512
    body = f'''<defs><mask id="m"><rect width="{s}" height="{s}" fill="#fff"/><circle cx="256" cy="256" r="226" fill="#000"/></mask></defs>
      <rect width="{s}" height="{s}" fill="#2A0A08" mask="url(#m)"/>
      <circle cx="256" cy="256" r="234" fill="none" stroke="{GOLD}" stroke-width="18"/>
      <circle cx="256" cy="256" r="248" fill="none" stroke="{GOLD_DARK}" stroke-width="6"/>
      <circle cx="256" cy="256" r="222" fill="none" stroke="{GOLD_LIGHT}" stroke-width="4"/>'''
    for a in range(0, 360, 90):
        body += f'<g transform="rotate({a} 256 256)"><path d="M256 8l14 14-14 14-14-14z" fill="{GOLD_LIGHT}"/></g>'
    render(body, s, s, out("CornerViewFrame"))

if __name__ == "__main__":
    for f in (make_panels, make_start, make_icons, make_options, make_resets, make_tutorial, make_corner_frame):
        f()
    print("hud: done")
