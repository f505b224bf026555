#!/usr/bin/env python3
"""Synthesises every sound clip of the game into this folder (44.1 kHz, 16-bit mono).

Deterministic: the noise comes from fixed seeds, so re-running gives the same files.
"""
import math
import os
import random
import struct
import wave

RATE = 44100
HERE = os.path.dirname(os.path.abspath(__file__))
TAU = 2 * math.pi


def db(x):
    return 10 ** (x / 20)


def save(name, samples, peak_db):
    peak = max(1e-9, max(abs(s) for s in samples))
    gain = db(peak_db) / peak
    with wave.open(os.path.join(HERE, name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(round(max(-1, min(1, s * gain)) * 32767))) for s in samples))


def buf(seconds):
    return [0.0] * int(round(seconds * RATE))


def fade_edges(x, fin=0.002, fout=0.01):
    n_in, n_out = int(fin * RATE), int(fout * RATE)
    for i in range(min(n_in, len(x))):
        x[i] *= i / n_in
    for i in range(min(n_out, len(x))):
        x[-1 - i] *= i / n_out
    return x


def lowpass(x, cutoff):
    a = 1 - math.exp(-TAU * cutoff / RATE)
    y, s = [], 0.0
    for v in x:
        s += a * (v - s)
        y.append(s)
    return y


def highpass(x, cutoff):
    lp = lowpass(x, cutoff)
    return [a - b for a, b in zip(x, lp)]


def add(dst, src, at=0, gain=1.0, wrap=False):
    n = len(dst)
    for i, v in enumerate(src):
        j = at + i
        if wrap:
            j %= n
        elif j >= n:
            break
        dst[j] += v * gain


def tone(freq, seconds, decay, partials=((1, 1.0),), attack=0.003, glide=0.0):
    """Sum of sine partials with an exponential decay; glide bends the pitch (octaves over the note)."""
    n = int(seconds * RATE)
    out = []
    phase = [0.0] * len(partials)
    for i in range(n):
        t = i / RATE
        f = freq * (2 ** (glide * t / seconds))
        env = (min(1, t / attack) if attack else 1) * math.exp(-t / decay)
        v = 0.0
        for k, (mult, amp) in enumerate(partials):
            phase[k] += TAU * f * mult / RATE
            v += amp * math.sin(phase[k])
        out.append(v * env)
    return out


def noise(seconds, seed, decay):
    r = random.Random(seed)
    n = int(seconds * RATE)
    return [r.uniform(-1, 1) * math.exp(-(i / RATE) / decay) for i in range(n)]


BELL = ((1, 1.0), (2, 0.45), (3, 0.2), (4.2, 0.12), (5.4, 0.06))


def make_button():
    x = buf(0.07)
    add(x, highpass(noise(0.012, 1, 0.002), 2500), 0, 0.8)
    add(x, tone(1900, 0.05, 0.008, ((1, 1), (2.7, 0.3))), 0, 0.6)
    add(x, tone(180, 0.06, 0.012), 0, 0.7)
    save("button", fade_edges(x, 0.0005, 0.008), -4)


def make_stop():
    x = buf(0.3)
    add(x, tone(110, 0.28, 0.06, ((1, 1), (2, 0.25)), 0.001, glide=-0.8), 0, 1.0)
    add(x, lowpass(noise(0.05, 2, 0.01), 1800), 0, 0.9)
    add(x, tone(1250, 0.2, 0.035, ((1, 1), (2.76, 0.35))), int(0.004 * RATE), 0.18)
    save("stop", fade_edges(x, 0.0005, 0.03), -3)


def make_win():
    x = buf(1.6)
    c5 = 523.25
    steps = [0, 4, 7, 12, 7, 12, 16]  # C E G C' G C' E'
    for i, s in enumerate(steps):
        f = c5 * 2 ** (s / 12)
        add(x, tone(f, 0.5, 0.16, BELL), int(i * 0.085 * RATE), 0.55)
    # held major chord with a little vibrato shimmer
    start = int(0.62 * RATE)
    for s in (0, 4, 7, 12, 19):
        f = c5 * 2 ** (s / 12)
        n = int(0.95 * RATE)
        seg = []
        ph = 0.0
        for i in range(n):
            t = i / RATE
            ph += TAU * f * (1 + 0.004 * math.sin(TAU * 6 * t)) / RATE
            env = min(1, t / 0.02) * math.exp(-t / 0.45)
            seg.append(env * (math.sin(ph) + 0.3 * math.sin(2 * ph) + 0.1 * math.sin(3 * ph)))
        add(x, seg, start, 0.22)
    # sparkles on top
    r = random.Random(7)
    for i in range(14):
        f = c5 * 4 * 2 ** (r.choice((0, 4, 7, 12)) / 12)
        add(x, tone(f, 0.12, 0.03), int((0.65 + i * 0.06) * RATE), 0.12)
    save("win", fade_edges(x, 0.001, 0.08), -3)


BRASS = ((1, 1.0), (2, 0.7), (3, 0.5), (4, 0.3), (5, 0.18), (6, 0.1))


def make_fanfare(name, root, steps, hold, seed):
    """A big-win moment: a drum roll under a rising brass call that ends on a long chord."""
    x = buf(0.14 * len(steps) + hold + 0.6)
    r = random.Random(seed)
    # snare roll, growing louder up to the chord
    roll = int((0.14 * len(steps)) / 0.035)
    for i in range(roll):
        add(x, highpass(noise(0.05, seed * 1000 + i, 0.012), 1800), int(i * 0.035 * RATE), 0.15 + 0.35 * i / roll)
    for i, st in enumerate(steps):
        f = root * 2 ** (st / 12)
        add(x, lowpass(tone(f, 0.3, 0.14, BRASS, 0.012), 4000), int(i * 0.14 * RATE), 0.5)
    start = int(0.14 * len(steps) * RATE)
    add(x, tone(55, 0.8, 0.25, ((1, 1), (2, 0.3))), start, 0.9)
    add(x, lowpass(noise(0.5, seed, 0.18), 5000), start, 0.5)
    for st in (0, 4, 7, 12):
        f = root * 2 ** ((steps[-1] + st - 12) / 12)
        n = int(hold * RATE)
        seg, ph = [], 0.0
        for i in range(n):
            t = i / RATE
            ph += TAU * f * (1 + 0.005 * math.sin(TAU * 5.5 * t)) / RATE
            env = min(1, t / 0.03) * math.exp(-t / (hold * 0.45))
            seg.append(env * sum(a * math.sin(k * ph) for k, a in BRASS))
        add(x, lowpass(seg, 4500), start, 0.2)
    for i in range(18):
        f = root * 8 * 2 ** (r.choice((0, 4, 7, 12)) / 12)
        add(x, tone(f, 0.1, 0.03), start + int(i * hold / 18 * RATE), 0.1)
    save(name, fade_edges(x, 0.001, 0.1), -2)


def make_lose():
    x = buf(0.7)
    for i, s in enumerate((7, 3, 0)):  # G, Eb, C: a soft falling minor
        f = 392.0 * 2 ** ((s - 7) / 12)
        add(x, tone(f, 0.35, 0.12, ((1, 1), (2, 0.15), (3, 0.05)), 0.01), int(i * 0.16 * RATE), 0.6)
    save("lose", fade_edges(lowpass(x, 3000), 0.002, 0.05), -9)


def make_credit():
    x = buf(0.045)
    add(x, tone(2637, 0.045, 0.009, ((1, 1), (2.4, 0.4), (4.1, 0.15))), 0, 0.8)
    add(x, highpass(noise(0.006, 3, 0.0015), 3000), 0, 0.4)
    save("credit", fade_edges(x, 0.0003, 0.006), -7)


def make_loop(name, seconds, clicks, hum, click_freq, seed, swing=0.0):
    """A seamless reel whirr: every part repeats exactly over the loop length."""
    n = int(round(seconds * RATE))
    L = n / RATE
    x = [0.0] * n
    # hum and rattle at whole multiples of the loop frequency, so they wrap cleanly
    base = 1 / L
    parts = []
    for mult, amp in ((1, 1.0), (2, 0.35), (3, 0.18), (5, 0.08)):
        k = max(1, round(hum * mult / base))
        parts.append((k * base, amp))
    am_k = clicks  # the hum swells once per click
    for i in range(n):
        t = i / RATE
        v = sum(a * math.sin(TAU * f * t) for f, a in parts)
        v *= 0.75 + 0.25 * math.cos(TAU * am_k * base * t)
        x[i] = v * 0.25
    # filtered noise bed, made periodic by cross-fading its end into its start
    r = random.Random(seed)
    bed = lowpass(lowpass([r.uniform(-1, 1) for _ in range(n + 2000)], 600), 600)
    for i in range(2000):
        w = i / 2000
        bed[i] = bed[i] * w + bed[n + i] * (1 - w)
    for i in range(n):
        x[i] += bed[i] * 0.6
    # clicks of the stepping strip, tails wrapped around the end
    for c in range(clicks):
        at = (c + (swing if c % 2 else 0)) / clicks
        click = [a + b for a, b in zip(highpass(noise(0.03, seed * 100 + c, 0.004), 1500),
                                        tone(click_freq * (1 + 0.03 * (c % 3)), 0.03, 0.006))]
        add(x, click, int(at * n), 0.7, wrap=True)
    # begin at a rising zero crossing; rotating a periodic signal keeps it seamless
    # (the quietest such crossing, so the first sample is as near zero as it gets)
    start, best = 0, float("inf")
    for i in range(n - 1):
        if x[i] <= 0 < x[i + 1] and x[i + 1] - x[i] < best:
            start, best = i + 1, x[i + 1] - x[i]
    x = x[start:] + x[:start]
    save(name, x, -12)


def make_music():
    """The background track: four bars of C Am F G at 120 beats a minute, soft pads, a bell arpeggio and a
    round bass; every note's tail wraps to the start, so the loop has no seam."""
    beat = 0.5
    n = int(round(16 * beat * RATE))
    x = [0.0] * n
    c4 = 261.63
    chords = ((0, 4, 7), (-3, 0, 4), (-7, -3, 0), (-5, -1, 2))  # C, Am, F, G (semitones from C4)
    for bar, chord in enumerate(chords):
        start = int(bar * 4 * beat * RATE)
        # pad: the chord held over the bar, slow in and out
        for s in chord:
            f = c4 * 2 ** (s / 12)
            m = int(4 * beat * RATE)
            seg = []
            ph = 0.0
            for i in range(m):
                t = i / RATE
                ph += TAU * f * (1 + 0.003 * math.sin(TAU * 4.5 * t)) / RATE
                env = min(1, t / 0.35) * min(1, (m - i) / (0.4 * RATE))
                seg.append(env * (math.sin(ph) + 0.2 * math.sin(2 * ph)))
            add(x, seg, start, 0.10, wrap=True)
        # bass on beats 1 and 3
        root = c4 * 2 ** ((chord[0] % 12 if chord[0] >= 0 else chord[0] + 12) / 12 - 2)
        for b in (0, 2):
            add(x, tone(root, 1.0, 0.35, ((1, 1), (2, 0.3)), 0.01), start + int(b * beat * RATE), 0.35, wrap=True)
        # arpeggio in eighths, up and down the chord an octave higher
        order = (0, 1, 2, 1, 0, 1, 2, 1)
        for e in range(8):
            f = c4 * 2 * 2 ** (chord[order[e]] / 12)
            add(x, tone(f, 0.6, 0.18, BELL), start + int(e * beat / 2 * RATE), 0.16 if e % 2 == 0 else 0.11, wrap=True)
    x = lowpass(x, 5000)
    save("music", x, -14)


def main():
    make_button()
    make_stop()
    make_win()
    make_lose()
    make_credit()
    make_fanfare("bigwin", 392.0, [0, 4, 7, 12], 1.2, 21)
    make_fanfare("hugewin", 392.0, [0, 4, 7, 12, 16, 19], 1.6, 22)
    make_fanfare("jackpot", 349.23, [0, 4, 7, 12, 7, 12, 16, 19, 24], 2.4, 23)
    make_loop("reel_0", 1.2, 12, 55, 2200, 11)
    make_loop("reel_1", 1.6, 12, 70, 1700, 12, swing=0.15)
    make_loop("reel_2", 1.0, 8, 48, 2800, 13)
    make_loop("reel_3", 2.0, 24, 62, 2000, 14, swing=0.1)
    make_music()


if __name__ == "__main__":
    main()
