using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>
/// The game's one place for audio: effects and music tracks by <see cref="SoundName"/>, each entry
/// with its own source. Several entries may share a name; the first in its list is the one used.
/// Sound and music can each be switched off (M flips both); the switches are the player's
/// <see cref="GameOptions"/>, so they last from one start to the next.
/// </summary>
public sealed class SoundController : Singleton<SoundController>
{
    const int EffectPriority = 1;
    const int MusicPriority = 128;
    const float MinPitch = 0.8f, MaxPitch = 1.2f;

    /// <summary>Authored: the short sound effects.</summary>
    public List<Sounds> sounds = new();

    /// <summary>Authored: the music tracks.</summary>
    public List<Sounds> musics = new();

    protected override void CustomAwake()
    {
        foreach (var s in sounds) CreateSource(s, EffectPriority);
        // Music keeps the source's default priority.
        foreach (var m in musics) CreateSource(m, null);
        var options = GameOptions.Current;
        SoundUpdate(!options.Sound);
        MusicUpdate(!options.Music);
    }

    // M works on the pause menu too.
    protected override bool RunsWhilePaused => true;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.M)) SettingAll();
    }

    void CreateSource(Sounds entry, int? priority)
    {
        // Set up before the source's own creation hook, which would play it on start.
        entry.audio = GameObject.AddComponent<AudioSource>(source =>
        {
            source.Clip = entry.clip;
            if (priority is { } p) source.Priority = p;
            source.PlayOnAwake = false;
            source.Volume = entry.volume;
        });
    }

    public void PlaySound(SoundName name, bool isUsePitch)
    {
        if (Find(sounds, name)?.audio is not { } source) return;
        if (isUsePitch)
        {
            source.Priority = EffectPriority;
            source.Pitch = Rng.Range(MinPitch, MaxPitch);
        }
        // Playing again restarts the sound from its start.
        source.Play();
    }

    public void PlayMusic(SoundName name, bool loop, float volume)
    {
        if (Find(musics, name) is not { audio: { } source } entry) return;
        // A volume that is not a number would reach the mixer as such; keep the current one instead.
        if (!float.IsNaN(volume)) entry.volume = Math.Clamp(volume, 0f, 1f);
        source.Volume = entry.volume;
        source.Priority = MusicPriority;
        source.Loop = loop;
        source.Play();
    }

    public void StopSound(SoundName name) => Find(sounds, name)?.audio?.Stop();

    public void StopMusic(SoundName name) => Find(musics, name)?.audio?.Stop();

    /// <summary>Mutes or unmutes every effect (the switch itself is <see cref="SettingSound"/>'s).</summary>
    public void SoundUpdate(bool mute) => SetMute(sounds, mute);

    /// <summary>Mutes or unmutes every music track (the switch itself is <see cref="SettingMusic"/>'s).</summary>
    public void MusicUpdate(bool mute) => SetMute(musics, mute);

    /// <summary>Whether sound effects are switched on.</summary>
    public bool IsSound() => GameOptions.Current.Sound;

    /// <summary>Whether music is switched on.</summary>
    public bool IsMusic() => GameOptions.Current.Music;

    /// <summary>Flips the sound switch, keeps it, and mutes or unmutes the effects.</summary>
    public void SettingSound() => Switch(!IsSound(), IsMusic());

    /// <summary>Flips the music switch, keeps it, and mutes or unmutes the music.</summary>
    public void SettingMusic() => Switch(IsSound(), !IsMusic());

    /// <summary>The M key: both off while either is on, else both on.</summary>
    public void SettingAll()
    {
        bool on = !(IsSound() || IsMusic());
        Switch(on, on);
    }

    void Switch(bool sound, bool music)
    {
        var options = GameOptions.Current;
        options.Sound = sound;
        options.Music = music;
        options.Save();
        SoundUpdate(!sound);
        MusicUpdate(!music);
    }

    static void SetMute(List<Sounds> entries, bool mute)
    {
        foreach (var e in entries)
            if (e.audio is { } source) source.Mute = mute;
    }

    static Sounds? Find(List<Sounds> entries, SoundName name)
    {
        foreach (var e in entries)
            if (e.name == name) return e;
        return null;
    }
}
