/*
 * Checks that a font file is rasterised into a packed, mipmapped atlas without opening a window,
 * and that an unreadable path gives an invalid atlas instead of null or an exception.
 */
using KiloDash.Engine.Raylib;

namespace KiloDash.Engine.Raylib.Tests;

public class FontAtlasTests
{
    static string ShippedFont()
    {
        // Climbs from the test output folder to the one holding the solution file, so it works at
        // whatever depth the build puts the binaries.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "KiloDash.slnx"))) return Path.Combine(d.FullName, "src", "KiloDash", "fonts", "DejaVuSans-Bold.ttf");
        throw new InvalidOperationException("Cannot find KiloDash.slnx above the test folder.");
    }

    [Fact]
    public void The_atlas_is_packed_with_every_mipmap_without_a_window()
    {
        var atlas = RaylibFont.Rasterise(ShippedFont());
        Assert.NotNull(atlas);
        try
        {
            Assert.True(atlas.Valid);
            Assert.True(atlas.GlyphCount > 200);
            // A longest side of 1024 halves ten times to reach 1, which makes 11 levels.
            int largest = Math.Max(atlas.Image.Width, atlas.Image.Height);
            // Down to one pixel: small text samples the little levels instead of aliasing.
            Assert.Equal((int)Math.Log2(largest) + 1, atlas.Image.Mipmaps);
            unsafe
            {
                // Glyphs left for the atlas alone: their own bitmaps are freed.
                for (int i = 0; i < atlas.GlyphCount; i++) Assert.True(atlas.Glyphs[i].Image.Data is null);
                // Entries start at character 32, the space, so 'A' (65) is entry 33.
                Assert.True(atlas.Recs['A' - 32].Width > 10);
            }
        }
        finally { atlas.Release(); }
    }

    [Fact]
    public void A_font_file_that_does_not_read_leaves_no_atlas()
    {
        var atlas = RaylibFont.Rasterise(Path.Combine(Path.GetTempPath(), "kilodash-no-such-font.ttf"));
        Assert.NotNull(atlas);
        Assert.False(atlas.Valid);
    }
}
