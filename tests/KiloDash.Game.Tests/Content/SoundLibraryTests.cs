/*
 * Checks the game's sound clips by measuring their samples instead of listening. Clips come from
 * SoundLibrary.Clip by name; Rms measures loudness and Crossings gives a rough pitch. The tests
 * cover clip quality and uniqueness, silent ends and loop joins, and how related sounds compare.
 */
using KiloDash.Game.Content;

namespace KiloDash.Game.Tests.Content;

public sealed class SoundLibraryTests
{
    static readonly SoundName[] All = Enum.GetValues<SoundName>();

    static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / s.Length);

    /// <summary>Sign changes per second: a rough measure of how high a sound sits.</summary>
    static float Crossings(SoundName name)
    {
        // Zero counts as positive, so -0.1, 0, 0.1 is one change. A pure 440 Hz tone gives about
        // 880 a second, twice its frequency.
        var clip = SoundLibrary.Clip(name);
        int n = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
            if (clip.Samples[i - 1] < 0f != clip.Samples[i] < 0f) n++;
        return n / clip.Length;
    }

    [Fact]
    public void Every_name_has_its_own_audible_clean_clip_made_once()
    {
        var clips = All.Select(SoundLibrary.Clip).ToArray();

        for (int i = 0; i < All.Length; i++)
        {
            var (name, clip) = (All[i], clips[i]);
            Assert.Equal(name.ToString(), clip.Name);
            Assert.Equal(44100, clip.SampleRate);
            // Asking again must return the same object, so a clip is not built anew for each
            // request.
            Assert.Same(clip, SoundLibrary.Clip(name));
            Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f, $"{name}: sample {x}"));
            Assert.True(Rms(clip.Samples) > 0.05f, $"{name} is nearly silent");
            // An offset would thump when the sound starts and stops.
            Assert.True(MathF.Abs(clip.Samples.Average()) < 0.01f, $"{name} is off centre by {clip.Samples.Average()}");
            // Compares with the earlier clips only, which still covers each pair once.
            for (int j = 0; j < i; j++)
                Assert.False(clip.Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{name} and {All[j]} are the same sound");
        }

        // Music is told apart by its name prefix and is exempt from the two-second limit.
        var effects = clips.Where(c => !c.Name.StartsWith("Music")).ToArray();
        Assert.All(effects, c => Assert.InRange(c.Length, 0.03f, 2f));
    }

    [Fact]
    public void Every_clip_starts_and_ends_on_silence_and_loops_join_smoothly()
    {
        foreach (var name in All)
        {
            var s = SoundLibrary.Clip(name).Samples;
            Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name} ends with {s[0]} / {s[^1]}");
        }

        foreach (var (name, bpm) in new[] { (SoundName.Music_GB, 120), (SoundName.Music_Dance, 126) })
        {
            var clip = SoundLibrary.Clip(name);
            var s = clip.Samples;
            // Samples in one beat: 22050 at 120 bpm and 21000 at 126. Both divide evenly, so the
            // whole-beat check below is exact.
            int beat = 44100 * 60 / bpm;
            Assert.Equal(0, s.Length % beat);
            Assert.InRange(s.Length / beat, 8, 32);
            // A click is a step bigger than the music itself makes: around the wrap, steps stay within the
            // clip's ordinary sample-to-sample motion.
            float Step(int i) => MathF.Abs(s[(i + 1) % s.Length] - s[i % s.Length]);
            float joinStep = 0f;
            // Covers 64 steps on either side of the wrap. At i = Length - 1 the step runs from the
            // last sample to the first, as it does when the clip loops.
            for (int i = s.Length - 64; i < s.Length + 64; i++) joinStep = MathF.Max(joinStep, Step(i));
            // The range stops before the wrap step, so the join does not help set its own limit.
            var steps = Enumerable.Range(0, s.Length - 1).Select(Step).Order().ToArray();
            // The 99th percentile is used because the largest step may come from a sharp drum hit
            // and would let a click through.
            float ordinary = steps[(int)(steps.Length * 0.99)];
            Assert.True(joinStep <= ordinary, $"{name} steps by {joinStep} at the loop point, ordinarily up to {ordinary}");
        }
    }

    [Fact]
    public void The_variants_sound_as_named()
    {
        // The thin pop sits higher than the fat one; the heavy fall is the deepest thud.
        Assert.True(Crossings(SoundName.Sound_FoodThin) > 2 * Crossings(SoundName.Sound_FoodFat));
        foreach (var thin in new[] { SoundName.Sound_FallDownThin1Player, SoundName.Sound_FallDownThin2Player, SoundName.Sound_FallDownThin3Player })
        {
            Assert.True(Crossings(SoundName.Sound_FallDownFatPlayer) < Crossings(thin), $"{thin} is deeper than the heavy fall");
            Assert.True(SoundLibrary.Clip(SoundName.Sound_FallDownFatPlayer).Length > SoundLibrary.Clip(thin).Length);
        }
        // The dance track may be up to 1% longer than the other one.
        Assert.True(SoundLibrary.Clip(SoundName.Music_Dance).Length < SoundLibrary.Clip(SoundName.Music_GB).Length * 1.01f);
    }
}
