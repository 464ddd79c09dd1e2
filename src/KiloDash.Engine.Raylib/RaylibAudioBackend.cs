using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// Plays audio sources through Raylib's mixer. Each clip becomes one loaded sound; each source
/// plays its own alias of it, and one-shots take aliases from a small pool per clip, so many
/// sources can sound one clip at once. Without an audio device it runs silent, keeping
/// <see cref="IsPlaying"/> true for as long as the sound would have lasted.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>One-shots of a clip that may sound together; the oldest restarts past this.</summary>
    internal const int OneShotVoices = 8;

    sealed class ClipSound
    {
        public required RaylibAudioBackend Owner;
        public required AudioClip Clip;
        public Sound Sound;
        public bool Valid;
        public readonly List<Sound> OneShots = new(OneShotVoices);
        public int NextOneShot;
    }

    sealed class Voice
    {
        public RaylibAudioBackend Owner = null!;
        public AudioSource Source = null!;
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public bool Playing;
        public double SilentUntil;
    }

    readonly List<ClipSound> _clips = new();
    readonly List<Voice> _voices = new();
    readonly List<Voice> _playing = new();
    // Voices made ahead (see Reserve) and those of destroyed sources: a source first played mid-level takes one.
    readonly Stack<Voice> _freeVoices = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<Sound> _held = new();
    bool _disposed;
    bool _paused;
    int _updates;

    public RaylibAudioBackend()
    {
        Rl.InitAudioDevice();
        IsReady = Rl.IsAudioDeviceReady();
        if (!IsReady) Log.Warning("No audio device is available; the game runs silent.");
        Reserve(VoiceRoom);
    }

    /// <summary>Sources a scene may play for the first time without allocating (see <see cref="Reserve"/>).</summary>
    public const int VoiceRoom = 64;

    /// <summary>Keeps <paramref name="spare"/> voices ready beyond those in use, and room to play them all at once.</summary>
    public void Reserve(int spare)
    {
        int total = _voices.Count + Math.Max(spare, _freeVoices.Count);
        _voices.EnsureCapacity(total);
        _playing.EnsureCapacity(total);
        _freeVoices.EnsureCapacity(total);
        while (_freeVoices.Count < spare) _freeVoices.Push(new Voice());
    }

    /// <summary>False when no device opened: every call works, nothing sounds.</summary>
    public bool IsReady { get; }

    double Now => _clock.Elapsed.TotalSeconds;

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null || _disposed) return;
        var voice = VoiceOf(source);
        if (voice.Clip != clip)
        {
            ReleaseAlias(voice);
            voice.Clip = clip;
        }
        voice.Playing = true;
        if (!_playing.Contains(voice)) _playing.Add(voice);
        var cs = SoundOf(clip);
        if (cs is null || !cs.Valid)
        {
            voice.SilentUntil = source.Loop ? double.PositiveInfinity : Now + clip.Length / source.Pitch;
            // Silent: the length is all that was needed.
            clip.ReleaseSamples();
            return;
        }
        if (!voice.HasAlias)
        {
            voice.Alias = Rl.LoadSoundAlias(cs.Sound);
            voice.HasAlias = true;
        }
        Apply(voice.Alias, source, 1f);
        Rl.PlaySound(voice.Alias);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (_disposed) return;
        var cs = SoundOf(clip);
        if (cs is null || !cs.Valid)
        {
            clip.ReleaseSamples();
            return;
        }
        Sound voice = default;
        bool found = false;
        for (int i = 0; i < cs.OneShots.Count; i++)
            if (!Rl.IsSoundPlaying(cs.OneShots[i])) { voice = cs.OneShots[i]; found = true; break; }
        if (!found)
        {
            if (cs.OneShots.Count < OneShotVoices)
            {
                voice = Rl.LoadSoundAlias(cs.Sound);
                cs.OneShots.Add(voice);
            }
            else
            {
                voice = cs.OneShots[cs.NextOneShot];
                cs.NextOneShot = (cs.NextOneShot + 1) % OneShotVoices;
                Rl.StopSound(voice);
            }
        }
        Apply(voice, source, Math.Max(0f, volumeScale));
        Rl.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (Mine(source) is not { } voice) return;
        voice.Playing = false;
        _playing.Remove(voice);
        if (voice.HasAlias) Rl.StopSound(voice.Alias);
    }

    public void Refresh(AudioSource source)
    {
        if (Mine(source) is { HasAlias: true } voice) Apply(voice.Alias, source, 1f);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (Mine(source) is not { Playing: true } voice) return false;
        // A loop counts as playing through the moment between its end and its restart.
        if (voice.HasAlias && source.Loop) return true;
        if (_paused) return true;
        return voice.HasAlias ? Rl.IsSoundPlaying(voice.Alias) : Now < voice.SilentUntil;
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused || _disposed) return;
        _paused = paused;
        if (!paused)
        {
            foreach (var s in _held) Rl.ResumeSound(s);
            _held.Clear();
            return;
        }
        foreach (var v in _playing)
            if (v.HasAlias && Rl.IsSoundPlaying(v.Alias)) Hold(v.Alias);
        foreach (var cs in _clips)
            foreach (var s in cs.OneShots)
                if (Rl.IsSoundPlaying(s)) Hold(s);
    }

    void Hold(Sound s)
    {
        Rl.PauseSound(s);
        _held.Add(s);
    }

    /// <summary>Restarts looping sounds that reached their end and forgets finished ones.</summary>
    public void Update()
    {
        // A held sound is not playing, yet not finished either.
        if (_paused) return;
        if (++_updates % 300 == 0) ForgetDestroyedSources();
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var v = _playing[i];
            bool sounding = v.HasAlias ? Rl.IsSoundPlaying(v.Alias) : Now < v.SilentUntil;
            if (sounding) continue;
            if (v.HasAlias && v.Source.Loop) { Rl.PlaySound(v.Alias); continue; }
            v.Playing = false;
            _playing.RemoveAt(i);
        }
    }

    void ForgetDestroyedSources()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Source.IsDestroyed) continue;
            ReleaseAlias(v);
            _playing.Remove(v);
            _voices[i] = _voices[^1];
            _voices.RemoveAt(_voices.Count - 1);
            if (v.Source.BackendHandle == v) v.Source.BackendHandle = null;
            v.Source = null!;
            v.Clip = null;
            v.Playing = false;
            v.SilentUntil = 0;
            _freeVoices.Push(v);
        }
    }

    static void Apply(Sound sound, AudioSource source, float volumeScale)
    {
        Rl.SetSoundVolume(sound, source.Mute ? 0f : Math.Clamp(source.Volume * volumeScale, 0f, 1f));
        Rl.SetSoundPitch(sound, source.Pitch);
    }

    Voice VoiceOf(AudioSource source)
    {
        if (Mine(source) is { } v) return v;
        if (!_freeVoices.TryPop(out v))
        {
            v = new Voice();
            // Room for every voice there is, so freeing and playing them never grows a list.
            _playing.EnsureCapacity(_voices.Count + 1);
            _freeVoices.EnsureCapacity(_voices.Count + 1);
        }
        v.Owner = this;
        v.Source = source;
        source.BackendHandle = v;
        _voices.Add(v);
        return v;
    }

    // A template copy shares its original's handle until it plays: the voice names its source.
    Voice? Mine(AudioSource source) => source.BackendHandle is Voice v && v.Owner == this && v.Source == source ? v : null;

    void ReleaseAlias(Voice v)
    {
        if (!v.HasAlias) return;
        Rl.StopSound(v.Alias);
        Rl.UnloadSoundAlias(v.Alias);
        v.HasAlias = false;
    }

    /// <summary>The clip's loaded sound, made on first use; null when running silent.</summary>
    ClipSound? SoundOf(AudioClip clip)
    {
        if (!IsReady) return null;
        if (clip.BackendHandle is ClipSound cs && cs.Owner == this) return cs;
        cs = new ClipSound { Owner = this, Clip = clip };
        if (clip.Samples.Length > 0)
        {
            var pcm = ToPcm16(clip.Samples);
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                cs.Sound = Rl.LoadSoundFromWave(wave);
            }
            // An alias of an invalid sound takes the process down: check first.
            cs.Valid = Rl.IsSoundValid(cs.Sound);
            // The mixer holds its own copy.
            if (cs.Valid) clip.ReleaseSamples();
            if (!cs.Valid) Log.Warning($"The sound \"{clip.Name}\" could not be loaded; it stays silent.");
        }
        clip.BackendHandle = cs;
        _clips.Add(cs);
        return cs;
    }

    /// <summary>Float samples in [-1, 1] to 16-bit PCM; values outside are clipped.</summary>
    internal static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
        }
        return pcm;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices)
        {
            ReleaseAlias(v);
            v.Playing = false;
        }
        foreach (var cs in _clips)
        {
            foreach (var s in cs.OneShots) { Rl.StopSound(s); Rl.UnloadSoundAlias(s); }
            if (cs.Valid) Rl.UnloadSound(cs.Sound);
            cs.Clip.BackendHandle = null;
        }
        _clips.Clear();
        _voices.Clear();
        _playing.Clear();
        if (IsReady) Rl.CloseAudioDevice();
    }
}
