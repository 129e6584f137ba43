#!/usr/bin/python3
"""Synthesise the maker's jingle "Zentaro": about 5 s, bright and festive.

A rising pentatonic bell run over plucked chords, a woodblock pulse, a last chord that rings out
over a soft gong. Built from the instruments of synth.py, normalised like the effects (-16 dBFS over
the loudest 50 ms, peak at most -1 dBFS). Writes a stereo WAV; make-assets.sh encodes it to Ogg.

usage: jingle.py OUT.wav
"""
import os, sys
sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import numpy as np
from synth import SR, bell, pluck, woodblock, gong, pad, note_hz, normalise_effect, write_wav, fade

def jingle():
    dur = 5.2
    n = int(dur * SR)
    left, right = np.zeros(n), np.zeros(n)
    def put(y, at, gain, pan=0.0):
        i = int(at * SR)
        y = y[: max(0, n - i)]
        left[i:i + len(y)] += y * gain * (1 - pan) / 2 * 2 ** 0.5
        right[i:i + len(y)] += y * gain * (1 + pan) / 2 * 2 ** 0.5
    beat = 0.18
    # the bell run: D major pentatonic, up two octaves, then a turn
    run = [74, 76, 78, 81, 83, 86, 88, 90, 93, 90, 93, 98]
    for i, m in enumerate(run):
        put(bell(note_hz(m), 1.4, index=1.6, decay=0.6), 0.05 + i * beat, 0.5, pan=-0.5 + i / len(run))
    # plucked chords under it: D, G, A, then the home chord
    for at, chord in [(0.05, [50, 57, 62, 66]), (0.77, [55, 62, 67, 71]), (1.49, [57, 64, 69, 73])]:
        for k, m in enumerate(chord):
            put(pluck(note_hz(m), 1.6, bright=0.9, decay=0.8), at + k * 0.015, 0.35, pan=0.3 * (k - 1.5) / 1.5)
    for i in range(12):
        put(woodblock(1320 if i % 4 == 0 else 990, 0.1), 0.05 + i * beat, 0.25 if i % 2 == 0 else 0.15, pan=0.4)
    end = 0.05 + 12 * beat + 0.06
    for k, m in enumerate([62, 66, 69, 74, 78, 81]):
        put(bell(note_hz(m + 12), 3.0, index=1.2, decay=1.1), end + k * 0.03, 0.32, pan=-0.6 + k * 0.24)
        put(pluck(note_hz(m), 3.0, bright=1.0, decay=1.3), end + k * 0.03, 0.3, pan=0.6 - k * 0.24)
    put(pad(note_hz(50), 2.0, attack=0.3, release=1.2), end, 0.25)
    put(gong(note_hz(38), 3.0), end, 0.55)
    y = np.stack([left, right])
    # normalise on the louder channel's level, the same gain for both
    mono = normalise_effect((left + right) / 2)
    g = np.max(np.abs(mono)) / max(np.max(np.abs((left + right) / 2 - np.mean((left + right) / 2))), 1e-9)
    y = y * g
    pk = np.max(np.abs(y))
    if pk > 10 ** (-1 / 20):
        y *= 10 ** (-1 / 20) / pk
    y = np.stack([fade(c, 2, 400) for c in y])
    return y

if __name__ == "__main__":
    y = jingle()
    write_wav(sys.argv[1], y.T.reshape(-1), channels=2)
