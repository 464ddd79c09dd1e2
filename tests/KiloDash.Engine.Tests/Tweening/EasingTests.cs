/*
 * Checks the easing curves by calling Easing.Evaluate directly, with no host or scene. One theory
 * sweeps the whole enum for properties that hold whatever the curve, and a second pins sampled
 * values, so a curve with correct ends but a wrong shape still fails. The last test covers
 * Ease.Unset, which is resolved through the static TweenManager.DefaultEase, so the results for
 * Unset depend on that shared setting.
 */
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the enum at run time, so a newly added ease joins the sweep without an edit here;
    /// Unset is included and is tested as the default curve.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_lands_on_0_and_1_and_is_continuous_at_the_ends_and_middle(Ease ease)
    {
        // Compared without a tolerance: the ends must be exactly 0 and 1, not merely close.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out-of-range progress is clamped.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // The exact ends are forced; the curve itself must also get there (catches a wrong formula).
        // Probed very close: the Circ curves rise with a vertical slope.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // InCirc is the tight case: 1 - sqrt(1 - t * t) gives about 0.9986 here, so a probe much
        // further from 1 would leave the range.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
        // In-out curves switch formulas at the middle; both halves must meet.
        Assert.InRange(Easing.Evaluate(ease, 0.5f - 1e-6f) - Easing.Evaluate(ease, 0.5f + 1e-6f), -0.01f, 0.01f);
    }

    /// <summary>
    /// Most in-out rows at 0.25 expect half of the matching In curve at 0.5, as InQuad's 0.25 gives
    /// 0.125. Back and Elastic do not follow that rule, so their values can't be derived this way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.3f, 0.875f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.InOutElastic, 0.75f, 0.9880306f)]
    [InlineData(Ease.InBounce, 0.3f, 0.069375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Known_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Unset_follows_the_default_ease_which_cannot_itself_be_unset()
    {
        Assert.Equal(Ease.OutQuad, TweenManager.DefaultEase);
        // OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(0.75f, Easing.Evaluate(Ease.Unset, 0.5f), 5);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => TweenManager.DefaultEase = Ease.Unset);
        Assert.Contains("real curve", e.Message);
        // A progress strictly between 0 and 1 is used because the ends are forced and need no
        // curve.
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate((Ease)999, 0.5f));
    }
}
