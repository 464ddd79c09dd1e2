using System.Runtime.ExceptionServices;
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

    // Built on first use, once for the whole process, from any thread.
    static readonly Lazy<AudioClip[]> clips = new(Generate, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts rendering the clips on a worker, so the lasting managers of the first scene find them made (or nearly).</summary>
    public static void RenderInBackground() => ThreadPool.QueueUserWorkItem(static _ => _ = clips.Value);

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

    static AudioClip[] Generate()
    {
        var all = new AudioClip[Enum.GetValues<SoundName>().Length];
        void Make(SoundName n) => all[(int)n] = new AudioClip(n.ToString(), Render(n), Synth.SampleRate);

        var failures = new ExceptionDispatchInfo?[OwnThread.Length];
        var workers = new Thread[OwnThread.Length];
        for (int i = 0; i < workers.Length; i++)
        {
            int slot = i;
            workers[i] = new Thread(() =>
            {
                try { Make(OwnThread[slot]); }
                catch (Exception e) { failures[slot] = ExceptionDispatchInfo.Capture(e); }
            }) { IsBackground = true, Name = $"Render {OwnThread[slot]}" };
            workers[i].Start();
        }
        foreach (var n in Enum.GetValues<SoundName>())
            if (Array.IndexOf(OwnThread, n) < 0) Make(n);
        foreach (var w in workers) w.Join();
        foreach (var f in failures) f?.Throw();
        return all;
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
