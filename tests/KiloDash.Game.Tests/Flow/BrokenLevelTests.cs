/*
 * Checks how the game copes with shipped level files that fail to load. Each test swaps a level's
 * text through the ShippedLevels of one runtime and collects the messages in a StringWriter. From
 * there it boots, wins a level or opens a scene by name, then compares the level reached, the
 * stored progress and the lines written.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Flow;

/// <summary>A shipped level file that does not load costs the player that level, said once, and never the game.</summary>
public class BrokenLevelTests
{
    /// <summary>
    /// Valid JSON with a road but no stop line and no end spot, so it parses and still has two
    /// problems.
    /// </summary>
    const string NoEntries = """{"format": 1, "road": [{"kind": "straight", "length": 40}], "entries": []}""";

    /// <summary>
    /// Builds the setup step for a LevelFixture: it stores the progress and breaks one level, so
    /// both must be in place before the test boots the game.
    /// </summary>
    static Action<HeadlessHost> Stored(int real, int fake, int broken, StringWriter errors, string text = NoEntries) => host =>
    {
        PlayerPrefs.SetInts(("REAL_LEVEL", real), ("FAKE_LEVEL", fake));
        var levels = ShippedLevels.Of(host.Runtime);
        levels.Errors = errors;
        levels.Replace(broken, text);
    };

    /// <summary>
    /// Trimming and dropping empty entries makes the count of lines independent of the platform's
    /// line ending.
    /// </summary>
    static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// The cases fail at different stages: missing entries, JSON cut short, empty text and an
    /// unsupported format number. Each must name the file and the problem, and each leads to the
    /// same fallback, Lv4.
    /// </summary>
    [Theory]
    [InlineData(NoEntries, "Lv3.json: field \"entries\": has no stop line")]
    [InlineData("""{"format": 1, "road": [{"kind": "straight", "length": 40}], "entries": [{"template": "end.spot", "z": 39}]}""", "Lv3.json: field \"entries\": has no stop line")]
    [InlineData("{\"format\": 1, \"road\": [", "Lv3.json: is not valid JSON at line 1")]
    [InlineData("", "Lv3.json: is not valid JSON")]
    [InlineData("""{"format": 2}""", "Lv3.json: field \"format\": is 2")]
    public void Boot_on_a_stored_level_that_does_not_load_plays_the_next_and_says_so_once(string text, string problem)
    {
        var errors = new StringWriter();
        using var f = new LevelFixture(Stored(3, 12, 3, errors, text));
        f.Boot("Lv4");

        var line = Assert.Single(Lines(errors));
        Assert.StartsWith("kilodash: shipped level " + problem, line);
        Assert.EndsWith("the level is passed over.", line);
        // The stored progress stays until a level is won: a fixed file plays again.
        Assert.Equal((4, 12), (GameController.currentLevel, LevelGame.LEVEL));
        Assert.Equal((3, 12), (PlayerPrefs.GetInt("REAL_LEVEL"), PlayerPrefs.GetInt("FAKE_LEVEL")));
    }

    [Fact]
    public void Winning_before_a_broken_level_stores_and_plays_the_one_after_it_and_says_so_once()
    {
        var errors = new StringWriter();
        using var f = new LevelFixture(Stored(2, 11, 3, errors));
        f.Boot("Lv2");
        Assert.Empty(Lines(errors));

        // The second round meets the same broken Lv3 again, to show that the message is not
        // repeated. REAL_LEVEL skips from 2 to 4 each time, while FAKE_LEVEL goes up by just one
        // per win: 11 to 12, then 12 to 13.
        for (int round = 0; round < 2; round++)
        {
            // A finished run stores the level the win leads to at once (a quit at the win panel comes back there).
            GameController.StoreWonLevel();
            Assert.Equal((4, 12 + round), (PlayerPrefs.GetInt("REAL_LEVEL"), PlayerPrefs.GetInt("FAKE_LEVEL")));
            f.Registry.ShowWinHub();
            f.StepSeconds(0.6f);
            f.Press("WinHub/Main/NextButton");
            f.Host.Step(2);
            Assert.Equal("Lv4", f.Scene);
            Assert.Equal((4, 4), (GameController.currentLevel, PlayerPrefs.GetInt("REAL_LEVEL")));
            // Back to Lv2, with the same broken file after it.
            GameController.currentLevel = 2;
            f.Host.Runtime.Scenes.LoadNow("Lv2");
            f.Host.Step(40);
        }
        Assert.Single(Lines(errors));
        Assert.Contains("Lv3.json", Lines(errors)[0]);
    }

    [Fact]
    public void A_start_with_no_shipped_level_that_loads_says_so_and_quits()
    {
        var errors = new StringWriter();
        using var f = new LevelFixture(host =>
        {
            var levels = ShippedLevels.Of(host.Runtime);
            levels.Errors = errors;
            // An empty array is valid JSON but not a level, so no candidate is left for the boot
            // scene to fall back on.
            for (int n = 1; n <= GameConfig.MAX_LEVEL; n++) levels.Replace(n, "[]");
        });
        f.Host.Runtime.Scenes.LoadNow(GameScenes.Boot);
        Assert.True(f.Host.RunUntil(() => f.Host.Runtime.QuitRequested, 120), "the boot scene waits for good");
        // One line for each broken level, then the closing line that the game cannot start.
        Assert.Equal(GameConfig.MAX_LEVEL + 1, Lines(errors).Length);
        Assert.Equal("kilodash: no shipped level loads; the game cannot start.", Lines(errors)[^1]);
    }

    [Fact]
    public void Opening_a_broken_level_by_name_is_refused_with_its_problem()
    {
        using var host = TestHost.Create();
        ShippedLevels.Of(host.Runtime).Replace(5, NoEntries);
        var errors = new StringWriter();

        // Asking for a level by name does not fall through to the next one as booting does: the
        // call returns false and writes the reason.
        Assert.False(GameLaunch.StartScene(host.Runtime, LaunchOptions.Parse(["--headless", "--scene", "Lv5"]), errors));

        var line = Assert.Single(Lines(errors));
        Assert.StartsWith("kilodash: shipped level Lv5.json: field \"entries\": has no stop line", line);
        Assert.Contains("(and 1 more problem)", line); // no end spot either
        Assert.EndsWith("the scene \"Lv5\" cannot be played.", line);
        Assert.Throws<LevelFormatException>(() => ShippedLevels.Of(host.Runtime).Load(5));
    }

    [Fact]
    public void A_replaced_level_reaches_its_own_runtime_only()
    {
        using var a = TestHost.Create();
        using var b = TestHost.Create();
        ShippedLevels.Of(a.Runtime).Replace(1, NoEntries);
        Assert.NotNull(ShippedLevels.Of(a.Runtime).ProblemOf(1));
        Assert.Null(ShippedLevels.Of(b.Runtime).ProblemOf(1));
        // The search starts at the given level and includes it: the runtime with a broken level 1
        // answers 2, the untouched one answers 1.
        Assert.Equal(2, ShippedLevels.Of(a.Runtime).FirstPlayable(1));
        Assert.Equal(1, ShippedLevels.Of(b.Runtime).FirstPlayable(1));
    }
}
