namespace KiloDash.Game;

/// <summary>One parameter of an analytics event; every value travels as text.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>
/// The analytics service: named events with string parameters in the order given, user
/// properties and the collection switch. Implementations never throw into the game.
/// </summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserProperty(string name, string value);

    /// <summary>While off, events and user properties are dropped.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);
}

/// <summary>The analytics service the game sends to; the host sets it at start-up.</summary>
public static class Analytics
{
    static IAnalytics current = NoAnalytics.Instance;

    /// <summary>The service in use; setting null goes back to sending nothing.</summary>
    public static IAnalytics Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value ?? NoAnalytics.Instance);
    }
}

/// <summary>Sends nothing: the service before start-up and in tools.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public static readonly NoAnalytics Instance = new();

    NoAnalytics() { }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) { }
    public void SetUserProperty(string name, string value) { }
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
}
