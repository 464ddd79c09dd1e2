using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Flow;

/// <summary>
/// The built-in player wins every level whatever the window's frame rate: an uncapped window runs
/// at 100 fps and more, and a busy machine gives frames of uneven length, now and then a hitch.
/// </summary>
public class AutoplayFrameRateTests
{
    public static TheoryData<int, int> Levels()
    {
        var cases = new TheoryData<int, int>();
        for (int level = 1; level <= 9; level++)
        {
            cases.Add(level, 144);
            cases.Add(level, 0);
            cases.Add(level, -1);
        }
        return cases;
    }

    /// <param name="fps">
    /// Frames a second; 0 for frames of random length between 1/200 and 1/30 s; -1 for those with
    /// one frame in a hundred a hitch of 40 to 100 ms.
    /// </param>
    [Theory]
    [MemberData(nameof(Levels))]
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
            float dt = fps > 0 ? 1f / fps
                : fps < 0 && random.NextSingle() < 0.01f ? 0.04f + random.NextSingle() * 0.06f
                : 1f / 200f + random.NextSingle() * (1f / 30f - 1f / 200f);
            host.Runtime.RunFrame(dt);
            elapsed += dt;
        }
        Assert.StartsWith("panel=win", lines.ToString());
    }
}
