/*
 * Runs the built game as a separate process through GameProcess.Run and judges it from outside: by
 * its exit code, what it prints and the files it leaves. Each test makes its own temporary data
 * folder and deletes it in a finally block, so no saved state passes from one test to another. An
 * exit code of 0 means the run went through and 2 that its arguments or level file were refused,
 * while --lint answers 1 when it finds a bad file. StatsLine takes the line printed by --stats
 * apart for the two allocation tests.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Hosting;

public partial class ExecutableTests
{
    /// <summary>
    /// Multiline lets ^ and $ match at line ends, so the stats line is found among other output.
    /// The play counts and the fps tail are optional. .NET numbers named groups after the unnamed
    /// ones, so groups 1 to 4 stay the first four numbers whether or not the play counts are there.
    /// </summary>
    [GeneratedRegex(@"^frames=(\d+) sim_ms_per_frame=([\d.]+) alloc_bytes_per_frame=([\d.]+) allocating_frames=(\d+)(?: play_frames=(?<play>\d+) play_allocating_frames=(?<garbage>\d+) play_gc_frames=(?<collected>\d+))?( fps=([\d.]+) frame_ms_p99=([\d.]+).*)?$", RegexOptions.Multiline)]
    private static partial Regex StatsLine();

    [Fact]
    public void Headless_demo_prints_stats_with_next_to_no_allocation()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-exe-").FullName;
        try
        {
            var r = GameProcess.Run(["--headless", "--scene", "Demo", "--frames", "3000", "--stats", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var m = StatsLine().Match(r.StdOut);
            Assert.True(m.Success, $"no stats line in: {r.StdOut}");
            // Group 1 is the frame count and group 3 the average bytes per frame: under 1.0 over
            // 3000 frames leaves less than about 3000 bytes for the whole run.
            Assert.Equal("3000", m.Groups[1].Value);
            // One-off growth (the physics engine's first contacts) may show as a fraction of a byte.
            Assert.True(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) < 1.0, m.Value);
            Assert.True(File.Exists(Path.Combine(dir, "kilodash.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    // The build the player runs, from its start-up services to the level end, as --stats counts it:
    // three levels in one process take both minigames and the first ads with them.
    [Fact]
    public void No_frame_of_the_levels_of_a_run_allocates_from_the_tap_to_the_panel()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-exe-").FullName;
        try
        {
            var r = GameProcess.Run(["--headless", "--autoplay", "--play-levels", "3", "--stats", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var m = StatsLine().Match(r.StdOut);
            // The pattern also matches a stats line without play counts, so the named group is
            // checked. It is unsuccessful when nothing matched at all, too.
            Assert.True(m.Groups["play"].Success, $"no play counts in: {r.StdOut}");
            // More than 1800 frames, or 600 a level on average, must have been counted as play;
            // otherwise zero allocating frames could just mean that hardly anything was played.
            Assert.True(int.Parse(m.Groups["play"].Value, CultureInfo.InvariantCulture) > 3 * 600, m.Value);
            Assert.Equal("0", m.Groups["garbage"].Value);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--frames", "zero", "--frames needs a whole number")]
    [InlineData("--wat", null, "Unknown option \"--wat\"")]
    [InlineData("--scene", "Nowhere", "there is no scene \"Nowhere\"")]
    [InlineData("--play-levels", "3", "--play-levels needs --autoplay")]
    public void Bad_arguments_exit_with_a_message(string flag, string? value, string message)
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-exe-").FullName;
        try
        {
            // The flag under test goes last, after arguments that are accepted elsewhere. In the
            // first case --frames is therefore given twice, 1 and then zero, and the second must
            // still be refused. A null value leaves the flag on its own.
            var args = new List<string> { "--headless", "--frames", "1", "--data-dir", dir, flag };
            if (value is not null) args.Add(value);
            var r = GameProcess.Run(args);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains(message, r.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class SettingsStartupTests
{
    [Fact]
    public void A_bad_settings_file_is_reported_on_standard_error_and_the_game_starts_anyway()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-exe-").FullName;
        try
        {
            string file = Path.Combine(dir, "mine.json");
            // The text is valid JSON and only the value is out of range, so this covers the range
            // check and not the parser.
            File.WriteAllText(file, """{"ads": {"fillRate": 3}}""");
            var r = GameProcess.Run(["--headless", "--scene", "Demo", "--frames", "5", "--data-dir", dir, "--settings", file]);
            Assert.Equal(0, r.ExitCode);
            Assert.Contains("\"ads.fillRate\" must be a number from 0 to 1, not 3", r.StdErr);
            Assert.Contains("mine.json", r.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class LevelFileCommandTests
{
    const string Level = """
        {"format": 1, "road": [{"kind": "straight", "length": 60}],
         "entries": [{"template": "food.burger", "z": 10}, {"template": "food.apple", "z": 16, "x": -2},
                     {"template": "line.stop", "z": 40}, {"template": "end.spot", "z": 48}]}
        """;

    [Fact]
    public void A_level_file_is_played_checked_and_refused_from_the_command_line()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-level-").FullName;
        try
        {
            string good = Path.Combine(dir, "street.json"), bad = Path.Combine(dir, "broken.json");
            File.WriteAllText(good, Level);
            // Only the apple has an x, so the replacement adds the unknown field to that entry
            // alone. Entries count from 0, which makes it entry 1 in the refusal below.
            File.WriteAllText(bad, Level.Replace("\"x\": -2", "\"x\": -2, \"colour\": \"red\""));
            string data = Path.Combine(dir, "data");

            var won = GameProcess.Run(["--level", good, "--headless", "--autoplay", "--until-panel", "--data-dir", data]);
            Assert.True(won.ExitCode == 0, won.StdErr);
            // The scene takes its name from the level file without the extension: street.json
            // gives street.
            Assert.Equal(["panel=win scene=street"], won.ResultLines().Panels);

            var refused = GameProcess.Run(["--level", bad, "--headless", "--autoplay", "--until-panel", "--data-dir", data]);
            Assert.Equal(2, refused.ExitCode);
            Assert.Equal($"{bad}: entry 1 (food.apple): field \"colour\": is not a field of food.apple; remove it or use one of template, z, x, calo, energy, tracked.",
                refused.StdErr.Trim());

            // The bad file comes first and the good one must still add nothing: one line in all.
            // Trim drops the final line break, which Split would count as a second line.
            var lint = GameProcess.Run(["--lint", bad, good]);
            Assert.Equal((1, 1), (lint.ExitCode, lint.StdOut.Trim().Split('\n').Length));
            var shipped = GameProcess.Run(["--lint", .. Directory.GetFiles(Path.Combine(GameProcess.RepoRoot, "src", "KiloDash.Game", "Levels"), "Lv*.json")]);
            Assert.Equal((0, ""), (shipped.ExitCode, shipped.StdOut));

            var templates = GameProcess.Run(["--templates"]);
            Assert.Equal(0, templates.ExitCode);
            Assert.Equal(LevelFormatDoc.Markdown(), templates.StdOut);
        }
        finally { Directory.Delete(dir, true); }
    }
}
