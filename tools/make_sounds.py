#!/usr/bin/env python3
"""Generates every sound clip of the game into content/Sounds.

Only the Python 3 standard library is needed for the music and effects. The
voice clips are rendered with espeak-ng (and cleaned up with sox when it is
installed); without espeak-ng they are left as they are, so a checkout without
it still has the committed voice files.

Usage: python3 tools/make_sounds.py [--out DIR] [--only NAME[,NAME...]] [--stats]
"""

import argparse
import array
import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

SR = 44100
SEED = 7720
TWO_PI = 2.0 * math.pi

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import contentlib  # noqa: E402

DEFAULT_OUT = os.path.join(contentlib.ROOT, "Sounds")

rng = random.Random(SEED)


# ---------------------------------------------------------------- basics

def n_of(sec):
    return max(1, int(round(sec * SR)))


def zeros(n):
    return [0.0] * n


def db(v):
    return 10.0 ** (v / 20.0)


def midi(m):
    return 440.0 * 2.0 ** ((m - 69) / 12.0)


NOTE_INDEX = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def note(name):
    """'C#5' -> frequency in Hz."""
    base = NOTE_INDEX[name[0]]
    i = 1
    while name[i] in "#b":
        base += 1 if name[i] == "#" else -1
        i += 1
    octave = int(name[i:])
    return midi(base + 12 * (octave + 1))


def mix(dst, src, start=0, gain=1.0, wrap=False):
    n = len(dst)
    if wrap:
        for i, v in enumerate(src):
            dst[(start + i) % n] += v * gain
    else:
        end = min(n, start + len(src))
        for i in range(max(0, start), end):
            dst[i] += src[i - start] * gain


def scale(x, g):
    return [v * g for v in x]


def mul(x, env):
    return [a * b for a, b in zip(x, env)]


def add(*bufs):
    n = max(len(b) for b in bufs)
    out = zeros(n)
    for b in bufs:
        for i, v in enumerate(b):
            out[i] += v
    return out


def peak(x):
    return max((abs(v) for v in x), default=0.0)


def rms(x):
    if not x:
        return 0.0
    return math.sqrt(sum(v * v for v in x) / len(x))


def normalise(x, peak_db, max_rms_db=None):
    """Scales to the peak target, then lowers further if the clip would be too dense."""
    p = peak(x)
    if p <= 0.0:
        return x
    g = db(peak_db) / p
    if max_rms_db is not None:
        r = rms(x) * g
        if r > db(max_rms_db):
            g *= db(max_rms_db) / r
    return scale(x, g)


def _biquad(x, b0, b1, b2, a1, a2):
    y = zeros(len(x))
    x1 = x2 = y1 = y2 = 0.0
    for i, v in enumerate(x):
        o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, v, y1, o
        y[i] = o
    return y


def k_weight(x, rate=None):
    """The loudness meters' K-weighting: a +4 dB shelf above about 1.7 kHz and a 38 Hz high-pass."""
    fs = rate or SR
    f0, gain, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = math.tan(math.pi * f0 / fs)
    vh = 10.0 ** (gain / 20.0)
    vb = vh ** 0.4996667741545416
    a0 = 1.0 + k / q + k * k
    x = _biquad(x, (vh + vb * k / q + k * k) / a0, 2.0 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0)
    f0, q = 38.13547087602444, 0.5003270373238773
    k = math.tan(math.pi * f0 / fs)
    a0 = 1.0 + k / q + k * k
    return _biquad(x, 1.0, -2.0, 1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0)


def loudness(x):
    """Integrated loudness in LUFS of a mono clip: K-weighted, 400 ms blocks with 75 % overlap, the
    absolute gate at -70 LUFS and the relative gate 10 LU under the ungated level. A clip shorter than
    one block is measured as one block."""
    y = k_weight(x)
    blk = n_of(0.4)
    hop = max(1, blk // 4)
    if len(y) <= blk:
        powers = [sum(v * v for v in y) / max(1, len(y))]
    else:
        sq = [v * v for v in y]
        acc = [0.0]
        for v in sq:
            acc.append(acc[-1] + v)
        powers = [(acc[i + blk] - acc[i]) / blk for i in range(0, len(y) - blk + 1, hop)]

    def lufs(p):
        return -0.691 + 10.0 * math.log10(max(p, 1e-12))
    gated = [p for p in powers if lufs(p) > -70.0]
    if not gated:
        return -70.0
    rel = lufs(sum(gated) / len(gated)) - 10.0
    gated = [p for p in gated if lufs(p) > rel]
    return lufs(sum(gated) / len(gated))


def normalise_loudness(x, target, ceiling=-1.0):
    """Scales to the target loudness (LUFS), but never past the peak ceiling (dBFS)."""
    now = loudness(x)
    p = peak(x)
    if p <= 0.0:
        return x
    g = db(target - now)
    if p * g > db(ceiling):
        g = db(ceiling) / p
    return scale(x, g)


def soft_clip(x, drive=1.0):
    t = math.tanh(drive)
    return [math.tanh(v * drive) / t for v in x]


def fade(x, fade_in=0.003, fade_out=0.01):
    n = len(x)
    a = min(n, n_of(fade_in))
    b = min(n, n_of(fade_out))
    out = list(x)
    for i in range(a):
        out[i] *= i / a
    for i in range(b):
        out[n - 1 - i] *= i / b
    return out


def trim_silence(x, threshold=0.004, pad_start=0.01, pad_end=0.06):
    first = next((i for i, v in enumerate(x) if abs(v) > threshold), 0)
    last = next((i for i in range(len(x) - 1, -1, -1) if abs(x[i]) > threshold), len(x) - 1)
    first = max(0, first - n_of(pad_start))
    last = min(len(x), last + n_of(pad_end))
    return x[first:last]


# ------------------------------------------------------------- envelopes

def env_adsr(n, a=0.01, d=0.1, s=0.7, r=0.1):
    na, nd, nr = n_of(a), n_of(d), n_of(r)
    out = zeros(n)
    hold_end = max(0, n - nr)
    for i in range(n):
        if i < na:
            v = i / na
        elif i < na + nd:
            v = 1.0 - (1.0 - s) * (i - na) / nd
        else:
            v = s
        if i >= hold_end:
            v *= max(0.0, (n - i) / nr)
        out[i] = v
    return out


def env_exp(n, decay, attack=0.002):
    """Percussive envelope: linear attack, exponential decay (decay = time to -60 dB)."""
    na = n_of(attack)
    k = math.log(1000.0) / max(1e-4, decay * SR)
    out = zeros(n)
    for i in range(n):
        v = math.exp(-k * max(0, i - na))
        if i < na:
            v *= i / na
        out[i] = v
    # Reach exactly zero so nothing clicks at the end of the clip.
    tail = min(n, n_of(0.005))
    for i in range(tail):
        out[n - 1 - i] *= i / tail
    return out


def ramp(n, a, b, curve="lin"):
    out = zeros(n)
    for i in range(n):
        t = i / max(1, n - 1)
        if curve == "exp":
            out[i] = a * (b / a) ** t
        else:
            out[i] = a + (b - a) * t
    return out


# ----------------------------------------------------------- oscillators

TABLE_SIZE = 2048
_tables = {}


def _table(shape, nh):
    key = (shape, nh)
    t = _tables.get(key)
    if t is not None:
        return t
    t = zeros(TABLE_SIZE + 1)
    for k in range(1, nh + 1):
        if shape == "saw":
            amp = 1.0 / k
        elif shape == "square":
            amp = 1.0 / k if k % 2 else 0.0
        elif shape == "tri":
            amp = ((-1) ** ((k - 1) // 2)) / (k * k) if k % 2 else 0.0
        else:
            raise ValueError(shape)
        if amp == 0.0:
            continue
        for i in range(TABLE_SIZE):
            t[i] += amp * math.sin(TWO_PI * k * i / TABLE_SIZE)
    p = max(abs(v) for v in t) or 1.0
    t = [v / p for v in t]
    t[TABLE_SIZE] = t[0]
    _tables[key] = t
    return t


def osc(freq, n, shape="sine", phase=0.0, max_harm=30):
    """Band-limited oscillator; freq is a number or a per-sample list."""
    fixed = not isinstance(freq, list)
    top = freq if fixed else max(freq)
    out = zeros(n)
    ph = phase
    if shape == "sine":
        for i in range(n):
            out[i] = math.sin(TWO_PI * ph)
            ph += (freq if fixed else freq[i]) / SR
            ph -= int(ph)
        return out
    nh = max(1, min(max_harm, int(SR * 0.45 / max(1.0, top))))
    t = _table(shape, nh)
    for i in range(n):
        pos = ph * TABLE_SIZE
        j = int(pos)
        fr = pos - j
        out[i] = t[j] + (t[j + 1] - t[j]) * fr
        ph += (freq if fixed else freq[i]) / SR
        ph -= int(ph)
    return out


def noise(n, r=None):
    r = r or rng
    return [r.uniform(-1.0, 1.0) for _ in range(n)]


def additive(freq, n, partials, decays=None):
    """Sum of partials (ratio, amp[, decay]) with their own exponential decays: bells, mallets."""
    out = zeros(n)
    for p in partials:
        ratio, amp = p[0], p[1]
        dec = p[2] if len(p) > 2 else None
        f = freq * ratio
        if f >= SR * 0.48:
            continue
        k = math.log(1000.0) / (dec * SR) if dec else 0.0
        w = TWO_PI * f / SR
        for i in range(n):
            out[i] += amp * math.sin(w * i) * (math.exp(-k * i) if dec else 1.0)
    return out


# --------------------------------------------------------------- filters

def lowpass1(x, fc):
    a = 1.0 - math.exp(-TWO_PI * fc / SR)
    y = 0.0
    out = zeros(len(x))
    for i, v in enumerate(x):
        y += a * (v - y)
        out[i] = y
    return out


def highpass1(x, fc):
    lp = lowpass1(x, fc)
    return [a - b for a, b in zip(x, lp)]


def svf(x, cutoff, q=0.707, mode="low", block=16):
    """Trapezoidal state-variable filter; cutoff is a number or a per-sample list."""
    n = len(x)
    fixed = not isinstance(cutoff, list)
    k = 1.0 / q
    ic1 = ic2 = 0.0
    out = zeros(n)
    a1 = a2 = a3 = 0.0
    for i in range(n):
        if i % block == 0:
            fc = cutoff if fixed else cutoff[i]
            fc = min(max(fc, 20.0), SR * 0.45)
            g = math.tan(math.pi * fc / SR)
            a1 = 1.0 / (1.0 + g * (g + k))
            a2 = g * a1
            a3 = g * a2
        v0 = x[i]
        v3 = v0 - ic2
        v1 = a1 * ic1 + a2 * v3
        v2 = ic2 + a2 * ic1 + a3 * v3
        ic1 = 2.0 * v1 - ic1
        ic2 = 2.0 * v2 - ic2
        if mode == "low":
            out[i] = v2
        elif mode == "band":
            out[i] = v1
        else:
            out[i] = v0 - k * v1 - v2
    return out


def periodic(process, x, margin=4.0):
    """Runs a stateful process over the loop with its own tail before it and its head after it and
    keeps the middle, so the filter or reverb state at the seam matches and the loop joins
    seamlessly. margin (seconds) must cover the process's memory; short loops use three copies."""
    n = len(x)
    m = n_of(margin)
    if m >= n:
        y = process(x + x + x)
        return y[n:2 * n]
    y = process(x[n - m:] + x + x[:m])
    return y[m:m + n]


def reverb(x, mix_amt=0.2, size=1.0, damp=0.35, tail=0.0):
    """Small Schroeder reverb (four damped combs, two allpasses)."""
    x = x + zeros(n_of(tail))
    n = len(x)
    wet = zeros(n)
    for d, fb in ((557, 0.80), (593, 0.79), (641, 0.78), (677, 0.77)):
        d = int(d * size)
        buf = [0.0] * d
        idx = 0
        lp = 0.0
        for i in range(n):
            y = buf[idx]
            lp = y * (1.0 - damp) + lp * damp
            buf[idx] = x[i] + lp * fb
            wet[i] += y
            idx += 1
            if idx == d:
                idx = 0
    for d, g in ((278, 0.5), (110, 0.5)):
        buf = [0.0] * d
        idx = 0
        for i in range(n):
            b = buf[idx]
            v = wet[i]
            y = -v * g + b
            buf[idx] = v + b * g
            wet[i] = y
            idx += 1
            if idx == d:
                idx = 0
    return [a + b * mix_amt * 0.25 for a, b in zip(x, wet)]


def delay(x, sec, fb=0.35, mix_amt=0.3, tail=0.0, damp=3000.0):
    x = x + zeros(n_of(tail))
    d = n_of(sec)
    buf = [0.0] * d
    out = zeros(len(x))
    idx = 0
    a = 1.0 - math.exp(-TWO_PI * damp / SR)
    lp = 0.0
    for i, v in enumerate(x):
        y = buf[idx]
        lp += a * (y - lp)
        buf[idx] = v + lp * fb
        out[i] = v + y * mix_amt
        idx = (idx + 1) % d
    return out


# ------------------------------------------------------------ instruments

def kick(level=1.0, decay=0.32, f0=150.0, f1=45.0, click=0.25):
    n = n_of(decay + 0.02)
    ph = 0.0
    out = zeros(n)
    kf = math.log(f0 / f1) / (0.06 * SR)
    env = env_exp(n, decay, attack=0.001)
    for i in range(n):
        f = f1 + (f0 - f1) * math.exp(-kf * i * 3.0)
        out[i] = math.sin(TWO_PI * ph) * env[i]
        ph += f / SR
    cl = svf(noise(n_of(0.01)), 3000.0, 0.7, "band")
    mix(out, mul(cl, env_exp(len(cl), 0.008, 0.0005)), 0, click)
    return scale(out, level)


def snare(level=1.0, decay=0.18, tone=185.0, bright=4000.0):
    n = n_of(decay + 0.05)
    body = mul(osc(tone, n), env_exp(n, 0.08, 0.001))
    nz = svf(noise(n), bright, 0.6, "band")
    nz = mul(highpass1(nz, 600.0), env_exp(n, decay, 0.001))
    return scale(add(scale(body, 0.5), scale(nz, 1.6)), level)


def clap(level=1.0):
    n = n_of(0.25)
    out = zeros(n)
    src = svf(noise(n), 1400.0, 1.2, "band")
    env = zeros(n)
    for k, off in enumerate((0.0, 0.011, 0.022)):
        e = env_exp(n - n_of(off), 0.02 if k < 2 else 0.16, 0.0005)
        mix(env, e, n_of(off), 1.0 if k < 2 else 0.9)
    return scale(mul(src, env), 2.2 * level)


def hat(level=1.0, decay=0.04):
    n = n_of(decay + 0.02)
    nz = highpass1(highpass1(noise(n), 6000.0), 5000.0)
    return scale(mul(nz, env_exp(n, decay, 0.0005)), level)


def shaker(level=1.0):
    n = n_of(0.09)
    nz = svf(noise(n), 7000.0, 0.9, "band")
    return scale(mul(nz, env_exp(n, 0.07, 0.015)), level)


def cymbal(level=1.0, decay=1.4):
    n = n_of(decay + 0.05)
    metal = zeros(n)
    for f in (1047.0, 1480.0, 1863.0, 2417.0, 3122.0, 4190.0):
        mix(metal, osc(f * rng.uniform(0.98, 1.02), n, "square", max_harm=5), 0, 0.12)
    nz = add(highpass1(noise(n), 4500.0), scale(metal, 0.5))
    nz = highpass1(nz, 3000.0)
    return scale(mul(nz, env_exp(n, decay, 0.002)), level)


def tom(freq=110.0, level=1.0, decay=0.4):
    n = n_of(decay + 0.02)
    f = [freq * (1.0 + 0.6 * math.exp(-i / (0.03 * SR))) for i in range(n)]
    body = mul(osc(f, n), env_exp(n, decay, 0.001))
    nz = mul(svf(noise(n), 900.0, 0.8, "band"), env_exp(n, 0.05, 0.001))
    return scale(add(body, scale(nz, 0.4)), level)


def pluck(freq, dur, level=1.0, bright=1.0):
    """Soft electric-piano-like tone: sine pair with a fast-decaying bell partial."""
    n = n_of(dur)
    body = additive(freq, n, [(1.0, 1.0, dur * 1.2), (2.0, 0.35 * bright, dur * 0.6),
                              (3.0, 0.12 * bright, dur * 0.3), (7.02, 0.08 * bright, 0.08)])
    return scale(mul(body, env_exp(n, dur, 0.003)), level)


def bell(freq, dur, level=1.0):
    n = n_of(dur)
    b = additive(freq, n, [(1.0, 1.0, dur), (2.0, 0.45, dur * 0.7), (2.76, 0.35, dur * 0.5),
                           (4.07, 0.2, dur * 0.3), (5.43, 0.1, dur * 0.2)])
    return scale(mul(b, env_exp(n, dur, 0.001)), level)


def mallet(freq, dur, level=1.0):
    n = n_of(dur)
    b = additive(freq, n, [(1.0, 1.0, dur), (4.0, 0.3, dur * 0.25), (9.8, 0.08, 0.04)])
    return scale(mul(b, env_exp(n, dur, 0.001)), level)


def pad(freqs, dur, level=1.0, cutoff=1400.0, attack=0.25, release=0.4, detune=0.006, shape="saw"):
    n = n_of(dur)
    out = zeros(n)
    for f in freqs:
        for d in (-detune, detune):
            mix(out, osc(f * (1.0 + d), n, shape, phase=rng.random(), max_harm=24), 0, 0.5)
    out = svf(out, cutoff, 0.8, "low")
    out = mul(out, env_adsr(n, attack, 0.2, 0.85, release))
    return scale(out, level / max(1, len(freqs)))


def bass(freq, dur, level=1.0, cutoff=700.0, reso=1.4, env_amt=1400.0, shape="saw"):
    n = n_of(dur)
    src = add(osc(freq, n, shape, max_harm=40), scale(osc(freq * 0.5, n), 0.6))
    cut = [cutoff + env_amt * math.exp(-i / (0.05 * SR)) for i in range(n)]
    out = svf(src, cut, reso, "low")
    out = mul(out, env_adsr(n, 0.004, 0.08, 0.75, 0.03))
    return scale(out, level)


def brass(freq, dur, level=1.0, vib=0.006, bright=3200.0):
    n = n_of(dur)
    f = [freq * (1.0 + vib * min(1.0, i / (0.3 * SR)) * math.sin(TWO_PI * 5.5 * i / SR))
         for i in range(n)]
    src = add(osc(f, n, "saw", max_harm=30), scale(osc([v * 1.004 for v in f], n, "saw", 0.3), 0.6))
    cut = [500.0 + bright * min(1.0, i / (0.06 * SR)) * (0.75 + 0.25 * math.exp(-i / (0.2 * SR)))
           for i in range(n)]
    out = svf(src, cut, 0.9, "low")
    out = mul(out, env_adsr(n, 0.02, 0.12, 0.8, min(0.12, dur * 0.3)))
    return scale(out, level)


def lead(freq, dur, level=1.0, cutoff=2600.0):
    n = n_of(dur)
    src = add(osc(freq, n, "square", max_harm=20), scale(osc(freq * 1.005, n, "saw", 0.2), 0.5))
    cut = [cutoff * (0.5 + 0.5 * math.exp(-i / (0.12 * SR))) + 500.0 for i in range(n)]
    out = svf(src, cut, 1.1, "low")
    return scale(mul(out, env_adsr(n, 0.005, 0.1, 0.6, 0.04)), level)


def coin_ping(level=1.0, f1=None, f2=None, dur=0.32):
    f1 = f1 or note("B5")
    f2 = f2 or note("E6")
    n = n_of(dur)
    split = n_of(0.055)
    f = [f1 if i < split else f2 for i in range(n)]
    tone_ = add(osc(f, n, "square", max_harm=6), scale(osc([v * 2 for v in f], n), 0.3))
    tone_ = lowpass1(tone_, 5000.0)
    env = env_exp(n, dur, 0.001)
    return scale(mul(tone_, env), level)


def engine(rpm, n, grit=0.6, cutoff_base=500.0, noise_amt=0.12, r=None):
    """Four-cylinder-ish engine: firing harmonics, an uneven sub-harmonic and combustion noise.
    rpm is a per-sample list; firing frequency = rpm / 30."""
    r = r or rng
    out = zeros(n)
    ph = 0.0
    harm = [(1, 1.0), (2, 0.55), (3, 0.35), (4, 0.22), (5, 0.12), (6, 0.08), (8, 0.05)]
    nz = lowpass1(noise(n, r), 2500.0)
    for i in range(n):
        f = rpm[i] / 30.0
        s = 0.6 * math.sin(math.pi * ph)  # half-rate component: uneven firing
        for k, a in harm:
            if k * f < SR * 0.45:
                s += a * math.sin(TWO_PI * k * ph)
        pulse = 0.5 + 0.5 * math.cos(TWO_PI * ph)
        s += nz[i] * noise_amt * 8.0 * pulse * pulse
        out[i] = s
        ph += f / SR
        if ph >= 2.0:
            ph -= 2.0
    cut = [cutoff_base + rpm[i] * 0.35 for i in range(n)]
    out = svf(out, cut, 0.9, "low")
    return soft_clip(scale(out, 0.5), 1.0 + grit * 2.0)


def whoosh(dur, f0, f1, level=1.0, q=1.2, attack=0.3, release=0.5):
    n = n_of(dur)
    cut = ramp(n, f0, f1, "exp")
    out = svf(noise(n), cut, q, "band")
    out = mul(out, env_adsr(n, attack, 0.05, 1.0, release))
    return scale(out, level)


# ------------------------------------------------------------------ music

def loop_buffer(bpm, bars):
    beat = 60.0 / bpm
    n = int(round(bars * 4 * beat * SR))
    return n, beat


def at(beat_len, b):
    return int(round(b * beat_len * SR))


def make_menu_bg():
    """Calm, upbeat menu loop: F major, 112 BPM, 48 bars (about 103 s) in six sections - a soft
    intro, the groove, the bell tune, a second progression with a mallet tune, a breakdown and the
    tune again an octave up - so it does not wear thin while the player browses."""
    bpm = 112.0
    beat = 60.0 / bpm
    prog_a = [("F3", ["F3", "A3", "C4", "E4"]), ("D3", ["D3", "F3", "A3", "C4"]),
              ("Bb2", ["Bb2", "D3", "F3", "A3"]), ("C3", ["C3", "E3", "G3", "Bb3"])] * 2
    prog_b = [("Bb2", ["Bb2", "D3", "F3", "A3"]), ("C3", ["C3", "E3", "G3", "C4"]),
              ("A2", ["A2", "C3", "E3", "G3"]), ("D3", ["D3", "F3", "A3", "C4"]),
              ("G2", ["G2", "Bb2", "D3", "F3"]), ("C3", ["C3", "E3", "G3", "Bb3"]),
              ("F3", ["F3", "A3", "C4", "E4"]), ("C3", ["C3", "E3", "G3", "Bb3"])]
    bell_tune = [(8, "A5", 1.0), (9, "C6", 1.0), (10, "A5", 0.5), (10.5, "G5", 1.5),
                 (12, "F5", 1.0), (13, "A5", 1.0), (14, "D6", 2.0),
                 (16, "Bb5", 1.0), (17, "A5", 1.0), (18, "F5", 1.0), (19, "D5", 1.0),
                 (20, "E5", 1.0), (21, "G5", 1.0), (22, "C6", 1.5), (23.5, "Bb5", 0.5),
                 (24, "A5", 2.0), (26, "C6", 1.0), (27, "F6", 1.0), (28, "E6", 2.0), (30, "C6", 2.0)]
    mallet_tune = [(0, "D5", 1.0), (1, "F5", 0.5), (1.5, "G5", 0.5), (2, "A5", 1.5), (3.5, "G5", 0.5),
                   (4, "E5", 1.0), (5, "G5", 1.0), (6, "C6", 2.0),
                   (8, "C6", 1.0), (9, "A5", 1.0), (10, "E5", 1.0), (11, "A5", 1.0),
                   (12, "F5", 1.5), (13.5, "E5", 0.5), (14, "D5", 2.0),
                   (16, "D5", 1.0), (17, "G5", 1.0), (18, "Bb5", 1.0), (19, "D6", 1.0),
                   (20, "C6", 1.0), (21, "Bb5", 1.0), (22, "G5", 2.0),
                   (24, "A5", 1.0), (25, "C6", 1.0), (26, "F6", 1.5), (27.5, "E6", 0.5), (28, "C6", 4.0)]
    # (progression, drums, arp, bass, tune, tune octave)
    sections = [(prog_a, "none", 0.6, False, None, 1), (prog_a, "full", 1.0, True, None, 1),
                (prog_a, "full", 1.0, True, "bell", 1), (prog_b, "full", 0.8, True, "mallet", 1),
                (prog_a, "soft", 0.0, True, "bell", 1), (prog_b, "full", 1.0, True, "bell", 2)]
    bars = 8 * len(sections)
    n = int(round(bars * 4 * beat * SR))
    dry = zeros(n)
    send = zeros(n)
    arp_patterns = [[0, 2, 3, 1, 2, 3, 1, 3], [0, 1, 2, 3, 2, 1, 3, 2]]
    for sec, (prog, drums, arp, with_bass, tune, octave) in enumerate(sections):
        s0 = sec * 32
        pattern = arp_patterns[1 if prog is prog_b else 0]
        for bar, (root, tones) in enumerate(prog):
            b0 = s0 + bar * 4
            p = pad([note(t) for t in tones[1:]] + [note(tones[0]) * 2], 4 * beat + 0.3,
                    level=0.55 if drums != "soft" else 0.7, cutoff=1100.0 if drums != "soft" else 800.0,
                    attack=0.5, release=0.6)
            mix(send, p, at(beat, b0), 0.6, wrap=True)
            mix(dry, p, at(beat, b0), 0.5, wrap=True)
            if arp > 0:
                for k, idx in enumerate(pattern):
                    pl = pluck(note(tones[idx]) * 2, 0.55, level=(0.3 if k % 2 else 0.38) * arp)
                    mix(dry, pl, at(beat, b0 + k * 0.5), 1.0, wrap=True)
                    mix(send, pl, at(beat, b0 + k * 0.5), 0.5, wrap=True)
            rf = note(root)
            if with_bass and (drums != "none" or bar >= 4):
                for pos, dur, oct_ in ((0, 1.4, 1), (1.5, 0.45, 1), (2, 0.9, 1), (3, 0.45, 2), (3.5, 0.45, 1)):
                    if drums == "soft" and pos not in (0, 2):
                        continue
                    bs = bass(rf * oct_, dur * beat, level=0.42, cutoff=380.0, reso=0.8, env_amt=500.0, shape="tri")
                    mix(dry, bs, at(beat, b0 + pos), 1.0, wrap=True)
            for bt in range(4):
                if drums == "full":
                    if bt in (0, 2):
                        mix(dry, kick(0.55, decay=0.28, f0=120.0, f1=48.0, click=0.1), at(beat, b0 + bt), wrap=True)
                    else:
                        c = clap(0.2)
                        mix(dry, c, at(beat, b0 + bt), wrap=True)
                        mix(send, c, at(beat, b0 + bt), 0.6, wrap=True)
                    for half in (0, 0.5):
                        mix(dry, shaker(0.12 if half else 0.07), at(beat, b0 + bt + half), wrap=True)
                elif drums == "soft" and bt == 0:
                    mix(dry, kick(0.4, decay=0.3, f0=110.0, f1=45.0, click=0.05), at(beat, b0), wrap=True)
        if tune:
            notes = bell_tune if tune == "bell" else mallet_tune
            for b, name, d in notes:
                f = note(name) * octave
                m = bell(f, d * beat + 0.4, level=0.22 / octave ** 0.5) if tune == "bell" else mallet(f, d * beat + 0.3, level=0.3)
                mix(dry, m, at(beat, s0 + b), wrap=True)
                mix(send, m, at(beat, s0 + b), 0.8, wrap=True)
    wet = periodic(lambda x: reverb(x, mix_amt=1.0, size=1.3, damp=0.45), send)
    wet = [w - v for w, v in zip(wet, send)]  # keep only the reverb tail of the send
    out = [d + w * 1.6 for d, w in zip(dry, wet)]
    out = periodic(lambda x: highpass1(x, 30.0), out)
    return soft_clip(normalise(out, -1.0), 1.1)


def drive_track(bpm, key_prog, b_prog, hook, b_hook, arp, sections, kick_f0=160.0, lead_cut=1800.0, brass_stabs=False):
    """A driving loop of eight-bar sections. Each section names its parts: k kick, s snare, h hats,
    b bass, c chords, a arpeggio, l hook, m the second hook, x brass stabs, t tom fill, f half-time."""
    beat = 60.0 / bpm
    bars = 8 * len(sections)
    n = int(round(bars * 4 * beat * SR))
    drums = zeros(n)
    bass_bus = zeros(n)
    chord_bus = zeros(n)
    lead_bus = zeros(n)
    duck = [1.0] * n
    dn = n_of(0.2)
    order = [0, 1, 2, 3, 2, 1, 2, 3]
    for sec, (prog_name, parts) in enumerate(sections):
        prog = key_prog if prog_name == "A" else b_prog
        s0 = sec * 32
        half = "f" in parts
        for bar, (root, tones) in enumerate(prog):
            b0 = s0 + bar * 4
            for bt in range(4):
                if "k" in parts and (not half or bt in (0, 2)):
                    mix(drums, kick(0.9, decay=0.3, f0=kick_f0, f1=48.0), at(beat, b0 + bt), wrap=True)
                    s = at(beat, b0 + bt)
                    for i in range(dn):
                        j = (s + i) % n
                        duck[j] = min(duck[j], 0.35 + 0.65 * (i / dn) ** 0.7)
                if "s" in parts and (bt in (1, 3) if not half else bt == 2):
                    mix(drums, snare(0.55), at(beat, b0 + bt), wrap=True)
                    mix(drums, clap(0.3), at(beat, b0 + bt), wrap=True)
                if "h" in parts:
                    for q in range(4):
                        accent = 0.22 if q == 2 else 0.1
                        mix(drums, hat(accent, decay=0.09 if q == 2 else 0.035), at(beat, b0 + bt + q * 0.25), wrap=True)
            if "t" in parts and bar == 7:
                for q, f in enumerate((200.0, 170.0, 140.0, 110.0)):
                    mix(drums, tom(f, 0.45, 0.25), at(beat, b0 + 3 + q * 0.25), wrap=True)
            if bar == 0 and "k" in parts:
                mix(drums, cymbal(0.28, 1.6), at(beat, b0), wrap=True)
            rf = note(root)
            if "b" in parts:
                for e in range(8):
                    f = rf * (2.0 if e in (3, 7) else 1.0)
                    bs = bass(f, 0.48 * beat, level=0.5, cutoff=380.0, reso=1.6, env_amt=1500.0)
                    mix(bass_bus, bs, at(beat, b0 + e * 0.5), wrap=True)
            if "c" in parts:
                for pos, dur in ((0, 1.4), (1.5, 0.9), (2.5, 1.4)):
                    ch = pad([note(t) for t in tones], dur * beat, level=0.55, cutoff=2200.0,
                             attack=0.01, release=0.08, detune=0.01)
                    mix(chord_bus, ch, at(beat, b0 + pos), wrap=True)
            if "x" in parts and brass_stabs:
                for pos in (0, 1.5, 3):
                    for t in tones:
                        mix(chord_bus, brass(note(t) * 2, 0.35 * beat, level=0.12), at(beat, b0 + pos), wrap=True)
            if "a" in parts:
                at_tones = arp[bar % 4]
                for q in range(16):
                    if q in (5, 13):
                        continue
                    ld = lead(note(at_tones[order[q % 8]]), 0.22 * beat, level=0.2 if q % 4 else 0.26)
                    mix(lead_bus, ld, at(beat, b0 + q * 0.25), wrap=True)
        for key, tune in (("l", hook), ("m", b_hook)):
            if key not in parts:
                continue
            for b, name, d in tune:
                ld = lead(note(name), d * beat * 0.95, level=0.2, cutoff=lead_cut)
                mix(lead_bus, ld, at(beat, s0 + b), wrap=True)
    lead_wet = periodic(lambda x: delay(x, beat * 0.75, fb=0.35, mix_amt=0.35), lead_bus)
    chord_wet = periodic(lambda x: reverb(x, mix_amt=0.5, size=1.0), chord_bus)
    out = zeros(n)
    for i in range(n):
        out[i] = (drums[i] * 0.9 + bass_bus[i] * duck[i] * 0.95 + chord_wet[i] * duck[i] * 0.42
                  + lead_wet[i] * 0.75)
    out = periodic(lambda x: highpass1(x, 30.0), out)
    return soft_clip(normalise(out, -1.0), 1.4)


def make_game_bg():
    """Energetic driving loop of the Mega Ramp levels: A minor, 138 BPM, 56 bars (about 97 s), from
    drums and bass through the hook, the arpeggio, a second progression and a half-time breakdown."""
    prog_a = [("A2", ["A3", "C4", "E4"]), ("F2", ["F3", "A3", "C4"]),
              ("C3", ["G3", "C4", "E4"]), ("G2", ["G3", "B3", "D4"])] * 2
    prog_b = [("D3", ["D4", "F4", "A4"]), ("F2", ["F3", "A3", "C4"]), ("G2", ["G3", "B3", "D4"]), ("A2", ["A3", "C4", "E4"]),
              ("D3", ["D4", "F4", "A4"]), ("F2", ["F3", "A3", "C4"]), ("E2", ["E3", "G#3", "B3"]), ("E2", ["E3", "G#3", "B3"])]
    hook = [(0, "E5", 1.5), (1.5, "D5", 0.5), (2, "C5", 1.0), (3, "A4", 1.0),
            (4, "C5", 1.5), (5.5, "D5", 0.5), (6, "E5", 2.0),
            (8, "G5", 1.0), (9, "E5", 1.0), (10, "D5", 1.0), (11, "C5", 1.0),
            (12, "D5", 1.5), (13.5, "B4", 0.5), (14, "G4", 2.0),
            (16, "E5", 1.5), (17.5, "D5", 0.5), (18, "C5", 1.0), (19, "A4", 1.0),
            (20, "C5", 1.5), (21.5, "E5", 0.5), (22, "A5", 2.0),
            (24, "G5", 1.0), (25, "F5", 1.0), (26, "E5", 1.0), (27, "D5", 1.0), (28, "E5", 4.0)]
    b_hook = [(0, "F5", 1.0), (1, "E5", 1.0), (2, "D5", 2.0), (4, "A5", 1.5), (5.5, "G5", 0.5), (6, "F5", 2.0),
              (8, "G5", 1.0), (9, "F5", 1.0), (10, "E5", 1.0), (11, "D5", 1.0), (12, "C5", 2.0), (14, "E5", 2.0),
              (16, "F5", 1.0), (17, "A5", 1.0), (18, "D6", 2.0), (20, "C6", 1.5), (21.5, "A5", 0.5), (22, "F5", 2.0),
              (24, "E5", 1.0), (25, "G#5", 1.0), (26, "B5", 2.0), (28, "E5", 4.0)]
    arp = {0: ["A4", "C5", "E5", "A5"], 1: ["F4", "A4", "C5", "F5"],
           2: ["G4", "C5", "E5", "G5"], 3: ["G4", "B4", "D5", "G5"]}
    sections = [("A", "khb"), ("A", "kshbcl"), ("A", "kshbcat"), ("B", "kshbcm"),
                ("A", "fkscl"), ("A", "kshbclt"), ("B", "kshbcam")]
    return drive_track(138.0, prog_a, prog_b, hook, b_hook, arp, sections)


def make_game_bg2():
    """The Classic levels' loop: E minor, 126 BPM, 48 bars (about 91 s), brass stabs over a rolling
    bass, with its own hooks, so the two modes do not sound the same."""
    prog_a = [("E2", ["E3", "G3", "B3"]), ("C3", ["C4", "E4", "G4"]),
              ("G2", ["G3", "B3", "D4"]), ("D3", ["D4", "F#4", "A4"])] * 2
    prog_b = [("A2", ["A3", "C4", "E4"]), ("B2", ["B3", "D#4", "F#4"]), ("E2", ["E3", "G3", "B3"]), ("C3", ["C4", "E4", "G4"]),
              ("A2", ["A3", "C4", "E4"]), ("C3", ["C4", "E4", "G4"]), ("B2", ["B3", "D#4", "F#4"]), ("B2", ["B3", "D#4", "F#4"])]
    hook = [(0, "B4", 1.0), (1, "E5", 1.0), (2, "G5", 1.5), (3.5, "F#5", 0.5), (4, "E5", 1.0), (5, "G5", 1.0), (6, "E5", 2.0),
            (8, "D5", 1.0), (9, "B4", 1.0), (10, "D5", 1.0), (11, "F#5", 1.0), (12, "A5", 2.0), (14, "F#5", 2.0),
            (16, "G5", 1.0), (17, "B5", 1.0), (18, "A5", 1.0), (19, "G5", 1.0), (20, "E5", 2.0), (22, "G5", 2.0),
            (24, "F#5", 1.0), (25, "D5", 1.0), (26, "A5", 2.0), (28, "B5", 4.0)]
    b_hook = [(0, "C6", 2.0), (2, "B5", 1.0), (3, "A5", 1.0), (4, "B5", 2.0), (6, "F#5", 2.0),
              (8, "G5", 1.0), (9, "A5", 1.0), (10, "B5", 2.0), (12, "E5", 4.0),
              (16, "C6", 1.0), (17, "B5", 1.0), (18, "A5", 1.0), (19, "G5", 1.0), (20, "A5", 2.0), (22, "E6", 2.0),
              (24, "D#6", 2.0), (26, "B5", 2.0), (28, "F#5", 4.0)]
    arp = {0: ["E4", "G4", "B4", "E5"], 1: ["C4", "E4", "G4", "C5"],
           2: ["G4", "B4", "D5", "G5"], 3: ["D4", "F#4", "A4", "D5"]}
    sections = [("A", "hbx"), ("A", "kshbxl"), ("B", "kshbcm"), ("A", "fksax"),
                ("A", "kshbxlat"), ("B", "kshbcxm")]
    return drive_track(126.0, prog_a, prog_b, hook, b_hook, arp, sections, kick_f0=140.0, lead_cut=2200.0, brass_stabs=True)


# ---------------------------------------------------------------- effects

def fx_button_press():
    n = n_of(0.09)
    t = add(scale(additive(1250.0, n, [(1.0, 1.0, 0.05), (2.4, 0.3, 0.02)]), 1.0),
            scale(mul(svf(noise(n), 3500.0, 1.0, "band"), env_exp(n, 0.012, 0.0005)), 0.4))
    return mul(t, env_exp(n, 0.08, 0.001))


def fx_back():
    n = n_of(0.26)
    out = zeros(n)
    mix(out, mallet(note("A5"), 0.14, 0.8), 0)
    mix(out, mallet(note("E5"), 0.2, 0.9), n_of(0.06))
    return out


def fx_scroll():
    n = n_of(0.2)
    sw = whoosh(0.16, 2500.0, 900.0, level=1.0, q=1.5, attack=0.03, release=0.12)
    out = zeros(n)
    mix(out, sw, 0, 0.9)
    tick = additive(2200.0, n_of(0.03), [(1.0, 1.0, 0.02), (1.5, 0.4, 0.015)])
    mix(out, mul(tick, env_exp(len(tick), 0.025, 0.0005)), 0, 0.5)
    return out


def fx_car_select():
    n = n_of(0.9)
    out = zeros(n)
    rpm = [1500.0 + 3500.0 * math.sin(math.pi * min(1.0, i / (0.45 * SR))) ** 2 for i in range(n)]
    rev = engine(rpm, n, grit=0.5)
    rev = mul(rev, env_adsr(n, 0.03, 0.2, 0.8, 0.35))
    mix(out, rev, 0, 0.35)
    for k, name in enumerate(("G5", "B5", "D6", "G6")):
        mix(out, bell(note(name), 0.5, 0.35), n_of(0.05 * k))
    return out


def fx_menu_enter():
    n = n_of(0.45)
    out = zeros(n)
    mix(out, whoosh(0.22, 600.0, 4000.0, level=0.35, q=1.0, attack=0.15, release=0.07), 0)
    mix(out, pluck(note("C6"), 0.25, 0.7), n_of(0.02))
    mix(out, pluck(note("G6"), 0.35, 0.7), n_of(0.09))
    return out


def fx_menu_option():
    n = n_of(0.3)
    out = zeros(n)
    mix(out, mallet(note("E5"), 0.28, 1.0), 0)
    mix(out, mallet(note("B5"), 0.2, 0.35), n_of(0.03))
    return out


def fx_start_race():
    dur = 1.7
    n = n_of(dur)
    out = zeros(n)
    rpm = []
    for i in range(n):
        t = i / SR
        if t < 0.15:
            r = 1200.0
        elif t < 0.7:
            r = 1200.0 + 5200.0 * ((t - 0.15) / 0.55) ** 0.8
        elif t < 0.85:
            r = 6400.0 - 1800.0 * (t - 0.7) / 0.15
        else:
            r = 4600.0 + 1200.0 * min(1.0, (t - 0.85) / 0.6)
        rpm.append(r)
    eng = mul(engine(rpm, n, grit=0.7), env_adsr(n, 0.05, 0.1, 1.0, 0.5))
    mix(out, eng, 0, 0.7)
    mix(out, whoosh(1.2, 300.0, 3000.0, level=0.4, q=0.9, attack=0.8, release=0.4), n_of(0.5))
    for k, name in enumerate(("A4", "E5", "A5")):
        mix(out, brass(note(name), 0.5 - 0.1 * k, 0.12), n_of(0.7 + 0.07 * k))
    return out


def fx_coin_burst():
    n = n_of(0.95)
    out = zeros(n)
    r = random.Random(SEED + 11)
    pairs = [("B5", "E6"), ("C6", "F6"), ("D6", "G6"), ("E6", "A6"), ("A5", "D6")]
    for k in range(9):
        f1, f2 = pairs[r.randrange(len(pairs))]
        start = n_of(0.05 + 0.6 * (k / 9.0) ** 1.3 + r.uniform(0.0, 0.03))
        mix(out, coin_ping(0.55 - 0.03 * k, note(f1), note(f2), 0.3), start)
    sparkle = zeros(n)
    for k in range(14):
        f = r.uniform(3000.0, 6000.0)
        s = n_of(r.uniform(0.05, 0.75))
        b = additive(f, n_of(0.12), [(1.0, 1.0, 0.1)])
        mix(sparkle, mul(b, env_exp(len(b), 0.1, 0.001)), s, 0.08)
    return reverb(add(out, sparkle), 0.25, size=0.8, tail=0.0)


def fx_single_coin():
    n = n_of(0.16)
    b = additive(note("E6"), n, [(1.0, 1.0, 0.14), (2.0, 0.4, 0.08), (3.0, 0.15, 0.05)])
    c = additive(note("B6"), n, [(1.0, 0.5, 0.1)])
    return mul(add(b, c), env_exp(n, 0.15, 0.001))


def fx_checkpoint():
    n = n_of(1.1)
    out = zeros(n)
    for k, name in enumerate(("C6", "E6", "G6", "C7")):
        mix(out, bell(note(name), 0.8, 0.6 if k < 3 else 0.7), n_of(0.06 * k))
    mix(out, whoosh(0.3, 1500.0, 6000.0, level=0.12, attack=0.05, release=0.25), 0)
    return reverb(out, 0.3, size=0.9)


def fx_level_complete():
    beat = 60.0 / 150.0
    n = n_of(3.0)
    out = zeros(n)
    line = [(0.0, "G4", 0.3), (1 / 3, "C5", 0.3), (2 / 3, "E5", 0.3),
            (1.0, "G5", 0.8), (2.0, "E5", 0.33), (2.5, "G5", 0.33)]
    for b, name, d in line:
        mix(out, brass(note(name), d * 1.1, 0.5), n_of(b * beat))
        mix(out, brass(note(name) * 0.5, d * 1.1, 0.25), n_of(b * beat))
    start = 3.0 * beat
    for name in ("C4", "E4", "G4", "C5", "E5"):
        mix(out, brass(note(name), 3.0 - start - 0.25, 0.28, vib=0.008), n_of(start))
    for k in range(10):
        mix(out, tom(95.0, 0.25 + 0.03 * k, 0.25), n_of(start - 0.4 + k * 0.04))
    mix(out, tom(80.0, 0.7, 0.8), n_of(start))
    mix(out, cymbal(0.35, 1.8), n_of(start))
    for k, name in enumerate(("C6", "E6", "G6", "C7")):
        mix(out, bell(note(name), 0.9, 0.18), n_of(start + 0.05 + 0.05 * k))
    out = reverb(out, 0.35, size=1.1, damp=0.4)
    return fade(out, 0.002, 0.3)


def fx_level_fail():
    n = n_of(2.5)
    out = zeros(n)
    seq = [(0.0, "G4", 0.42), (0.45, "F#4", 0.42), (0.9, "F4", 0.42), (1.35, "E4", 1.05)]
    for k, (t, name, d) in enumerate(seq):
        vib = 0.02 if k == 3 else 0.004
        b = brass(note(name), d, 0.6, vib=vib, bright=1300.0)
        # Muted-horn "wah": a slow filter opening on each note.
        m = len(b)
        wah = [700.0 + 1800.0 * math.sin(math.pi * min(1.0, i / (0.35 * SR))) for i in range(m)]
        if k == 3:
            wah = [700.0 + 1500.0 * (0.5 + 0.5 * math.sin(TWO_PI * 2.5 * i / SR)) * math.exp(-i / (0.9 * SR))
                   for i in range(m)]
        b = svf(b, wah, 1.4, "low")
        mix(out, b, n_of(t))
        mix(out, bass(note(name) * 0.5, d, 0.25, cutoff=300.0, reso=0.7, env_amt=200.0, shape="tri"), n_of(t))
    out = reverb(out, 0.25, size=1.0)
    return fade(out, 0.002, 0.3)


def fx_countdown_beep(freq, dur):
    n = n_of(dur)
    b = add(osc(freq, n), scale(osc(freq * 2, n), 0.25), scale(osc(freq * 3, n, "tri"), 0.1))
    return mul(b, env_adsr(n, 0.004, 0.05, 0.7, min(0.1, dur * 0.5)))


def fx_countdown_bg():
    n = n_of(0.55)
    out = zeros(n)
    mix(out, fx_countdown_beep(note("A5"), 0.22), 0, 0.5)
    mix(out, kick(0.8, decay=0.4, f0=110.0, f1=40.0, click=0.1), 0)
    mix(out, whoosh(0.4, 3000.0, 500.0, level=0.25, q=1.0, attack=0.01, release=0.3), 0)
    return reverb(out, 0.2, size=0.8)


def fx_engine_loop():
    """Seamless 2 s idle-ish hum: every component repeats a whole number of times."""
    n = 2 * SR
    f_fire = 50.0  # firing frequency; 100 cycles in the loop
    ph_step = f_fire / SR
    harm = [(1, 1.0), (2, 0.5), (3, 0.32), (4, 0.18), (5, 0.1), (6, 0.06), (8, 0.035)]
    nz = periodic(lambda s: lowpass1(s, 1200.0), noise(n, random.Random(SEED + 3)))
    out = zeros(n)
    for i in range(n):
        ph = i * ph_step
        wob = 1.0 + 0.06 * math.sin(TWO_PI * 1.0 * i / SR) + 0.03 * math.sin(TWO_PI * 3.5 * i / SR + 1.0)
        s = 0.55 * math.sin(math.pi * ph)  # half-rate: 50 cycles in 2 s
        for k, a in harm:
            s += a * math.sin(TWO_PI * k * ph)
        pulse = 0.5 + 0.5 * math.cos(TWO_PI * ph)
        s += nz[i] * 1.2 * pulse * pulse
        out[i] = s * wob
    out = periodic(lambda s: svf(s, 650.0, 0.9, "low"), out)
    out = periodic(lambda s: highpass1(s, 35.0), out)
    return soft_clip(scale(out, 1.0 / (peak(out) or 1.0)), 1.8)


def engine_layer(seconds, fire, harm, sub, noise_amt, noise_cut, cutoff, seed, drive):
    """A seamless engine layer: firing harmonics with an uneven half-order, combustion noise pulsed
    at the firing rate and a slow wobble; every component repeats a whole number of times."""
    n = int(seconds * SR)
    ph_step = fire / SR
    nz = periodic(lambda x: lowpass1(x, noise_cut), noise(n, random.Random(SEED + seed)), margin=0.2)
    out = zeros(n)
    for i in range(n):
        ph = i * ph_step
        wob = 1.0 + 0.05 * math.sin(TWO_PI * 2.0 * i / SR) + 0.03 * math.sin(TWO_PI * 5.0 * i / SR + 1.0)
        v = sub * math.sin(math.pi * ph)
        for k, a in harm:
            v += a * math.sin(TWO_PI * k * ph)
        pulse = 0.5 + 0.5 * math.cos(TWO_PI * ph)
        v += nz[i] * noise_amt * pulse * pulse
        out[i] = v * wob
    out = periodic(lambda x: svf(x, cutoff, 0.9, "low"), out, margin=0.2)
    out = periodic(lambda x: highpass1(x, 28.0), out, margin=0.2)
    return soft_clip(scale(out, 1.0 / (peak(out) or 1.0)), drive)


def fx_engine_low():
    """The rumble under the engine at low revs: a 32 Hz firing thump with a heavy half-order."""
    return engine_layer(1.0, 32.0, [(1, 1.0), (2, 0.6), (3, 0.25), (4, 0.12)], 0.8, 1.4, 500.0, 300.0, 31, 2.2)


def fx_engine_high():
    """The rasp at high revs: a bright 180 Hz firing tone with intake noise, pitched down at the low end."""
    harm = [(1, 1.0), (2, 0.7), (3, 0.55), (4, 0.42), (5, 0.33), (6, 0.26), (7, 0.2), (8, 0.16), (10, 0.1), (12, 0.07), (14, 0.05)]
    return engine_layer(1.0, 180.0, harm, 0.25, 0.9, 4000.0, 3600.0, 37, 2.6)


def fx_wind_loop():
    """Seamless wind at speed: a broad rush with slow gusts and a little whistle."""
    dur, xf = 3.0, 0.5
    n = n_of(dur + xf)
    r = random.Random(SEED + 41)
    gust = lowpass1(noise(n, r), 0.7)
    gp = peak(gust) or 1.0
    rush = svf(noise(n, r), [500.0 + 250.0 * gust[i] / gp for i in range(n)], 0.6, "band")
    hiss = highpass1(lowpass1(noise(n, r), 6000.0), 1800.0)
    whistle = svf(noise(n, r), 1250.0, 9.0, "band")
    out = [(rush[i] * 1.0 + hiss[i] * 0.25 + whistle[i] * 0.35) * (0.75 + 0.25 * gust[i] / gp) for i in range(n)]
    return loop_crossfade(out, n_of(xf))


def fx_impact():
    """A knock against a wall or a prop: a body thump with a short crunch and one clank."""
    n = n_of(0.6)
    out = zeros(n)
    mix(out, kick(1.0, decay=0.2, f0=140.0, f1=55.0, click=0.35), 0)
    body = mul(svf(noise(n), 700.0, 0.8, "low"), env_exp(n, 0.12, 0.001))
    mix(out, body, 0, 1.1)
    crunch = mul(svf(noise(n), 2600.0, 0.9, "band"), env_exp(n, 0.07, 0.001))
    mix(out, crunch, 0, 0.7)
    clank = additive(620.0, n_of(0.4), [(1.0, 1.0, 0.3), (1.52, 0.6, 0.22), (2.4, 0.3, 0.15)])
    mix(out, clank, n_of(0.005), 0.1)
    return fade(soft_clip(normalise(out, -1.0), 3.5), 0.001, 0.05)


def fx_nos():
    dur = 1.6
    n = n_of(dur)
    out = zeros(n)
    cut = [300.0 * (10.0 ** min(1.0, i / (0.5 * SR))) for i in range(n)]
    hiss = svf(noise(n), cut, 1.3, "band")
    hiss = mul(hiss, env_adsr(n, 0.12, 0.3, 0.7, 0.6))
    mix(out, hiss, 0, 1.0)
    air = mul(highpass1(noise(n), 4000.0), env_adsr(n, 0.05, 0.3, 0.4, 0.6))
    mix(out, air, 0, 0.25)
    rumble = mul(svf(noise(n), 120.0, 0.9, "low"), env_adsr(n, 0.1, 0.2, 0.8, 0.7))
    mix(out, rumble, 0, 1.6)
    f = [180.0 + 700.0 * min(1.0, i / (0.6 * SR)) ** 0.6 for i in range(n)]
    tone_ = mul(osc(f, n, "saw", max_harm=10), env_adsr(n, 0.2, 0.3, 0.5, 0.6))
    mix(out, lowpass1(tone_, 2000.0), 0, 0.12)
    return fade(out, 0.005, 0.15)


def fx_crash():
    n = n_of(1.3)
    out = zeros(n)
    mix(out, kick(1.0, decay=0.45, f0=120.0, f1=35.0, click=0.4), 0)
    body = mul(svf(noise(n), 500.0, 0.8, "low"), env_exp(n, 0.35, 0.001))
    mix(out, body, 0, 1.4)
    crunch = mul(svf(noise(n), 2200.0, 0.7, "band"), env_exp(n, 0.25, 0.001))
    mix(out, crunch, 0, 0.9)
    r = random.Random(SEED + 5)
    for k in range(5):
        f = r.uniform(350.0, 900.0)
        clank = additive(f, n_of(0.6), [(1.0, 1.0, 0.5), (1.47, 0.7, 0.4), (2.09, 0.5, 0.3),
                                        (2.81, 0.35, 0.25), (3.73, 0.2, 0.2)])
        mix(out, mul(clank, env_exp(len(clank), 0.5, 0.001)), n_of(r.uniform(0.0, 0.08)), 0.12)
    for k in range(10):
        s = n_of(0.12 + r.uniform(0.0, 0.7))
        bit = mul(svf(noise(n_of(0.05), r), r.uniform(2500.0, 6000.0), 2.0, "band"),
                  env_exp(n_of(0.05), 0.04, 0.0005))
        mix(out, bit, s, 0.25 * (1.0 - k / 12.0))
    # Squeezed hard: a crash should sound big, not be one loud click with a quiet tail.
    return fade(soft_clip(normalise(out, -1.0), 4.0), 0.001, 0.1)


def fx_land():
    n = n_of(0.55)
    out = zeros(n)
    mix(out, kick(1.0, decay=0.35, f0=95.0, f1=38.0, click=0.15), 0)
    body = mul(svf(noise(n), 260.0, 0.9, "low"), env_exp(n, 0.2, 0.002))
    mix(out, body, 0, 1.6)
    creak_n = n_of(0.25)
    creak_f = [170.0 + 40.0 * math.sin(TWO_PI * 9.0 * i / SR) for i in range(creak_n)]
    creak = mul(lowpass1(osc(creak_f, creak_n, "saw", max_harm=12), 1200.0), env_exp(creak_n, 0.22, 0.02))
    mix(out, creak, n_of(0.05), 0.08)
    return fade(soft_clip(normalise(out, -1.0), 2.5), 0.001, 0.05)


def fx_skid():
    dur = 1.2
    n = n_of(dur)
    r = random.Random(SEED + 9)
    jitter = periodic(lambda s: lowpass1(s, 8.0), noise(n, r))
    jp = peak(jitter) or 1.0
    f = [1750.0 * (1.0 + 0.05 * jitter[i] / jp) + 60.0 * math.sin(TWO_PI * 23.0 * i / SR) for i in range(n)]
    squeal = add(osc(f, n, "tri", max_harm=8), scale(osc([v * 1.5 for v in f], n), 0.3))
    squeal = mul(squeal, [0.6 + 0.4 * abs(jitter[i] / jp) for i in range(n)])
    rough = svf(noise(n, r), f, 6.0, "band")
    hiss = svf(noise(n, r), 3500.0, 0.8, "band")
    out = add(scale(squeal, 0.35), scale(rough, 1.2), scale(hiss, 0.25))
    return mul(out, env_adsr(n, 0.06, 0.2, 0.85, 0.35))


def loop_crossfade(x, m):
    """Folds the last m samples over the first m with an equal-power crossfade: the result, m shorter,
    ends where it begins, so noise-like material loops without a click or a gap."""
    n = len(x) - m
    out = x[:n]
    for i in range(m):
        t = (i + 0.5) / m
        out[i] = x[i] * math.sin(0.5 * math.pi * t) + x[n + i] * math.cos(0.5 * math.pi * t)
    return out


def fx_skid_loop():
    """Seamless tyre slide, held for as long as the car slides: a softer squeal over rough rubber noise."""
    dur, xf = 1.6, 0.3
    n = n_of(dur + xf)
    r = random.Random(SEED + 19)
    jitter = lowpass1(noise(n, r), 6.0)
    jp = peak(jitter) or 1.0
    f = [1650.0 * (1.0 + 0.04 * jitter[i] / jp) + 45.0 * math.sin(TWO_PI * 17.0 * i / SR) for i in range(n)]
    squeal = add(osc(f, n, "tri", max_harm=6), scale(osc([v * 1.5 for v in f], n), 0.2))
    squeal = mul(squeal, [0.5 + 0.5 * abs(jitter[i] / jp) for i in range(n)])
    rough = svf(noise(n, r), f, 5.0, "band")
    scrub = svf(noise(n, r), 700.0, 0.7, "band")
    hiss = svf(noise(n, r), 3200.0, 0.8, "band")
    out = add(scale(squeal, 0.4), scale(rough, 1.1), scale(scrub, 0.45), scale(hiss, 0.2))
    return loop_crossfade(out, n_of(xf))


def blip(t, rise=0.06, fall=0.12):
    """Throttle blip shape: quick smooth rise, exponential fall back to idle."""
    if t < 0.0:
        return 0.0
    if t < rise:
        return math.sin(0.5 * math.pi * t / rise) ** 2
    return math.exp(-(t - rise) / fall)


def fx_start_anim(kind):
    if kind == 0:
        # Blip-blip-rev from idle.
        dur = 2.0
        n = n_of(dur)
        rpm = []
        for i in range(n):
            t = i / SR
            r = 1000.0
            for t0, h in ((0.15, 3000.0), (0.55, 3800.0)):
                r += h * blip(t - t0)
            if t >= 1.0:
                r += 5200.0 * min(1.0, (t - 1.0) / 0.5) ** 0.7 * (1.0 if t < 1.7 else math.exp(-(t - 1.7) / 0.15))
            rpm.append(min(r, 7000.0))
        out = engine(rpm, n, grit=0.7)
        return fade(mul(out, env_adsr(n, 0.05, 0.1, 1.0, 0.25)), 0.01, 0.2)
    if kind == 1:
        # Pass-by: rising then falling pitch with a wide whoosh.
        dur = 2.0
        n = n_of(dur)
        rpm = [4200.0 + 1400.0 * math.tanh((0.9 - i / SR) * 4.0) for i in range(n)]
        near = [math.exp(-((i / SR - 0.9) / 0.4) ** 2) for i in range(n)]
        eng = mul(engine(rpm, n, grit=0.6), [0.15 + 0.85 * v for v in near])
        w = mul(whoosh(dur, 400.0, 1800.0, level=1.0, q=0.8, attack=0.6, release=1.0), near)
        return fade(add(scale(eng, 0.8), scale(w, 0.6)), 0.05, 0.2)
    # Rev up, then the turbo blow-off hiss.
    dur = 1.8
    n = n_of(dur)
    rpm = [1100.0 + 5600.0 * min(1.0, i / (0.9 * SR)) ** 1.3 if i < 0.95 * SR else
           1500.0 + 5200.0 * math.exp(-(i / SR - 0.95) / 0.25) for i in range(n)]
    eng = mul(engine(rpm, n, grit=0.8), env_adsr(n, 0.05, 0.1, 1.0, 0.4))
    out = scale(eng, 0.8)
    bo = whoosh(0.6, 5000.0, 1500.0, level=0.7, q=1.8, attack=0.01, release=0.5)
    mix(out, bo, n_of(0.95))
    return fade(out, 0.01, 0.15)


# ---------------------------------------------------------------- voices

# The spoken line of each step names no key and no on-screen control: the same clip plays whether
# the player drives with the keyboard, a pad or the touch buttons, and keys can be rebound.
TUTORIAL_STEPS = [
    ("Accelerate", "Hold the gas to speed up."),
    ("Steer", "Steer left and right to stay on the road."),
    ("Brake", "Brake to slow down. Keep holding it to reverse."),
    ("Boost", "Fire the NOS for a burst of speed on the ramps."),
    ("Handbrake", "Pull the handbrake to stop fast and slide around tight corners."),
    ("Park", "Reach the parking spot before the time runs out. Good luck!"),
]

VOICE_CLIPS = {
    # name: (text, espeak args, peak dB, chime)
    "goodJobVocal": ("Good job!", ["-v", "en-us+m3", "-s", "150", "-p", "62"], -3.0, "happy"),
    "tryAgainVocal": ("Try again!", ["-v", "en-us+m3", "-s", "150", "-p", "55"], -3.0, None),
    "dailyrewardVocalSoundEffect": ("Daily reward!", ["-v", "en-us+m3", "-s", "145", "-p", "62"], -3.0, "sparkle"),
    "countdownTimer3": ("Three!", ["-v", "en-us+m3", "-s", "150", "-p", "50"], -4.0, None),
    "countdownTimer2": ("Two!", ["-v", "en-us+m3", "-s", "150", "-p", "52"], -4.0, None),
    "countdownTimer1": ("One!", ["-v", "en-us+m3", "-s", "150", "-p", "54"], -4.0, None),
    "countdownTimerEnd": ("Go!", ["-v", "en-us+m3", "-s", "140", "-p", "65"], -4.0, "go"),
}

TUTORIAL_VOICE = ["-v", "en-us", "-s", "150", "-p", "48"]


QOA_SLICE = 20
QOA_SLICES = 256
QOA_FRAME = QOA_SLICE * QOA_SLICES
SCALEFACTOR = [round(math.pow(s + 1, 2.75)) for s in range(16)]
RECIPROCAL = [((1 << 16) + sf - 1) // sf for sf in SCALEFACTOR]
QUANT = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6]  # residual -8..8


def _cround(v):
    return int(math.floor(v + 0.5)) if v >= 0 else -int(math.floor(-v + 0.5))


DEQUANT = [[_cround(sf * d) for d in (0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7.0, -7.0)] for sf in SCALEFACTOR]


def _div(v, s):
    n = (v * RECIPROCAL[s] + (1 << 15)) >> 16
    n = n + ((v > 0) - (v < 0)) - ((n > 0) - (n < 0))
    return n


def _i16(v):
    return -32768 if v < -32768 else 32767 if v > 32767 else v


def qoa_encode(samples, rate):
    """Mono 16-bit integer samples -> a QOA file (the compact lossy format the audio back end reads):
    frames of 256 slices of 20 samples, each slice a 4-bit step size and 3-bit residuals over a
    four-tap sign-sign LMS predictor. Every step size is tried and the smallest error kept."""
    n = len(samples)
    out = bytearray(b"qoaf" + struct.pack(">I", n))
    hist = [0, 0, 0, 0]
    weights = [0, 0, -(1 << 13), 1 << 14]
    pos = 0
    while pos < n:
        flen = min(QOA_FRAME, n - pos)
        slices = (flen + QOA_SLICE - 1) // QOA_SLICE
        fsize = 8 + 16 + slices * 8
        out += struct.pack(">BBHHH", 1, (rate >> 16) & 0xFF, rate & 0xFFFF, flen, fsize)
        # The decoder reads the state as 16-bit values: keep the encoder on exactly those.
        hist = [_i16(h) for h in hist]
        weights = [_i16(w) for w in weights]
        out += struct.pack(">4h", *hist) + struct.pack(">4h", *weights)
        for sl in range(slices):
            start = pos + sl * QOA_SLICE
            end = min(start + QOA_SLICE, pos + flen)
            chunk = samples[start:end]
            best = None
            # Start from a guess of the needed step size and try its neighbours.
            ph, pw = hist, weights
            pred = (pw[0] * ph[0] + pw[1] * ph[1] + pw[2] * ph[2] + pw[3] * ph[3]) >> 13
            mx = max(abs(s - pred) for s in chunk) if chunk else 0
            guess = 0
            while guess < 15 and SCALEFACTOR[guess] * 7 < mx:
                guess += 1
            for sf in range(0, 16):
                h = list(hist); w = list(weights)
                err = 0
                q = []
                dq = DEQUANT[sf]
                for s in chunk:
                    p = (w[0] * h[0] + w[1] * h[1] + w[2] * h[2] + w[3] * h[3]) >> 13
                    r = s - p
                    c = _div(r, sf)
                    c = -8 if c < -8 else 8 if c > 8 else c
                    qi = QUANT[c + 8]
                    d = dq[qi]
                    rec = _i16(p + d)
                    e = s - rec
                    err += e * e
                    if err > (best[0] if best else 1 << 62):
                        break
                    delta = d >> 4
                    w[0] += -delta if h[0] < 0 else delta
                    w[1] += -delta if h[1] < 0 else delta
                    w[2] += -delta if h[2] < 0 else delta
                    w[3] += -delta if h[3] < 0 else delta
                    h = [h[1], h[2], h[3], rec]
                    q.append(qi)
                else:
                    if best is None or err < best[0]:
                        best = (err, sf, q, h, w)
            err, sf, q, h, w = best
            hist, weights = h, w
            v = sf
            for qi in q:
                v = (v << 3) | qi
            v <<= 3 * (QOA_SLICE - len(q))
            out += struct.pack(">Q", v)
        pos += flen
    return bytes(out)

def qoa_decode(data):
    """QOA file bytes -> (mono float samples, rate); the first channel only."""
    if data[:4] != b"qoaf":
        raise ValueError("not a QOA file")
    pos = 8
    out = []
    rate = 0
    while pos + 8 <= len(data):
        ch, r_hi, r_lo, flen, fsize = struct.unpack(">BBHHH", data[pos:pos + 8])
        rate = (r_hi << 16) | r_lo
        h = list(struct.unpack(">4h", data[pos + 8:pos + 16]))
        w = list(struct.unpack(">4h", data[pos + 16:pos + 24]))
        p = pos + 8 + 16 * ch
        slices = (flen + QOA_SLICE - 1) // QOA_SLICE
        done = 0
        for sl in range(slices):
            v = struct.unpack(">Q", data[p:p + 8])[0]
            p += 8 * ch
            sf = v >> 60
            for k in range(min(QOA_SLICE, flen - done)):
                qi = (v >> (57 - 3 * k)) & 7
                pr = (w[0] * h[0] + w[1] * h[1] + w[2] * h[2] + w[3] * h[3]) >> 13
                d = DEQUANT[sf][qi]
                rec = _i16(pr + d)
                delta = d >> 4
                for j in range(4):
                    w[j] += -delta if h[j] < 0 else delta
                h = [h[1], h[2], h[3], rec]
                out.append(rec / 32768.0)
            done += QOA_SLICE
        pos += fsize
    return out, rate


def write_qoa(path, x):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    ints = [max(-32767, min(32767, int(round(v * 32767.0)))) for v in x]
    with open(path, "wb") as f:
        f.write(qoa_encode(ints, SR))


def read_clip(path):
    """A WAV or QOA file as mono floats at SR."""
    if path.endswith(".qoa"):
        with open(path, "rb") as f:
            x, rate = qoa_decode(f.read())
        return resample(x, rate) if rate != SR else x
    return read_wav(path)


def read_wav(path):
    with wave.open(path, "rb") as w:
        ch, width, rate, frames = w.getnchannels(), w.getsampwidth(), w.getframerate(), w.getnframes()
        raw = w.readframes(frames)
    if width != 2:
        raise ValueError("%s: expected 16-bit samples" % path)
    data = array.array("h")
    data.frombytes(raw)
    if sys.byteorder == "big":
        data.byteswap()
    x = [data[i] / 32768.0 for i in range(0, len(data), ch)]
    if rate != SR:
        x = resample(x, rate)
    return x


def resample(x, rate):
    ratio = rate / SR
    n = int(len(x) / ratio)
    out = zeros(n)
    for i in range(n):
        p = i * ratio
        j = int(p)
        fr = p - j
        a = x[j]
        b = x[j + 1] if j + 1 < len(x) else a
        out[i] = a + (b - a) * fr
    return out


def speak(text, args):
    """Renders text with espeak-ng (cleaned with sox when present); None if espeak-ng is missing."""
    espeak = shutil.which("espeak-ng")
    if not espeak:
        return None
    with tempfile.TemporaryDirectory() as tmp:
        raw = os.path.join(tmp, "raw.wav")
        subprocess.run([espeak] + args + ["-w", raw, "--", text], check=True,
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        src = raw
        sox = shutil.which("sox")
        if sox:
            clean = os.path.join(tmp, "clean.wav")
            subprocess.run([sox, "-D", "-R", raw, "-r", str(SR), "-c", "1", "-b", "16", clean,
                            "highpass", "90", "lowpass", "7500",
                            "equalizer", "2500", "1.2q", "3",
                            "compand", "0.01,0.15", "6:-60,-60,-30,-14,-10,-6,0,-3", "-2", "-90", "0.02",
                            "reverb", "18", "50", "35", "100", "0", "0",
                            "pad", "0", "0.15"],
                           check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            src = clean
        return read_wav(src)


def voice_clip(name):
    text, args, peak_db, extra = VOICE_CLIPS[name]
    v = speak(text, args)
    if v is None:
        return None
    v = trim_silence(v)
    v = normalise(v, -1.0)
    if extra == "sparkle":
        n = len(v) + n_of(0.3)
        out = zeros(n)
        mix(out, v, n_of(0.05))
        for k, nm in enumerate(("G6", "B6", "D7", "G7")):
            mix(out, bell(note(nm), 0.7, 0.18), n_of(0.04 + 0.05 * k))
        v = out
    elif extra == "happy":
        n = len(v) + n_of(0.25)
        out = zeros(n)
        mix(out, v, 0)
        mix(out, bell(note("C6"), 0.5, 0.12), n_of(0.02))
        mix(out, bell(note("G6"), 0.6, 0.12), n_of(0.1))
        v = out
    elif extra == "go":
        n = max(len(v), n_of(0.7))
        out = zeros(n)
        mix(out, v, 0)
        mix(out, fx_countdown_beep(note("A6"), 0.6), 0, 0.28)
        v = out
    return fade(normalise(v, peak_db), 0.003, 0.03)


def countdown_fallback(name):
    """Beep-only countdown clip for a first run without espeak-ng."""
    if name == "countdownTimerEnd":
        return normalise(fx_countdown_beep(note("A6"), 0.6), -6.0, -18.0)
    return normalise(fx_countdown_beep(note("A5"), 0.25), -6.0, -18.0)


def tutorial_clip(i):
    heading, body = TUTORIAL_STEPS[i]
    v = speak(body, TUTORIAL_VOICE)
    if v is None:
        return None
    return fade(normalise(trim_silence(v), -3.0), 0.003, 0.03)


# ---------------------------------------------------------------- catalog

# name: (builder, loudness target in LUFS, kind). Music is stored as QOA (a fifth of the size of a
# WAV); everything else as 16-bit mono WAV. The targets balance the clips against each other: UI
# clicks quiet, music under the effects, events and impacts on top.
MUSIC_LUFS = -20.0
CLIPS = {
    "menuBG": (make_menu_bg, MUSIC_LUFS, "music"),
    "gameBG": (make_game_bg, MUSIC_LUFS, "music"),
    "gameBG2": (make_game_bg2, MUSIC_LUFS, "music"),
    "buttonPress": (fx_button_press, -22.0, "fx"),
    "Back_From_Menu": (fx_back, -22.0, "fx"),
    "Scroll": (fx_scroll, -24.0, "fx"),
    "Car_select": (fx_car_select, -18.0, "fx"),
    "Menu_Enter": (fx_menu_enter, -21.0, "fx"),
    "Menu_Option": (fx_menu_option, -22.0, "fx"),
    "Start_Race_Sound": (fx_start_race, -16.0, "fx"),
    "levelComplete": (fx_level_complete, -16.0, "fx"),
    "levelFail": (fx_level_fail, -16.0, "fx"),
    "countdownBg": (fx_countdown_bg, -20.0, "fx"),
    "CheckPoint": (fx_checkpoint, -17.0, "fx"),
    "coinEffect": (fx_coin_burst, -18.0, "fx"),
    "singleCoinsSound": (fx_single_coin, -20.0, "fx"),
    "startAnimationSound_0": (lambda: fx_start_anim(0), -16.0, "fx"),
    "startAnimationSound_1": (lambda: fx_start_anim(1), -16.0, "fx"),
    "startAnimationSound_2": (lambda: fx_start_anim(2), -16.0, "fx"),
    "engine_loop": (fx_engine_loop, -16.0, "loop"),
    "engine_low": (fx_engine_low, -16.0, "loop"),
    "engine_high": (fx_engine_high, -16.0, "loop"),
    "wind_loop": (fx_wind_loop, -18.0, "loop"),
    "nos": (fx_nos, -16.0, "fx"),
    "crash": (fx_crash, -14.0, "fx"),
    "impact": (fx_impact, -15.0, "fx"),
    "land": (fx_land, -16.0, "fx"),
    "skid": (fx_skid, -17.0, "fx"),
    "skid_loop": (fx_skid_loop, -18.0, "loop"),
}
VOICE_LUFS = -16.0
TUTORIAL_LUFS = -18.0


def write_wav(path, x):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    data = array.array("h", (max(-32767, min(32767, int(round(v * 32767.0)))) for v in x))
    if sys.byteorder == "big":
        data.byteswap()
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(data.tobytes())


def file_rate(path):
    if path.endswith(".qoa"):
        with open(path, "rb") as f:
            head = f.read(12)
        return (head[9] << 16) | (head[10] << 8) | head[11]
    with wave.open(path, "rb") as w:
        return w.getframerate()


def stats_row(path, root):
    x = read_clip(path)
    p, r = peak(x), rms(x)
    clipped = sum(1 for v in x if abs(v) >= 0.9999)
    seam = abs(x[-1] - x[0]) if x else 0.0
    return "| %s | %s | %d | %.2f | %.1f | %.1f | %.1f | %d | %.4f |" % (
        os.path.relpath(path, root), os.path.splitext(path)[1][1:].upper(), file_rate(path), len(x) / SR,
        20 * math.log10(max(p, 1e-9)), 20 * math.log10(max(r, 1e-9)), loudness(x), clipped, seam)


STATS_HEAD = ("| clip | format | Hz | seconds | peak dBFS | RMS dBFS | loudness LUFS | clipped | seam |\n"
              "|---|---|---|---|---|---|---|---|---|")


def upsampled(path, target):
    """An existing voice file brought to SR (with the images of the lower rate filtered off) and to the target loudness.
    None when it is at SR already: it was brought there before and is left as it is, so a rebuild changes nothing."""
    rate = file_rate(path)
    if rate >= SR:
        return None
    x = read_wav(path)
    if rate < SR:
        x = svf(svf(x, rate * 0.46, 0.707, "low"), rate * 0.46, 0.707, "low")
    return fade(normalise_loudness(x, target), 0.002, 0.02)


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--out", default=DEFAULT_OUT)
    ap.add_argument("--only", default="", help="comma-separated clip names")
    ap.add_argument("--stats", action="store_true", help="only print the loudness table of the existing files")
    args = ap.parse_args()
    only = set(filter(None, args.only.split(",")))
    out_dir = args.out
    tut_dir = os.path.join(out_dir, "Tutorial")

    if args.stats:
        print(STATS_HEAD)
        for root, _, files in sorted(os.walk(out_dir)):
            for f in sorted(files):
                if f.endswith(".wav") or f.endswith(".qoa"):
                    print(stats_row(os.path.join(root, f), out_dir))
        return 0

    def wanted(name):
        return not only or name in only

    print(STATS_HEAD)
    for name, (build, target, kind) in CLIPS.items():
        if not wanted(name):
            continue
        rng.seed("%d:%s" % (SEED, name))  # each clip is reproducible on its own
        x = build()
        x = normalise_loudness(x, target)
        if kind == "fx":
            x = fade(x, 0.001, 0.01)
        ext = ".qoa" if kind == "music" else ".wav"
        path = os.path.join(out_dir, name + ext)
        stale = os.path.join(out_dir, name + (".wav" if ext == ".qoa" else ".qoa"))
        if os.path.exists(stale):
            os.remove(stale)
        (write_qoa if ext == ".qoa" else write_wav)(path, x)
        print(stats_row(path, out_dir))

    have_espeak = shutil.which("espeak-ng") is not None
    if not have_espeak:
        print("espeak-ng not found: voice clips kept, brought to %d Hz and their loudness" % SR, file=sys.stderr)
    for name in VOICE_CLIPS:
        if not wanted(name):
            continue
        path = os.path.join(out_dir, name + ".wav")
        x = voice_clip(name) if have_espeak else None
        if x is None and name.startswith("countdownTimer") and not os.path.exists(path):
            x = countdown_fallback(name)
        if x is None and os.path.exists(path):
            x = upsampled(path, VOICE_LUFS)
        if x is None:
            continue
        write_wav(path, normalise_loudness(x, VOICE_LUFS))
        print(stats_row(path, out_dir))

    for i in range(len(TUTORIAL_STEPS)):
        name = "tutorial_step_%d" % (i + 1)
        if not wanted(name):
            continue
        path = os.path.join(tut_dir, name + ".wav")
        x = tutorial_clip(i) if have_espeak else None
        if x is None and os.path.exists(path):
            x = upsampled(path, TUTORIAL_LUFS)
        if x is None:
            continue
        write_wav(path, normalise_loudness(x, TUTORIAL_LUFS))
        print(stats_row(path, out_dir))
    return 0


if __name__ == "__main__":
    sys.exit(main())
