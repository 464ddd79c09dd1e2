using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Storage;

/// <summary>
/// Collects the warnings one runtime logs while it lives: the given one, or a host of its own
/// (disposed with it) for code that runs outside any.
/// </summary>
internal sealed class WarningLog : IDisposable
{
    readonly HeadlessHost? _own;
    readonly LogChannel _channel;
    public List<string> Lines { get; } = new();

    public WarningLog(Runtime? runtime = null)
    {
        Log.SetConsole(TextWriter.Null);
        if (runtime is null)
        {
            _own = new HeadlessHost();
            runtime = _own.Runtime;
        }
        _channel = runtime.Logging;
        _channel.LineWritten += OnLine;
    }

    void OnLine(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) Lines.Add(message);
    }

    public void Dispose()
    {
        _channel.LineWritten -= OnLine;
        _own?.Dispose();
    }
}
