using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace KiloDash.Engine.Raylib;

public sealed class DesktopOptions
{
    public string Title { get; init; } = "KiloDash";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>An RGBA PNG the window shows as its icon; null keeps the system's.</summary>
    public string? IconPath { get; init; }

    /// <summary>The TTF used when the system has none of the usual fonts (see <see cref="RaylibFont"/>).</summary>
    public string? FallbackFontPath { get; init; }

    /// <summary>Folder for player data (prefs, log).</summary>
    public required string DataDir { get; init; }
    public int Seed { get; init; } = 12345;

    /// <summary>Saves one PNG of the window here when game time first reaches <see cref="ScreenshotAt"/>.</summary>
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAt { get; init; } = 1f;

    /// <summary>Frames to run before <see cref="DesktopHost.Run"/> returns; 0 runs until the window closes.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Where the window's top-left corner goes on the desktop; null leaves it to the system.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Opens the window filling the screen.</summary>
    public bool FullScreen { get; init; }
    /// <summary>No frame rate cap: frames go as fast as they are made, so the statistics show their cost.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Prints the frame statistics line when the loop ends.</summary>
    public bool Stats { get; init; }
    public bool RethrowExceptions { get; init; }
}

/// <summary>
/// The game in a desktop window: reads the mouse, touches and keys into the runtime, runs a
/// frame, draws it with <see cref="RaylibRenderer"/> and plays sound through
/// <see cref="RaylibAudioBackend"/>. Register scenes and load the first before <see cref="Run"/>.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    static readonly (PadButton button, GamepadButton pad)[] PadButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    // Sticks rest a little off centre.
    const float StickDeadZone = 0.2f;

    static readonly (KeyCode code, KeyboardKey key)[] Keys =
    [
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down),
        (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right), (KeyCode.W, KeyboardKey.W),
        (KeyCode.A, KeyboardKey.A), (KeyCode.S, KeyboardKey.S), (KeyCode.D, KeyboardKey.D),
        (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.M, KeyboardKey.M),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3), (KeyCode.F4, KeyboardKey.F4),
        (KeyCode.F5, KeyboardKey.F5), (KeyCode.F6, KeyboardKey.F6), (KeyCode.F7, KeyboardKey.F7), (KeyCode.F8, KeyboardKey.F8),
        (KeyCode.F9, KeyboardKey.F9), (KeyCode.F10, KeyboardKey.F10), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
    ];

    const int MaxTouches = 10;
    static bool _windowOpen;

    readonly DesktopOptions _options;
    readonly RaylibFont _font;
    readonly RaylibAudioBackend _audio;
    readonly RaylibRenderer _renderer;
    // Room for the busiest screen (the level's end panel draws about 4,000 vertices): the HUD
    // and panels shown while playing never grow the list.
    readonly UiDrawList _ui = new(vertexRoom: 8192, commandRoom: 256);
    readonly int[] _touchIds = new int[MaxTouches];
    readonly Vector2[] _touchPositions = new Vector2[MaxTouches];
    int _touchCount;
    readonly FramePacer _pacer = new();
    int _appliedFps = int.MinValue;
    bool _screenshotTaken;
    (int, int) _askedSize;
    bool _fullScreenShown;
    string? _lastDrawError;
    bool _disposed;

    public DesktopHost(DesktopOptions options)
    {
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"The window needs a positive size, not {options.Width} x {options.Height}.");
        if (_windowOpen) throw new InvalidOperationException("A desktop window is already open: dispose the first DesktopHost before making another.");
        _options = options;

        StartTrace.Mark("opening the window");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // The font's atlas is rasterised while the window opens.
        var atlas = RaylibFont.RasteriseAsync(fallback: options.FallbackFontPath);
        Msaa = Antialiasing.Samples();
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | (Msaa > 0 ? ConfigFlags.Msaa4xHint : 0));
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
        {
            atlas.ContinueWith(static t => t.Result?.Release(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw new InvalidOperationException("Cannot open the game window: run on a desktop with OpenGL 3.3, or under xvfb-run for a virtual screen.");
        }
        _windowOpen = true;
        StartTrace.Mark("window open");
        try
        {
            // Escape is a game key here, not a way out.
            Rl.SetExitKey(KeyboardKey.Null);
            if (options.IconPath is { } icon) SetIcon(icon);
            _font = new RaylibFont(atlas.GetAwaiter().GetResult());
            StartTrace.Mark("font uploaded");
            _audio = new RaylibAudioBackend();
            StartTrace.Mark("audio open");
            Runtime = new Runtime(new RuntimeOptions
            {
                Seed = options.Seed,
                DataDir = options.DataDir,
                Headless = false,
                ScreenWidth = Rl.GetScreenWidth(),
                ScreenHeight = Rl.GetScreenHeight(),
                RethrowExceptions = options.RethrowExceptions,
                Audio = _audio,
                TextMeasurer = _font,
            });
            StartTrace.Mark("runtime made");
            _renderer = new RaylibRenderer(_font);
            StartTrace.Mark("renderer made");
            Antialiasing.Report(Msaa);
            if (options.Position is { } at) Rl.SetWindowPosition(at.X, at.Y);
            var placed = Rl.GetWindowPosition();
            WindowedBounds = (((int)placed.X, (int)placed.Y), (options.Width, options.Height));
            Runtime.FullScreen = options.FullScreen;
        }
        catch
        {
            _audio?.Dispose();
            _font?.Dispose();
            Rl.CloseWindow();
            _windowOpen = false;
            throw;
        }
        ApplyTargetFps();
        UiBuilder = Runtime.Ui.BuildDrawList;
    }

    static void SetIcon(string path)
    {
        var image = File.Exists(path) ? Rl.LoadImage(path) : default;
        if (!Rl.IsImageValid(image))
        {
            Log.Warning($"Cannot load the window icon \"{path}\"; the window keeps the system's.");
            return;
        }
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    public Runtime Runtime { get; }

    /// <summary>False when no audio device opened: the game runs silent.</summary>
    public bool HasSound => _audio.IsReady;
    public FrameStats Stats { get; } = new();
    public RaylibRenderer Renderer => _renderer;
    public RaylibFont Font => _font;
    public RaylibAudioBackend Audio => _audio;

    /// <summary>Samples per pixel asked of the window: 4, or 0 on software GL (see <see cref="Antialiasing"/>).</summary>
    public int Msaa { get; }

    /// <summary>The window's place and size the last time it was not full screen (to open it there next time).</summary>
    public ((int X, int Y) Position, (int Width, int Height) Size) WindowedBounds { get; private set; }

    /// <summary>
    /// Fills the frame's screen UI draw list after the world is drawn: the runtime's screen UI
    /// unless replaced; null draws no screen UI.
    /// </summary>
    public Action<UiDrawList>? UiBuilder { get; set; }

    /// <summary>Runs frames until the window closes, <see cref="DesktopOptions.MaxFrames"/> ran or the game quits; returns 0.</summary>
    public int Run()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Runtime.MakeCurrent();
        int frames = 0;
        while (!Rl.WindowShouldClose() && !Runtime.QuitRequested && (_options.MaxFrames <= 0 || frames < _options.MaxFrames))
        {
            Stats.BeginFrame();
            PollWindow();
            if (!Runtime.IsReplaying) PollInput();
            Stats.BeginSimulation();
            Runtime.RunFrame(Rl.GetFrameTime());
            Stats.EndSimulation(Runtime.Clock.Time);
            CollectAfterBuild();
            ReserveVoices();
            _audio.Update();

            Stats.BeginSubmit();
            Rl.BeginDrawing();
            Draw();
            if (ScreenshotDue()) TakeScreenshot(_options.ScreenshotPath!);
            Stats.BeginPresent();
            Rl.EndDrawing();
            Stats.EndPresent();
            _pacer.Wait(_appliedFps);
            Stats.EndFrame();
            if (frames == 0) StartTrace.Mark("first frame shown");
            TrimMemory();
            frames++;
        }
        if (_options.ScreenshotPath is { } shot && !_screenshotTaken)
            Log.Warning($"No screenshot written to {shot}: the run ended at {Runtime.Clock.Time:0.00} s of game time, before {_options.ScreenshotAt:0.00} s.");
        if (_options.Stats) Console.WriteLine(Stats.WindowLine());
        return 0;
    }

    /// <summary>
    /// Frames after a scene loads before memory is handed back: its shaders and buffers are made
    /// by then, and so is the garbage of building it (and of the outfit pictures).
    /// </summary>
    const int TrimAfterFrames = 30;
    /// <summary>
    /// Time between later trims (a trim takes up to about 1 ms). The GL driver goes on compiling
    /// shader variants as new things come into view and the scenery settles, and what its
    /// compiler frees would stay in the process (about 12 MB by the end of Lv9).
    /// </summary>
    static readonly long TrimInterval = 2 * Stopwatch.Frequency;
    Scene? _trimmedScene;
    int _sceneFrames;
    long _nextTrim;

    void TrimMemory()
    {
        var scene = Runtime.Scenes.ActiveScene;
        if (scene == _trimmedScene)
        {
            long now = Stopwatch.GetTimestamp();
            if (now < _nextTrim) return;
            NativeHeap.Trim();
            _nextTrim = now + TrimInterval;
            return;
        }
        if (++_sceneFrames < TrimAfterFrames) return;
        _trimmedScene = scene;
        _sceneFrames = 0;
        // Play allocates nothing after this, so no collection would come to free the set-up's
        // garbage or give its pages back: an aggressive one does both (about 20 ms, once a level).
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        _nextTrim = Stopwatch.GetTimestamp() + TrimInterval;
    }

    Scene? _builtScene;

    /// <summary>
    /// A scene just built leaves its garbage in the managed heap. Collected before its first
    /// frame is drawn, those pages are handed back before the GL driver takes its own for the
    /// scene's shaders and buffers, instead of on top of them.
    /// </summary>
    void CollectAfterBuild()
    {
        if (Runtime.Scenes.ActiveScene == _builtScene) return;
        _builtScene = Runtime.Scenes.ActiveScene;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    Scene? _voicesScene;

    /// <summary>A scene that just started gets voices ready for its sounds (the renderer makes its own room).</summary>
    void ReserveVoices()
    {
        if (Runtime.Scenes.ActiveScene == _voicesScene) return;
        _voicesScene = Runtime.Scenes.ActiveScene;
        _audio.Reserve(RaylibAudioBackend.VoiceRoom);
    }

    void Draw()
    {
        try
        {
            _ui.Clear();
            UiBuilder?.Invoke(_ui);
            _renderer.Render(Runtime, _ui);
        }
        catch (Exception e) when (!_options.RethrowExceptions)
        {
            // A broken draw should not spam the log every frame: report each new failure once.
            if (e.Message != _lastDrawError) Log.Exception(e);
            _lastDrawError = e.Message;
        }
    }

    void PollWindow()
    {
        ApplyTargetFps();
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (Runtime.IsReplaying)
        {
            // The replay says the size and the focus; the window follows its size.
            var want = (Runtime.ScreenWidth, Runtime.ScreenHeight);
            if ((w, h) != want && want != _askedSize) Rl.SetWindowSize(want.ScreenWidth, want.ScreenHeight);
            _askedSize = want;
            return;
        }
        if (Rl.IsKeyPressed(KeyboardKey.F11)) Runtime.FullScreen = !Runtime.FullScreen;
        if (Runtime.FullScreen != _fullScreenShown)
        {
            _fullScreenShown = Runtime.FullScreen;
            Rl.ToggleBorderlessWindowed();
            w = Rl.GetScreenWidth();
            h = Rl.GetScreenHeight();
        }
        else if (!_fullScreenShown)
        {
            var at = Rl.GetWindowPosition();
            WindowedBounds = (((int)at.X, (int)at.Y), (w, h));
        }
        if (w != Runtime.ScreenWidth || h != Runtime.ScreenHeight) Runtime.SetScreenSize(w, h);
        Runtime.SetFocus(Rl.IsWindowFocused());
    }

    void ApplyTargetFps()
    {
        int fps = _options.Uncapped ? 0 : Math.Max(0, Runtime.TargetFrameRate);
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        _pacer.Reset();
        // The cap is ours (FramePacer); Raylib's own wait would drop every frame that runs long.
        Rl.SetTargetFPS(0);
    }

    void PollInput()
    {
        var input = Runtime.Input;
        float height = Rl.GetScreenHeight();
        var mouse = Rl.GetMousePosition();
        input.SetPointer(0, Rl.IsMouseButtonDown(MouseButton.Left), new Vector2(mouse.X, height - mouse.Y));

        // The first touch is the mouse pointer itself (Raylib maps one onto the other); the
        // others are further fingers, released when the platform stops reporting them.
        int count = Math.Clamp(Rl.GetTouchPointCount(), 0, MaxTouches);
        Span<int> seen = stackalloc int[MaxTouches];
        Span<Vector2> seenAt = stackalloc Vector2[MaxTouches];
        int seenCount = 0;
        for (int i = 1; i < count; i++)
        {
            int id = 1 + Math.Abs(Rl.GetTouchPointId(i));
            var p = Rl.GetTouchPosition(i);
            var pos = new Vector2(p.X, height - p.Y);
            input.SetPointer(id, true, pos);
            seenAt[seenCount] = pos;
            seen[seenCount++] = id;
        }
        for (int i = 0; i < _touchCount; i++)
            if (seen[..seenCount].IndexOf(_touchIds[i]) < 0) input.SetPointer(_touchIds[i], false, _touchPositions[i]);
        _touchCount = seenCount;
        for (int i = 0; i < seenCount; i++)
        {
            _touchIds[i] = seen[i];
            _touchPositions[i] = seenAt[i];
        }

        foreach (var (code, key) in Keys) input.SetKey(code, Rl.IsKeyDown(key));
        // A tap quicker than a frame is up again by now: the queue of presses still has it, and
        // it counts as held for this one frame.
        for (var pressed = Rl.GetKeyPressed(); pressed != 0; pressed = Rl.GetKeyPressed())
            foreach (var (code, key) in Keys)
                if ((int)key == pressed) input.SetKey(code, true);
        PollPad(input);

        Span<char> utf16 = stackalloc char[2];
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            if (!Rune.IsValid(c)) continue;
            int n = new Rune(c).EncodeToUtf16(utf16);
            for (int k = 0; k < n; k++) input.AddTypedChar(utf16[k]);
        }
    }

    static void PollPad(InputState input)
    {
        bool connected = Rl.IsGamepadAvailable(0);
        input.PadConnected = connected;
        foreach (var (button, pad) in PadButtons) input.SetPadButton(button, connected && Rl.IsGamepadButtonDown(0, pad));
        var stick = connected ? new Vector2(Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) : Vector2.Zero;
        input.SetPadStick(stick.Length() < StickDeadZone ? Vector2.Zero : stick);
    }

    bool ScreenshotDue()
    {
        if (_screenshotTaken || _options.ScreenshotPath is null) return false;
        return Runtime.Clock.Time >= _options.ScreenshotAt;
    }

    /// <summary>Saves the frame drawn so far (call before EndDrawing) as a PNG; makes the folder.</summary>
    void TakeScreenshot(string path)
    {
        _screenshotTaken = true;
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            bool ok = Rl.ExportImage(image, full);
            Rl.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved to {full} at {Runtime.Clock.Time:0.00} s.");
            else Log.Warning($"Could not write the screenshot {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not write the screenshot {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio.Dispose();
        _renderer.Dispose();
        _font.Dispose();
        Runtime.Dispose();
        Rl.CloseWindow();
        _windowOpen = false;
    }
}
