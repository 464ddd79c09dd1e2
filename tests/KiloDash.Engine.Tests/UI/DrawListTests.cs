/*
 * Checks the triangles and text lines that UI elements put into a draw list. Each test sets up
 * elements on a UiFixture, calls Draw and inspects the vertices and commands: DrawListTests covers
 * images, batching and colours, TextTests covers line breaks, alignment and font size. Positions
 * are in pixels with y down, and the scale of 0.5 turns reference units into pixels. Triangles
 * share no vertices, so a quad takes six of them and many counts are multiples of 6.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.UI;

public class DrawListTests
{
    // A 400 x 400 image at the centre of a 540 x 960 screen (scale 0.5): pixels 170..370 across, 380..580 down.
    const float X0 = 170f, Y0 = 380f, Side = 200f;

    /// <summary>
    /// Runs setup once the image is in the fixture. The caller must dispose the returned fixture,
    /// so the tests wrap f in a using block.
    /// </summary>
    static (UiFixture f, Image image) Square(Action<Image> setup)
    {
        var f = new UiFixture();
        var image = f.Add<Image>("Image", Vector2.Zero, new(400f, 400f));
        setup(image);
        return (f, image);
    }

    // Expected extent as fractions of the square, measured from its top-left corner (y down).
    [Theory]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 0.5f, 1f, 0f, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, false, 0.25f, 0f, 0.5f, 0f, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Default, true, 0.125f, 0.5f, 1f, 0f, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Right, true, 0.25f, 0.5f, 1f, 0.5f, 1f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, true, 0.5f, 0f, 0.5f, 0f, 1f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, false, 0.5f, 0f, 1f, 0.5f, 1f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, true, 0.75f, 0f, 1f, 0f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, true, 0.3f, 0f, 0.3f, 0f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.3f, 0.7f, 1f, 0f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, true, 0.25f, 0f, 1f, 0.75f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true, 0.25f, 0f, 1f, 0f, 0.25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true, 1f, 0f, 1f, 0f, 1f)]
    public void Fill_covers_the_expected_part_of_the_rect(FillMethod method, FillOrigin origin, bool clockwise, float amount,
        float minX, float maxX, float minY, float maxY)
    {
        // The fill starts at the origin and grows from there; Default acts as Top for Radial360
        // and as the left side for Horizontal. For example, Radial360 from Left, not clockwise, at
        // 0.5 sweeps through the bottom to the right side, so x runs from 0 to 1 and y from 0.5 to
        // 1.
        var (f, _) = Square(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillClockwise = clockwise;
            i.FillAmount = amount;
        });
        using (f)
        {
            var list = f.Draw();
            // The extent alone is not enough: three quarters from Left already touch all four
            // sides, just like a full square. The area tells them apart, 0.75 × 200 × 200 = 30000.
            var (min, max) = list.Extent();
            Assert.Equal(X0 + minX * Side, min.X, 2);
            Assert.Equal(X0 + maxX * Side, max.X, 2);
            Assert.Equal(Y0 + minY * Side, min.Y, 2);
            Assert.Equal(Y0 + maxY * Side, max.Y, 2);
            // Symmetric amounts of a square cover exactly that share of its area.
            Assert.Equal(amount * Side * Side, list.TriangleArea(), 0);
        }
    }

    [Fact]
    public void Horizontal_fill_cuts_the_uvs_with_the_quad_and_empty_fill_draws_nothing()
    {
        var tex = new Texture2D(64, 32);
        // The sprite covers pixels 16 to 48 of 64 across, u 0.25 to 0.75. Half a fill has to cut u
        // at 0.5 too, or the whole picture would be squeezed into half the width. FillMethod is
        // not set, so this relies on the default filling from the left.
        var (f, image) = Square(i =>
        {
            i.Sprite = new Sprite("bar", tex, new RectF(16, 8, 32, 16), Vector2.Zero);
            i.Type = ImageType.Filled;
            i.FillAmount = 0.5f;
        });
        using (f)
        {
            var list = f.Draw();
            Assert.Equal(6, list.Vertices.Count);
            Assert.Equal(0.25f, list.Vertices.Min(v => v.Uv.X), 4);
            Assert.Equal(0.5f, list.Vertices.Max(v => v.Uv.X), 4);
            // Row 0 is the top: the top edge of the picture samples v = 8/32.
            var top = list.Vertices.Where(v => v.Position.Y == Y0).Select(v => v.Uv.Y).Distinct();
            Assert.Equal([0.25f], top);
            Assert.Same(tex, list.Commands[0].Texture);

            // An amount below 0 is clamped when it is set, and at 0 the image adds no vertices,
            // not even a quad of no width.
            image.FillAmount = -3f;
            Assert.Equal(0f, image.FillAmount);
            Assert.Empty(f.Draw().Vertices);
        }
    }

    [Theory]
    [InlineData(UiShape.Rectangle, 2, 1f)]
    [InlineData(UiShape.Circle, 46, 0.9972f)]          // 48-gon inscribed in a circle: (48/2π)·sin(2π/48) of π r²
    [InlineData(UiShape.RoundedRectangle, 34, 0.9912f)] // 1 − (4 − π)·(40/400)², less the 8-segment corners' chords
    public void Shapes_are_fans_of_the_expected_size(UiShape shape, int triangles, float areaShare)
    {
        // A fan over n outline points has n - 2 triangles: 4 points give 2, 48 give 46, and four
        // corners of 9 points each give 34. CornerRadius is set for all three shapes but changes
        // nothing for the rectangle and the circle.
        var (f, _) = Square(i => { i.Shape = shape; i.CornerRadius = 40f; });
        using (f)
        {
            var list = f.Draw();
            Assert.Equal(triangles * 3, list.Vertices.Count);
            // A circle is measured against π r² with r = Side / 2, the other shapes against the
            // whole square.
            float full = shape == UiShape.Circle ? MathF.PI * Side * Side / 4f : Side * Side;
            Assert.Equal(areaShare, list.TriangleArea() / full, 3);
        }
    }

    [Fact]
    public void Sliced_image_keeps_its_border_size_when_stretched()
    {
        var tex = new Texture2D(30, 30);
        // A border of 10 on a 30 pixel texture cuts it into 3 x 3 parts, one quad each. The
        // corners keep their size while the other parts stretch to fill the 400 units.
        var (f, _) = Square(i => { i.Sprite = Sprite.FromTexture(tex, border: 10f); i.Type = ImageType.Sliced; });
        using (f)
        {
            var v = f.Draw().Vertices;
            Assert.Equal(9 * 6, v.Count);
            // The first quad is the bottom-left corner: 10 reference units = 5 px, UVs a third of the texture.
            var corner = v.Take(6).ToList();
            Assert.Equal(5f, corner.Max(p => p.Position.X) - corner.Min(p => p.Position.X), 3);
            Assert.Equal(5f, corner.Max(p => p.Position.Y) - corner.Min(p => p.Position.Y), 3);
            Assert.Equal(1f / 3f, corner.Max(p => p.Uv.X), 4);
            // v counts down from the top row, so the bottom third of the texture runs from 2/3 to
            // 1 and its smallest v is 2/3.
            Assert.Equal(2f / 3f, corner.Min(p => p.Uv.Y), 4);
        }
    }

    [Fact]
    public void PreserveAspect_and_SetNativeSize_follow_the_sprite()
    {
        var tex = new Texture2D(100, 50);
        var (f, image) = Square(i => { i.Sprite = Sprite.FromTexture(tex); i.PreserveAspect = true; });
        using (f)
        {
            // A 2:1 sprite in a 200 px square is drawn 200 x 100 px and centred, which leaves 50
            // px, a quarter of the side, above and below.
            var (min, max) = f.Draw().Extent();
            Assert.Equal(new Vector2(X0, Y0 + Side / 4f), min);
            Assert.Equal(new Vector2(X0 + Side, Y0 + Side * 3f / 4f), max);

            // The native size is one unit per texture pixel, so without a sprite there is nothing
            // to measure and the call throws.
            image.SetNativeSize();
            Assert.Equal(new Vector2(100f, 50f), image.RectTransform.Size);
            image.Sprite = null;
            Assert.Throws<InvalidOperationException>(image.SetNativeSize);
        }
    }

    [Fact]
    public void Draw_order_batches_by_texture_and_applies_group_alpha()
    {
        using var f = new UiFixture();
        var tex = new Texture2D(4, 4);
        var back = f.Add<Image>("Back", Vector2.Zero, new(100f, 100f));
        var panel = f.Add<Image>("Panel", Vector2.Zero, new(100f, 100f));
        // The group's alpha applies to Panel's own image as well as to its children.
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        f.Add<Image>("Child", Vector2.Zero, new(50f, 50f), panel.Transform).Color = new Color(1f, 0f, 0f, 0.5f);
        f.Add<RawImage>("Photo", Vector2.Zero, new(50f, 50f), panel.Transform).Texture = tex;
        f.Add<Text>("Label", Vector2.Zero, new(100f, 50f)).Content = "Hi";
        f.Add<Image>("Front", Vector2.Zero, new(100f, 100f));
        var top = f.AddCanvas("Top", 5);
        f.Add<Image>("Over", Vector2.Zero, new(10f, 10f), top.Transform);
        // Canvases are drawn by this number, not in the order they were added: Below comes last
        // here but is drawn first.
        var below = f.AddCanvas("Below", -5);
        f.Add<Image>("Under", Vector2.Zero, new(10f, 10f), below.Transform);

        var list = f.Draw();
        // A text command has no vertices, so the label counts as 0 quads.
        var kinds = list.Commands.Select(c => (c.Kind, c.Texture is null ? 0 : 1, c.VertexCount / 6)).ToArray();
        // The lowest canvas comes first, so Under, Back, Panel and Child share one batch; the photo has a
        // texture; the label breaks the run; Front and the top canvas's image are plain triangles again.
        Assert.Equal([(UiDrawKind.Triangles, 0, 4), (UiDrawKind.Triangles, 1, 1), (UiDrawKind.Text, 0, 0), (UiDrawKind.Triangles, 0, 2)], kinds);
        // At six vertices an image, Under starts at 0, Back at 6, Panel at 12 and Child at 18.
        // Panel's alpha is 0.5 × 255 = 127.5, rounded to 128. Child multiplies its own 0.5 by the
        // group's 0.5, and 0.25 × 255 = 63.75 gives 64.
        Assert.Equal(new Color32(255, 255, 255, 128), list.Vertices[12].Color);
        Assert.Equal(new Color32(255, 0, 0, 64), list.Vertices[18].Color);
        // Texture accepts a string at compile time, so a value of the wrong type can only be
        // refused when it is set.
        Assert.Throws<ArgumentException>(() => back.GameObject.AddComponent<RawImage>().Texture = "not a texture");
    }
}

public class TextTests
{
    // The approximate measurer makes every character 0.55 of the font size wide: 22 units at size 40.
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, 231.5f, 460f, 253.5f)]
    [InlineData(TextAnchor.UpperLeft, 220f, 430f, 220f)]
    [InlineData(TextAnchor.LowerRight, 243f, 490f, 287f)]
    public void Wraps_between_words_and_aligns_each_line(TextAnchor alignment, float x0, float y0, float x1)
    {
        // All 11 characters need 242 units, more than the 200 there are, so the line breaks after
        // "aaa bbb" (154 units) and the space at the break is dropped.
        using var f = new UiFixture();
        var text = f.Add<Text>("Label", Vector2.Zero, new(200f, 200f));
        text.Content = "aaa bbb ccc";
        text.FontSize = 40f;
        text.Alignment = alignment;

        var cmds = f.Draw().Commands;
        Assert.Equal(["aaa bbb", "ccc"], cmds.Select(c => c.Line.ToString()));
        Assert.All(cmds, c => Assert.Equal(20f, c.FontSize)); // 40 units at scale 0.5
        // A character is 11 px wide on screen and the box spans x 220 to 320, y 430 to 530.
        // Centred, the 77 px line starts at 270 - 38.5 = 231.5, and two lines of 20 px start at
        // 480 - 20 = 460. For LowerRight, x is 320 - 77 = 243 and y is 530 - 40 = 490.
        Assert.Equal(new Vector2(x0, y0), cmds[0].TextPosition);
        Assert.Equal(new Vector2(x1, y0 + 20f), cmds[1].TextPosition);
        // PreferredWidth is the width without wrapping, 11 × 22.
        Assert.Equal(242f, text.PreferredWidth, 3);
    }

    [Fact]
    public void Explicit_breaks_best_fit_outline_and_line_cache()
    {
        using var f = new UiFixture();
        var text = f.Add<Text>("Label", Vector2.Zero, new(200f, 200f));
        text.FontSize = 40f;
        text.Content = "ab\nabcd";
        // The widest line counts: 4 × 22 = 88.
        Assert.Equal(88f, text.PreferredWidth, 3);
        Assert.Equal(2, text.LineCount);

        text.Content = "aaaaaaaaaa"; // 220 units at size 40: too wide for 200
        text.Wrap = false;
        text.BestFit = true;
        // Ten characters take 5.5 times the font size, so about 36.4 is the largest that fits 200
        // units. With Wrap off, a second line cannot make room instead.
        Assert.InRange(text.ResolvedFontSize, text.MinFontSize, 200f / 5.5f);
        Assert.Equal(1, text.LineCount);

        text.BestFit = false;
        text.OutlineColor = Color.Black;
        var first = f.Draw().Commands;
        Assert.Equal(5, first.Count); // four outline copies, then the text itself
        Assert.Equal(new Color32(0, 0, 0, 255), first[0].TextColor);
        Assert.Equal(new Color32(255, 255, 255, 255), first[4].TextColor);
        // With nothing changed in between, a second Draw must hand back the same text object. The
        // first argument is read before that Draw runs.
        Assert.Same(first[4].Text, f.Draw().Commands[4].Text);
    }
}
