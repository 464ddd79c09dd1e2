namespace KiloDash.Engine;

/// <summary>
/// A pressable element. Put it on an object with a graphic (the pointer must hit something on
/// the object or below it). A click fires when the press is released over the same button; a
/// drag that starts on it cancels the click. While held the target graphic tints and the
/// element shrinks slightly.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    bool _held;

    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Whether the gamepad's focus can land here. Off for buttons the pad has its own way to
    /// press (a pause button, a tap button the A button already taps).
    /// </summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The graphic that shows the button's state; the object's own graphic by default.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Drawn scale while held, around the pivot.</summary>
    public float PressedScale { get; set; } = 0.95f;

    public UiEvent OnClick { get; private set; } = new();

    /// <summary>True while a press that started on this button is held.</summary>
    public bool IsPressed => _held;

    /// <summary>Interactable, active and enabled, and no canvas group above turns interaction off.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _held = true;
        ApplyLook();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _held = false;
        ApplyLook();
    }

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button as a finger would (the gamepad's A on the focused button).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    // A pause menu's buttons must keep their look while the game stands still.
    protected internal override bool RunsWhilePaused => true;

    void ApplyLook()
    {
        bool interactable = IsInteractable();
        if (!interactable) _held = false;
        var tint = !interactable ? DisabledColor : _held ? PressedColor : NormalColor;
        if (TargetGraphic is { } g) g.Tint = tint;
        if (GameObject.GetComponent<RectTransform>() is { } rt) rt.PressScale = _held ? PressedScale : 1f;
    }

    void ResetLook()
    {
        _held = false;
        if (TargetGraphic is { } g) g.Tint = Color.White;
        if (GameObject.GetComponent<RectTransform>() is { } rt) rt.PressScale = 1f;
    }

    protected internal override void Awake()
    {
        RectTransform.Of(GameObject);
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyLook();

    // Interactable and canvas groups can change at any time; the look follows before drawing.
    protected internal override void LateUpdate() => ApplyLook();

    protected internal override void OnDisable() => ResetLook();
    protected internal override void OnDestroy() => ResetLook();

    protected internal override void OnCopied(Component original)
    {
        // Listeners are copied, as a template's wiring should work on its copies; the list is the copy's own.
        OnClick = ((Button)original).OnClick.Copy();
        _held = false;
    }
}
