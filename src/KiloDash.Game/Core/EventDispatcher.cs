using KiloDash.Engine;

namespace KiloDash.Game;

public enum EventID
{
    None = 0,
    UpdateWeight = 1,
    MattressJump = 2,
    StartFollow = 3,
    StopFollow = 4,
    StopAndDoLineFollow = 5,
    StartEndOfLevel = 6,
}

/// <summary>
/// The host's event bus: callbacks registered per identifier, called in registration order
/// with one boxed value. Objects that register remove their own callbacks when destroyed. The
/// listeners live in the current runtime's <see cref="GameSession"/>.
/// </summary>
public static class EventDispatcher
{
    static Dictionary<EventID, Action<object?>> listener => GameSession.Current.Listeners;

    public static void Register(EventID id, Action<object?> callback)
    {
        listener[id] = listener.TryGetValue(id, out var existing) ? existing + callback : callback;
    }

    public static void Push(EventID id, object? data = null)
    {
        if (!listener.TryGetValue(id, out var callbacks)) { Missing(id); return; }
        // An exception in a callback travels back to the pusher and ends the push.
        callbacks.Invoke(data);
    }

    public static void RemoveListener(EventID id, Action<object?> callback)
    {
        if (!listener.TryGetValue(id, out var callbacks)) { Missing(id); return; }
        var rest = (Action<object?>?)Delegate.Remove(callbacks, callback);
        if (rest is null) RemoveEvent(id);
        else listener[id] = rest;
    }

    public static void RemoveEvent(EventID id)
    {
        if (!listener.Remove(id)) Missing(id);
    }

    public static void RemoveAllEvent() => listener.Clear();

    public static bool HasExist(EventID id) => listener.ContainsKey(id);

    static void Missing(EventID id) => Log.Warning((uint)id < (uint)MissingLines.Length ? MissingLines[(int)id] : $"The id: {id} does not exist.");

    // Made once: walls push StopFollow and StartFollow, which nobody hears, in the middle of a run.
    static readonly string[] MissingLines = Enumerable.Range(0, (int)Enum.GetValues<EventID>().Max() + 1)
        .Select(static i => $"The id: {(EventID)i} does not exist.").ToArray();
}
