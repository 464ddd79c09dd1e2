namespace KiloDash.Game;

/// <summary>Keeps everything sent, in order, for tests and the headless checks.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public sealed record Event(string Name, IReadOnlyList<AnalyticsParameter> Parameters)
    {
        /// <summary>The value of the first parameter called <paramref name="name"/>, or null.</summary>
        public string? this[string name]
        {
            get
            {
                foreach (var p in Parameters) if (p.Name == name) return p.Value;
                return null;
            }
        }
    }

    readonly object gate = new();
    readonly List<Event> events = new();
    readonly List<AnalyticsParameter> userProperties = new();

    public bool CollectionEnabled { get; private set; } = true;

    public IReadOnlyList<Event> Events { get { lock (gate) return events.ToArray(); } }

    /// <summary>Every user property set, in order (name and value).</summary>
    public IReadOnlyList<AnalyticsParameter> UserProperties { get { lock (gate) return userProperties.ToArray(); } }

    public IReadOnlyList<string> EventNames { get { lock (gate) return events.Select(e => e.Name).ToArray(); } }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        lock (gate)
        {
            // A copy: callers may reuse their array.
            if (CollectionEnabled) events.Add(new Event(name, parameters?.ToArray() ?? []));
        }
    }

    public void SetUserProperty(string name, string value)
    {
        lock (gate)
        {
            if (CollectionEnabled) userProperties.Add(new AnalyticsParameter(name, value));
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (gate) CollectionEnabled = enabled;
    }

    public void Clear()
    {
        lock (gate)
        {
            events.Clear();
            userProperties.Clear();
        }
    }
}
