using System.Collections;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>The boot scene's loader: half a second after start it loads the level the player reached last time.</summary>
public sealed class InitScene : Behaviour
{
    /// <summary>Authored: the boot screen's picture; nothing reads it.</summary>
    public Image? titleImg;

    /// <summary>The load progress at which only activation is left.</summary>
    const float LoadedProgress = 0.9f;

    protected override void Start() => StartCoroutine(Boot());

    IEnumerator Boot()
    {
        yield return new WaitForSeconds(0.5f);
        var db = DBController.Instance
            ?? throw new InvalidOperationException("The boot scene has no DBController: the saved levels cannot be read.");
        // A stored level whose file does not load gives way to the next that does: a start
        // that fails every time would lock the player out for good.
        if (ShippedLevels.Current.FirstPlayable(PlayableLevel(db.REAL_LEVEL)) is not int level)
        {
            ShippedLevels.Current.Errors.WriteLine("kilodash: no shipped level loads; the game cannot start.");
            Application.Quit();
            yield break;
        }
        GameController.currentLevel = level;
        LevelGame.LEVEL = db.FAKE_LEVEL;
        yield return LoadLevel(level);
    }

    /// <summary>The stored real level, or level 1 with a warning where it has no scene.</summary>
    public static int PlayableLevel(int stored)
    {
        // A damaged store must not leave the player on the boot screen for good.
        if (stored >= 1 && stored <= GameConfig.MAX_LEVEL) return stored;
        Log.Warning($"The saved real level {stored} has no scene; level 1 is loaded instead.");
        return 1;
    }

    static IEnumerator LoadLevel(int level)
    {
        var load = SceneManager.LoadSceneAsync(GameController.LevelSceneName(level));
        load.AllowSceneActivation = false;
        while (load.Progress < LoadedProgress) yield return null;
        load.AllowSceneActivation = true;
    }
}
