using System.Numerics;

namespace KiloDash.Engine;

/// <summary>
/// Root of a screen UI tree. Children are laid out in reference units (1080 x 1920 by default)
/// and scaled to the screen: the scale blends, geometrically, between matching the width (0)
/// and matching the height (1). The canvas covers the whole screen. A canvas below another
/// canvas is part of the upper one's tree.
/// </summary>
public sealed class Canvas : Component
{
    float _refWidth = 1080f, _refHeight = 1920f, _match = 0.5f;

    public float ReferenceWidth
    {
        get => _refWidth;
        set => _refWidth = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The reference width must be above 0.");
    }

    public float ReferenceHeight
    {
        get => _refHeight;
        set => _refHeight = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The reference height must be above 0.");
    }

    /// <summary>0 keeps the reference width across the screen, 1 the reference height; values are clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The camera the canvas is drawn through (its scene's main camera). A screen canvas covers
    /// the screen whichever camera it names; one that outlives its scene points it at the next.
    /// </summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Canvases draw in ascending order, so the highest is on top and gets the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var rt = GameObject.Runtime;
            float logW = MathF.Log2(rt.ScreenWidth / _refWidth);
            float logH = MathF.Log2(rt.ScreenHeight / _refHeight);
            return MathF.Pow(2f, logW + (logH - logW) * _match);
        }
    }

    /// <summary>The canvas size in reference units: the screen over the scale factor.</summary>
    public Vector2 Size
    {
        get
        {
            var rt = GameObject.Runtime;
            float s = ScaleFactor;
            return new Vector2(rt.ScreenWidth / s, rt.ScreenHeight / s);
        }
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    internal void RootNode(out UiNode node)
    {
        var rt = GameObject.Runtime;
        float s = ScaleFactor;
        var size = new Vector2(rt.ScreenWidth / s, rt.ScreenHeight / s);
        var pivot = GameObject.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f);
        node.LocalRect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        node.RectInParent = new RectF(0f, 0f, size.X, size.Y);
        node.World = Matrix3x2.CreateTranslation(pivot * size) * Matrix3x2.CreateScale(s);
        node.DrawWorld = node.World;
    }

    /// <summary>The topmost enabled canvas at or above <paramref name="t"/>.</summary>
    internal static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is { Enabled: true }) found = c;
        }
        return found;
    }

    internal bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    protected internal override void Awake() => RectTransform.Of(GameObject);
    protected internal override void OnEnable() => GameObject.Runtime.Rendering.Canvases.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Rendering.Canvases.Remove(this);
}

/// <summary>Fades and locks a whole UI subtree: alpha multiplies down the tree, either flag off holds for every child.</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    /// <summary>0..1 (clamped); multiplies the alpha of every graphic below, this object's included.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, buttons and input fields below do not react (they still block the pointer).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing below is hit by the pointer; touches go through to what is underneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False if any enabled group at or above <paramref name="t"/> turns interaction off.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var list = p.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is CanvasGroup { Enabled: true, IsDestroyed: false, Interactable: false }) return false;
        }
        return true;
    }
}
