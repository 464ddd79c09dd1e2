/*
 * Plays a level file with two beds from load to win panel, with the AutoPlayer component doing all
 * the input. The test slips its own callback in front of the bed panel's verdict, so it sees each
 * result while the level carries on as usual.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Game.Tests.Flow;

/// <summary>The level with two beds, played by the built-in player.</summary>
public class BedLevelTests
{
    static string LevelFile => Path.Combine(AppContext.BaseDirectory, "Course", "Levels", "beds.json");

    [Fact]
    public void The_built_in_player_taps_both_beds_awake_and_wins_the_level()
    {
        var data = LevelLint.LoadFile(LevelFile);
        using var f = new LevelFixture(moreScenes: s => s.AddToBuild("beds", sc => LevelSceneBuilder.BuildLevel(sc, 1, data)));
        var bot = new GameObject("Bot");
        EngineObject.DontDestroyOnLoad(bot);
        bot.AddComponent<AutoPlayer>();
        f.Host.Runtime.Scenes.LoadNow("beds");

        var won = new List<bool>();
        bool watching = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            // Every time the panel opens, its verdict is recorded on the way through.
            var panel = f.Registry.BedTapController;
            // The flag keeps the callback from being wrapped again on each frame the panel stays
            // open. It is cleared when the verdict arrives, before the real callback runs, so the
            // second bed gets a wrapper of its own.
            if (panel.GameObject.ActiveSelf && !watching && panel.onCompleted is { } verdict)
            {
                watching = true;
                panel.onCompleted = ok => { won.Add(ok); watching = false; verdict(ok); };
            }
            return UIController.Instance?.winHub?.GameObject.ActiveInHierarchy == true;
        }, 60 * 90), $"no win panel in {f.Scene}");
        Assert.Equal([true, true], won);
        Assert.DoesNotContain(BedTapTapController.LoseLine, f.LogLines);
    }
}
