#!/usr/bin/env python3
"""Draws Plankway's 256x256 icon: the splash mark (four planks climbing to the right, a golden flag on the top one)
on a dark rounded card. Plain Python (zlib and struct), so it runs anywhere; 4x4 supersampled edges.

    python3 tools/draw-icon.py assets/icon/plankway.png
"""
import struct
import sys
import zlib

SIZE = 256
SS = 4  # samples per pixel side

CARD = (0x1B, 0x22, 0x3A)
WOOD = [(0xF6, 0xC1, 0x77), (0xE9, 0xA5, 0x5B), (0xD9, 0x8A, 0x45), (0xC4, 0x72, 0x36)]
GOLD = (0xFF, 0xC6, 0x1A)
WHITE = (0xFF, 0xFF, 0xFF)


def rounded(x, y, cx, cy, w, h, r):
    """Whether (x, y) lies in the rounded rectangle centred at (cx, cy)."""
    dx = max(abs(x - cx) - (w / 2 - r), 0.0)
    dy = max(abs(y - cy) - (h / 2 - r), 0.0)
    return dx * dx + dy * dy <= r * r


def shapes():
    """Back to front: (colour, alpha, test). The mark's layout follows the splash's, scaled into the card."""
    out = [(CARD, 1.0, lambda x, y: rounded(x, y, 128, 128, 248, 248, 48))]
    scale = 0.38
    ox, oy = 118, 136
    for i, wood in enumerate(WOOD):
        px = ox + (-195 + i * 130) * scale
        py = oy + (95 - i * 62) * scale
        w, h, r = 150 * scale, 46 * scale, 14 * scale
        out.append(((0, 0, 0), 0.30, lambda x, y, px=px, py=py, w=w, h=h, r=r: rounded(x, y, px + 2, py + 4, w, h, r)))
        out.append((wood, 1.0, lambda x, y, px=px, py=py, w=w, h=h, r=r: rounded(x, y, px, py, w, h, r)))
        out.append((WHITE, 0.35, lambda x, y, px=px, py=py: rounded(x, y, px - 2, py - 2, 110 * scale, 6 * scale, 3 * scale)))
    out.append((WHITE, 1.0, lambda x, y: rounded(x, y, ox + 250 * scale, oy - 100 * scale, 10 * scale, 120 * scale, 5 * scale)))
    out.append((GOLD, 1.0, lambda x, y: rounded(x, y, ox + 288 * scale, oy - 136 * scale, 70 * scale, 46 * scale, 8 * scale)))
    return out


def render():
    layers = shapes()
    rows = []
    for py in range(SIZE):
        row = bytearray([0])  # PNG filter: none
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    x = px + (sx + 0.5) / SS
                    y = py + (sy + 0.5) / SS
                    r = g = b = a = 0.0
                    for colour, alpha, inside in layers:
                        if inside(x, y):
                            r = r * (1 - alpha) + colour[0] * alpha
                            g = g * (1 - alpha) + colour[1] * alpha
                            b = b * (1 - alpha) + colour[2] * alpha
                            a = a * (1 - alpha) + alpha
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SS * SS
            alpha = acc[3] / n
            if alpha > 0:
                row += bytes(int(round(c / n / alpha)) for c in acc[:3])
            else:
                row += b"\0\0\0"
            row.append(int(round(alpha * 255)))
        rows.append(bytes(row))
    return b"".join(rows)


def png(data):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(data, 9)) + chunk(b"IEND", b"")


def main():
    if len(sys.argv) != 2:
        sys.exit("usage: draw-icon.py OUTPUT.png")
    with open(sys.argv[1], "wb") as f:
        f.write(png(render()))


if __name__ == "__main__":
    main()
