using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Game;

/// <summary>Opens the first scene of a run: the boot scene, or the scene --scene names.</summary>
public static class GameLaunch
{
    /// <summary>
    /// Registers the build list and loads the first scene: the boot scene, the scene --scene
    /// names, or <paramref name="levelFile"/> (--level) played in place of the current level's
    /// own layout. False, after a message on <paramref name="errors"/>, when the scene named is
    /// not in the build or is a shipped level whose file does not load.
    /// </summary>
    public static bool StartScene(Runtime runtime, LaunchOptions options, TextWriter errors, LevelData? levelFile = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        GameScenes.Register(runtime.Scenes);
        if (levelFile is not null)
        {
            string scene = LevelFileSceneName(runtime.Scenes, levelFile);
            Automation.Install(options);
            int level = DirectStart(null);
            runtime.Scenes.AddToBuild(scene, s => LevelSceneBuilder.BuildLevel(s, level, levelFile));
            runtime.Scenes.LoadNow(scene);
            return true;
        }
        string first = options.Scene ?? runtime.Scenes.GetBuildName(0);
        if (runtime.Scenes.IndexOf(first) < 0)
        {
            var names = Enumerable.Range(0, runtime.Scenes.BuildCount).Select(runtime.Scenes.GetBuildName);
            errors.WriteLine($"kilodash: there is no scene \"{first}\"; the scenes are: {string.Join(", ", names)}.");
            return false;
        }
        if (GameScenes.LevelOf(first) is int broken && ShippedLevels.Of(runtime).ProblemOf(broken) is { } problem)
        {
            errors.WriteLine($"kilodash: {problem}; the scene \"{first}\" cannot be played.");
            return false;
        }
        Automation.Install(options);
        if (GameScenes.LevelOf(first) is int shipped) DirectStart(shipped);
        // The shop leads back to the player's level, so it needs what the boot scene reads.
        else if (first == GameController.SHOP_SCENE) DirectStart(null);
        runtime.Scenes.LoadNow(first);
        return true;
    }

    /// <summary>
    /// A level opened without the boot scene: what the boot scene would have set up (debug aids,
    /// the lasting managers, the stored level numbers) so the level plays as level
    /// <paramref name="level"/> of the player's own progress and a win moves that progress on.
    /// </summary>
    /// <returns>The real level played: <paramref name="level"/>, or the stored one when null.</returns>
    public static int DirectStart(int? level)
    {
        if (level is < 1 or > GameConfig.MAX_LEVEL)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Levels are 1 to {GameConfig.MAX_LEVEL}.");
        BootSceneBuilder.AddDebugAids();
        BootSceneBuilder.AddPersistentManagers();
        var db = DBController.Instance
            ?? throw new InvalidOperationException("The lasting managers made no DBController: the saved levels cannot be read.");
        int real = level ?? InitScene.PlayableLevel(db.REAL_LEVEL);
        GameController.currentLevel = real;
        LevelGame.LEVEL = db.FAKE_LEVEL;
        return real;
    }

    /// <summary>
    /// The scene name of a level file: its file name without the extension ("mine" for
    /// mine.json), or with it where a scene of the build already has that name.
    /// </summary>
    static string LevelFileSceneName(SceneSystem scenes, LevelData levelFile)
    {
        string name = Path.GetFileNameWithoutExtension(levelFile.FileName);
        return scenes.IndexOf(name) < 0 && name.Length > 0 ? name : Path.GetFileName(levelFile.FileName);
    }
}
