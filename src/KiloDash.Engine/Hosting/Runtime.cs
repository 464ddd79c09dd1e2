namespace KiloDash.Engine;

public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 12345;

    /// <summary>Folder for player data, the log and the key-value store.</summary>
    public required string DataDir { get; init; }

    public bool Headless { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Tests want a failing hook to fail the test; the game logs and carries on.</summary>
    public bool RethrowExceptions { get; init; }

    public IAudioBackend? Audio { get; init; }
    public ITextMeasurer? TextMeasurer { get; init; }
}

/// <summary>
/// One running game: clock, random source, scenes, lifecycle, physics, tweens, input, audio,
/// storage, the debug log's switch and listeners, and whatever per-game state the layers above
/// keep in its slots (<see cref="Session{T}"/>). Hosts own one and call <see cref="RunFrame"/>;
/// game code reaches it through the static accessors (Time, Rng, Input, SceneManager...), which
/// read the current runtime.
/// </summary>
public sealed class Runtime : IDisposable
{
    // The current runtime follows the async flow, so an awaiting test, a task or a thread started
    // from a host's frame sees that host's runtime and never a stale one left on a pooled thread.
    static readonly AsyncLocal<Runtime?> _flowCurrent = new();
    static Runtime? _lastCurrent;

    // Inside a frame the runtime running it is read from here first: a thread-static costs a
    // fraction of an async-local read, and it is put back when the frame ends, so it never outlives it.
    [ThreadStatic] static Runtime? t_frameCurrent;

    public static Runtime Current
    {
        get => t_frameCurrent ?? _flowCurrent.Value ?? _lastCurrent ?? throw new InvalidOperationException("No runtime is running: create a host (HeadlessHost or the desktop host) first.");
        private set
        {
            // Setting the value it already holds allocates nothing, which the frame loop relies on.
            if (_flowCurrent.Value != value) _flowCurrent.Value = value;
            _lastCurrent = value;
        }
    }

    public static bool HasCurrent => (_flowCurrent.Value ?? _lastCurrent) is not null;

    /// <summary>
    /// The runtime this flow made current, without falling back to the last one made current
    /// anywhere; null when there is none (code that must never land in another host's runtime).
    /// </summary>
    public static Runtime? Ambient => _flowCurrent.Value is { IsDisposed: false } r ? r : null;

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        DataDir = options.DataDir;
        IsHeadless = options.Headless;
        RethrowExceptions = options.RethrowExceptions;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Random = new System.Random(options.Seed);
        Logging = new LogChannel();
        _before = _flowCurrent.Value;
        Current = this;
        Clock = new Clock();
        Lifecycle = new Lifecycle(this);
        Destroyer = new Destroyer(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneSystem(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenManager(this);
        Input = new InputState(this);
        Audio = options.Audio ?? new RecordingAudioBackend(this);
        TextMeasurer = options.TextMeasurer ?? new ApproximateTextMeasurer();
        Rendering = new RenderRegistry();
        Ui = new UiSystem(this);
        Prefs = new KeyValueStore(Path.Combine(DataDir, "prefs.json"));
    }

    public RuntimeOptions Options { get; }
    public string DataDir { get; }
    public bool IsHeadless { get; }
    public bool RethrowExceptions { get; set; }
    public System.Random Random { get; }
    public Clock Clock { get; }
    public SceneSystem Scenes { get; }
    public PhysicsWorld Physics { get; }
    public TweenManager Tweens { get; }
    public InputState Input { get; }
    public IAudioBackend Audio { get; }
    public ITextMeasurer TextMeasurer { get; set; }
    public UiSystem Ui { get; }
    public RenderRegistry Rendering { get; }
    public KeyValueStore Prefs { get; }

    /// <summary>This runtime's debug log switch and line listeners (the log file stays process-wide).</summary>
    public LogChannel Logging { get; }
    internal Lifecycle Lifecycle { get; }
    internal Destroyer Destroyer { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>
    /// Work off the main thread (service start-up, remote fetches, web requests) lands on the
    /// frame that started it: that frame waits for it. Set for headless runs of the game, replays
    /// and recordings, so the same seed and input give the same run.
    /// </summary>
    public bool Lockstep { get; set; }

    /// <summary>A replay feeds this runtime's input and frame times; the host's own input is ignored.</summary>
    public bool IsReplaying => FrameHook is ReplayPlayer;

    /// <summary>The recorder or player of a replay, called first thing in every frame.</summary>
    internal IFrameHook? FrameHook { get; set; }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Nothing of this run is drawn: the per-frame hooks of components marked
    /// <see cref="VisualOnlyAttribute"/> are not called (their creation and start hooks still are).
    /// Set before the first scene is built; components already awake keep their hooks.
    /// </summary>
    public bool SkipsVisualOnly { get; set; }

    bool _paused;

    /// <summary>
    /// While paused, game time stands still: no physics steps, routines, delayed calls or tweens,
    /// and only components that ask for it (<see cref="Component.RunsWhilePaused"/>) are updated;
    /// input and the screen UI go on, and every sound holds where it was.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            Audio.SetPaused(value);
        }
    }

    /// <summary>The window should fill the screen; the desktop host follows it (F11 flips it).</summary>
    public bool FullScreen { get; set; }
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Makes this runtime the one the static accessors read (hosts call it before work).</summary>
    public void MakeCurrent() => Current = this;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        MakeCurrent();
        Lifecycle.DispatchFocus(hasFocus);
    }

    /// <summary>
    /// One frame: input, the physics steps the elapsed time needs (step hooks, rigid bodies,
    /// triggers), updates, routines, delayed calls, tweens, after-update hooks, end-of-frame
    /// destruction and scene loads. Drawing is the host's, after this returns.
    /// </summary>
    public void RunFrame(float deltaTime)
    {
        MakeCurrent();
        var outer = t_frameCurrent;
        t_frameCurrent = this;
        try { RunFrameSteps(deltaTime); }
        finally { t_frameCurrent = outer; }
    }

    void RunFrameSteps(float deltaTime)
    {
        if (FrameHook is { } hook) deltaTime = hook.BeginFrame(deltaTime);
        bool paused = _paused;
        Clock.BeginFrame(deltaTime, paused);
        Input.BeginFrame();
        Ui.ProcessInput();
        Lifecycle.RunStarts();
        if (paused)
        {
            PausedFrameSteps();
            return;
        }

        float step = Clock.FixedDeltaTime;
        int steps = 0;
        while (Clock.Accumulator >= step - 1e-7 && steps < 16)
        {
            Clock.Accumulator -= step;
            Clock.FixedTimeD += step;
            Clock.FixedStepCount++;
            Clock.InFixedStep = true;
            try
            {
                Lifecycle.RunStarts();
                Lifecycle.DispatchFixedUpdate();
                Physics.Step(step);
                Routines.ResumeFixed();
            }
            finally { Clock.InFixedStep = false; }
            steps++;
        }
        if (steps == 16) Clock.Accumulator = 0;

        Lifecycle.RunStarts();
        Lifecycle.DispatchUpdate();
        Routines.ResumeFrame();
        Invokes.Run();
        Tweens.Update(Clock.DeltaTime);
        Lifecycle.DispatchLateUpdate();
        Routines.ResumeEndOfFrame();
        Destroyer.EndOfFrame();
        Lifecycle.Compact();
        Scenes.EndOfFrame();
        Input.EndFrame();
    }

    void PausedFrameSteps()
    {
        Lifecycle.DispatchUpdate(pausedOnly: true);
        Lifecycle.DispatchLateUpdate(pausedOnly: true);
        Destroyer.EndOfFrame();
        Lifecycle.Compact();
        Scenes.EndOfFrame();
        Input.EndFrame();
    }

    // Per-runtime state of the layers above, one slot per type, created on first use and
    // dropped (disposed when disposable, newest first) with the runtime.
    static int s_slotCount;
    static class SlotOf<T> { public static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1; }
    readonly object _slotGate = new();
    object?[] _slots = new object?[8];
    readonly List<object> _slotOrder = new();

    /// <summary>This runtime's one <typeparamref name="T"/>, made on first use.</summary>
    public T Session<T>() where T : class, new() => GetOrAdd(static () => new T());

    /// <summary>This runtime's one <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        int i = SlotOf<T>.Index;
        var slots = Volatile.Read(ref _slots);
        if ((uint)i < (uint)slots.Length && slots[i] is T found) return found;
        return AddSlot(i, create);
    }

    /// <summary>This runtime's <typeparamref name="T"/> when one has been made.</summary>
    public T? Find<T>() where T : class
    {
        int i = SlotOf<T>.Index;
        var slots = Volatile.Read(ref _slots);
        return (uint)i < (uint)slots.Length ? slots[i] as T : null;
    }

    T AddSlot<T>(int i, Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_slotGate)
        {
            if (i < _slots.Length && _slots[i] is T raced) return raced;
            ObjectDisposedException.ThrowIf(_disposing, this);
            var value = create() ?? throw new InvalidOperationException($"The slot of {typeof(T).Name} was given null.");
            // A creator that filled the slot itself (or another of the same type) wins.
            if (i < _slots.Length && _slots[i] is T made) return made;
            var next = _slots;
            if (i >= next.Length) Array.Resize(ref next, Math.Max(i + 1, next.Length * 2));
            else next = (object?[])next.Clone();
            next[i] = value;
            _slotOrder.Add(value);
            Volatile.Write(ref _slots, next);
            return value;
        }
    }

    public bool IsDisposed { get; private set; }
    bool _disposing;
    // The runtime that was current where this one was made: current again once this one goes.
    Runtime? _before;

    Runtime? LiveBefore()
    {
        var r = _before;
        while (r is { IsDisposed: true } || r == this) r = r?._before;
        return r;
    }

    public void Dispose()
    {
        if (_disposing) return;
        _disposing = true;
        var previous = _flowCurrent.Value;
        MakeCurrent();
        // The slots go first, while the rest of the runtime still stands (a game session may
        // wait for its background work and log here).
        object[] owned;
        lock (_slotGate)
        {
            owned = _slotOrder.ToArray();
            _slotOrder.Clear();
        }
        for (int i = owned.Length - 1; i >= 0; i--)
        {
            try { (owned[i] as IDisposable)?.Dispose(); }
            catch (Exception e) when (!RethrowExceptions) { Log.Exception(e); }
        }
        lock (_slotGate) _slots = new object?[8];
        IsDisposed = true;
        // Objects of a finished runtime read as destroyed, so process-wide slots that still
        // point at them (singletons) count as empty in the next runtime.
        foreach (var root in Scenes.ActiveScene.Roots) MarkDestroyed(root);
        foreach (var root in Scenes.Persistent.Roots) MarkDestroyed(root);
        Physics.Dispose();
        // Back to the runtime that was current before (this one's maker's, if it still runs).
        var back = previous is { IsDisposed: false } && previous != this ? previous : LiveBefore();
        _flowCurrent.Value = back;
        if (_lastCurrent == this) _lastCurrent = back;
        _before = null; // keeps no finished runtime alive
    }

    static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go.ComponentList) c.IsDestroyed = true;
        foreach (var child in go.Transform.Children) MarkDestroyed(child.GameObject);
    }
}
