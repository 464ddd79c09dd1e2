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
        int level = db.REAL_LEVEL;
        // A damaged store must not leave the player on the boot screen for good.
        if (level < 1 || level > GameConfig.MAX_LEVEL)
        {
            Log.Warning($"The saved real level {level} has no scene; level 1 is loaded instead.");
            level = 1;
        }
        GameController.currentLevel = level;
        LevelGame.LEVEL = db.FAKE_LEVEL;
        yield return LoadLevel(level);
    }

    static IEnumerator LoadLevel(int level)
    {
        var load = SceneManager.LoadSceneAsync(GameController.LevelSceneName(level));
        load.AllowSceneActivation = false;
        while (load.Progress < LoadedProgress) yield return null;
        load.AllowSceneActivation = true;
    }
}
