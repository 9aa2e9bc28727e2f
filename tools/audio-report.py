#!/usr/bin/env python3
"""Figures for a recording made with --audio-out: overall peak and loudness, clipping, clicks, the level of each
kind of sound at its moments (from the FILE.wav.cues list beside it), the music between sounds, and a spectrum in
octave bands. Standard library only.

usage: tools/audio-report.py FILE.wav
"""
import array
import cmath
import math
import struct
import sys
from collections import defaultdict


def read_wav(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        sys.exit(f"{path}: not a WAV file")
    at, fmt = 12, None
    while at + 8 <= len(data):
        cid, size = data[at:at + 4], struct.unpack_from("<I", data, at + 4)[0]
        body = data[at + 8:at + 8 + size]
        if cid == b"fmt ":
            fmt = struct.unpack_from("<HHIIHH", body)
        elif cid == b"data":
            code, channels, rate, _, _, bits = fmt
            if code != 3 or bits != 32:
                sys.exit(f"{path}: expected 32-bit float samples")
            samples = array.array("f")
            samples.frombytes(body[: len(body) // 4 * 4])
            return samples, channels, rate
        at += 8 + size + (size & 1)
    sys.exit(f"{path}: no data chunk")


def db(x):
    return 20 * math.log10(x) if x > 0 else float("-inf")


def mono(samples, channels):
    if channels == 1:
        return samples
    out = array.array("f", bytes(4 * (len(samples) // channels)))
    for i in range(len(out)):
        out[i] = (samples[2 * i] + samples[2 * i + 1]) * 0.5
    return out


def peak(x, a, b):
    return max((abs(v) for v in x[max(a, 0):b]), default=0.0)


def rms(x, a, b):
    seg = x[max(a, 0):b]
    return math.sqrt(sum(v * v for v in seg) / len(seg)) if seg else 0.0


def fft(x):
    n = len(x)
    if n == 1:
        return list(x)
    even, odd = fft(x[0::2]), fft(x[1::2])
    tw = [cmath.exp(-2j * math.pi * k / n) * odd[k] for k in range(n // 2)]
    return [even[k] + tw[k] for k in range(n // 2)] + [even[k] - tw[k] for k in range(n // 2)]


def spectrum(x, rate, size=4096, windows=60):
    bands = [31.25 * 2 ** i for i in range(10)]  # 31 Hz .. 16 kHz octave centres
    power = [0.0] * len(bands)
    hann = [0.5 - 0.5 * math.cos(2 * math.pi * i / (size - 1)) for i in range(size)]
    starts = range(0, len(x) - size, max(size, (len(x) - size) // windows))
    used = 0
    for s in starts:
        frame = [x[s + i] * hann[i] for i in range(size)]
        if max(abs(v) for v in frame) < 1e-6:
            continue
        used += 1
        bins = fft(frame)
        for k in range(1, size // 2):
            f = k * rate / size
            for bi, c in enumerate(bands):
                if c / math.sqrt(2) <= f < c * math.sqrt(2):
                    power[bi] += abs(bins[k]) ** 2
                    break
    total = sum(power) or 1.0
    return [(c, 10 * math.log10(p / total) if p > 0 else float("-inf")) for c, p in zip(bands, power)], used


def main():
    if len(sys.argv) != 2:
        sys.exit(__doc__)
    path = sys.argv[1]
    samples, channels, rate = read_wav(path)
    frames = len(samples) // channels
    x = mono(samples, channels)
    full_peak = max(abs(v) for v in samples)
    clipped = sum(1 for v in samples if abs(v) >= 1.0)
    print(f"file: {path}: {frames / rate:.2f} s, {channels} channels, {rate} Hz")
    print(f"peak {db(full_peak):.1f} dBFS ({full_peak:.3f}); RMS {db(rms(x, 0, len(x))):.1f} dBFS; samples at or past full scale: {clipped}")

    # clicks: a step between neighbouring samples much larger than the signal's usual steps around it
    steps = [abs(x[i] - x[i - 1]) for i in range(1, len(x))]
    worst = max(steps)
    print(f"largest step between neighbouring samples: {worst:.3f} ({db(worst):.1f} dB)")

    cues = []
    try:
        with open(path + ".cues") as f:
            for line in f:
                t, name = line.split()
                cues.append((float(t), name))
    except FileNotFoundError:
        pass
    if cues:
        print(f"\nevents (from {path}.cues): {len(cues)}")
        print(f"{'sound':<8} {'count':>5} {'peak dBFS (min..max)':>22} {'RMS 100 ms dBFS':>16} {'over the 300 ms before':>23}")
        kinds = defaultdict(list)
        for t, name in cues:
            a = int(t * rate)
            kinds[name].append((db(peak(x, a, a + int(0.3 * rate))), db(rms(x, a, a + int(0.1 * rate))),
                                db(rms(x, a, a + int(0.1 * rate))) - db(rms(x, a - int(0.3 * rate), a))))
        for name, v in sorted(kinds.items(), key=lambda kv: -max(p for p, _, _ in kv[1])):
            ps = [p for p, _, _ in v]
            rs = sorted(r for _, r, _ in v)
            ov = sorted(o for _, _, o in v if math.isfinite(o))
            over = f"{ov[len(ov) // 2]:+.1f} dB" if ov else "(from silence)"
            print(f"{name:<8} {len(v):>5} {min(ps):>9.1f} .. {max(ps):>6.1f} {rs[len(rs) // 2]:>16.1f} {over:>23}")

        # the music alone: stretches of half a second with no event in the 1.2 s before
        quiet = []
        t = 0.0
        starts = [c[0] for c in cues]
        while t + 0.5 < frames / rate:
            if not any(t - 1.2 <= s <= t + 0.5 for s in starts):
                quiet.append(rms(x, int(t * rate), int((t + 0.5) * rate)))
            t += 0.5
        if quiet:
            quiet.sort()
            print(f"music between events: {len(quiet)} half-seconds, RMS median {db(quiet[len(quiet) // 2]):.1f} dBFS, "
                  f"{db(quiet[0]):.1f} .. {db(quiet[-1]):.1f}")

    bands, used = spectrum(x, rate)
    print(f"\nspectrum (share of the power per octave band, {used} windows of 4096 samples):")
    print("  " + "  ".join(f"{int(c) if c >= 100 else c:>6}" for c, _ in bands) + "  Hz")
    print("  " + "  ".join(f"{p:>6.1f}" for _, p in bands) + "  dB")


if __name__ == "__main__":
    main()
