using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Game;

/// <summary>Opens the first scene of a run: the boot scene, or the scene --scene names.</summary>
public static class GameLaunch
{
    /// <summary>
    /// Registers the build list and loads the first scene. False, after a message on
    /// <paramref name="errors"/>, when the scene named is not in the build.
    /// </summary>
    public static bool StartScene(Runtime runtime, LaunchOptions options, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        GameScenes.Register(runtime.Scenes);
        string first = options.Scene ?? runtime.Scenes.GetBuildName(0);
        if (runtime.Scenes.IndexOf(first) < 0)
        {
            var names = Enumerable.Range(0, runtime.Scenes.BuildCount).Select(runtime.Scenes.GetBuildName);
            errors.WriteLine($"kilodash: there is no scene \"{first}\"; the scenes are: {string.Join(", ", names)}.");
            return false;
        }
        Automation.Install(options);
        if (GameScenes.LevelOf(first) is int level) DirectStart(level);
        runtime.Scenes.LoadNow(first);
        return true;
    }

    /// <summary>
    /// A level opened without the boot scene: what the boot scene would have set up (debug aids,
    /// the lasting managers, the stored level numbers) so the level plays as level
    /// <paramref name="level"/> of the player's own progress and a win moves that progress on.
    /// </summary>
    public static void DirectStart(int level)
    {
        if (level < 1 || level > GameConfig.MAX_LEVEL)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Levels are 1 to {GameConfig.MAX_LEVEL}.");
        BootSceneBuilder.AddDebugAids();
        BootSceneBuilder.AddPersistentManagers();
        var db = DBController.Instance
            ?? throw new InvalidOperationException("The lasting managers made no DBController: the saved levels cannot be read.");
        GameController.currentLevel = level;
        LevelGame.LEVEL = db.FAKE_LEVEL;
    }
}
