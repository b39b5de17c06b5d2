#!/usr/bin/env python3
"""Draws packaging/cleave.svg (rects, rounded rects and polygons only) as a PNG, and wraps a PNG as a macOS .icns.

    icon.py png SIZE OUT.png        icon.py icns IN.png OUT.icns
"""
import struct, sys, zlib
import xml.etree.ElementTree as ET

def shapes(svg):
    root = ET.parse(svg).getroot()
    w = float(root.get('viewBox').split()[2])
    out = []
    for el in root:
        tag = el.tag.split('}')[-1]
        c = el.get('fill').lstrip('#')
        rgb = tuple(int(c[i:i + 2], 16) for i in (0, 2, 4))
        if tag == 'rect':
            x, y, rw, rh = (float(el.get(k)) for k in ('x', 'y', 'width', 'height'))
            out.append(('rect', (x, y, rw, rh, float(el.get('rx', 0))), rgb))
        elif tag == 'polygon':
            pts = [tuple(map(float, p.split(','))) for p in el.get('points').split()]
            out.append(('poly', pts, rgb))
        else:
            raise SystemExit(f'icon.py: unsupported element <{tag}>')
    return w, out

def inside(kind, g, x, y):
    if kind == 'rect':
        rx0, ry0, rw, rh, r = g
        if not (rx0 <= x < rx0 + rw and ry0 <= y < ry0 + rh): return False
        if r <= 0: return True
        cx = min(max(x, rx0 + r), rx0 + rw - r)
        cy = min(max(y, ry0 + r), ry0 + rh - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    hit, n = False, len(g)
    for i in range(n):
        (x1, y1), (x2, y2) = g[i], g[(i + 1) % n]
        if (y1 > y) != (y2 > y) and x < x1 + (y - y1) * (x2 - x1) / (y2 - y1): hit = not hit
    return hit

def png(svg, size):
    w, items = shapes(svg)
    ss, scale = 3, w / size
    rows = []
    for py in range(size):
        row = bytearray([0])
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(ss):
                for sx in range(ss):
                    x, y = (px + (sx + 0.5) / ss) * scale, (py + (sy + 0.5) / ss) * scale
                    col = None
                    for kind, g, rgb in items:
                        if inside(kind, g, x, y): col = rgb
                    if col:
                        acc[0] += col[0]; acc[1] += col[1]; acc[2] += col[2]; acc[3] += 1
            a = acc[3]
            row += bytes([int(acc[0] / a), int(acc[1] / a), int(acc[2] / a), int(255 * a / ss / ss)] if a else [0, 0, 0, 0])
        rows.append(bytes(row))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    return (b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', size, size, 8, 6, 0, 0, 0))
            + chunk(b'IDAT', zlib.compress(b''.join(rows), 9)) + chunk(b'IEND', b''))

if __name__ == '__main__':
    here = __file__.rsplit('/', 1)[0] if '/' in __file__ else '.'
    if sys.argv[1] == 'png':
        open(sys.argv[3], 'wb').write(png(here + '/cleave.svg', int(sys.argv[2])))
    elif sys.argv[1] == 'icns':
        data = open(sys.argv[2], 'rb').read()
        entry = b'ic08' + struct.pack('>I', len(data) + 8) + data  # ic08: 256x256 PNG
        open(sys.argv[3], 'wb').write(b'icns' + struct.pack('>I', len(entry) + 8) + entry)
