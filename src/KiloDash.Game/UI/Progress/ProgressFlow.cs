using System.Collections;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The steps between a won level and its win panel: the key cards when 3 keys or more are held,
/// then the level reward, then the win panel with the level bar moved on to the next level.
/// </summary>
public static class ProgressFlow
{
    /// <summary>Frames a requested rating panel is given to appear before the reward goes ahead.</summary>
    const int ReviewPanelFrames = 30;

    /// <summary>The key cards, after the minigame's own <paramref name="delay"/>; their closing asks for the win panel.</summary>
    public static IEnumerator OpenKeyCards(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (GameHelper.Instance?.keyCards is { IsDestroyed: false } cards) cards.Open();
        else Log.Warning("3 keys or more at a win, but the scene registry has no key cards: the win panel waits for them.");
    }

    /// <summary>
    /// The level reward, once any rating panel asked for has been closed, then the win panel; the
    /// level bar moves on when the won level was stored.
    /// </summary>
    public static IEnumerator RewardThenWinHub(GameHelper registry, bool levelStored, bool reviewAsked)
    {
        if (reviewAsked && registry.inAppReviewHub is { } review)
        {
            for (int i = 0; i < ReviewPanelFrames && !review.GameObject.ActiveSelf; i++) yield return null;
            while (!review.IsDestroyed && review.GameObject.ActiveSelf) yield return null;
        }
        if (GlobalCanvas.Instance?.LevelReward is { IsDestroyed: false } reward)
            reward.Open(() => OpenWinHub(registry, levelStored));
        else OpenWinHub(registry, levelStored);
    }

    static void OpenWinHub(GameHelper registry, bool levelStored)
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
        int i = bar.currentState is { } current ? items.IndexOf(current) : -1;
        if (i < 0 || i + 1 >= items.Count) return;
        var next = items[i + 1];
        // The end marker: the next group holds the new level, unless this one still does.
        bool nextIsIt = next.IsParent ? !bar.HoldsLevel(real) : next.Level == real;
        if (nextIsIt) bar.NextLevel();
        else bar.Rebuild();
    }
}
