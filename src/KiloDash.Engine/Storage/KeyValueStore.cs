using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace KiloDash.Engine;

/// <summary>
/// The persistent key-value store of integer, float and string entries. The file is one JSON
/// object mapping each key to <c>{"int": n}</c>, <c>{"float": x}</c> or <c>{"string": "s"}</c>.
/// Every write reaches the disk before it returns, through a flushed temporary file renamed
/// over the old one, so a crash never leaves half a file. A file that cannot be read is moved
/// aside and the store starts empty; a folder that cannot be written keeps values in memory.
/// Both are said on standard error, once, whatever the debug switch.
/// </summary>
public sealed class KeyValueStore
{
    // Utf8 is string text kept as UTF-8 bytes in a buffer of the store's own, rewritten in place,
    // so text saved again and again (the skin record) makes no new string each time.
    enum Kind : byte { Int, Float, String, Utf8 }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? String, byte[]? Bytes = null)
    {
        public ReadOnlySpan<byte> Utf8 => Bytes.AsSpan(0, Int);

        // Field by field as the generated test does, without making each field type's comparer on first use.
        public bool Equals(Entry other) =>
            Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(String, other.String) && ReferenceEquals(Bytes, other.Bytes);

        public override int GetHashCode() => HashCode.Combine((int)Kind, Int, Float, String, Bytes);
    }

    // Stored text is written as readable JSON (quotes as \", not \u0022); the file is only ever read as JSON.
    static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly List<string> _sortedKeys = new();
    readonly ArrayBufferWriter<byte> _buffer = new(1024);
    Utf8JsonWriter? _json;
    readonly string? _folder;
    bool _folderMade;
    readonly byte[]? _pathBytes, _tempPathBytes;
    readonly object _gate = new();
    bool _unsaved;
    bool _failing;

    /// <summary>Largest file read, in bytes: the game's own store stays within a few kilobytes, so a larger one is damage.</summary>
    public const int MaxBytes = 1024 * 1024;

    public KeyValueStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        TempPath = Path + ".tmp";
        _folder = System.IO.Path.GetDirectoryName(Path);
        if (DirectFileWrite.Supported) (_pathBytes, _tempPathBytes) = (DirectFileWrite.Encode(Path), DirectFileWrite.Encode(TempPath));
        Load();
    }

    public string Path { get; }

    /// <summary>Where a write is prepared before it replaces <see cref="Path"/>.</summary>
    public string TempPath { get; }

    public int Count { get { lock (_gate) return _entries.Count; } }

    /// <summary>True while the last write could not reach the disk (the values are still kept in memory).</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _unsaved; } }

    /// <summary>Writes of the file tried since the store opened: one per change, one per batch.</summary>
    public int Writes { get { lock (_gate) return _writes; } }
    int _writes;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// Sets every pair in one write: values that belong together reach the disk together or
    /// not at all, so a crash never leaves one of them new and the other old.
    /// </summary>
    public void SetInts(params ReadOnlySpan<(string Key, int Value)> entries)
    {
        foreach (var (key, _) in entries) RequireKey(key);
        lock (_gate)
        {
            bool changed = _unsaved;
            foreach (var (key, value) in entries)
            {
                var entry = new Entry(Kind.Int, value, 0f, null);
                if (_entries.TryGetValue(key, out var old) && old == entry) continue;
                _entries[key] = entry;
                changed = true;
            }
            if (changed) WriteOrDefer();
        }
    }

    public void SetString(string key, string value)
    {
        if (value is null) throw new ArgumentNullException(nameof(value), $"Cannot store null under '{key}': store \"\" or delete the key.");
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    /// <summary>The integer under <paramref name="key"/>, or the default when it is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return Find(key) is { Kind: Kind.Int } e ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return Find(key) is { Kind: Kind.Float } e ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return Find(key) switch
            {
                { Kind: Kind.String } e => e.String!,
                { Kind: Kind.Utf8 } e => System.Text.Encoding.UTF8.GetString(e.Utf8),
                _ => defaultValue,
            };
        }
    }

    /// <summary>
    /// Stores UTF-8 text under <paramref name="key"/>, read back by <see cref="GetString"/>. The
    /// bytes are copied into a buffer the key keeps from one write to the next, so saving the
    /// same record again and again makes no garbage; the same text again costs no disk write.
    /// </summary>
    public void SetUtf8String(string key, ReadOnlySpan<byte> utf8)
    {
        RequireKey(key);
        lock (_gate)
        {
            _entries.TryGetValue(key, out var old);
            if (old.Kind == Kind.Utf8 && old.Utf8.SequenceEqual(utf8) && !_unsaved) return;
            var bytes = old.Kind == Kind.Utf8 && old.Bytes!.Length >= utf8.Length ? old.Bytes : new byte[Math.Max(utf8.Length, 256)];
            utf8.CopyTo(bytes);
            _entries[key] = new Entry(Kind.Utf8, utf8.Length, 0f, null, bytes);
            WriteOrDefer();
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return Find(key) is not null;
    }

    public void DeleteKey(string key)
    {
        RequireKey(key);
        lock (_gate)
        {
            if (_entries.Remove(key)) WriteOrDefer();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count == 0 && !_unsaved) return;
            _entries.Clear();
            WriteOrDefer();
        }
    }

    /// <summary>Nothing to do normally: every write is already on disk. Retries a write that failed before.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_unsaved) WriteOrDefer();
        }
    }

    /// <summary>Every entry sorted by key, each value an int, a float or a string (replays start from these).</summary>
    public List<KeyValuePair<string, object>> Entries()
    {
        lock (_gate)
        {
            var list = new List<KeyValuePair<string, object>>(_entries.Count);
            foreach (var (key, e) in _entries)
                list.Add(new(key, e.Kind switch { Kind.Int => e.Int, Kind.Float => e.Float, Kind.Utf8 => System.Text.Encoding.UTF8.GetString(e.Utf8), _ => (object)e.String! }));
            list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    /// <summary>Replaces everything stored by <paramref name="entries"/> (int, float or string values) in one write.</summary>
    public void ReplaceAll(IEnumerable<KeyValuePair<string, object>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var fresh = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (key, value) in entries)
        {
            RequireKey(key);
            fresh[key] = value switch
            {
                int i => new Entry(Kind.Int, i, 0f, null),
                float f => new Entry(Kind.Float, 0, f, null),
                string s => new Entry(Kind.String, 0, 0f, s),
                _ => throw new ArgumentException($"'{key}' holds a {value?.GetType().Name ?? "null"}; a stored value is an int, a float or a string.", nameof(entries)),
            };
        }
        lock (_gate)
        {
            _entries.Clear();
            foreach (var (key, e) in fresh) _entries[key] = e;
            WriteOrDefer();
        }
    }

    Entry? Find(string key)
    {
        RequireKey(key);
        return _entries.TryGetValue(key, out var e) ? e : null;
    }

    static void RequireKey(string key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key), "A stored value needs a key: pass a non-null name.");
    }

    void Set(string key, Entry entry)
    {
        RequireKey(key);
        lock (_gate)
        {
            // Writing the value already stored costs no disk write.
            if (_entries.TryGetValue(key, out var old) && old == entry && !_unsaved) return;
            _entries[key] = entry;
            WriteOrDefer();
        }
    }

    /// <summary>
    /// Runs <paramref name="changes"/> with every write to the file put off to its end, where one
    /// write (when anything changed) saves them all: a group of values set together (defaults on a
    /// first start) costs one trip to the disk, not one each.
    /// </summary>
    public void Batch(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (_gate) _batchDepth++;
        try { changes(); }
        finally
        {
            lock (_gate)
            {
                if (--_batchDepth == 0 && _batchChanged)
                {
                    _batchChanged = false;
                    Write();
                }
            }
        }
    }

    int _batchDepth;
    bool _batchChanged;

    void WriteOrDefer()
    {
        if (_batchDepth > 0) _batchChanged = true;
        else Write();
    }

    // ---- Disk ----

    void Write()
    {
        _writes++;
        _buffer.Clear();
        if (_json is null) _json = new Utf8JsonWriter(_buffer, WriterOptions);
        else _json.Reset(_buffer);
        var json = _json;
        // Sorted keys keep the file stable from one write to the next.
        _sortedKeys.Clear();
        foreach (var k in _entries.Keys) _sortedKeys.Add(k);
        _sortedKeys.Sort(static (a, b) => string.CompareOrdinal(a, b));
        json.WriteStartObject();
        foreach (var key in _sortedKeys)
        {
            var e = _entries[key];
            json.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: json.WriteNumber("int", e.Int); break;
                case Kind.Float:
                    // JSON has no NaN or infinity: those go in as their names.
                    if (float.IsFinite(e.Float)) json.WriteNumber("float", e.Float);
                    else json.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                case Kind.Utf8: json.WriteString("string", e.Utf8); break;
                default: json.WriteString("string", e.String); break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.Flush();

        try
        {
            if (!_folderMade && !string.IsNullOrEmpty(_folder)) Directory.CreateDirectory(_folder);
            _folderMade = true;
            if (_pathBytes is not null && _tempPathBytes is not null)
            {
                DirectFileWrite.WriteAndFlush(_tempPathBytes, _buffer.WrittenSpan);
                DirectFileWrite.Replace(_tempPathBytes, _pathBytes);
            }
            else
            {
                using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    fs.Write(_buffer.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(TempPath, Path, overwrite: true);
            }
            _unsaved = false;
            if (_failing)
            {
                _failing = false;
                Log.Info($"Saved settings to {Path} again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unsaved = true;
            _folderMade = false;
            TryDelete(TempPath);
            // One line per run of failures, not one per write.
            if (!_failing)
            {
                _failing = true;
                string reason = Directory.Exists(Path) ? "it is a folder, not a file" : e.Message.TrimEnd('.');
                Log.Notice($"Cannot save progress to {Path} ({reason}); playing on, keeping it in memory only.");
            }
        }
    }

    void Load()
    {
        // A temporary file is a write that never finished: the file it was to replace is intact.
        TryDelete(TempPath);
        var bytes = DataFile.Read(Path, MaxBytes, out var problem);
        // Nothing there is a first start; a folder there is said when a save fails.
        if (problem is { Fault: DataFileFault.Missing } || Directory.Exists(Path)) return;
        using var doc = bytes is null ? null : DataFile.Json(bytes, Path, default, out problem);
        if (doc is null)
        {
            MoveAside(problem!.Text);
            return;
        }
        try
        {
            Parse(doc);
        }
        catch (Exception e)
        {
            // Loading runs in the runtime's constructor: whatever is wrong with the file, start empty.
            _entries.Clear();
            MoveAside($"is damaged ({e.Message.TrimEnd('.')})");
        }
    }

    void Parse(JsonDocument doc)
    {
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"the file holds a {root.ValueKind}, not an object");
        foreach (var prop in root.EnumerateObject())
        {
            var value = prop.Value;
            if (value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{Short(prop.Name)}' is not an object");
            Entry? entry = null;
            foreach (var inner in value.EnumerateObject())
            {
                if (entry is not null) throw new FormatException($"'{Short(prop.Name)}' holds more than one value");
                entry = inner.Name switch
                {
                    "int" when inner.Value.ValueKind == JsonValueKind.Number && inner.Value.TryGetInt32(out int i) => new Entry(Kind.Int, i, 0f, null),
                    "float" when inner.Value.ValueKind == JsonValueKind.Number && inner.Value.TryGetSingle(out float f) => new Entry(Kind.Float, 0, f, null),
                    "float" when inner.Value.ValueKind == JsonValueKind.String && TryParseNamedFloat(inner.Value.GetString()!, out float f) => new Entry(Kind.Float, 0, f, null),
                    "string" when inner.Value.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0f, inner.Value.GetString()),
                    _ => throw new FormatException($"'{Short(prop.Name)}' holds \"{Short(inner.Name)}\": {Short(inner.Value.GetRawText())}, not an int, float or string"),
                };
            }
            _entries[prop.Name] = entry ?? throw new FormatException($"'{Short(prop.Name)}' holds no value");
        }
    }

    /// <summary>A name or value of a damaged file for a message: a long one is cut (the file may be huge).</summary>
    static string Short(string text) => text.Length <= 40 ? text : text[..40] + "...";

    static bool TryParseNamedFloat(string s, out float f)
    {
        f = s switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => 0f };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    /// <summary>Keeps the file that cannot be used beside (never deleted, never saved over) and says so; <paramref name="what"/> is what is wrong with it.</summary>
    void MoveAside(string what)
    {
        if (DataFile.KeepAside(Path, out string? error) is { } aside)
            Log.Notice($"Saved data {Path} {what}; kept it as {aside} and started with no saved values.");
        else
            Log.Notice($"Saved data {Path} {what} and could not be moved aside ({error}); started with no saved values.");
    }

    static void TryDelete(string path) => DataFile.TryDelete(path);
}

/// <summary>Game-code access to the current runtime's key-value store.</summary>
public static class PlayerPrefs
{
    static KeyValueStore S => Runtime.Current.Prefs;

    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void Batch(Action changes) => S.Batch(changes);
    public static void SetInts(params ReadOnlySpan<(string Key, int Value)> entries) => S.SetInts(entries);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetUtf8String(string key, ReadOnlySpan<byte> utf8) => S.SetUtf8String(key, utf8);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
