using static KiloDash.Game.Content.Synth;

namespace KiloDash.Game.Content;

/// <summary>The short effects, each built from a few synthesized notes.</summary>
internal static class EffectClips
{
    const float Peak = 0.9f;

    static float[] Finish(float[] buf)
    {
        FadeEdges(buf, 0.001f, 0.004f);
        Normalize(buf, Peak);
        return buf;
    }

    /// <summary>A tight tick with a little noise on top: the interface button.</summary>
    public static float[] ButtonClick()
    {
        var buf = Buffer(0.06f);
        Note(buf, 0, 0.002f, 1900f, new Voice { Wave = Wave.Sine, Env = new(0.0005f, 0.02f, 0f, 0.01f), PitchEnd = 0.7f, PitchTime = 0.02f });
        Note(buf, 0, 0.001f, 0f, new Voice
        {
            Wave = Wave.Noise, Env = new(0.0003f, 0.006f, 0f, 0.004f), Gain = 0.35f,
            Filter = FilterMode.BandPass, Cutoff = 4500f, Resonance = 1.5f,
        }, seed: 11);
        return Finish(buf);
    }

    /// <summary>A light, bright pop that jumps upwards: thin food.</summary>
    public static float[] FoodThin()
    {
        var buf = Buffer(0.16f);
        var pop = new Voice { Wave = Wave.Sine, Env = new(0.002f, 0.05f, 0f, 0.02f), PitchEnd = 2.2f, PitchTime = 0.05f };
        Note(buf, 0, 0.01f, 700f, pop);
        Note(buf, 0.055, 0.01f, 1300f, pop with { Gain = 0.45f, PitchEnd = 1.6f });
        return Finish(buf);
    }

    /// <summary>A rounder, deeper "bloop" with a soft body: fat food.</summary>
    public static float[] FoodFat()
    {
        var buf = Buffer(0.24f);
        Note(buf, 0, 0.03f, 210f, new Voice { Wave = Wave.Sine, Env = new(0.003f, 0.12f, 0f, 0.05f), PitchEnd = 2.6f, PitchTime = 0.09f });
        Note(buf, 0, 0.03f, 210f, new Voice
        {
            Wave = Wave.Triangle, Env = new(0.003f, 0.08f, 0f, 0.04f), Gain = 0.35f, PitchEnd = 2.6f, PitchTime = 0.09f,
            Filter = FilterMode.LowPass, Cutoff = 1500f,
        });
        return Finish(buf);
    }

    static Voice Thud(float decay, float drop) => new()
    {
        Wave = Wave.Sine, Env = new(0.002f, decay, 0f, 0.05f), PitchEnd = drop, PitchTime = decay * 0.6f,
    };

    static Voice Body(float decay, float cutoff, float gain) => new()
    {
        Wave = Wave.Noise, Env = new(0.001f, decay, 0f, 0.03f), Gain = gain,
        Filter = FilterMode.LowPass, Cutoff = cutoff, CutoffEnd = cutoff * 0.25f, CutoffTime = decay,
    };

    /// <summary>A heavy, low thump with a rumbling body: the heavy runner falls.</summary>
    public static float[] FallFat()
    {
        var buf = Buffer(0.6f);
        Note(buf, 0, 0.02f, 95f, Thud(0.45f, 0.38f));
        Note(buf, 0, 0.02f, 48f, Thud(0.5f, 0.8f) with { Gain = 0.6f });
        Note(buf, 0, 0.01f, 0f, Body(0.25f, 900f, 0.5f), seed: 21);
        return Finish(buf);
    }

    /// <summary>A light thud.</summary>
    public static float[] FallThin1()
    {
        var buf = Buffer(0.32f);
        Note(buf, 0, 0.01f, 170f, Thud(0.22f, 0.4f));
        Note(buf, 0, 0.005f, 0f, Body(0.09f, 2200f, 0.45f), seed: 31);
        return Finish(buf);
    }

    /// <summary>A thud with a small bounce after it.</summary>
    public static float[] FallThin2()
    {
        var buf = Buffer(0.4f);
        Note(buf, 0, 0.01f, 190f, Thud(0.16f, 0.45f));
        Note(buf, 0, 0.005f, 0f, Body(0.07f, 1800f, 0.4f), seed: 41);
        Note(buf, 0.14, 0.01f, 230f, Thud(0.12f, 0.5f) with { Gain = 0.45f });
        Note(buf, 0.14, 0.005f, 0f, Body(0.05f, 1800f, 0.2f), seed: 43);
        return Finish(buf);
    }

    /// <summary>A quick whoosh into a slap and a thud.</summary>
    public static float[] FallThin3()
    {
        var buf = Buffer(0.42f);
        Note(buf, 0, 0.09f, 0f, new Voice
        {
            Wave = Wave.Noise, Env = new(0.07f, 0.02f, 0.6f, 0.02f), Gain = 0.3f,
            Filter = FilterMode.BandPass, Cutoff = 600f, CutoffEnd = 2500f, CutoffTime = 0.1f, Resonance = 1.2f,
        }, seed: 51);
        Note(buf, 0.1, 0.01f, 150f, Thud(0.2f, 0.42f));
        Note(buf, 0.1, 0.005f, 0f, new Voice
        {
            Wave = Wave.Noise, Env = new(0.0005f, 0.04f, 0f, 0.02f), Gain = 0.5f,
            Filter = FilterMode.BandPass, Cutoff = 1100f, Resonance = 1f,
        }, seed: 53);
        return Finish(buf);
    }

    static Voice Chime(float gain) => new()
    {
        Wave = Wave.Square, Duty = 0.25f, Env = new(0.004f, 0.12f, 0.35f, 0.12f), Gain = gain,
        Filter = FilterMode.LowPass, Cutoff = 3200f,
    };

    static Voice Bell(float gain) => new() { Wave = Wave.Triangle, Env = new(0.003f, 0.2f, 0.3f, 0.2f), Gain = gain };

    /// <summary>A rising major arpeggio that lands on a held chord with a glint on top: the level is won.</summary>
    public static float[] WinGame()
    {
        var buf = Buffer(1.45f);
        int[] rise = [72, 76, 79, 84]; // C5 E5 G5 C6
        for (int i = 0; i < rise.Length; i++)
        {
            Note(buf, i * 0.1, 0.08f, Midi(rise[i]), Chime(0.5f));
            Note(buf, i * 0.1, 0.08f, Midi(rise[i] + 12), Bell(0.25f));
        }
        int[] chord = [72, 76, 79, 84];
        foreach (var n in chord)
            Note(buf, 0.42, 0.55f, Midi(n), Chime(0.3f) with { Env = new(0.006f, 0.25f, 0.5f, 0.35f), VibratoDepth = 0.004f });
        Note(buf, 0.42, 0.55f, Midi(48), new Voice { Wave = Wave.Triangle, Env = new(0.005f, 0.3f, 0.6f, 0.3f), Gain = 0.5f });
        Note(buf, 0.5, 0.05f, Midi(96), Bell(0.2f));
        Note(buf, 0.58, 0.05f, Midi(91), Bell(0.15f));
        return Finish(buf);
    }

    /// <summary>A falling minor line that sags at the end: the level is lost.</summary>
    public static float[] FailGame()
    {
        var buf = Buffer(1.5f);
        var sad = new Voice
        {
            Wave = Wave.Square, Duty = 0.4f, Env = new(0.01f, 0.1f, 0.7f, 0.08f), Gain = 0.5f,
            Filter = FilterMode.LowPass, Cutoff = 1800f, VibratoDepth = 0.008f, VibratoRate = 6f,
        };
        int[] fall = [67, 66, 65]; // G4 F#4 F4
        for (int i = 0; i < fall.Length; i++)
        {
            Note(buf, i * 0.24, 0.17f, Midi(fall[i]), sad);
            Note(buf, i * 0.24, 0.17f, Midi(fall[i] - 12), sad with { Wave = Wave.Triangle, Gain = 0.35f, Filter = FilterMode.None });
        }
        var last = sad with { Env = new(0.01f, 0.2f, 0.7f, 0.25f), PitchEnd = 0.9f, PitchTime = 0.5f, VibratoDepth = 0.015f };
        Note(buf, 0.72, 0.45f, Midi(64), last);
        Note(buf, 0.72, 0.45f, Midi(52), last with { Wave = Wave.Triangle, Gain = 0.35f, Filter = FilterMode.None });
        return Finish(buf);
    }

    /// <summary>A quick rising run of high glints with shimmering tails: a skin upgrade.</summary>
    public static float[] UpgradeSkin()
    {
        var buf = Buffer(1.0f);
        int[] run = [84, 86, 88, 91, 93, 96, 98, 100]; // C major pentatonic from C6
        for (int i = 0; i < run.Length; i++)
        {
            double at = i * 0.045;
            float f = Midi(run[i]);
            Note(buf, at, 0.02f, f, new Voice { Wave = Wave.Sine, Env = new(0.002f, 0.25f, 0f, 0.15f), Gain = 0.5f });
            // A slightly sharp twin beats against the note and makes it shimmer.
            Note(buf, at, 0.02f, f * 1.006f, new Voice { Wave = Wave.Sine, Env = new(0.002f, 0.3f, 0f, 0.15f), Gain = 0.3f });
        }
        Note(buf, 0, 0.3f, 0f, new Voice
        {
            Wave = Wave.Noise, Env = new(0.05f, 0.3f, 0f, 0.1f), Gain = 0.08f,
            Filter = FilterMode.HighPass, Cutoff = 7000f,
        }, seed: 61);
        return Finish(buf);
    }
}
