/*
 * Sets up the saved data and the three progress panels on a fresh host, and gives the tests their
 * hands: Seconds lets time pass, Press touches a component, SetAds and Ads write and read the shop
 * counts. The host is created first and the levels are stored before the panels are built. A rig
 * owns its host and must be disposed after use.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Progress;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Progress;

/// <summary>The saved data, the level bar, the level reward and the key cards on one canvas of a headless host.</summary>
sealed class ProgressRig : IDisposable
{
    public readonly HeadlessHost Host = TestHost.Create();
    public readonly DBController Db;
    public readonly LevelBarController Bar;
    public readonly LevelRewardController Reward;
    public readonly CardController Cards;

    public ProgressRig(int realLevel = 1, int fakeLevel = 1)
    {
        Db = new GameObject("DB").AddComponent<DBController>();
        Db.SetLevels(realLevel, fakeLevel);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Bar = ProgressBuilder.BuildLevelBar(canvas.Transform);
        Reward = ProgressBuilder.BuildLevelReward(canvas.Transform);
        Cards = ProgressBuilder.BuildKeyCards(canvas.Transform);
        Host.Step();
    }

    /// <summary>
    /// Rounds up, so at least the time asked for passes: 0.01 s gives 0.6 and so one frame. It
    /// counts on the host running 60 frames a second.
    /// </summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>
    /// Touches the middle of the target's screen rectangle, as a finger would, so a button that is
    /// covered or disabled does not react. Down and up fall in separate frames, so the game sees
    /// both.
    /// </summary>
    public void Press(Component target)
    {
        Host.TouchDown(RectTransform.Of(target.GameObject).ScreenRect.Center);
        Host.Step();
        Host.TouchUp();
        Host.Step();
    }

    /// <summary>Sets the ads watched of every skin 1 and 2, category by category.</summary>
    public void SetAds(Func<int, int, int> adsOf)
    {
        // Skin 0 is left as it is. The changed data is handed back through the property at the
        // end, not just altered in the object that was read.
        var shop = Db.ShopData;
        for (int c = 0; c < GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP; c++)
            for (int s = 1; s < GameConfig.MAX_NUMBER_OF_SKINS_IN_A_CATEGORY; s++)
                shop.ranks[c].skins[s].adsWatched = adsOf(c, s);
        Db.ShopData = shop;
    }

    /// <summary>
    /// Reads the database afresh on each call, so it shows what a panel has written since.
    /// </summary>
    public int Ads(int category, int skin) => Db.ShopData.ranks[category].skins[skin].adsWatched;

    public static float ScaleX(Component c) => c.Transform.LocalScale.X;

    public static float ScaleX(Transform t) => t.LocalScale.X;

    public static Vector3 Scale(Component c) => c.Transform.LocalScale;

    public void Dispose() => Host.Dispose();
}
