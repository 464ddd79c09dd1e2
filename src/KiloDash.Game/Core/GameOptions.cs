using System.Text.Json;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The player's desktop choices: sound and music on or off, and where the window was and how
/// big, or full screen. Kept in <c>options.json</c> in the data folder, apart from the progress
/// store: read once per host, written whole (atomically) on every change. A damaged file is kept
/// aside and the defaults are used.
/// </summary>
public sealed class GameOptions
{
    public const string FileName = "options.json";
    const long MaxBytes = 64 * 1024;

    public bool Sound { get; set; } = true;
    public bool Music { get; set; } = true;
    public bool FullScreen { get; set; }

    /// <summary>The window's top-left corner on the desktop; null until it has been placed once.</summary>
    public (int X, int Y)? WindowPosition { get; set; }

    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;

    /// <summary>The file this was read from and is written to; null keeps the options in memory only.</summary>
    public string? Path { get; private init; }

    /// <summary>The options of the current host: read from its data folder on first use.</summary>
    public static GameOptions Current => Of(Runtime.Current);

    public static GameOptions Of(Runtime runtime) => runtime.Find<GameOptions>() ?? runtime.GetOrAdd(() => Load(runtime.DataDir));

    /// <summary>Reads <c>options.json</c> in <paramref name="dataDir"/>; missing gives the defaults, damaged is kept aside.</summary>
    public static GameOptions Load(string dataDir)
    {
        string path = System.IO.Path.Combine(dataDir, FileName);
        var options = new GameOptions { Path = path };
        DataFile.TryDelete(path + DataFile.TempSuffix);
        var bytes = DataFile.Read(path, MaxBytes, out var problem);
        if (problem is { Fault: DataFileFault.Missing }) return options;
        if (problem is { Fault: DataFileFault.Unreadable })
        {
            Log.Notice($"Cannot read the options {problem.Message}; playing with the defaults.");
            return options;
        }
        using var doc = bytes is null ? null : DataFile.Json(bytes, path, default, out problem);
        string? fault = problem?.Text;
        if (doc is not null)
        {
            try { options.Parse(doc.RootElement); }
            catch (Exception e) when (e is FormatException or InvalidOperationException) { fault = e.Message.TrimEnd('.'); }
        }
        if (fault is null) return options;
        var fresh = new GameOptions { Path = path };
        if (DataFile.KeepAside(path, out string? error) is { } aside)
            Log.Notice($"The options {path} {fault}; kept it as {aside} and started with the defaults.");
        else
            Log.Notice($"The options {path} {fault} and could not be moved aside ({error}); started with the defaults.");
        return fresh;
    }

    void Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"holds a {root.ValueKind}, not an object");
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "sound": Sound = p.Value.GetBoolean(); break;
                case "music": Music = p.Value.GetBoolean(); break;
                case "fullScreen": FullScreen = p.Value.GetBoolean(); break;
                case "window":
                    foreach (var w in p.Value.EnumerateObject())
                    {
                        switch (w.Name)
                        {
                            case "width": WindowWidth = Size(w.Value); break;
                            case "height": WindowHeight = Size(w.Value); break;
                            case "x": WindowPosition = (w.Value.GetInt32(), WindowPosition?.Y ?? 0); break;
                            case "y": WindowPosition = (WindowPosition?.X ?? 0, w.Value.GetInt32()); break;
                        }
                    }
                    break;
            }
        }
    }

    static int Size(JsonElement value)
    {
        int n = value.GetInt32();
        return n is >= 100 and <= 16384 ? n : throw new FormatException($"gives the window a size of {n} pixels");
    }

    /// <summary>Writes the options to their file; a disk that refuses is logged and play goes on.</summary>
    public void Save()
    {
        if (Path is null) return;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("sound", Sound);
            w.WriteBoolean("music", Music);
            w.WriteBoolean("fullScreen", FullScreen);
            w.WriteStartObject("window");
            if (WindowPosition is { } at)
            {
                w.WriteNumber("x", at.X);
                w.WriteNumber("y", at.Y);
            }
            w.WriteNumber("width", WindowWidth);
            w.WriteNumber("height", WindowHeight);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        try { DataFile.WriteAtomic(Path, buffer.WrittenSpan); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Cannot save the options to {Path} ({e.Message.TrimEnd('.')}); they last until the game closes.");
        }
    }
}
