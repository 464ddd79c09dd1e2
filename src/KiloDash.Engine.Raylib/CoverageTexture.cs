using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// A texture of coverage only, one byte a pixel, that samples as white with the coverage as its
/// alpha: the font atlas in half the memory of Raylib's grey-and-alpha pixels (2.7 MB of the
/// driver's heap for ours). It needs OpenGL 3.3's texture swizzle, set through the GL loader's
/// function pointer that Raylib's library exports; where either is missing the caller keeps the
/// grey-and-alpha texture.
/// </summary>
internal static unsafe class CoverageTexture
{
    const uint Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    const int One = 1, Red = 0x1903;

    /// <summary>Uploads a grey-and-alpha image (with its mipmaps) as coverage; false when this GL cannot show it so.</summary>
    public static bool TryLoad(in RlImage image, out RlTexture texture)
    {
        texture = default;
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data is null || Rlgl.GetVersion() < GlVersion.OpenGl33) return false;
        var setParameter = TexParameteri();
        if (setParameter is null) return false;

        // Every level's alpha bytes one after another, as Raylib lays its mipmaps out.
        long pixels = 0;
        for (int level = 0, w = image.Width, h = image.Height; level < image.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            pixels += (long)w * h;
        var coverage = (byte*)NativeMemory.Alloc((nuint)pixels);
        try
        {
            var greyAlpha = (byte*)image.Data;
            for (long i = 0; i < pixels; i++) coverage[i] = greyAlpha[2 * i + 1];
            uint id = Rlgl.LoadTexture(coverage, image.Width, image.Height, PixelFormat.UncompressedGrayscale, image.Mipmaps);
            if (id == 0) return false;
            Rlgl.EnableTexture(id);
            setParameter(Texture2D, SwizzleR, One);
            setParameter(Texture2D, SwizzleG, One);
            setParameter(Texture2D, SwizzleB, One);
            setParameter(Texture2D, SwizzleA, Red);
            Rlgl.DisableTexture();
            texture = new RlTexture { Id = id, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
            return true;
        }
        finally
        {
            NativeMemory.Free(coverage);
        }
    }

    /// <summary>glTexParameteri as Raylib's GL loader found it, or null when the library does not export the loader's table.</summary>
    static delegate* unmanaged<uint, uint, int, void> TexParameteri()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "glad_glTexParameteri", out var slot)) return null;
        return *(delegate* unmanaged<uint, uint, int, void>*)slot;
    }
}
