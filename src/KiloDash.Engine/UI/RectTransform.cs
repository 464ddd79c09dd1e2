using System.Numerics;

namespace KiloDash.Engine;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// Where one element of a UI tree sits, resolved against its parent.
/// Local space: reference units, y up, origin at the element's pivot.
/// </summary>
internal struct UiNode
{
    /// <summary>The element's rectangle relative to its own pivot.</summary>
    public RectF LocalRect;

    /// <summary>The element's rectangle in its parent's local space, before its own scale and rotation.</summary>
    public RectF RectInParent;

    /// <summary>Local space to screen pixels (origin bottom left); hit testing uses this one.</summary>
    public Matrix3x2 World;

    /// <summary>Like <see cref="World"/> with the pressed-button shrink applied; drawing uses this one.</summary>
    public Matrix3x2 DrawWorld;

    /// <summary>Places an element (or a plain object, which fills its parent) inside its parent.</summary>
    public static void Place(RectTransform? rt, Transform t, in UiNode parent, out UiNode node)
    {
        Vector2 aMin, aMax, pivot, pos, sizeDelta;
        float press;
        if (rt is null) { aMin = Vector2.Zero; aMax = Vector2.One; pivot = new Vector2(0.5f); pos = sizeDelta = Vector2.Zero; press = 1f; }
        else { aMin = rt.AnchorMin; aMax = rt.AnchorMax; pivot = rt.Pivot; pos = rt.AnchoredPosition; sizeDelta = rt.SizeDelta; press = rt.PressScale; }

        var pr = parent.LocalRect;
        var pMin = new Vector2(pr.X, pr.Y);
        var pSize = new Vector2(pr.Width, pr.Height);
        var anchorMinPos = pMin + pSize * aMin;
        var anchorSpan = pSize * (aMax - aMin);
        var size = anchorSpan + sizeDelta;
        var pivotPos = anchorMinPos + anchorSpan * pivot + pos;
        node.LocalRect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        node.RectInParent = new RectF(pivotPos.X - pivot.X * size.X, pivotPos.Y - pivot.Y * size.Y, size.X, size.Y);

        var ls = t.LocalScale;
        var q = t.LocalRotation;
        // UI elements turn about z only; a pure z rotation has angle 2·atan2(z, w).
        float angle = q.Z == 0f ? 0f : 2f * MathF.Atan2(q.Z, q.W);
        var local = Matrix3x2.CreateScale(ls.X, ls.Y);
        if (angle != 0f) local *= Matrix3x2.CreateRotation(angle);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        node.World = local * parent.World;
        node.DrawWorld = press == 1f ? local * parent.DrawWorld : Matrix3x2.CreateScale(press) * local * parent.DrawWorld;
    }

    /// <summary>The whole screen at one reference unit per pixel: the parent of a UI tree without a canvas.</summary>
    public static UiNode Screen(Runtime runtime)
    {
        float w = runtime.ScreenWidth, h = runtime.ScreenHeight;
        var m = Matrix3x2.CreateTranslation(w / 2f, h / 2f);
        return new UiNode { LocalRect = new RectF(-w / 2f, -h / 2f, w, h), RectInParent = new RectF(0, 0, w, h), World = m, DrawWorld = m };
    }

    /// <summary>Resolves any object of a UI tree by walking up to its root canvas and back down.</summary>
    public static void Resolve(Transform t, out UiNode node)
    {
        var root = Canvas.RootCanvasOf(t);
        if (root is null) ResolveBelow(t, null, out node);
        else if (root.Transform == t) root.RootNode(out node);
        else ResolveBelow(t, root, out node);
    }

    static void ResolveBelow(Transform t, Canvas? root, out UiNode node)
    {
        var parent = t.Parent;
        UiNode p;
        if (parent is null) p = Screen(t.GameObject.Runtime);
        else if (root is not null && parent == root.Transform) root.RootNode(out p);
        else ResolveBelow(parent, root, out p);
        Place(t.GameObject.GetComponent<RectTransform>(), t, p, out node);
    }
}

/// <summary>
/// Placement of a UI element inside its parent rectangle, in reference units with y up.
/// The anchors mark points of the parent rectangle (0..1); when they are apart the element
/// stretches with the parent. <see cref="AnchoredPosition"/> is the pivot's offset from the
/// anchors' reference point, <see cref="SizeDelta"/> the size beyond the anchors' span.
/// The object's local scale and z rotation apply around the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    // Shrink of a held button: drawn only, so a press near the edge still releases over it.
    internal float PressScale = 1f;

    /// <summary>The rectangle in the parent's local space (origin at the parent's pivot, y up).</summary>
    public RectF Rect { get { UiNode.Resolve(Transform, out var n); return n.RectInParent; } }

    /// <summary>The rectangle relative to this element's own pivot.</summary>
    public RectF LocalRect { get { UiNode.Resolve(Transform, out var n); return n.LocalRect; } }

    public Vector2 Size { get { var r = LocalRect; return new Vector2(r.Width, r.Height); } }

    /// <summary>Bounds of the element on the screen in pixels, origin at the bottom left.</summary>
    public RectF ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Screen corners in pixels (origin bottom left): bottom left, top left, top right, bottom right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException($"Pass room for 4 corners, not {corners.Length}.", nameof(corners));
        UiNode.Resolve(Transform, out var n);
        var r = n.LocalRect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), n.World);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), n.World);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), n.World);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), n.World);
    }

    /// <summary>Converts a screen point (pixels, origin bottom left) to this element's local space.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        UiNode.Resolve(Transform, out var n);
        return Matrix3x2.Invert(n.World, out var inv) ? Vector2.Transform(screen, inv) : Vector2.Zero;
    }

    public bool ContainsScreenPoint(Vector2 screen) => LocalRect.Contains(ScreenToLocalPoint(screen));

    /// <summary>Makes the element <paramref name="size"/> reference units long on one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = Transform.Parent;
        Vector2 parentSize;
        if (parent is null)
        {
            var s = UiNode.Screen(GameObject.Runtime).LocalRect;
            parentSize = new Vector2(s.Width, s.Height);
        }
        else
        {
            UiNode.Resolve(parent, out var p);
            parentSize = new Vector2(p.LocalRect.Width, p.LocalRect.Height);
        }
        var span = parentSize * (AnchorMax - AnchorMin);
        var sd = SizeDelta;
        if (axis == RectAxis.Horizontal) sd.X = size - span.X;
        else sd.Y = size - span.Y;
        SizeDelta = sd;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference units on every side.</summary>
    public void StretchToParent(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
    }

    /// <summary>The root canvas the element is drawn by, if any.</summary>
    public Canvas? Canvas => Canvas.RootCanvasOf(Transform);

    /// <summary>The object's rect transform, added if it has none yet.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        var list = GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform other && other != this && !other.IsDestroyed)
                throw new InvalidOperationException(
                    $"'{GameObject.Name}' already has a RectTransform (UI components add one when they are added): use RectTransform.Of(gameObject) or GetComponent<RectTransform>() instead of adding another.");
    }

    protected internal override void OnCopied(Component original) => PressScale = 1f;
}
