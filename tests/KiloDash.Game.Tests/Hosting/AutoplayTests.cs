/*
 * Runs the game executable headless, mostly with its built-in player, and judges a run by what it
 * leaves behind: the exit code, the panel and weight lines it printed, and the prefs.json and
 * analytics file in its data folder. Every test makes a temporary folder, passes it as --data-dir
 * and deletes it in a finally block, so no test sees progress saved by another. A test that needs
 * earlier progress writes prefs.json before the start. Files are read only after the process has
 * returned, and standard error serves as the failure text when the exit code is not 0.
 */
using System.Text.Json;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Hosting;

public class AutoplayTests
{
    [Fact]
    public void Autoplay_wins_ten_levels_in_a_row_from_an_empty_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-auto-").FullName;
        try
        {
            var r = GameProcess.Run(["--headless", "--autoplay", "--play-levels", "10", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var (panels, weights) = r.ResultLines();
            // The scenes repeat after nine: i = 0 gives Lv1, i = 8 gives Lv9 and i = 9 gives Lv1
            // again. The comparison covers order and count, so a single fail panel among the wins
            // breaks it too.
            Assert.Equal(Enumerable.Range(0, 10).Select(i => $"panel=win scene=Lv{i % 9 + 1}"), panels);
            Assert.All(weights, w => Assert.InRange(w, 0, 100));

            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            // A stored number has the shape {"KEY": {"int": n}}. GetProperty throws on a missing
            // name, so a key the run never stored fails the test instead of counting as 0.
            int Int(string key) => prefs.RootElement.GetProperty(key).GetProperty("int").GetInt32();
            // The tenth win is stored when it is counted: the next start opens Lv2 as level 11.
            Assert.Equal((2, 11, 10), (Int("REAL_LEVEL"), Int("FAKE_LEVEL"), Int("GAMEPLAY_NUM")));
            // A level reward for every win (five fill a piece), and the keys picked up on the way
            // turn key cards that may unlock a piece outright: at least ten rewards' worth in all.
            var shop = ShopData.FromJson(prefs.RootElement.GetProperty("SHOP_DATA").GetProperty("string").GetString()!);
            int unlock = GameConfig.SHOP_NUM_REWARD_AD_UNLOCK_CLOTH_SET;
            // Index 0 is passed over here and in the sum below, because the first skin of a rank
            // stands at the full count anyway and would prove nothing about rewards. Math.Min caps
            // each skin at what it needs: with a need of 5, a skin at 7 adds 5, so surplus on one
            // piece cannot make up for rewards that are missing.
            Assert.True(shop.ranks[0].skins[1].adsWatched >= unlock);
            Assert.True(shop.ranks.Sum(r => r.skins.Skip(1).Sum(k => Math.Min(k.adsWatched, unlock))) >= 10);
            Assert.True(Int("NUM_OF_KEY") >= 0);

            // Lines without an "event" property are dropped, and of the rest only level ends and
            // milestones stay, in file order. The milestone checks below look at direct neighbours
            // in this list, so letting another event name through would break them. The elements
            // are read long after the query, so their JsonDocuments must not be disposed here.
            var events = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"))
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.TryGetProperty("event", out _))
                .Select(e => (name: e.GetProperty("event").GetString()!, pars: e.GetProperty("params")))
                .Where(e => e.name is "LEVEL_LENGTH" || e.name.StartsWith("FINISH_", StringComparison.Ordinal))
                .ToList();
            var levels = events.Where(e => e.name == "LEVEL_LENGTH").ToList();
            Assert.Equal(10, levels.Count);
            Assert.All(levels, e =>
            {
                // Each parameter is a pair, with the name at p[0] and the value at p[1]. Values
                // are strings even for counts, which is why the sums below have to parse them.
                Assert.Equal(12, e.pars.GetArrayLength());
                Assert.Contains(e.pars.EnumerateArray(), p => p[0].GetString() == "LEVEL_STATUS" && p[1].GetString() == "WIN");
            });
            // The nine levels put walls and dancing girls in her way: she breaks a brick wall and
            // bumps girls she outweighs, and steers round every old lady.
            int Sum(string key) => levels.Take(GameConfig.MAX_LEVEL).Sum(e => int.Parse(
                e.pars.EnumerateArray().Single(p => p[0].GetString() == key)[1].GetString()!, System.Globalization.CultureInfo.InvariantCulture));
            // Sum adds up only the first MAX_LEVEL level ends, so the tenth one, a second round of
            // Lv1, is left out. Its Single call also demands that each of those events carries the
            // key exactly once.
            Assert.True(Sum("BRICK_WALL") > 0, "no brick wall met in the nine levels");
            Assert.True(Sum("DANCING_GIRL") > 0, "no dancing girl met in the nine levels");
            Assert.Equal(0, Sum("OLD_WOMAN"));
            // Each milestone comes once, right after the level that reached it.
            var names = events.Select(e => e.name).ToList();
            // With the list LEVEL_LENGTH three times, FINISH_3, LEVEL_LENGTH twice, FINISH_5, the
            // second milestone sits at index 6: five level ends come before it, and index 5 is one
            // of them.
            foreach (var (milestone, level) in new[] { ("FINISH_3_GAMEPLAY", 3), ("FINISH_5_GAMEPLAY", 5), ("FINISH_10_GAMEPLAY", 10) })
            {
                // This must come before IndexOf: it rules out an index of -1 as well as a second
                // copy that IndexOf would not see.
                Assert.Single(names, milestone);
                int at = names.IndexOf(milestone);
                Assert.Equal(level, names.Take(at).Count(n => n == "LEVEL_LENGTH"));
                Assert.Equal("LEVEL_LENGTH", names[at - 1]);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Five_autoplayed_levels_from_an_empty_data_folder_unlock_the_first_piece_of_the_shop()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-auto-").FullName;
        try
        {
            var r = GameProcess.Run(["--headless", "--autoplay", "--play-levels", "5", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Equal(5, r.ResultLines().Panels.Count(p => p.StartsWith("panel=win", StringComparison.Ordinal)));
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            var shop = ShopData.FromJson(prefs.RootElement.GetProperty("SHOP_DATA").GetProperty("string").GetString()!);
            // The level reward has filled the first piece; what the key cards gave depends on the keys she took.
            Assert.Equal([5, 5], shop.ranks[0].skins.Take(2).Select(s => s.adsWatched));
            // The first skin of each rank is at 5 too, although five wins bring just one piece's
            // worth of level rewards. That is why the ten-level test leaves these skins out of its
            // sum.
            Assert.All(shop.ranks, rank => Assert.Equal(5, rank.skins[0].adsWatched));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void Every_level_started_on_its_own_reaches_the_win_panel(int level)
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-auto-").FullName;
        try
        {
            // --until-panel ends the run at its first panel, so exactly one result line is
            // expected; a loss would show up as panel=fail instead of a second try.
            var r = GameProcess.Run(["--headless", "--scene", $"Lv{level}", "--autoplay", "--until-panel", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var (panels, weights) = r.ResultLines();
            Assert.Equal([$"panel=win scene=Lv{level}"], panels);
            Assert.InRange(Assert.Single(weights), 0, 100);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Careless runs by hand fail: greedy down Lv4's fast-food lane, and straight down the middle of Lv5.</summary>
    [Theory]
    [InlineData("lv4-fast-food-lane.replay", "Lv4", "FAIL_GLASS", null)]
    [InlineData("lv5-straight-middle.replay", "Lv5", "FAIL_MATRESS", "OLD_WOMAN")]
    public void A_careless_hand_written_run_fails_the_level(string file, string scene, string status, string? knockedBackBy)
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-careless-").FullName;
        try
        {
            // Replays are read from beside the test assembly, so a new one has to be copied to the
            // build output before a case can name it.
            string replay = Path.Combine(AppContext.BaseDirectory, "Hosting", "Replays", file);
            var r = GameProcess.Run(["--headless", "--until-panel", "--data-dir", dir, "--replay", replay]);
            // Losing a level is a normal end for the process: the exit code stays 0 and only the
            // panel line tells a loss from a win.
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Equal([$"panel=fail scene={scene}"], r.ResultLines().Panels);
            var end = File.ReadAllLines(Path.Combine(dir, DesktopAnalytics.FileName)).Last(l => l.Contains("\"LEVEL_LENGTH\""));
            // This matches the raw JSON text, including the space after the comma, so a change in
            // how the analytics writer spaces its output breaks it.
            Assert.Contains($"[\"LEVEL_STATUS\", \"{status}\"]", end);
            // Knocked back on the way before the fall.
            if (knockedBackBy is not null)
            {
                var count = JsonDocument.Parse(end).RootElement.GetProperty("params").EnumerateArray().Single(p => p[0].GetString() == knockedBackBy)[1].GetString();
                // The count is a string, so it is compared with "0" and not with a number. The Lv4
                // case passes null and skips this step.
                Assert.NotEqual("0", count);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_level_started_on_its_own_plays_as_the_players_own_progress()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-auto-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"REAL_LEVEL": {"int": 7}, "FAKE_LEVEL": {"int": 30}}""");
            var r = GameProcess.Run(["--headless", "--scene", "Lv3", "--autoplay", "--play-levels", "1", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Equal(["panel=win scene=Lv3"], r.ResultLines().Panels);
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            int Int(string key) => prefs.RootElement.GetProperty(key).GetProperty("int").GetInt32();
            // The two numbers move differently. The real level follows the scene that was played,
            // so winning Lv3 gives 4 and not 7 + 1, while the shown level goes on from the saved
            // 30 to 31.
            Assert.Equal((4, 31), (Int("REAL_LEVEL"), Int("FAKE_LEVEL")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Debug_on_a_level_started_on_its_own_works_as_after_the_boot_scene()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-auto-").FullName;
        try
        {
            var debug = GameProcess.Run(["--headless", "--scene", "Lv2", "--debug", "--frames", "30", "--data-dir", dir]);
            Assert.True(debug.ExitCode == 0, debug.StdErr);
            Assert.Contains("Debug build: logging is on", debug.StdErr);
            // The same data folder is used again on purpose: debug mode must come from the flag
            // alone and not be remembered from the run before.
            var release = GameProcess.Run(["--headless", "--scene", "Lv2", "--frames", "30", "--data-dir", dir]);
            Assert.DoesNotContain("Debug build", release.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
