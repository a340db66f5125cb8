#!/usr/bin/env python3
"""Makes the sample update's sound corner: a short click for the buttons, a quiet chord that loops without a
seam, and the frames of the little equaliser that moves while the chord plays. Everything is computed (sine
tones, a fixed-seed noise burst, bars from sines), so running it again writes the same files. Standard library only.

    python3 content/updates/art/make_sound_corner.py content/updates/first/3
"""
import math
import os
import random
import struct
import sys
import zlib

RATE = 22050
FRAMES = 12
SIZE = 48


def wav(samples):
    """16-bit mono PCM WAV of samples from -1 to 1."""
    data = b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, s)) * 32767))) for s in samples)
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16)
    return header + b"data" + struct.pack("<I", len(data)) + data


def click():
    """40 ms: a falling 1.8 kHz tick over a short burst of noise, both dying away fast."""
    rng = random.Random(5)
    out = []
    for i in range(int(RATE * 0.04)):
        t = i / RATE
        envelope = math.exp(-t * 110)
        tone = math.sin(2 * math.pi * (1800 - 6000 * t) * t)
        out.append(0.55 * envelope * (0.8 * tone + 0.2 * (rng.random() * 2 - 1)))
    return out


def chord():
    """Four seconds of a soft A-minor chord whose notes swell in turn. Every frequency makes a whole number of
    cycles in the four seconds, so the end meets the start."""
    seconds = 4
    notes = [(110.0, 0.25), (164.75, 0.5), (220.0, 0.75), (261.5, 0.25)]
    out = []
    for i in range(RATE * seconds):
        t = i / RATE
        s = 0.0
        for k, (frequency, swell) in enumerate(notes):
            level = 0.5 + 0.5 * math.sin(2 * math.pi * swell * t + k * math.pi / 2)
            s += level * math.sin(2 * math.pi * frequency * t)
        out.append(0.12 * s)
    return out


def png(width, height, rgba):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    rows = b"".join(b"\x00" + rgba[y * width * 4:(y + 1) * width * 4] for y in range(height))
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


def bars(frame):
    """Four rounded bars on a clear ground, their heights following sines that come round after the last frame."""
    pixels = bytearray(SIZE * SIZE * 4)
    colours = [(250, 200, 70), (240, 150, 60), (120, 200, 230), (150, 230, 140)]
    for b in range(4):
        phase = 2 * math.pi * (frame / FRAMES) * (1 + b % 2) + b * 1.3
        height = int(SIZE * (0.3 + 0.6 * (0.5 + 0.5 * math.sin(phase))))
        left = 4 + b * 11
        for y in range(SIZE - height, SIZE - 2):
            for x in range(left, left + 8):
                i = (y * SIZE + x) * 4
                r, g, bl = colours[b]
                shade = 1.0 - 0.35 * (y - (SIZE - height)) / max(1, height)
                pixels[i:i + 4] = bytes((int(r * shade), int(g * shade), int(bl * shade), 255))
    return png(SIZE, SIZE, bytes(pixels))


def main():
    version = sys.argv[1] if len(sys.argv) > 1 else "content/updates/first/3"
    audio = os.path.join(version, "bundles", "audio")
    frames = os.path.join(version, "res", "anim", "bars")
    os.makedirs(audio, exist_ok=True)
    os.makedirs(frames, exist_ok=True)
    for name, samples in (("click.wav", click()), ("ambient.wav", chord())):
        with open(os.path.join(audio, name), "wb") as out:
            out.write(wav(samples))
    for frame in range(FRAMES):
        with open(os.path.join(frames, "%02d.png" % frame), "wb") as out:
            out.write(bars(frame))


if __name__ == "__main__":
    main()
