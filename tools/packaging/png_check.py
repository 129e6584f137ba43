#!/usr/bin/env python3
"""Checks that a PNG screenshot shows something: the expected size (when given) and more than a
handful of colours over its area. Standard library only. Exit 0 when it does, 1 with a reason."""
import struct, sys, zlib

def pixels(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, head = 8, b"", None
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR": head = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT": idat += body
        pos += 12 + n
    w, h, depth, colour, _, _, interlace = head
    if depth != 8 or colour not in (2, 6) or interlace:
        raise ValueError(f"unexpected PNG format (depth {depth}, colour type {colour}, interlace {interlace})")
    bpp = 3 if colour == 2 else 4
    raw, stride, rows, prev = zlib.decompress(idat), w * bpp, [], bytearray(w * bpp)
    for y in range(h):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b, c = prev[i], (prev[i - bpp] if i >= bpp else 0)
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line)); prev = line
    return w, h, bpp, rows

def main(argv):
    if len(argv) not in (2, 3):
        print("usage: png_check.py FILE [WxH]", file=sys.stderr); return 64
    try:
        w, h, bpp, rows = pixels(argv[1])
    except (OSError, ValueError, zlib.error, TypeError, struct.error) as e:
        print(f"{argv[1]}: cannot read: {e}", file=sys.stderr); return 1
    if len(argv) == 3 and f"{w}x{h}" != argv[2]:
        print(f"{argv[1]}: {w}x{h}, expected {argv[2]}", file=sys.stderr); return 1
    colours = set()
    for y in range(0, h, 4):
        row = rows[y]
        for x in range(0, w, 4):
            colours.add(row[x * bpp:x * bpp + 3])
    if len(colours) < 32:
        print(f"{argv[1]}: looks blank ({len(colours)} colours)", file=sys.stderr); return 1
    print(f"{argv[1]}: {w}x{h}, {len(colours)} colours sampled")
    return 0

if __name__ == "__main__":
    sys.exit(main(sys.argv))
