/*
 * Starts the game's dll with the dotnet command as a child process, waits for it to exit and hands
 * back its exit code with everything it printed. Run gets the dll's path from GameDll, which
 * builds on RepoRoot, so the solution has to be built before the first call. When a window is
 * asked for, the same command is wrapped in xvfb-run. The returned Result can split its standard
 * output into panel lines and weights.
 */
using System.Diagnostics;

namespace KiloDash.Testing;

/// <summary>Runs the built game executable as a player or a checker would.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        /// <summary>The result lines ("panel=win scene=Lv3 weight=42") with the weight left out, and the weights apart.</summary>
        public (List<string> Panels, List<int> Weights) ResultLines()
        {
            // Each accepted line adds one entry to both lists, so Panels[i] and Weights[i] come
            // from the same line.
            var panels = new List<string>();
            var weights = new List<int>();
            foreach (var line in StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!line.StartsWith("panel=", StringComparison.Ordinal)) continue;
                int at = line.IndexOf(" weight=", StringComparison.Ordinal);
                if (at < 0) throw new InvalidOperationException($"A result line without the runner's weight: \"{line}\"");
                // For "panel=win scene=Lv3 weight=42" this keeps "panel=win scene=Lv3" and parses
                // 42. The weight has to be the last field, because everything after it goes to
                // int.Parse.
                panels.Add(line[..at]);
                weights.Add(int.Parse(line[(at + " weight=".Length)..], System.Globalization.CultureInfo.InvariantCulture));
            }
            return (panels, weights);
        }
    }

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "KiloDash.slnx"))) return d.FullName;
            throw new InvalidOperationException("Cannot find KiloDash.slnx above the test folder.");
        }
    }

    /// <summary>The game's dll, built in the same configuration as the tests.</summary>
    public static string GameDll
    {
        get
        {
            // The separators on both sides make only a whole folder name count, so "ReleaseNotes"
            // in the path does not select Release.
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            string dll = Path.Combine(RepoRoot, "src", "KiloDash", "bin", config, "net10.0", "KiloDash.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException($"{dll} is missing: build the solution first (dotnet test KiloDash.slnx builds it).");
            return dll;
        }
    }

    /// <summary>True when a window can be opened: a display, or xvfb-run to make one.</summary>
    public static bool HasXvfbRun => File.Exists("/usr/bin/xvfb-run");

    public static Result Run(IEnumerable<string> args, bool window = false, int timeoutSeconds = 240, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window)
        {
            if (!HasXvfbRun) throw new InvalidOperationException("Window tests need xvfb-run (apt-get install xvfb xauth); .ci/run installs it.");
            psi.FileName = "/usr/bin/xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", GameDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(GameDll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs: a child that fills an unread pipe blocks on
        // its next write and would sit there until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Under xvfb-run the game is not the direct child, so the whole tree has to go or the
            // game would keep running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds} s: {string.Join(' ', psi.ArgumentList)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
