using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>
/// The game's one place for audio: effects and music tracks by <see cref="SoundName"/>, each entry
/// with its own source. Several entries may share a name; the first in its list is the one used.
/// Sound and music are always on; nothing about them is stored.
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

    /// <summary>Mutes or unmutes every effect. Nothing stores the flag.</summary>
    public void SoundUpdate(bool mute) => SetMute(sounds, mute);

    /// <summary>Mutes or unmutes every music track. Nothing stores the flag.</summary>
    public void MusicUpdate(bool mute) => SetMute(musics, mute);

    public bool IsSound() => true;

    public bool IsMusic() => true;

    /// <summary>There is no sound setting; kept for callers that expect one.</summary>
    public void SettingSound() { }

    /// <summary>There is no music setting; kept for callers that expect one.</summary>
    public void SettingMusic() { }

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
