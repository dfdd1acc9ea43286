#!/usr/bin/env python3
"""Independent reference for the game's spectral-flux analysis of a WAV take.

Computes, with numpy and from the written definitions only, what the game's
analysis must produce: frame start times, rectified spectral flux, running
thresholds, pruned flux and onset peaks, plus the word curve of a stopped
player. Output is JSON on stdout (or --out FILE).

  spectral_flux_ref.py take.wav [--out expected.json]
  spectral_flux_ref.py take.wav --time REPEATS   # prints the median pipeline time in seconds
"""
import argparse
import json
import sys
import time
import wave

import numpy as np

FRAME = 1024
THRESHOLD_WINDOW = 50
THRESHOLD_MULTIPLIER = 1.5
DISPLAY_WINDOW = 300


def read_wav(path):
    """16-bit PCM (any channel count) as interleaved float32 value / 32768."""
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2 or w.getcomptype() != "NONE":
            raise SystemExit(f"{path}: only 16-bit PCM is read here")
        channels = w.getnchannels()
        rate = w.getframerate()
        raw = w.readframes(w.getnframes())
    values = np.frombuffer(raw, dtype="<i2").astype(np.float32) / np.float32(32768)
    frames = len(values) // channels
    return values[: frames * channels], channels, frames, rate


def hann(n):
    i = np.arange(n, dtype=np.float64)
    return 0.5 - 0.5 * np.cos(2.0 * np.pi * i / n)


def analyse(values, channels, frames, rate):
    # Channels are averaged per sample frame in single precision.
    combined = values.reshape(frames, channels).astype(np.float32)
    total = np.zeros(frames, dtype=np.float32)
    for c in range(channels):
        total = total + combined[:, c]
    combined = total / np.float32(channels)

    count = frames // FRAME
    w = hann(FRAME)
    scale = FRAME / w.sum()
    chunks = combined[: count * FRAME].astype(np.float64).reshape(count, FRAME) * w
    bins = np.fft.rfft(chunks, axis=1) * (np.sqrt(2.0) / FRAME)
    bins[:, 0] /= np.sqrt(2.0)
    bins[:, FRAME // 2] /= np.sqrt(2.0)
    spectra = (np.abs(bins) * scale).astype(np.float32)

    # Rectified flux against the previous spectrum; the first frame is compared with zeros.
    prev = np.vstack([np.zeros((1, spectra.shape[1]), dtype=np.float32), spectra[:-1]]) if count else spectra
    flux = np.maximum(0.0, spectra.astype(np.float64) - prev.astype(np.float64)).sum(axis=1)

    k = np.arange(count, dtype=np.float32)
    times = (np.float32(1.0) / np.float32(rate)) * k * np.float32(FRAME)

    threshold = np.zeros(count)
    pruned = np.zeros(count)
    peak = np.zeros(count, dtype=bool)
    peak_margin = np.full(count, np.inf)
    half = THRESHOLD_WINDOW // 2
    # Entry p is processed when the list has grown to p + half entries, so only
    # p = half ... count - half are processed, each over [p - half, p + half - 1).
    if count >= THRESHOLD_WINDOW:
        csum = np.concatenate([[0.0], np.cumsum(flux)])
        p = np.arange(half, count - half + 1)
        lo = p - half
        hi = np.minimum(p + half - 1, p + half)
        threshold[p] = (csum[hi] - csum[lo]) / (hi - lo) * THRESHOLD_MULTIPLIER
        pruned[p] = np.maximum(0.0, flux[p] - threshold[p])
        a, b, c = pruned[p - 1], pruned[p], pruned[p - 2]
        peak[p - 1] = (a > b) & (a > c)
        peak_margin[p - 1] = np.minimum(np.abs(a - b), np.abs(a - c))

    # Word curve of a stopped player: the last 300 entries before the last one.
    start = max(0, count - DISPLAY_WINDOW - 1)
    end = min(start + DISPLAY_WINDOW, count)
    curve = flux[start:end]
    return times, flux, threshold, pruned, peak, peak_margin, curve, start


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("wav")
    ap.add_argument("--out")
    ap.add_argument("--time", type=int, default=0, help="time the analysis this many times")
    args = ap.parse_args()
    values, channels, frames, rate = read_wav(args.wav)
    if args.time:
        runs = []
        analyse(values, channels, frames, rate)
        for _ in range(args.time):
            t0 = time.perf_counter()
            analyse(values, channels, frames, rate)
            runs.append(time.perf_counter() - t0)
        print(json.dumps({"frames": frames // FRAME, "median_seconds": float(np.median(runs)),
                          "min_seconds": float(np.min(runs)), "runs": args.time}))
        return
    times, flux, threshold, pruned, peak, margin, curve, start = analyse(values, channels, frames, rate)
    doc = {
        "source": args.wav.rsplit("/", 1)[-1],
        "channels": channels,
        "rate": rate,
        "sampleFrames": frames,
        "frames": len(flux),
        "time": [float(t) for t in times],
        "spectralFlux": [float(f) for f in flux],
        "threshold": [float(t) for t in threshold],
        "prunedSpectralFlux": [float(p) for p in pruned],
        "isPeak": [bool(p) for p in peak],
        "peakMargin": [float(m) if np.isfinite(m) else None for m in margin],
        "curveStart": int(start),
        "curve": [float(v) for v in curve],
    }
    text = json.dumps(doc, indent=1)
    if args.out:
        with open(args.out, "w", encoding="utf-8") as f:
            f.write(text + "\n")
    else:
        sys.stdout.write(text + "\n")


if __name__ == "__main__":
    main()
