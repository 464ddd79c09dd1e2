namespace KiloDash.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// One runtime's side of the log: its on/off switch and the listeners of its lines. Code
/// running outside any runtime uses <see cref="Log.Process"/>.
/// </summary>
public sealed class LogChannel
{
    readonly object _gate = new();
    volatile bool _enabled = true;
    Action<LogLevel, string>? _lineWritten;

    /// <summary>When false nothing this runtime logs is written anywhere.</summary>
    public bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>Raised for every line this runtime writes (tests and the in-game warning popup listen here).</summary>
    public event Action<LogLevel, string>? LineWritten
    {
        add { lock (_gate) _lineWritten += value; }
        remove { lock (_gate) _lineWritten -= value; }
    }

    internal void Raise(LogLevel level, string message) => Volatile.Read(ref _lineWritten)?.Invoke(level, message);
}

/// <summary>
/// The debug log. Each runtime has its own switch and listeners (<see cref="Runtime.Logging"/>);
/// lines go to standard error and, once a data folder is set, to kilodash.log inside it, both
/// shared by the whole process.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static TextWriter _console = Console.Error;

    /// <summary>The switch and listeners of code that runs outside any runtime (start-up, tools).</summary>
    public static LogChannel Process { get; } = new();

    /// <summary>The channel of the runtime this flow runs in, else the process's.</summary>
    public static LogChannel Channel => Runtime.Ambient?.Logging ?? Process;

    /// <summary>The switch of the current runtime (or the process's outside one): when false nothing is written anywhere.</summary>
    public static bool Enabled
    {
        get => Channel.Enabled;
        set => Channel.Enabled = value;
    }

    /// <summary>Raised for every line the current runtime (or, outside one, the process) writes.</summary>
    public static event Action<LogLevel, string>? LineWritten
    {
        add => Channel.LineWritten += value;
        remove => Channel.LineWritten -= value;
    }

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

    /// <summary>
    /// A line the player must see whatever the debug switch says (lost progress, a damaged file
    /// kept aside): written to standard error and the log file even while the log is off, and
    /// raised to the listeners as a warning.
    /// </summary>
    public static void Notice(string message)
    {
        var channel = Channel;
        lock (Gate)
        {
            _console.WriteLine("kilodash: " + message);
            try { _file?.WriteLine("[warning] " + message); }
            catch (IOException) { _file = null; }
        }
        channel.Raise(LogLevel.Warning, message);
    }

    static void Write(LogLevel level, string message)
    {
        var channel = Channel;
        if (!channel.Enabled) return;
        // The prefix is written apart, so a line made once is logged without allocating.
        string prefix = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        lock (Gate)
        {
            _console.Write(prefix);
            _console.WriteLine(message);
            try
            {
                _file?.Write(prefix);
                _file?.WriteLine(message);
            }
            catch (IOException) { _file = null; }
        }
        channel.Raise(level, message);
    }
}
