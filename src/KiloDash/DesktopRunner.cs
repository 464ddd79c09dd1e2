using KiloDash.Engine.Raylib;
using KiloDash.Game;

namespace KiloDash;

/// <summary>Runs the game in a window.</summary>
internal static class DesktopRunner
{
    public static int Run(LaunchOptions options, string dataDir, LevelData? levelFile, Engine.Replay? replay, string[] args)
    {
        using var host = new DesktopHost(new DesktopOptions
        {
            DataDir = dataDir,
            Seed = options.Seed,
            ScreenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath),
            ScreenshotAt = options.ScreenshotAt,
            MaxFrames = options.Frames,
            Stats = options.Stats,
            Uncapped = options.Uncapped,
        });
        GameStartup.Run(host.Runtime, options, Console.Error);
        if (!ReplayLaunch.TryStart(host.Runtime, options, replay, args, Engine.Replay.DefaultFrameTime, out var recording)) return 2;
        using var _ = recording;
        if (!Program.StartScene(host.Runtime, options, levelFile)) return 2;
        int code = host.Run();
        return code;
    }
}
