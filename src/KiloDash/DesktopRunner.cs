using System.Runtime.CompilerServices;
using KiloDash.Engine.Raylib;
using KiloDash.Game;

namespace KiloDash;

/// <summary>Runs the game in a window.</summary>
internal static class DesktopRunner
{
    public static int Run(LaunchOptions options, string dataDir, LevelData? levelFile, Engine.Replay? replay, string[] args)
    {
        // The window opens where and as big as it was left (a replay sets its own size).
        var kept = GameOptions.Load(dataDir);
        // Under the JIT the first level is built once on a worker while the window opens, so its code
        // is compiled before the real load. The native build has nothing to compile: there the
        // warm-up only took cores from the window's opening (title 0.25 s without it, 0.28 s with).
        var warmUp = RuntimeFeature.IsDynamicCodeCompiled ? SceneWarmUp.Start(dataDir, options, levelFile) : null;
        using var host = new DesktopHost(new DesktopOptions
        {
            Width = kept.WindowWidth,
            Height = kept.WindowHeight,
            Position = kept.WindowPosition,
            FullScreen = kept.FullScreen,
            DataDir = dataDir,
            IconPath = Path.Combine(AppContext.BaseDirectory, "kilodash.png"),
            FallbackFontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"),
            Seed = options.Seed,
            ScreenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath),
            ScreenshotAt = options.ScreenshotAt,
            MaxFrames = options.Frames,
            Stats = options.Stats,
            Uncapped = options.Uncapped,
        });
        if (!host.HasSound) KiloDash.Game.Content.SoundLibrary.Silence();
        // The game's switches and the window's place are one set of options for this host.
        host.Runtime.GetOrAdd(() => kept);
        GameStartup.Run(host.Runtime, options, Console.Error);
        Engine.StartTrace.Mark("services started");
        host.Runtime.Scenes.CollectOnLoad = true;
        if (options.Stats) host.Stats.InPlay = new PlayWindow().FrameWasPlay;
        if (!ReplayLaunch.TryStart(host.Runtime, options, replay, args, Engine.Replay.DefaultFrameTime, out var recording)) return 2;
        using var _ = recording;
        if (!Program.StartScene(host.Runtime, options, levelFile)) return 2;
        Engine.StartTrace.Mark("first scene built");
        int code = host.Run();
        var (position, size) = host.WindowedBounds;
        kept.WindowPosition = position;
        (kept.WindowWidth, kept.WindowHeight) = size;
        kept.FullScreen = host.Runtime.FullScreen;
        kept.Save();
        if (options.Stats) Console.WriteLine(host.Stats.StartLine(host.Runtime.Scenes));
        warmUp?.Join();
        return code;
    }
}
