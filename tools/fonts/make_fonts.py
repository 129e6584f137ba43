#!/usr/bin/python3
"""Subset the game's fonts.

Collects every non-ASCII character from the C# sources under src/Corvellan.Game,
from tools/fonts/extra-chars.txt and from the texts baked into pictures
(BAKED_TEXTS: every string of those JSON files but the "_about" notes), adds
printable ASCII, and writes:
  Assets/Fonts/NotoSansCJKsc-Regular-Subset.ttf  text face (Noto Sans CJK SC Regular)
  Assets/Fonts/NotoSansCJKsc-Bold-Subset.ttf     bold face, same characters
  Assets/Fonts/DejaVuSans-Bold-Subset.ttf        HUD numbers (ASCII and a few signs)
  Assets/Fonts/charset.txt                       the characters the CJK faces cover
A character the CJK face lacks (a sign such as the cross of the quit button) is
copied into both CJK subsets from DejaVu Sans of the same weight, scaled to the
CJK em, so one face draws every text and no fallback is needed at run time.
The CJK faces are extracted from Debian's fonts-noto-cjk collections and converted
from CFF to TrueType outlines, which every TrueType reader (stb_truetype too) takes.
"""
import glob, json, os, sys
from fontTools import subset
from fontTools.ttLib import TTFont, newTable
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.pens.transformPen import TransformPen

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
GAME = os.path.join(ROOT, "src", "Corvellan.Game")
OUT = os.path.join(GAME, "Assets", "Fonts")
NOTO = "/usr/share/fonts/opentype/noto/NotoSansCJK-{}.ttc"
SC_INDEX = 2  # 0 JP, 1 KR, 2 SC, 3 TC, 4 HK in the collection
DEJAVU_BOLD = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
DEJAVU = {"Regular": "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "Bold": DEJAVU_BOLD}

TOOLS = os.path.join(ROOT, "tools")
BAKED_TEXTS = [os.path.join(TOOLS, "help", "pages.json"), os.path.join(TOOLS, "screens", "texts.json")]

def baked_strings(node):
    """Every string in a JSON tree, skipping the values of keys that start with an underscore."""
    if isinstance(node, str):
        yield node
    elif isinstance(node, list):
        for v in node:
            yield from baked_strings(v)
    elif isinstance(node, dict):
        for k, v in node.items():
            if not k.startswith("_"):
                yield from baked_strings(v)

def collect():
    chars = {chr(c) for c in range(0x20, 0x7F)}
    for path in sorted(glob.glob(os.path.join(GAME, "**", "*.cs"), recursive=True)):
        with open(path, encoding="utf-8-sig") as f:
            chars |= {c for c in f.read() if ord(c) > 0x7E}
    with open(os.path.join(os.path.dirname(__file__), "extra-chars.txt"), encoding="utf-8") as f:
        for line in f:
            if not line.startswith("#"):
                chars |= {c for c in line.rstrip("\n") if ord(c) > 0x7E}
    for path in BAKED_TEXTS:
        with open(path, encoding="utf-8") as f:
            for t in baked_strings(json.load(f)):
                chars |= {c for c in t if ord(c) > 0x7E}
    chars -= {"\ufeff", "\u200b", "\u00a0"} - {"\u00a0"}
    return sorted(c for c in chars if c.isprintable() or c == "\u00a0")

def options():
    o = subset.Options()
    o.layout_features = ["*"]
    o.name_IDs = ["*"]
    o.name_languages = ["*"]
    o.notdef_outline = True
    o.recalc_timestamp = False
    o.desubroutinize = True
    o.hinting = False
    return o

def cff_to_glyf(font):
    order = font.getGlyphOrder()
    gs = font.getGlyphSet()
    glyphs = {}
    for name in order:
        pen = TTGlyphPen(gs)
        gs[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyphs[name] = pen.glyph()
    font["loca"] = newTable("loca")
    font["glyf"] = glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = glyphs
    del font["CFF "]
    for t in ("VORG",):
        if t in font:
            del font[t]
    glyf.compile(font)
    maxp = font["maxp"] = newTable("maxp")
    maxp.tableVersion = 0x00010000
    for k in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
              "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, k, 1 if k == "maxZones" else 0)
    post = font["post"]
    post.formatType = 2.0
    post.extraNames = []
    post.mapping = {}
    post.glyphOrder = order
    font["head"].indexToLocFormat = 0
    font.sfntVersion = "\x00\x01\x00\x00"

def borrow(font, chars, donor_path):
    """Copies into font (TrueType outlines) the glyphs of chars it lacks that donor has, scaled to
    font's em; returns the characters copied."""
    donor = TTFont(donor_path, recalcTimestamp=False)
    dcmap, dgs = donor.getBestCmap(), donor.getGlyphSet()
    scale = font["head"].unitsPerEm / donor["head"].unitsPerEm
    cmap = font.getBestCmap()
    order = list(font.getGlyphOrder())
    glyf, hmtx = font["glyf"], font["hmtx"]
    vmtx = font["vmtx"] if "vmtx" in font else None
    ascent = font["hhea"].ascent
    copied = []
    for c in chars:
        cp = ord(c)
        if cp in cmap or cp not in dcmap or c == "\u00a0":
            continue
        name = "uni%04X" % cp if cp <= 0xFFFF else "u%05X" % cp
        pen = TTGlyphPen(None)
        dgs[dcmap[cp]].draw(TransformPen(pen, (scale, 0, 0, scale, 0, 0)))
        g = pen.glyph()
        order.append(name)
        font.setGlyphOrder(order)
        glyf.glyphOrder = order
        glyf[name] = g
        g.recalcBounds(glyf)
        hmtx[name] = (round(dgs[dcmap[cp]].width * scale), getattr(g, "xMin", 0))
        if vmtx is not None:
            vmtx[name] = (font["head"].unitsPerEm, ascent - getattr(g, "yMax", 0))
        for t in font["cmap"].tables:
            if t.isUnicode() and t.format in (4, 12) and (cp <= 0xFFFF or t.format == 12):
                t.cmap[cp] = name
        copied.append(c)
    return copied

def make_cjk(weight, chars, out):
    font = TTFont(NOTO.format(weight), fontNumber=SC_INDEX, recalcTimestamp=False)
    sub = subset.Subsetter(options())
    sub.populate(text="".join(chars))
    sub.subset(font)
    cff_to_glyf(font)
    copied = borrow(font, chars, DEJAVU[weight])
    if copied:
        print(f"  from DejaVu Sans {weight}:", "".join(copied))
    font.save(out)
    check = TTFont(out)
    cmap = check.getBestCmap()
    missing = [c for c in chars if ord(c) not in cmap and c != "\u00a0"]
    return len(cmap), missing

def make_dejavu(out):
    chars = [chr(c) for c in range(0x20, 0x7F)] + list("×−–…·•°")
    font = TTFont(DEJAVU_BOLD, recalcTimestamp=False)
    o = options()
    o.hinting = True
    o.desubroutinize = False
    sub = subset.Subsetter(o)
    sub.populate(text="".join(chars))
    sub.subset(font)
    font.save(out)
    return len(TTFont(out).getBestCmap())

def main():
    os.makedirs(OUT, exist_ok=True)
    chars = collect()
    for weight in ("Regular", "Bold"):
        n, missing = make_cjk(weight, chars, os.path.join(OUT, f"NotoSansCJKsc-{weight}-Subset.ttf"))
        print(f"NotoSansCJKsc-{weight}-Subset.ttf: {n} characters mapped")
        if missing:
            print("  not in the font:", "".join(missing), file=sys.stderr)
    print("DejaVuSans-Bold-Subset.ttf:", make_dejavu(os.path.join(OUT, "DejaVuSans-Bold-Subset.ttf")), "characters mapped")
    with open(os.path.join(OUT, "charset.txt"), "w", encoding="utf-8") as f:
        f.write("".join(c for c in chars if c != "\n") + "\n")

if __name__ == "__main__":
    main()
