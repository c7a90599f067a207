#!/usr/bin/env python3
"""Synthesises the game's sound effects and music loops into assets/Audio/.

Everything is made from sines, a little FM, plucked strings and filtered noise, with a
fixed seed, so running it again gives the same files byte for byte.

    python3 scripts/gen-sounds.py            # writes assets/Audio/*.wav
    python3 scripts/gen-sounds.py --check    # only reports levels, lengths and loop seams

Effects are 44.1 kHz, the two music loops 22.05 kHz; all 16-bit mono. The loops are
rendered circularly (note tails past the end wrap to the start), so they repeat without a seam.
"""

import math
import os
import random
import struct
import sys
import wave

SFX_RATE = 44100
MUSIC_RATE = 22050
TAU = 2.0 * math.pi

OUT_DIR = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "Audio")


# ---------------------------------------------------------------- building blocks

def silence(seconds, rate):
    return [0.0] * int(round(seconds * rate))


def mix_into(buf, part, start, gain=1.0, wrap=False):
    """Adds part to buf from sample start; with wrap, what runs past the end continues at 0."""
    n = len(buf)
    for i, v in enumerate(part):
        j = start + i
        if j >= n:
            if not wrap:
                break
            j %= n
        buf[j] += v * gain


def env_ad(n, rate, attack, decay_tau):
    """Linear attack then exponential decay, forced to zero over the last 3 ms."""
    a = max(1, int(attack * rate))
    tail = max(1, int(0.003 * rate))
    out = []
    for i in range(n):
        if i < a:
            e = i / a
        else:
            e = math.exp(-(i - a) / (decay_tau * rate))
        if i >= n - tail:
            e *= (n - 1 - i) / tail
        out.append(e)
    return out


def env_adsr(n, rate, attack, decay, sustain, release):
    a = max(1, int(attack * rate))
    d = max(1, int(decay * rate))
    r = max(1, int(release * rate))
    hold_end = max(a + d, n - r)
    out = []
    for i in range(n):
        if i < a:
            e = i / a
        elif i < a + d:
            e = 1.0 - (1.0 - sustain) * (i - a) / d
        elif i < hold_end:
            e = sustain
        else:
            e = sustain * max(0.0, (n - 1 - i) / r)
        out.append(e)
    return out


def tone(freq, seconds, rate, partials=((1, 1.0),), env=None, freq_end=None, vibrato=0.0):
    """Additive tone; freq may glide exponentially to freq_end."""
    n = int(seconds * rate)
    env = env or env_ad(n, rate, 0.005, seconds / 4)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / n
        f = freq if freq_end is None else freq * (freq_end / freq) ** t
        if vibrato:
            f *= 1.0 + vibrato * math.sin(TAU * 5.0 * i / rate)
        phase += TAU * f / rate
        s = 0.0
        for mult, amp in partials:
            s += amp * math.sin(phase * mult)
        out[i] = s * env[i]
    return out


def fm(freq, seconds, rate, ratio, index, index_tau, env):
    """Two-operator FM: bright at the start, mellowing as the index decays (bells, coins)."""
    n = int(seconds * rate)
    out = [0.0] * n
    for i in range(n):
        t = i / rate
        idx = index * math.exp(-t / index_tau)
        out[i] = math.sin(TAU * freq * t + idx * math.sin(TAU * freq * ratio * t)) * env[i]
    return out


def noise(seconds, rate, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(int(seconds * rate))]


def lowpass(x, rate, cutoff):
    a = 1.0 - math.exp(-TAU * cutoff / rate)
    y, out = 0.0, []
    for v in x:
        y += a * (v - y)
        out.append(y)
    return out


def highpass(x, rate, cutoff):
    lp = lowpass(x, rate, cutoff)
    return [v - l for v, l in zip(x, lp)]


def pluck(freq, seconds, rate, rng, brightness=0.5, decay=0.996):
    """Karplus-Strong string: a soft, warm pluck."""
    period = max(2, int(round(rate / freq)))
    buf = lowpass([rng.uniform(-1.0, 1.0) for _ in range(period)], rate, 1500 + 6000 * brightness)
    n = int(seconds * rate)
    out = [0.0] * n
    idx = 0
    for i in range(n):
        nxt = (idx + 1) % period
        v = buf[idx]
        buf[idx] = decay * 0.5 * (v + buf[nxt])
        out[i] = v
        idx = nxt
    fade = max(1, int(0.01 * rate))
    for i in range(max(0, n - fade), n):
        out[i] *= (n - 1 - i) / fade
    return out


def mul(x, env):
    return [a * b for a, b in zip(x, env)]


def note_freq(name):
    """'A4' -> 440 Hz; sharps as 'C#4'."""
    names = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}
    semis = names[name[0]]
    rest = name[1:]
    if rest.startswith("#"):
        semis += 1
        rest = rest[1:]
    elif rest.startswith("b"):
        semis -= 1
        rest = rest[1:]
    midi = 12 * (int(rest) + 1) + semis
    return 440.0 * 2 ** ((midi - 69) / 12)


def normalise(x, peak):
    m = max(abs(v) for v in x) or 1.0
    return [v * peak / m for v in x]


def fade_edges(x, rate, ms_in=1.0, ms_out=4.0):
    a = max(1, int(ms_in / 1000 * rate))
    b = max(1, int(ms_out / 1000 * rate))
    n = len(x)
    for i in range(min(a, n)):
        x[i] *= i / a
    for i in range(max(0, n - b), n):
        x[i] *= (n - 1 - i) / b
    return x


# ---------------------------------------------------------------- effects

def sfx_shoot(rng):
    # A soft "thup": a quick downward sine with a breath of noise. It plays many times a second.
    r = SFX_RATE
    d = 0.16
    n = int(d * r)
    body = tone(520, d, r, ((1, 1.0), (2, 0.25)), env_ad(n, r, 0.002, 0.035), freq_end=150)
    air = mul(lowpass(highpass(noise(d, r, rng), r, 900), r, 4000), env_ad(n, r, 0.001, 0.012))
    out = [a + 0.35 * b for a, b in zip(body, air)]
    return normalise(fade_edges(out, r), 0.45)


def sfx_click(rng):
    r = SFX_RATE
    d = 0.07
    n = int(d * r)
    out = tone(1350, d, r, ((1, 1.0), (2.01, 0.3)), env_ad(n, r, 0.001, 0.014), freq_end=1100)
    return normalise(fade_edges(out, r), 0.5)


def sfx_buy(rng):
    # Two rising bell notes: a little "ka-ching" of spending.
    r = SFX_RATE
    out = silence(0.42, r)
    for k, (f, at) in enumerate(((note_freq("E6"), 0.0), (note_freq("B6"), 0.075))):
        d = 0.42 - at
        n = int(d * r)
        bell = fm(f, d, r, 1.41, 2.2, 0.05, env_ad(n, r, 0.002, 0.09 + 0.05 * k))
        mix_into(out, bell, int(at * r), 0.8 if k == 0 else 1.0)
    return normalise(fade_edges(out, r), 0.7)


def sfx_drop(rng):
    # A cannon set down on its base: a low wooden thud.
    r = SFX_RATE
    d = 0.22
    n = int(d * r)
    body = tone(210, d, r, ((1, 1.0), (2.3, 0.2)), env_ad(n, r, 0.002, 0.045), freq_end=95)
    knock = mul(lowpass(noise(d, r, rng), r, 1200), env_ad(n, r, 0.001, 0.01))
    out = [a + 0.5 * b for a, b in zip(body, knock)]
    return normalise(fade_edges(out, r), 0.7)


def sfx_bank_coin(rng):
    # A cascade of coins poured out of the bank.
    r = SFX_RATE
    total = 0.95
    out = silence(total, r)
    pitches = [note_freq(p) for p in ("E6", "G#6", "B6", "E7", "B6", "E7", "G#7", "B7")]
    at = 0.0
    for k, f in enumerate(pitches):
        d = min(0.35, total - at)
        n = int(d * r)
        coin = fm(f * (1 + rng.uniform(-0.004, 0.004)), d, r, 2.76, 1.6, 0.03, env_ad(n, r, 0.001, 0.06))
        mix_into(out, coin, int(at * r), 0.9 - 0.05 * k)
        at += 0.055 + rng.uniform(0.0, 0.03)
        if at > total - 0.12:
            break
    return normalise(fade_edges(out, r), 0.7)


def sfx_merge(rng):
    # Two cannons become one: an upward whoosh and a bright major arpeggio.
    r = SFX_RATE
    total = 0.55
    out = silence(total, r)
    n = int(0.18 * r)
    whoosh = mul(lowpass(highpass(noise(0.18, r, rng), r, 1500), r, 6000), env_adsr(n, r, 0.12, 0.01, 1.0, 0.05))
    mix_into(out, whoosh, 0, 0.25)
    sweep = tone(300, 0.18, r, ((1, 1.0), (2, 0.3)), env_adsr(n, r, 0.1, 0.02, 0.8, 0.05), freq_end=900)
    mix_into(out, sweep, 0, 0.35)
    for k, p in enumerate(("C6", "E6", "G6", "C7")):
        at = 0.14 + 0.05 * k
        d = total - at
        m = int(d * r)
        mix_into(out, fm(note_freq(p), d, r, 2.0, 1.2, 0.06, env_ad(m, r, 0.002, 0.1)), int(at * r), 0.6)
    return normalise(fade_edges(out, r), 0.7)


def sfx_dead(rng):
    # An enemy bursts: a soft pop with a falling tone.
    r = SFX_RATE
    d = 0.3
    n = int(d * r)
    pop = mul(lowpass(noise(d, r, rng), r, 2500), env_ad(n, r, 0.001, 0.03))
    fall = tone(380, d, r, ((1, 1.0), (1.5, 0.3)), env_ad(n, r, 0.003, 0.07), freq_end=90)
    out = [0.6 * a + b for a, b in zip(pop, fall)]
    return normalise(fade_edges(out, r), 0.6)


def sfx_rank_up(rng):
    # A short fanfare: rising arpeggio settling on a held major chord.
    r = SFX_RATE
    total = 1.3
    out = silence(total, r)
    brass = ((1, 1.0), (2, 0.5), (3, 0.3), (4, 0.15), (5, 0.08))
    for k, p in enumerate(("C5", "E5", "G5")):
        at = 0.11 * k
        d = 0.16
        n = int(d * r)
        mix_into(out, tone(note_freq(p), d, r, brass, env_adsr(n, r, 0.01, 0.05, 0.7, 0.05)), int(at * r), 0.5)
    at = 0.33
    d = total - at
    n = int(d * r)
    for p in ("C5", "E5", "G5", "C6"):
        mix_into(out, tone(note_freq(p), d, r, brass, env_adsr(n, r, 0.02, 0.2, 0.5, 0.6), vibrato=0.003), int(at * r), 0.3)
    m = int(0.6 * r)
    mix_into(out, fm(note_freq("C7"), 0.6, r, 3.5, 1.0, 0.1, env_ad(m, r, 0.002, 0.15)), int(at * r), 0.2)
    return normalise(fade_edges(out, r), 0.75)


def sfx_reward(rng):
    # Something worth tapping appeared (reward box, UFO): a twinkle.
    r = SFX_RATE
    total = 0.6
    out = silence(total, r)
    for k, p in enumerate(("G6", "D7", "B6", "G7")):
        at = 0.06 * k
        d = total - at
        n = int(d * r)
        mix_into(out, fm(note_freq(p), d, r, 3.01, 0.9, 0.08, env_ad(n, r, 0.002, 0.12)), int(at * r), 0.6)
    return normalise(fade_edges(out, r), 0.6)


# ---------------------------------------------------------------- music

CHORDS = {
    "C": ("C", "E", "G"), "Am": ("A", "C", "E"), "F": ("F", "A", "C"),
    "G": ("G", "B", "D"), "Dm": ("D", "F", "A"), "Em": ("E", "G", "B"),
}
# Ends on G so the loop resolves back into C.
PROGRESSION = ["C", "Am", "F", "G", "C", "Em", "Dm", "G"]


def chord_notes(chord, octave):
    root, third, fifth = CHORDS[chord]
    # Keep the voicing close: tones below the root move up an octave.
    order = "CDEFGAB"
    out = []
    for t in (root, third, fifth):
        o = octave + (1 if order.index(t) < order.index(root) else 0)
        out.append(f"{t}{o}")
    return out


def kick(rate):
    d = 0.18
    n = int(d * rate)
    return tone(110, d, rate, ((1, 1.0),), env_ad(n, rate, 0.002, 0.05), freq_end=45)


def hat(rate, rng, length=0.05):
    n = int(length * rate)
    return mul(highpass(noise(length, rate, rng), rate, 5000), env_ad(n, rate, 0.001, length / 5))


def snare(rate, rng):
    d = 0.16
    n = int(d * rate)
    body = tone(190, d, rate, ((1, 1.0),), env_ad(n, rate, 0.001, 0.03), freq_end=160)
    sn = mul(lowpass(highpass(noise(d, rate, rng), rate, 1200), rate, 7000), env_ad(n, rate, 0.001, 0.045))
    return [0.5 * a + b for a, b in zip(body, sn)]


def pad_tone(freq, seconds, rate):
    n = int(seconds * rate)
    return tone(freq, seconds, rate, ((1, 1.0), (2, 0.2), (3, 0.06)),
                env_adsr(n, rate, 0.25, 0.3, 0.7, 0.4), vibrato=0.002)


def bass_tone(freq, seconds, rate):
    n = int(seconds * rate)
    return tone(freq, seconds, rate, ((1, 1.0), (2, 0.35), (3, 0.1)), env_adsr(n, rate, 0.01, 0.12, 0.6, 0.06))


def render_loop(bpm, lively, rng):
    rate = MUSIC_RATE
    beat = 60.0 / bpm
    bar = 4 * beat
    total = bar * len(PROGRESSION)
    n_total = int(round(total * rate))
    out = [0.0] * n_total
    at = lambda seconds: int(round(seconds * rate))

    k = kick(rate)
    sn = snare(rate, rng)
    for b, chord in enumerate(PROGRESSION):
        t0 = b * bar
        notes = chord_notes(chord, 4)
        # Pad: the chord held across the bar, slightly overlapping the next.
        for p in notes:
            mix_into(out, pad_tone(note_freq(p), bar + 0.3, rate), at(t0), 0.09, wrap=True)
        # Bass: root on 1 and 3 (calm) or driving eighths (lively), a fifth to lead on.
        root = CHORDS[chord][0] + "2"
        fifth = chord_notes(chord, 2)[2]
        if lively:
            pattern = [root, root, fifth, root, root, root, fifth, root]
            for i, p in enumerate(pattern):
                mix_into(out, bass_tone(note_freq(p), beat / 2 * 0.9, rate), at(t0 + i * beat / 2), 0.32, wrap=True)
        else:
            for i, p in enumerate((root, fifth)):
                mix_into(out, bass_tone(note_freq(p), beat * 1.9, rate), at(t0 + 2 * i * beat), 0.32, wrap=True)
        # Plucked arpeggio over the chord, an octave up.
        arp = chord_notes(chord, 5)
        seq = [arp[0], arp[1], arp[2], arp[1], arp[0], arp[2], arp[1], arp[2]]
        step = beat / 2
        for i, p in enumerate(seq):
            mix_into(out, pluck(note_freq(p), 0.9, rate, rng, brightness=0.35 if not lively else 0.5),
                     at(t0 + i * step), 0.2 if i % 2 == 0 else 0.14, wrap=True)
        # Soft drums.
        for i in range(4):
            bt = t0 + i * beat
            if i in (0, 2) or lively:
                mix_into(out, k, at(bt), 0.35 if lively else 0.3, wrap=True)
            if lively and i in (1, 3):
                mix_into(out, sn, at(bt), 0.16, wrap=True)
            mix_into(out, hat(rate, rng), at(bt + beat / 2), 0.05, wrap=True)
            if lively:
                mix_into(out, hat(rate, rng, 0.03), at(bt), 0.03, wrap=True)
    # A slow two-pole lowpass keeps it gentle; run it twice round so the filter state is circular.
    out = circular_lowpass(out, rate, 5000)
    return normalise(out, 0.6)


def circular_lowpass(x, rate, cutoff):
    a = 1.0 - math.exp(-TAU * cutoff / rate)
    y = 0.0
    for _ in range(2):
        res = []
        for v in x:
            y += a * (v - y)
            res.append(y)
    return res


def music_bgm(rng):
    return render_loop(100, False, rng)


def music_double(rng):
    return render_loop(150, True, rng)


# ---------------------------------------------------------------- output

CLIPS = [
    ("shoot", SFX_RATE, sfx_shoot),
    ("click", SFX_RATE, sfx_click),
    ("buy", SFX_RATE, sfx_buy),
    ("drop", SFX_RATE, sfx_drop),
    ("BankCoin", SFX_RATE, sfx_bank_coin),
    ("merge", SFX_RATE, sfx_merge),
    ("dead", SFX_RATE, sfx_dead),
    ("rankup", SFX_RATE, sfx_rank_up),
    ("reward", SFX_RATE, sfx_reward),
    ("bgm", MUSIC_RATE, music_bgm),
    ("Doublebgm", MUSIC_RATE, music_double),
]
LOOPS = {"bgm", "Doublebgm"}


def to_pcm(x):
    return b"".join(struct.pack("<h", max(-32767, min(32767, int(round(v * 32767))))) for v in x)


def write_wav(path, samples, rate):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(to_pcm(samples))


def report(name, x, rate):
    peak = max(abs(v) for v in x)
    rms = math.sqrt(sum(v * v for v in x) / len(x))
    seam = abs(x[0] - x[-1]) if name in LOOPS else abs(x[0]) + abs(x[-1])
    print(f"{name:10s} {len(x) / rate:6.3f} s  {rate} Hz  peak {20 * math.log10(peak):6.1f} dBFS  "
          f"rms {20 * math.log10(rms):6.1f} dBFS  {'seam' if name in LOOPS else 'ends'} {seam:.4f}")
    if peak >= 1.0:
        raise SystemExit(f"{name}: clips at full scale")


def main():
    check_only = "--check" in sys.argv[1:]
    os.makedirs(OUT_DIR, exist_ok=True)
    for i, (name, rate, make) in enumerate(CLIPS):
        rng = random.Random(1000 + i)
        x = make(rng)
        report(name, x, rate)
        if not check_only:
            write_wav(os.path.join(OUT_DIR, name + ".wav"), x, rate)


if __name__ == "__main__":
    main()
