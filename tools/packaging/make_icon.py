#!/usr/bin/python3
"""The desktop icon of Corvellan: two ivory dice (Coin and Crab) on a lacquer tile with a gold rim,
in the table's own art (die faces and pictures from tools/textures). Writes linux/corvellan.png
(256 x 256) and linux/corvellan-48.png; reruns give the same bytes. Run by tools/make-assets.sh icon.
"""
import os, sys
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "textures"))
sys.dont_write_bytecode = True
from make_textures import render, die_face, GOLD, GOLD_DARK, GOLD_LIGHT, LACQUER  # noqa: E402

S = 256

def die(name, x, y, size, angle, clip_id):
    """A die face of the table's dice, rounded, turned by angle degrees about its centre, with a shadow."""
    r = size * 0.19
    c = size / 2
    return (f'<g transform="translate({x} {y}) rotate({angle} {c} {c})">'
            f'<rect x="{size*0.04}" y="{size*0.07}" width="{size}" height="{size}" rx="{r}" fill="#000" opacity="0.35"/>'
            f'<clipPath id="{clip_id}"><rect width="{size}" height="{size}" rx="{r}"/></clipPath>'
            f'<g clip-path="url(#{clip_id})"><svg width="{size}" height="{size}" viewBox="0 0 256 256">{die_face(name)}</svg></g>'
            f'</g>')

def icon():
    return f'''<defs>
      <radialGradient id="lacq" cx="45%" cy="35%" r="75%">
        <stop offset="0" stop-color="#C23A2E"/><stop offset="0.6" stop-color="{LACQUER}"/>
        <stop offset="1" stop-color="#3E0808"/></radialGradient>
      <linearGradient id="rim" x1="0" y1="0" x2="0" y2="1">
        <stop offset="0" stop-color="{GOLD_LIGHT}"/><stop offset="0.5" stop-color="{GOLD}"/>
        <stop offset="1" stop-color="{GOLD_DARK}"/></linearGradient></defs>
      <rect x="8" y="8" width="240" height="240" rx="48" fill="url(#rim)"/>
      <rect x="18" y="18" width="220" height="220" rx="40" fill="url(#lacq)"/>
      <rect x="26" y="26" width="204" height="204" rx="34" fill="none" stroke="{GOLD}" stroke-opacity="0.5" stroke-width="2"/>
      {die("Crab", 104, 44, 112, 14, "d2")}
      {die("Coin", 40, 100, 116, -10, "d1")}'''

if __name__ == "__main__":
    out = os.path.join(HERE, "linux")
    render(icon(), S, S, os.path.join(out, "corvellan.png"))
    render(f'<svg width="48" height="48" viewBox="0 0 {S} {S}">{icon()}</svg>', 48, 48, os.path.join(out, "corvellan-48.png"))
