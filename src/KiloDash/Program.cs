using KiloDash.Engine;
using KiloDash.Game;

namespace KiloDash;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        Replay? replay = null;
        try
        {
            options = LaunchOptions.Parse(args);
            if (options.ReplayFile is { } file) options = LaunchOptions.Parse(args = ReplayLaunch.Expand(args, file, out replay));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"kilodash: {e.Message}");
            return 2;
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (options.SettingsFile is { } settings && !File.Exists(settings))
        {
            Console.Error.WriteLine($"kilodash: the settings file \"{settings}\" does not exist.");
            return 2;
        }

        string dataDir = options.ResolveDataDir();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kilodash: cannot create the data folder \"{dataDir}\": {e.Message}");
            return 2;
        }
        Log.OpenFile(dataDir);
        try
        {
            using var startup = GameStartup.Run(options, dataDir, Console.Error);
            return options.Headless ? RunHeadless(options, dataDir, replay, args) : DesktopRunner.Run(options, dataDir, replay, args);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int RunHeadless(LaunchOptions options, string dataDir, Replay? replay, string[] args)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = options.Seed, DataDir = dataDir });
        var runtime = host.Runtime;
        // Same seed and input, same run: background work lands on known frames.
        runtime.Lockstep = true;
        if (!ReplayLaunch.TryStart(runtime, options, replay, args, host.FrameTime, out var recording)) return 2;
        using var _ = recording;
        // Nothing reads the played sounds back here, and a long run would grow the record for ever.
        host.Audio.Recording = false;
        if (!StartScene(runtime, options)) return 2;
        var stats = new FrameStats();
        int frame = 0;
        while (!runtime.QuitRequested && (options.Frames == 0 || frame < options.Frames))
        {
            stats.BeginFrame();
            stats.BeginSimulation();
            runtime.RunFrame(host.FrameTime);
            stats.EndSimulation(runtime.Clock.Time);
            stats.EndFrame();
            frame++;
        }
        if (options.Stats) Console.WriteLine(stats.HeadlessLine());
        return 0;
    }

    /// <summary>Registers the build list and loads the first scene (the boot scene unless --scene says).</summary>
    internal static bool StartScene(Runtime runtime, LaunchOptions options)
    {
        GameScenes.Register(runtime.Scenes);
        string first = options.Scene ?? runtime.Scenes.GetBuildName(0);
        if (runtime.Scenes.IndexOf(first) < 0)
        {
            var names = Enumerable.Range(0, runtime.Scenes.BuildCount).Select(runtime.Scenes.GetBuildName);
            Console.Error.WriteLine($"kilodash: there is no scene \"{first}\"; the scenes are: {string.Join(", ", names)}.");
            return false;
        }
        Automation.Install(options);
        runtime.Scenes.LoadNow(first);
        return true;
    }
}
