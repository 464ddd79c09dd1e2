/*
 * Checks that LevelLint reports the problems of a level as a list with one message each, both load
 * errors and courses that parse but cannot be finished. CheckCourse takes a loaded level,
 * CheckText a string and CheckFile a path. LoadFile is the strict way in: it returns the level
 * when there is nothing to report and otherwise throws one exception carrying all the problems.
 * The file test works in a temporary directory that it deletes even when an assertion fails.
 */
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

public class LevelLintTests
{
    const string Road = "\"road\": [{\"kind\": \"straight\", \"length\": 60}]";
    /// <summary>
    /// Makes a course complete on the road of 60. It counts as two entries, so an entry written
    /// after it has index 2 in the messages.
    /// </summary>
    const string Ending = "{\"template\": \"line.stop\", \"z\": 50}, {\"template\": \"end.spot\", \"z\": 58}";

    static string Level(string entries) => "{\"format\": 1, " + Road + ", \"entries\": [" + entries + "]}";

    /// <summary>
    /// CheckCourse gets a level that has already loaded, so a file that does not parse shows up as
    /// an exception from LoadShipped, not as an item in the list.
    /// </summary>
    [Fact]
    public void The_shipped_levels_have_no_problems()
    {
        for (int n = 1; n <= GameConfig.MAX_LEVEL; n++)
            Assert.Empty(LevelLint.CheckCourse(LevelLoader.LoadShipped(n)));
    }

    /// <summary>
    /// Each row is a text and its full list of messages; the first row is a playable level and
    /// expects none. In the gates row, 7.5 on an 8-wide road leaves 0.5 spare, or 0.25 on each
    /// side, which is the range the message gives.
    /// </summary>
    public static TheoryData<string, string[]> Unplayable => new()
    {
        { Level("{\"template\": \"food.apple\", \"z\": 5}, " + Ending), [] },
        { Level("{\"template\": \"food.apple\", \"z\": 5}"),
        [
            "my.json: field \"entries\": has no stop line, so the run never ends; add {\"template\": \"line.stop\", \"z\": ...} a few units before the end spot.",
            "my.json: field \"entries\": has no end spot, so the ending has nowhere to play; add {\"template\": \"end.spot\", \"z\": ...} after the stop line, up to the road's end at 60.",
        ] },
        { Level("{\"template\": \"end.spot\", \"z\": 40}, {\"template\": \"line.stop\", \"z\": 45}"),
            ["my.json: entry 1 (line.stop): field \"z\": is 45, not before the end spot (entry 0 (end.spot) at 40); put the stop line a few units before the end spot."] },
        { Level(Ending + ", {\"template\": \"food.burger\", \"z\": 52}"),
            ["my.json: entry 2 (food.burger): field \"z\": is 52, at or past the stop line (entry 0 (line.stop) at 50) where the run ends, so the runner never meets it; move it before the stop line or remove it."] },
        { Level(Ending + ", {\"template\": \"line.stop\", \"z\": 55}"),
            ["my.json: entry 2 (line.stop) is a second stop line (the first is entry 0 (line.stop)); a level has one, remove this one."] },
        { Level("{\"template\": \"gates\", \"z\": 20, \"x\": 1}, {\"template\": \"line.stop\", \"z\": 50, \"x\": 0.5}, {\"template\": \"end.spot\", \"z\": 58}"),
        [
            "my.json: entry 0 (gates): field \"x\": is 1, so gates (7.5 wide) hangs off the 8-wide road; keep x from -0.25 to 0.25.",
            "my.json: entry 1 (line.stop): field \"x\": is 0.5, but line.stop is as wide as the road; leave \"x\" out.",
        ] },
        // Load problems of several entries and the course's own, all in one go.
        { Level("{\"template\": \"food.burger\", \"z\": 8, \"colo\": 5}, {\"template\": \"food.apple\", \"z\": 80}, {\"template\": \"end.spot\", \"z\": 58}"),
        [
            "my.json: entry 0 (food.burger): field \"colo\": is not a field of food.burger; remove it or use one of template, z, x, calo, energy, tracked.",
            "my.json: entry 1 (food.apple): field \"z\": is 80, out of range; write a number from 0 to 60.",
            "my.json: field \"entries\": has no stop line, so the run never ends; add {\"template\": \"line.stop\", \"z\": ...} a few units before the end spot.",
        ] },
    };

    /// <summary>
    /// The whole sequence is compared, so a changed order or an extra message fails just as a
    /// changed wording does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_level_the_runner_cannot_finish_gives_one_line_per_problem(string text, string[] lines)
    {
        Assert.Equal(lines, LevelLint.CheckText(text, "my.json").Select(p => p.Message));
    }

    [Fact]
    public void A_file_from_disk_loads_for_play_only_without_problems_and_says_every_one()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-lint-").FullName;
        try
        {
            string good = Path.Combine(dir, "good.json"), bad = Path.Combine(dir, "bad.json"), missing = Path.Combine(dir, "none.json");
            File.WriteAllText(good, Level("{\"template\": \"food.apple\", \"z\": 5}, " + Ending));
            File.WriteAllText(bad, "{\"format\": 1, \"colour\": 2, " + Road + ", \"entries\": [{\"template\": \"food.apple\", \"z\": 5}]}");

            var level = LevelLint.LoadFile(good);
            // The file name is the path exactly as passed in, and the three entries are the apple,
            // the stop line and the end spot.
            Assert.Equal((good, 3), (level.FileName, level.Entries.Count));
            Assert.Empty(LevelLint.CheckFile(good));

            var e = Assert.Throws<LevelFormatException>(() => LevelLint.LoadFile(bad));
            // The unknown field, the missing stop line and the missing end spot: a load error does
            // not keep the course from being checked.
            Assert.Equal(3, e.Problems.Count);
            // The message is the problems joined by newlines, so a problem's own text must not
            // contain a line break.
            Assert.Equal(e.Problems.Select(p => p.Message), e.Message.Split('\n'));
            Assert.All(e.Problems, p => Assert.StartsWith(bad + ": field ", p.Message));
            Assert.Equal(e.Problems.Select(p => p.Message), LevelLint.CheckFile(bad).Select(p => p.Message));

            // A path that cannot be read comes back as an ordinary problem in the list instead of
            // an exception.
            Assert.Equal([$"{missing}: cannot be read (there is no such file); check the path."], LevelLint.CheckFile(missing).Select(p => p.Message));
        }
        finally { Directory.Delete(dir, true); }
    }
}
