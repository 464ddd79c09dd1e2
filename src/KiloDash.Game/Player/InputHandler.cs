using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Turns the first finger on the road into down, drag and up events. A touch that began on the
/// screen UI belongs to the UI for its whole life, so pressing a HUD button steers nothing. On
/// the desktop, holding Space, Up or W (or the gamepad's A) is a finger resting at the screen's
/// centre and Left/Right or A/D (the d-pad, the left stick) drag it sideways; a finger on the
/// road wins over the keys.
/// </summary>
public sealed class InputHandler : Behaviour
{
    /// <summary>Touch began or rests: the position in pixels, z = 0.</summary>
    public Action<Vector3>? onDownOutput;

    /// <summary>Touch moved: the position and its movement since the last frame, in pixels, z = 0.</summary>
    public Action<Vector3, Vector3>? onDragOutput;

    /// <summary>Touch ended or was cancelled.</summary>
    public Action? onUpOutput;

    /// <summary>Authored; not read.</summary>
    public Camera? camera;

    /// <summary>The last touch read.</summary>
    public Touch touch;

    /// <summary>Pixels per second the arrow keys drag the key finger sideways.</summary>
    public float keyboardDragSpeed = 480f;

    bool isStarting;

    // Whether the finger now on the screen began on the UI; decided when it is first seen.
    bool fingerSeen;
    bool fingerOnUi;

    // The key finger: down while a hold key is held, at keyX pixels.
    bool keyFingerDown;
    float keyX;
    int keySide;

    /// <summary>Touches are reported only while true.</summary>
    public bool IsStarting { get => isStarting; set => isStarting = value; }

    protected override void Awake() => Input.MultiTouchEnabled = false;

    protected override void Update()
    {
        // Both sources are read every frame, so who owns a finger is known when reporting starts.
        bool hasRoadTouch = ReadRoadTouch(out var real);
        bool hasKeyTouch = ReadKeyTouch(out var key);
        if (!isStarting) return;
        if (hasRoadTouch) Report(real);
        else if (hasKeyTouch) Report(key);
    }

    bool ReadRoadTouch(out Touch road)
    {
        road = default;
        if (Input.TouchCount == 0)
        {
            fingerSeen = false;
            return false;
        }
        var t = Input.GetTouch(0);
        if (t.Phase == TouchPhase.Began || !fingerSeen)
        {
            fingerOnUi = Runtime.Current.Ui.PointerOverUi;
            fingerSeen = true;
        }
        bool onUi = fingerOnUi;
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) fingerSeen = false;
        if (onUi) return false;
        road = t;
        return true;
    }

    bool ReadKeyTouch(out Touch key)
    {
        key = default;
        bool hold = GameInput.Hold;
        if (!hold)
        {
            if (!keyFingerDown) return false;
            keyFingerDown = false;
            key = new Touch(-1, TouchPhase.Ended, KeyPosition(), Vector2.Zero);
            return true;
        }
        if (!keyFingerDown)
        {
            keyFingerDown = true;
            keySide = 0;
            keyX = Runtime.Current.ScreenWidth * 0.5f;
            key = new Touch(-1, TouchPhase.Began, KeyPosition(), Vector2.Zero);
            return true;
        }
        int side = Math.Sign(GameInput.Steer);
        float dx = GameInput.Steer * keyboardDragSpeed * Time.DeltaTime;
        bool sideLetGo = keySide != 0 && side == 0;
        keySide = side;
        if (dx == 0f)
        {
            // Letting go of an arrow is one still drag: the drag's direction ends there, so a
            // lean on the bar stops where it is instead of rolling on as a resting finger's would.
            key = new Touch(-1, sideLetGo ? TouchPhase.Moved : TouchPhase.Stationary, KeyPosition(), Vector2.Zero);
            return true;
        }
        keyX += dx;
        key = new Touch(-1, TouchPhase.Moved, KeyPosition(), new Vector2(dx, 0f));
        return true;
    }

    Vector2 KeyPosition() => new(keyX, Runtime.Current.ScreenHeight * 0.5f);

    void Report(in Touch t)
    {
        touch = t;
        switch (t.Phase)
        {
            case TouchPhase.Began:
            case TouchPhase.Stationary:
                onDownOutput?.Invoke(new Vector3(t.Position, 0f));
                break;
            case TouchPhase.Moved:
                onDragOutput?.Invoke(new Vector3(t.Position, 0f), new Vector3(t.DeltaPosition, 0f));
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                onUpOutput?.Invoke();
                break;
        }
    }
}
