using System.Numerics;

namespace KiloDash.Engine;

public enum UiShape { Rectangle, RoundedRectangle, Circle }
public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Default is Left for horizontal, Bottom for vertical and Top for radial fills.</summary>
public enum FillOrigin { Default, Left, Right, Bottom, Top }

/// <summary>
/// Something a canvas draws and the pointer can hit. Its colour's alpha is multiplied by every
/// enabled <see cref="CanvasGroup"/> at or above it. Adding one adds a <see cref="RectTransform"/>.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this graphic. A hit graphic blocks what is below, even when fully transparent.</summary>
    public bool RaycastTarget { get; set; } = true;

    // A button's state colour, kept apart so game code and tweens own Color.
    internal Color Tint = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed || _rect.GameObject != GameObject) _rect = RectTransform.Of(GameObject);
            return _rect;
        }
    }

    /// <summary>The root canvas this graphic belongs to, if any.</summary>
    public Canvas? Canvas => Canvas.RootCanvasOf(Transform);

    internal abstract void Populate(UiMeshBuilder b, in UiNode node, float alpha);

    internal Color32 Final(Color c, float alpha)
        => Color32.From(new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, Math.Clamp(c.A * Tint.A * alpha, 0f, 1f)));

    protected internal override void Awake() => _ = RectTransform;
    protected internal override void OnCopied(Component original) => Tint = Color.White;
}

/// <summary>
/// A sprite or a plain shape: simple, nine-sliced (by the sprite's border) or filled
/// (horizontal, vertical or radial, for bars and timers).
/// </summary>
public sealed class Image : Graphic
{
    const int CornerSegments = 8;
    const int CircleSegments = 48;
    const int MaxOutline = CircleSegments + 4;

    float _fill = 1f;
    float _cornerRadius = 16f;
    FillMethod _fillMethod;
    FillOrigin _fillOrigin;

    /// <summary>Null draws the plain <see cref="Shape"/> in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }
    public UiShape Shape { get; set; }

    /// <summary>Corner radius of a rounded rectangle, in reference units.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A corner radius cannot be negative.");
    }

    public ImageType Type { get; set; }

    /// <summary>Changing the method sets the origin back to its default.</summary>
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod == value) return;
            _fillMethod = value;
            _fillOrigin = FillOrigin.Default;
        }
    }

    /// <summary>Left or Right for horizontal fills, Bottom or Top for vertical ones, any side for radial ones.</summary>
    public FillOrigin FillOrigin
    {
        get => _fillOrigin;
        set
        {
            bool ok = value == FillOrigin.Default || _fillMethod switch
            {
                FillMethod.Horizontal => value is FillOrigin.Left or FillOrigin.Right,
                FillMethod.Vertical => value is FillOrigin.Bottom or FillOrigin.Top,
                _ => true,
            };
            if (!ok) throw new ArgumentException($"A {_fillMethod} fill cannot start at {value}: use Left/Right for horizontal fills and Bottom/Top for vertical ones (set FillMethod first).", nameof(value));
            _fillOrigin = value;
        }
    }

    /// <summary>Radial fills turn clockwise from their origin unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of a filled image shows, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Shrinks the drawn picture to the sprite's proportions inside the rect, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rect to the sprite's size in pixels, one reference unit per pixel.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) throw new InvalidOperationException($"Image on '{GameObject.Name}' has no Sprite: set one before SetNativeSize.");
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Sprite.Rect.Width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, Sprite.Rect.Height);
    }

    internal override void Populate(UiMeshBuilder b, in UiNode node, float alpha)
    {
        var r = node.LocalRect;
        if (!(r.Width > 0f && r.Height > 0f)) return;
        var color = Final(Color, alpha);
        if (color.A == 0) return;

        var sprite = Sprite;
        var uv = new UvBox(0f, 0f, 1f, 1f);
        if (sprite is not null)
        {
            var tex = sprite.Texture;
            var sr = sprite.Rect;
            // Sprite rects count rows from the top of the texture, as its pixels do.
            uv = new UvBox(sr.X / tex.Width, sr.Y / tex.Height, sr.XMax / tex.Width, sr.YMax / tex.Height);
            if (PreserveAspect && sr.Width > 0f && sr.Height > 0f) r = FitAspect(r, sr.Width / sr.Height);
        }
        b.UseTexture(sprite?.Texture);

        if (Type == ImageType.Sliced && sprite is { Border: > 0f })
        {
            Sliced(b, r, uv, sprite, color, node.DrawWorld);
            return;
        }

        var map = new ShapeMap(r, uv);
        Span<Vector2> poly = stackalloc Vector2[MaxOutline];
        int n = Outline(poly, r);
        if (Type == ImageType.Filled)
        {
            if (_fill <= 0f) return;
            if (_fill < 1f)
            {
                if (_fillMethod == FillMethod.Radial360)
                {
                    Radial(b, poly[..n], map, color, node.DrawWorld);
                    return;
                }
                Span<Vector2> clipped = stackalloc Vector2[MaxOutline + 1];
                n = ClipLinear(poly[..n], clipped);
                poly = clipped;
            }
        }
        Fan(b, poly[..n], map, color, node.DrawWorld);
    }

    static RectF FitAspect(RectF r, float spriteRatio)
    {
        // The pivot sits at the same relative spot of the shrunk rect, as it does in the full one.
        float px = -r.X / r.Width, py = -r.Y / r.Height;
        if (r.Width / r.Height > spriteRatio)
        {
            float w = r.Height * spriteRatio;
            return new RectF(r.X + (r.Width - w) * px, r.Y, w, r.Height);
        }
        float h = r.Width / spriteRatio;
        return new RectF(r.X, r.Y + (r.Height - h) * py, r.Width, h);
    }

    /// <summary>The outline, counter-clockwise, in the rect's normalised space (-1..1 on both axes).</summary>
    int Outline(Span<Vector2> pts, RectF r)
    {
        switch (Shape)
        {
            case UiShape.Circle:
                for (int i = 0; i < CircleSegments; i++)
                {
                    float a = i * (MathF.Tau / CircleSegments);
                    pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
                }
                return CircleSegments;
            case UiShape.RoundedRectangle when _cornerRadius > 0f:
            {
                float hw = r.Width / 2f, hh = r.Height / 2f;
                float rad = MathF.Min(_cornerRadius, MathF.Min(hw, hh));
                float rx = rad / hw, ry = rad / hh;
                int n = 0;
                for (int corner = 0; corner < 4; corner++)
                {
                    // Bottom right, top right, top left, bottom left: counter-clockwise.
                    float cx = corner is 0 or 1 ? 1f - rx : -1f + rx;
                    float cy = corner is 1 or 2 ? 1f - ry : -1f + ry;
                    float start = -MathF.PI / 2f + corner * (MathF.PI / 2f);
                    for (int s = 0; s <= CornerSegments; s++)
                    {
                        float a = start + s * (MathF.PI / 2f / CornerSegments);
                        pts[n++] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
                    }
                }
                return n;
            }
            default:
                pts[0] = new Vector2(-1f, -1f);
                pts[1] = new Vector2(1f, -1f);
                pts[2] = new Vector2(1f, 1f);
                pts[3] = new Vector2(-1f, 1f);
                return 4;
        }
    }

    /// <summary>Cuts the outline at the fill line of a horizontal or vertical fill.</summary>
    int ClipLinear(ReadOnlySpan<Vector2> src, Span<Vector2> dst)
    {
        // Keep the points with dot(p, axis) <= limit.
        float limit = -1f + 2f * _fill;
        var axis = (_fillMethod, _fillOrigin) switch
        {
            (FillMethod.Horizontal, FillOrigin.Right) => new Vector2(-1f, 0f),
            (FillMethod.Horizontal, _) => new Vector2(1f, 0f),
            (_, FillOrigin.Top) => new Vector2(0f, -1f),
            _ => new Vector2(0f, 1f),
        };
        int n = src.Length, m = 0;
        for (int i = 0; i < n; i++)
        {
            var cur = src[i];
            var prev = src[(i + n - 1) % n];
            float dc = Vector2.Dot(cur, axis) - limit;
            float dp = Vector2.Dot(prev, axis) - limit;
            if (dc <= 0f)
            {
                if (dp > 0f) dst[m++] = prev + (cur - prev) * (dp / (dp - dc));
                dst[m++] = cur;
            }
            else if (dp <= 0f) dst[m++] = prev + (cur - prev) * (dp / (dp - dc));
        }
        return m;
    }

    /// <summary>
    /// A fan from the centre covering the fill angle. Works in "fill space", where the fill
    /// starts straight up and turns clockwise; the rect's normalised space makes 0.25 exactly
    /// one quadrant whatever the rect's proportions.
    /// </summary>
    void Radial(UiMeshBuilder b, ReadOnlySpan<Vector2> outline, in ShapeMap map, Color32 color, in Matrix3x2 m)
    {
        int n = outline.Length;
        var origin = _fillOrigin == FillOrigin.Default ? FillOrigin.Top : _fillOrigin;
        bool mirror = !FillClockwise;
        Span<Vector2> q = stackalloc Vector2[n];
        Span<float> phi = stackalloc float[n];
        float area = 0f;
        for (int i = 0; i < n; i++) q[i] = ToFill(outline[i], origin, mirror);
        for (int i = 0; i < n; i++)
        {
            var a = q[i];
            var c = q[(i + 1) % n];
            area += a.X * c.Y - a.Y * c.X;
            float p = MathF.Atan2(a.X, a.Y);
            if (p < 0f) p += MathF.Tau;
            phi[i] = p >= MathF.Tau ? 0f : p;
        }
        int step = area < 0f ? 1 : -1; // walk clockwise (y up: negative area)
        int s = 0;
        for (int i = 1; i < n; i++) if (phi[i] < phi[s]) s = i;
        int prevS = ((s - step) % n + n) % n;
        float end = _fill * MathF.Tau;

        Span<Vector2> outPts = stackalloc Vector2[n + 2];
        int k = 0;
        outPts[k++] = phi[s] == 0f ? q[s] : RayHit(q[prevS], q[s], 0f);
        int last = -1;
        for (int j = 0; j < n; j++)
        {
            int idx = ((s + j * step) % n + n) % n;
            if (phi[idx] >= end) break;
            if (phi[idx] > 0f) outPts[k++] = q[idx];
            last = idx;
        }
        var from = last < 0 ? q[prevS] : q[last];
        var to = last < 0 ? q[s] : q[((last + step) % n + n) % n];
        outPts[k++] = RayHit(from, to, end);

        var center = map.Local(Vector2.Zero);
        var centerUv = map.Uv(Vector2.Zero);
        for (int i = 0; i + 1 < k; i++)
        {
            var p0 = FromFill(outPts[i], origin, mirror);
            var p1 = FromFill(outPts[i + 1], origin, mirror);
            b.Vertex(center, centerUv, color, m);
            b.Vertex(map.Local(p0), map.Uv(p0), color, m);
            b.Vertex(map.Local(p1), map.Uv(p1), color, m);
        }
    }

    // Where the ray at fill angle `angle` (clockwise from up) crosses the edge a-b.
    static Vector2 RayHit(Vector2 a, Vector2 b, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var e = b - a;
        float denom = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(denom) < 1e-9f) return a;
        float t = -(d.X * a.Y - d.Y * a.X) / denom;
        return a + e * Math.Clamp(t, 0f, 1f);
    }

    // Turns the origin side to the top; mirroring turns counter-clockwise into clockwise.
    static Vector2 ToFill(Vector2 p, FillOrigin origin, bool mirror)
    {
        p = origin switch
        {
            FillOrigin.Right => new Vector2(-p.Y, p.X),
            FillOrigin.Bottom => new Vector2(-p.X, -p.Y),
            FillOrigin.Left => new Vector2(p.Y, -p.X),
            _ => p,
        };
        return mirror ? new Vector2(-p.X, p.Y) : p;
    }

    static Vector2 FromFill(Vector2 p, FillOrigin origin, bool mirror)
    {
        if (mirror) p = new Vector2(-p.X, p.Y);
        return origin switch
        {
            FillOrigin.Right => new Vector2(p.Y, -p.X),
            FillOrigin.Bottom => new Vector2(-p.X, -p.Y),
            FillOrigin.Left => new Vector2(-p.Y, p.X),
            _ => p,
        };
    }

    static void Fan(UiMeshBuilder b, ReadOnlySpan<Vector2> poly, in ShapeMap map, Color32 color, in Matrix3x2 m)
    {
        if (poly.Length < 3) return;
        // Every outline is convex, so a fan from its first point covers it.
        var l0 = map.Local(poly[0]);
        var uv0 = map.Uv(poly[0]);
        for (int i = 1; i + 1 < poly.Length; i++)
        {
            b.Vertex(l0, uv0, color, m);
            b.Vertex(map.Local(poly[i]), map.Uv(poly[i]), color, m);
            b.Vertex(map.Local(poly[i + 1]), map.Uv(poly[i + 1]), color, m);
        }
    }

    static void Sliced(UiMeshBuilder b, RectF r, UvBox uv, Sprite sprite, Color32 color, in Matrix3x2 m)
    {
        float border = sprite.Border;
        // Borders shrink together when the rect is smaller than both of them.
        float bx = MathF.Min(border, r.Width / 2f), by = MathF.Min(border, r.Height / 2f);
        float bu = border / sprite.Texture.Width, bv = border / sprite.Texture.Height;
        Span<float> xs = [r.X, r.X + bx, r.XMax - bx, r.XMax];
        Span<float> ys = [r.Y, r.Y + by, r.YMax - by, r.YMax];
        Span<float> us = [uv.U0, uv.U0 + bu, uv.U1 - bu, uv.U1];
        Span<float> vs = [uv.VBottom, uv.VBottom - bv, uv.VTop + bv, uv.VTop];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                b.Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j + 1], us[i + 1], vs[j], color, m);
    }
}

/// <summary>A texture region in UV space; v runs down from row 0, the top of the texture.</summary>
internal readonly record struct UvBox(float U0, float VTop, float U1, float VBottom);

/// <summary>Maps the rect's normalised space (-1..1, y up) to local points and UVs.</summary>
internal readonly struct ShapeMap(RectF r, UvBox uv)
{
    readonly Vector2 _center = r.Center;
    readonly Vector2 _half = new(r.Width / 2f, r.Height / 2f);
    readonly UvBox _uv = uv;

    public Vector2 Local(Vector2 n) => _center + n * _half;

    public Vector2 Uv(Vector2 n) => new(
        _uv.U0 + (_uv.U1 - _uv.U0) * (n.X + 1f) * 0.5f,
        _uv.VTop + (_uv.VBottom - _uv.VTop) * (1f - n.Y) * 0.5f);
}

/// <summary>A whole texture (or a camera's render texture) stretched over the rect.</summary>
public sealed class RawImage : Graphic
{
    object? _texture;

    /// <summary>A <see cref="Texture2D"/>, a <see cref="RenderTexture"/>, or null for plain colour.</summary>
    public object? Texture
    {
        get => _texture;
        set
        {
            if (value is not (null or Texture2D or RenderTexture))
                throw new ArgumentException($"A RawImage shows a Texture2D or a RenderTexture, not a {value.GetType().Name}.", nameof(value));
            _texture = value;
        }
    }

    /// <summary>The part of the texture shown, in UV units; v runs down from the top row.</summary>
    public RectF UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public void SetNativeSize()
    {
        var (w, h) = _texture switch
        {
            Texture2D t => (t.Width, t.Height),
            RenderTexture t => (t.Width, t.Height),
            _ => throw new InvalidOperationException($"RawImage on '{GameObject.Name}' has no Texture: set one before SetNativeSize."),
        };
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w * UvRect.Width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, h * UvRect.Height);
    }

    internal override void Populate(UiMeshBuilder b, in UiNode node, float alpha)
    {
        var r = node.LocalRect;
        if (!(r.Width > 0f && r.Height > 0f)) return;
        var color = Final(Color, alpha);
        if (color.A == 0) return;
        b.UseTexture(_texture);
        var uv = UvRect;
        b.Quad(r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.YMax, color, node.DrawWorld);
    }
}
