/*
 * Turns a command line into one run of the game, or into one printed answer, and the outcome into
 * the exit code. Main parses the arguments, widens them from a replay file when one is named,
 * serves the modes that just print, and checks the level and settings files before it hands over
 * to a windowed or a headless run. Both kinds of run keep the same order: services, then recording
 * or replay, then the first scene, then frames. Exit code 2 means the launch could not go ahead.
 */
using KiloDash.Engine;
using KiloDash.Game;

namespace KiloDash;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.StartTrace.Mark("main");
        LaunchOptions options;
        Replay? replay = null;
        try
        {
            options = LaunchOptions.Parse(args);
            // The assignment inside the call matters: args becomes the expanded list, so the
            // runners further down receive the seed, start and settings of the replay too. The
            // expanded list is parsed from scratch and replaces the first options.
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
        // The printing modes return before the data folder is made and the log is opened, so
        // asking for help needs no writable disk.
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(LaunchOptions.GameVersion);
            return 0;
        }
        if (options.Templates)
        {
            Console.Write(LevelFormatDoc.Markdown());
            return 0;
        }
        if (options.Lint) return Lint(options.LintFiles);
        LevelData? levelFile = null;
        // Read before a host exists: a malformed level ends with its message and code 2, and no
        // window flashes up. Without a level file levelFile stays null.
        if (options.LevelFile is { } path)
        {
            try { levelFile = LevelLint.LoadFile(path); }
            catch (LevelFormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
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
        // Has to follow the folder's creation, as the log is given that folder.
        Log.OpenFile(dataDir);
        // Painted and rendered while the window opens and the services start. Without a window
        // nothing shows the art or plays the sounds: each is made only if something reads it.
        if (!options.Headless)
        {
            KiloDash.Game.Content.Progress.ProgressArt.PaintInBackground();
            KiloDash.Game.Content.SoundLibrary.RenderInBackground();
        }
        // Each runner disposes its host before it returns, so the log is still open during
        // shutdown and closes after it, also when a run throws.
        try
        {
            return options.Headless ? RunHeadless(options, dataDir, levelFile, replay, args) : DesktopRunner.Run(options, dataDir, levelFile, replay, args);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>--lint: one line per problem on standard output; 1 when there is any, 0 when none.</summary>
    static int Lint(IReadOnlyList<string> files)
    {
        // Counts over all files: three problems in one file and none in another print three lines
        // and return 1. An empty list returns 0.
        int problems = 0;
        foreach (var file in files)
        {
            foreach (var problem in LevelLint.CheckFile(file))
            {
                Console.WriteLine(problem.Message);
                problems++;
            }
        }
        return problems > 0 ? 1 : 0;
    }

    static int RunHeadless(LaunchOptions options, string dataDir, LevelData? levelFile, Replay? replay, string[] args)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = options.Seed, DataDir = dataDir });
        var runtime = host.Runtime;
        // Nothing is drawn: spins, sways, fades and shadows are left out of the frame.
        runtime.SkipsVisualOnly = true;
        Engine.StartTrace.Mark("headless host made");
        GameStartup.Run(runtime, options, Console.Error);
        Engine.StartTrace.Mark("services started");
        runtime.Scenes.CollectOnLoad = true;
        if (options.Stats) host.Stats.InPlay = new PlayWindow().FrameWasPlay;
        // Same seed and input, same run: background work lands on known frames.
        runtime.Lockstep = true;
        // On success recording is null unless a recording was asked for. Being declared after the
        // host it is disposed first, so the recorder finishes while the runtime still exists.
        if (!ReplayLaunch.TryStart(runtime, options, replay, args, host.FrameTime, out var recording)) return 2;
        using var _ = recording;
        // Nothing reads the played sounds back here, and a long run would grow the record for ever.
        host.Audio.Recording = false;
        if (!StartScene(runtime, options, levelFile)) return 2;
        Engine.StartTrace.Mark("first scene built");
        int frame = 0;
        // Frames of 0 sets no limit; 3 steps frames 0, 1 and 2. The quit flag is read between
        // steps, so a frame under way completes.
        while (!runtime.QuitRequested && (options.Frames == 0 || frame < options.Frames))
        {
            host.Step();
            frame++;
        }
        if (options.Stats)
        {
            Console.WriteLine(host.Stats.HeadlessLine());
            Console.WriteLine(host.Stats.StartLine(runtime.Scenes));
        }
        return 0;
    }

    internal static bool StartScene(Runtime runtime, LaunchOptions options, LevelData? levelFile) =>
        GameLaunch.StartScene(runtime, options, Console.Error, levelFile);
}
