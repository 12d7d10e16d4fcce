#!/usr/bin/env python3
"""Writes the PNG conformance pictures and, beside each, the pixels a reference decoder reads from it.

Every colour type and bit depth PNG allows, with and without a tRNS colour key or palette alpha,
plain and Adam7-interlaced, rows cycling through the five filters. The pictures are written here
(not by the reference), then ImageMagick's convert decodes each to 16-bit RGBA ("NAME.rgba16",
big-endian) which the tests compare with our decoder. Run it again only to change the set:

    python3 make.py CONVERT      (CONVERT: the real ImageMagick convert program)
"""
import random, struct, subprocess, sys, zlib, os

HERE = os.path.dirname(os.path.abspath(__file__))
ADAM7 = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
CHANNELS = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}


def chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)


def pack_row(samples, depth):
    if depth == 16:
        return b"".join(struct.pack(">H", s) for s in samples)
    if depth == 8:
        return bytes(samples)
    out, acc, bits = bytearray(), 0, 0
    for s in samples:
        acc = (acc << depth) | s
        bits += depth
        if bits == 8:
            out.append(acc); acc = bits = 0
    if bits:
        out.append(acc << (8 - bits))
    return bytes(out)


def paeth(a, b, c):
    p = a + b - c
    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
    return a if pa <= pb and pa <= pc else b if pb <= pc else c


def filtered(rows, bpp, first_filter):
    out, prev = bytearray(), None
    for i, row in enumerate(rows):
        f = (first_filter + i) % 5
        prev = prev if prev is not None else bytes(len(row))
        out.append(f)
        for j, x in enumerate(row):
            a = row[j - bpp] if j >= bpp else 0
            b = prev[j]
            c = prev[j - bpp] if j >= bpp else 0
            pred = [0, a, b, (a + b) // 2, paeth(a, b, c)][f]
            out.append((x - pred) & 255)
        prev = row
    return bytes(out)


def png(w, h, ct, depth, pixels, plte=None, trns=None, interlace=0):
    """pixels[y][x] is a tuple of raw samples of the picture's own depth."""
    bpp = max(1, CHANNELS[ct] * depth // 8)
    raw = b""
    passes = ADAM7 if interlace else [(0, 0, 1, 1)]
    for n, (x0, y0, dx, dy) in enumerate(passes):
        rows = [pack_row([s for x in range(x0, w, dx) for s in pixels[y][x]], depth) for y in range(y0, h, dy)]
        rows = [r for r in rows if r]
        if rows:
            raw += filtered(rows, bpp, n)
    out = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, depth, ct, 0, 0, interlace))
    if plte:
        out += chunk(b"PLTE", plte)
    if trns is not None:
        out += chunk(b"tRNS", trns)
    z = zlib.compress(raw, 9)
    out += chunk(b"IDAT", z[: len(z) // 2]) + chunk(b"IDAT", z[len(z) // 2:])  # data split across chunks
    return out + chunk(b"IEND", b"")


def picture(name, w, h, ct, depth, key=False, interlace=0, seed=1):
    rnd = random.Random(f"{name}-{seed}")
    top = (1 << depth) - 1
    n = CHANNELS[ct]
    plte = trns = None
    if ct == 3:
        entries = 1 << depth
        plte = bytes(rnd.randrange(256) for _ in range(3 * entries))
        if key:
            trns = bytes(rnd.randrange(256) for _ in range(max(1, entries // 2)))  # shorter than the palette
    pixels = [[tuple(rnd.randrange(top + 1) for _ in range(n)) for _ in range(w)] for _ in range(h)]
    if key and ct in (0, 2):
        k = tuple(rnd.randrange(top + 1) for _ in range(n))
        trns = b"".join(struct.pack(">H", s) for s in k)
        for y in range(h):
            for x in range(w):
                r = rnd.random()
                if r < 0.25:
                    pixels[y][x] = k
                elif r < 0.45 and depth == 16:
                    # Same high byte, other low byte: must stay opaque.
                    pixels[y][x] = tuple((s & 0xFF00) | ((s + 1 + rnd.randrange(254)) & 0xFF) for s in k)
    return png(w, h, ct, depth, pixels, plte, trns, interlace)


def main():
    convert = sys.argv[1] if len(sys.argv) > 1 else "convert"
    cases = []
    for ct, depths in [(0, [1, 2, 4, 8, 16]), (2, [8, 16]), (3, [1, 2, 4, 8]), (4, [8, 16]), (6, [8, 16])]:
        for d in depths:
            for key in ([False, True] if ct in (0, 2, 3) else [False]):
                for il in (0, 1):
                    name = f"ct{ct}-{d}bit{'-trns' if key else ''}{'-adam7' if il else ''}"
                    cases.append((name, 13, 11, ct, d, key, il))
    cases += [("ct6-8bit-adam7-1x1", 1, 1, 6, 8, False, 1), ("ct3-2bit-adam7-3x2", 3, 2, 3, 2, True, 1),
              ("ct2-16bit-trns-adam7-9x17", 9, 17, 2, 16, True, 1)]
    with open(os.path.join(HERE, "index.txt"), "w") as index:
        for name, w, h, ct, d, key, il in cases:
            path = os.path.join(HERE, name + ".png")
            with open(path, "wb") as f:
                f.write(picture(name, w, h, ct, d, key, il))
            subprocess.run([convert, path, "-endian", "MSB", "-depth", "16", "RGBA:" + os.path.join(HERE, name + ".rgba16")], check=True)
            index.write(f"{name} {w} {h} {ct} {d} {int(key)} {il}\n")


main()
