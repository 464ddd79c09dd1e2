using System.Numerics;

namespace KiloDash.Engine;

public sealed class HeadlessOptions
{
    public int Seed { get; init; } = 12345;

    /// <summary>Player data folder; null makes a fresh temporary folder, removed on dispose.</summary>
    public string? DataDir { get; init; }
    public float FrameTime { get; init; } = 1f / 60f;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public bool RethrowExceptions { get; init; }
}

/// <summary>
/// The frame loop without a window or GPU: a fixed frame time, scripted touches and recorded
/// audio. Tests, the autoplay bot and benchmarks run scenes through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly string? _tempDir;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        string dir = options.DataDir ?? (_tempDir = Directory.CreateTempSubdirectory("kilodash-").FullName);
        FrameTime = options.FrameTime;
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            DataDir = dir,
            Headless = true,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            RethrowExceptions = options.RethrowExceptions,
        });
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    public RecordingAudioBackend Audio => (RecordingAudioBackend)Runtime.Audio;
    public string DataDir => Runtime.DataDir;

    /// <summary>Simulation time and allocation of every frame this host has run (--stats prints them).</summary>
    public FrameStats Stats { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    void Frame()
    {
        Stats.BeginFrame();
        Stats.BeginSimulation();
        Runtime.RunFrame(FrameTime);
        Stats.EndSimulation(Runtime.Clock.Time);
        Stats.EndFrame();
    }

    // Scripted finger: it stays where it was put until moved or lifted. A replay's input wins.
    public void TouchDown(Vector2 position) { if (!Runtime.IsReplaying) Runtime.Input.SetPointer(0, true, position); }
    public void TouchMove(Vector2 position) { if (!Runtime.IsReplaying) Runtime.Input.SetPointer(0, true, position); }
    public void TouchUp() { if (!Runtime.IsReplaying) Runtime.Input.SetPointer(0, false, Runtime.Input.PointerPosition); }
    public void TouchCancel() { if (!Runtime.IsReplaying) Runtime.Input.CancelPointer(0); }

    // Scripted gamepad: buttons stay held until let go, the stick stays where it was pushed.
    public void PadDown(PadButton button) { if (!Runtime.IsReplaying) { Runtime.Input.PadConnected = true; Runtime.Input.SetPadButton(button, true); } }
    public void PadUp(PadButton button) { if (!Runtime.IsReplaying) Runtime.Input.SetPadButton(button, false); }
    public void PadStick(Vector2 stick) { if (!Runtime.IsReplaying) { Runtime.Input.PadConnected = true; Runtime.Input.SetPadStick(stick); } }

    /// <summary>A pad button pressed for one frame and let go for the next.</summary>
    public void PressPad(PadButton button)
    {
        PadDown(button);
        Frame();
        PadUp(button);
        Frame();
    }

    /// <summary>A key pressed for one frame and let go for the next.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        Frame();
        KeyUp(key);
        Frame();
    }

    /// <summary>Holds a key until <see cref="KeyUp"/>.</summary>
    public void KeyDown(KeyCode key) { if (!Runtime.IsReplaying) Runtime.Input.SetKey(key, true); }
    public void KeyUp(KeyCode key) { if (!Runtime.IsReplaying) Runtime.Input.SetKey(key, false); }

    public void Dispose()
    {
        Runtime.Dispose();
        if (_tempDir is not null)
        {
            try { Directory.Delete(_tempDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
