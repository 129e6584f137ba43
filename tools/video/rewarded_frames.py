#!/usr/bin/python3
"""Draws the frames of the maker's rewarded video (540 x 960, 15 frames a second, 6 s): golden beans
rain into a pile under the title, two dice tumble, the maker thanks the player at the end. Each frame
is an SVG of the game's art rendered with rsvg-convert; the still ground is rendered once.

usage: rewarded_frames.py OUT_DIR [LANGUAGE]     (writes OUT_DIR/000.png ... 089.png; LANGUAGE En (default), Cn or Tw)
"""
import base64, math, os, subprocess, sys, tempfile
sys.dont_write_bytecode = True
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "screens"))
from common import *  # noqa: F401,F403
from make_screens import T, bean, zentaro_mark

W, H, FPS, SECONDS = 540, 960, 15, 6

def svg_doc(body):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
            f'width="{W}" height="{H}" viewBox="0 0 {W} {H}">{body}</svg>')

def rsvg(body, out):
    with tempfile.NamedTemporaryFile("w", suffix=".svg", delete=False, encoding="utf-8") as f:
        f.write(svg_doc(body))
        tmp = f.name
    try:
        subprocess.run(["rsvg-convert", "-w", str(W), "-h", str(H), "-o", out, tmp], check=True)
    finally:
        os.unlink(tmp)

# where each bean lands in the pile, and when it starts to fall
PILE = [(-150, 0, 110, -20), (-50, 10, 120, 14), (55, 0, 115, -32), (150, 10, 100, 22), (-100, -60, 110, 40),
        (5, -70, 125, -8), (110, -60, 100, 30), (-45, -125, 110, -24), (60, -120, 100, 18), (8, -175, 105, 6)]

def ease_out_bounce(u):
    if u < 1 / 2.75: return 7.5625 * u * u
    if u < 2 / 2.75: u -= 1.5 / 2.75; return 7.5625 * u * u + 0.75
    if u < 2.5 / 2.75: u -= 2.25 / 2.75; return 7.5625 * u * u + 0.9375
    u -= 2.625 / 2.75; return 7.5625 * u * u + 0.984375

def frame(t, ground, code="En"):
    r = T["rewarded" + ("" if code == "En" else code)]
    fam = FAMILY[code]
    b = f'<image x="0" y="0" width="{W}" height="{H}" xlink:href="{ground}"/><defs>{gold_grad("ttl")}</defs>'
    # the title drops in and then breathes
    u = min(t / 0.9, 1)
    ty = -80 + (250 + 80) * ease_out_bounce(u)
    k = 1 + 0.04 * math.sin(t * 5) if t > 0.9 else 1
    b += f'<g transform="translate({W/2} {ty}) scale({k})">{title(0, 0, r["title"], fit_size(r["title"], 86, W - 60, fam), family=fam)}</g>'
    if t > 1.6:
        a = min((t - 1.6) / 0.4, 1)
        b += f'<g opacity="{a}">' + text(W / 2, 330, esc(r["line"]), fit_size(r["line"], 46, W - 80, fam), IVORY, family=fam, stroke=DEEP, sw=6) + '</g>'
    # two dice tumbling: each shows a new face every 0.3 s, hopping
    for i, (x, y, s) in enumerate([(150, 470, 62), (390, 500, 56)]):
        n = int(t / 0.3) + i * 3
        hop = abs(math.sin(t * 7 + i)) * 26 if t < 4.2 else 0
        faces = [PICTURES[(n + j) % 6] for j in (0, 2, 4)]
        b += iso_die(x, y - hop, s, *faces)
    # beans rain into a pile
    cx, base = W / 2, 800
    for j, (dx, dy, sz, rot) in enumerate(PILE):
        start = 0.6 + j * 0.28
        if t < start:
            continue
        u = min((t - start) / 0.7, 1)
        y = -80 + (base + dy + 80) * ease_out_bounce(u)
        b += bean(cx + dx, y, sz * 0.9, rot + (1 - u) * 90, gid=f"fb{j}")
    for j, (sx, sy) in enumerate([(80, 620), (470, 640), (60, 880), (490, 860)]):
        if t > 3.2:
            b += sparkle(sx, sy, 10 + 6 * abs(math.sin(t * 4 + j)))
    # the maker's thanks at the end
    if t > 4.4:
        a = min((t - 4.4) / 0.4, 1)
        b += (f'<g opacity="{a}"><rect x="0" y="0" width="{W}" height="{H}" fill="#2A0505" fill-opacity="0.55"/>'
              + zentaro_mark(W / 2 - 110, 300, 220) + title(W / 2, 640, r["end"], 84, family=fam) + '</g>')
    return b

def main(out, code="En"):
    os.makedirs(out, exist_ok=True)
    ground = os.path.join(out, "ground.png")
    # a flat lacquer ground with the gold lattice and bands: flat colours keep PNG frames small
    flat = (f'<defs>{lattice("rvl", 0.1, 90)}</defs><rect width="{W}" height="{H}" fill="{LACQUER}"/>'
            f'<rect width="{W}" height="{H}" fill="url(#rvl)"/>'
            f'<rect y="40" width="{W}" height="10" fill="{GOLD}"/><rect y="{H-50}" width="{W}" height="10" fill="{GOLD}"/>')
    rsvg(flat, ground)
    uri = "data:image/png;base64," + base64.b64encode(open(ground, "rb").read()).decode()
    for f in range(FPS * SECONDS):
        rsvg(frame(f / FPS, uri, code), os.path.join(out, f"{f:03d}.png"))
    os.unlink(ground)

if __name__ == "__main__":
    main(sys.argv[1], sys.argv[2] if len(sys.argv) > 2 else "En")
