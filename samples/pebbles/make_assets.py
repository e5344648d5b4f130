#!/usr/bin/env python3
"""Makes every picture and sound of Pebbles from code: the UI atlas, the spark texture, the board pack (boards, shell
atlas, sea background) and the sounds and the music loop. Run it from anywhere; it writes below BundleResources/
and gives the same files each time (the music goes through ffmpeg's Vorbis encoder, so it needs ffmpeg)."""
import json, math, os, random, struct, subprocess, tempfile, wave, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
RES = os.path.join(HERE, "BundleResources")


# ---- pictures ---------------------------------------------------------------------------------------------------

def png(width, height, pixels):
    raw = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [0] * (w * h * 4)

    def put(self, x, y, rgba, cover=1.0):
        """Blends a colour over the pixel with the coverage given (0..1)."""
        if cover <= 0 or not (0 <= x < self.w and 0 <= y < self.h):
            return
        i = (y * self.w + x) * 4
        a = rgba[3] / 255 * min(cover, 1.0)
        da = self.px[i + 3] / 255
        oa = a + da * (1 - a)
        for c in range(3):
            src, dst = rgba[c], self.px[i + c]
            self.px[i + c] = round((src * a + dst * da * (1 - a)) / oa) if oa > 0 else 0
        self.px[i + 3] = round(oa * 255)

    def shape(self, x0, y0, w, h, distance, colour):
        """Fills where distance(px, py) < 0 (pixel centres, local to the box), with one pixel of soft edge."""
        for y in range(y0, y0 + h):
            for x in range(x0, x0 + w):
                d = distance(x - x0 + 0.5, y - y0 + 0.5)
                self.put(x, y, colour(x - x0 + 0.5, y - y0 + 0.5) if callable(colour) else colour, 0.5 - d)

    def save(self, path):
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png(self.w, self.h, self.px))


def rounded(w, h, r):
    def d(x, y):
        qx, qy = abs(x - w / 2) - (w / 2 - r), abs(y - h / 2) - (h / 2 - r)
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def disc(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ring(cx, cy, r, width):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - width / 2


def grey(v, a=255):
    return (v, v, v, a)


def ui_atlas():
    """The UI's one atlas: light-grey shapes that widgets tint, and the logo in its own colours."""
    c = Canvas(256, 256)
    sprites = {}

    def add(name, x, y, w, h, border=None):
        sprites[name] = {"rect": [x, y, w, h]}
        if border:
            sprites[name]["border"] = [border] * 4

    c.shape(0, 0, 8, 8, lambda x, y: -1, grey(255))
    add("white", 0, 0, 8, 8)
    # Panel: a plain rounded box with a faint lighter top edge.
    c.shape(8, 0, 48, 48, rounded(48, 48, 14), lambda x, y: grey(255 if y > 3 else 255))
    c.shape(8, 0, 48, 48, lambda x, y: rounded(48, 48, 14)(x, y) + 2.5, lambda x, y: grey(236 + int(19 * (1 - y / 48))))
    add("panel", 8, 0, 48, 48, 16)
    # Button: rounded, lighter at the top, a darker lip at the bottom.
    c.shape(56, 0, 48, 48, rounded(48, 48, 12), grey(170))
    c.shape(56, 0, 48, 44, rounded(48, 44, 12), lambda x, y: grey(255 - int(40 * y / 44)))
    add("button", 56, 0, 48, 48, 16)
    # Board cell: a sunken rounded square.
    c.shape(104, 0, 64, 64, rounded(64, 64, 10), grey(200))
    c.shape(106, 3, 60, 59, rounded(60, 59, 9), lambda x, y: grey(255 - int(25 * (1 - y / 59))))
    add("cell", 104, 0, 64, 64, 16)
    # Pebble: a disc lit from the upper left, grey so each player's colour tints it.
    def pebble_shade(x, y):
        light = max(0.0, 1 - math.hypot(x - 24, y - 22) / 34)
        return grey(int(150 + 105 * light))
    c.shape(168, 0, 64, 64, disc(32, 33, 28), grey(110))
    c.shape(168, 0, 64, 64, disc(32, 31, 27), pebble_shade)
    c.shape(168, 0, 64, 64, disc(23, 20, 7), grey(255, 160))
    add("pebble", 168, 0, 64, 64)
    # Ring: marks the last move.
    c.shape(0, 64, 64, 64, ring(32, 32, 28, 5), grey(255))
    add("ring", 0, 64, 64, 64)
    # Logo: three pebbles of the game's colours on a line.
    for i, col in enumerate([(240, 160, 60, 255), (60, 200, 160, 255), (235, 225, 200, 255)]):
        cx = 40 + i * 56
        c.shape(64, 64, 192, 96, disc(cx, 52, 30), (int(col[0] * 0.6), int(col[1] * 0.6), int(col[2] * 0.6), 255))
        c.shape(64, 64, 192, 96, disc(cx, 49, 28), col)
        c.shape(64, 64, 192, 96, disc(cx - 9, 38, 7), (255, 255, 255, 150))
    add("logo", 64, 64, 192, 96)
    # Dot: the turn light.
    c.shape(0, 128, 24, 24, disc(12, 12, 10), grey(255))
    add("dot", 0, 128, 24, 24)
    c.save(os.path.join(RES, "ui", "atlas", "pebbles.png"))
    with open(os.path.join(RES, "ui", "atlas", "pebbles.atlas"), "w") as f:
        json.dump({"image": "pebbles.png", "sprites": sprites}, f, indent=1, sort_keys=True)
        f.write("\n")


def spark():
    """A soft white dot the particles of a closed line are drawn with."""
    c = Canvas(32, 32)
    for y in range(32):
        for x in range(32):
            d = math.hypot(x + 0.5 - 16, y + 0.5 - 16) / 16
            c.put(x, y, grey(255), max(0.0, 1 - d) ** 2)
    c.save(os.path.join(RES, "ui", "fx", "spark.png"))


def board_pack():
    """What the content server alone holds: the boards, the shells' atlas and the sea behind the board."""
    boards = [
        {"name": "Cove", "rows": ["12321", "2#1#2", "31313", "2#1#2", "12321"]},
        {"name": "Spit", "rows": ["31113", "12#21", "1###1", "12#21", "31113"]},
        {"name": "Reef", "rows": ["2#2#2", "13331", "#3#3#", "13331", "2#2#2"]},
        {"name": "Tidepool", "rows": ["11211", "1#3#1", "23332", "1#3#1", "11211"]},
    ]
    os.makedirs(os.path.join(RES, "boards"), exist_ok=True)
    with open(os.path.join(RES, "boards", "boards.json"), "w") as f:
        json.dump({"boards": boards}, f, indent=1)
        f.write("\n")
    c = Canvas(192, 48)
    sprites = {}
    for n in (1, 2, 3):
        x0 = (n - 1) * 48
        # n small shells on a line, each a fan of ribs.
        for k in range(n):
            cx = 24 + (k - (n - 1) / 2) * 13
            c.shape(x0, 0, 48, 48, disc(cx, 26, 6.5), (250, 236, 214, 255))
            c.shape(x0, 0, 48, 48, ring(cx, 26, 5.5, 1.2), (196, 150, 120, 255))
        sprites["shell%d" % n] = {"rect": [x0, 0, 48, 48]}
    # A rock: a lumpy grey stone.
    c.shape(144, 0, 48, 48, lambda x, y: min(disc(22, 27, 16)(x, y), disc(30, 22, 12)(x, y)),
            lambda x, y: grey(int(90 + 50 * max(0.0, 1 - math.hypot(x - 20, y - 18) / 24))))
    sprites["rock"] = {"rect": [144, 0, 48, 48]}
    c.save(os.path.join(RES, "boards", "shells.png"))
    with open(os.path.join(RES, "boards", "shells.atlas"), "w") as f:
        json.dump({"image": "shells.png", "sprites": sprites}, f, indent=1, sort_keys=True)
        f.write("\n")
    # The sea: soft bands of waves with a little noise, large enough that its download shows on the bar.
    rng = random.Random(7)
    w = h = 512
    sea = Canvas(w, h)
    for y in range(h):
        for x in range(w):
            wave_ = math.sin(x / 37 + math.sin(y / 23) * 2) * 0.5 + math.sin((x + y) / 71) * 0.5
            n = rng.random() * 10
            sea.px[(y * w + x) * 4:(y * w + x) * 4 + 4] = [int(20 + 12 * wave_ + n), int(70 + 20 * wave_ + n),
                                                           int(90 + 25 * wave_ + n), 255]
    sea.save(os.path.join(RES, "boards", "sea.png"))


# ---- sounds -----------------------------------------------------------------------------------------------------

RATE = 22050


def write_wav(path, samples):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


def tone(freq, seconds, volume=0.5, attack=0.005, decay=6.0, shape="sine"):
    out = []
    for i in range(int(seconds * RATE)):
        t = i / RATE
        env = min(1.0, t / attack) * math.exp(-decay * t)
        ph = 2 * math.pi * freq * t
        v = math.sin(ph) if shape == "sine" else (2 / math.pi) * math.asin(math.sin(ph))
        out.append(v * env * volume)
    return out


def mix(*parts):
    n = max(int(start * RATE) + len(p) for start, p in parts)
    out = [0.0] * n
    for start, p in parts:
        s = int(start * RATE)
        for i, v in enumerate(p):
            if s + i < n:
                out[s + i] += v
    return out


def pad(samples, seconds):
    return samples + [0.0] * max(0, int(seconds * RATE) - len(samples))


def note(n):
    """Frequency of a MIDI note number."""
    return 440.0 * 2 ** ((n - 69) / 12)


def sounds():
    d = os.path.join(RES, "sounds")
    write_wav(os.path.join(d, "place.wav"), mix((0, tone(220, 0.18, 0.6, decay=22)), (0, tone(660, 0.08, 0.2, decay=40))))
    write_wav(os.path.join(d, "close.wav"), pad(mix((0, tone(note(76), 0.5, 0.35)), (0.09, tone(note(83), 0.6, 0.35))), 0.7))
    write_wav(os.path.join(d, "win.wav"),
              mix(*[(i * 0.11, tone(note(n), 0.7, 0.3, decay=4)) for i, n in enumerate([72, 76, 79, 84])]))
    write_wav(os.path.join(d, "lose.wav"),
              mix(*[(i * 0.16, tone(note(n), 0.7, 0.3, decay=4, shape="tri")) for i, n in enumerate([67, 63, 60])]))
    write_wav(os.path.join(d, "chat.wav"), tone(note(88), 0.12, 0.25, decay=30))
    write_wav(os.path.join(d, "turn.wav"), mix((0, tone(note(81), 0.4, 0.3, decay=8)), (0.06, tone(note(86), 0.4, 0.2, decay=8))))


def music():
    """Eight bars at 96 beats a minute in a pentatonic scale: a bass, a soft chord and a tune, looping cleanly."""
    beat = 60 / 96
    bars = 8
    length = bars * 4 * beat
    scale = [0, 2, 4, 7, 9]
    rng = random.Random(31)
    parts = []
    roots = [57, 53, 60, 55, 57, 53, 55, 52]
    for bar, root in enumerate(roots):
        t0 = bar * 4 * beat
        parts.append((t0, tone(note(root - 12), 4 * beat, 0.22, attack=0.02, decay=0.9, shape="tri")))
        for k, off in enumerate([0, 7, 12]):
            parts.append((t0 + k * 0.02, tone(note(root + off), 4 * beat, 0.06, attack=0.3, decay=0.5)))
        for step in range(8):
            if rng.random() < 0.7:
                n = root + 12 + scale[rng.randrange(5)] + (12 if rng.random() < 0.2 else 0)
                parts.append((t0 + step * beat / 2, tone(note(n), beat, 0.13, decay=3.5)))
    samples = mix(*parts)[:int(length * RATE)]
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "theme.wav")
        write_wav(wav, samples)
        out = os.path.join(RES, "sounds", "theme.ogg")
        subprocess.run(["ffmpeg", "-loglevel", "error", "-y", "-i", wav, "-map_metadata", "-1", "-fflags", "+bitexact",
                        "-c:a", "libvorbis", "-q:a", "2", out], check=True)


if __name__ == "__main__":
    ui_atlas()
    spark()
    board_pack()
    sounds()
    music()
    print("written below", RES)
