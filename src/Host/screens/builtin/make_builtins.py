#!/usr/bin/env python3
"""Draws the pictures, makes the sounds and renders the opening video of the host's start-up screens, into the
folders beside this script (Resources/ and videos/). Everything is computed here: shapes from distance functions,
tones from sums of sines, the clip rendered by ffmpeg from the logo drawn here and a generated chime. The window
templates (Resources/**/*.json) are written by hand and not touched.

Run it again after changing it; the pictures and the WAVE files come out the same byte for byte, the Ogg and MP4
files as the installed ffmpeg encodes them. `qel pack` puts the results into every package whose game does not
bring its own file of the same name."""
import math, os, struct, subprocess, sys, tempfile, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
RES = os.path.join(HERE, "Resources")


# ---------------------------------------------------------------- pictures

def png(width, height, rgba):
    raw = b"".join(b"\x00" + bytes(rgba[y * width * 4:(y + 1) * width * 4]) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


class Canvas:
    """RGBA floats (0..1, straight alpha), y down; shapes are blended with "over" at their coverage."""

    def __init__(self, w, h, fill=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = [list(fill) for _ in range(w * h)]

    def blend(self, x, y, color, cover):
        if cover <= 0 or not (0 <= x < self.w and 0 <= y < self.h):
            return
        r, g, b, a = color
        a *= min(cover, 1.0)
        d = self.px[y * self.w + x]
        out_a = a + d[3] * (1 - a)
        if out_a <= 0:
            return
        for i, c in enumerate((r, g, b)):
            d[i] = (c * a + d[i] * d[3] * (1 - a)) / out_a
        d[3] = out_a

    def shade(self, x0, y0, x1, y1, fn):
        """fn(px, py) -> (color, coverage) for each pixel centre in the box."""
        for y in range(max(0, y0), min(self.h, y1)):
            for x in range(max(0, x0), min(self.w, x1)):
                color, cover = fn(x + 0.5, y + 0.5)
                if cover > 0:
                    self.blend(x, y, color, cover)

    def encode(self):
        out = bytearray()
        for p in self.px:
            out += bytes(max(0, min(255, int(round(c * 255)))) for c in p)
        return png(self.w, self.h, out)


def cover(distance):
    """Coverage of a pixel whose centre lies at that signed distance from an edge (negative inside)."""
    return max(0.0, min(1.0, 0.5 - distance))


def rounded_rect(px, py, x, y, w, h, r):
    cx, cy = x + w / 2, y + h / 2
    qx, qy = abs(px - cx) - (w / 2 - r), abs(py - cy) - (h / 2 - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def segment(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)


def mix(a, b, t):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def hexagon(px, py, cx, cy, r):
    """Signed distance to a regular hexagon with a vertex up (r = centre to vertex)."""
    x, y = abs(px - cx), abs(py - cy)
    k = (-0.866025404, 0.5, 0.577350269)
    # Rotate so the flat-top formula gives a pointy-top hexagon.
    x, y = y, x
    dot = 2 * min(k[0] * x + k[1] * y, 0)
    x -= dot * k[0]
    y -= dot * k[1]
    ri = r * 0.866025404
    x -= max(-k[2] * ri, min(k[2] * ri, x))
    y -= ri
    return math.hypot(x, y) * (1 if y > 0 else -1)


def star(px, py, cx, cy, outer, inner, points=5):
    """Coverage-ready signed distance to a star outline, computed from its polygon edges."""
    verts = []
    for i in range(points * 2):
        ang = -math.pi / 2 + i * math.pi / points
        rr = outer if i % 2 == 0 else inner
        verts.append((cx + rr * math.cos(ang), cy + rr * math.sin(ang)))
    d = min(segment(px, py, *verts[i], *verts[(i + 1) % len(verts)]) for i in range(len(verts)))
    inside = False
    j = len(verts) - 1
    for i in range(len(verts)):
        xi, yi = verts[i]
        xj, yj = verts[j]
        if (yi > py) != (yj > py) and px < (xj - xi) * (py - yi) / (yj - yi) + xi:
            inside = not inside
        j = i
    return -d if inside else d


def draw_atlas():
    """The sprite sheet every built-in window draws from (widgets tint the white shapes)."""
    W, H = 256, 256
    c = Canvas(W, H)
    sprites = {}

    def add(name, x, y, w, h, border=None):
        sprites[name] = {"rect": [x, y, w, h]}
        if border:
            sprites[name]["border"] = border

    white = (1, 1, 1, 1)
    c.shade(0, 0, 8, 8, lambda px, py: (white, 1))
    add("white", 1, 1, 6, 6)

    # A window frame: rounded, a light rim inside the edge, slightly darker towards the bottom.
    def panel(px, py):
        d = rounded_rect(px, py, 8, 0, 96, 96, 30)
        shade = 1 - 0.10 * (py / 96)
        rim = cover(abs(d + 3) - 1.2) * 0.35
        col = mix((shade, shade, shade, 1), (1, 1, 1, 1), rim)
        return col, cover(d)
    c.shade(8, 0, 104, 96, panel)
    add("panel", 8, 0, 96, 96, [34, 34, 34, 34])

    # A button: a pill with a glossy top half.
    def button(px, py):
        d = rounded_rect(px, py, 104, 0, 96, 96, 44)
        t = py / 96
        v = 1.0 if t < 0.48 else 0.84 - 0.12 * (t - 0.48)
        return (v, v, v, 1), cover(d)
    c.shade(104, 0, 200, 96, button)
    add("button", 104, 0, 96, 96, [46, 46, 46, 46])

    # A bar for progress tracks and fills.
    def bar(px, py):
        d = rounded_rect(px, py, 200, 0, 48, 32, 15.5)
        v = 1 - 0.18 * (py / 32)
        return (v, v, v, 1), cover(d)
    c.shade(200, 0, 248, 32, bar)
    add("bar", 200, 0, 48, 32, [16, 15, 16, 15])

    # The busy ring: a 300-degree arc whose tail fades.
    def ring(px, py):
        cx, cy = 48, 96 + 48
        dx, dy = px - cx, py - cy
        rr = math.hypot(dx, dy)
        d = abs(rr - 36) - 7
        ang = (math.atan2(dy, dx) + 2 * math.pi) % (2 * math.pi)
        frac = ang / (2 * math.pi)
        if frac > 300 / 360:
            return white, 0
        return (1, 1, 1, 0.15 + 0.85 * frac / (300 / 360)), cover(d)
    c.shade(0, 96, 96, 192, ring)
    add("ring", 0, 96, 96, 96)

    c.shade(96, 96, 144, 144, lambda px, py: (white, cover(math.hypot(px - 120, py - 120) - 22)))
    add("dot", 96, 96, 48, 48)

    def cross(px, py):
        d = min(segment(px, py, 156, 108, 180, 132), segment(px, py, 180, 108, 156, 132)) - 3.5
        return white, cover(d)
    c.shade(144, 96, 192, 144, cross)
    add("cross", 144, 96, 48, 48)

    def glow(px, py):
        rr = math.hypot(px - 224, py - 128) / 32
        return (1, 1, 1, max(0.0, 1 - rr) ** 2), 1 if rr < 1 else 0
    c.shade(192, 96, 256, 160, glow)
    add("glow", 192, 96, 64, 64)

    # A diagonal light streak for the logo's shine.
    def streak(px, py):
        t = (px - 96) / 96
        across = abs(py - 176) / 14
        a = max(0.0, 1 - across) * math.sin(math.pi * max(0.0, min(1.0, t)))
        return (1, 1, 1, a), 1 if a > 0 else 0
    c.shade(96, 160, 192, 192, streak)
    add("streak", 96, 160, 96, 32)
    return c, sprites


def draw_logo():
    """The emblem: a hexagonal shield with a gold rim, a star and three rising bars, on transparency."""
    W, H = 320, 320
    c = Canvas(W, H)
    cx, cy = 160, 160
    gold = (0.98, 0.78, 0.30, 1)
    deep = (0.10, 0.16, 0.42, 1)
    teal = (0.14, 0.62, 0.74, 1)

    def body(px, py):
        d = hexagon(px, py, cx, cy, 150)
        return gold, cover(d)
    c.shade(0, 0, W, H, body)

    def inner(px, py):
        d = hexagon(px, py, cx, cy, 132)
        t = (py - 30) / 260
        return mix(teal, deep, max(0.0, min(1.0, t))), cover(d)
    c.shade(0, 0, W, H, inner)

    def bars(px, py):
        best = 1e9
        for i, hgt in enumerate((52, 84, 116)):
            x = 112 + i * 36
            best = min(best, rounded_rect(px, py, x - 12, 250 - hgt, 24, hgt, 6))
        return (1, 1, 1, 0.22), cover(best)
    c.shade(0, 0, W, H, bars)

    def star_fn(px, py):
        return gold, cover(star(px, py, cx, 132, 70, 30))
    c.shade(80, 50, 240, 220, star_fn)

    def shine(px, py):
        d = star(px, py, cx, 132, 70, 30)
        a = 0.45 * max(0.0, 1 - (py - 62) / 70) if d < 0 else 0
        return (1, 1, 0.92, a), cover(d) if a > 0 else 0
    c.shade(80, 50, 240, 220, shine)
    return c


def draw_background():
    """The loading background: a night sky from indigo to teal over two ranges of hills, with scattered stars."""
    W, H = 270, 600
    top, bottom = (0.05, 0.06, 0.20), (0.07, 0.38, 0.46)
    c = Canvas(W, H, (0, 0, 0, 1))
    for y in range(H):
        t = y / (H - 1)
        col = mix(top, bottom, t ** 1.4)
        for x in range(W):
            p = c.px[y * W + x]
            p[0], p[1], p[2] = col

    seed = 7
    def rnd():
        nonlocal seed
        seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
        return seed / 0x7FFFFFFF
    for _ in range(70):
        sx, sy, sr = rnd() * W, rnd() * H * 0.6, 0.6 + rnd() * 1.1
        bright = 0.5 + rnd() * 0.5
        c.shade(int(sx) - 3, int(sy) - 3, int(sx) + 4, int(sy) + 4,
                lambda px, py, sx=sx, sy=sy, sr=sr, b=bright: ((1, 1, 0.95, b), cover(math.hypot(px - sx, py - sy) - sr)))

    def hills(base, amp, freq, phase, col):
        def fn(px, py):
            ridge = base + amp * math.sin(px * freq + phase) + amp * 0.4 * math.sin(px * freq * 2.3 + phase * 1.7)
            return col, cover(ridge - py)
        c.shade(0, int(base - amp * 1.5), W, H, fn)
    hills(470, 18, 0.025, 1.0, (0.05, 0.20, 0.28, 1))
    hills(530, 14, 0.04, 2.5, (0.03, 0.11, 0.17, 1))
    return c


# ---------------------------------------------------------------- sounds

def wav(rate, samples):
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in samples)
    return (b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
            + b"data" + struct.pack("<I", len(data)) + data)


def note(n):
    """Frequency of a MIDI note number."""
    return 440.0 * 2 ** ((n - 69) / 12)


def loading_music(rate=22050):
    """Eight seconds that loop without a seam: four pad chords, each fading in and out over its neighbours, and a
    soft bell arpeggio on top."""
    length = 8.0
    n = int(rate * length)
    chords = [(57, 60, 64), (53, 57, 60), (48, 52, 55), (55, 59, 62)]  # A minor, F, C, G
    arp = [69, 72, 76, 72, 65, 69, 72, 69, 64, 67, 72, 67, 67, 71, 74, 71]
    out = []
    for i in range(n):
        t = i / rate
        s = 0.0
        for k, chord in enumerate(chords):
            centre = k * 2.0 + 1.0
            d = (t - centre + length / 2) % length - length / 2
            w = math.cos(min(abs(d) / 2.0, 1.0) * math.pi / 2) ** 2
            if w > 0:
                for m in chord:
                    f = note(m - 12)
                    s += w * 0.06 * (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(2 * math.pi * 2 * f * t + 0.5))
        step = length / len(arp)
        j = int(t / step) % len(arp)
        local = t - j * step
        f = note(arp[j])
        s += 0.08 * math.exp(-local * 5) * math.sin(2 * math.pi * f * local) * min(1.0, local * 400)
        out.append(s)
    return rate, out


def bell(rate=22050, length=1.4, base=72):
    """A struck bell: a few inharmonic partials dying away."""
    out = []
    partials = [(1.0, 0.5, 2.2), (2.01, 0.25, 3.1), (2.76, 0.15, 4.0), (5.4, 0.06, 6.0)]
    f0 = note(base)
    for i in range(int(rate * length)):
        t = i / rate
        s = sum(a * math.exp(-t * dec) * math.sin(2 * math.pi * f0 * r * t) for r, a, dec in partials)
        out.append(0.6 * s * min(1.0, t * 300))
    return rate, out


def chime(rate=22050, length=2.4):
    """The opening sound: a rising three-note chime."""
    out = []
    hits = [(0.0, 72), (0.25, 76), (0.5, 79), (0.9, 84)]
    for i in range(int(rate * length)):
        t = i / rate
        s = 0.0
        for start, m in hits:
            if t >= start:
                u = t - start
                f = note(m)
                s += 0.22 * math.exp(-u * 2.5) * (math.sin(2 * math.pi * f * u) + 0.3 * math.sin(2 * math.pi * 2 * f * u))
        out.append(s * min(1.0, (length - t) * 4))
    return rate, out


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
    print(os.path.relpath(path, HERE))


def ffmpeg(*args):
    os.makedirs(os.path.dirname(args[-1]), exist_ok=True)
    subprocess.run(["ffmpeg", "-v", "error", "-y", *args], check=True)


def main():
    atlas, sprites = draw_atlas()
    write(os.path.join(RES, "Loading/Textures/screens.png"), atlas.encode())
    import json
    table = {"image": "screens.png", "sprites": sprites}
    write(os.path.join(RES, "Loading/Textures/screens.atlas"), (json.dumps(table, indent=1) + "\n").encode())
    logo = draw_logo()
    logo_png = logo.encode()
    write(os.path.join(RES, "Loading/Textures/logo.png"), logo_png)
    write(os.path.join(RES, "Loading/Textures/loading_bg.png"), draw_background().encode())

    write(os.path.join(RES, "Loading/Sounds/bellow_loading.wav"), wav(*bell()))
    with tempfile.TemporaryDirectory() as tmp:
        music = os.path.join(tmp, "music.wav")
        with open(music, "wb") as f:
            f.write(wav(*loading_music()))
        target = os.path.join(RES, "Loading/Sounds/loading_music.ogg")
        ffmpeg("-i", music, "-c:a", "libvorbis", "-q:a", "3", "-map_metadata", "-1", "-fflags", "+bitexact", target)
        print(os.path.relpath(target, HERE))
        opening = os.path.join(tmp, "opening.wav")
        with open(opening, "wb") as f:
            f.write(wav(*chime()))
        target = os.path.join(RES, "Splash/Sound/opening_sound.ogg")
        ffmpeg("-i", opening, "-c:a", "libvorbis", "-q:a", "3", "-map_metadata", "-1", "-fflags", "+bitexact", target)
        print(os.path.relpath(target, HERE))

        # The opening video: the emblem fades in over the sky background, rises a little, and fades out, to the chime.
        logo_file = os.path.join(tmp, "logo.png")
        with open(logo_file, "wb") as f:
            f.write(logo_png)
        bg_file = os.path.join(tmp, "bg.png")
        with open(bg_file, "wb") as f:
            f.write(draw_background().encode())
        video = os.path.join(HERE, "videos", "opening_video.mp4")
        os.makedirs(os.path.dirname(video), exist_ok=True)
        ffmpeg("-loop", "1", "-framerate", "30", "-t", "2.4", "-i", bg_file,
               "-loop", "1", "-framerate", "30", "-t", "2.4", "-i", logo_file,
               "-i", opening,
               "-filter_complex",
               "[0:v]scale=540:1200,crop=540:960:0:120,setsar=1[bg];"
               "[1:v]format=rgba,scale=300:300,fade=t=in:st=0.2:d=0.6:alpha=1,fade=t=out:st=1.7:d=0.6:alpha=1[logo];"
               "[bg][logo]overlay=x=120:y='330-20*min(t/2.4\\,1)',format=yuv420p[v]",
               "-map", "[v]", "-map", "2:a", "-c:v", "libx264", "-preset", "veryslow", "-crf", "30", "-r", "30",
               "-c:a", "aac", "-b:a", "64k", "-ar", "48000", "-shortest", "-map_metadata", "-1",
               "-movflags", "+faststart", video)
        print(os.path.relpath(video, HERE))


if __name__ == "__main__":
    sys.exit(main())
