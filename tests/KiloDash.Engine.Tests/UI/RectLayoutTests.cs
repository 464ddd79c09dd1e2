using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.UI;

public class RectLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]      // the reference shape at half size
    [InlineData(1920, 1080, 0.5f, 1f)]      // landscape: the geometric blend lands on 1
    [InlineData(1920, 1080, 0f, 1920f / 1080f)]
    [InlineData(1920, 1080, 1f, 1080f / 1920f)]
    [InlineData(1080, 1080, 0f, 1f)]
    public void Canvas_scale_blends_width_and_height_geometrically(int w, int h, float match, float expected)
    {
        using var f = new UiFixture(w, h);
        f.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(w, h) / expected, f.Canvas.Size);
    }

    // Screen 540x960 is scale 0.5 (canvas 1080x1920); 1920x1080 is scale 1 (canvas 1920x1080).
    [Theory]
    // centred anchor, centred pivot, offset
    [InlineData(540, 960, .5f, .5f, .5f, .5f, .5f, .5f, 100f, -50f, 200f, 100f, 270f, 430f, 100f, 50f)]
    [InlineData(1920, 1080, .5f, .5f, .5f, .5f, .5f, .5f, 100f, -50f, 200f, 100f, 960f, 440f, 200f, 100f)]
    // stretched over the whole canvas, inset by 20 on every side
    [InlineData(540, 960, 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -40f, -40f, 10f, 10f, 520f, 940f)]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -40f, -40f, 20f, 20f, 1880f, 1040f)]
    // bottom-left anchor and pivot
    [InlineData(540, 960, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 5f, 10f, 50f, 25f)]
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    // a bar stretched along the top edge, pivot on its top edge
    [InlineData(540, 960, 0f, 1f, 1f, 1f, .5f, 1f, 0f, 0f, 0f, 200f, 0f, 860f, 540f, 100f)]
    [InlineData(1920, 1080, 0f, 1f, 1f, 1f, .5f, 1f, 0f, 0f, 0f, 200f, 0f, 880f, 1920f, 200f)]
    // top-right corner, pulled in by 30
    [InlineData(540, 960, 1f, 1f, 1f, 1f, 1f, 1f, -30f, -30f, 100f, 100f, 475f, 895f, 50f, 50f)]
    [InlineData(1920, 1080, 1f, 1f, 1f, 1f, 1f, 1f, -30f, -30f, 100f, 100f, 1790f, 950f, 100f, 100f)]
    // right half, pivot at the left edge, shifted right: sizeDelta adds to the anchors' span
    [InlineData(540, 960, .5f, 0f, 1f, 1f, 0f, .5f, 40f, 0f, -80f, 0f, 290f, 0f, 230f, 960f)]
    public void Rect_follows_anchors_pivot_and_size(int w, int h, float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pivX, float pivY, float posX, float posY, float sdX, float sdY, float sx, float sy, float sw, float sh)
    {
        using var f = new UiFixture(w, h);
        var rt = new GameObject("E", f.Canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new(aMinX, aMinY);
        rt.AnchorMax = new(aMaxX, aMaxY);
        rt.Pivot = new(pivX, pivY);
        rt.AnchoredPosition = new(posX, posY);
        rt.SizeDelta = new(sdX, sdY);

        AssertRect(new RectF(sx, sy, sw, sh), rt.ScreenRect);
        // In the canvas's space (origin at its centre pivot) the same rect is in reference units.
        float s = f.Canvas.ScaleFactor;
        var size = f.Canvas.Size;
        AssertRect(new RectF(sx / s - size.X / 2f, sy / s - size.Y / 2f, sw / s, sh / s), rt.Rect);
        Assert.Equal(new Vector2(sw, sh) / s, rt.Size);
    }

    [Fact]
    public void Nested_elements_follow_parent_scale_rotation_and_screen_resizes()
    {
        using var f = new UiFixture();
        var parent = new GameObject("Panel", f.Canvas.Transform).AddComponent<RectTransform>();
        parent.SizeDelta = new(400f, 200f);
        var child = new GameObject("Badge", parent.Transform).AddComponent<RectTransform>();
        child.AnchorMin = child.AnchorMax = new(1f, 1f);
        child.SizeDelta = new(40f, 40f);

        // Child centred on the panel's top-right corner: (200, 100) from the centre, at scale 0.5.
        AssertRect(new RectF(270f + 100f - 10f, 480f + 50f - 10f, 20f, 20f), child.ScreenRect);
        Assert.Equal(new RectF(180f, 80f, 40f, 40f), child.Rect);

        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        AssertRect(new RectF(270f + 200f - 20f, 480f + 100f - 20f, 40f, 40f), child.ScreenRect);

        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // A quarter turn counter-clockwise takes the corner (100, 50) px to (-50, 100).
        var c = child.ScreenRect.Center;
        Assert.Equal(270f - 50f, c.X, 3);
        Assert.Equal(480f + 100f, c.Y, 3);
        parent.Transform.LocalEulerAngles = Vector3.Zero;

        // Stretched elements follow the canvas when the window changes shape.
        var full = new GameObject("Full", f.Canvas.Transform).AddComponent<RectTransform>();
        full.StretchToParent();
        f.Host.Runtime.SetScreenSize(1920, 1080);
        AssertRect(new RectF(0f, 0f, 1920f, 1080f), full.ScreenRect);
        AssertRect(new RectF(960f + 200f - 20f, 540f + 100f - 20f, 40f, 40f), child.ScreenRect);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_keeps_stretched_anchors()
    {
        using var f = new UiFixture();
        var rt = new GameObject("E", f.Canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new(0.25f, 0.5f);
        rt.AnchorMax = new(0.75f, 0.5f);
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300f);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, 80f);
        Assert.Equal(new Vector2(300f, 80f), rt.Size);
        Assert.Equal(new Vector2(300f - 540f, 80f), rt.SizeDelta);
    }

    [Fact]
    public void A_second_rect_transform_is_refused()
    {
        using var f = new UiFixture();
        var go = new GameObject("E", f.Canvas.Transform);
        go.AddComponent<Image>(); // adds its rect transform
        var e = Assert.Throws<InvalidOperationException>(() => go.AddComponent<RectTransform>());
        Assert.Contains("RectTransform.Of", e.Message);
    }

    static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
