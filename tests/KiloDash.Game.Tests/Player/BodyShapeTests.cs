/*
 * Checks how the runner's body follows her weight. SetSkinBlendShape is called on a freshly built
 * runner, and the host is then stepped by hand so the elastic one-second tween can be read before,
 * during and after its run. The shape is read from the body's first blend shape and the run
 * heaviness from an animator parameter. The last test measures the mesh itself, thin and then
 * heavy, to show that the shape really changes the figure.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Player;

public class BodyShapeTests
{
    /// <summary>
    /// Host steps in the tween's length. Waits for the end add one step, so rounding in the summed
    /// frame times can't leave the tween just short.
    /// </summary>
    const int OneSecond = 60;

    static float Shape(RunnerParts r) => r.Rig.body!.GetBlendShapeWeight(0);
    static float RunningValue(RunnerParts r) => r.Animator.GetFloat(PlayerAnimation.RunningValueParam);

    /// <summary>
    /// Columns are the weight asked for, the shape expected at the end and the run heaviness. The
    /// shape is clamped to 0..100. The heaviness is the clamped weight over 100, but 0 below 25: 24
    /// gives 0 and 25 gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f, 1f)]
    [InlineData(-5f, 0f, 0f)]
    [InlineData(24f, 24f, 0f)]
    [InlineData(25f, 25f, 0.25f)]
    [InlineData(60f, 60f, 0.6f)]
    public void Weight_is_clamped_the_run_heaviness_is_set_at_once_and_the_shape_arrives_after_a_second(float weight, float shape, float running)
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        // Starting from a settled 40, which no row ends on, lets the checks below tell "not moved
        // yet" from "arrived".
        r.Skin.SetSkinBlendShape(40f);
        host.Step(OneSecond + 1);

        r.Skin.SetSkinBlendShape(weight);
        Assert.Equal(running, RunningValue(r));
        Assert.Equal(40f, Shape(r));
        host.Step(1);
        Assert.NotEqual(shape, Shape(r));
        Assert.Equal(Shape(r), r.Skin.ShownWeight);
        host.Step(OneSecond);
        Assert.Equal(shape, Shape(r));
        Assert.Equal(shape, r.Skin.ShownWeight);
    }

    [Fact]
    public void The_tween_is_elastic_and_a_later_call_wins_once_both_end()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);

        r.Skin.SetSkinBlendShape(50f);
        float peak = 0f;
        // Only the first half second is sampled. The overshoot must pass 55, a tenth over the
        // target, so a plain ease that stops at 50 fails.
        for (int i = 0; i < OneSecond / 2; i++) { host.Step(1); peak = MathF.Max(peak, Shape(r)); }
        Assert.True(peak > 55f, $"an elastic ease overshoots 50, peak was {peak}");

        // The first tween is only half done here, so two overlap. The wait below outlasts both.
        r.Skin.SetSkinBlendShape(20f);
        host.Step(OneSecond + 1);
        Assert.Equal(20f, Shape(r));
    }

    [Fact]
    public void A_shape_tween_cut_short_by_switching_the_runner_off_still_lands_on_its_weight()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        r.Skin.SetSkinBlendShape(80f);
        host.Step(10);
        // Only 10 of the 60 steps have run. No step follows, so the final weight has to be written
        // during the switch-off itself.
        r.Root.SetActive(false);
        Assert.Equal(80f, Shape(r));

        // Also when the call comes while she is switched off.
        r.Skin.SetSkinBlendShape(30f);
        Assert.Equal(30f, Shape(r));
    }

    // The trunk's size: its width across her shorts, its depth down her middle from the hips to the chest.
    static System.Numerics.Vector3 Trunk(Mesh body)
    {
        float width = 0f, front = float.MinValue, back = float.MaxValue;
        for (int i = 0; i < body.Vertices.Length; i++)
        {
            var v = body.Vertices[i];
            // Twice the largest distance from the middle, which takes the body as centred on x =
            // 0: a vertex at x = -0.2 gives a width of 0.4.
            if (body.Colors![i] == RunnerModel.Shorts && v.Y > 0.8f) width = MathF.Max(width, 2f * MathF.Abs(v.X));
            if (v.Y is > 0.9f and < 1.25f && MathF.Abs(v.X) < 0.05f) { front = MathF.Max(front, v.Z); back = MathF.Min(back, v.Z); }
        }
        return new System.Numerics.Vector3(width, 0f, front - back);
    }

    [Fact]
    public void The_whole_body_follows_the_shown_weight_and_grows_clearly_wider()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        var (min0, max0) = RunnerModel.MeasureBounds(r.Rig.Transform);
        var trunk0 = Trunk(r.Rig.body!.Mesh!);

        r.Skin.SetSkinBlendShape(100f);
        host.Step(OneSecond + 1);
        foreach (var limb in r.Rig.limbs) Assert.Equal(100f, limb.GetBlendShapeWeight(0));
        var (min1, max1) = RunnerModel.MeasureBounds(r.Rig.Transform);
        var trunk1 = Trunk(r.Rig.body!.Mesh!);

        float height = max0.Y - min0.Y;
        Assert.InRange(height, 1.7f, 1.9f);
        Assert.InRange(min0.Y, -0.05f, 0.05f);
        // The height stays in the same band as before, so the growth checked below is sideways and
        // not mere scaling.
        Assert.InRange(max1.Y - min1.Y, 1.7f, 1.9f);
        // Belly, hips and arms: the trunk itself and the whole figure get much wider and deeper.
        Assert.True((max1.X - min1.X) > 1.6f * (max0.X - min0.X), $"width {max0.X - min0.X} -> {max1.X - min1.X}");
        Assert.True(trunk1.X > 1.5f * trunk0.X, $"trunk width {trunk0.X} -> {trunk1.X}");
        Assert.True(trunk1.Z > 1.8f * trunk0.Z, $"trunk depth {trunk0.Z} -> {trunk1.Z}");
        // Thin she is slim: narrower than a third of her height.
        Assert.True(max0.X - min0.X < height / 3f);
    }
}
