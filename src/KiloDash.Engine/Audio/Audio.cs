namespace KiloDash.Engine;

/// <summary>A sound: mono samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    readonly Func<float[]>? _render;
    float[]? _samples;
    // Known once the samples were made; kept when they are let go.
    int _count = -1;
    readonly object _gate = new();

    public AudioClip(string name, float[] samples, int sampleRate = 44100) : this(name, sampleRate)
    {
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        _count = samples.Length;
    }

    /// <summary>
    /// A clip whose samples are made the first time anything reads them or its length (from any
    /// thread, once): a run that never plays it through a speaker never pays for making it.
    /// </summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate = 44100) : this(name, sampleRate)
    {
        _render = render ?? throw new ArgumentNullException(nameof(render));
    }

    AudioClip(string name, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples, made now if they are not (or were let go); a render that fails throws again at the next read.</summary>
    public float[] Samples => Volatile.Read(ref _samples) ?? Render();

    public int SampleRate { get; }
    public float Length => (Volatile.Read(ref _count) is >= 0 and var n ? n : Samples.Length) / (float)SampleRate;

    float[] Render()
    {
        lock (_gate)
        {
            if (_samples is { } made) return made;
            var samples = _render!();
            Volatile.Write(ref _count, samples.Length);
            Volatile.Write(ref _samples, samples);
            return samples;
        }
    }

    /// <summary>Makes the samples now, unless they were made already (and perhaps let go since).</summary>
    public void Prepare()
    {
        if (Volatile.Read(ref _count) < 0) _ = Samples;
    }

    /// <summary>
    /// Lets go of a rendered clip's samples once the backend holds what it needs of them (its own
    /// copy, or only the length); reading them again renders them again. False for a clip made
    /// from given samples, which are its only copy.
    /// </summary>
    public bool ReleaseSamples()
    {
        if (_render is null || Volatile.Read(ref _samples) is null) return false;
        lock (_gate) _samples = null;
        return true;
    }

    /// <summary>Backend data (a loaded sound); set and owned by the audio backend.</summary>
    internal object? BackendHandle;
}

/// <summary>What plays sounds: the desktop mixer, or a recorder in the headless host.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    void Stop(AudioSource source);

    /// <summary>Volume, pitch or mute changed while the source may be playing.</summary>
    void Refresh(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Holds every sound where it is (the game paused), or lets them all go on.</summary>
    void SetPaused(bool paused);

    /// <summary>Called once a frame by the desktop host (streams, finished sounds).</summary>
    void Update();
}

/// <summary>A component that plays one clip with its own volume, pitch, priority, loop and mute.</summary>
public sealed class AudioSource : Component
{
    float _volume = 1f, _pitch = 1f;
    bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>0 is the most important, 256 the least.</summary>
    public int Priority { get; set; } = 128;

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Backend?.Refresh(this); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.05f, 4f); Backend?.Refresh(this); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Backend?.Refresh(this); }
    }

    /// <summary>Backend voice state; owned by the audio backend.</summary>
    internal object? BackendHandle;

    IAudioBackend? Backend => IsDestroyed ? null : GameObject.Runtime.Audio;

    public bool IsPlaying => Backend?.IsPlaying(this) ?? false;

    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        Backend!.Play(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        Backend!.PlayOneShot(this, clip, volumeScale);
    }

    public void Stop() => Backend?.Stop(this);

    protected internal override void Awake()
    {
        if (PlayOnAwake && Enabled) Play();
    }

    protected internal override void OnDisable() => Backend?.Stop(this);
}

/// <summary>The headless host's audio: records every call so tests can read what played.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    readonly Runtime _runtime;
    // What each source plays since when; a looped one has no clip here and plays until stopped.
    // The end is worked out when asked, so a clip's samples are made only if something asks. Room for
    // every source of a level, so a sound played first while playing grows nothing.
    readonly Dictionary<AudioSource, (double Start, AudioClip? Clip, float Pitch)> _playing = new(128);

    public RecordingAudioBackend(Runtime runtime) { _runtime = runtime; }

    public readonly record struct Call(string Action, string Clip, float Volume, float Pitch, bool Loop, bool Mute, float Time);

    public List<Call> Calls { get; } = new();

    /// <summary>Calls are recorded only while true; benchmarks switch it off to measure the frame alone.</summary>
    public bool Recording { get; set; } = true;

    void Record(string action, AudioSource s, AudioClip? clip, float volume)
    {
        if (Recording) Calls.Add(new Call(action, clip?.Name ?? "", volume, s.Pitch, s.Loop, s.Mute, _runtime.Clock.Time));
    }

    public void Play(AudioSource source)
    {
        Record("play", source, source.Clip, source.Volume);
        var clip = source.Loop ? null : source.Clip ?? throw new InvalidOperationException($"The audio source on '{source.GameObject.Name}' has no clip to play.");
        _playing[source] = (_runtime.Clock.TimeD, clip, source.Pitch);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Record("oneshot", source, clip, source.Volume * volumeScale);

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source)) Record("stop", source, source.Clip, source.Volume);
    }

    public void Refresh(AudioSource source) { }

    // Game time stands still while paused, so what plays lasts as long after the pause.
    public void SetPaused(bool paused)
    {
        if (Recording) Calls.Add(new Call(paused ? "pause" : "resume", "", 0f, 1f, false, false, _runtime.Clock.Time));
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return false;
        double until = p.Clip is null ? double.PositiveInfinity : p.Start + p.Clip.Length / p.Pitch;
        return until > _runtime.Clock.TimeD;
    }

    public void Update() { }
}
