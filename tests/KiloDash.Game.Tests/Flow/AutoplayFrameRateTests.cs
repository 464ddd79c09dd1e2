using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Flow;

/// <summary>
/// The built-in player wins every level whatever the window's frame rate: an uncapped window runs
/// at 100 fps and more, and a busy machine gives frames of uneven length. Whole levels make a lot of
/// garbage, so these run apart from the tests that run in parallel, as the allocation counts do.
/// </summary>
[Collection(AllocationCounts.Name)]
public class AutoplayFrameRateTests
{
    /// <param name="fps">Frames a second; 0 for frames of random length between 1/200 and 1/30 s.</param>
    [Theory]
    [InlineData(9, 144)]   // past the walls after the peel, then the mattress jumps
    [InlineData(5, 0)]     // steering again after a knock-back
    public void The_built_in_player_wins_at_a_high_or_uneven_frame_rate(int level, int fps)
    {
        using var host = TestHost.Create();
        host.Audio.Recording = false;
        GameScenes.Register(host.Runtime.Scenes);
        var bot = new GameObject("Bot");
        EngineObject.DontDestroyOnLoad(bot);
        var lines = new StringWriter();
        var panels = bot.AddComponent<PanelWatcher>(w => w.output = lines);
        bot.AddComponent<AutoPlayer>();
        host.Runtime.Scenes.LoadNow(GameController.LevelSceneName(level));

        var random = new Random(level);
        float elapsed = 0f;
        while (panels.PanelsSeen == 0 && elapsed < 150f)
        {
            float dt = fps > 0 ? 1f / fps : 1f / 200f + random.NextSingle() * (1f / 30f - 1f / 200f);
            host.Runtime.RunFrame(dt);
            elapsed += dt;
        }
        Assert.StartsWith("panel=win", lines.ToString());
    }
}
