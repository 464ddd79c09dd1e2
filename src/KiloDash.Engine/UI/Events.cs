using System.Numerics;

namespace KiloDash.Engine;

/// <summary>
/// The pointer a UI event is about. Positions are screen pixels with the origin at the bottom
/// left, like touches. One instance is reused for the whole press, so copy what you keep.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the press (its down or click handler); null once a drag took over.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that handles dragging for this press, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public GameObject? PointerCurrent { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>False once a drag started: releasing then is not a click.</summary>
    public bool EligibleForClick { get; internal set; }

    internal void Reset(int id, Vector2 position)
    {
        PointerId = id;
        Position = PressPosition = position;
        Delta = Vector2.Zero;
        PointerPress = PointerDrag = PointerCurrent = null;
        IsDragging = false;
        EligibleForClick = false;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>A list of callbacks, such as a button's click. Listeners added during a call run from the next call.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    Action[] _snapshot = [];

    // Taken as the listeners change (at build, as a rule), not as the event fires, so firing makes no garbage.
    void Changed() => _snapshot = _listeners.ToArray();

    public int ListenerCount => _listeners.Count;

    /// <summary>Whether <paramref name="listener"/> is among the listeners.</summary>
    public bool Has(Action listener)
    {
        for (int i = 0; i < _listeners.Count; i++)
            if (_listeners[i] == listener) return true;
        return false;
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        Changed();
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) Changed();
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        Changed();
    }

    public void Invoke()
    {
        // The snapshot lets a listener remove itself without breaking the walk.
        var s = _snapshot;
        for (int i = 0; i < s.Length; i++) s[i]();
    }

    internal UiEvent Copy()
    {
        var e = new UiEvent();
        e._listeners.AddRange(_listeners);
        e.Changed();
        return e;
    }
}

/// <summary>A list of callbacks taking one value, such as an input field's text.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = [];

    // Taken as the listeners change (at build, as a rule), not as the event fires, so firing makes no garbage.
    void Changed() => _snapshot = _listeners.ToArray();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        Changed();
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) Changed();
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        Changed();
    }

    public void Invoke(T value)
    {
        var s = _snapshot;
        for (int i = 0; i < s.Length; i++) s[i](value);
    }

    internal UiEvent<T> Copy()
    {
        var e = new UiEvent<T>();
        e._listeners.AddRange(_listeners);
        e.Changed();
        return e;
    }
}
