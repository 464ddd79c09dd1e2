using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using KiloDash.Testing;
using Xunit.Abstractions;

namespace KiloDash.Game.Tests.Hosting;

/// <summary>
/// The game killed at random moments of a long autoplay run, again and again on the same data
/// folder: after every kill the saved data must read, the two level numbers must be in step and
/// progress must never go back. A few kills run with the tests; tests/kill-9.sh runs hundreds.
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    /// <summary>How many kills: KILODASH_KILLS when set (tests/kill-9.sh sets it), else a few.</summary>
    static int Kills => int.TryParse(Environment.GetEnvironmentVariable("KILODASH_KILLS"), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 4;

    [Fact]
    public void Saved_levels_survive_kill_9_at_any_moment_in_step_and_never_going_back()
    {
        int kills = Kills;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KILODASH_KILL_SEED"), CultureInfo.InvariantCulture, out int s) ? s : 1;
        var random = new Random(seed);
        var dir = Directory.CreateTempSubdirectory("kilodash-kill-").FullName;
        var failures = new List<string>();
        int checks = 0, killed = 0, exited = 0, lastFake = 0, noFile = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int k = 1; k <= kills; k++)
            {
                // Mostly while levels are being won and stored, now and then during start-up.
                int delayMs = random.Next(4) == 0 ? random.Next(50, 600) : random.Next(600, 3000);
                if (RunAndKill(dir, delayMs)) killed++;
                else exited++;

                checks++;
                string prefs = Path.Combine(dir, "prefs.json");
                var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
                if (aside.Length > 0) { failures.Add($"kill {k} ({delayMs} ms): the saved data was unreadable and moved to {Path.GetFileName(aside[0])}"); break; }
                if (!File.Exists(prefs))
                {
                    if (lastFake > 0) { failures.Add($"kill {k} ({delayMs} ms): prefs.json is gone"); break; }
                    noFile++;
                    continue;
                }
                if (Check(File.ReadAllBytes(prefs), lastFake) is { } problem) { failures.Add($"kill {k} ({delayMs} ms): {problem}"); break; }
                lastFake = Level(File.ReadAllBytes(prefs), "FAKE_LEVEL");
            }
        }
        finally { Directory.Delete(dir, true); }

        output.WriteLine(FormattableString.Invariant(
            $"kills={killed} exited_before_kill={exited} checks={checks} no_file_yet={noFile} last_shown_level={lastFake} failures={failures.Count} seconds={clock.Elapsed.TotalSeconds:0}"));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(killed > 0, "the game ended on its own every time: nothing was killed");
    }

    /// <summary>Starts a 1000-level autoplay run and kills it (SIGKILL) after <paramref name="delayMs"/>; false when it ended first.</summary>
    static bool RunAndKill(string dir, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--autoplay", "--play-levels", "1000", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (p.WaitForExit(delayMs)) return false;
        p.Kill(); // SIGKILL: no handler, no flush, no clean-up
        p.WaitForExit();
        return true;
    }

    /// <summary>Null when the file reads and the numbers are in step and not behind <paramref name="lastFake"/>.</summary>
    static string? Check(byte[] bytes, int lastFake)
    {
        int real, fake;
        try
        {
            real = Level(bytes, "REAL_LEVEL");
            fake = Level(bytes, "FAKE_LEVEL");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return $"prefs.json does not read ({e.Message})";
        }
        // From an empty folder the real level runs 1..9 over and over as the shown one counts up.
        if (real != (fake - 1) % GameConfig.MAX_LEVEL + 1) return $"the levels are out of step: real {real}, shown {fake}";
        if (fake < lastFake) return $"progress went back: shown level {fake} after {lastFake}";
        return null;
    }

    /// <summary>A stored level number; missing counts as 1, as the game reads it.</summary>
    static int Level(byte[] bytes, string key)
    {
        using var doc = JsonDocument.Parse(bytes);
        return doc.RootElement.TryGetProperty(key, out var entry) ? entry.GetProperty("int").GetInt32() : 1;
    }
}
