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
/// One running game: clock, random source, scenes, lifecycle, physics, tweens, input, audio and
/// storage. Hosts own one and call <see cref="RunFrame"/>; game code reaches it through the
/// static accessors (Time, Rng, Input, SceneManager...), which read the current runtime.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? _threadCurrent;
    static Runtime? _lastCurrent;

    public static Runtime Current
    {
        get => _threadCurrent ?? _lastCurrent ?? throw new InvalidOperationException("No runtime is running: create a host (HeadlessHost or the desktop host) first.");
        private set { _threadCurrent = value; _lastCurrent = value; }
    }

    public static bool HasCurrent => (_threadCurrent ?? _lastCurrent) is not null;

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        DataDir = options.DataDir;
        IsHeadless = options.Headless;
        RethrowExceptions = options.RethrowExceptions;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Random = new System.Random(options.Seed);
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
        if (FrameHook is { } hook) deltaTime = hook.BeginFrame(deltaTime);
        Clock.BeginFrame(deltaTime);
        Input.BeginFrame();
        Ui.ProcessInput();
        Lifecycle.RunStarts();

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

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        // Objects of a finished runtime read as destroyed, so process-wide slots that still
        // point at them (singletons) count as empty in the next runtime.
        foreach (var root in Scenes.ActiveScene.Roots) MarkDestroyed(root);
        foreach (var root in Scenes.Persistent.Roots) MarkDestroyed(root);
        Physics.Dispose();
        if (_lastCurrent == this) _lastCurrent = null;
        if (_threadCurrent == this) _threadCurrent = null;
    }

    static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go.ComponentList) c.IsDestroyed = true;
        foreach (var child in go.Transform.Children) MarkDestroyed(child.GameObject);
    }
}
