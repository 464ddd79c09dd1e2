using System.Text;

namespace KiloDash.Engine;

/// <summary>
/// A one-line text box. Put it on an object with a graphic (its background). A click focuses
/// it; while focused, typed characters are appended, Backspace removes the last one, Enter
/// ends the edit and Escape ends it restoring the text it had when focused. A press anywhere
/// else ends the edit too. Without a <see cref="TextComponent"/> it makes a label child (and a
/// placeholder child) when it wakes.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler
{
    string _text = "";
    string _textAtFocus = "";
    int _limit;
    double _focusTime;
    Text? _textComponent;
    readonly StringBuilder _edit = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The label that shows the value (and the caret while focused).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent is { } old && old.CaretOwner == this) old.CaretOwner = null;
            _textComponent = value;
            if (value is not null) value.CaretOwner = this;
            Refresh();
        }
    }

    /// <summary>Shown while the value is empty.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>The most characters the value can hold; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A character limit cannot be negative (0 means no limit).");
            _limit = value;
            if (_limit > 0 && _text.Length > _limit) SetText(_text[.._limit], true);
        }
    }

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Called with the final text when an edit ends (Enter, Escape, a press elsewhere, or disabling).</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>The value; setting it cuts it to the character limit and tells <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public bool IsFocused { get; private set; }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable()) return;
        var ui = GameObject.Runtime.Ui;
        ui.Focus(this);
        IsFocused = true;
        _textAtFocus = _text;
        _focusTime = GameObject.Runtime.Clock.UnscaledTimeD;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        GameObject.Runtime.Ui.Unfocus(this);
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    void SetText(string value, bool notify)
    {
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        if (string.Equals(value, _text)) return;
        _text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    void Refresh()
    {
        if (_textComponent is { } t) t.Content = _text;
        if (Placeholder is { } p) p.Enabled = _text.Length == 0;
    }

    /// <summary>Applies this frame's typed text and editing keys (the UI system calls it while focused).</summary>
    internal void ProcessKeys(InputState input)
    {
        var typed = input.TypedText;
        bool changed = false;
        if (typed.Length > 0 || input.GetKeyDown(KeyCode.Backspace))
        {
            _edit.Clear().Append(_text);
            for (int i = 0; i < typed.Length; i++)
            {
                char c = typed[i];
                if (char.IsControl(c)) continue;
                if (_limit > 0 && _edit.Length >= _limit) break;
                _edit.Append(c);
                changed = true;
            }
            if (input.GetKeyDown(KeyCode.Backspace) && _edit.Length > 0)
            {
                // A character outside the basic plane is two chars; remove both.
                int n = _edit.Length >= 2 && char.IsLowSurrogate(_edit[^1]) && char.IsHighSurrogate(_edit[^2]) ? 2 : 1;
                _edit.Length -= n;
                changed = true;
            }
            if (changed) SetText(_edit.ToString(), true);
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_textAtFocus, true);
            DeactivateInputField();
        }
        else if (input.GetKeyDown(KeyCode.Enter)) DeactivateInputField();
    }

    internal bool CaretVisibleFor(Text label)
    {
        if (!IsFocused || label != _textComponent) return false;
        double t = (GameObject.Runtime.Clock.UnscaledTimeD - _focusTime) * CaretBlinkRate;
        return CaretBlinkRate <= 0f || t - Math.Floor(t) < 0.5;
    }

    protected internal override void Awake()
    {
        RectTransform.Of(GameObject);
        if (_textComponent is null)
        {
            var runtime = GameObject.Runtime;
            var label = new GameObject("Text", Transform, runtime);
            label.AddComponent<RectTransform>().StretchToParent(10f);
            TextComponent = label.AddComponent<Text>(t => { t.Alignment = TextAnchor.MiddleLeft; t.Color = Color.Black; t.Wrap = false; });
            if (Placeholder is null)
            {
                var ph = new GameObject("Placeholder", Transform, runtime);
                ph.AddComponent<RectTransform>().StretchToParent(10f);
                Placeholder = ph.AddComponent<Text>(t => { t.Alignment = TextAnchor.MiddleLeft; t.Color = new Color(0.2f, 0.2f, 0.2f, 0.5f); t.Wrap = false; t.Content = "Enter text..."; });
            }
        }
        else _textComponent.CaretOwner = this;
        Refresh();
    }

    protected internal override void OnDisable() => DeactivateInputField();

    protected internal override void OnCopied(Component original)
    {
        OnValueChanged = ((InputField)original).OnValueChanged.Copy();
        OnEndEdit = ((InputField)original).OnEndEdit.Copy();
        IsFocused = false;
        // Assigned after the copier pointed the label at the copied child.
        if (_textComponent is not null) _textComponent.CaretOwner = this;
    }
}
