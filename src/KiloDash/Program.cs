using KiloDash.Engine;
using KiloDash.Game;

namespace KiloDash;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"kilodash: {e.Message}");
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
            return options.Headless ? RunHeadless(options, dataDir) : DesktopRunner.Run(options, dataDir);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int RunHeadless(LaunchOptions options, string dataDir)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = options.Seed, DataDir = dataDir });
        var runtime = host.Runtime;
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

    internal static bool StartScene(Runtime runtime, LaunchOptions options) => GameLaunch.StartScene(runtime, options, Console.Error);
}
