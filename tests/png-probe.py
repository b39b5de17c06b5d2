#!/usr/bin/env python3
"""Checks the colour class of a few points of a PNG: png-probe.py FILE X,Y:CLASS ...   (X, Y from 0 to 1 of the size)
Classes: dark (every channel under 90), light (every channel over 140), orange (red over 200, green 90-180, blue under 90).
Exits 1 naming each point that does not match."""
import struct, sys, zlib

def read_png(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n': raise SystemExit(f'{path}: not a PNG')
    pos, idat = 8, b''
    while pos < len(data):
        n, kind = struct.unpack_from('>I4s', data, pos)
        body = data[pos + 8:pos + 8 + n]
        if kind == b'IHDR': w, h, depth, ctype = struct.unpack_from('>IIBB', body)
        elif kind == b'IDAT': idat += body
        pos += 12 + n
    if depth != 8 or ctype not in (2, 6): raise SystemExit(f'{path}: only 8-bit RGB or RGBA')
    bpp = 3 if ctype == 2 else 4
    raw, stride, rows, prev = zlib.decompress(idat), w * bpp, [], bytearray(w * bpp)
    for y in range(h):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b, c = prev[i], prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line); prev = line
    return w, h, bpp, rows

CLASSES = {
    'dark': lambda r, g, b: max(r, g, b) < 90,
    'light': lambda r, g, b: min(r, g, b) > 140,
    'orange': lambda r, g, b: r > 200 and 90 <= g <= 180 and b < 90,
}

w, h, bpp, rows = read_png(sys.argv[1])
bad = []
for probe in sys.argv[2:]:
    at, cls = probe.split(':')
    fx, fy = map(float, at.split(','))
    x, y = min(int(fx * w), w - 1), min(int(fy * h), h - 1)
    r, g, b = rows[y][x * bpp:x * bpp + 3]
    if not CLASSES[cls](r, g, b): bad.append(f'({x},{y}) is rgb({r},{g},{b}), not {cls}')
print(f'{sys.argv[1]}: {w}x{h}; ' + ('; '.join(bad) if bad else 'every point matches'))
sys.exit(1 if bad else 0)
