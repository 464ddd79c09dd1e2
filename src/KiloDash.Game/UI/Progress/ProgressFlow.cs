using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The steps between a won level and its win panel: the key cards when 3 keys or more are held,
/// then the level reward, then the win panel with the level bar moved on to the next level.
/// </summary>
public static class ProgressFlow
{
    /// <summary>Frames a requested rating panel is given to appear before the reward goes ahead.</summary>
    public const int ReviewPanelFrames = 30;

    /// <summary>Opens the key cards (after the minigame's own delay); their closing asks for the win panel.</summary>
    public static void OpenKeyCards()
    {
        if (GameHelper.Instance?.keyCards is { IsDestroyed: false } cards) cards.Open();
        else Log.Warning("3 keys or more at a win, but the scene registry has no key cards: the win panel waits for them.");
    }

    /// <summary>
    /// The level reward, then the win panel (<paramref name="openWinHub"/>, which calls
    /// <see cref="OpenWinHub"/>); the level bar moves on when the won level was stored. Any rating
    /// panel asked for is closed first by the caller.
    /// </summary>
    public static void RewardThenWinHub(GameHelper registry, bool levelStored, Action openWinHub)
    {
        if (GlobalCanvas.Instance?.LevelReward is { IsDestroyed: false } reward) reward.Open(openWinHub);
        else OpenWinHub(registry, levelStored);
    }

    public static void OpenWinHub(GameHelper registry, bool levelStored)
    {
        if (registry.IsDestroyed) return;
        if (levelStored) AdvanceLevelBar();
        registry.ShowWinHub();
    }

    /// <summary>
    /// Shows the level bar and moves it on to the stored real level: one node along, or a fresh
    /// bar where the next level is not the next node (a broken level was passed over).
    /// </summary>
    public static void AdvanceLevelBar()
    {
        if (GlobalCanvas.Instance?.LevelBar is not { } bar) return;
        bar.Show();
        int real = DBController.Instance?.REAL_LEVEL ?? GameController.currentLevel;
        var items = bar.items;
        int i = -1;
        // By reference: the list's own search makes the item type's comparer on its first use.
        if (bar.currentState is { } current)
            for (int k = 0; k < items.Count && i < 0; k++) if (ReferenceEquals(items[k], current)) i = k;
        if (i < 0 || i + 1 >= items.Count) return;
        var next = items[i + 1];
        // The end marker: the next group holds the new level, unless this one still does.
        bool nextIsIt = next.IsParent ? !bar.HoldsLevel(real) : next.Level == real;
        if (nextIsIt) bar.NextLevel();
        else bar.Rebuild();
    }
}
