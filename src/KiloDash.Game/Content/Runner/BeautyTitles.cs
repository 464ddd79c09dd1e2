using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>
/// The titles that fly over the runner when her beauty changes: glowing badges with a short word,
/// drawn in code with a small pixel font (the engine has no font rasterizer).
/// </summary>
public static class BeautyTitles
{
    public const int Width = 192, Height = 72;

    /// <summary>Rising titles; level L shows entry L - 1, so the last entry is a spare for a longer list.</summary>
    public static readonly string[] BeautyWords = ["CUTE!", "PRETTY!", "GORGEOUS!", "STUNNING!"];

    /// <summary>Falling titles; level L shows entry L.</summary>
    public static readonly string[] UglyWords = ["UGH!", "OOPS!", "MEH!", "HMM!"];

    static readonly Color BeautyInner = Color.FromHex("#FF8FC4"), BeautyOuter = Color.FromHex("#FFD36E");
    static readonly Color UglyInner = Color.FromHex("#8FA37A"), UglyOuter = Color.FromHex("#5E6B55");

    public static List<Sprite> CreateBeauty()
    {
        var list = new List<Sprite>();
        foreach (var w in BeautyWords) list.Add(Badge(w, BeautyInner, BeautyOuter, Color.FromHex("#FFF6FB"), stars: true));
        return list;
    }

    public static List<Sprite> CreateUgly()
    {
        var list = new List<Sprite>();
        foreach (var w in UglyWords) list.Add(Badge(w, UglyInner, UglyOuter, Color.FromHex("#F1F4E8"), stars: false));
        return list;
    }

    /// <summary>A pill-shaped badge with a soft glow, the word in the middle and, for praise, a star at each end.</summary>
    public static Sprite Badge(string word, Color inner, Color outer, Color ink, bool stars)
    {
        var tex = new Texture2D(Width, Height, "Title " + word) { Wrap = TextureWrap.Clamp };
        float cx = Width / 2f, cy = Height / 2f;
        float halfLen = Width / 2f - 22f, radius = 22f;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Distance outside the pill (negative inside).
                float px = MathF.Max(MathF.Abs(x + 0.5f - cx) - halfLen, 0f), py = y + 0.5f - cy;
                float d = MathF.Sqrt(px * px + py * py) - radius;
                Color c;
                if (d <= -3f) c = Color.Lerp(inner, outer, MathX.Clamp01((py + radius) / (2f * radius)) * 0.6f);
                else if (d <= 0f) c = outer;
                else c = outer.WithAlpha(0.55f * MathF.Exp(-d / 4f));
                tex.SetPixel(x, y, c);
            }
        if (stars)
        {
            Star(tex, 22f, cy, 13f, Color.FromHex("#FFF3B0"));
            Star(tex, Width - 22f, cy, 13f, Color.FromHex("#FFF3B0"));
        }
        // Short words get bigger letters.
        int scale = PixelFont.MeasureWidth(word, 3) <= Width - 76 ? 3 : 2;
        PixelFont.Draw(tex, word, (int)cx, (int)cy, scale, ink, Color.FromHex("#4A2A3A"));
        tex.Apply();
        return Sprite.FromTexture(tex, 100f);
    }

    static void Star(Texture2D tex, float cx, float cy, float r, Color color)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                if ((uint)x >= tex.Width || (uint)y >= tex.Height) continue;
                float dx = x + 0.5f - cx, dy = cy - (y + 0.5f);
                float ang = MathF.Atan2(dy, dx), dist = MathF.Sqrt(dx * dx + dy * dy);
                // Five points: the edge radius swings between the tips and the notches.
                float edge = r * (0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos((ang - MathF.PI / 2f) * 2.5f)), 3f));
                if (dist <= edge) tex.SetPixel(x, y, color);
            }
    }
}

/// <summary>A 5 x 7 capital-letter font, drawn at a few pixels a dot with a one-pixel outline.</summary>
internal static class PixelFont
{
    const int GlyphW = 5, GlyphH = 7, Gap = 1;

    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['G'] = [" ####", "#    ", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['!'] = ["  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    };

    public static int MeasureWidth(string text, int scale) => text.Length == 0 ? 0 : (text.Length * (GlyphW + Gap) - Gap) * scale;

    /// <summary>Draws <paramref name="text"/> centred on (cx, cy); letters it has no glyph for are left blank.</summary>
    public static void Draw(Texture2D tex, string text, int cx, int cy, int scale, Color ink, Color outline)
    {
        int x0 = cx - MeasureWidth(text, scale) / 2, y0 = cy - GlyphH * scale / 2;
        // Outline first, then the letters over it.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < text.Length; i++)
            {
                if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var g)) continue;
                int gx = x0 + i * (GlyphW + Gap) * scale;
                for (int row = 0; row < GlyphH; row++)
                    for (int col = 0; col < GlyphW; col++)
                    {
                        if (g[row][col] != '#') continue;
                        int px = gx + col * scale, py = y0 + row * scale;
                        if (pass == 0) Fill(tex, px - 1, py - 1, scale + 2, outline);
                        else Fill(tex, px, py, scale, ink);
                    }
            }
    }

    static void Fill(Texture2D tex, int x, int y, int size, Color c)
    {
        for (int j = y; j < y + size; j++)
            for (int i = x; i < x + size; i++)
                if ((uint)i < tex.Width && (uint)j < tex.Height) tex.SetPixel(i, j, c);
    }
}
