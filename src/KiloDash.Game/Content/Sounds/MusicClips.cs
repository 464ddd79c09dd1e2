using static KiloDash.Game.Content.Synth;

namespace KiloDash.Game.Content;

/// <summary>
/// The two music loops. Each lasts a whole number of beats at a tempo whose beat is a whole
/// number of samples, every note dies out before the end, and both ends fade to silence, so the
/// loop joins without a click.
/// </summary>
internal static class MusicClips
{
    const float Peak = 0.8f;

    /// <summary>
    /// Places notes on a beat grid. A loop repeats the same drum hits and chord notes many times, so
    /// each distinct note is synthesized once and mixed in wherever it recurs, as a sampler would.
    /// </summary>
    sealed class Grid(float[] buf, float beatSeconds)
    {
        // A few dozen distinct notes per loop: a list searched in order is plenty.
        readonly List<(Voice voice, float hold, float freq, uint seed, float[] samples)> rendered = new();

        public void Hit(double beat, float holdBeats, float freq, Voice v, float velocity = 1f, uint seed = 1)
        {
            float hold = holdBeats * beatSeconds;
            Mix(buf, beat * beatSeconds, Rendered(v, hold, freq, seed), velocity);
        }

        float[] Rendered(Voice v, float hold, float freq, uint seed)
        {
            foreach (var r in rendered)
                if (ReferenceEquals(r.voice, v) && r.hold == hold && r.freq == freq && r.seed == seed) return r.samples;
            var note = new float[NoteSamples(hold, v)];
            Note(note, 0, hold, freq, v, 1f, seed);
            rendered.Add((v, hold, freq, seed, note));
            return note;
        }
    }

    static float[] Loop(int bpm, int beats, out Grid grid)
    {
        int beatSamples = SampleRate * 60 / bpm;
        var buf = new float[beatSamples * beats];
        grid = new Grid(buf, beatSamples / (float)SampleRate);
        return buf;
    }

    static float[] Finish(float[] buf)
    {
        FadeEdges(buf, 0.002f, 0.004f);
        Normalize(buf, Peak);
        return buf;
    }

    const float KickPitch = 150f;

    static readonly Voice Kick = new() { Wave = Wave.Sine, Env = new(0.001f, 0.22f, 0f, 0.05f), PitchEnd = 0.33f, PitchTime = 0.07f };

    static readonly Voice Snare = new()
    {
        Wave = Wave.Noise, Env = new(0.001f, 0.12f, 0f, 0.04f),
        Filter = FilterMode.BandPass, Cutoff = 1800f, Resonance = 0.8f,
    };

    static readonly Voice Hat = new()
    {
        Wave = Wave.Noise, Env = new(0.0005f, 0.035f, 0f, 0.01f),
        Filter = FilterMode.HighPass, Cutoff = 7500f,
    };

    // Chords as MIDI notes of a triad in the middle octave.
    static readonly int[] C = [60, 64, 67], Am = [57, 60, 64], F = [53, 57, 60], G = [55, 59, 62];

    /// <summary>A light, bouncy loop in C major: oom-pah bass and chords under a pentatonic tune, 120 BPM, four bars.</summary>
    public static float[] Gb()
    {
        var buf = Loop(120, 16, out var g);
        int[][] chords = [C, Am, F, G];

        var bass = new Voice { Wave = Wave.Triangle, Env = new(0.004f, 0.15f, 0.5f, 0.06f), Gain = 0.9f };
        var stab = new Voice
        {
            Wave = Wave.Square, Duty = 0.25f, Env = new(0.003f, 0.08f, 0.3f, 0.06f), Gain = 0.16f,
            Filter = FilterMode.LowPass, Cutoff = 2400f,
        };
        var lead = new Voice { Wave = Wave.Triangle, Env = new(0.006f, 0.12f, 0.55f, 0.08f), Gain = 0.55f, VibratoDepth = 0.003f };
        var sparkle = new Voice { Wave = Wave.Sine, Env = new(0.003f, 0.1f, 0.2f, 0.06f), Gain = 0.12f };

        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            int b = bar * 4;
            // Bass on one and three (root, then fifth), chords on the off-beats: the bounce.
            g.Hit(b, 0.45f, Midi(chord[0] - 24), bass);
            g.Hit(b + 2, 0.45f, Midi(chord[2] - 24), bass, 0.85f);
            g.Hit(b + 3.5, 0.2f, Midi(chord[0] - 12), bass, 0.5f);
            foreach (var off in (ReadOnlySpan<double>)[1, 1.5, 3])
                foreach (var n in chord) g.Hit(b + off, 0.2f, Midi(n), stab);

            g.Hit(b, 0.1f, KickPitch, Kick, 0.8f);
            g.Hit(b + 2, 0.1f, KickPitch, Kick, 0.7f);
            g.Hit(b + 1, 0.05f, 0f, Snare, 0.25f, seed: 1);
            g.Hit(b + 3, 0.05f, 0f, Snare, 0.25f, seed: 2);
            for (int e = 0; e < 8; e++) g.Hit(b + e * 0.5, 0.02f, 0f, Hat, e % 2 == 1 ? 0.12f : 0.07f, seed: (uint)(e % 2 + 100));
        }

        // (beat, length in beats, MIDI note), on the C major pentatonic plus the chord tones.
        (double at, float len, int note)[] tune =
        [
            (0, 0.45f, 76), (0.5, 0.45f, 79), (1, 0.9f, 84), (2, 0.45f, 79), (2.5, 0.45f, 76), (3, 0.9f, 79),
            (4, 0.45f, 81), (4.5, 0.45f, 79), (5, 0.9f, 76), (6, 0.45f, 72), (6.5, 0.45f, 76), (7, 0.9f, 81),
            (8, 0.45f, 81), (8.5, 0.45f, 84), (9, 0.45f, 81), (9.5, 0.45f, 79), (10, 0.9f, 77), (11, 0.9f, 81),
            (12, 0.45f, 79), (12.5, 0.45f, 83), (13, 0.9f, 86), (14, 0.45f, 83), (14.5, 0.45f, 79), (15, 0.6f, 74),
        ];
        foreach (var (at, len, note) in tune)
        {
            g.Hit(at, len, Midi(note), lead);
            g.Hit(at, len * 0.5f, Midi(note + 12), sparkle);
        }
        return Finish(buf);
    }

    /// <summary>A faster dance loop in A minor: four-on-the-floor, off-beat bass and a sixteenth arpeggio, 126 BPM, four bars.</summary>
    public static float[] Dance()
    {
        var buf = Loop(126, 16, out var g);
        int[][] chords = [Am, F, C, G];

        var bass = new Voice
        {
            Wave = Wave.Saw, Env = new(0.003f, 0.1f, 0.4f, 0.04f), Gain = 0.55f,
            Filter = FilterMode.LowPass, Cutoff = 1400f, CutoffEnd = 350f, CutoffTime = 0.12f, Resonance = 1.4f,
        };
        var arp = new Voice
        {
            Wave = Wave.Square, Duty = 0.5f, Env = new(0.002f, 0.07f, 0.15f, 0.04f), Gain = 0.16f,
            Filter = FilterMode.LowPass, Cutoff = 3500f, CutoffEnd = 1200f, CutoffTime = 0.08f,
        };
        var clap = Snare with { Cutoff = 1200f, Env = new(0.001f, 0.14f, 0f, 0.04f), Resonance = 1f };
        var openHat = Hat with { Env = new(0.001f, 0.11f, 0f, 0.03f) };

        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            int b = bar * 4;
            for (int beat = 0; beat < 4; beat++)
            {
                double at = b + beat;
                g.Hit(at, 0.1f, KickPitch, Kick);
                // Off-beat bass, jumping an octave on the last beat of the bar.
                g.Hit(at + 0.5, 0.35f, Midi(chord[0] - (beat == 3 ? 12 : 24)), bass);
                g.Hit(at + 0.5, 0.05f, 0f, openHat, 0.2f, seed: 11);
                g.Hit(at + 0.25, 0.02f, 0f, Hat, 0.08f, seed: 12);
                g.Hit(at + 0.75, 0.02f, 0f, Hat, 0.08f, seed: 13);
                if (beat % 2 == 1) g.Hit(at, 0.05f, 0f, clap, 0.55f, seed: (uint)(beat + 14));
            }
            // Sixteenths up and down the chord, an octave up.
            ReadOnlySpan<int> steps = [0, 1, 2, 3, 2, 1, 0, 1];
            for (int s = 0; s < 16; s++)
            {
                int step = steps[s % steps.Length];
                int note = step == 3 ? chord[0] + 24 : chord[step] + 12;
                g.Hit(b + s * 0.25, 0.12f, Midi(note), arp, s % 4 == 0 ? 1f : 0.7f);
            }
        }
        return Finish(buf);
    }
}
