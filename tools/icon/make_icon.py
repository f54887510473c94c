#!/usr/bin/env python3
"""Draws the game's icon (standard library only, deterministic) and writes it in the forms each
platform wants: a PNG for the window and the Linux desktop entry, an ICO for the Windows executable and
an ICNS for the macOS bundle.

    python3 tools/icon/make_icon.py
"""
import math
import os
import struct
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

TOP = (0x4F, 0xC3, 0xE8)      # the lagoon palette, as the first level
BOTTOM = (0x2A, 0x6F, 0xDB)
ACCENT = (0xFF, 0x8A, 0x3D)
WHITE = (0xFF, 0xFF, 0xFF)


def coverage(distance, pixel):
    """Anti-aliased coverage of a shape whose signed distance (negative inside) is given in pixels."""
    return min(1.0, max(0.0, 0.5 - distance / pixel))


def rounded_square(x, y, half, radius):
    qx, qy = abs(x) - half + radius, abs(y) - half + radius
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - radius


def segment(x, y, ax, ay, bx, by, width):
    px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
    t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
    return math.hypot(px - vx * t, py - vy * t) - width


def over(dst, colour, alpha):
    r, g, b, a = dst
    out_a = alpha + a * (1 - alpha)
    if out_a == 0:
        return (0.0, 0.0, 0.0, 0.0)
    mix = lambda c, d: (c * alpha + d * a * (1 - alpha)) / out_a
    return (mix(colour[0], r), mix(colour[1], g), mix(colour[2], b), out_a)


# The wheel's letter places (unit circle, y down) and the word traced through three of them.
PLACES = [(math.sin(math.radians(a)), -math.cos(math.radians(a))) for a in (0, 72, 144, 216, 288)]
PATH = [PLACES[4], PLACES[0], PLACES[2]]


def draw(size):
    pixel = 2.0 / size
    rows = []
    for j in range(size):
        row = bytearray()
        y = (j + 0.5) * pixel - 1.0
        for i in range(size):
            x = (i + 0.5) * pixel - 1.0
            t = (y + 1) / 2
            back = tuple(TOP[k] + (BOTTOM[k] - TOP[k]) * t for k in range(3))
            px = (0.0, 0.0, 0.0, 0.0)
            px = over(px, back, coverage(rounded_square(x, y, 0.94, 0.36), pixel))
            # The wheel: a translucent disc.
            px = over(px, WHITE, 0.28 * coverage(math.hypot(x, y + 0.02) - 0.66, pixel))
            # The traced word: a thick line through three chosen letters, then their circles.
            line = min(segment(x, y, PATH[k][0] * 0.44, PATH[k][1] * 0.44 - 0.02,
                               PATH[k + 1][0] * 0.44, PATH[k + 1][1] * 0.44 - 0.02, 0.055) for k in range(2))
            px = over(px, ACCENT, coverage(line, pixel))
            for place in PLACES:
                d = math.hypot(x - place[0] * 0.44, y - (place[1] * 0.44 - 0.02)) - 0.15
                colour = ACCENT if place in PATH else WHITE
                px = over(px, colour, coverage(d, pixel))
            row += bytes(int(round(c)) for c in px[:3]) + bytes([int(round(px[3] * 255))])
        rows.append(bytes(row))
    return rows


def png(rows):
    size = len(rows)
    raw = b"".join(b"\x00" + r for r in rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(images):
    """An ICO whose entries are PNGs (read by Windows Vista and later)."""
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, data = b"", b""
    for size, blob in images:
        side = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(blob), offset + len(data))
        data += blob
    return head + entries + data


def icns(images):
    kinds = {128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[s] + struct.pack(">I", len(b) + 8) + b for s, b in images)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(data)
    print(f"{path}: {len(data)} bytes")


def main():
    pngs = {size: png(draw(size)) for size in (16, 32, 48, 128, 256, 512)}
    write("assets/Icons/pelagrin.png", pngs[256])
    write("tools/release/icon/pelagrin.ico", ico([(s, pngs[s]) for s in (16, 32, 48, 256)]))
    write("tools/release/icon/pelagrin.icns", icns([(s, pngs[s]) for s in (128, 256, 512)]))


if __name__ == "__main__":
    main()
