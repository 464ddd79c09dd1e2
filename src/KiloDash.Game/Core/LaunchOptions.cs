using System.Globalization;

namespace KiloDash.Game;

/// <summary>The command line of the game. These flags are also how the game is checked from outside.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public string? Scene { get; private set; }
    public int Frames { get; private set; }
    public int Seed { get; private set; } = 12345;
    public string? DataDir { get; private set; }
    public string? SettingsFile { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public float ScreenshotAt { get; private set; } = 1f;
    public bool Stats { get; private set; }
    public bool Autoplay { get; private set; }
    public bool UntilPanel { get; private set; }
    public int PlayLevels { get; private set; }
    public bool Help { get; private set; }
    public bool Debug { get; private set; }
    public string? RecordFile { get; private set; }
    public string? ReplayFile { get; private set; }

    public const string Usage = """
        Usage: KiloDash [options]
          --headless             run without a window, in simulated time
          --scene NAME           start in scene NAME instead of the boot scene
          --frames N             exit after N frames
          --seed N               seed of the random source (default 12345)
          --data-dir DIR         folder for player data (default $XDG_DATA_HOME/kilodash)
          --settings FILE        settings file to use instead of the shipped settings.json
          --screenshot PATH      save the frame shown at --screenshot-at seconds as PNG
          --screenshot-at SECS   game time of the screenshot (default 1)
          --stats                print frame statistics at exit
          --autoplay             a built-in player plays the game
          --until-panel          exit once a win or fail panel opens, printing panel=... scene=...
          --play-levels K        with --autoplay: print each result panel, exit after the K-th
          --debug                debug build: debug log and its warning, fresh remote values
          --record FILE          write the run's input to FILE as a replay
          --replay FILE          play the replay FILE: its seed, start, stored values and input
          --help                 show this text
        """;

    /// <summary>Parses the arguments; a bad one throws <see cref="ArgumentException"/> saying which.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            int Int(int min)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not \"{v}\".");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--frames": o.Frames = Int(1); break;
                case "--seed": o.Seed = Int(int.MinValue); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--settings": o.SettingsFile = Value(); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--screenshot-at":
                {
                    string v = Value();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || s < 0 || !float.IsFinite(s))
                        throw new ArgumentException($"--screenshot-at needs a number of seconds of at least 0, not \"{v}\".");
                    o.ScreenshotAt = s;
                    break;
                }
                case "--stats": o.Stats = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--until-panel": o.UntilPanel = true; break;
                case "--play-levels": o.PlayLevels = Int(1); break;
                case "--debug": o.Debug = true; break;
                case "--record": o.RecordFile = Value(); break;
                case "--replay": o.ReplayFile = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option \"{a}\". Run with --help for the list.");
            }
        }
        if (o.PlayLevels > 0 && !o.Autoplay && o.ReplayFile is null)
            throw new ArgumentException("--play-levels needs --autoplay (or --replay).");
        if (o.Headless && o.ScreenshotPath is not null)
            throw new ArgumentException("--screenshot needs the window: leave out --headless.");
        return o;
    }

    /// <summary>The player-data folder: --data-dir, else $XDG_DATA_HOME/kilodash, else ~/.local/share/kilodash.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "kilodash");
    }
}
