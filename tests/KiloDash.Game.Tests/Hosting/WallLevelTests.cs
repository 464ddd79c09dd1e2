using KiloDash.Testing;

namespace KiloDash.Game.Tests.Hosting;

public class WallLevelTests
{
    /// <summary>
    /// A level of walls from disk, played by the built-in player headless: it breaks the brick
    /// wall it is heavy enough for, pushes heavy walls, steers round the steel ones and the wall
    /// too strong for it, and wins.
    /// </summary>
    [Fact]
    public void The_built_in_player_weighs_up_the_walls_of_a_level_file_and_wins_it()
    {
        string level = Path.Combine(GameProcess.RepoRoot, "tests", "KiloDash.Game.Tests", "Course", "Levels", "walls.json");
        var data = Directory.CreateTempSubdirectory("kilodash-walls-").FullName;
        try
        {
            var won = GameProcess.Run(["--level", level, "--headless", "--autoplay", "--until-panel", "--data-dir", data]);
            Assert.True(won.ExitCode == 0, won.StdErr);
            Assert.Equal(["panel=win scene=walls"], won.ResultLines().Panels);
            string end = File.ReadLines(Path.Combine(data, "analytics.jsonl")).Single(l => l.Contains("\"LEVEL_LENGTH\"", StringComparison.Ordinal));
            Assert.Contains("[\"BRICK_WALL\", \"1\"]", end);
            Assert.Contains("[\"HORIZONTAL_WALL\", \"0\"]", end);
        }
        finally { Directory.Delete(data, true); }
    }
}
