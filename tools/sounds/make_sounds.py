#!/usr/bin/env python3
"""Synthesises the game's sound clips into assets/Sounds as 16-bit mono WAV.

Standard library only, no randomness: running it again writes the same bytes.
Usage: python3 tools/sounds/make_sounds.py [OUT_DIR]
"""

import math
import os
import struct
import sys
import wave

RATE = 44100
EFFECT_PEAK = 10 ** (-1.0 / 20)  # -1 dBFS
MUSIC_PEAK = 10 ** (-6.0 / 20)   # background sits under the effects


def silence(seconds):
    return [0.0] * int(round(seconds * RATE))


def note_freq(midi):
    return 440.0 * 2 ** ((midi - 69) / 12.0)


def add(buf, start, samples, wrap=False):
    """Mixes samples into buf at start; with wrap the tail continues at the buffer's start (loops)."""
    n = len(buf)
    for i, s in enumerate(samples):
        j = start + i
        if j >= n:
            if not wrap:
                break
            j %= n
        buf[j] += s


def tone(freq, seconds, partials=((1, 1.0),), attack=0.005, decay=8.0, sweep=0.0, vibrato=0.0):
    """A partial-sum tone with a short linear attack and an exponential decay.

    sweep moves the pitch by that ratio over the clip (e.g. -0.3 falls 30 %)."""
    n = int(round(seconds * RATE))
    out = []
    phase = [0.0] * len(partials)
    fade = min(n, int(0.004 * RATE))  # last few ms go to zero so nothing clicks
    for i in range(n):
        t = i / RATE
        f = freq * (1.0 + sweep * (t / seconds))
        if vibrato:
            f *= 1.0 + 0.003 * math.sin(2 * math.pi * vibrato * t)
        env = min(1.0, t / attack) if attack > 0 else 1.0
        env *= math.exp(-decay * t)
        if i >= n - fade:
            env *= (n - i) / fade
        s = 0.0
        for k, (mult, amp) in enumerate(partials):
            phase[k] += 2 * math.pi * f * mult / RATE
            s += amp * math.sin(phase[k])
        out.append(s * env)
    return out


def normalise(buf, peak):
    top = max(abs(s) for s in buf) or 1.0
    return [s * peak / top for s in buf]


def write_wav(path, buf):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in buf)
        w.writeframes(frames)


BELL = ((1, 1.0), (2, 0.35), (3, 0.12), (4.2, 0.05))
SOFT = ((1, 1.0), (2, 0.18), (3, 0.06))


def button():
    # A short rounded pop: a falling sine with a hint of its octave.
    return tone(1046.5, 0.09, partials=((1, 1.0), (2, 0.2)), attack=0.002, decay=45.0, sweep=-0.35)


def tile_selected():
    # A small marimba-like pluck on G5.
    return tone(note_freq(79), 0.22, partials=((1, 1.0), (4, 0.15), (10, 0.03)), attack=0.002, decay=22.0)


def word_correct():
    # A quick rising C major arpeggio ending on a ringing octave.
    buf = silence(0.75)
    for k, midi in enumerate((72, 76, 79, 84)):
        length = 0.75 - k * 0.07
        add(buf, int(k * 0.07 * RATE), tone(note_freq(midi), length, BELL, attack=0.003, decay=6.0 if k == 3 else 10.0))
    return buf


def word_invalid():
    # Two soft descending low notes: a gentle "uh-uh", never harsh.
    buf = silence(0.36)
    add(buf, 0, tone(note_freq(57), 0.16, SOFT, attack=0.006, decay=14.0))
    add(buf, int(0.15 * RATE), tone(note_freq(53), 0.21, SOFT, attack=0.006, decay=12.0))
    return buf


def word_repeat():
    # Two light taps on the same note: "you have that one", neither a win nor a miss.
    buf = silence(0.3)
    for k in range(2):
        add(buf, int(k * 0.11 * RATE), tone(note_freq(76), 0.18, BELL, attack=0.002, decay=18.0))
    return buf


def bgm():
    # Eight seconds, four chords of two seconds, a pad plus a slow plucked arpeggio. Notes that ring past
    # the end are mixed back into the start, so the loop point has no seam.
    seconds = 8.0
    buf = silence(seconds)
    chords = ((60, 64, 67, 71), (57, 60, 64, 67), (53, 57, 60, 64), (55, 59, 62, 67))
    chord_len = seconds / len(chords)
    for c, notes in enumerate(chords):
        start = int(c * chord_len * RATE)
        for midi in notes:
            pad = tone(note_freq(midi - 12), chord_len + 1.2, SOFT, attack=0.6, decay=0.9, vibrato=4.0)
            add(buf, start, [s * 0.22 for s in pad], wrap=True)
        for k in range(4):
            midi = notes[(0, 2, 1, 3)[k]] + 12
            pluck = tone(note_freq(midi), 1.6, BELL, attack=0.004, decay=3.2)
            add(buf, start + int(k * chord_len / 4 * RATE), [s * 0.3 for s in pluck], wrap=True)
    return buf


# The letters of a word climb a major pentatonic scale, one step per letter added.
LETTER_STEPS = (72, 74, 76, 79, 81, 84, 86)


def letter(k):
    def make():
        return tone(note_freq(LETTER_STEPS[k]), 0.2, partials=((1, 1.0), (4, 0.12), (10, 0.02)), attack=0.002, decay=24.0)
    return make


def bonus_word():
    # A bright sparkle: two quick high bells a fifth apart, lighter than an answer.
    buf = silence(0.5)
    add(buf, 0, tone(note_freq(88), 0.45, BELL, attack=0.002, decay=9.0))
    add(buf, int(0.08 * RATE), tone(note_freq(95), 0.4, BELL, attack=0.002, decay=9.0))
    return buf


def level_complete():
    # A short fanfare: a rising arpeggio that lands on a held major chord.
    buf = silence(1.6)
    for k, midi in enumerate((67, 72, 76)):
        add(buf, int(k * 0.11 * RATE), tone(note_freq(midi), 0.3, BELL, attack=0.003, decay=9.0))
    for midi in (72, 76, 79, 84):
        add(buf, int(0.36 * RATE), [s * 0.55 for s in tone(note_freq(midi), 1.2, BELL, attack=0.004, decay=3.0)])
    return buf


def coins():
    # Coins counted: a run of small metallic ticks rising a little in pitch.
    buf = silence(0.62)
    for k in range(6):
        add(buf, int(k * 0.075 * RATE), tone(note_freq(91 + k), 0.14, ((1, 1.0), (2.76, 0.4), (5.4, 0.15)), attack=0.001, decay=40.0))
    return buf


def hint():
    # A soft upward shimmer: a quick glide that opens a tile.
    buf = silence(0.45)
    add(buf, 0, tone(note_freq(76), 0.4, SOFT, attack=0.01, decay=7.0, sweep=0.5))
    add(buf, int(0.05 * RATE), [s * 0.5 for s in tone(note_freq(83), 0.35, BELL, attack=0.004, decay=10.0)])
    return buf


CLIPS = {
    "button": (button, EFFECT_PEAK),
    "tile_selected": (tile_selected, EFFECT_PEAK),
    "word_correct": (word_correct, EFFECT_PEAK),
    "word_invalid": (word_invalid, EFFECT_PEAK),
    "word_repeat": (word_repeat, EFFECT_PEAK),
    "bgm": (bgm, MUSIC_PEAK),
    "bonus_word": (bonus_word, EFFECT_PEAK),
    "level_complete": (level_complete, EFFECT_PEAK),
    "coins": (coins, EFFECT_PEAK),
    "hint": (hint, EFFECT_PEAK),
    **{f"letter_{k + 1}": (letter(k), EFFECT_PEAK) for k in range(len(LETTER_STEPS))},
}


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out_dir = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "assets", "Sounds")
    os.makedirs(out_dir, exist_ok=True)
    for name, (make, peak) in CLIPS.items():
        path = os.path.join(out_dir, name + ".wav")
        write_wav(path, normalise(make(), peak))
        print("wrote", os.path.relpath(path))


if __name__ == "__main__":
    main()
