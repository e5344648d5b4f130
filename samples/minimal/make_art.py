#!/usr/bin/env python3
"""Draws the minimal sample's one picture, BundleResources/images/badge.png: a 64x64 orange disc with a darker
ring and a white square in the middle, on transparency. Run it again to get the same file byte for byte."""
import os, struct, zlib

def png(width, height, pixels):
    raw = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

size = 64
pixels = []
for y in range(size):
    for x in range(size):
        d = ((x - 31.5) ** 2 + (y - 31.5) ** 2) ** 0.5
        if 22 <= x < 42 and 22 <= y < 42: pixels += [255, 255, 255, 255]
        elif d < 26: pixels += [255, 140, 0, 255]
        elif d < 31: pixels += [150, 70, 0, 255]
        else: pixels += [0, 0, 0, 0]
out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "BundleResources", "images", "badge.png")
with open(out, "wb") as f:
    f.write(png(size, size, pixels))
print(out)
