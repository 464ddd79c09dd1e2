using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Game.Content.Progress;

/// <summary>
/// The pictures of the level bar, the key cards and the level reward, painted once per process
/// from distance shapes: node discs, group stars, card backs and faces, and a plain silhouette
/// for each shop category (hair, top, bottom, legs, shoes, hat, bag) for when the shop's own
/// pictures of the pieces are not there.
/// </summary>
public sealed class ProgressArt
{
    public const int CardWidth = 220, CardHeight = 300, SilhouetteSize = 256;

    static readonly Lazy<ProgressArt> Shared = new(() => new ProgressArt());

    /// <summary>
    /// The art's sprites for building screens. Each picture is painted when its pixels are first
    /// read (drawn, or read by a test); a run without a window paints none.
    /// </summary>
    public static ProgressArt Sprites => Shared.Value;

    /// <summary>
    /// Starts painting the level bar's art on a worker thread, so it is ready (or nearly) when
    /// the window first draws it; a picture drawn before it is done waits for it. The window
    /// keeps that art loaded through a level, unseen, so the win panel's bar shows without
    /// painting it again. The key cards and silhouettes (thirty, a few shown in a run and only
    /// after a level) are painted when first drawn, a few milliseconds each: painted ahead they
    /// kept 8 MB.
    /// </summary>
    public static void PaintInBackground() => ThreadPool.QueueUserWorkItem(static _ => Shared.Value.PaintFirst());

    void PaintFirst()
    {
        Sprite[] first = [NodeSelect, NodeUnlock, NodeLock, .. GroupOn, .. GroupOff];
        foreach (var sprite in first) _ = sprite.Texture.Pixels;
    }

    public readonly Sprite NodeSelect, NodeUnlock, NodeLock;

    /// <summary>Each group's marker, reached and not yet reached.</summary>
    public readonly Sprite[] GroupOn, GroupOff;

    public readonly Sprite CardBack, CardEmpty;

    /// <summary>By category, then skin 1 and 2: a card face and a silhouette.</summary>
    public readonly Sprite[,] CardFace, Silhouette;

    public static readonly Color[] GroupColors = [Palette.Accent, Palette.Blue, Palette.Violet];

    public static readonly Color[] CategoryColors =
        [Palette.Secondary, Palette.Accent, Palette.Blue, Palette.Violet, Palette.Positive, Palette.GoldDeep, Color.FromHex("#FF7A59")];

    ProgressArt()
    {
        NodeSelect = Disc("LevelNodeSelect", 118, Palette.Accent, Palette.TextLight);
        NodeUnlock = Disc("LevelNodeUnlock", 96, Palette.Positive, Palette.TextLight);
        NodeLock = Disc("LevelNodeLock", 96, Color.FromHex("#CFC6DA"), Color.FromHex("#F4EFF8"));
        GroupOn = new Sprite[GroupColors.Length];
        GroupOff = new Sprite[GroupColors.Length];
        for (int g = 0; g < GroupColors.Length; g++)
        {
            var c = GroupColors[g];
            GroupOn[g] = StarSprite.Make($"GroupOn{g}", Color.Lerp(c, Color.White, 0.35f), c, Palette.TextLight, keepLoaded: true);
            var pale = Color.Lerp(c, Color.FromHex("#D9D2E3"), 0.75f);
            GroupOff[g] = StarSprite.Make($"GroupOff{g}", pale, Color.Lerp(pale, Palette.TextSoft, 0.3f), Palette.StarEmptyEdge, keepLoaded: true);
        }

        CardBack = Paint("CardBack", CardWidth, CardHeight,
            new Layer(CardShape, Color.FromHex("#A98BFF"), Palette.Violet, Palette.Gold, 9f),
            new Layer(KeyHole, Palette.Gold, Palette.GoldDeep, Palette.StarEdge, 3f));
        CardEmpty = Paint("CardEmpty", CardWidth, CardHeight,
            new Layer(CardShape, Color.FromHex("#F4F0F8"), Color.FromHex("#E2DAEA"), Color.FromHex("#C5B6D3"), 9f),
            new Layer(Cross, Color.FromHex("#CFC3DC"), Color.FromHex("#BDB0CC"), Color.FromHex("#BDB0CC"), 0f));

        int categories = GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP, skins = GameConfig.MAX_NUMBER_OF_SKINS_IN_A_CATEGORY - 1;
        CardFace = new Sprite[categories, skins];
        Silhouette = new Sprite[categories, skins];
        for (int c = 0; c < categories; c++)
            for (int s = 0; s < skins; s++)
            {
                var colour = PieceColor(c, s + 1);
                var shape = CategoryShape(c);
                var onCard = Fit(shape, new Vector2(CardWidth / 2f, CardHeight / 2f + 6f), CardWidth * 0.72f);
                CardFace[c, s] = Paint($"CardFace{c}.{s + 1}", CardWidth, CardHeight,
                    new Layer(CardShape, Color.FromHex("#FFF8E1"), Palette.Butter, Palette.Gold, 9f),
                    new Layer(onCard, Color.Lerp(colour, Color.White, 0.25f), colour, Palette.TextDark.WithAlpha(0.8f), 4f));
                Silhouette[c, s] = Paint($"Silhouette{c}.{s + 1}", SilhouetteSize, SilhouetteSize,
                    new Layer(Fit(shape, new Vector2(SilhouetteSize / 2f), SilhouetteSize * 0.92f), Color.Lerp(colour, Color.White, 0.25f), colour, Palette.TextDark.WithAlpha(0.8f), 6f));
            }
    }

    /// <summary>The colour of a piece: its category's, lighter for the second piece.</summary>
    public static Color PieceColor(int category, int piece) =>
        Color.Lerp(CategoryColors[category % CategoryColors.Length], Color.White, piece >= 2 ? 0.3f : 0f);

    // ---- shapes: signed distance in pixels, negative inside, y down --------------------------

    internal readonly record struct Layer(Func<Vector2, float> Shape, Color Top, Color Bottom, Color Outline, float Line);

    static float CardShape(Vector2 p) => Box(p, new Vector2(CardWidth / 2f, CardHeight / 2f), new Vector2(CardWidth / 2f - 3f, CardHeight / 2f - 3f), 26f);

    static float KeyHole(Vector2 p)
    {
        var c = new Vector2(CardWidth / 2f, CardHeight / 2f);
        float head = Circle(p, c + new Vector2(0f, -22f), 30f);
        float foot = Polygon(p, [c + new Vector2(-14f, -10f), c + new Vector2(14f, -10f), c + new Vector2(24f, 48f), c + new Vector2(-24f, 48f)]);
        return MathF.Min(head, foot);
    }

    static float Cross(Vector2 p)
    {
        var c = new Vector2(CardWidth / 2f, CardHeight / 2f);
        var d = p - c;
        var a = new Vector2((d.X + d.Y) * 0.7071f, (d.Y - d.X) * 0.7071f);
        return MathF.Min(Box(a, Vector2.Zero, new Vector2(54f, 12f), 12f), Box(a, Vector2.Zero, new Vector2(12f, 54f), 12f));
    }

    /// <summary>A category's piece on a 128-pixel square.</summary>
    static Func<Vector2, float> CategoryShape(int category) => (category % 7) switch
    {
        // hair: a bob
        0 => p => MathF.Min(Circle(p, new(64, 52), 42), Box(p, new(64, 82), new(42, 26), 14)),
        // top: a T-shirt
        1 => p => Polygon(p, [new(42, 20), new(54, 26), new(74, 26), new(86, 20), new(118, 44), new(104, 62), new(92, 54), new(92, 112), new(36, 112), new(36, 54), new(24, 62), new(10, 44)]),
        // bottom: a skirt under its waistband
        2 => p => MathF.Min(Polygon(p, [new(42, 30), new(86, 30), new(112, 108), new(16, 108)]), Box(p, new(64, 26), new(24, 8), 4)),
        // legs: a pair of stockinged legs
        3 => p => MathF.Min(Box(p, new(48, 66), new(12, 46), 10), Box(p, new(80, 66), new(12, 46), 10)),
        // shoes: a boot
        4 => p => MathF.Min(Box(p, new(46, 54), new(18, 38), 8), Box(p, new(66, 94), new(40, 16), 14)),
        // hat: brim and crown
        5 => p => MathF.Min(Box(p, new(64, 90), new(58, 10), 10), Box(p, new(64, 62), new(32, 30), 16)),
        // bag: body and handle
        _ => p => MathF.Min(Box(p, new(64, 80), new(46, 34), 14), Ring(p, new(64, 46), 26, 6)),
    };

    /// <summary>A 128-pixel shape scaled to <paramref name="size"/> pixels and centred on <paramref name="centre"/>.</summary>
    static Func<Vector2, float> Fit(Func<Vector2, float> shape, Vector2 centre, float size)
    {
        float k = size / 128f;
        return p => shape((p - centre) / k + new Vector2(64f)) * k;
    }

    internal static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    internal static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs(Vector2.Distance(p, c) - r) - half;

    internal static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    static float Polygon(Vector2 p, Vector2[] poly) => -StarSprite.SignedDistance(poly, p);

    static Sprite Disc(string name, int size, Color fill, Color ring)
    {
        float r = size / 2f - 2f;
        var c = new Vector2(size / 2f);
        var layers = new[] { new Layer(p => Circle(p, c, r), Color.Lerp(fill, Color.White, 0.25f), fill, ring, size * 0.08f) };
        return Sprite.FromTexture(new Texture2D(size, size, name, pixels => PaintInto(pixels, size, size, layers)) { Wrap = TextureWrap.Clamp, KeepLoaded = true });
    }

    /// <summary>A sprite of the layers, painted when its pixels are first read.</summary>
    static Sprite Paint(string name, int width, int height, params Layer[] layers) => Sprite.FromTexture(PaintLater(name, width, height, layers));

    static Texture2D PaintLater(string name, int width, int height, Layer[] layers) =>
        new(width, height, name, pixels => PaintInto(pixels, width, height, layers)) { Wrap = TextureWrap.Clamp };

    /// <summary>The layers painted over each other, each filled top to bottom from its Top to its Bottom colour inside its outline.</summary>
    internal static Texture2D PaintTexture(string name, int width, int height, params Layer[] layers)
    {
        var texture = PaintLater(name, width, height, layers);
        _ = texture.Pixels;
        return texture;
    }

    static void PaintInto(Color32[] pixels, int width, int height, Layer[] layers)
    {
        // Rows are independent and the art is painted while the first screen waits: spread them over the cores.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var result = new Color(0f, 0f, 0f, 0f);
                foreach (var layer in layers)
                {
                    float d = -layer.Shape(p);
                    float coverage = Math.Clamp(d + 0.5f, 0f, 1f);
                    if (coverage <= 0f) continue;
                    float body = layer.Line > 0f ? Math.Clamp(d - layer.Line + 0.5f, 0f, 1f) : 1f;
                    var fill = Color.Lerp(layer.Top, layer.Bottom, y / (float)(height - 1));
                    var c = Color.Lerp(layer.Outline, fill, body);
                    result = Over(result, c.WithAlpha(c.A * coverage));
                }
                pixels[y * width + x] = Color32.From(result);
            }
        });
    }

    static Color Over(Color under, Color over)
    {
        float a = over.A + under.A * (1f - over.A);
        if (a <= 0f) return new Color(0f, 0f, 0f, 0f);
        float k = under.A * (1f - over.A);
        return new Color((over.R * over.A + under.R * k) / a, (over.G * over.A + under.G * k) / a, (over.B * over.A + under.B * k) / a, a);
    }
}
