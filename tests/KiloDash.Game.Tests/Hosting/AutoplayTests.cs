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
            var panels = r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(Enumerable.Range(0, 10).Select(i => $"panel=win scene=Lv{i % 9 + 1}"), panels);

            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            int Int(string key) => prefs.RootElement.GetProperty(key).GetProperty("int").GetInt32();
            Assert.Equal((1, 10, 10), (Int("REAL_LEVEL"), Int("FAKE_LEVEL"), Int("GAMEPLAY_NUM")));
            Assert.Equal(ShopData.CreateInitial().ToJson(), prefs.RootElement.GetProperty("SHOP_DATA").GetProperty("string").GetString());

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
                Assert.Equal(12, e.pars.GetArrayLength());
                Assert.Contains(e.pars.EnumerateArray(), p => p[0].GetString() == "LEVEL_STATUS" && p[1].GetString() == "WIN");
            });
            // Each milestone comes once, right after the level that reached it.
            var names = events.Select(e => e.name).ToList();
            foreach (var (milestone, level) in new[] { ("FINISH_3_GAMEPLAY", 3), ("FINISH_5_GAMEPLAY", 5), ("FINISH_10_GAMEPLAY", 10) })
            {
                Assert.Single(names, milestone);
                int at = names.IndexOf(milestone);
                Assert.Equal(level, names.Take(at).Count(n => n == "LEVEL_LENGTH"));
                Assert.Equal("LEVEL_LENGTH", names[at - 1]);
            }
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
            var r = GameProcess.Run(["--headless", "--scene", $"Lv{level}", "--autoplay", "--until-panel", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Equal($"panel=win scene=Lv{level}", r.StdOut.Trim());
        }
        finally { Directory.Delete(dir, true); }
    }
}
