using System.Runtime.CompilerServices;

namespace KiloDash.Game.Content;

internal enum Wave { Sine, Triangle, Square, Saw, Noise }

internal enum FilterMode { None, LowPass, HighPass, BandPass }

/// <summary>Attack, decay and release in seconds; sustain as a level 0..1.</summary>
internal readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level <paramref name="t"/> seconds after the note began, the key held for <paramref name="hold"/> seconds.</summary>
    public float Level(float t, float hold)
    {
        if (t < hold) return Held(t);
        float r = t - hold;
        if (r >= Release) return 0f;
        float x = 1f - r / Release;
        return Held(hold) * x * x;
    }

    float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t >= Decay) return Sustain;
        // Squared fall sounds closer to a natural decay than a straight line.
        float x = 1f - t / Decay;
        return Sustain + (1f - Sustain) * x * x;
    }
}

/// <summary>One instrument: oscillator, envelope, optional pitch glide, vibrato and filter.</summary>
internal sealed record Voice
{
    public Wave Wave { get; init; } = Wave.Sine;
    public Adsr Env { get; init; } = new(0.005f, 0.1f, 0.6f, 0.1f);
    public float Gain { get; init; } = 1f;

    /// <summary>High share of the square's period.</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Pitch reaches start × <see cref="PitchEnd"/> after <see cref="PitchTime"/> seconds (exponential glide).</summary>
    public float PitchEnd { get; init; } = 1f;
    public float PitchTime { get; init; }

    /// <summary>Vibrato depth as a fraction of the pitch, and its rate in Hz.</summary>
    public float VibratoDepth { get; init; }
    public float VibratoRate { get; init; } = 5f;

    public FilterMode Filter { get; init; } = FilterMode.None;
    public float Cutoff { get; init; } = 8000f;

    /// <summary>Cutoff reached after <see cref="CutoffTime"/> seconds; NaN keeps it fixed.</summary>
    public float CutoffEnd { get; init; } = float.NaN;
    public float CutoffTime { get; init; } = 0.1f;
    public float Resonance { get; init; } = 0.7f;
}

/// <summary>Renders notes additively into mono buffers. Allocation-free apart from the buffers themselves.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;
    const float TwoPi = MathF.PI * 2f;
    const int FilterUpdateStride = 32;

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * SampleRate)];

    /// <summary>
    /// Adds one note starting at <paramref name="start"/> seconds, key held <paramref name="hold"/> seconds,
    /// followed by the envelope's release. Whatever falls past the buffer's end is dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // straight to optimized code: tiering up would come too late
    public static void Note(float[] buf, double start, float hold, float freq, Voice v, float velocity = 1f, uint seed = 0x9E3779B9u)
    {
        // A percussive envelope (no sustain) always plays its whole decay, however short the key press.
        if (v.Env.Sustain <= 0f) hold = MathF.Max(hold, v.Env.Attack + v.Env.Decay);
        int i0 = (int)Math.Round(start * SampleRate);
        int count = (int)((hold + v.Env.Release) * SampleRate);
        int end = Math.Min(buf.Length, i0 + count);
        if (i0 < 0 || i0 >= end) return;

        const float dt = 1f / SampleRate;
        // Everything the loop reads is copied into locals: this loop is where generation time goes.
        var wave = v.Wave;
        float duty = v.Duty;
        float squareMean = 2f * duty - 1f; // a narrow pulse sits off centre; taken out so mixes carry no offset
        float gain = v.Gain * velocity;
        float f = freq;
        int glideSamples = (int)(v.PitchTime * SampleRate);
        float glideStep = glideSamples > 0 ? MathF.Pow(v.PitchEnd, 1f / glideSamples) : 1f;
        float vibDepth = v.VibratoDepth, vibStep = v.VibratoRate * dt, vibPhase = 0f;
        float phase = 0f;
        uint noise = seed == 0 ? 1u : seed;
        var env = new EnvelopeRun(v.Env, hold);

        bool filtering = v.Filter != FilterMode.None;
        var mode = v.Filter;
        bool cutoffMoves = filtering && !float.IsNaN(v.CutoffEnd);
        float cutoffRatio = cutoffMoves ? v.CutoffEnd / v.Cutoff : 1f, cutoffInvTime = 1f / MathF.Max(v.CutoffTime, dt);
        float k = 1f / MathF.Max(v.Resonance, 0.05f);
        float a1 = 0, a2 = 0, a3 = 0, ic1 = 0, ic2 = 0;
        if (filtering) Coefficients(v.Cutoff, k, out a1, out a2, out a3);

        for (int i = i0, n = 0; i < end; i++, n++)
        {
            float fr = f;
            if (vibDepth > 0f)
            {
                fr *= 1f + vibDepth * FastSin(vibPhase);
                vibPhase += vibStep;
                if (vibPhase >= 1f) vibPhase -= 1f;
            }
            float dp = fr * dt;
            float x = wave switch
            {
                Wave.Sine => FastSin(phase),
                Wave.Triangle => phase < 0.25f ? 4f * phase : phase < 0.75f ? 2f - 4f * phase : 4f * phase - 4f,
                Wave.Square => (phase < duty ? 1f : -1f) - squareMean + Blep(phase, dp) - Blep(Frac(phase - duty + 1f), dp),
                Wave.Saw => 2f * phase - 1f - Blep(phase, dp),
                _ => NextNoise(ref noise),
            };
            phase += dp;
            if (phase >= 1f) phase -= 1f;
            if (n < glideSamples) f *= glideStep;

            if (filtering)
            {
                if (cutoffMoves && n % FilterUpdateStride == 0)
                {
                    float u = MathF.Min(n * dt * cutoffInvTime, 1f);
                    Coefficients(v.Cutoff * MathF.Pow(cutoffRatio, u), k, out a1, out a2, out a3);
                }
                // Trapezoidal state-variable filter: stable at any cutoff below Nyquist.
                float v3 = x - ic2;
                float v1 = a1 * ic1 + a2 * v3;
                float v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2f * v1 - ic1;
                ic2 = 2f * v2 - ic2;
                x = mode == FilterMode.LowPass ? v2 : mode == FilterMode.BandPass ? v1 : x - k * v1 - v2;
            }

            buf[i] += x * env.Next() * gain;
        }
    }

    /// <summary>Walks an <see cref="Adsr"/> sample by sample with precomputed steps, the same curve as <see cref="Adsr.Level"/>.</summary>
    struct EnvelopeRun
    {
        readonly float attackStep, decayStep, sustain, releaseStep, releaseFrom;
        readonly int attackEnd, decayEnd, holdEnd;
        int n;

        public EnvelopeRun(Adsr e, float hold)
        {
            attackEnd = Math.Max(1, (int)(e.Attack * SampleRate));
            decayEnd = attackEnd + Math.Max(1, (int)(e.Decay * SampleRate));
            holdEnd = Math.Max(1, (int)(hold * SampleRate));
            attackStep = 1f / attackEnd;
            decayStep = 1f / (decayEnd - attackEnd);
            releaseStep = 1f / Math.Max(1, (int)(e.Release * SampleRate));
            sustain = e.Sustain;
            releaseFrom = e.Level(hold, hold);
        }

        public float Next()
        {
            int i = n++;
            if (i < holdEnd)
            {
                if (i < attackEnd) return i * attackStep;
                if (i >= decayEnd) return sustain;
                float x = 1f - (i - attackEnd) * decayStep;
                return sustain + (1f - sustain) * x * x;
            }
            float r = 1f - (i - holdEnd) * releaseStep;
            return r <= 0f ? 0f : releaseFrom * r * r;
        }
    }

    /// <summary>sin(2π·p) for p in [0, 1): a parabola refined once, error about 0.1 %, far cheaper than MathF.Sin.</summary>
    static float FastSin(float p)
    {
        float z = p < 0.5f ? 2f * p : 2f * p - 2f; // the angle over π, in [-1, 1)
        float y = 4f * z * (1f - MathF.Abs(z));
        return y * (0.775f + 0.225f * MathF.Abs(y));
    }

    /// <summary>Length in samples of a note held <paramref name="hold"/> seconds, release included.</summary>
    public static int NoteSamples(float hold, Voice v)
    {
        if (v.Env.Sustain <= 0f) hold = MathF.Max(hold, v.Env.Attack + v.Env.Decay);
        return (int)((hold + v.Env.Release) * SampleRate);
    }

    /// <summary>Adds <paramref name="note"/> × <paramref name="gain"/> into the buffer from <paramref name="start"/> seconds.</summary>
    public static void Mix(float[] buf, double start, float[] note, float gain)
    {
        int i0 = (int)Math.Round(start * SampleRate);
        if (i0 < 0 || i0 >= buf.Length) return;
        int n = Math.Min(note.Length, buf.Length - i0);
        for (int i = 0; i < n; i++) buf[i0 + i] += note[i] * gain;
    }

    static void Coefficients(float cutoff, float k, out float a1, out float a2, out float a3)
    {
        float g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 20f, SampleRate * 0.45f) / SampleRate);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>Band-limited step correction, so square and saw do not alias harshly.</summary>
    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    static float Frac(float x) => x - MathF.Floor(x);

    static float NextNoise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Scales the buffer so its largest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float scale = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= scale;
    }

    /// <summary>Short linear fades at both ends, so the clip starts and ends on silence.</summary>
    public static void FadeEdges(float[] buf, float fadeIn, float fadeOut)
    {
        int nIn = Math.Min(buf.Length, (int)(fadeIn * SampleRate));
        for (int i = 0; i < nIn; i++) buf[i] *= i / (float)nIn;
        int nOut = Math.Min(buf.Length, (int)(fadeOut * SampleRate));
        for (int i = 0; i < nOut; i++) buf[buf.Length - 1 - i] *= i / (float)nOut;
    }
}
