using System.Globalization;
using System.Text.Json;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Remote values over plain HTTP. A fetch is <c>GET url</c>, answered by one JSON object of
/// remote keys to whole numbers or booleans, for example <c>{"show_in_app_review": 1}</c>.
/// <list type="bullet">
/// <item>Registered defaults give every key its kind; a fetched key the game did not register is
/// left out (a newer server may serve keys an older game does not know), but a registered key of
/// the wrong kind fails the whole fetch.</item>
/// <item>Fetched values are held apart until activated; activation replaces the held set and
/// writes it, with the time of its fetch, to <c>&lt;data-dir&gt;/remote-config.json</c>
/// (temp file + rename). The next start holds those values until a new activation.</item>
/// <item>A fetch younger than the cache expiration sends no request. A fetch that fails changes
/// nothing held.</item>
/// <item>A damaged remote-config.json is kept beside as <c>remote-config.json.corrupt-&lt;UTC&gt;</c>,
/// said once on standard error, and the service starts as if it had none.</item>
/// </list>
/// Safe from any thread; tasks may complete on any thread.
/// </summary>
public sealed class HttpRemoteConfig : IRemoteConfig
{
    public const string FileName = "remote-config.json";

    /// <summary>Largest file read, in bytes: the game writes a few hundred.</summary>
    public const int MaxBytes = 256 * 1024;

    readonly object gate = new();
    readonly Uri? url;
    readonly TimeSpan cacheExpiration;
    readonly TimeSpan deadline;
    readonly Func<DateTimeOffset> now;
    readonly GameSettings? game;
    IReadOnlyList<KeyValuePair<string, object>> defaults = [];

    // Activated values with the time of the fetch that brought them; null time: never fetched.
    Dictionary<string, object> held = new(StringComparer.Ordinal);
    DateTimeOffset? heldFetchTime;

    // Fetched and not yet activated.
    Dictionary<string, object>? pending;
    DateTimeOffset? pendingFetchTime;

    /// <param name="url">Where to fetch; null: every fetch fails and the held values stay.</param>
    /// <param name="dataDir">The player-data folder that keeps the activated values.</param>
    /// <param name="cacheExpiration">How old a fetch may be before the next one asks the server again.</param>
    /// <param name="deadline">How long one request may take; <see cref="WebRequests.Timeout"/> unless given.</param>
    /// <param name="clock">The time of fetches; the system clock when null.</param>
    /// <param name="game">The game's settings, whose debug switch makes every fetch fresh; none when null.</param>
    public HttpRemoteConfig(Uri? url, string dataDir, TimeSpan cacheExpiration, TimeSpan? deadline = null, Func<DateTimeOffset>? clock = null, GameSettings? game = null)
    {
        this.game = game;
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        this.url = url;
        this.cacheExpiration = cacheExpiration < TimeSpan.Zero ? TimeSpan.Zero : cacheExpiration;
        this.deadline = deadline ?? WebRequests.Timeout;
        now = clock ?? (() => DateTimeOffset.UtcNow);
        FilePath = Path.Combine(Path.GetFullPath(dataDir), FileName);
        Load();
    }

    /// <summary>The service the settings describe.</summary>
    public HttpRemoteConfig(RemoteConfigSettings settings, string dataDir, GameSettings? game = null)
        : this(settings.Url, dataDir, TimeSpan.FromSeconds(Math.Min(settings.CacheSeconds, TimeSpan.MaxValue.TotalSeconds / 2)), game: game)
    {
    }

    public string FilePath { get; }

    /// <summary>Requests sent so far (a fetch served from the cache sends none).</summary>
    public int RequestCount => Volatile.Read(ref requestCount);
    int requestCount;

    /// <summary>True while fetched values wait for activation.</summary>
    public bool HasPending { get { lock (gate) return pending is not null; } }

    public async Task<IReadOnlyDictionary<string, string>> FetchAndActivateAsync(IReadOnlyList<KeyValuePair<string, object>> defaults, TimeSpan? cacheExpiration)
    {
        SetDefaults(defaults);
        try { await FetchAsync(cacheExpiration).ConfigureAwait(false); }
        catch (Exception e)
        {
            // Whatever went wrong, activation still runs and the game gets what is held.
            Log.Warning($"Remote config fetch failed ({e.Message}); keeping the values held.");
        }
        Activate();
        return Values();
    }

    /// <summary>Registers the defaults, remote key to int, long or bool, in registration order.</summary>
    public void SetDefaults(IReadOnlyList<KeyValuePair<string, object>> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        foreach (var (key, value) in defaults)
        {
            if (KindOf(value) is null) throw new ArgumentException($"The default of \"{key}\" must be an int, a long or a bool, not {value?.GetType().Name ?? "null"}.", nameof(defaults));
        }
        lock (gate) this.defaults = defaults.ToArray();
    }

    /// <summary>
    /// Fetches unless the last fetch is younger than the cache expiration: <paramref name="cacheExpiration"/>
    /// when given, else the one this service was made with; a debug build always fetches. Yields
    /// true when new values were fetched (and wait for <see cref="Activate"/>). Never throws for
    /// what the network or the server does.
    /// </summary>
    public async Task<bool> FetchAsync(TimeSpan? cacheExpiration = null)
    {
        TimeSpan expiration = game is { Debug: true } ? TimeSpan.Zero : cacheExpiration ?? this.cacheExpiration;
        DateTimeOffset start = now();
        KeyValuePair<string, object>[] registered;
        lock (gate)
        {
            registered = [.. defaults];
            DateTimeOffset? last = pendingFetchTime ?? heldFetchTime;
            // A fetch "from the future" means the clock moved back: ask again rather than trust it.
            if (expiration > TimeSpan.Zero && last is { } t && t <= start && start - t < expiration) return false;
        }
        if (url is null)
        {
            Log.Info("Remote config has no address to fetch from; keeping the values held.");
            return false;
        }
        Interlocked.Increment(ref requestCount);
        var response = await WebRequests.SendAsync(new HttpRequestMessage(HttpMethod.Get, url), timeout: deadline).ConfigureAwait(false);
        string? problem = response.Succeeded ? null : response.Error ?? $"HTTP {response.Status}";
        Dictionary<string, object>? fetched = null;
        if (problem is null) fetched = Parse(response.Body ?? "", registered, out problem);
        if (fetched is null)
        {
            // The address only, without user information or query: either may carry a key.
            Log.Warning($"Remote config fetch from {WebAddress.ForLog(url)} failed ({WebAddress.Scrub(problem ?? "", url)}); keeping the values held.");
            return false;
        }
        lock (gate)
        {
            pending = fetched;
            pendingFetchTime = start;
        }
        return true;
    }

    /// <summary>
    /// Makes the fetched values the held ones and writes them down. Yields whether anything
    /// changed; with nothing fetched it changes nothing.
    /// </summary>
    public bool Activate()
    {
        Dictionary<string, object> values;
        DateTimeOffset time;
        bool changed;
        lock (gate)
        {
            if (pending is null) return false;
            changed = !SameValues(pending, held);
            held = pending;
            heldFetchTime = pendingFetchTime;
            pending = null;
            pendingFetchTime = null;
            values = held;
            time = heldFetchTime ?? now();
            // Written under the lock so two activations cannot reorder their files.
            Save(values, time);
        }
        return changed;
    }

    /// <summary>
    /// Every registered key in registration order with its held value, or its default when none
    /// is held, as text ("3", "true"). Held keys the game did not register stay out.
    /// </summary>
    public IReadOnlyDictionary<string, string> Values()
    {
        lock (gate)
        {
            var result = new Dictionary<string, string>(defaults.Count, StringComparer.Ordinal);
            foreach (var (key, value) in defaults)
            {
                object v = held.TryGetValue(key, out var h) && KindOf(h) == KindOf(value) ? h : value;
                result[key] = Text(v);
            }
            return result;
        }
    }

    enum Kind { Integer, Boolean }

    static Kind? KindOf(object? value) => value switch
    {
        int or long => Kind.Integer,
        bool => Kind.Boolean,
        _ => null,
    };

    static string Text(object value) => value switch
    {
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => throw new InvalidOperationException($"A remote value of type {value.GetType().Name} has no text."),
    };

    /// <summary>A whole number fitting 64 bits, or true/false; null for anything else.</summary>
    static object? Read(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when e.TryGetInt64(out long n) => n,
        _ => null,
    };

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number that is not a whole 64-bit number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>The registered keys of a fetched body, or null with the <paramref name="problem"/>.</summary>
    static Dictionary<string, object>? Parse(string body, KeyValuePair<string, object>[] registered, out string? problem)
    {
        using var doc = DataFile.Json(body, "the answer", default, out var bad);
        if (doc is null)
        {
            problem = "the answer " + bad!.Text;
            return null;
        }
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the answer must be one JSON object, not {Describe(doc.RootElement)}";
                return null;
            }
            var kinds = new Dictionary<string, Kind>(StringComparer.Ordinal);
            foreach (var (key, value) in registered) kinds[key] = KindOf(value)!.Value;
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!kinds.TryGetValue(p.Name, out var kind)) continue;
                object? v = Read(p.Value);
                if (v is null || KindOf(v) != kind)
                {
                    problem = $"\"{p.Name}\" must be {(kind == Kind.Integer ? "a whole number" : "true or false")}, not {Describe(p.Value)}";
                    return null;
                }
                values[p.Name] = v;
            }
            problem = null;
            return values;
        }
    }

    static bool SameValues(Dictionary<string, object> a, Dictionary<string, object> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out var other) || !Equals(value, other)) return false;
        }
        return true;
    }

    // The file: {"fetchTime": <unix seconds>, "values": {"key": 1, "other": true}}.

    void Load()
    {
        var bytes = DataFile.Read(FilePath, MaxBytes, out var unread);
        if (unread is { Fault: DataFileFault.Missing }) return;
        if (unread is { Fault: DataFileFault.Unreadable })
        {
            Log.Notice($"{unread.Message}; starting without remote values.");
            return;
        }
        string? problem = null;
        using (var doc = bytes is null ? null : DataFile.Json(bytes, FilePath, default, out unread))
        {
            if (doc is null) problem = unread!.Text;
            else problem = TakeHeld(doc.RootElement);
        }
        if (problem is null) return;
        // Kept, not overwritten by the next fetch: it may tell what went wrong.
        if (DataFile.KeepAside(FilePath, out string? error) is { } aside)
            Log.Notice($"{FilePath} is damaged: {problem}; kept it as {aside} and started without remote values.");
        else
            Log.Notice($"{FilePath} is damaged: {problem}; it could not be moved aside ({error}); started without remote values.");
    }

    /// <summary>Takes the held values of the file's root; the problem when it is not what <see cref="Save"/> writes.</summary>
    string? TakeHeld(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("fetchTime", out var time) || time.ValueKind != JsonValueKind.Number || !time.TryGetInt64(out long seconds)
            || seconds < DateTimeOffset.MinValue.ToUnixTimeSeconds() || seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds()
            || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            return "it needs a \"fetchTime\" and a \"values\" object";
        }
        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in values.EnumerateObject())
        {
            if (Read(p.Value) is not { } v) return $"\"{Short(p.Name)}\" is {Describe(p.Value)}";
            loaded[p.Name] = v;
        }
        held = loaded;
        heldFetchTime = DateTimeOffset.FromUnixTimeSeconds(seconds);
        return null;
    }

    static string Short(string text) => text.Length <= 40 ? text : text[..40] + "...";

    void Save(Dictionary<string, object> values, DateTimeOffset fetchTime)
    {
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("fetchTime", fetchTime.ToUnixTimeSeconds());
                json.WriteStartObject("values");
                foreach (var (key, value) in values)
                {
                    if (value is bool b) json.WriteBoolean(key, b);
                    else json.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }
                json.WriteEndObject();
                json.WriteEndObject();
                json.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay active for this run; the next start goes back to what the file holds.
            Log.Warning($"Cannot write {FilePath} ({e.Message}); the remote values last only this run.");
            try { File.Delete(temp); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        }
    }
}
