using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTextureFilter = Raylib_cs.TextureFilter;
using RlImage = Raylib_cs.Image;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// The game's font: a system TTF rasterised once at a large size (else the fallback TTF shipped
/// with the game, else Raylib's built-in font), used for screen text, for measuring it and for 3D labels.
/// </summary>
public sealed unsafe class RaylibFont : ITextMeasurer, IDisposable
{
    /// <summary>Rasterised size: large, so scaled-down text stays smooth with the mipmaps.</summary>
    public const int AtlasSize = 96;

    static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    readonly bool _ownsFont;
    readonly int[] _asciiGlyph = new int[256];
    byte[] _utf8 = new byte[256];

    /// <summary>
    /// Loads <paramref name="path"/>, else a system font, else <paramref name="fallback"/>; call after
    /// the window is open (the atlas is a GPU texture).
    /// </summary>
    public RaylibFont(string? path = null, string? fallback = null) : this(Rasterise(path, fallback)) { }

    /// <summary>
    /// Uploads an atlas from <see cref="RasteriseAsync"/> (or the built-in font when it is null); call
    /// after the window is open.
    /// </summary>
    public RaylibFont(FontAtlas? atlas)
    {
        string? path = atlas?.Path;
        if (atlas is { Valid: true })
        {
            var image = atlas.Image;
            if (!CoverageTexture.TryLoad(image, out var texture)) texture = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            Rl.SetTextureFilter(texture, RlTextureFilter.Trilinear);
            Font = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = atlas.GlyphCount,
                GlyphPadding = FontAtlas.Padding,
                Texture = texture,
                Recs = atlas.Recs,
                Glyphs = atlas.Glyphs,
            };
            _ownsFont = Rl.IsFontValid(Font);
            if (!_ownsFont) Rl.UnloadFont(Font);
        }
        if (!_ownsFont)
        {
            Font = Rl.GetFontDefault();
            Log.Warning(path is null
                ? "No TrueType font found (looked for DejaVu Sans and asked fc-match); text uses Raylib's small built-in font."
                : $"Cannot load the font \"{path}\"; text uses Raylib's small built-in font.");
        }
        FilePath = _ownsFont ? path : null;
        for (int c = 0; c < 256; c++) _asciiGlyph[c] = Rl.GetGlyphIndex(Font, c);
    }

    /// <summary>
    /// Finds the font and rasterises its atlas with its mipmaps on a worker thread, with no GPU
    /// work, so it can run while the window opens.
    /// </summary>
    public static Task<FontAtlas?> RasteriseAsync(string? path = null, string? fallback = null) =>
        Task.Run(() => Rasterise(path, fallback));

    /// <summary>The CPU half of loading a font: glyph bitmaps packed into one image, mipmaps made.</summary>
    public static FontAtlas? Rasterise(string? path = null, string? fallback = null)
    {
        path ??= FindSystemFont(fallback);
        if (path is null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new FontAtlas(path); }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = Rl.LoadFontData(d, data.Length, AtlasSize, c, codepoints.Length, FontType.Default);
        if (glyphs is null) return new FontAtlas(path);
        Rectangle* recs = null;
        var image = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, FontAtlas.Padding, 0);
        // The glyphs' own bitmaps are in the atlas now; nothing draws from them.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Rl.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // Made here rather than on the GPU: a software GL driver compiles its blit shaders for it.
        Rl.ImageMipmaps(&image);
        return new FontAtlas(path) { Image = image, Glyphs = glyphs, Recs = recs, GlyphCount = codepoints.Length };
    }

    public Font Font { get; private set; }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? FilePath { get; }

    /// <summary>Extra space between glyphs; the built-in bitmap font needs a pixel per ten.</summary>
    public float Spacing(float fontSize) => _ownsFont ? 0f : fontSize / 10f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.Length == 0) return new Vector2(0f, fontSize);
        fixed (byte* p = Utf8(text)) return Rl.MeasureTextEx(Font, (sbyte*)p, fontSize, Spacing(fontSize));
    }

    /// <summary>One line of screen text, top-left at <paramref name="position"/> (pixels, y down).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, RlColor color)
    {
        if (text.Length == 0) return;
        fixed (byte* p = Utf8(text)) Rl.DrawTextEx(Font, (sbyte*)p, position, fontSize, Spacing(fontSize), color);
    }

    /// <summary>Index of a codepoint's glyph (the '?' glyph when the font lacks it).</summary>
    public int GlyphIndex(int codepoint) => (uint)codepoint < 256u ? _asciiGlyph[codepoint] : Rl.GetGlyphIndex(Font, codepoint);

    // Null-terminated UTF-8 in a reused buffer: Raylib-cs' string overloads allocate per call.
    byte[] Utf8(ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Typography and symbols a casual game's labels use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715]);
        return list.ToArray();
    }

    static string? FindSystemFont(string? fallback)
    {
        foreach (var c in Candidates) if (File.Exists(c)) return c;
        // The shipped copy keeps the same look where the system lacks it.
        if (fallback is not null && File.Exists(fallback)) return fallback;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Length > 0 && File.Exists(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_ownsFont && Rl.IsWindowReady()) Rl.UnloadFont(Font);
    }
}

/// <summary>A font's atlas rasterised on the CPU, waiting for <see cref="RaylibFont(FontAtlas?)"/> to upload it.</summary>
public sealed unsafe class FontAtlas(string path)
{
    /// <summary>Pixels around each glyph in the atlas (Raylib's own default).</summary>
    public const int Padding = 4;

    public string Path { get; } = path;
    internal RlImage Image;
    internal GlyphInfo* Glyphs;
    internal Rectangle* Recs;
    internal int GlyphCount;
    internal bool Valid => Glyphs is not null && Image.Data is not null;

    /// <summary>Frees an atlas that will not be uploaded.</summary>
    internal void Release()
    {
        if (Image.Data is not null) Raylib_cs.Raylib.UnloadImage(Image);
        if (Glyphs is not null) Raylib_cs.Raylib.UnloadFontData(Glyphs, GlyphCount);
        if (Recs is not null) Raylib_cs.Raylib.MemFree(Recs);
        Image = default;
        Glyphs = null;
        Recs = null;
    }
}
