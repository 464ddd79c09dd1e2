using System.Globalization;
using System.Text.Json;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>The ad set-up: SDK key, unit names and how the desktop ad stand-in behaves.</summary>
public sealed class AdsSettings
{
    /// <summary>The ad SDK key; empty means no SDK. Never logged: <see cref="ToString"/> masks it.</summary>
    public string SdkKey { get; internal set; } = "";
    public string InterstitialUnit { get; internal set; } = "house-interstitial";
    public string RewardedUnit { get; internal set; } = "house-rewarded";
    public string BannerUnit { get; internal set; } = "house-banner";
    public string MrecUnit { get; internal set; } = "house-mrec";

    /// <summary>Share of ad loads that succeed, 0 to 1.</summary>
    public double FillRate { get; internal set; } = 1;

    /// <summary>Seconds an ad load takes, at least 0.</summary>
    public double LoadSeconds { get; internal set; } = 1;

    /// <summary>Length-only stand-in for the key, for any text a person may read.</summary>
    public static string Mask(string secret) => secret.Length == 0 ? "(empty)" : $"(hidden, {secret.Length} characters)";

    public override string ToString() =>
        $"ads: sdkKey {Mask(SdkKey)}, interstitial \"{InterstitialUnit}\", rewarded \"{RewardedUnit}\", banner \"{BannerUnit}\", " +
        $"mrec \"{MrecUnit}\", fillRate {FillRate.ToString(CultureInfo.InvariantCulture)}, loadSeconds {LoadSeconds.ToString(CultureInfo.InvariantCulture)}";

    internal void Read(SettingsSection s)
    {
        // No settings message quotes a string value, so the key stays out of them too.
        SdkKey = s.String("sdkKey", SdkKey);
        InterstitialUnit = s.String("interstitialUnit", InterstitialUnit);
        RewardedUnit = s.String("rewardedUnit", RewardedUnit);
        BannerUnit = s.String("bannerUnit", BannerUnit);
        MrecUnit = s.String("mrecUnit", MrecUnit);
        FillRate = s.Number("fillRate", FillRate, 0, 1);
        LoadSeconds = s.Number("loadSeconds", LoadSeconds, 0, double.PositiveInfinity);
    }

}

/// <summary>Where remote values come from and how long fetched values stay fresh.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>Address answering GET with one JSON object of remote values; null means no fetch.</summary>
    public Uri? Url { get; internal set; }

    /// <summary>Seconds a fetch is served from the cache (a debug build always fetches).</summary>
    public double CacheSeconds { get; internal set; } = 43200;

    internal void Read(SettingsSection s)
    {
        Url = s.NullableString("url", null, WebAddress.CheckFetchAddress) is { } url ? new Uri(url) : null;
        CacheSeconds = s.Number("cacheSeconds", CacheSeconds, 0, double.PositiveInfinity);
    }
}

/// <summary>The feedback service of the rating panel; both values are needed for feedback to be on.</summary>
public sealed class FeedbackSettings
{
    /// <summary>Base address: https, or http on a loopback address for local testing.</summary>
    public Uri? BaseUrl { get; internal set; }

    /// <summary>The project identifier, 12 decimal digits.</summary>
    public string? ProjectId { get; internal set; }

    public bool Enabled => BaseUrl is not null && ProjectId is not null;

    internal void Read(SettingsSection s)
    {
        BaseUrl = s.NullableString("baseUrl", null, WebAddress.CheckFeedbackAddress) is { } url ? new Uri(url) : null;
        ProjectId = s.NullableString("projectId", null, id =>
            id.Length == 12 && id.All(char.IsAsciiDigit) ? null : "must be 12 decimal digits; feedback stays off");
    }
}

/// <summary>Checks of the web addresses a settings file may name.</summary>
public static class WebAddress
{
    /// <summary>
    /// The address as it may be written in a log or a message: scheme, host, port and path, without
    /// the user information, the query or the fragment (any of which may carry a password or a key).
    /// </summary>
    public static string ForLog(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url.IsAbsoluteUri ? url.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) : "(a relative address)";
    }

    /// <summary><paramref name="text"/> (an error from the network) with the secret parts of <paramref name="url"/> taken out.</summary>
    public static string Scrub(string text, Uri? url)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (url is not { IsAbsoluteUri: true }) return text;
        string safe = ForLog(url);
        text = text.Replace(url.OriginalString, safe, StringComparison.Ordinal).Replace(url.AbsoluteUri, safe, StringComparison.Ordinal);
        foreach (var part in new[] { url.UserInfo, Uri.UnescapeDataString(url.UserInfo), url.Query.TrimStart('?') })
            if (part.Length > 0) text = text.Replace(part, "(hidden)", StringComparison.Ordinal);
        return text;
    }

    /// <summary>Null when <paramref name="text"/> is an absolute http or https address, else the problem.</summary>
    public static string? CheckFetchAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? null
            : "must be an absolute http:// or https:// address; remote values stay at their defaults";

    /// <summary>
    /// Null when <paramref name="text"/> is an https address, or an http one on a loopback host;
    /// anything else would send ratings in the clear.
    /// </summary>
    public static string? CheckFeedbackAddress(string text)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0)
        {
            if (uri.Scheme == Uri.UriSchemeHttps) return null;
            if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return null;
        }
        return "must be an https:// address (http:// only on a loopback address), without query or credentials; feedback stays off";
    }
}

/// <summary>
/// Configuration shipped beside the game as settings.json (or given with --settings). Each
/// top-level key is a section; a section is read by its own class, so adding one means one
/// class and one line in <see cref="Sections"/>. Every problem gives one message naming the file
/// and the key, and whatever could not be used keeps its default.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public const string DefaultPackageName = "io.kilodash.game";

    public AdsSettings Ads { get; } = new();
    public RemoteConfigSettings RemoteConfig { get; } = new();
    public FeedbackSettings Feedback { get; } = new();

    /// <summary>The build's debug switch (the debug log, its warning popup, fresh remote fetches).</summary>
    public bool Debug { get; internal set; }

    /// <summary>The application's package identifier.</summary>
    public string PackageName { get; internal set; } = DefaultPackageName;

    /// <summary>The settings the current runtime's game started with (the defaults until start-up has loaded a file).</summary>
    public static GameSettings Current
    {
        get => GameSession.Current.Settings;
        set => GameSession.Current.Settings = value;
    }

    /// <summary>Sets the debug switch, as --debug does on top of the file.</summary>
    public void ForceDebug() => Debug = true;

    /// <summary>False when the file could not be read or parsed at all.</summary>
    public bool Loaded { get; private set; } = true;

    /// <summary>The settings file shipped in the game's folder.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, FileName);

    static readonly (string Name, Action<GameSettings, SettingsSection> Read)[] Sections =
    [
        ("ads", (g, s) => g.Ads.Read(s)),
        ("remoteConfig", (g, s) => g.RemoteConfig.Read(s)),
        ("feedback", (g, s) => g.Feedback.Read(s)),
    ];

    static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Largest settings file read, in bytes; the shipped one is a few hundred.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>Reads the file at <paramref name="path"/>; problems go to <paramref name="errors"/>, one line each.</summary>
    public static GameSettings Load(string path, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(errors);
        var bytes = DataFile.Read(path, MaxBytes, out var problem);
        // Position only in every message: the parser's own text may quote the file, and the file holds the SDK key.
        using var doc = bytes is null ? null : DataFile.Json(bytes, path, ParseOptions, out problem);
        return Read(doc, problem, path, errors);
    }

    /// <summary>Reads settings text; <paramref name="fileName"/> names the source in the messages.</summary>
    public static GameSettings Parse(string json, string fileName, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(errors);
        using var doc = DataFile.Json(json, fileName, ParseOptions, out var problem);
        return Read(doc, problem, fileName, errors);
    }

    static GameSettings Read(JsonDocument? doc, DataFileProblem? problem, string fileName, TextWriter errors)
    {
        var settings = new GameSettings();
        if (doc is null)
        {
            string text = problem!.Fault == DataFileFault.Missing ? "cannot be read (there is no such file)" : problem.Text;
            errors.WriteLine($"{fileName}: {text}; starting with the default settings");
            settings.Loaded = false;
            return settings;
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.WriteLine($"{fileName}: must hold a JSON object, not {SettingsSection.Kind(root)}; starting with the default settings");
            settings.Loaded = false;
            return settings;
        }
        var top = new SettingsSection(root, "", fileName, errors);
        settings.Debug = top.Bool("debug", settings.Debug);
        settings.PackageName = top.String("packageName", settings.PackageName, check: CheckPackageName);
        foreach (var (name, read) in Sections)
        {
            if (top.Object(name) is { } section)
            {
                read(settings, section);
                section.ReportUnknownKeys();
            }
        }
        top.ReportUnknownKeys();
        return settings;
    }

    /// <summary>Dotted segments of letters, digits and underscores, each starting with a letter.</summary>
    static string? CheckPackageName(string name)
    {
        var parts = name.Split('.');
        bool ok = name.Length <= 255 && parts.All(p => p.Length > 0 && char.IsAsciiLetter(p[0]) && p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'));
        return ok ? null : "must be a package identifier such as \"io.kilodash.game\"";
    }
}

/// <summary>One JSON object of the settings file: typed reads that report their own problems.</summary>
internal sealed class SettingsSection
{
    readonly Dictionary<string, JsonElement> members = new(StringComparer.Ordinal);
    readonly List<string> order = new();
    readonly HashSet<string> read = new(StringComparer.Ordinal);
    readonly string prefix;
    readonly string fileName;
    readonly TextWriter errors;

    public SettingsSection(JsonElement obj, string path, string fileName, TextWriter errors)
    {
        prefix = path.Length == 0 ? "" : path + ".";
        this.fileName = fileName;
        this.errors = errors;
        foreach (var p in obj.EnumerateObject())
        {
            if (members.ContainsKey(p.Name)) Report(p.Name, "is given more than once; using the last one");
            else order.Add(p.Name);
            members[p.Name] = p.Value;
        }
    }

    public SettingsSection? Object(string key)
    {
        if (!Take(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Object) return new SettingsSection(v, prefix + key, fileName, errors);
        Report(key, $"must be an object, not {Kind(v)}");
        return null;
    }

    public string String(string key, string fallback, Func<string, string?>? check = null) =>
        ReadString(key, fallback, allowNull: false, check)!;

    /// <summary>A string, or null when the file says null.</summary>
    public string? NullableString(string key, string? fallback, Func<string, string?>? check = null) =>
        ReadString(key, fallback, allowNull: true, check);

    string? ReadString(string key, string? fallback, bool allowNull, Func<string, string?>? check)
    {
        if (!Take(key, out var v)) return fallback;
        if (allowNull && v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String)
        {
            Report(key, $"must be a string{(allowNull ? " or null" : "")}, not {Kind(v)}");
            return fallback;
        }
        string s = v.GetString()!;
        if (check?.Invoke(s) is { } problem)
        {
            Report(key, problem);
            return fallback;
        }
        return s;
    }

    public bool Bool(string key, bool fallback)
    {
        if (!Take(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Report(key, $"must be true or false, not {Kind(v)}");
        return fallback;
    }

    public double Number(string key, double fallback, double min, double max)
    {
        if (!Take(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max) return d;
        string range = double.IsPositiveInfinity(max)
            ? $"a number of at least {Text(min)}"
            : $"a number from {Text(min)} to {Text(max)}";
        Report(key, $"must be {range}, not {Describe(v)}");
        return fallback;
    }

    public void ReportUnknownKeys()
    {
        foreach (var key in order)
        {
            if (!read.Contains(key)) Report(key, "is not a known setting");
        }
    }

    bool Take(string key, out JsonElement value)
    {
        read.Add(key);
        return members.TryGetValue(key, out value);
    }

    void Report(string key, string problem) => errors.WriteLine($"{fileName}: \"{prefix}{key}\" {problem}");

    static string Text(double d) => d.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A number out of range as written (a short one: nothing secret fits in a number); any other
    /// value only by its kind, since a string given for a number may be an address with a key in it.
    /// </summary>
    static string Describe(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) return Kind(v);
        string raw = v.GetRawText();
        return raw.Length <= 24 ? raw : Kind(v);
    }

    internal static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
