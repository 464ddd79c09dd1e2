using System.Globalization;
using System.Text.Json;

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
        SdkKey = s.String("sdkKey", SdkKey, secret: true);
        InterstitialUnit = s.String("interstitialUnit", InterstitialUnit);
        RewardedUnit = s.String("rewardedUnit", RewardedUnit);
        BannerUnit = s.String("bannerUnit", BannerUnit);
        MrecUnit = s.String("mrecUnit", MrecUnit);
        FillRate = s.Number("fillRate", FillRate, 0, 1);
        LoadSeconds = s.Number("loadSeconds", LoadSeconds, 0, double.PositiveInfinity);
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

    public AdsSettings Ads { get; } = new();

    /// <summary>The settings file shipped in the game's folder.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, FileName);

    static readonly (string Name, Action<GameSettings, SettingsSection> Read)[] Sections =
    [
        ("ads", (g, s) => g.Ads.Read(s)),
    ];

    static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the file at <paramref name="path"/>; problems go to <paramref name="errors"/>, one line each.</summary>
    public static GameSettings Load(string path, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(errors);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            errors.WriteLine($"{path}: cannot be read ({e.Message}); starting with the default settings");
            return new GameSettings();
        }
        return Parse(text, path, errors);
    }

    /// <summary>Reads settings text; <paramref name="fileName"/> names the source in the messages.</summary>
    public static GameSettings Parse(string json, string fileName, TextWriter errors)
    {
        var settings = new GameSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ParseOptions); }
        catch (JsonException e)
        {
            // Position only: the parser's own text may quote the file, and the file holds the SDK key.
            string where = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            errors.WriteLine($"{fileName}: is not valid JSON{where}; starting with the default settings");
            return settings;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.WriteLine($"{fileName}: must hold a JSON object, not {SettingsSection.Kind(root)}; starting with the default settings");
                return settings;
            }
            var top = new SettingsSection(root, "", fileName, errors);
            foreach (var (name, read) in Sections)
            {
                if (top.Object(name) is { } section)
                {
                    read(settings, section);
                    section.ReportUnknownKeys();
                }
            }
            top.ReportUnknownKeys();
        }
        return settings;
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
        Report(key, $"must be an object, not {Describe(v, secret: false)}");
        return null;
    }

    public string String(string key, string fallback, bool secret = false, Func<string, string?>? check = null)
    {
        if (!Take(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String)
        {
            Report(key, $"must be a string, not {Describe(v, secret)}");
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

    public double Number(string key, double fallback, double min, double max)
    {
        if (!Take(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max) return d;
        string range = double.IsPositiveInfinity(max)
            ? $"a number of at least {Text(min)}"
            : $"a number from {Text(min)} to {Text(max)}";
        Report(key, $"must be {range}, not {Describe(v, secret: false)}");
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

    /// <summary>The offending value as written, or only its kind for a secret or a long value.</summary>
    static string Describe(JsonElement v, bool secret)
    {
        if (secret || v.ValueKind is JsonValueKind.Object or JsonValueKind.Array) return Kind(v);
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : Kind(v);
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
