#!/usr/bin/env python3
"""Makes the demo's sounds with sox (Debian package "sox", with "libsox-fmt-all" for OGG Vorbis).

The generated files are committed beside this script, so a build does not need sox; run it again after changing it:
    python3 demo/art/sounds/make_sounds.py
Music is 16 s, mono OGG (kept compressed by the engine, being longer than ten seconds); effects are short 16-bit WAV.
All at 48 kHz, the engine mixer's own rate.
"""
import os
import shutil
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
RATE = "48000"


def sox(*args):
    subprocess.run(["sox", "-V1", *args], check=True)


def note_file(tmp, name, seconds, *synth):
    path = os.path.join(tmp, name + ".wav")
    sox("-n", "-r", RATE, "-c", "1", "-b", "16", path, "synth", str(seconds), *synth)
    return path


def melody(tmp, name, notes, beat, voice, gain):
    """Notes in sequence (None is a rest), each `beat` seconds, plucked or sung, faded so they do not click."""
    parts = []
    for i, n in enumerate(notes):
        if n is None:
            parts.append(note_file(tmp, f"{name}{i}", beat, "sine", "0", "vol", "0"))
            continue
        p = os.path.join(tmp, f"{name}{i}.wav")
        sox("-n", "-r", RATE, "-c", "1", "-b", "16", p, "synth", str(beat), voice, n, "fade", "0.01", str(beat), str(beat * 0.6), "vol", str(gain))
        parts.append(p)
    out = os.path.join(tmp, name + ".wav")
    sox(*parts, out)
    return out


def pad(tmp, name, chords, bar, gain):
    """Held chords, one per bar: three sine voices with a slow swell."""
    parts = []
    for i, chord in enumerate(chords):
        p = os.path.join(tmp, f"{name}{i}.wav")
        synth = []
        for n in chord:
            synth += ["sine", n]
        sox("-n", "-r", RATE, "-c", "1", "-b", "16", p, "synth", str(bar), *synth, "fade", "q", "0.4", str(bar), "0.4", "vol", str(gain))
        parts.append(p)
    out = os.path.join(tmp, name + ".wav")
    sox(*parts, out)
    return out


def music(tmp, out, tune, chords, beat, voice):
    bar = beat * 8
    lead = melody(tmp, out + "_lead", tune, beat, voice, 0.5)
    bed = pad(tmp, out + "_pad", chords, bar, 0.25)
    mixed = os.path.join(tmp, out + ".wav")
    sox("-m", lead, bed, mixed, "reverb", "30", "norm", "-3")
    sox(mixed, "-C", "2", os.path.join(HERE, out + ".ogg"), "fade", "0.05", "-0", "0.5")


def effect(out, *chain):
    sox("-n", "-r", RATE, "-c", "1", "-b", "16", os.path.join(HERE, out + ".wav"), "synth", *chain)


def main():
    if shutil.which("sox") is None:
        sys.exit("sox is needed: apt-get install sox libsox-fmt-all")
    with tempfile.TemporaryDirectory() as tmp:
        # Boot: slow and calm, A minor. Town: brighter, C major, a little quicker. Eight notes a bar, four bars each.
        music(tmp, "boot_music",
              ["A4", "C5", "E5", "C5", "A4", "E4", "A4", None,
               "F4", "A4", "C5", "A4", "F4", "C4", "F4", None,
               "C4", "E4", "G4", "E4", "C5", "G4", "E4", None,
               "G4", "B4", "D5", "B4", "G4", "E4", "A4", None],
              [["A2", "C3", "E3"], ["F2", "A2", "C3"], ["C3", "E3", "G3"], ["G2", "B2", "D3"]], 0.5, "pluck")
        music(tmp, "town_music",
              ["C5", "E5", "G5", "E5", "D5", "F5", "A5", "F5",
               "E5", "G5", "C6", "G5", "F5", "D5", "B4", "G4",
               "A4", "C5", "E5", "C5", "F5", "A5", "F5", "C5",
               "G4", "B4", "D5", "G5", "E5", "C5", "C5", None],
              [["C3", "E3", "G3"], ["E3", "G3", "C4"], ["F3", "A3", "C4"], ["G2", "B2", "D3"]], 0.5, "pluck")
    # A step on packed earth: a short thud of low noise.
    effect("footstep", "0.11", "brownnoise", "lowpass", "900", "fade", "0", "0.11", "0.09", "norm", "-4")
    # A button: a short bright blip.
    effect("click", "0.035", "sine", "1800", "fade", "0", "0.035", "0.03", "norm", "-6")
    # The skill: a rising sweep with a noisy edge, then the hit: a falling thump.
    effect("skill_cast", "0.45", "sine", "300-1400", "synth", "0.45", "pinknoise", "mix", "fade", "0.02", "0.45", "0.2", "norm", "-4")
    effect("skill_hit", "0.3", "sine", "220-50", "synth", "0.3", "brownnoise", "amod", "fade", "0", "0.3", "0.25", "norm", "-3")


if __name__ == "__main__":
    main()
