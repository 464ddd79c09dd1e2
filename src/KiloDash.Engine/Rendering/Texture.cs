namespace KiloDash.Engine;

public enum TextureFilter { Point, Bilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>An RGBA texture made in code. Changing pixels bumps <see cref="Version"/> so the backend uploads again.</summary>
public class Texture2D
{
    // Made on first read: a texture nothing reads or draws costs no pixels.
    Color32[]? _pixels;
    readonly Action<Color32[]>? _paint;
    readonly object _gate = new();

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}.");
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>
    /// A texture painted the first time anything reads its pixels (from any thread, once; other
    /// readers wait for it): a run that draws nothing never pays for painting it.
    /// </summary>
    public Texture2D(int width, int height, string name, Action<Color32[]> paint) : this(width, height, name)
    {
        _paint = paint ?? throw new ArgumentNullException(nameof(paint));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major pixels, row 0 at the top.</summary>
    public Color32[] Pixels => Volatile.Read(ref _pixels) ?? Make();

    Color32[] Make()
    {
        lock (_gate)
        {
            if (_pixels is { } made) return made;
            var pixels = new Color32[Width * Height];
            _paint?.Invoke(pixels);
            Volatile.Write(ref _pixels, pixels);
            return pixels;
        }
    }

    /// <summary>
    /// Lets go of a painted texture's pixels once the backend holds its own copy, when nothing
    /// has changed them since painting (<see cref="Version"/> 0): reading them again paints them
    /// again. False for a texture whose pixels are its only copy.
    /// </summary>
    internal bool ReleasePixels()
    {
        if (_paint is null || Version != 0 || Volatile.Read(ref _pixels) is null) return false;
        lock (_gate) _pixels = null;
        return true;
    }

    /// <summary>
    /// The backend keeps its copy while nothing draws it, where it would otherwise free it after
    /// a spell unseen: for small art a panel shows again after a whole level away (the level
    /// bar), which would then have to be painted again as the panel opens.
    /// </summary>
    public bool KeepLoaded { get; init; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = Color32.From(c);
    public Color GetPixel(int x, int y) => Pixels[y * Width + x].ToColor();

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void Apply() => Version++;

    internal object? BackendHandle;
}

/// <summary>A texture a camera draws into.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width} x {height}.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// A still picture: the first frame a camera draws into it is kept and its camera is not
    /// drawn again. It needs no render target of its own, so a set of pictures taken once (the
    /// shop's) costs only their pixels. Its background is clear unless the camera's clear colour
    /// is opaque.
    /// </summary>
    public bool Still { get; init; }

    /// <summary>
    /// How many times a camera has drawn into this texture; stays 0 where nothing draws (no
    /// window). A picture made once can switch its camera off when this moves.
    /// </summary>
    public int RenderCount { get; internal set; }

    internal object? BackendHandle;
}

public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 From(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public Color ToColor() => Color.FromBytes(R, G, B, A);
}
