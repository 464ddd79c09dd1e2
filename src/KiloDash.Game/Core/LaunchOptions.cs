/*
 * Turns the command line into a LaunchOptions object and produces the help text, both from one
 * lazily built set of option definitions. Parse lets the library split the arguments, answers help
 * and version requests first, then throws on leftover tokens and on errors the option parsers
 * recorded, and last copies the values and checks combinations. The parsers never throw: they add
 * an error to the result and return a placeholder, and Parse stops before such a placeholder is
 * copied. Callers read the properties afterwards and ask ResolveDataDir for the player-data
 * folder.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace KiloDash.Game;

/// <summary>The command line of the game. These flags are also how the game is checked from outside.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when --scene is absent, which SceneWarmUp reads as the player's own level.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// Zero means --frames was not given, since the option's parser refuses anything below 1.
    /// </summary>
    public int Frames { get; private set; }
    public int Seed { get; private set; } = DefaultSeed;
    /// <summary>
    /// The raw argument, possibly null or relative; ResolveDataDir turns it into the folder to use.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null makes GameStartup.Run load the shipped settings file.
    /// </summary>
    public string? SettingsFile { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public float ScreenshotAt { get; private set; } = 1f;
    public bool Stats { get; private set; }
    public bool Uncapped { get; private set; }
    public bool Autoplay { get; private set; }
    public bool UntilPanel { get; private set; }
    public int PlayLevels { get; private set; }
    /// <summary>
    /// When this or ShowVersion is set, Parse has returned early and the other properties still
    /// hold their initial values.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>--version: print <see cref="GameVersion"/> and exit.</summary>
    public bool ShowVersion { get; private set; }
    /// <summary>
    /// GameStartup.Run forces debug on in the loaded settings when this is true; false leaves the
    /// settings as loaded.
    /// </summary>
    public bool Debug { get; private set; }

    /// <summary>A level file from disk played in place of the level scene's own layout.</summary>
    public string? LevelFile { get; private set; }

    /// <summary>Level files to check without playing; empty when --lint is not given.</summary>
    public IReadOnlyList<string> LintFiles { get; private set; } = [];
    /// <summary>
    /// Equivalent to asking whether --lint was given, because the option without a file is a parse
    /// error.
    /// </summary>
    public bool Lint => LintFiles.Count > 0;

    /// <summary>Print the catalogue of course templates and exit.</summary>
    public bool Templates { get; private set; }

    public string? RecordFile { get; private set; }
    public string? ReplayFile { get; private set; }

    /// <summary>True when --seed was given (a replay brings its own seed otherwise).</summary>
    public bool SeedGiven { get; private set; }

    /// <summary>
    /// Also quoted in the --seed help line, so the text follows a change made here.
    /// </summary>
    public const int DefaultSeed = 12345;

    /// <summary>The options, built once: parsing and the help text both come from them.</summary>
    sealed class Definition
    {
        public readonly RootCommand Root = new("KiloDash, a casual 3D runner. Hold the mouse button to run, drag to steer.");
        public readonly Option<bool> Headless = Flag("--headless", "run without a window, in simulated time");
        public readonly Option<string> Scene = Text("--scene", "NAME", "start in scene NAME instead of the boot scene");
        public readonly Option<int> Frames = Whole("--frames", "N", "exit after N frames", 1);
        /// <summary>
        /// The lowest int as minimum lets negative seeds through; only text that is not a 32-bit
        /// whole number is refused.
        /// </summary>
        public readonly Option<int> Seed = Whole("--seed", "N", $"seed of the random source (default {DefaultSeed})", int.MinValue);
        public readonly Option<string> DataDir = Text("--data-dir", "DIR", "folder for player data (default $XDG_DATA_HOME/kilodash)");
        public readonly Option<string> Settings = Text("--settings", "FILE", "settings file to use instead of the shipped settings.json");
        public readonly Option<string> Screenshot = Text("--screenshot", "PATH", "save the frame shown at --screenshot-at seconds as PNG");
        public readonly Option<float> ScreenshotAt = Seconds("--screenshot-at", "SECS", "game time of the screenshot");
        public readonly Option<bool> Stats = Flag("--stats", "print frame statistics at exit");
        public readonly Option<bool> Uncapped = Flag("--uncapped", "no frame rate cap in the window, so --stats shows what a frame costs");
        public readonly Option<bool> Autoplay = Flag("--autoplay", "a built-in player plays the game");
        public readonly Option<bool> UntilPanel = Flag("--until-panel", "exit once a win or fail panel opens, printing panel=... scene=... weight=...");
        public readonly Option<int> PlayLevels = Whole("--play-levels", "K", "with --autoplay or --replay: print each result panel, exit after the K-th", 1);
        public readonly Option<bool> Debug = Flag("--debug", "debug build: debug log and its warning, fresh remote values");
        public readonly Option<string> Level = Text("--level", "FILE", "play a level file in place of the level scene's own layout");
        public readonly Option<string[]> Lint = Files("--lint", "FILE...", "check level files without playing; exit 1 when any has a problem");
        public readonly Option<bool> Templates = Flag("--templates", "print the course templates a level file can place, with their fields");
        public readonly Option<string> Record = Text("--record", "FILE", "write the run to FILE as a replay: its seed, start, stored values and input");
        public readonly Option<string> Replay = Text("--replay", "FILE", "play the replay FILE back, headless or in a window");

        public Definition()
        {
            // A new option needs a field above, an entry in this list and a line in Parse that
            // copies its value. Left out of the list, its flag would be rejected as unknown.
            foreach (var option in (Option[])[Headless, Scene, Frames, Seed, DataDir, Settings, Screenshot, ScreenshotAt, Stats, Uncapped,
                         Autoplay, UntilPanel, PlayLevels, Debug, Level, Lint, Templates, Record, Replay])
                Root.Options.Add(option);
            // The library's own --version stays (it lists itself in --help); the game prints its version.
            Version = Root.Options.OfType<VersionOption>().Single();
        }

        /// <summary>
        /// Assigned in the constructor because the library puts the option into Root itself; Parse
        /// needs this object to look up whether --version was given.
        /// </summary>
        public readonly VersionOption Version;

        /// <summary>
        /// Zero arity means a flag takes no value: in "--headless true" the word "true" is left
        /// unmatched, and Parse rejects it.
        /// </summary>
        static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

        /// <summary>
        /// Each occurrence takes one value, so "--scene A --scene B" collects A and B and Value
        /// picks B, while in "--scene A B" the B is left over and rejected.
        /// </summary>
        static Option<string> Text(string name, string helpName, string description) => new(name)
        {
            Description = description,
            HelpName = helpName,
            // Given twice, the last one counts, as with most command lines.
            Arity = ArgumentArity.OneOrMore,
            CustomParser = r => Value(r),
        };

        /// <summary>
        /// Unlike the other options, one occurrence takes several values and repeats add up:
        /// "--lint a b --lint c" gives three files.
        /// </summary>
        static Option<string[]> Files(string name, string helpName, string description) => new(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = true,
            CustomParser = r => r.Tokens.Count == 0 ? Fail<string[]>(r, $"{name} needs at least one file.") : r.Tokens.Select(t => t.Value).ToArray(),
        };

        /// <summary>
        /// The minimum is inclusive: with a minimum of 1, "1" passes while "0", "1.5" and a number
        /// too large for int are all reported with the same message.
        /// </summary>
        static Option<int> Whole(string name, string helpName, string description, int min) => new(name)
        {
            Description = description,
            HelpName = helpName,
            // Given twice, the last one counts, as with most command lines.
            Arity = ArgumentArity.OneOrMore,
            CustomParser = r =>
            {
                // Value has already recorded the error, so this 0 is a placeholder that Parse
                // never copies.
                if (Value(r) is not { } v) return 0;
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    return Fail<int>(r, $"{name} needs a whole number of at least {min}, not \"{v}\".");
                return n;
            },
        };

        /// <summary>
        /// The default factory matters: Parse copies this option unconditionally, so without it an
        /// absent --screenshot-at would overwrite the property's initial 1 with 0.
        /// </summary>
        static Option<float> Seconds(string name, string helpName, string description) => new(name)
        {
            Description = description,
            HelpName = helpName,
            // Given twice, the last one counts, as with most command lines.
            Arity = ArgumentArity.OneOrMore,
            DefaultValueFactory = _ => 1f,
            CustomParser = r =>
            {
                if (Value(r) is not { } v) return 0f;
                // The finite check is needed besides the sign check: "NaN" parses and is not below
                // 0, and "Infinity" parses too. The invariant culture keeps the point as decimal
                // separator on every machine.
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || s < 0 || !float.IsFinite(s))
                    return Fail<float>(r, $"{name} needs a number of seconds of at least 0, not \"{v}\".");
                return s;
            },
        };

        /// <summary>The one value of an option, or null after reporting that it is missing.</summary>
        static string? Value(ArgumentResult r)
        {
            // The argument's parent is the option it belongs to, which gives the message its flag
            // name; the fallback words serve a result without such a parent.
            string name = (r.Parent as OptionResult)?.Option.Name ?? "this option";
            // "--scene --headless" is a forgotten value, not a scene named "--headless".
            if (r.Tokens.Count == 0 || r.Tokens[^1].Value.StartsWith("--", StringComparison.Ordinal))
            {
                r.AddError($"{name} needs a value.");
                return null;
            }
            // Only a leading double dash was refused above, so "--seed -5" arrives here as the
            // value "-5".
            return r.Tokens[^1].Value;
        }

        /// <summary>
        /// Records the message on the result, which makes Parse throw; the default returned merely
        /// satisfies the parser's signature.
        /// </summary>
        static T Fail<T>(ArgumentResult r, string message)
        {
            r.AddError(message);
            return default!;
        }
    }

    /// <summary>
    /// Parse must read values with the same option objects that Root parsed, so one instance is
    /// shared; it is built on first use.
    /// </summary>
    static readonly Lazy<Definition> Options = new(() => new Definition());

    /// <summary>The game's version, set once in Directory.Build.props (&lt;Version&gt;).</summary>
    public static string GameVersion { get; } =
        typeof(LaunchOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? throw new InvalidOperationException("The game assembly carries no version.");

    /// <summary>The --help text, generated from the options.</summary>
    public static string Usage
    {
        get
        {
            // Runs the library's own help action on a parsed "--help", with both output streams
            // sent to a string instead of the console.
            var help = Options.Value.Root.Parse(["--help"]);
            var text = new StringWriter();
            help.Invoke(new InvocationConfiguration { Output = text, Error = text });
            return text.ToString().TrimEnd();
        }
    }

    /// <summary>Parses the arguments; a bad one throws <see cref="ArgumentException"/> saying which.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var d = Options.Value;
        var r = d.Root.Parse(args);
        var o = new LaunchOptions();
        // Tested before any error, so a help request is answered without the checks below.
        if (r.Action is System.CommandLine.Help.HelpAction)
        {
            o.Help = true;
            return o;
        }
        // Counts only on an otherwise clean command line; with an error or a leftover token,
        // control falls through to the throws below.
        if (r.GetResult(d.Version) is not null && r.Errors.Count == 0 && r.UnmatchedTokens.Count == 0)
        {
            o.ShowVersion = true;
            return o;
        }
        // The library reports an unknown flag as an unmatched token; say it in the game's words.
        foreach (var token in r.UnmatchedTokens)
            throw new ArgumentException(token.StartsWith('-')
                ? $"Unknown option \"{token}\". Run with --help for the list."
                : $"\"{token}\" is not an option: flags start with --. Run with --help for the list.");
        // Only the first error is told. Past this point each option parser that ran has succeeded,
        // so the copied values are real.
        if (r.Errors.Count > 0) throw new ArgumentException(Reword(r.Errors[0]));

        o.Headless = r.GetValue(d.Headless);
        o.Scene = r.GetValue(d.Scene);
        o.Frames = r.GetValue(d.Frames);
        // --seed has no default factory, so a missing result means it was absent. Reading the
        // value anyway would replace DefaultSeed with 0.
        o.SeedGiven = r.GetResult(d.Seed) is not null;
        if (o.SeedGiven) o.Seed = r.GetValue(d.Seed);
        o.DataDir = r.GetValue(d.DataDir);
        o.SettingsFile = r.GetValue(d.Settings);
        o.ScreenshotPath = r.GetValue(d.Screenshot);
        o.ScreenshotAt = r.GetValue(d.ScreenshotAt);
        o.Stats = r.GetValue(d.Stats);
        o.Uncapped = r.GetValue(d.Uncapped);
        o.Autoplay = r.GetValue(d.Autoplay);
        o.UntilPanel = r.GetValue(d.UntilPanel);
        o.PlayLevels = r.GetValue(d.PlayLevels);
        o.Debug = r.GetValue(d.Debug);
        o.LevelFile = r.GetValue(d.Level);
        // Keeps LintFiles from being null, which Lint relies on when it reads Count.
        o.LintFiles = r.GetValue(d.Lint) ?? [];
        o.Templates = r.GetValue(d.Templates);
        o.RecordFile = r.GetValue(d.Record);
        o.ReplayFile = r.GetValue(d.Replay);

        // Combinations are checked once all values are copied. A count above 0 proves
        // --play-levels was given, as its minimum is 1.
        if (o.PlayLevels > 0 && !o.Autoplay && o.ReplayFile is null)
            throw new ArgumentException("--play-levels needs --autoplay (or --replay).");
        if (o.Headless && o.ScreenshotPath is not null)
            throw new ArgumentException("--screenshot needs the window: leave out --headless.");
        if (o.Headless && o.Uncapped)
            throw new ArgumentException("--uncapped lifts the window's frame cap; headless runs have none: leave out one of them.");
        if (o.LevelFile is not null && o.Scene is not null)
            throw new ArgumentException("--level and --scene both say what to play: give one of them.");
        if (o.RecordFile is not null && o.ReplayFile is not null)
            throw new ArgumentException("--record and --replay cannot go together: record a run, then replay the file.");
        return o;
    }

    /// <summary>The library's own messages for a missing value, in the words of the game's other messages.</summary>
    static string Reword(ParseError error)
    {
        // Recognises the library's message by its opening words, so "--scene" at the end of the
        // line gives the same "--scene needs a value." as Value does. Any other wording passes
        // through unchanged.
        if (error.SymbolResult is OptionResult { Option: { } option } && error.Message.StartsWith("Required argument missing", StringComparison.Ordinal))
            return $"{option.Name} needs a value.";
        return error.Message;
    }

    /// <summary>The player-data folder: --data-dir, else $XDG_DATA_HOME/kilodash, else ~/.local/share/kilodash.</summary>
    public string ResolveDataDir()
    {
        // A given folder is used as it is, with no "kilodash" appended; a relative one is resolved
        // against the current directory.
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like an unset one. With "/srv/data" the result is
        // "/srv/data/kilodash". The path is only computed here, not created.
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "kilodash");
    }
}
