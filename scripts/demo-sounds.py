#!/usr/bin/env python3
"""Writes the demo's sounds into demo/art/sounds: short tones as WAV, and a music loop as Ogg Vorbis
(through oggenc from vorbis-tools). Run again only to change them; the files are committed."""
import math
import os
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "demo", "art", "sounds")


def tone(parts):
    """parts: (seconds, start Hz, end Hz, decay per second); a sine per part with a 5 ms fade in and out."""
    samples = []
    phase = 0.0
    for seconds, f0, f1, decay in parts:
        n = int(seconds * RATE)
        for i in range(n):
            t = i / RATE
            f = f0 + (f1 - f0) * i / max(1, n - 1)
            phase += 2 * math.pi * f / RATE
            edge = min(1.0, i / (0.005 * RATE), (n - 1 - i) / (0.005 * RATE))
            samples.append(0.45 * math.sin(phase) * math.exp(-decay * t) * edge)
    return samples


def music():
    """Four bars of a C-major arpeggio, soft enough to loop under the game."""
    notes = [261.63, 329.63, 392.00, 523.25, 392.00, 329.63, 293.66, 349.23, 440.00, 349.23, 293.66, 246.94, 261.63, 329.63, 392.00, 329.63]
    samples = []
    for f in notes:
        n = int(0.25 * RATE)
        for i in range(n):
            t = i / RATE
            v = math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t)
            edge = min(1.0, i / (0.01 * RATE), (n - 1 - i) / (0.01 * RATE))
            samples.append(0.25 * v * math.exp(-3 * t) * edge)
    return samples


def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32767)) for s in samples))


def main():
    os.makedirs(OUT, exist_ok=True)
    write_wav(os.path.join(OUT, "click.wav"), tone([(0.06, 1200, 1000, 40)]))
    write_wav(os.path.join(OUT, "pickup.wav"), tone([(0.08, 988, 988, 0), (0.22, 1319, 1319, 12)]))
    write_wav(os.path.join(OUT, "chat.wav"), tone([(0.18, 660, 880, 8)]))
    with tempfile.TemporaryDirectory() as tmp:
        loop = os.path.join(tmp, "music.wav")
        write_wav(loop, music())
        try:
            # A fixed stream serial (the committed file's) keeps the encoding byte for byte the same, so running
            # this again does not change the packed content.
            subprocess.run(["oggenc", "-Q", "-q", "2", "--serial", "2000650402", "-o", os.path.join(OUT, "music.ogg"), loop], check=True)
        except FileNotFoundError:
            sys.exit("oggenc is missing: apt-get install vorbis-tools")
    print("wrote", ", ".join(sorted(os.listdir(OUT))), "to", os.path.normpath(OUT))


if __name__ == "__main__":
    main()
