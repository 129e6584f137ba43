#!/usr/bin/python3
"""Synthesise Corvellan's sound effects and its three looping music tracks.

Everything is made from sine partials, shaped noise and envelopes with numpy;
a fixed seed makes every run give the same samples. Music is rendered into a
circular buffer (note tails and the reverb wrap round to the start), so each
track loops without a seam. Effects and music are each normalised to one
loudness. Writes WAV files; make-assets.sh encodes the music to Ogg Vorbis.

usage: synth.py OUT_DIR_EFFECTS OUT_DIR_MUSIC_WAV
"""
import os, sys, wave
import numpy as np

SR = 44100
RNG = np.random.default_rng(20250101)

def t_of(dur):
    return np.arange(int(dur * SR)) / SR

def env_ad(t, attack, decay):
    a = np.clip(t / max(attack, 1e-4), 0, 1)
    return a * np.exp(-np.maximum(t - attack, 0) / decay)

def lowpass(x, cutoff):
    # one-pole low-pass, vectorised through an FFT of the impulse response
    n = len(x)
    f = np.fft.rfftfreq(n, 1 / SR)
    h = 1 / np.sqrt(1 + (f / cutoff) ** 4)
    return np.fft.irfft(np.fft.rfft(x) * h, n)

def bandpass(x, lo, hi):
    n = len(x)
    f = np.fft.rfftfreq(n, 1 / SR)
    h = (1 / np.sqrt(1 + (f / hi) ** 4)) * (1 / np.sqrt(1 + (lo / np.maximum(f, 1)) ** 4))
    return np.fft.irfft(np.fft.rfft(x) * h, n)

def noise(n):
    return RNG.standard_normal(n)

def fade(x, ms_in=2, ms_out=8):
    x = x.copy()
    a, b = int(SR * ms_in / 1000), int(SR * ms_out / 1000)
    if a: x[:a] *= np.linspace(0, 1, a)
    if b: x[-b:] *= np.linspace(1, 0, b) ** 2
    return x

# ------------------------------------------------------------------ instruments
def pluck(freq, dur, bright=1.0, decay=1.2):
    """Plucked string (zither-like): harmonics that fade faster the higher they are."""
    t = t_of(dur)
    y = np.zeros_like(t)
    for k in range(1, 12):
        fk = freq * k * (1 + 0.0006 * k * k)
        if fk > SR / 2.2: break
        amp = (1 / k ** 1.1) * (bright if k > 2 else 1) * (1 if k % 2 else 0.8)
        y += amp * np.sin(2 * np.pi * fk * t + k) * np.exp(-t * (1 / decay) * (1 + 0.55 * (k - 1)))
    return y * np.clip(t / 0.003, 0, 1)

def bell(freq, dur, index=2.0, decay=1.0):
    """FM bell / celesta."""
    t = t_of(dur)
    mod = index * np.exp(-t / (decay * 0.35)) * np.sin(2 * np.pi * freq * 3.5 * t)
    y = np.sin(2 * np.pi * freq * t + mod) * np.exp(-t / decay)
    y += 0.25 * np.sin(2 * np.pi * freq * 2.0 * t) * np.exp(-t / (decay * 0.4))
    return y * np.clip(t / 0.002, 0, 1)

def pad(freq, dur, attack=0.6, release=0.8):
    t = t_of(dur + release)
    y = np.zeros_like(t)
    for det in (-0.004, 0.0, 0.005):
        for k in range(1, 7):
            y += (0.6 ** k) * np.sin(2 * np.pi * freq * (1 + det) * k * t + 1.7 * k + 40 * det)
    e = np.clip(t / attack, 0, 1) * np.where(t < dur, 1.0, np.exp(-(t - dur) / (release / 3)))
    vib = 1 + 0.15 * np.sin(2 * np.pi * 0.25 * t)
    return y * e * vib / 3

def bass(freq, dur):
    t = t_of(dur)
    y = np.sin(2 * np.pi * freq * t) + 0.3 * np.sin(2 * np.pi * 2 * freq * t) + 0.08 * np.sin(2 * np.pi * 3 * freq * t)
    return y * env_ad(t, 0.005, dur * 0.45)

def drum(dur=0.35, f0=150, f1=55, level=1.0):
    t = t_of(dur)
    f = f1 + (f0 - f1) * np.exp(-t / 0.04)
    ph = 2 * np.pi * np.cumsum(f) / SR
    y = np.sin(ph) * env_ad(t, 0.002, 0.12)
    y += 0.25 * lowpass(noise(len(t)), 1800) * env_ad(t, 0.001, 0.015)
    return y * level

def woodblock(freq=880, dur=0.12):
    t = t_of(dur)
    y = np.sin(2 * np.pi * freq * t) * env_ad(t, 0.001, 0.025)
    y += 0.4 * np.sin(2 * np.pi * freq * 2.76 * t) * env_ad(t, 0.001, 0.012)
    return y

def shaker(dur=0.09):
    t = t_of(dur)
    return bandpass(noise(len(t)), 4000, 11000) * env_ad(t, 0.012, 0.025) * 0.5

def gong(freq=110, dur=3.0):
    t = t_of(dur)
    y = np.zeros_like(t)
    for r, a, d in [(1, 1, 1.2), (1.52, 0.6, 0.9), (2.31, 0.45, 0.7), (2.9, 0.3, 0.5), (4.1, 0.2, 0.3)]:
        y += a * np.sin(2 * np.pi * freq * r * t * (1 + 0.004 * np.exp(-t))) * np.exp(-t / d)
    return y * np.clip(t / 0.01, 0, 1) * 0.5

# ------------------------------------------------------------------ helpers
def note_hz(n):  # MIDI note number
    return 440.0 * 2 ** ((n - 69) / 12)

def db(x):
    return 20 * np.log10(max(x, 1e-12))

def normalise_effect(y, target_db=-16.0, peak_db=-1.0):
    y = y - np.mean(y)
    w = int(0.05 * SR)
    e = np.convolve(y * y, np.ones(w) / w, mode="same")
    loud = np.sqrt(np.max(e))            # loudness of the loudest 50 ms
    y = y * (10 ** (target_db / 20) / loud)
    pk = np.max(np.abs(y))
    lim = 10 ** (peak_db / 20)
    if pk > lim:
        y = np.tanh(y / lim * 0.9) / np.tanh(0.9) * lim if pk > lim * 1.6 else y * (lim / pk)
    return y

def write_wav(path, y, channels=1):
    y = np.clip(y, -1, 1)
    data = (y * 32767).astype("<i2")
    if channels == 2:
        data = data.reshape(-1)  # already interleaved
    with wave.open(path, "wb") as w:
        w.setnchannels(channels)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(data.tobytes())

# ------------------------------------------------------------------ effects
def fx_click():
    t = t_of(0.06)
    y = 0.9 * np.sin(2 * np.pi * 1400 * t) * env_ad(t, 0.0008, 0.008)
    y += 0.5 * np.sin(2 * np.pi * 620 * t) * env_ad(t, 0.001, 0.014)
    y += 0.3 * bandpass(noise(len(t)), 1500, 6000) * env_ad(t, 0.0005, 0.004)
    return fade(y, 0, 10)

def fx_paper_flash():
    y = np.zeros(int(0.6 * SR))
    for i, (n, a) in enumerate([(88, 1.0), (95, 0.7), (100, 0.45)]):
        b = bell(note_hz(n), 0.6 - i * 0.03, index=1.2, decay=0.22) * a
        s = int(i * 0.03 * SR)
        y[s:s + len(b)] += b[:len(y) - s]
    sp = bandpass(noise(len(y)), 6000, 14000) * env_ad(t_of(0.6), 0.01, 0.08) * 0.12
    return fade(y + sp, 0, 40)

def clack(freq, dur=0.08):
    t = t_of(dur)
    y = np.zeros_like(t)
    for r, a, d in [(1, 1, 0.012), (1.71, 0.6, 0.008), (2.63, 0.4, 0.005)]:
        y += a * np.sin(2 * np.pi * freq * r * t + r) * np.exp(-t / d)
    y += 0.4 * bandpass(noise(len(t)), 2000, 9000) * env_ad(t, 0.0003, 0.003)
    return y

def fx_chip_drop():
    y = np.zeros(int(0.22 * SR))
    for start, f, a in [(0.0, 2300, 1.0), (0.045, 2650, 0.55), (0.08, 2450, 0.3)]:
        c = clack(f) * a
        s = int(start * SR)
        y[s:s + len(c)] += c[:len(y) - s]
    t = t_of(0.22)
    y += 0.5 * np.sin(2 * np.pi * 240 * t) * env_ad(t, 0.001, 0.02)
    return fade(y, 0, 20)

def fx_cheep():
    y = np.zeros(int(0.3 * SR))
    for start, f0, f1, dur in [(0.0, 2200, 3600, 0.07), (0.11, 2500, 4000, 0.09)]:
        t = t_of(dur)
        f = f0 + (f1 - f0) * (t / dur) ** 0.7
        ph = 2 * np.pi * np.cumsum(f) / SR
        c = (np.sin(ph) + 0.15 * np.sin(2 * ph)) * np.sin(np.pi * t / dur) ** 2
        s = int(start * SR)
        y[s:s + len(c)] += c
    return fade(y, 0, 10)

def fx_result():
    y = np.zeros(int(1.0 * SR))
    for i, n in enumerate([72, 76, 79, 84]):
        p = pluck(note_hz(n), 1.0 - i * 0.07, decay=0.5) * (0.9 if i < 3 else 1.1)
        s = int(i * 0.07 * SR)
        y[s:s + len(p)] += p[:len(y) - s]
    b = bell(note_hz(96), 0.8, index=1.0, decay=0.3) * 0.35
    s = int(0.21 * SR)
    y[s:s + len(b)] += b[:len(y) - s]
    return fade(y, 0, 80)

def fx_cash_move():
    dur = 0.75
    y = np.zeros(int(dur * SR))
    times = np.sort(RNG.uniform(0, 0.5, 16))
    for k, st in enumerate(times):
        f = RNG.uniform(2400, 4200)
        t = t_of(0.18)
        c = np.zeros_like(t)
        for r, a, d in [(1, 1, 0.05), (2.41, 0.5, 0.03), (3.93, 0.3, 0.02)]:
            c += a * np.sin(2 * np.pi * f * r * t + k) * np.exp(-t / d)
        s = int(st * SR)
        y[s:s + len(c)] += c[:len(y) - s] * RNG.uniform(0.4, 1.0) * (1 - st)
    t = t_of(dur)
    y += 0.25 * bandpass(noise(len(y)), 3000, 9000) * env_ad(t, 0.05, 0.15)
    return fade(y, 2, 80)

def fx_reject():
    y = np.zeros(int(0.42 * SR))
    for st, n in [(0.0, 57), (0.14, 52)]:
        t = t_of(0.26)
        f = note_hz(n)
        c = (np.sin(2 * np.pi * f * t) + 0.35 * np.sin(2 * np.pi * 2 * f * t) + 0.12 * np.sin(2 * np.pi * 3 * f * t))
        c *= env_ad(t, 0.004, 0.09)
        s = int(st * SR)
        y[s:s + len(c)] += c[:len(y) - s]
    return fade(lowpass(y, 2500), 0, 30)

def fx_impact():
    t = t_of(0.09)
    f = 210 + 180 * np.exp(-t / 0.01)
    y = np.sin(2 * np.pi * np.cumsum(f) / SR) * env_ad(t, 0.0008, 0.018)
    y += 0.6 * clack(1900, 0.09) * 0.5
    return fade(y, 0, 15)

def fx_cup_hit():
    t = t_of(0.32)
    f = 120 + 90 * np.exp(-t / 0.015)
    y = np.sin(2 * np.pi * np.cumsum(f) / SR) * env_ad(t, 0.001, 0.07)
    for r, a, d in [(2.1, 0.35, 0.05), (3.4, 0.22, 0.03), (5.3, 0.12, 0.02)]:
        y += a * np.sin(2 * np.pi * 260 * r * t) * np.exp(-t / d)
    y += 0.35 * lowpass(noise(len(t)), 2500) * env_ad(t, 0.0005, 0.006)
    return fade(y, 0, 30)

EFFECTS = {"Click": fx_click, "PaperFlash": fx_paper_flash, "ChipDrop": fx_chip_drop, "Cheep": fx_cheep,
           "Result": fx_result, "CashMove": fx_cash_move, "Reject": fx_reject, "Impact": fx_impact,
           "CupHit": fx_cup_hit}

# ------------------------------------------------------------------ music
class Loop:
    """A stereo circular buffer: whatever runs past the end wraps to the start."""
    def __init__(self, seconds):
        self.n = int(round(seconds * SR))
        self.l = np.zeros(self.n)
        self.r = np.zeros(self.n)
    def add(self, when, y, gain=1.0, pan=0.0):
        y = y.copy()
        k = min(int(0.04 * SR), len(y) // 4)
        if k > 1:
            y[-k:] *= np.cos(np.linspace(0, np.pi / 2, k)) ** 2   # every note ends softly
        s = int(round(when * SR)) % self.n
        idx = (s + np.arange(len(y))) % self.n
        gl, gr = np.cos((pan + 1) * np.pi / 4), np.sin((pan + 1) * np.pi / 4)
        np.add.at(self.l, idx, y * gain * gl * 1.414)
        np.add.at(self.r, idx, y * gain * gr * 1.414)
    def reverb(self, wet=0.22, length=1.6, seed=5):
        rng = np.random.default_rng(seed)
        m = int(length * SR)
        tt = np.arange(m) / SR
        out = []
        for ch in (self.l, self.r):
            ir = rng.standard_normal(m) * np.exp(-tt / (length / 6.5))
            ir = lowpass(ir, 5000)
            ir[: int(0.012 * SR)] = 0
            ir /= np.sqrt(np.sum(ir ** 2))
            h = np.zeros(self.n)
            h[:m] = ir
            wetsig = np.fft.irfft(np.fft.rfft(ch) * np.fft.rfft(h), self.n)  # circular: the tail wraps
            out.append(ch + wet * wetsig)
        self.l, self.r = out

CHORDS = {  # root, quality, as MIDI for the bass octave
    "C": (48, [0, 4, 7]), "Am": (45, [0, 3, 7]), "F": (41, [0, 4, 7]), "G": (43, [0, 4, 7]),
    "Dm": (50, [0, 3, 7]), "Em": (52, [0, 3, 7]), "D": (50, [0, 4, 7]), "Bm": (47, [0, 3, 7]),
    "A": (45, [0, 4, 7]), "Em2": (40, [0, 3, 7]),
}

def pentatonic(root, low, high):
    steps = [0, 2, 4, 7, 9]
    return [n for n in range(low, high + 1) if (n - root) % 12 in steps]

def melody_phrase(rng, scale, chord_notes, beats, density, start_idx):
    """A gentle random walk on the pentatonic scale, landing on chord tones on strong beats."""
    notes, idx, pos = [], start_idx, 0.0
    while pos < beats - 1e-6:
        dur = rng.choice([0.5, 0.5, 1.0, 1.0, 1.5, 2.0] if density < 0.6 else [0.25, 0.5, 0.5, 0.5, 1.0])
        dur = min(dur, beats - pos)
        step = rng.choice([-2, -1, -1, 0, 1, 1, 2])
        idx = int(np.clip(idx + step, 0, len(scale) - 1))
        if abs(pos - round(pos)) < 1e-6 and int(round(pos)) % 2 == 0:
            # strong beat: move to the nearest chord tone
            cands = [i for i, n in enumerate(scale) if n % 12 in chord_notes]
            if cands:
                idx = min(cands, key=lambda i: abs(i - idx))
        rest = rng.random() < 0.12
        notes.append((pos, dur, None if rest else scale[idx]))
        pos += dur
    return notes, idx

def compose(spec):
    rng = np.random.default_rng(spec["seed"])
    bpm, bars, prog = spec["bpm"], spec["bars"], spec["progression"]
    beat = 60.0 / bpm
    bar_len = 4 * beat
    loop = Loop(bars * bar_len)
    scale = pentatonic(spec["key"], spec["mel_low"], spec["mel_high"])
    # phrase plan: A A' B A over 4-bar groups, so the tune repeats and is remembered
    phrases, idx = {}, len(scale) // 2
    for name in "AB":
        ph = []
        for b in range(4):
            chord = CHORDS[prog[b % len(prog)]]
            tones = {(chord[0] + i) % 12 for i in chord[1]}
            notes, idx = melody_phrase(rng, scale, tones, 4, spec["density"], idx)
            ph.append(notes)
        phrases[name] = ph
    plan = spec["plan"]
    for bar in range(bars):
        t0 = bar * bar_len
        chord_name = prog[bar % len(prog)]
        root, quality = CHORDS[chord_name]
        section = plan[(bar // 4) % len(plan)]
        # melody
        if section != "-":
            for pos, dur, n in phrases[section.upper()][bar % 4]:
                if n is None: continue
                inst = spec["lead"]
                hz = note_hz(n)
                if inst == "pluck":
                    loop.add(t0 + pos * beat, pluck(hz, max(dur * beat, 0.25) + 1.6, decay=0.7), 0.32, -0.15)
                else:
                    loop.add(t0 + pos * beat, bell(hz, max(dur * beat, 0.3) + 1.2, index=1.4, decay=0.9), 0.26, 0.1)
                if section.islower():   # answering voice an octave up, softly
                    loop.add(t0 + pos * beat + 0.01, bell(hz * 2, 0.9, index=0.8, decay=0.4), 0.07, 0.4)
        # harmony
        if spec["pad"]:
            for i in quality:
                loop.add(t0, pad(note_hz(root + 12 + i), bar_len), 0.07, (i - 3) / 10)
        arp = spec["arp"]
        if arp:
            tones = [root + 12 + i for i in quality] + [root + 24]
            steps = int(4 / arp)
            for s in range(steps):
                n = tones[[0, 1, 2, 3, 2, 1][s % 6]] if steps > 4 else tones[s % 4]
                loop.add(t0 + s * arp * beat, pluck(note_hz(n), 1.3, bright=0.6, decay=0.35), 0.11, 0.3 - 0.2 * (s % 2))
        # bass
        for pos in spec["bass_beats"]:
            n = root if pos % 2 == 0 else root + quality[2]
            loop.add(t0 + pos * beat, bass(note_hz(n - 12 if n > 47 else n), beat * 1.6), 0.3, 0.0)
        # percussion
        for pos in spec["drum"]:
            loop.add(t0 + pos * beat, drum(level=1.0 if pos == 0 else 0.7), 0.33, 0.0)
        for pos in spec["block"]:
            loop.add(t0 + pos * beat, woodblock(1100 if int(pos * 2) % 2 else 850), 0.1, 0.35)
        for pos in spec["shaker"]:
            loop.add(t0 + pos * beat, shaker(), 0.18 if pos % 1 == 0.5 else 0.11, -0.3)
        if spec["gong_every"] and bar % spec["gong_every"] == 0:
            loop.add(t0, gong(note_hz(root - 12)), 0.16, 0.0)
    loop.reverb(wet=spec["reverb"])
    return loop

TRACKS = {
    # bright and busy: the table at a new-year gathering
    "BackgroundMusic1": dict(seed=11, bpm=112, bars=28, key=60, mel_low=67, mel_high=88, density=0.5,
                             progression=["C", "Am", "F", "G"], plan=["A", "a", "B", "A", "a", "B", "A"],
                             lead="pluck", pad=False, arp=0.5, bass_beats=[0, 2], drum=[0, 1.5, 2.5],
                             block=[1, 3, 3.5], shaker=[0.5, 1.5, 2.5, 3.5], gong_every=0, reverb=0.18),
    # calm lantern night
    "BackgroundMusic2": dict(seed=23, bpm=72, bars=18, key=57, mel_low=64, mel_high=84, density=0.3,
                             progression=["Am", "F", "C", "G"], plan=["A", "B", "a", "-", "A"],
                             lead="bell", pad=True, arp=1.0, bass_beats=[0], drum=[0], block=[],
                             shaker=[], gong_every=8, reverb=0.35),
    # quick and lucky: a lion-dance drive
    "BackgroundMusic3": dict(seed=37, bpm=136, bars=34, key=62, mel_low=69, mel_high=93, density=0.8,
                             progression=["D", "Bm", "G", "A"], plan=["A", "a", "B", "b", "A", "a", "B", "A", "a"],
                             lead="pluck", pad=False, arp=0.5, bass_beats=[0, 1, 2, 3],
                             drum=[0, 1, 2, 2.5, 3], block=[0.5, 1.5, 2.5, 3.75], shaker=[0.5, 1.5, 2.5, 3.5],
                             gong_every=4, reverb=0.15),
}

def master_music(loop, target_db=-18.0):
    st = np.stack([loop.l, loop.r])
    st -= st.mean(axis=1, keepdims=True)
    rms = np.sqrt(np.mean(st ** 2))
    st *= 10 ** (target_db / 20) / rms
    lim = 10 ** (-1.0 / 20)
    st = np.where(np.abs(st) > 0.6 * lim, np.sign(st) * (0.6 * lim + 0.4 * lim * np.tanh((np.abs(st) - 0.6 * lim) / (0.4 * lim))), st)
    return st

def main():
    fx_dir, mus_dir = sys.argv[1], sys.argv[2]
    os.makedirs(fx_dir, exist_ok=True)
    os.makedirs(mus_dir, exist_ok=True)
    for name, fn in EFFECTS.items():
        y = normalise_effect(fn())
        write_wav(os.path.join(fx_dir, name + ".wav"), y)
        print(f"effect {name}: {len(y)/SR:.2f} s, peak {db(np.max(np.abs(y))):.1f} dBFS")
    for name, spec in TRACKS.items():
        st = master_music(compose(spec))
        inter = np.empty(st.shape[1] * 2)
        inter[0::2], inter[1::2] = st[0], st[1]
        write_wav(os.path.join(mus_dir, name + ".wav"), inter, channels=2)
        jump = np.max(np.abs(st[:, 0] - st[:, -1]))
        step = np.percentile(np.abs(np.diff(st, axis=1)), 99.9)
        print(f"music {name}: {st.shape[1]/SR:.2f} s, rms {db(np.sqrt(np.mean(st**2))):.1f} dBFS, "
              f"loop-point step {jump:.4f} (99.9th pct step {step:.4f})")

if __name__ == "__main__":
    main()
