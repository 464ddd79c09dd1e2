using System.Globalization;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The game's part of a replay: the header lines only the game understands and the services a
/// recorded or replayed run pins down so the same input gives the same run.
/// <list type="bullet">
/// <item><c>remote KEY VALUE</c>: a remote value the run uses (registered default when absent).
/// A recorded run takes the values the data folder holds when it starts and fetches none.</item>
/// <item><c>watch-ads</c>: full-screen ads close themselves once watched, as for the built-in player.</item>
/// <item><c>settings FILE</c>: the settings file the run used instead of the shipped one.</item>
/// <item><c>debug</c>: the run was a debug build (--debug).</item>
/// </list>
/// </summary>
public static class ReplaySetup
{
    public const string Remote = "remote";
    public const string WatchAds = "watch-ads";
    public const string Settings = "settings";
    public const string Debug = "debug";

    public static readonly IReadOnlyCollection<string> HeaderKeywords = [Remote, WatchAds, Settings, Debug];

    /// <summary>
    /// Checks the game's header lines of <paramref name="replay"/> read from <paramref name="file"/>;
    /// a bad one throws <see cref="ReplayFormatException"/> naming its line.
    /// </summary>
    public static void Validate(Replay replay, string file)
    {
        foreach (var e in replay.Extras)
        {
            ReplayFormatException Fail(string what) => new($"{file}: line {e.Line}: {what}");
            switch (e.Keyword)
            {
                case Remote:
                    if (e.Arguments.Count != 2) throw Fail("\"remote\" takes a key and a value; write for example \"remote show_in_app_review 3\"");
                    if (Check(e.Arguments[0], e.Arguments[1]) is { } problem) throw Fail(problem);
                    break;
                case Settings:
                    if (e.Arguments.Count != 1) throw Fail("\"settings\" takes the settings file; write \"settings path/to/settings.json\"");
                    break;
                default:
                    if (e.Arguments.Count != 0) throw Fail($"\"{e.Keyword}\" takes nothing; write the word alone");
                    break;
            }
        }
    }

    static string? Check(string key, string value)
    {
        foreach (var (k, d) in FirebaseRemoteConfigController.RegisteredDefaults)
        {
            if (k != key) continue;
            if (d is bool) return value is "true" or "false" ? null : $"the remote value \"{key}\" is true or false, not \"{value}\"";
            return long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : $"the remote value \"{key}\" is a whole number, not \"{value}\"";
        }
        return $"there is no remote value \"{key}\"; the keys are {string.Join(", ", FirebaseRemoteConfigController.RegisteredDefaults.Select(p => p.Key))}";
    }

    /// <summary>The command-line arguments the replay's settings and debug lines stand for; paths are from the replay's folder.</summary>
    public static IEnumerable<string> LaunchArguments(Replay replay, string file)
    {
        foreach (var e in replay.Extras)
        {
            if (e.Keyword == Settings) yield return "--settings";
            if (e.Keyword == Settings) yield return Resolve(Replay.Unquote(e.Arguments[0]), file);
            if (e.Keyword == Debug) yield return "--debug";
        }
    }

    /// <summary>A path of a replay file: as it stands when absolute, else from the replay's own folder.</summary>
    public static string Resolve(string path, string replayFile) =>
        Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(replayFile)) ?? "", path));

    /// <summary>Sets up a replayed run before its first scene: its remote values, and ad watching if recorded.</summary>
    public static void Apply(Replay replay)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in FirebaseRemoteConfigController.RegisteredDefaults) values[key] = Text(value);
        bool watch = false;
        foreach (var e in replay.Extras)
        {
            if (e.Keyword == Remote) values[e.Arguments[0]] = e.Arguments[1];
            if (e.Keyword == WatchAds) watch = true;
        }
        RemoteConfig.Current = new PinnedRemoteConfig(values);
        if (watch && MaxSdk.Current is HouseAds house) house.AutoWatch = true;
    }

    /// <summary>
    /// Pins a recorded run's remote values to those held when it starts (no fetch) and gives the
    /// game's header lines for them, for ad watching and for the settings used.
    /// </summary>
    public static List<string> PinForRecording(LaunchOptions options)
    {
        var defaults = FirebaseRemoteConfigController.RegisteredDefaults;
        IReadOnlyDictionary<string, string> held;
        if (RemoteConfig.Current is HttpRemoteConfig http)
        {
            http.SetDefaults(defaults);
            held = http.Values();
        }
        else held = defaults.ToDictionary(p => p.Key, p => Text(p.Value));
        RemoteConfig.Current = new PinnedRemoteConfig(held);

        var lines = new List<string>();
        if (options.SettingsFile is { } settings) lines.Add($"{Settings} {Replay.Word(Path.GetFullPath(settings))}");
        if (options.Debug) lines.Add(Debug);
        if (options.Autoplay) lines.Add($"{WatchAds}  # the built-in player lets every ad run out");
        foreach (var (key, _) in defaults) lines.Add($"{Remote} {key} {held[key]}");
        return lines;
    }

    static string Text(object value) => value is bool b ? (b ? "true" : "false") : Convert.ToString(value, CultureInfo.InvariantCulture)!;

    /// <summary>Remote values fixed for the whole run, served at once and never fetched.</summary>
    sealed class PinnedRemoteConfig(IReadOnlyDictionary<string, string> values) : IRemoteConfig
    {
        readonly Task<IReadOnlyDictionary<string, string>> result = Task.FromResult(values);

        public Task<IReadOnlyDictionary<string, string>> FetchAndActivateAsync(IReadOnlyList<KeyValuePair<string, object>> defaults, TimeSpan? cacheExpiration) => result;
    }
}
