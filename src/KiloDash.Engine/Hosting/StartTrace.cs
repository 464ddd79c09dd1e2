using System.Diagnostics;

namespace KiloDash.Engine;

/// <summary>
/// With KILODASH_START_TRACE=1, start-up steps print the milliseconds since the process started
/// to standard error, to see where the time before the first frame goes.
/// </summary>
public static class StartTrace
{
    public const string Variable = "KILODASH_START_TRACE";

    static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    static readonly DateTime Started = On ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string step)
    {
        if (On) Console.Error.WriteLine($"start {(DateTime.Now - Started).TotalMilliseconds,7:0.0} ms {step}");
    }
}
