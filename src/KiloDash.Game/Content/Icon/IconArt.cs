using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Progress;
using Layer = KiloDash.Game.Content.Progress.ProgressArt.Layer;

namespace KiloDash.Game.Content.Icon;

/// <summary>
/// The game's icon: a kettlebell marked K dashing across a pink tile, painted from distance shapes.
/// The window and the desktop entry show it from src/KiloDash/kilodash.png, which is this painting
/// at <see cref="Size"/> pixels (a test keeps the two the same and rewrites the file when asked).
/// </summary>
public static class IconArt
{
    public const int Size = 256;

    /// <summary>The icon at <paramref name="size"/> pixels square.</summary>
    public static Texture2D Paint(int size = Size)
    {
        float k = size / 256f;
        // Shapes are laid out on a 256-pixel square and scaled to the size asked for.
        Func<Vector2, float> At(Func<Vector2, float> shape) => p => shape(p / k) * k;
        var ink = Palette.TextDark;
        return ProgressArt.PaintTexture("KiloDashIcon", size, size,
            new Layer(At(Tile), Color.FromHex("#FF86B0"), Palette.Violet, Color.Lerp(Palette.Violet, ink, 0.5f), 6f * k),
            new Layer(At(Streaks), Palette.White, Color.FromHex("#FFE0EE"), Palette.White, 0f),
            new Layer(At(Kettlebell), Palette.White, Color.FromHex("#FFE3EF"), ink, 8f * k),
            new Layer(At(Letter), Palette.Accent, Color.Lerp(Palette.Accent, Palette.Violet, 0.6f), Palette.Accent, 0f));
    }

    static float Tile(Vector2 p) => ProgressArt.Box(p, new Vector2(128f), new Vector2(122f), 56f);

    // Motion lines trailing the kettlebell.
    static float Streaks(Vector2 p) => MathF.Min(Segment(p, new(30f, 112f), new(70f, 112f), 8f),
        MathF.Min(Segment(p, new(20f, 150f), new(64f, 150f), 8f), Segment(p, new(32f, 188f), new(70f, 188f), 8f)));

    static float Kettlebell(Vector2 p)
    {
        float body = ProgressArt.Circle(p, new Vector2(156f, 164f), 66f);
        // The handle: the top half of a ring above the body.
        float handle = MathF.Max(ProgressArt.Ring(p, new Vector2(156f, 110f), 44f, 12f), p.Y - 122f);
        return MathF.Min(body, handle);
    }

    static float Letter(Vector2 p)
    {
        float stem = ProgressArt.Box(p, new Vector2(134f, 168f), new Vector2(11f, 38f), 4f);
        float upper = Segment(p, new(146f, 170f), new(178f, 134f), 10f);
        float lower = Segment(p, new(150f, 166f), new(180f, 204f), 10f);
        return MathF.Min(stem, MathF.Min(upper, lower));
    }

    /// <summary>Distance to a line from <paramref name="a"/> to <paramref name="b"/> with round ends of radius <paramref name="r"/>.</summary>
    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }
}
