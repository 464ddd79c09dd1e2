/*
 * Checks the timing strike ending and how a level file chooses between endings. The levels come
 * from one JSON template and are parsed by LevelLoader, so no file is needed. One test has
 * AutoPlayer finish the level at three weights and compares the lines reached, two check the
 * parsed ending alone, and the last builds levels under different seeds to see which minigame is
 * drawn.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;
using KiloDash.Testing;
using Xunit.Abstractions;

namespace KiloDash.Game.Tests.Flow;

public class TimingStrikeLevelTests(ITestOutputHelper output)
{
    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double ones insert a value. A
    /// null ending leaves the whole field out, which is not the same as writing "random".
    /// </summary>
    static string Level(int weight, string? ending) => $$"""
        {
          "format": 1,
          "name": "Strike",
          "player": {"weight": {{weight}}},
          {{(ending is null ? "" : $"\"ending\": \"{ending}\",")}}
          "road": [{"kind": "straight", "length": 48}],
          "entries": [
            {"template": "line.stop", "z": 36},
            {"template": "end.spot", "z": 44}
          ]
        }
        """;

    [Fact]
    public void The_built_in_player_strikes_near_the_centre_and_a_heavier_runner_reaches_a_further_line()
    {
        var reached = new List<float>();
        foreach (int weight in new[] { 30, 60, 100 })
        {
            var data = LevelLoader.Parse(Level(weight, "timingStrike"), "strike.json");
            // Disposed at the end of each pass, so every weight starts on a host of its own.
            using var f = new LevelFixture(moreScenes: s => s.AddToBuild("Strike", sc => LevelSceneBuilder.BuildLevel(sc, 1, data)));
            var bot = new GameObject("Bot");
            EngineObject.DontDestroyOnLoad(bot);
            bot.AddComponent<AutoPlayer>();
            f.Host.Runtime.Scenes.LoadNow("Strike");

            Assert.True(f.Host.RunUntil(() => UIController.Instance?.winHub?.GameObject.ActiveInHierarchy == true, 60 * 90), $"no win panel at {weight} kg");
            var strike = EOLController.Instance!.CurrentObject!.GetComponent<ButtImpact>()!;
            Assert.Equal(EolStyle.ButtPunch, EOLController.Instance.EolStyle);
            Assert.True(strike.isClick);
            Assert.InRange(strike.currentAngle, 0, 5);
            // The expected force is worked out from the weight and a fixed 5, not from the angle
            // just checked, and is compared to three decimals.
            Assert.Equal(ButtImpact.StrikeForce(5, weight), strike.Force, 3);
            // The win panel tells the line she had reached when it opened.
            var title = f.Registry.result.Look().Title;
            Assert.Matches(@"^x\d\.\d LINE!$", title);
            // She is still sliding when the panel opens; the line she reaches is the last she touches.
            f.StepSeconds(6f);
            // With no line touched this becomes 0, which fails the final check that even the
            // lightest runner reaches at least 1.
            float line = strike.lineController!.FurthestTouched?.Value ?? 0f;
            output.WriteLine($"{weight} kg: force {strike.Force}, line x{line:0.0}");
            reached.Add(line);
        }
        Assert.True(reached[0] >= 1f && reached[0] < reached[1] && reached[1] < reached[2], string.Join(", ", reached));
    }

    /// <summary>
    /// A missing ending and "random" both give index -1, meaning that the draw decides; the named
    /// endings give their own index.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData("random", -1)]
    [InlineData("tapRace", 0)]
    [InlineData("timingStrike", 1)]
    public void A_level_file_names_its_ending_or_leaves_it_to_the_draw(string? ending, int index)
    {
        var data = LevelLoader.Parse(Level(50, ending), "ending.json");
        Assert.Equal(ending ?? LevelFormat.RandomEnding, data.Ending);
        Assert.Equal(index, data.EndingIndex);
    }

    [Fact]
    public void An_unknown_ending_is_a_problem_that_lists_the_endings()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(Level(50, "darts"), "ending.json"));
        // The error names the field at fault, and its message lists the accepted values in this
        // order.
        Assert.Equal("ending", e.Field);
        Assert.Contains("\"random\", \"tapRace\", \"timingStrike\"", e.Message);
    }

    [Fact]
    public void Random_endings_give_both_minigames_within_a_few_levels_and_a_seed_repeats_its_draw()
    {
        var data = LevelLoader.Parse(Level(50, null), "random.json");
        // One frame after loading is enough to read the style. It is read before the host is
        // disposed, and the next seed gets a fresh host.
        EolStyle Draw(int seed)
        {
            using var host = TestHost.Create(seed);
            host.Runtime.Scenes.AddToBuild("Random", sc => LevelSceneBuilder.BuildLevel(sc, 1, data));
            host.Runtime.Scenes.LoadNow("Random");
            host.Step();
            return EOLController.Instance!.EolStyle;
        }
        // Six fixed seeds must give both minigames between them. A change to the order in which
        // random numbers are used can alter these draws.
        var styles = Enumerable.Range(1, 6).Select(Draw).ToList();
        Assert.Contains(EolStyle.ButtBattle, styles);
        Assert.Contains(EolStyle.ButtPunch, styles);
        Assert.Equal(styles, Enumerable.Range(1, 6).Select(Draw));
    }
}
