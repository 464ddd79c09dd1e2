using System.Numerics;

namespace KiloDash.Engine;

/// <summary>Measures text for layout; the desktop host measures with its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line drawn at <paramref name="fontSize"/> pixels.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>Headless measurer: an average glyph is 0.55 of the font size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}

/// <summary>
/// Screen UI of every canvas: pointer hit testing and events, keyboard focus, and the draw
/// list. Canvases go in ascending sort order and each tree depth first, parents before
/// children, so later siblings are drawn on top and are hit first.
/// </summary>
public sealed class UiSystem
{
    enum Pass { Draw, Raycast, Navigate }
    enum EventKind { Down, Up, Click, BeginDrag, Drag, EndDrag }

    readonly Runtime _runtime;
    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _hits = new();
    readonly UiMeshBuilder _builder = new();
    readonly PointerEventData _pointer = new();
    Vector2 _rayPoint;
    bool _tracking;
    bool _pressedOnUi;
    InputField? _focused;

    // Gamepad focus: the buttons a pad can reach this frame, with their centres on the screen.
    readonly List<Button> _navButtons = new();
    readonly List<Vector2> _navCentres = new();
    readonly List<float> _navAreas = new();
    Button? _padFocus;
    bool _padActive;
    Vector2 _stickDirection;

    internal UiSystem(Runtime runtime) { _runtime = runtime; }

    /// <summary>The button the gamepad would press, or null (the pad is not in use, or no button can be reached).</summary>
    public Button? PadFocus => _padActive && _padFocus is { } b && b.IsInteractable() ? b : null;

    /// <summary>Colour of the ring drawn around <see cref="PadFocus"/>.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.86f, 0.2f);

    /// <summary>Pixels a press must move before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// True when this frame's first touch is over a raycast target, or it began over one (so a
    /// hold that started on a button stays the UI's). Game code checks it to ignore such touches.
    /// </summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The input field being typed into, if any.</summary>
    public InputField? FocusedInputField => _focused;

    /// <summary>The pointer of the press in progress (or the last one).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>Whether a raycast target is under a screen point (pixels, origin bottom left).</summary>
    public bool IsPointerOverUi(Vector2 screen) => RaycastTop(screen) is not null;

    /// <summary>Every raycast target under a screen point (pixels, origin bottom left), topmost first.</summary>
    public void Raycast(Vector2 screen, List<Graphic> results)
    {
        results.Clear();
        CollectHits(screen);
        for (int i = _hits.Count - 1; i >= 0; i--) results.Add(_hits[i]);
        _hits.Clear();
    }

    Graphic? RaycastTop(Vector2 screen)
    {
        CollectHits(screen);
        var top = _hits.Count > 0 ? _hits[^1] : null;
        _hits.Clear();
        return top;
    }

    // ---- pointer ---------------------------------------------------------------------------

    internal void ProcessInput()
    {
        var input = _runtime.Input;
        PointerOverUi = false;
        if (_tracking)
        {
            int found = -1;
            for (int i = 0; i < input.TouchCount; i++)
                if (input.GetTouch(i).FingerId == _pointer.PointerId) { found = i; break; }
            if (found < 0) Release(_pointer.Position, canceled: true);
            else
            {
                var touch = input.GetTouch(found);
                switch (touch.Phase)
                {
                    case TouchPhase.Ended: Release(touch.Position, canceled: false); break;
                    case TouchPhase.Canceled: Release(touch.Position, canceled: true); break;
                    case TouchPhase.Began: Release(touch.Position, canceled: true); Press(touch); break;
                    default: Move(touch); break;
                }
            }
        }
        else if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) Press(input.GetTouch(0));

        ProcessPad(input);

        if (_focused is { } field)
        {
            if (!field.IsInteractable()) field.DeactivateInputField();
            else field.ProcessKeys(input);
        }
    }

    void Press(Touch touch)
    {
        _pointer.Reset(touch.FingerId, touch.Position);
        var hit = RaycastTop(touch.Position)?.GameObject;
        _pointer.PointerCurrent = hit;
        _pressedOnUi = hit is not null;
        _tracking = true;
        PointerOverUi = _pressedOnUi;

        // A press outside the focused field ends its edit.
        if (_focused is { } field && (hit is null || !hit.Transform.IsChildOf(field.Transform))) field.DeactivateInputField();
        if (hit is null) return;

        var down = FindHandler(hit, EventKind.Down);
        if (down is not null) Send(down, EventKind.Down);
        _pointer.PointerPress = down ?? FindHandler(hit, EventKind.Click);
        _pointer.EligibleForClick = true;
        _pointer.PointerDrag = FindHandler(hit, EventKind.Drag);
    }

    void Move(Touch touch)
    {
        _pointer.Position = touch.Position;
        _pointer.Delta = touch.DeltaPosition;
        var hit = RaycastTop(touch.Position)?.GameObject;
        _pointer.PointerCurrent = hit;
        PointerOverUi = _pressedOnUi || hit is not null;

        var drag = _pointer.PointerDrag;
        if (drag is null) return;
        if (!_pointer.IsDragging && Vector2.Distance(touch.Position, _pointer.PressPosition) >= DragThreshold)
        {
            Send(drag, EventKind.BeginDrag);
            _pointer.IsDragging = true;
            // The drag takes the press over: what was pressed lets go and will not be clicked.
            var press = _pointer.PointerPress;
            if (press is not null && press != drag)
            {
                Send(press, EventKind.Up);
                _pointer.PointerPress = null;
            }
            _pointer.EligibleForClick = false;
        }
        if (_pointer.IsDragging && (touch.Phase == TouchPhase.Moved || touch.DeltaPosition != Vector2.Zero)) Send(drag, EventKind.Drag);
    }

    void Release(Vector2 position, bool canceled)
    {
        _tracking = false;
        _pointer.Delta = position - _pointer.Position;
        _pointer.Position = position;
        var hit = RaycastTop(position)?.GameObject;
        _pointer.PointerCurrent = hit;
        PointerOverUi = _pressedOnUi || hit is not null;

        var press = _pointer.PointerPress;
        if (press is not null)
        {
            Send(press, EventKind.Up);
            if (!canceled && _pointer.EligibleForClick && hit is not null && FindHandler(hit, EventKind.Click) == press)
                Send(press, EventKind.Click);
        }
        if (_pointer.IsDragging && _pointer.PointerDrag is { } drag) Send(drag, EventKind.EndDrag);
        _pointer.PointerPress = null;
        _pointer.PointerDrag = null;
        _pointer.IsDragging = false;
        _pointer.EligibleForClick = false;
    }

    static bool Handles(Component c, EventKind kind) => kind switch
    {
        EventKind.Down => c is IPointerDownHandler,
        EventKind.Up => c is IPointerUpHandler,
        EventKind.Click => c is IPointerClickHandler,
        EventKind.BeginDrag => c is IBeginDragHandler,
        EventKind.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };

    /// <summary>The first object, from <paramref name="go"/> up through its parents, with an active handler.</summary>
    static GameObject? FindHandler(GameObject go, EventKind kind)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActiveAndEnabled && Handles(list[i], kind)) return t.GameObject;
        }
        return null;
    }

    /// <summary>Sends the event to every active handler on one object.</summary>
    void Send(GameObject go, EventKind kind)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !Handles(c, kind)) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Down: ((IPointerDownHandler)c).OnPointerDown(_pointer); break;
                    case EventKind.Up: ((IPointerUpHandler)c).OnPointerUp(_pointer); break;
                    case EventKind.Click: ((IPointerClickHandler)c).OnPointerClick(_pointer); break;
                    case EventKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(_pointer); break;
                    case EventKind.Drag: ((IDragHandler)c).OnDrag(_pointer); break;
                    case EventKind.EndDrag: ((IEndDragHandler)c).OnEndDrag(_pointer); break;
                }
            }
            catch (Exception e) { _runtime.Lifecycle.Fail(e, c, "On" + kind); }
        }
    }

    // ---- gamepad ---------------------------------------------------------------------------

    void ProcessPad(InputState input)
    {
        // The pad's focus ring shows from its first use until the mouse or a finger presses.
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) _padActive = false;
        else if (input.PadInUse) _padActive = true;
        if (!_padActive) return;

        CollectNavigable();
        int at = _padFocus is null ? -1 : _navButtons.IndexOf(_padFocus);
        bool landed = false;
        if (at < 0)
        {
            at = DefaultFocus();
            _padFocus = at < 0 ? null : _navButtons[at];
            landed = at >= 0;
        }
        // The press that shows the focus only shows it.
        if (landed) PadMove(input);
        else if (at >= 0)
        {
            var move = PadMove(input);
            if (move != Vector2.Zero)
            {
                int next = Neighbour(at, move);
                if (next >= 0) { _padFocus = _navButtons[next]; at = next; }
            }
            if (input.GetPadButtonDown(PadButton.A)) _navButtons[at].Press();
        }
        _navButtons.Clear();
        _navCentres.Clear();
        _navAreas.Clear();
    }

    /// <summary>This frame's step of focus: a d-pad press, or the stick pushed past half way.</summary>
    Vector2 PadMove(InputState input)
    {
        if (input.GetPadButtonDown(PadButton.DpadUp)) return Vector2.UnitY;
        if (input.GetPadButtonDown(PadButton.DpadDown)) return -Vector2.UnitY;
        if (input.GetPadButtonDown(PadButton.DpadLeft)) return -Vector2.UnitX;
        if (input.GetPadButtonDown(PadButton.DpadRight)) return Vector2.UnitX;
        var stick = input.PadStick;
        Vector2 dir = Vector2.Zero;
        if (MathF.Abs(stick.X) >= 0.5f || MathF.Abs(stick.Y) >= 0.5f)
            dir = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
        bool fresh = dir != _stickDirection;
        _stickDirection = dir;
        return fresh ? dir : Vector2.Zero;
    }

    // The biggest button on screen is where focus lands first (PLAY, NEXT LEVEL...).
    int DefaultFocus()
    {
        int best = -1;
        for (int i = 0; i < _navButtons.Count; i++)
            if (best < 0 || _navAreas[i] > _navAreas[best]) best = i;
        return best;
    }

    /// <summary>The nearest button in <paramref name="direction"/> from button <paramref name="from"/>; sideways distance counts double.</summary>
    int Neighbour(int from, Vector2 direction)
    {
        var origin = _navCentres[from];
        var side = new Vector2(-direction.Y, direction.X);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _navButtons.Count; i++)
        {
            if (i == from) continue;
            var d = _navCentres[i] - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float score = along + 2f * MathF.Abs(Vector2.Dot(d, side));
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>Fills the reachable buttons: interactable, navigable and the topmost thing at their centre.</summary>
    void CollectNavigable()
    {
        _navButtons.Clear();
        _navCentres.Clear();
        _navAreas.Clear();
        Walk(Pass.Navigate);
        for (int i = _navButtons.Count - 1; i >= 0; i--)
        {
            var top = RaycastTop(_navCentres[i]);
            if (top is not null && top.Transform.IsChildOf(_navButtons[i].Transform)) continue;
            _navButtons.RemoveAt(i);
            _navCentres.RemoveAt(i);
            _navAreas.RemoveAt(i);
        }
    }

    void AddNavigable(GameObject go, in UiNode node)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Button { Navigable: true } b || !b.IsInteractable()) continue;
            var r = node.LocalRect;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), node.World);
            var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), node.World);
            float area = MathF.Abs((c.X - a.X) * (c.Y - a.Y));
            var centre = (a + c) * 0.5f;
            // Slid off the screen or shrunk to nothing: out of reach.
            if (area < 1f || centre.X < 0f || centre.Y < 0f || centre.X > _runtime.ScreenWidth || centre.Y > _runtime.ScreenHeight) return;
            _navButtons.Add(b);
            _navCentres.Add(centre);
            _navAreas.Add(area);
            return;
        }
    }

    void DrawFocusRing(in UiNode node)
    {
        var r = node.LocalRect;
        // A ring of about 12 reference pixels, just outside the button.
        float w = 12f, gap = 10f;
        float x0 = r.X - gap - w, y0 = r.Y - gap - w, x1 = r.XMax + gap + w, y1 = r.YMax + gap + w;
        var colour = Color32.From(FocusRingColor);
        _builder.UseTexture(null);
        _builder.Quad(x0, y0, x1, y0 + w, 0f, 0f, 0f, 0f, colour, node.DrawWorld);
        _builder.Quad(x0, y1 - w, x1, y1, 0f, 0f, 0f, 0f, colour, node.DrawWorld);
        _builder.Quad(x0, y0 + w, x0 + w, y1 - w, 0f, 0f, 0f, 0f, colour, node.DrawWorld);
        _builder.Quad(x1 - w, y0 + w, x1, y1 - w, 0f, 0f, 0f, 0f, colour, node.DrawWorld);
    }

    // ---- focus -----------------------------------------------------------------------------

    internal void Focus(InputField field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        old?.DeactivateInputField();
    }

    internal void Unfocus(InputField field)
    {
        if (_focused == field) _focused = null;
    }

    // ---- tree walk -------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="list"/> with this frame's UI: triangles and text lines in screen
    /// pixels, origin at the top left, in drawing order.
    /// </summary>
    public void BuildDrawList(UiDrawList list)
    {
        _builder.Begin(list, _runtime.ScreenHeight);
        try { Walk(Pass.Draw); }
        finally { _builder.End(); }
    }

    void CollectHits(Vector2 screen)
    {
        _hits.Clear();
        _rayPoint = screen;
        Walk(Pass.Raycast);
    }

    void Walk(Pass pass)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.RootNode(out var node);
            Visit(canvas.GameObject, node, 1f, true, pass);
        }
        _canvases.Clear();
    }

    void SortCanvases()
    {
        _canvases.Clear();
        foreach (var c in _runtime.Rendering.Canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) _canvases.Add(c);
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    void Visit(GameObject go, in UiNode node, float alpha, bool blocks, Pass pass)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
            }

        if (pass == Pass.Draw)
        {
            if (alpha > 0f)
            {
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Graphic { Enabled: true, IsDestroyed: false } g) g.Populate(_builder, node, alpha);
                if (PadFocus is { } focus && focus.GameObject == go) DrawFocusRing(node);
            }
        }
        else if (pass == Pass.Navigate)
        {
            if (!blocks) return;
            AddNavigable(go, node);
        }
        else if (blocks)
        {
            Vector2 local = default;
            bool inverted = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { Enabled: true, IsDestroyed: false, RaycastTarget: true } g) continue;
                if (!inverted)
                {
                    if (!Matrix3x2.Invert(node.World, out var inv)) break;
                    local = Vector2.Transform(_rayPoint, inv);
                    inverted = true;
                }
                if (node.LocalRect.Contains(local)) _hits.Add(g);
            }
        }

        // Nothing below a blocked, invisible subtree can be hit or seen.
        if (pass == Pass.Draw ? alpha <= 0f : !blocks) return;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var cgo = child.GameObject;
            if (!cgo.ActiveInHierarchy) continue;
            UiNode.Place(cgo.GetComponent<RectTransform>(), child, node, out var cn);
            Visit(cgo, cn, alpha, blocks, pass);
        }
    }
}
