#!/usr/bin/env python3
"""Draws the sample update's landscape pictures: sky, clouds, ranges of hills and a film grain, from value
noise with a fixed seed per picture, so running it again writes the same files. Standard library only.

    python3 content/updates/art/make_sample_art.py content/updates/first/3/res/art
"""
import os
import random
import struct
import sys
import zlib

WIDTH, HEIGHT = 1280, 720

# name: (seed, sky top, sky horizon, hill colours from far to near, cloud colour)
SCENES = {
    "dawn_valley": (11, (40, 60, 120), (250, 170, 120), [(120, 110, 150), (80, 90, 110), (40, 60, 50)], (255, 220, 200)),
    "dusk_coast": (23, (30, 20, 70), (240, 110, 80), [(90, 60, 100), (50, 40, 70), (20, 25, 40)], (250, 180, 160)),
    "night_peaks": (37, (5, 10, 30), (40, 60, 110), [(50, 60, 90), (30, 40, 60), (10, 15, 25)], (120, 130, 170)),
    "forest_mist": (41, (120, 160, 190), (220, 230, 220), [(130, 160, 140), (70, 110, 80), (30, 60, 40)], (240, 245, 240)),
}


def noise_1d(rng, length, cells):
    """Smooth noise along a line: random heights at cell corners, eased in between."""
    knots = [rng.random() for _ in range(cells + 2)]
    out = []
    for x in range(length):
        f = x * cells / length
        i = int(f)
        t = f - i
        t = t * t * (3 - 2 * t)
        out.append(knots[i] * (1 - t) + knots[i + 1] * t)
    return out


def noise_2d(rng, width, height, cells):
    """Smooth noise over the picture, row by row from a grid of random values."""
    rows = cells * height // width + 2
    grid = [[rng.random() for _ in range(cells + 2)] for _ in range(rows + 1)]
    columns = []
    for x in range(width):
        f = x * cells / width
        i = int(f)
        t = f - i
        columns.append((i, t * t * (3 - 2 * t)))
    out = []
    for y in range(height):
        f = y * (rows - 1) / height
        j = int(f)
        u = f - j
        u = u * u * (3 - 2 * u)
        top, bottom = grid[j], grid[j + 1]
        line = [(top[i] * (1 - t) + top[i + 1] * t) * (1 - u) + (bottom[i] * (1 - t) + bottom[i + 1] * t) * u for i, t in columns]
        out.append(line)
    return out


def mix(a, b, t):
    return tuple(a[k] + (b[k] - a[k]) * t for k in range(3))


def draw(seed, top, horizon, hills, cloud):
    rng = random.Random(seed)
    clouds = [noise_2d(rng, WIDTH, HEIGHT, cells) for cells in (6, 14, 30)]
    ridges = []
    for layer in range(len(hills)):
        coarse, fine = noise_1d(rng, WIDTH, 4 + 3 * layer), noise_1d(rng, WIDTH, 20 + 10 * layer)
        base = HEIGHT * (0.45 + 0.15 * layer)
        ridges.append([base - HEIGHT * (0.22 * c + 0.05 * f) for c, f in zip(coarse, fine)])
    rows = []
    for y in range(HEIGHT):
        row = bytearray([1])  # the "Sub" filter: each byte minus the one to its left
        sky = mix(top, horizon, min(1.0, y / (HEIGHT * 0.62)))
        previous = (0, 0, 0)
        for x in range(WIDTH):
            colour = sky
            density = 0.5 * clouds[0][y][x] + 0.3 * clouds[1][y][x] + 0.2 * clouds[2][y][x]
            if density > 0.55 and y < HEIGHT * 0.6:
                colour = mix(colour, cloud, min(1.0, (density - 0.55) * 3) * (1 - y / (HEIGHT * 0.6)))
            for layer, ridge in enumerate(ridges):
                if y > ridge[x]:
                    depth = min(1.0, (y - ridge[x]) / (HEIGHT * 0.5))
                    colour = mix(hills[layer], mix(hills[layer], (0, 0, 0), 0.5), depth)
            grain = rng.randint(-10, 10)
            pixel = tuple(max(0, min(255, int(c) + grain)) for c in colour)
            row.extend((pixel[k] - previous[k]) & 0xFF for k in range(3))
            previous = pixel
        rows.append(bytes(row))
    return b"".join(rows)


def png(pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 2, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")


def main():
    folder = sys.argv[1] if len(sys.argv) > 1 else "."
    os.makedirs(folder, exist_ok=True)
    for name, scene in SCENES.items():
        path = os.path.join(folder, name + ".png")
        with open(path, "wb") as out:
            out.write(png(draw(*scene)))
        print(path, os.path.getsize(path), "bytes")


if __name__ == "__main__":
    main()
