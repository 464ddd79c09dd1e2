namespace KiloDash.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log. One global switch turns every line off; lines go to standard error and,
/// once a data folder is set, to kilodash.log inside it.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static TextWriter _console = Console.Error;

    /// <summary>The single global switch: when false nothing is written anywhere.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Raised for every line written (tests and the in-game warning popup listen here).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static string? FilePath { get; private set; }

    /// <summary>Writes subsequent lines to &lt;dataDir&gt;/kilodash.log as well (appending).</summary>
    public static void OpenFile(string dataDir)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(dataDir);
                FilePath = Path.Combine(dataDir, "kilodash.log");
                _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                FilePath = null;
                _console.WriteLine($"[warning] cannot open the log file in {dataDir}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    /// <summary>Redirects the console half of the log (tests keep their output quiet this way).</summary>
    public static void SetConsole(TextWriter writer)
    {
        lock (Gate) _console = writer;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        string line = level switch
        {
            LogLevel.Warning => "[warning] " + message,
            LogLevel.Error => "[error] " + message,
            _ => message,
        };
        lock (Gate)
        {
            _console.WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (IOException) { _file = null; }
        }
        LineWritten?.Invoke(level, message);
    }
}
