/*
 * Checks replays from three sides: a recorded run must play back to the same results, a damaged
 * file or a clashing flag must be refused with exit code 2, and a replay written by hand must
 * steer the game. The last one runs inside the test process through LevelFixture, while the others
 * start the executable. All folders and files of a test lie under one temporary folder that
 * Dispose removes.
 */
using System.Text.RegularExpressions;
using KiloDash.Engine;
using KiloDash.Game.Tests.Flow;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Hosting;

public class ReplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so every case gets its own
    /// folder.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("kilodash-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string Folder(string name)
    {
        string d = Path.Combine(dir, name);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>The result lines a run printed (panel=... lines, whatever else they carry).</summary>
    static string[] ResultLines(string stdout) =>
        stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("panel=", StringComparison.Ordinal)).ToArray();

    /// <summary>The analytics events of a data folder without their wall-clock times.</summary>
    static string[] Events(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, DesktopAnalytics.FileName))
            .Where(l => l.Contains("\"event\""))
            .Select(l => Regex.Replace(l, "\"t\": \\d+, ", ""))
            .ToArray();

    [Fact]
    public void A_recorded_headless_run_replays_to_the_same_results_prefs_and_events()
    {
        string played = Folder("played"), replayed = Folder("replayed"), file = Path.Combine(dir, "run.replay");
        File.WriteAllText(Path.Combine(played, "prefs.json"), """{"REAL_LEVEL": {"int": 2}, "FAKE_LEVEL": {"int": 9}}""");
        // The replay's folder holds other progress: the replay replaces it with the recorded start.
        File.WriteAllText(Path.Combine(replayed, "prefs.json"), """{"REAL_LEVEL": {"int": 6}, "OTHER": {"string": "x"}}""");

        var first = GameProcess.Run(["--headless", "--autoplay", "--play-levels", "2", "--data-dir", played, "--record", file]);
        Assert.True(first.ExitCode == 0, first.StdErr);
        // There is no --autoplay here, as the input comes from the file, but the level count is
        // given again so that both runs stop at the same point.
        var again = GameProcess.Run(["--headless", "--play-levels", "2", "--data-dir", replayed, "--replay", file]);
        Assert.True(again.ExitCode == 0, again.StdErr);

        // Without this count two runs that printed nothing would compare as equal. The
        // LEVEL_LENGTH check below does the same for the events.
        Assert.Equal(2, ResultLines(first.StdOut).Length);
        Assert.Equal(ResultLines(first.StdOut), ResultLines(again.StdOut));
        // The whole text is compared, so the OTHER key written into the second folder must be gone
        // and not just the level numbers replaced.
        Assert.Equal(File.ReadAllText(Path.Combine(played, "prefs.json")), File.ReadAllText(Path.Combine(replayed, "prefs.json")));
        Assert.Contains(Events(played), e => e.Contains("LEVEL_LENGTH"));
        Assert.Equal(Events(played), Events(replayed));
    }

    [Theory]
    [InlineData("kilodash-replay 1\n12 down 270\n", "line 2: \"down\" takes X and Y")]
    [InlineData("kilodash-replay 1\nremote show_in_app_review soon\n", "line 2: the remote value \"show_in_app_review\" is a whole number")]
    [InlineData("kilodash-replay 1\nremote no_such_key 1\n", "line 2: there is no remote value \"no_such_key\"")]
    [InlineData("kilodash-replay 1\nwatch-ads please\n", "line 2: \"watch-ads\" takes nothing")]
    public void A_damaged_replay_stops_with_the_line_and_exit_2(string text, string message)
    {
        string file = Path.Combine(dir, "bad.replay");
        File.WriteAllText(file, text);
        var r = GameProcess.Run(["--headless", "--data-dir", Folder("d"), "--replay", file]);
        Assert.Equal(2, r.ExitCode);
        // Only the start of the first line is compared, so the game may add more after the
        // message. The 2 in the length stands for the colon and the space between the path and the
        // message.
        Assert.Equal($"{file}: {message}", r.StdErr.Split('\n')[0][..(file.Length + 2 + message.Length)]);
        // Stack trace lines begin with this text; a damaged file has to give a plain message, not
        // an exception dump.
        Assert.DoesNotContain("   at ", r.StdErr);
    }

    [Theory]
    [InlineData("--seed", "4", "--seed cannot go with --replay")]
    [InlineData("--autoplay", null, "--autoplay cannot go with --replay")]
    [InlineData("--record", "x.replay", "--record and --replay cannot go together")]
    public void Flags_the_replay_decides_are_refused(string flag, string? value, string message)
    {
        string file = Path.Combine(dir, "ok.replay");
        // The header alone makes a valid replay, so the refusal can only come from the flag.
        File.WriteAllText(file, "kilodash-replay 1\n");
        var args = new List<string> { "--headless", "--data-dir", Folder("d"), "--replay", file, flag };
        if (value is not null) args.Add(value);
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.StdErr);
    }

    [Fact]
    public void A_hand_written_replay_presses_play_and_runs_the_runner_forward()
    {
        // The indentation of the closing quotes is cut from every line, so the header starts in
        // the first column.
        var replay = Replay.Parse("""
            kilodash-replay 1
            store REAL_LEVEL 1
            # press Play, then Tap to play, then hold and drag to the right
            60 down 270 690
            63 up
            110 down 270 700
            113 up
            140 down 270 700
            150 move 300 700
            160 move 330 700
            """, "hand.replay");
        using var f = new LevelFixture(host => ReplayPlayer.Start(host.Runtime, replay));
        f.Boot();
        var player = f.Player;
        // Taken after Boot, so that only the distance run from here counts.
        float start = player.Transform.Position.Z;
        Assert.True(f.Host.RunUntil(() => player.Transform.Position.Z > start + 5f, 400), $"the runner stayed at z={player.Transform.Position.Z}");
        // Checked after the run, because the drag from 270 to 330 comes late in the script and has
        // to be played first.
        Assert.True(player.Movement.TargetX > 0f, "the drag to the right did not steer");
    }
}
