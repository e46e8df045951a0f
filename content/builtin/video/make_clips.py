#!/usr/bin/env python3
"""Makes the opening and map-transition clips and their posters: the game's own starfield.

- intro.webm: stars arrive in streaks, slow down and settle while the title "Space Shooter" fades in,
  over a soft chord with a fading whoosh (the intro plays once, with sound);
- loop.webm: the settled starfield with the title, stars twinkling and drifting; every star's motion
  repeats each 2 s, so the last frame runs on into the first (the loop is silent);
- map-transition.webm: a fly-through, stars streaming out from the centre, seamless in the same way.

Python 3 (standard library) draws the frames and the sound; ffmpeg (Debian package "ffmpeg", with libvpx,
libvorbis and drawtext) sets the title in DejaVu Sans Bold (package "fonts-dejavu-core") and encodes.
Fixed seeds, -threads 1 and ffmpeg's bit-exact flags: with the same Python and ffmpeg the files come
out byte for byte the same. Run from anywhere: python3 content/builtin/video/make_clips.py
"""
import math
import os
import random
import struct
import subprocess
import tempfile
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
W, H, FPS, FRAMES = 320, 180, 25, 50  # 2 s: the loops repeat, the intro's length holds the hand-over
SECONDS = FRAMES / FPS
FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
ENCODE = ["-c:v", "libvpx", "-b:v", "560k", "-crf", "10", "-qmin", "2", "-qmax", "30", "-auto-alt-ref", "0", "-pix_fmt", "yuv420p",
          "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact"]


def nebula(seed, blobs):
    """Deep blue-black backdrop with a few faint clouds of colour, as RGB floats."""
    rnd = random.Random(seed)
    clouds = [(rnd.uniform(0, W), rnd.uniform(0, H), rnd.uniform(50, 110), c) for c in blobs]
    px = []
    for y in range(H):
        for x in range(W):
            v = y / H
            r, g, b = 3 + 4 * v, 5 + 3 * v, 16 + 10 * v
            for cx, cy, radius, (cr, cg, cb) in clouds:
                f = math.exp(-((x - cx) ** 2 + (y - cy) ** 2) / (2 * radius * radius))
                r, g, b = r + cr * f, g + cg * f, b + cb * f
            px.append((r, g, b))
    return px


class Frame:
    """One picture: the backdrop plus light added by stars (additive, clamped at the end)."""

    def __init__(self, backdrop):
        self.backdrop = backdrop
        self.light = {}

    def splat(self, x, y, radius, colour, amount):
        reach = int(radius * 2.5) + 1
        for py in range(int(y) - reach, int(y) + reach + 2):
            if not 0 <= py < H:
                continue
            for px in range(int(x) - reach, int(x) + reach + 2):
                if not 0 <= px < W:
                    continue
                d2 = (px + 0.5 - x) ** 2 + (py + 0.5 - y) ** 2
                f = amount * math.exp(-d2 / (2 * radius * radius))
                if f < 0.4:
                    continue
                i = py * W + px
                r, g, b = self.light.get(i, (0.0, 0.0, 0.0))
                self.light[i] = (r + colour[0] * f, g + colour[1] * f, b + colour[2] * f)

    def streak(self, x0, y0, x1, y1, radius, colour, amount):
        """A star smeared from (x0, y0) (faint tail) to (x1, y1) (bright head)."""
        steps = max(1, int(math.hypot(x1 - x0, y1 - y0) * 2))
        for s in range(steps + 1):
            t = s / steps
            self.splat(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, radius, colour, amount * (0.1 + 0.9 * t) / (1 + steps * 0.3))

    def rgb(self, gain=1.0):
        out = bytearray(W * H * 3)
        for i, (r, g, b) in enumerate(self.backdrop):
            lr, lg, lb = self.light.get(i, (0.0, 0.0, 0.0))
            out[3 * i] = min(255, int((r + lr) * gain))
            out[3 * i + 1] = min(255, int((g + lg) * gain))
            out[3 * i + 2] = min(255, int((b + lb) * gain))
        return bytes(out)


def stars(seed):
    """The starfield the intro settles into and the loop keeps: far twinklers and nearer drifters."""
    rnd = random.Random(seed)
    tint = lambda: rnd.choice([(255, 255, 255), (200, 220, 255), (255, 240, 210), (170, 200, 255)])
    far = [(rnd.uniform(0, W), rnd.uniform(0, H), rnd.uniform(0.35, 0.55), 25 + 150 * rnd.random() ** 2, tint(),
            rnd.choice([1, 2]), rnd.uniform(0, 2 * math.pi), rnd.uniform(0.3, 1.0)) for _ in range(130)]
    near = [(rnd.uniform(0, W), rnd.uniform(0, H), rnd.uniform(0.5, 0.75), rnd.uniform(140, 230), tint(),
             rnd.random()) for _ in range(18)]
    return far, near


def starfield_frame(backdrop, field, t, arrival):
    """The starfield at time t (seconds, any value: it repeats every 2 s); arrival in 0..1 adds the
    intro's warp: every star still above its place by a distance that falls to 0, drawn as a streak."""
    far, near = field
    frame = Frame(backdrop)
    for x, y, radius, amount, colour, k, phase, depth in far:
        glow = amount * (0.7 + 0.3 * math.sin(2 * math.pi * k * t / SECONDS + phase))
        place(frame, x, y, depth, radius, colour, glow, arrival)
    for x, y, radius, amount, colour, phase in near:
        p = (t / SECONDS + phase) % 1.0  # each drifter lives 2 s: it fades in, drifts 12 px down, fades out
        place(frame, x, y + 12 * p, 1.6, radius, colour, amount * math.sin(math.pi * p), arrival)
    return frame


def place(frame, x, y, depth, radius, colour, amount, arrival):
    if arrival <= 0:
        frame.splat(x, y, radius, colour, amount)
        return
    span = H + 40
    lift = 420 * depth * arrival ** 3  # nearer stars have further to come
    speed = 3 * 420 * depth * arrival ** 2 / SECONDS / FPS  # pixels per frame
    head = (y - lift + 20) % span - 20
    frame.streak(x, head - min(speed * 0.9, 60), x, head, radius, colour, amount)


def fly_through_frame(backdrop, flight, t):
    """Stars streaming out from the centre; each one's path repeats every 2 s (or every 1 s)."""
    frame = Frame(backdrop)
    cx, cy, r0, r1 = W / 2, H / 2, 8.0, 230.0
    grow = math.log(r1 / r0)
    for angle, k, phase, colour in flight:
        p = (k * t / SECONDS + phase) % 1.0
        r = r0 * math.exp(grow * p)
        dr = r * grow * k / SECONDS / FPS  # how far it moves in one frame
        ux, uy = math.cos(angle), math.sin(angle)
        tail = max(r0, r - dr * 1.5)
        frame.streak(cx + ux * tail, cy + uy * tail, cx + ux * r, cy + uy * r, 0.35 + 0.4 * p, colour, 230 * p ** 2.2)
    return frame


def sound_bed(path, rate=48000):
    """A soft A-major chord that swells and fades within the 2 s, over a whoosh that dies with the warp."""
    rnd = random.Random(7)
    notes = [(110.0, 0.060), (164.81, 0.050), (220.0, 0.045), (277.18, 0.030), (329.63, 0.020)]
    low_l = low_r = 0.0
    frames = bytearray()
    n = int(rate * SECONDS)
    for i in range(n):
        t = i / rate
        swell = min(1.0, t / 0.4) ** 2 * (0.5 + 0.5 * math.cos(math.pi * min(1.0, max(0.0, t - 1.3) / 0.7)))
        cutoff = 0.02 + 0.2 * max(0.0, 1 - t / 1.4) ** 2
        low_l += cutoff * (rnd.uniform(-1, 1) - low_l)
        low_r += cutoff * (rnd.uniform(-1, 1) - low_r)
        whoosh = 0.55 * max(0.0, 1 - t / 1.6) ** 2 * min(1.0, t / 0.05)
        left = sum(a * math.sin(2 * math.pi * (f - 0.3) * t) for f, a in notes) * swell + whoosh * low_l
        right = sum(a * math.sin(2 * math.pi * (f + 0.3) * t) for f, a in notes) * swell + whoosh * low_r
        frames += struct.pack("<hh", int(max(-1, min(1, left)) * 32767), int(max(-1, min(1, right)) * 32767))
    with wave.open(path, "wb") as w:
        w.setnchannels(2)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


def title(alpha):
    return ("drawtext=fontfile=" + FONT + ":text='Space Shooter':fontsize=30:fontcolor=white"
            ":borderw=2:bordercolor=0x4d8dff@0.45:x=(w-text_w)/2:y=h*0.3:alpha='" + alpha + "'")


def encode(name, pictures, video_filter=None, sound=None):
    args = ["ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-threads", "1",
            "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", f"{W}x{H}", "-r", str(FPS), "-i", "pipe:0"]
    if sound:
        args += ["-i", sound]
    if video_filter:
        args += ["-vf", video_filter]
    args += ENCODE + (["-c:a", "libvorbis", "-q:a", "0", "-ac", "2"] if sound else ["-an"])
    args += ["-t", str(SECONDS), os.path.join(HERE, name + ".tmp.webm")]
    with subprocess.Popen(args, stdin=subprocess.PIPE) as ffmpeg:
        for picture in pictures:
            ffmpeg.stdin.write(picture)
        ffmpeg.stdin.close()
        if ffmpeg.wait() != 0:
            raise SystemExit(f"ffmpeg failed on {name}.webm")
    os.replace(os.path.join(HERE, name + ".tmp.webm"), os.path.join(HERE, name + ".webm"))


def poster(clip, frame, name):
    """A still of the clip as it was encoded, so the fade from poster to video does not jump."""
    out = os.path.join(HERE, name + ".tmp.png")
    subprocess.run(["ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-threads", "1", "-i", os.path.join(HERE, clip),
                    "-vf", f"select=eq(n\\,{frame})", "-frames:v", "1", "-fflags", "+bitexact", "-flags:v", "+bitexact", out], check=True)
    os.replace(out, os.path.join(HERE, name + ".png"))


def main():
    sky = nebula(11, [(5, 8, 22), (14, 4, 18), (3, 10, 14)])
    field = stars(20261230)
    # The intro's last frames are the loop's first: its arrival ends where the loop's time 0 stands.
    intro = (starfield_frame(sky, field, i / FPS, max(0.0, 1 - i / FPS / 1.5)).rgb(min(1.0, 0.45 + i / 12)) for i in range(FRAMES))
    loop = (starfield_frame(sky, field, i / FPS, 0).rgb() for i in range(FRAMES))
    with tempfile.TemporaryDirectory() as work:
        sound = os.path.join(work, "intro.wav")
        sound_bed(sound)
        encode("intro", intro, title("clip((t-0.7)/0.8,0,1)"), sound)
    encode("loop", loop, title("1"))

    tunnel = nebula(5, [(0, 0, 0)])
    rnd = random.Random(42)
    flight = [(rnd.uniform(0, 2 * math.pi), rnd.choice([1, 1, 2]), rnd.random(), rnd.choice([(255, 255, 255), (180, 210, 255), (140, 180, 255)]))
              for _ in range(110)]
    glow = [(r + 30 * f, g + 45 * f, b + 80 * f) for (r, g, b), f in
            zip(tunnel, (math.exp(-((i % W - W / 2) ** 2 + (i // W - H / 2) ** 2) / 900) for i in range(W * H)))]
    encode("map-transition", (fly_through_frame(glow, flight, i / FPS).rgb() for i in range(FRAMES)))

    poster("intro.webm", 0, "intro-poster")
    poster("loop.webm", 0, "intro-end-poster")
    poster("loop.webm", 25, "loop-poster")
    poster("map-transition.webm", 0, "map-transition-poster")
    for name, size in (("opening", (W, H)), ("map-transition", (W, H))):
        with open(os.path.join(HERE, name + ".rendertexture.json"), "w") as f:
            f.write('{ "width": %d, "height": %d }\n' % size)
    for name in ("intro.webm", "loop.webm", "map-transition.webm"):
        print(name, os.path.getsize(os.path.join(HERE, name)), "bytes")


if __name__ == "__main__":
    main()
