#!/usr/bin/env python3
"""Synthesise the game's sound effects and music as 16-bit mono WAV files.

Standard library only (wave, math, random, struct/array). Called by
tools/make-sounds.sh, which adds reverb, joins the spoken clips, normalises
and encodes to OGG Vorbis. Fixed seeds: every run writes the same samples.

    python3 tools/synth-sounds.py OUTPUT_DIR
"""
import array
import math
import os
import random
import sys
import wave

SR = 44100          # sound effects
SR_MUSIC = 22050    # background music (smaller file)
TAU = 2 * math.pi

NOTE_NAMES = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}


def hz(name):
    """'A4' -> 440.0, 'F#5' -> 739.99 ..."""
    letter, rest = name[0], name[1:]
    shift = 0
    while rest and rest[0] in "#b":
        shift += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    octave = int(rest)
    semis = NOTE_NAMES[letter] + shift + 12 * (octave - 4)
    return 440.0 * 2 ** (semis / 12)


def buffer(seconds, sr=SR):
    return [0.0] * int(round(seconds * sr))


def release(samples, seconds=0.015, sr=SR):
    """Fade the last few milliseconds so a sound never stops with a click."""
    n = len(samples)
    m = min(n, max(1, int(seconds * sr)))
    for k in range(m):
        samples[n - 1 - k] *= k / m
    return samples


def mix(dst, src, at, gain=1.0, sr=SR, wrap=False):
    """Add src into dst starting at time `at` (wrapping round the end if asked)."""
    start = int(round(at * sr))
    n = len(dst)
    for k, v in enumerate(src):
        i = start + k
        if wrap:
            i %= n
        elif i >= n:
            break
        dst[i] += v * gain


def write_wav(path, samples, sr=SR, peak=0.89):
    top = max(1e-9, max(abs(v) for v in samples))
    scale = peak * 32767 / top
    data = array.array("h", (int(round(v * scale)) for v in samples))
    if sys.byteorder == "big":
        data.byteswap()
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(sr)
        w.writeframes(data.tobytes())


# ----------------------------------------------------------------------------
# Building blocks


def modes(partials, seconds, sr=SR, attack=0.0005):
    """Damped sinusoids: partials = [(freq, amp, decay_seconds), ...]."""
    out = buffer(seconds, sr)
    for f, a, d in partials:
        w = TAU * f / sr
        k = math.exp(-1.0 / (d * sr))
        env = a
        for i in range(len(out)):
            ramp = min(1.0, i / (attack * sr)) if attack > 0 else 1.0
            out[i] += env * ramp * math.sin(w * i)
            env *= k
    return release(out, sr=sr)


def noise_burst(seconds, decay, rng, sr=SR, highpass=True):
    out = buffer(seconds, sr)
    prev = 0.0
    env = 1.0
    k = math.exp(-1.0 / (decay * sr))
    for i in range(len(out)):
        x = rng.uniform(-1, 1)
        out[i] = (x - prev if highpass else x) * env
        prev = x
        env *= k
    return release(out, sr=sr)


def whoosh(seconds, f0, f1, rng, sr=SR, q=0.9):
    """Band-passed noise sweeping f0 -> f1, swelling in and out."""
    out = buffer(seconds, sr)
    low = band = 0.0
    n = len(out)
    for i in range(n):
        t = i / n
        fc = f0 * (f1 / f0) ** t
        f = 2 * math.sin(math.pi * fc / sr)
        x = rng.uniform(-1, 1)
        low += f * band
        high = x - low - q * band
        band += f * high
        env = math.sin(math.pi * t) ** 2 * (0.4 + 0.6 * t)
        out[i] = band * env
    return out


def thud(seconds, f0, f1, decay, sr=SR):
    """A low drum-like hit: a sine gliding down with an exponential decay."""
    out = buffer(seconds, sr)
    phase = 0.0
    for i in range(len(out)):
        t = i / sr
        f = f1 + (f0 - f1) * math.exp(-t / 0.04)
        phase += TAU * f / sr
        out[i] = math.sin(phase) * math.exp(-t / decay) * min(1.0, t / 0.002)
    return release(out, 0.03, sr=sr)


def bell(freq, seconds, sr=SR, decay=1.0, bright=1.0):
    ratios = [(1.0, 1.0, 1.0), (2.0, 0.45, 0.7), (2.76, 0.35 * bright, 0.45),
              (4.07, 0.18 * bright, 0.3), (5.40, 0.10 * bright, 0.2)]
    return modes([(freq * r, a, d * decay) for r, a, d in ratios if freq * r < sr / 2.2],
                 seconds, sr, attack=0.002)


def gong(freq, seconds, sr=SR):
    ratios = [(1.0, 1.0, 1.6), (1.51, 0.6, 1.2), (2.03, 0.5, 1.0), (2.43, 0.35, 0.8),
              (2.98, 0.30, 0.6), (3.62, 0.20, 0.5), (4.31, 0.15, 0.4), (5.1, 0.1, 0.3)]
    return modes([(freq * r, a, d) for r, a, d in ratios], seconds, sr, attack=0.008)


def brass(freq, seconds, sr=SR, vibrato=0.004):
    """Warm horn-like tone: harmonics whose brightness swells with the attack."""
    out = buffer(seconds, sr)
    n = len(out)
    harmonics = [k for k in range(1, 12) if freq * k < sr / 2.5]
    phase = 0.0
    for i in range(n):
        t = i / sr
        att = min(1.0, t / 0.04)
        rel = min(1.0, (n - i) / (0.12 * sr))
        vib = 1 + vibrato * math.sin(TAU * 5.5 * t) * min(1.0, max(0.0, (t - 0.15) / 0.2))
        phase += TAU * freq * vib / sr
        bright = 0.35 + 0.65 * att
        v = 0.0
        for k in harmonics:
            v += math.sin(k * phase) * (bright ** (k - 1)) / k ** 1.1
        out[i] = v * att * rel * (0.85 + 0.15 * math.exp(-t / 0.3))
    return out


def pluck(freq, seconds, rng, sr=SR, t60=2.5, bright=0.6, position=0.18,
          bend_from=None, bend_time=0.12, vibrato=0.0):
    """Karplus-Strong plucked string (guzheng-like) with fractional delay.

    bend_from: start at this frequency and slide to freq (a pressed-string slide);
    vibrato: depth of the left-hand vibrato that fades in after the pluck.
    """
    n = int(seconds * sr)
    y = [0.0] * n
    period = sr / freq
    # Excitation: one period of low-passed noise, combed for the plucking point.
    m = int(period) + 2
    exc = []
    lp = 0.0
    for _ in range(m):
        lp += bright * (rng.uniform(-1, 1) - lp)
        exc.append(lp)
    shift = max(1, int(position * period))
    exc = [exc[i] - (exc[i - shift] if i >= shift else 0.0) for i in range(m)]
    mean = sum(exc) / m
    exc = [v - mean for v in exc]
    loss = 10 ** (-3.0 / (freq * t60))        # per-period gain for the wanted T60
    # Loop filter (1-s)*a + s*b: s = 0.5 is the classic average; high notes get a
    # smaller s so that they are not damped much faster than low ones. The
    # fractional part of the delay is an all-pass filter, which keeps every
    # note in tune without the extra damping of linear interpolation.
    s = min(0.5, max(0.12, 0.5 * (200.0 / freq) * (sr / 22050)))
    ap_x = ap_y = 0.0
    for i in range(n):
        t = i / sr
        f = freq
        if bend_from is not None and t < bend_time:
            u = t / bend_time
            u = u * u * (3 - 2 * u)
            f = bend_from + (freq - bend_from) * u
        if vibrato:
            f *= 1 + vibrato * math.sin(TAU * 5.0 * t) * min(1.0, max(0.0, (t - 0.25) / 0.3))
        d = sr / f - s
        k = int(d)
        frac = d - k
        if frac < 0.2:
            k -= 1
            frac += 1.0
        c = (1 - frac) / (1 + frac)
        if i - k - 1 >= 0:
            lf = (1 - s) * y[i - k] + s * y[i - k - 1]
        else:
            lf = 0.0
        ap = c * lf + ap_x - c * ap_y
        ap_x, ap_y = lf, ap
        v = loss * ap
        if i < m:
            v += exc[i]
        y[i] = v
    # DC blocker: the loop keeps any offset forever.
    prev_x = prev_y = 0.0
    for i in range(n):
        x = y[i]
        prev_y = x - prev_x + 0.995 * prev_y
        prev_x = x
        y[i] = prev_y
    # Soft release at the end of the buffer.
    tail = min(n, int(0.05 * sr))
    for k in range(tail):
        y[n - 1 - k] *= k / tail
    return y


def fade(samples, fade_in=0.0, fade_out=0.0, sr=SR):
    n = len(samples)
    a = int(fade_in * sr)
    b = int(fade_out * sr)
    for i in range(min(a, n)):
        samples[i] *= i / a
    for i in range(min(b, n)):
        samples[n - 1 - i] *= i / b
    return samples


# ----------------------------------------------------------------------------
# Sound effects


def wood_clack(rng, low=False):
    if low:
        parts = [(1150, 0.8, 0.040), (1850, 0.5, 0.028), (2900, 0.25, 0.014), (470, 0.7, 0.060)]
    else:
        parts = [(2050, 1.0, 0.032), (3300, 0.55, 0.020), (5100, 0.25, 0.011), (930, 0.45, 0.045)]
    body = modes(parts, 0.25)
    click = noise_burst(0.02, 0.0025, rng)
    mix(body, click, 0.0, 0.6)
    return body


def make_attack(rng):
    out = buffer(0.55)
    mix(out, whoosh(0.30, 500, 2600, rng), 0.0, 0.9)
    mix(out, wood_clack(rng), 0.27, 1.0)
    return fade(out, fade_out=0.05)


def make_attack2(rng):
    out = buffer(0.6)
    mix(out, whoosh(0.32, 180, 1000, rng, q=0.7), 0.0, 1.1)
    mix(out, thud(0.3, 120, 55, 0.11), 0.27, 1.2)
    mix(out, wood_clack(rng, low=True), 0.275, 0.8)
    return fade(out, fade_out=0.06)


def make_button(rng):
    out = modes([(1500, 1.0, 0.011), (2650, 0.45, 0.007), (760, 0.5, 0.018)], 0.1, attack=0.0008)
    mix(out, noise_burst(0.01, 0.001, rng), 0.0, 0.2)
    return fade(out, fade_out=0.02)


def make_move(rng):
    """A piece set down on the board: a short, warm wooden knock with a soft body under it."""
    out = modes([(780, 1.0, 0.026), (1290, 0.5, 0.017), (2150, 0.22, 0.009), (395, 0.55, 0.045)], 0.16, attack=0.0006)
    mix(out, thud(0.08, 210, 120, 0.025), 0.0, 0.35)
    mix(out, noise_burst(0.012, 0.0015, rng), 0.0, 0.3)
    return fade(out, fade_out=0.03)


def make_clock(rng):
    """The clock's warning as a side's time runs low: two short, bright bell pips."""
    out = buffer(0.36)
    for k in range(2):
        mix(out, bell(hz("A6"), 0.14, decay=0.09, bright=0.8), 0.16 * k, 0.5)
    return fade(out, fade_out=0.04)


def make_start(rng):
    out = buffer(1.6)
    mix(out, gong(98.0, 1.6), 0.0, 0.55)
    mix(out, noise_burst(0.5, 0.15, rng, highpass=False), 0.0, 0.015)
    for k, name in enumerate(["D5", "E5", "F#5", "A5", "B5", "D6"]):
        mix(out, bell(hz(name), 1.2, decay=0.9), 0.12 + 0.12 * k, 0.32 + 0.03 * k)
    return fade(out, fade_out=0.3)


def make_defeat(rng):
    out = buffer(2.3)
    notes = [("A4", 0.0, 0.55), ("F4", 0.32, 0.5), ("E4", 0.62, 0.5), ("D4", 0.95, 1.3)]
    for name, at, gain in notes:
        last = name == "D4"
        p = pluck(hz(name), 1.35 if last else 0.9, rng, t60=2.0, bright=0.45,
                  bend_from=hz("E4") if last else None, bend_time=0.18,
                  vibrato=0.006 if last else 0.0)
        mix(out, p, at, gain)
    # A low, sighing tone under the last note.
    low = brass(hz("D3"), 1.3, vibrato=0.0)
    mix(out, fade(low, 0.3, 0.6), 0.95, 0.18)
    return fade(out, fade_out=0.4)


def make_victory(rng):
    out = buffer(2.1)
    mix(out, thud(0.4, 150, 70, 0.12), 0.0, 0.8)
    for name, at, dur in (("G4", 0.0, 0.16), ("C5", 0.15, 0.16), ("E5", 0.30, 0.16)):
        mix(out, brass(hz(name), dur + 0.08), at, 0.45)
    for name, gain in (("G5", 0.45), ("E5", 0.28), ("C5", 0.28), ("C4", 0.18)):
        mix(out, brass(hz(name), 1.55), 0.46, gain)
    shimmer = noise_burst(1.0, 0.22, rng)
    mix(out, shimmer, 0.46, 0.04)
    mix(out, thud(0.4, 140, 60, 0.12), 0.46, 0.7)
    for k, name in enumerate(("C6", "E6", "G6")):
        mix(out, bell(hz(name), 1.0, decay=0.8), 0.5 + 0.07 * k, 0.12)
    return fade(out, fade_out=0.35)


def make_check_tones(rng):
    out = buffer(0.34)
    mix(out, thud(0.25, 160, 70, 0.07), 0.0, 0.6)
    mix(out, bell(hz("A6"), 0.2, decay=0.12, bright=0.6), 0.0, 0.45)
    mix(out, bell(hz("D7"), 0.2, decay=0.12, bright=0.6), 0.13, 0.45)
    return fade(out, fade_out=0.04)


# ----------------------------------------------------------------------------
# Background music: 48 s seamless loop in D pentatonic (D E F# A B), 3/4 at 60 bpm.

BEAT = 1.0
LOOP_BEATS = 48

MELODY = [
    # (beat, beats, note[, options])
    (0, 1, "A4"), (1, .5, "B4"), (1.5, .5, "A4"), (2, 1, "F#4"),
    (3, 1.5, "E4"), (4.5, .5, "F#4"), (5, 1, "A4"),
    (6, 1, "D5"), (7, 1, "B4"), (8, 1, "A4"),
    (9, 3, "B4", "slide"),
    (12, 1, "D5"), (13, .5, "E5"), (13.5, .5, "D5"), (14, 1, "B4"),
    (15, 1.5, "A4"), (16.5, .5, "B4"), (17, 1, "D5"),
    (18, 1, "E5"), (19, .5, "F#5"), (19.5, .5, "E5"), (20, 1, "D5"),
    (21, 2.6, "A4", "vib"),
    (24, 1.5, "F#5"), (25.5, .5, "E5"), (26, 1, "D5"),
    (27, 1, "B4"), (28, 1, "D5"), (29, 1, "B4"),
    (30, 1, "A4"), (31, 1, "F#4"), (32, 1, "E4"),
    (33, 1.5, "F#4"), (34.5, 1.5, "A4", "vib"),
    (36, 1, "B4"), (37, .5, "A4"), (37.5, .5, "F#4"), (38, 1, "E4"),
    (39, 1.5, "D4"), (40.5, .5, "E4"), (41, 1, "F#4"),
    (42, 1, "A4"), (43, 1, "E4"), (44, 1, "F#4"),
    (45, 2.6, "D4", "vib"),
]

# A fast rising run of plucks (a guzheng glissando) leading into these beats.
GLISSANDI = [24, 48]
GLISS_NOTES = ["D4", "E4", "F#4", "A4", "B4", "D5"]

BASS = ["D3", "B2", "A2", "D3", "B2", "A2", "D3", "A2",
        "D3", "B2", "A2", "D3", "B2", "D3", "A2", "D3"]


def make_music(rng):
    sr = SR_MUSIC
    total = LOOP_BEATS * BEAT
    out = buffer(total, sr)
    for entry in MELODY:
        beat, beats, name = entry[:3]
        opt = entry[3] if len(entry) > 3 else ""
        f = hz(name)
        ring = max(1.6, beats * BEAT + 1.2)
        below = {"B4": "A4"}.get(name, name)
        p = pluck(f, ring, rng, sr=sr, t60=3.2, bright=0.45,
                  bend_from=hz(below) if opt == "slide" else None, bend_time=0.16,
                  vibrato=0.005 if opt == "vib" else 0.0)
        mix(out, p, beat * BEAT, 0.55, sr=sr, wrap=True)
    for target in GLISSANDI:
        for k, name in enumerate(GLISS_NOTES):
            at = target * BEAT - 0.36 + 0.06 * k
            mix(out, pluck(hz(name), 1.4, rng, sr=sr, t60=1.6, bright=0.5), at,
                0.13 + 0.02 * k, sr=sr, wrap=True)
    for bar, root in enumerate(BASS):
        f = hz(root)
        start = bar * 3 * BEAT
        mix(out, pluck(f, 3.2, rng, sr=sr, t60=3.0, bright=0.35), start, 0.42, sr=sr, wrap=True)
        mix(out, pluck(f * 1.5, 2.0, rng, sr=sr, t60=2.0, bright=0.35), start + BEAT, 0.20,
            sr=sr, wrap=True)
        mix(out, pluck(f * 2, 2.0, rng, sr=sr, t60=2.0, bright=0.35), start + 2 * BEAT, 0.16,
            sr=sr, wrap=True)
    # Soft drone on D and A; frequencies and swells complete whole cycles in the loop.
    n = len(out)
    cycles_d = round(73.42 * total)
    cycles_a = round(110.0 * total)
    for i in range(n):
        u = i / n
        swell = 0.75 + 0.25 * math.sin(TAU * 4 * u)
        out[i] += 0.045 * swell * (math.sin(TAU * cycles_d * u) + 0.35 * math.sin(TAU * 2 * cycles_d * u)
                                   + 0.5 * math.sin(TAU * cycles_a * u + 1.0))
    return out


def main():
    out_dir = sys.argv[1] if len(sys.argv) > 1 else "."
    os.makedirs(out_dir, exist_ok=True)
    jobs = [
        ("attack.wav", make_attack, SR, 1),
        ("attack2.wav", make_attack2, SR, 2),
        ("btngu.wav", make_button, SR, 3),
        ("move.wav", make_move, SR, 9),
        ("clock.wav", make_clock, SR, 10),
        ("start.wav", make_start, SR, 4),
        ("defeat.wav", make_defeat, SR, 5),
        ("victory.wav", make_victory, SR, 6),
        ("check_tones.wav", make_check_tones, SR, 7),
        ("bg.wav", make_music, SR_MUSIC, 8),
    ]
    only = set(sys.argv[2:])
    for name, fn, sr, seed in jobs:
        if only and name not in only:
            continue
        samples = fn(random.Random(seed))
        write_wav(os.path.join(out_dir, name), samples, sr)
        print(f"  {name}: {len(samples) / sr:.2f} s")


if __name__ == "__main__":
    main()
