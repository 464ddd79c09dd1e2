using System.Globalization;
using System.Text;
using System.Text.Json;

namespace KiloDash.Engine;

/// <summary>Why a data file gave nothing to read.</summary>
public enum DataFileFault
{
    /// <summary>There is no such file (a first start, or a path through a missing folder).</summary>
    Missing,

    /// <summary>Something stands there that cannot be read: a folder, no permission, a disk error. The bytes, if any, are untouched.</summary>
    Unreadable,

    /// <summary>The bytes were read and are not what the game writes: too large, not text, not JSON, not the expected shape.</summary>
    Damaged,
}

/// <summary>One problem of one file: <see cref="Message"/> names the file and, where it can, the line and column.</summary>
public sealed record DataFileProblem(string File, DataFileFault Fault, string Text)
{
    /// <summary>"FILE: TEXT", for example "prefs.json: is not valid JSON at line 3, column 7".</summary>
    public string Message => $"{File}: {Text}";

    public override string ToString() => Message;
}

/// <summary>
/// The one way the game reads the files it keeps or is given (settings, prefs, remote values,
/// identifiers, level files, replays). Whatever is on the disk, a read yields the content or one
/// <see cref="DataFileProblem"/>, never an exception: sizes are bounded, text must be UTF-8
/// without NUL bytes, JSON must parse within <see cref="MaxDepth"/> levels and every string in it
/// must be text (an escape such as <c>"\ud800"</c> is not). A damaged file the game owns is kept
/// beside, never deleted: see <see cref="KeepAside"/>.
/// </summary>
public static class DataFile
{
    /// <summary>Deepest nesting of objects and lists accepted; the game's files nest three or four.</summary>
    public const int MaxDepth = 64;

    /// <summary>The suffix of a damaged file kept aside, followed by the UTC time.</summary>
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>The suffix of a write prepared before it is renamed over its file.</summary>
    public const string TempSuffix = ".tmp";

    static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>, at most <paramref name="maxBytes"/> of
    /// them: a larger file is <see cref="DataFileFault.Damaged"/> (far more than the game ever
    /// writes) and is not read further.
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, out DataFileProblem? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = null;
        try
        {
            if (Directory.Exists(path))
            {
                problem = new(path, DataFileFault.Unreadable, "is a folder, not a file");
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            if (stream.CanSeek && stream.Length > maxBytes)
            {
                problem = TooLarge(path, stream.Length, maxBytes);
                return null;
            }
            // Read one byte past the bound: a file that grows (or never ends) is caught as well.
            var buffer = new byte[stream.CanSeek ? stream.Length + 1 : Math.Min(maxBytes + 1, 64 * 1024)];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (filled > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled > maxBytes)
            {
                problem = TooLarge(path, filled, maxBytes);
                return null;
            }
            return filled == buffer.Length ? buffer : buffer[..filled];
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = new(path, DataFileFault.Missing, "does not exist");
        }
        catch (UnauthorizedAccessException)
        {
            problem = new(path, DataFileFault.Unreadable, "cannot be read (permission denied)");
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            problem = new(path, DataFileFault.Unreadable, $"cannot be read ({e.Message.TrimEnd('.')})");
        }
        return null;
    }

    static DataFileProblem TooLarge(string path, long size, long max) =>
        new(path, DataFileFault.Damaged, string.Create(CultureInfo.InvariantCulture,
            $"is {(size > max ? "more than " + max : size.ToString(CultureInfo.InvariantCulture))} bytes, far more than this game ever writes there, so it is taken as damaged"));

    /// <summary>The file as text (see <see cref="Text"/>).</summary>
    public static string? ReadText(string path, long maxBytes, out DataFileProblem? problem) =>
        Read(path, maxBytes, out problem) is { } bytes ? Text(bytes, path, out problem) : null;

    /// <summary>The file as JSON (see <see cref="Json"/>).</summary>
    public static JsonDocument? ReadJson(string path, long maxBytes, JsonDocumentOptions options, out DataFileProblem? problem) =>
        Read(path, maxBytes, out problem) is { } bytes ? Json(bytes, path, options, out problem) : null;

    /// <summary>UTF-8 bytes as text: a leading byte-order mark is dropped; bytes that are not UTF-8 and NUL bytes are damage.</summary>
    public static string? Text(ReadOnlySpan<byte> bytes, string file, out DataFileProblem? problem)
    {
        int skip = bytes.StartsWith(Bom) ? Bom.Length : 0;
        if (CheckText(bytes, skip, file) is { } bad)
        {
            problem = bad;
            return null;
        }
        problem = null;
        return Encoding.UTF8.GetString(bytes[skip..]);
    }

    /// <summary>
    /// UTF-8 bytes as a JSON document, or null with the problem: not text, not valid JSON, nested
    /// deeper than <see cref="MaxDepth"/>, or a string that is no text. Every string of a document
    /// given back reads without an exception.
    /// </summary>
    public static JsonDocument? Json(ReadOnlyMemory<byte> bytes, string file, JsonDocumentOptions options, out DataFileProblem? problem)
    {
        var all = bytes.Span;
        int skip = all.StartsWith(Bom) ? Bom.Length : 0;
        problem = CheckText(all, skip, file) ?? CheckJson(all, skip, file, options);
        if (problem is not null) return null;
        try { return JsonDocument.Parse(bytes[skip..], options with { MaxDepth = MaxDepth + 1 }); }
        catch (JsonException e)
        {
            // The check above parsed the same bytes; this only backs it up.
            problem = new(file, DataFileFault.Damaged, $"is not valid JSON{At(all, skip, e)}");
            return null;
        }
    }

    /// <summary>Text as a JSON document (text handed over in memory: settings given by a test, a server's answer).</summary>
    public static JsonDocument? Json(string text, string file, JsonDocumentOptions options, out DataFileProblem? problem) =>
        Json(Encoding.UTF8.GetBytes(text), file, options, out problem);

    static DataFileProblem? CheckText(ReadOnlySpan<byte> all, int skip, string file)
    {
        var text = all[skip..];
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            int at = 0;
            while (at < text.Length && System.Buffers.OperationStatus.Done == System.Text.Rune.DecodeFromUtf8(text[at..], out _, out int used)) at += used;
            return new(file, DataFileFault.Damaged, $"is not UTF-8 text (byte 0x{text[at]:X2}){Where(all, skip + at)}");
        }
        int nul = text.IndexOf((byte)0);
        return nul < 0 ? null : new(file, DataFileFault.Damaged, $"holds a NUL byte{Where(all, skip + nul)}");
    }

    static DataFileProblem? CheckJson(ReadOnlySpan<byte> all, int skip, string file, JsonDocumentOptions options)
    {
        var reader = new Utf8JsonReader(all[skip..], new JsonReaderOptions
        {
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = MaxDepth + 1,
        });
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject or JsonTokenType.StartArray when reader.CurrentDepth >= MaxDepth:
                        return new(file, DataFileFault.Damaged, $"is nested more than {MaxDepth} levels deep{Where(all, skip + (int)reader.TokenStartIndex)}");
                    case JsonTokenType.String or JsonTokenType.PropertyName when reader.ValueIsEscaped:
                        try { reader.GetString(); }
                        catch (InvalidOperationException)
                        {
                            return new(file, DataFileFault.Damaged, $"holds a string that is no text, with an escape of half a character such as \\ud800{Where(all, skip + (int)reader.TokenStartIndex)}");
                        }
                        break;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return new(file, DataFileFault.Damaged, $"is not valid JSON{At(all, skip, e)}");
        }
    }

    static string At(ReadOnlySpan<byte> all, int skip, JsonException e)
    {
        if (e.LineNumber is not long line) return "";
        long column = (e.BytePositionInLine ?? 0) + 1 + (line == 0 ? skip : 0);
        return string.Create(CultureInfo.InvariantCulture, $" at line {line + 1}, column {column}");
    }

    /// <summary>" at line L, column C" of byte <paramref name="offset"/> (both from 1; columns count bytes).</summary>
    static string Where(ReadOnlySpan<byte> all, int offset)
    {
        var before = all[..Math.Min(offset, all.Length)];
        int line = before.Count((byte)'\n') + 1;
        int column = offset - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return string.Create(CultureInfo.InvariantCulture, $" at line {line}, column {column}");
    }

    /// <summary>
    /// Keeps a damaged file beside itself as <c>NAME.corrupt-yyyyMMddTHHmmssZ</c> (with <c>-2</c>,
    /// <c>-3</c>... when one of that second exists). Yields where it went, or null with
    /// <paramref name="error"/> when it cannot be moved (it then stays where it is).
    /// </summary>
    public static string? KeepAside(string path, out string? error)
    {
        string first = path + CorruptSuffix + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
        string aside = first;
        try
        {
            for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = first + "-" + n;
            File.Move(path, aside);
            error = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message.TrimEnd('.');
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> all at once: into
    /// <c>NAME.tmp</c>, flushed to the disk, then renamed over the file, so a crash leaves the old
    /// file or the new one, never half of one. Makes the folder. Throws what the disk throws.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        string temp = path + TempSuffix;
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Removes the temporary files of writes that never finished (<c>NAME.tmp</c> beside each
    /// named file in <paramref name="dataDir"/>): the files they were to replace are intact.
    /// Nothing else of the folder is touched.
    /// </summary>
    public static void RemoveLeftovers(string dataDir, IEnumerable<string> fileNames)
    {
        foreach (var name in fileNames) TryDelete(Path.Combine(dataDir, name + TempSuffix));
    }

    /// <summary>Deletes a file if it is there; a folder or a failure is left as it is.</summary>
    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
