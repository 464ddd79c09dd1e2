using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Storage;

/// <summary>Collects the warnings logged while it lives and keeps the console quiet.</summary>
internal sealed class WarningLog : IDisposable
{
    readonly bool _wasEnabled = Log.Enabled;
    public List<string> Lines { get; } = new();

    public WarningLog()
    {
        Log.Enabled = true;
        Log.SetConsole(TextWriter.Null);
        Log.LineWritten += OnLine;
    }

    void OnLine(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) Lines.Add(message);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Log.SetConsole(Console.Error);
        Log.Enabled = _wasEnabled;
    }
}
