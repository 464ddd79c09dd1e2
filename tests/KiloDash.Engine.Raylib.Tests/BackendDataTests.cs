using System.Numerics;
using KiloDash.Engine;
using KiloDash.Engine.Raylib;

namespace KiloDash.Engine.Raylib.Tests;

public class BackendDataTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(1.7f, 32767)]     // too loud: clipped, not wrapped round
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_become_16_bit_and_clip(float sample, short expected)
        => Assert.Equal(expected, RaylibAudioBackend.ToPcm16([sample])[0]);

    // A still over a clear background is read over black and over white.
    [Theory]
    [InlineData(200, 40, 10, 200, 40, 10, 200, 40, 10, 255)]     // opaque: the same over both
    [InlineData(0, 0, 0, 255, 255, 255, 0, 0, 0, 0)]             // nothing there
    [InlineData(128, 0, 0, 255, 127, 127, 255, 0, 0, 128)]       // half-clear red
    [InlineData(64, 64, 64, 255, 255, 255, 255, 255, 255, 64)]  // a faint white veil: colour stays white
    [InlineData(10, 10, 10, 5, 5, 5, 10, 10, 10, 255)]           // darker over white (rounding): opaque, not negative
    public void A_still_pixel_takes_its_opacity_from_what_the_white_adds(
        byte br, byte bg, byte bb, byte wr, byte wg, byte wb, byte r, byte g, byte b, byte a)
    {
        var into = new Color32[1];
        StillPictures.Compose([br, bg, bb, 255], [wr, wg, wb, 255], into);
        Assert.Equal(new Color32(r, g, b, a), into[0]);
    }

    // Equal material values draw as one instanced group, whichever Material object holds them.
    [Fact]
    public void Materials_group_by_value()
    {
        var tex = new Engine.Texture2D(2, 2);
        var a = new Material(Color.FromHex("#F28B82"), tex);
        var b = a.Clone();
        Assert.Equal(DrawMaterial.From(a), DrawMaterial.From(b));

        b.TextureOffset = new Vector2(0.5f, 0f);
        Assert.NotEqual(DrawMaterial.From(a), DrawMaterial.From(b));
        Assert.NotEqual(DrawMaterial.From(a), DrawMaterial.From(new Material(a.Color, new Engine.Texture2D(2, 2))));
        Assert.NotEqual(DrawMaterial.From(a), DrawMaterial.From(new Material(a.Color, tex) { Unlit = true }));
        Assert.Equal(DrawMaterial.Default, DrawMaterial.From(null));
    }
}
