#!/usr/bin/env python3
"""Draws the game's icon in code (no picture files from elsewhere): a sky tile with a striped ramp and a car
leaving it towards the sun. Writes PNGs at the sizes a desktop asks for.

usage: tools/icon.py OUTDIR [SIZE ...]    (default sizes 16 24 32 48 64 128 256 512; OUTDIR/NxN/skyramp.png)
"""
import os
import struct
import sys
import zlib

SKY_TOP, SKY_BOTTOM = (79, 195, 247), (2, 119, 189)
SUN = (255, 213, 79)
RAMP, STRIPE_A, STRIPE_B = (55, 71, 79), (255, 193, 7), (244, 67, 54)
BODY, CABIN, GLASS, TYRE = (229, 57, 53), (198, 40, 40), (179, 229, 252), (33, 33, 33)


def inside_rounded(x, y, r):
    """The tile: a square with rounded corners on the unit square."""
    cx = min(max(x, r), 1 - r)
    cy = min(max(y, r), 1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def in_poly(x, y, pts):
    inside = False
    j = len(pts) - 1
    for i in range(len(pts)):
        xi, yi = pts[i]
        xj, yj = pts[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            inside = not inside
        j = i
    return inside


def colour_at(x, y):
    """The colour of the unit-square point (x right, y down), or None outside the tile."""
    if not inside_rounded(x, y, 0.2):
        return None
    # the car, tilted up as it leaves the ramp's lip
    tilt = -0.35
    import math
    ca, sa = math.cos(tilt), math.sin(tilt)
    px, py = x - 0.62, y - 0.36
    lx, ly = px * ca + py * sa, -px * sa + py * ca
    for wx in (-0.12, 0.12):
        if (lx - wx) ** 2 + (ly - 0.07) ** 2 <= 0.055 ** 2:
            return TYRE
    if -0.2 <= lx <= 0.2 and -0.02 <= ly <= 0.07:
        return BODY
    if -0.1 <= lx <= 0.08 and -0.1 <= ly <= -0.02:
        if -0.07 <= lx <= 0.05 and -0.085 <= ly <= -0.03:
            return GLASS
        return CABIN
    # the ramp: a wedge rising to the right, its top edge striped
    ramp = [(0.0, 1.0), (0.0, 0.86), (0.52, 0.6), (0.52, 1.0)]
    if in_poly(x, y, ramp):
        top = 0.86 - (0.26 * x / 0.52)
        if y - top < 0.05 and x < 0.52:
            return STRIPE_A if int(x / 0.065) % 2 == 0 else STRIPE_B
        return RAMP
    if (x - 0.8) ** 2 + (y - 0.2) ** 2 <= 0.09 ** 2:
        return SUN
    t = y
    return tuple(int(a + (b - a) * t) for a, b in zip(SKY_TOP, SKY_BOTTOM))


def draw(size):
    """RGBA rows, four samples a pixel so the edges are smooth at every size."""
    rows = []
    offs = (0.25, 0.75)
    for j in range(size):
        row = bytearray()
        for i in range(size):
            acc = [0, 0, 0, 0]
            for oy in offs:
                for ox in offs:
                    c = colour_at((i + ox) / size, (j + oy) / size)
                    if c is not None:
                        acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 255
            n = acc[3] // 255
            row += bytes((acc[0] // n, acc[1] // n, acc[2] // n, acc[3] // 4) if n else (0, 0, 0, 0))
        rows.append(bytes(row))
    return rows


def png(path, size, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + r for r in rows)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def main():
    if len(sys.argv) < 2:
        print(__doc__, file=sys.stderr)
        sys.exit(2)
    out = sys.argv[1]
    sizes = [int(s) for s in sys.argv[2:]] or [16, 24, 32, 48, 64, 128, 256, 512]
    for s in sizes:
        if not 8 <= s <= 1024:
            sys.exit(f"icon: size {s} is not within 8 … 1024")
        d = os.path.join(out, f"{s}x{s}")
        os.makedirs(d, exist_ok=True)
        png(os.path.join(d, "skyramp.png"), s, draw(s))


if __name__ == "__main__":
    main()
