using System.Globalization;
using System.Text;
using System.Text.Json;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Desktop analytics: appends one JSON object a line to &lt;data-dir&gt;/analytics.jsonl,
/// <c>{"t": 1700000000, "event": "NAME", "params": [["KEY", "VALUE"], ...]}</c> or
/// <c>{"t": ..., "user_property": "NAME", "value": "..."}</c>, flushed line by line so a crash
/// loses at most the line being written. A line torn that way is left as it is and the next
/// event starts on a line of its own. A failing disk logs one warning per run of failures and
/// the lines are dropped; the game never sees an exception.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    readonly object gate = new();
    readonly Func<DateTimeOffset> now;
    // Room for the longest event (the level end's, with a count for every course object) so no line grows it.
    readonly StringBuilder line = new(4096);
    StreamWriter? writer;
    bool failing;
    bool collecting = true;
    bool disposed;

    /// <param name="dataDir">The player-data folder.</param>
    /// <param name="clock">Source of the line times; the system clock when null.</param>
    public DesktopAnalytics(string dataDir, Func<DateTimeOffset>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        FilePath = Path.Combine(Path.GetFullPath(dataDir), FileName);
        now = clock ?? (() => DateTimeOffset.UtcNow);
        // Opened now, so the first event (it may come mid-level) makes no garbage; a disk that
        // fails here is tried again, and warned about, on the first line.
        try { writer = Open(); }
        catch (Exception e) when (IsDiskError(e)) { writer = null; }
    }

    public string FilePath { get; }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (!collecting || disposed) return;
            BeginLine();
            line.Append(", \"event\": ");
            AppendString(name);
            line.Append(", \"params\": [");
            for (int i = 0; i < (parameters?.Count ?? 0); i++)
            {
                if (i > 0) line.Append(", ");
                line.Append('[');
                AppendString(parameters![i].Name);
                line.Append(", ");
                AppendString(parameters[i].Value);
                line.Append(']');
            }
            line.Append("]}");
            WriteLine();
        }
    }

    public void SetUserProperty(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (!collecting || disposed) return;
            BeginLine();
            line.Append(", \"user_property\": ");
            AppendString(name);
            line.Append(", \"value\": ");
            AppendString(value);
            line.Append('}');
            WriteLine();
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (gate) collecting = enabled;
    }

    void BeginLine()
    {
        line.Clear();
        Span<char> seconds = stackalloc char[20];
        now().ToUnixTimeSeconds().TryFormat(seconds, out int length, default, CultureInfo.InvariantCulture);
        line.Append("{\"t\": ").Append(seconds[..length]);
    }

    void AppendString(string? s)
    {
        // Escaped as the JSON writer does (what the serializer writes for a string, without its
        // first-use set-up); null parameter values go out as empty text. The game's own names and
        // numbers need no escaping and go in as they are, so an event in play makes no garbage.
        s ??= "";
        line.Append('"');
        if (NeedsNoEscaping(s)) line.Append(s);
        else line.Append(JsonEncodedText.Encode(s).Value);
        line.Append('"');
    }

    // Printable ASCII but for what the writer's default encoder escapes: quotes, the backslash and
    // the characters that matter in HTML (& ' + < > `).
    static bool NeedsNoEscaping(string s)
    {
        foreach (char c in s)
            if (c < ' ' || c > '~' || c is '"' or '\\' or '&' or '\'' or '+' or '<' or '>' or '`') return false;
        return true;
    }

    void WriteLine()
    {
        try
        {
            writer ??= Open();
            writer.Write(line);
            writer.Write('\n');
            writer.Flush();
            if (failing)
            {
                failing = false;
                Log.Info($"Writing analytics to {FilePath} again.");
            }
        }
        catch (Exception e) when (IsDiskError(e))
        {
            // Reopen on the next line: the disk may come back.
            try { writer?.Dispose(); } catch (Exception x) when (IsDiskError(x)) { }
            writer = null;
            if (!failing)
            {
                failing = true;
                Log.Warning($"Cannot write analytics to {FilePath} ({e.Message}); dropping events until it works again.");
            }
        }
    }

    static bool IsDiskError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    StreamWriter Open()
    {
        string? dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered: the writer flushes every line anyway, and a buffer of the stream's own would be
        // made on the first line, which may come mid-level.
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        var opened = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        if (EndsTorn()) opened.Write('\n');
        return opened;
    }

    /// <summary>True when the file's last line has no newline (a write cut off by a crash or a full disk).</summary>
    bool EndsTorn()
    {
        using var read = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (read.Length == 0) return false;
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte() != '\n';
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            try { writer?.Dispose(); }
            catch (Exception e) when (IsDiskError(e)) { }
            writer = null;
        }
    }
}
