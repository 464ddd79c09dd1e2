namespace KiloDash.Game;

/// <summary>
/// A whole number that tells its watchers its value when they subscribe and again on every
/// change. Reading it and watching it is all most code may do; the owner writes it.
/// </summary>
public interface IWatchedValue
{
    int Value { get; }
    int Min { get; }
    int Max { get; }

    /// <summary>Whether <see cref="Value"/> lies in <see cref="Min"/>..<see cref="Max"/> (a start value may not).</summary>
    bool InRange { get; }

    /// <summary>Tells <paramref name="watcher"/> the value now and then on every change, until <see cref="Unsubscribe"/>.</summary>
    void Subscribe(Action<int> watcher);

    void Unsubscribe(Action<int> watcher);
}

/// <summary>
/// A watched whole number that clamps every write into <see cref="Min"/>..<see cref="Max"/>.
/// The start value is kept as given, so an authored value outside the range stands until the
/// first write brings it in. Watchers are told in the order they subscribed; telling them
/// allocates nothing, and one may unsubscribe while being told.
/// </summary>
public sealed class ClampedValue : IWatchedValue
{
    // Replaced, never changed in place: a change tells the watchers of the moment it began.
    Action<int>[] watchers = [];

    public ClampedValue(int min, int max, int start)
    {
        if (min > max) throw new ArgumentOutOfRangeException(nameof(max), max, $"The range {min}..{max} is empty.");
        Min = min;
        Max = max;
        Value = start;
    }

    public int Value { get; private set; }
    public int Min { get; }
    public int Max { get; }
    public bool InRange => Value >= Min && Value <= Max;

    /// <summary>Clamps <paramref name="value"/> into the range and stores it; watchers are told when it changed.</summary>
    /// <returns>Whether the value changed.</returns>
    public bool Set(long value)
    {
        int v = (int)Math.Clamp(value, Min, Max);
        if (v == Value) return false;
        Value = v;
        var told = watchers;
        for (int i = 0; i < told.Length; i++) told[i](v);
        return true;
    }

    public void Subscribe(Action<int> watcher)
    {
        ArgumentNullException.ThrowIfNull(watcher);
        watchers = [.. watchers, watcher];
        watcher(Value);
    }

    public void Unsubscribe(Action<int> watcher)
    {
        int i = Array.IndexOf(watchers, watcher);
        if (i < 0) return;
        var rest = new Action<int>[watchers.Length - 1];
        Array.Copy(watchers, 0, rest, 0, i);
        Array.Copy(watchers, i + 1, rest, i, rest.Length - i);
        watchers = rest;
    }
}
