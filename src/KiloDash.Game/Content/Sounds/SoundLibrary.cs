using KiloDash.Engine;

// Not ".Sounds": a namespace of that name would hide the Sounds entry type from the content code.
namespace KiloDash.Game.Content;

/// <summary>
/// The game's sounds, made in code once per process, and the authoring of a <see cref="SoundController"/>
/// with them: <c>go.AddComponent&lt;SoundController&gt;(c => SoundLibrary.Author(c))</c>.
/// </summary>
public static class SoundLibrary
{
    /// <summary>The music tracks, in authoring order.</summary>
    public static IReadOnlyList<SoundName> Musics { get; } = [SoundName.Music_GB, SoundName.Music_Dance];

    /// <summary>The effects, in authoring order.</summary>
    public static IReadOnlyList<SoundName> Effects { get; } =
    [
        SoundName.Button_Click, SoundName.Sound_FoodThin, SoundName.Sound_FoodFat, SoundName.Sound_FallDownFatPlayer,
        SoundName.Sound_FallDownThin1Player, SoundName.Sound_FallDownThin2Player, SoundName.Sound_FallDownThin3Player,
        SoundName.Sound_WinGame, SoundName.Sound_UpgradeSkin, SoundName.Sound_FailGame,
    ];

    // Made on first use, once for the whole process, from any thread; each clip's samples are
    // rendered when something first reads them (a speaker, or the length of a sound not looped).
    static readonly Lazy<AudioClip[]> clips = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Starts rendering every clip's samples on workers, so the window's mixer finds them made (or
    /// nearly) when the first scene loads them. Without a speaker nothing needs them all.
    /// </summary>
    public static void RenderInBackground() => ThreadPool.QueueUserWorkItem(static _ => RenderAll());

    static volatile bool silent;

    /// <summary>
    /// There is no speaker: lets go of every clip's samples once rendered (a silent run needs only
    /// the lengths of the effects it plays; the renders ahead still run, so those are known
    /// before play and no effect is rendered mid-level).
    /// </summary>
    public static void Silence()
    {
        silent = true;
        foreach (var clip in clips.Value) clip.ReleaseSamples();
    }

    /// <summary>The clip behind a name, named after it.</summary>
    public static AudioClip Clip(SoundName name)
    {
        var all = clips.Value;
        if ((uint)name >= (uint)all.Length) throw new ArgumentOutOfRangeException(nameof(name), name, "No clip is made for this sound name.");
        return all[(int)name];
    }

    /// <summary>Authored volume of an entry: loudness differs between the raw clips.</summary>
    public static float Volume(SoundName name) => name switch
    {
        SoundName.Button_Click => 0.6f,
        SoundName.Sound_FoodThin or SoundName.Sound_FoodFat => 0.8f,
        SoundName.Sound_UpgradeSkin => 0.8f,
        _ => 1f,
    };

    /// <summary>Fills the controller's effect and music lists, one entry per name. Call before its creation hook runs.</summary>
    public static void Author(SoundController controller)
    {
        foreach (var name in Effects) controller.sounds.Add(Entry(name));
        foreach (var name in Musics) controller.musics.Add(Entry(name));
    }

    static Sounds Entry(SoundName name) => new() { name = name, volume = Volume(name), clip = Clip(name) };

    // The longest renders, each given its own thread; the short effects render on the calling thread meanwhile.
    static readonly SoundName[] OwnThread =
        [SoundName.Music_GB, SoundName.Music_Dance, SoundName.Sound_WinGame, SoundName.Sound_UpgradeSkin, SoundName.Sound_FailGame];

    static AudioClip[] Make()
    {
        var all = new AudioClip[Enum.GetValues<SoundName>().Length];
        foreach (var n in Enum.GetValues<SoundName>())
        {
            var name = n;
            all[(int)n] = new AudioClip(n.ToString(), () => Render(name), Synth.SampleRate);
        }
        return all;
    }

    /// <summary>Renders every clip's samples now; a render that fails fails again where its clip is read.</summary>
    static void RenderAll()
    {
        var all = clips.Value;
        void RenderOne(SoundName n)
        {
            try { all[(int)n].Prepare(); }
            catch (Exception) { }
            // Silent: only its length is kept.
            if (silent) all[(int)n].ReleaseSamples();
        }

        var workers = new Thread[OwnThread.Length];
        for (int i = 0; i < workers.Length; i++)
        {
            var name = OwnThread[i];
            workers[i] = new Thread(() => RenderOne(name)) { IsBackground = true, Name = $"Render {name}" };
            workers[i].Start();
        }
        foreach (var n in Enum.GetValues<SoundName>())
            if (Array.IndexOf(OwnThread, n) < 0) RenderOne(n);
        foreach (var w in workers) w.Join();
    }

    static float[] Render(SoundName name) => name switch
    {
        SoundName.Music_GB => MusicClips.Gb(),
        SoundName.Music_Dance => MusicClips.Dance(),
        SoundName.Button_Click => EffectClips.ButtonClick(),
        SoundName.Sound_FoodThin => EffectClips.FoodThin(),
        SoundName.Sound_FoodFat => EffectClips.FoodFat(),
        SoundName.Sound_FallDownFatPlayer => EffectClips.FallFat(),
        SoundName.Sound_FallDownThin1Player => EffectClips.FallThin1(),
        SoundName.Sound_FallDownThin2Player => EffectClips.FallThin2(),
        SoundName.Sound_FallDownThin3Player => EffectClips.FallThin3(),
        SoundName.Sound_WinGame => EffectClips.WinGame(),
        SoundName.Sound_UpgradeSkin => EffectClips.UpgradeSkin(),
        SoundName.Sound_FailGame => EffectClips.FailGame(),
        _ => throw new InvalidOperationException($"No recipe for the sound {name}."),
    };
}
