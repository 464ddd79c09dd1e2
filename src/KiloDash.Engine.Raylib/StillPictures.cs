using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// Still pictures (<see cref="RenderTexture.Still"/>): each is drawn once into the bottom-left
/// corner of the window's back buffer before the frame's own drawing, read back and kept as a
/// plain texture. A still has no framebuffer: under software GL every framebuffer format
/// compiles its own copy of each shader state, which cost more than the pictures themselves.
/// A picture over a clear background is drawn twice, over black and over white: what the white
/// adds over the black is what shows through, so a pixel's opacity is one minus that difference
/// and its colour is what it shows over black divided by its opacity.
/// </summary>
internal sealed unsafe class StillPictures : IDisposable
{
    sealed class Entry
    {
        public required StillPictures Owner;
        public required RenderTexture Source;
        public RlTexture Gpu;
    }

    readonly List<Entry> _entries = new();
    Color32[] _pixels = [];
    RlTexture _empty;
    bool _disposed;

    /// <summary>
    /// Draws the picture of <paramref name="camera"/>'s still target through
    /// <paramref name="renderer"/> and keeps it. False when the window's drawing area is smaller
    /// than the picture: it is taken on a later frame.
    /// </summary>
    public bool Take(RaylibRenderer renderer, Runtime runtime, Camera camera, RenderSettings settings)
    {
        var target = camera.TargetTexture!;
        int w = target.Width, h = target.Height;
        int screenW = Rl.GetRenderWidth(), screenH = Rl.GetRenderHeight();
        if (screenW < w || screenH < h) return false;
        int n = w * h;
        if (_pixels.Length < n) _pixels = new Color32[n];
        byte* Draw(RlColor background)
        {
            Rl.ClearBackground(background);
            renderer.DrawWorld(runtime, camera, settings, w, h);
            Rlgl.DrawRenderBatchActive();
            // Read from the bottom-left corner, rows turned top first.
            return Rlgl.ReadScreenPixels(w, h);
        }

        Rlgl.Viewport(0, 0, w, h);
        try
        {
            if (camera.ClearColor.A >= 1f)
            {
                var shot = Draw(RaylibRenderer.ToRl(camera.ClearColor));
                try
                {
                    for (int i = 0; i < n; i++) _pixels[i] = new Color32(shot[i * 4], shot[i * 4 + 1], shot[i * 4 + 2], 255);
                }
                finally { Rl.MemFree(shot); }
            }
            else
            {
                var black = Draw(new RlColor(0, 0, 0, 255));
                try
                {
                    var white = Draw(new RlColor(255, 255, 255, 255));
                    try { Compose(new ReadOnlySpan<byte>(black, n * 4), new ReadOnlySpan<byte>(white, n * 4), _pixels.AsSpan(0, n)); }
                    finally { Rl.MemFree(white); }
                }
                finally { Rl.MemFree(black); }
            }
        }
        finally
        {
            Rlgl.Viewport(0, 0, screenW, screenH);
        }
        Keep(target, w, h);
        return true;
    }

    /// <summary>Opacity and colour of each pixel from its values over black and over white (RGBA bytes, alpha ignored).</summary>
    internal static void Compose(ReadOnlySpan<byte> overBlack, ReadOnlySpan<byte> overWhite, Span<Color32> into)
    {
        for (int i = 0; i < into.Length; i++)
        {
            int o = i * 4;
            int r = overBlack[o], g = overBlack[o + 1], b = overBlack[o + 2];
            int through = (overWhite[o] - r) + (overWhite[o + 1] - g) + (overWhite[o + 2] - b);
            int alpha = 255 - Math.Clamp((through + 1) / 3, 0, 255);
            if (alpha == 0) { into[i] = default; continue; }
            into[i] = new Color32(Unmix(r, alpha), Unmix(g, alpha), Unmix(b, alpha), (byte)alpha);
        }
    }

    static byte Unmix(int overBlack, int alpha) => (byte)Math.Min(255, (overBlack * 255 + alpha / 2) / alpha);

    void Keep(RenderTexture target, int w, int h)
    {
        fixed (Color32* p = _pixels)
        {
            var image = new RlImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(gpu, Raylib_cs.TextureFilter.Bilinear);
            Rl.SetTextureWrap(gpu, Raylib_cs.TextureWrap.Clamp);
            if (target.BackendHandle is Entry old && old.Owner == this) { Rl.UnloadTexture(old.Gpu); old.Gpu = gpu; return; }
            var e = new Entry { Owner = this, Source = target, Gpu = gpu };
            target.BackendHandle = e;
            _entries.Add(e);
        }
    }

    /// <summary>The picture's texture (rows top first); a clear one until it is taken.</summary>
    public uint TextureId(RenderTexture target)
    {
        if (target.BackendHandle is Entry e && e.Owner == this) return e.Gpu.Id;
        if (_empty.Id == 0)
        {
            var clear = default(Color32);
            var image = new RlImage { Data = &clear, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _empty = Rl.LoadTextureFromImage(image);
        }
        return _empty.Id;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _entries) { Rl.UnloadTexture(e.Gpu); e.Source.BackendHandle = null; }
        _entries.Clear();
        if (_empty.Id != 0) Rl.UnloadTexture(_empty);
    }
}
