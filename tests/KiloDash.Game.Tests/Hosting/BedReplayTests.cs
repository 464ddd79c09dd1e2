/*
 * Replays recorded taps on the bed panel through the executable and reads the outcome from two
 * places: the panel line on standard output and the lines the game wrote to kilodash.log.
 */
using System.Text.RegularExpressions;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Hosting;

public class BedReplayTests
{
    [Fact]
    public void Tapping_the_bed_panel_slowly_loses_both_beds_and_the_run_still_reaches_its_panel()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-beds-").FullName;
        try
        {
            string replay = Path.Combine(AppContext.BaseDirectory, "Hosting", "Replays", "beds-slow-taps.replay");
            var r = GameProcess.Run(["--headless", "--until-panel", "--data-dir", dir, "--replay", replay]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Equal(["panel=win scene=beds"], r.ResultLines().Panels);
            var log = File.ReadAllLines(Path.Combine(dir, "kilodash.log"));
            Assert.Equal(2, log.Count(l => l == BedTapTapController.LoseLine));
            // The taps did land: the bed sped up a little, never far.
            var speeds = log.Where(l => Regex.IsMatch(l, @"^\d\.\d\d$")).Select(l => float.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // Only log lines that are nothing but a number such as 1.25 count as speeds. This
            // check comes first because Max throws on an empty list, which would hide the real
            // cause.
            Assert.NotEmpty(speeds);
            Assert.True(speeds.Max() < 1.5f, $"the bar reached a speed of {speeds.Max()}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
