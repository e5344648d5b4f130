#!/usr/bin/env python3
"""Writes a game of about MB megabytes for the packing benchmark: noise PNGs (which do not compress, so the
bundles are as large as the sources) in one directory bundle and in per-file bundles, plus text assets.
Deterministic: the same arguments give the same files. Usage: gen_game.py DIR [MB]"""
import os, random, struct, sys, zlib

def png(width, height, rng):
    raw = b"".join(b"\x00" + rng.randbytes(width * 3) for _ in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 1)) + chunk(b"IEND", b""))

def main():
    root = sys.argv[1]
    mb = int(sys.argv[2]) if len(sys.argv) > 2 else 300
    rng = random.Random(17)
    os.makedirs(os.path.join(root, "src"), exist_ok=True)
    with open(os.path.join(root, "src", "main.lua"), "w") as f:
        f.write('print("big game")\n')
    with open(os.path.join(root, "config.json"), "w") as f:
        f.write('{"name": "big", "version": "1.0.0", "ab_dirs": ["textures", "data"]}\n')
    total, i = 0, 0
    while total < mb * 1024 * 1024:
        # Mostly one large directory bundle (the case that used to sit in memory whole), some per-file bundles.
        folder = "textures" if i % 4 else "icons"
        path = os.path.join(root, "BundleResources", folder, "t%04d.png" % i)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        data = png(1024, 1024, rng)
        with open(path, "wb") as f:
            f.write(data)
        total += len(data)
        if i % 10 == 0:
            text = os.path.join(root, "BundleResources", "data", "table%04d.csv" % i)
            os.makedirs(os.path.dirname(text), exist_ok=True)
            rows = "\n".join("%d,%d,item%d" % (r, rng.randrange(1000), r) for r in range(20000)).encode()
            with open(text, "wb") as f:
                f.write(rows)
            total += len(rows)
        i += 1
    print("%s: %d files, %.1f MB" % (root, i, total / 1048576))

main()
