using System.Numerics;

namespace KiloDash.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

public enum KeyCode
{
    None, Space, Up, Down, Left, Right, W, A, S, D, Enter, Backspace, Escape, Tab, Delete, M,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Buttons of a gamepad, named by their place on a common pad (A is the bottom face button).</summary>
public enum PadButton { A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>
/// Touches, keys and typed text of the current frame. The host reports raw pointer and key
/// states before each frame; phases and deltas are worked out here, the same for every host.
/// </summary>
public sealed class InputState
{
    struct Pointer
    {
        public int Id;
        public bool Down, WasDown, Canceled;
        public Vector2 Position, LastPosition;
    }

    readonly Runtime _runtime;
    readonly List<Pointer> _pointers = new();
    readonly Touch[] _touches = new Touch[10];
    int _touchCount;
    readonly bool[] _keys = new bool[(int)KeyCode.F12 + 1];
    readonly bool[] _keysPrev = new bool[(int)KeyCode.F12 + 1];
    readonly bool[] _keysNow = new bool[(int)KeyCode.F12 + 1];
    const int PadButtons = (int)PadButton.DpadRight + 1;
    readonly bool[] _pad = new bool[PadButtons];
    readonly bool[] _padPrev = new bool[PadButtons];
    readonly bool[] _padNow = new bool[PadButtons];
    Vector2 _stick, _stickNow;
    readonly System.Text.StringBuilder _typed = new();
    string _typedThisFrame = "";

    internal InputState(Runtime runtime) { _runtime = runtime; }

    /// <summary>When false only the first finger is reported, as on a phone with multi-touch off.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public int TouchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touchCount} touches this frame.");
        return _touches[index];
    }

    /// <summary>The first pointer's position (the mouse on the desktop), even when not pressed.</summary>
    public Vector2 PointerPosition { get; private set; }

    public string TypedText => _typedThisFrame;

    // ---- host side -------------------------------------------------------------------------

    /// <summary>Reports the state of one pointer (finger or mouse button) for the coming frame.</summary>
    public void SetPointer(int id, bool down, Vector2 position)
    {
        int i = Find(id);
        if (i < 0)
        {
            if (!down) { if (id == 0) PointerPosition = position; return; }
            _pointers.Add(new Pointer { Id = id, Position = position, LastPosition = position });
            i = _pointers.Count - 1;
        }
        var p = _pointers[i];
        p.Down = down;
        p.Position = position;
        _pointers[i] = p;
        if (id == 0 || i == 0) PointerPosition = position;
    }

    /// <summary>Reports that the platform took a finger away (it ends as cancelled).</summary>
    public void CancelPointer(int id)
    {
        int i = Find(id);
        if (i < 0) return;
        var p = _pointers[i];
        p.Down = false;
        p.Canceled = true;
        _pointers[i] = p;
    }

    public void SetKey(KeyCode key, bool down) => _keys[(int)key] = down;

    /// <summary>Reports one gamepad button for the coming frame.</summary>
    public void SetPadButton(PadButton button, bool down) => _pad[(int)button] = down;

    /// <summary>Reports the left stick for the coming frame: x right, y up, each in [-1, 1].</summary>
    public void SetPadStick(Vector2 stick) => _stick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);

    /// <summary>Whether a gamepad is plugged in; the host reports it.</summary>
    public bool PadConnected { get; set; }

    public void AddTypedChar(char c) => _typed.Append(c);

    // ---- replay side: the raw state the host reported for the coming frame ----------------

    internal int RawPointerCount => _pointers.Count;

    internal (int Id, bool Down, bool Canceled, Vector2 Position) RawPointer(int index)
    {
        var p = _pointers[index];
        return (p.Id, p.Down, p.Canceled, p.Position);
    }

    internal bool RawKey(KeyCode key) => _keys[(int)key];

    internal bool RawPad(PadButton button) => _pad[(int)button];

    internal Vector2 RawStick => _stick;

    internal int RawTypedLength => _typed.Length;

    internal string RawTyped => _typed.ToString();

    int Find(int id)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Id == id) return i;
        return -1;
    }

    // ---- frame side ------------------------------------------------------------------------

    internal void BeginFrame()
    {
        Array.Copy(_keysNow, _keysPrev, _keysNow.Length);
        Array.Copy(_keys, _keysNow, _keys.Length);
        Array.Copy(_padNow, _padPrev, PadButtons);
        Array.Copy(_pad, _padNow, PadButtons);
        _stickNow = _stick;
        _typedThisFrame = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();

        _touchCount = 0;
        for (int i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            TouchPhase phase;
            if (p.Down && !p.WasDown) phase = TouchPhase.Began;
            else if (p.Down) phase = p.Position != p.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            else phase = p.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : p.Position - p.LastPosition;
            if ((MultiTouchEnabled || _touchCount == 0) && _touchCount < _touches.Length)
                _touches[_touchCount++] = new Touch(p.Id, phase, p.Position, delta);
            p.LastPosition = p.Position;
            p.WasDown = p.Down;
            _pointers[i] = p;
        }
    }

    internal void EndFrame()
    {
        // A pointer whose end was reported this frame is forgotten now; one lifted during the
        // frame (after the report) stays until the next frame has reported its end.
        for (int i = _pointers.Count - 1; i >= 0; i--)
            if (!_pointers[i].Down && !_pointers[i].WasDown) _pointers.RemoveAt(i);
    }

    public bool GetKey(KeyCode key) => _keysNow[(int)key];
    public bool GetKeyDown(KeyCode key) => _keysNow[(int)key] && !_keysPrev[(int)key];
    public bool GetKeyUp(KeyCode key) => !_keysNow[(int)key] && _keysPrev[(int)key];

    public bool GetPadButton(PadButton button) => _padNow[(int)button];
    public bool GetPadButtonDown(PadButton button) => _padNow[(int)button] && !_padPrev[(int)button];

    /// <summary>The left stick this frame: x right, y up, each in [-1, 1].</summary>
    public Vector2 PadStick => _stickNow;

    /// <summary>Whether any pad button is held or the stick is off centre this frame.</summary>
    public bool PadInUse
    {
        get
        {
            if (_stickNow.LengthSquared() > 0.25f) return true;
            for (int i = 0; i < PadButtons; i++) if (_padNow[i]) return true;
            return false;
        }
    }
}

/// <summary>Game-code access to the current host's input.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static string TypedText => S.TypedText;
    public static bool GetPadButton(PadButton button) => S.GetPadButton(button);
    public static bool GetPadButtonDown(PadButton button) => S.GetPadButtonDown(button);
    public static Vector2 PadStick => S.PadStick;
}
