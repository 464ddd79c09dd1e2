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

/// <summary>The analytics service the game sends to; start-up sets it in the host's session.</summary>
public static class Analytics
{
    /// <summary>The current runtime's service; setting null goes back to sending nothing.</summary>
    public static IAnalytics Current
    {
        get => GameSession.Current.Analytics;
        set => GameSession.Current.Analytics = value;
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
