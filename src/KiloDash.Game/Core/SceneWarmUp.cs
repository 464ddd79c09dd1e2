using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Game;

/// <summary>
/// Builds the first level scene of a run once, in a throwaway headless host on a worker thread,
/// while the window opens and the boot scene waits: the code and the shared data a level uses
/// are ready when the real level loads. The throwaway host plays on a copy of the player's saved
/// values in a folder of its own (removed after), so the player's files are never written.
/// </summary>
public static class SceneWarmUp
{
    /// <summary>Frames the throwaway level runs: its objects start and settle.</summary>
    const int Frames = 3;

    /// <summary>
    /// Starts the warm-up for the scene <paramref name="options"/> opens (the level file, the
    /// level named, else the player's level) and returns once its host is made, before any
    /// host of the caller's is made. Join the thread before the process ends.
    /// </summary>
    public static Thread Start(string dataDir, LaunchOptions options, LevelData? levelFile)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var made = new ManualResetEventSlim();
        Thread thread;
        // The throwaway host is nobody's current runtime but its own thread's.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() => Run(dataDir, options, levelFile, made)) { IsBackground = true, Name = "Scene warm-up" };
            thread.Start();
        }
        made.Wait();
        return thread;
    }

    static void Run(string dataDir, LaunchOptions options, LevelData? levelFile, ManualResetEventSlim made)
    {
        string? dir = null;
        try
        {
            dir = Directory.CreateTempSubdirectory("kilodash-warm-").FullName;
            var prefs = Path.Combine(dataDir, "prefs.json");
            if (File.Exists(prefs)) File.Copy(prefs, Path.Combine(dir, "prefs.json"));
            using var host = new HeadlessHost(new HeadlessOptions { Seed = options.Seed, DataDir = dir });
            made.Set();
            host.Runtime.Logging.Enabled = false;
            if (!Build(host.Runtime, options, levelFile)) return;
            host.Step(Frames);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the real load reports whatever is wrong with the level.
        }
        finally
        {
            made.Set();
            if (dir is not null) try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static bool Build(Runtime runtime, LaunchOptions options, LevelData? levelFile)
    {
        var scenes = runtime.Scenes;
        GameScenes.Register(scenes);
        if (levelFile is not null)
        {
            int level = GameLaunch.DirectStart(null);
            scenes.AddToBuild("warm-up", s => LevelSceneBuilder.BuildLevel(s, level, levelFile));
            scenes.LoadNow("warm-up");
            return true;
        }
        int? named = options.Scene is { } scene ? GameScenes.LevelOf(scene) : null;
        if (options.Scene is not null && named is null) return false;
        int real = GameLaunch.DirectStart(named);
        if (ShippedLevels.Of(runtime).ProblemOf(real) is not null) return false;
        scenes.LoadNow(GameController.LevelSceneName(real));
        return true;
    }
}
