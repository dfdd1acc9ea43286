#!/usr/bin/python3
"""Synthesises the interface sounds and the menu music of Parley (all made here, no samples).

click.wav  - a short, soft wooden tick for buttons
alert.wav  - two rising notes for warnings and wrong answers
music.ogg  - a calm 16-second loop: soft pad chords with a plucked arpeggio
"""
import subprocess
import sys
import wave
from pathlib import Path

import numpy as np

RATE = 44100
out = Path(sys.argv[1] if len(sys.argv) > 1 else "assets/course/Sounds")
out.mkdir(parents=True, exist_ok=True)


def write_wav(path, samples):
    data = (np.clip(samples, -1, 1) * 32767).astype("<i2")
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(data.tobytes())


def envelope(n, attack, decay):
    t = np.arange(n) / RATE
    return np.minimum(1, t / attack) * np.exp(-t / decay)


def note(freq, seconds, decay, harmonics=(1.0, 0.35, 0.12)):
    n = int(seconds * RATE)
    t = np.arange(n) / RATE
    tone = sum(a * np.sin(2 * np.pi * freq * (k + 1) * t) for k, a in enumerate(harmonics))
    return tone * envelope(n, 0.004, decay)


# click: a damped 1.8 kHz blip with a little noise at the attack
n = int(0.06 * RATE)
rng = np.random.default_rng(7)
click = 0.5 * np.sin(2 * np.pi * 1800 * np.arange(n) / RATE) * envelope(n, 0.001, 0.012)
click += 0.15 * rng.standard_normal(n) * envelope(n, 0.0005, 0.003)
write_wav(out / "click.wav", 0.6 * click)

# alert: E5 then A5
alert = np.concatenate([note(659.25, 0.16, 0.08), note(880.0, 0.28, 0.12)])
write_wav(out / "alert.wav", 0.45 * alert / np.max(np.abs(alert)))

# music: C - Am - F - G, two bars each at 60 bpm, pad plus arpeggio
chords = [
    (261.63, 329.63, 392.00),
    (220.00, 261.63, 329.63),
    (174.61, 220.00, 261.63),
    (196.00, 246.94, 293.66),
]
bar = 4.0
total = int(len(chords) * bar * RATE)
music = np.zeros(total)
t_bar = np.arange(int(bar * RATE)) / RATE
for i, chord in enumerate(chords):
    start = int(i * bar * RATE)
    pad = sum(np.sin(2 * np.pi * f * t_bar) + 0.3 * np.sin(2 * np.pi * 2 * f * t_bar) for f in chord)
    swell = np.sin(np.pi * t_bar / bar) ** 2
    music[start:start + len(t_bar)] += 0.06 * pad * swell
    for k in range(8):
        f = chord[k % 3] * (2 if k >= 3 else 1)
        p = note(f, 0.9, 0.35)
        s = start + int(k * 0.5 * RATE)
        end = min(total, s + len(p))
        music[s:end] += 0.16 * p[: end - s]
music /= np.max(np.abs(music)) / 0.5
tmp = out / "music.tmp.wav"
write_wav(tmp, music)
subprocess.run(["ffmpeg", "-loglevel", "error", "-y", "-i", str(tmp), "-c:a", "libvorbis", "-q:a", "3", str(out / "music.ogg")], check=True)
tmp.unlink()
print("sounds written to", out)
