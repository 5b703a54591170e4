#!/usr/bin/env python3
"""Draws the demo scene's pictures and its click sound (our own art, no third-party material).

Writes Art/sun.png (a smiling sun), Art/field.png and Art/button.png (white rounded panels at the
size they are shown, which the UI tints) and Art/pop.wav (a soft, short pop). Only the standard library is used.
"""
import math
import os
import struct
import wave
import zlib

HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "Art")
SAMPLES = 4  # supersampling per axis for smooth edges


def write_png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    r, g, b, a = pixel(x + (sx + 0.5) / SAMPLES, y + (sy + 0.5) / SAMPLES)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SAMPLES * SAMPLES
            alpha = acc[3] / n
            if alpha > 0:
                rgb = [acc[i] / acc[3] for i in range(3)]
            else:
                rgb = [0, 0, 0]
            rows.extend(bytes([round(c * 255) for c in rgb] + [round(alpha * 255)]))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def sun(x, y):
    cx, cy = 128, 128
    dx, dy = x - cx, y - cy
    r = math.hypot(dx, dy)
    angle = math.atan2(dy, dx)
    # Rays: twelve rounded triangles around the face.
    ray = 100 + 22 * max(0.0, math.cos(angle * 12)) ** 0.6
    if r > 84:
        return (1.0, 0.62, 0.12, 1.0) if r < ray else (0, 0, 0, 0)
    # Eyes.
    for ex in (-28, 28):
        if math.hypot(x - (cx + ex), y - (cy - 16)) < 10:
            return (0.35, 0.2, 0.1, 1.0)
    # Cheeks.
    for ex in (-48, 48):
        if math.hypot(x - (cx + ex), y - (cy + 18)) < 11:
            return (1.0, 0.55, 0.45, 1.0)
    # Smile: a thick arc below the eyes.
    sr = math.hypot(dx, dy - 2)
    if 36 < sr < 46 and dy > 14:
        return (0.35, 0.2, 0.1, 1.0)
    shade = 0.92 + 0.08 * (1 - r / 84)
    return (1.0 * shade, 0.85 * shade, 0.2, 1.0) if r < 80 else (0.98, 0.7, 0.15, 1.0)


def rounded(w, h, radius, border, rim):
    """A white rounded rectangle of w x h pixels with a grey border and a darker lower rim, for UI tints."""

    def inside(x, y, inset):
        r = radius - inset
        qx = min(x, w - x) - inset
        qy = min(y, h - y) - inset
        if qx < 0 or qy < 0:
            return False
        if qx < r and qy < r:
            return math.hypot(r - qx, r - qy) <= r
        return True

    def pixel(x, y):
        if not inside(x, y, 0):
            return (0, 0, 0, 0)
        if border and not inside(x, y, border):
            return (0.72, 0.78, 0.86, 1.0)
        if rim and not inside(x, y + rim, 0):
            return (0.82, 0.82, 0.82, 1.0)
        return (1.0, 1.0, 1.0, 1.0)

    return pixel


def pop(path):
    rate = 44100
    length = int(rate * 0.25)
    frames = bytearray()
    phase = 0.0
    for i in range(length):
        t = i / rate
        freq = 880 * math.exp(-t * 9) + 330
        phase += 2 * math.pi * freq / rate
        envelope = min(1.0, t / 0.004) * math.exp(-t * 18)
        value = 0.5 * envelope * math.sin(phase)
        frames += struct.pack("<h", int(value * 32767))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


if __name__ == "__main__":
    os.makedirs(HERE, exist_ok=True)
    write_png(os.path.join(HERE, "sun.png"), 256, 256, sun)
    write_png(os.path.join(HERE, "field.png"), 600, 84, rounded(600, 84, 26, 3, 0))
    write_png(os.path.join(HERE, "button.png"), 320, 100, rounded(320, 100, 32, 0, 7))
    pop(os.path.join(HERE, "pop.wav"))
