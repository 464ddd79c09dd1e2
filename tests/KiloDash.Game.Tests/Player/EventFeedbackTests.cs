/*
 * Checks the feedback around the runner on a small test road. Tests feed her, place course objects
 * in her way or move her, step the host, and read the counters, offsets and materials that the
 * feedback exposes. Most of the effects are short-lived, so a test first catches the effect, then
 * steps just past its published duration and checks that everything is back at rest. Place
 * supplies the foods, gates and walls.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Player;

/// <summary>What she sees when things happen: pops and weight texts, the gate flash, the wall shake, the shadows.</summary>
public class EventFeedbackTests
{
    /// <summary>
    /// Builds a course object from its catalogue template with its fields at their defaults, which
    /// is where the burger's +6 kg comes from. The position is set after the build, at road height.
    /// </summary>
    static GameObject Place(string template, float x, float z)
    {
        Assert.True(CourseCatalogue.TryGet(template, out var t));
        var go = t.Build(null!, new Placement(0, template, x, z, t.Fields.ToDictionary(f => f.Name, f => f.Default)));
        go.Transform.Position = new Vector3(x, 0f, z);
        return go;
    }

    /// <summary>
    /// The text shows the change left after clamping to 0..100, not the food's own value. 98 + 6
    /// stops at 100 and shows +2, and 3 - 5 stops at 0 and shows -3. At a limit, or with 0
    /// calories, nothing moves and no text appears.
    /// </summary>
    [Theory]
    [InlineData(30, 6, "+6 kg")]
    [InlineData(50, -4, "-4 kg")]
    [InlineData(98, 6, "+2 kg")]
    [InlineData(3, -5, "-3 kg")]
    [InlineData(100, 6, null)]
    [InlineData(0, -5, null)]
    [InlineData(40, 0, null)]
    public void Eating_floats_what_her_weight_really_moved_by_and_nothing_for_no_change(int weight, int calo, string? shown)
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = weight });
        var fx = f.Player.Feedback!;
        f.Player.DoEat(new Food { type = calo > 0 ? FoodType.FastFood : FoodType.HealthFood, calo = calo });
        f.Host.Step();

        if (shown is null)
        {
            // An empty LastText as well as a zero count shows that no text was ever started, not
            // that one has already gone.
            Assert.Equal((0, ""), (fx.TextsShown, fx.LastText));
            return;
        }
        Assert.Equal((1, shown), (fx.TextsShown, fx.LastText));
        // Over her head, near her whatever her place on the road.
        var above = fx.LastTextPosition - f.Runner.Position;
        Assert.InRange(above.Y, 2f, 4f);
        Assert.InRange(MathF.Abs(above.X) + MathF.Abs(above.Z), 0f, 1f);
        // The extra 0.05 s carries the clock past the last frame of the text's life.
        f.StepSeconds(PickupFeedback.TextSeconds + 0.05f);
        Assert.Equal(0, fx.TextsShown);
    }

    [Fact]
    public void A_food_she_runs_through_pops_with_crumbs_and_its_text_and_a_burst_of_changes_reuses_the_oldest_texts()
    {
        using var f = RoadFixture.Running(30);
        var food = Place("food.burger", 0f, 4f);
        // An eaten food is switched off, which is the sign waited for, with a limit of 120 frames.
        Assert.True(f.Host.RunUntil(() => !food.ActiveSelf, 120), "she never ate the burger");
        var fx = f.Player.Feedback!;
        Assert.Equal((1, 1, "+6 kg"), (fx.PopsPlaying, fx.TextsShown, fx.LastText));
        Assert.True(fx.CrumbsFlying > 0, "no crumbs");
        f.StepSeconds(PickupFeedback.PopSeconds + 0.05f);
        Assert.Equal(0, fx.PopsPlaying);
        f.StepSeconds(1f);
        Assert.Equal(0, fx.CrumbsFlying);

        // Three more texts than can show at once. The last call is -(TextCount + 3), which reads
        // "-8 kg" with a TextCount of 5. The count stays at 5 because the oldest texts are taken
        // over.
        for (int i = 1; i <= PickupFeedback.TextCount + 3; i++) fx.ShowWeightChange(-i);
        Assert.Equal((PickupFeedback.TextCount, "-8 kg"), (fx.TextsShown, fx.LastText));
    }

    [Fact]
    public void A_shake_moves_the_view_a_little_leaves_rig_and_camera_poses_alone_and_dies_away_to_the_rest_pose()
    {
        using var f = new RoadFixture();
        var rig = f.Parts.CameraRig;
        var cam = f.Parts.Camera.Transform;
        // The rest pose is read after a few frames, so any settling of the rig isn't mistaken for
        // shake.
        f.Host.Step(5);
        var (rigAt, camLocal, camAt) = (rig.Transform.Position, cam.LocalPosition, cam.Position);

        rig.Shake(0.2f);
        float most = 0f;
        for (int i = 0; i < 10; i++)
        {
            f.Host.Step();
            most = MathF.Max(most, Vector3.Distance(cam.Position, camAt));
            // The world position moves while the rig's position and the camera's local one don't.
            // The shake must stay out of both, or the follow and the camera presets would start
            // from a shaken pose.
            Assert.Equal((rigAt, camLocal), (rig.Transform.Position, cam.LocalPosition));
        }
        // The lower bound demands a shake that can be seen. The upper one is the strength passed
        // in.
        Assert.InRange(most, 0.02f, 0.2f);

        // A weaker shake during a stronger one does not cut it short.
        rig.Shake(0.2f);
        f.Host.Step();
        rig.Shake(0.01f);
        f.Host.Step();
        // The weak shake reaches 0.01 at most, so a longer offset can only come from the strong
        // one.
        Assert.True(rig.ShakeOffset.Length() > 0.01f, "the stronger shake was cut short");

        f.StepSeconds(CameraFollow.ShakeSeconds + 0.05f);
        Assert.Equal(Vector3.Zero, rig.ShakeOffset);
        Assert.Equal(camAt, cam.Position);
    }

    [Theory]
    [InlineData("wall.steel", WallObstacle.HitShake)]
    [InlineData("wall.brick", BrickWall.HitShake)]
    [InlineData("wall.heavy", HeavyWall.HitShake)]
    public void Running_into_a_wall_shakes_the_camera_and_it_settles(string template, float strength)
    {
        using var f = RoadFixture.Running(40);
        var rig = f.Parts.CameraRig;
        Place(template, 0f, 6f);
        float most = 0f;
        // The condition also records the offset and stops at the first frame where it isn't zero,
        // so the range check below looks at the shake's opening frame.
        Assert.True(f.Host.RunUntil(() => (most = MathF.Max(most, rig.ShakeOffset.Length())) > 0f, 180), "no shake");
        Assert.InRange(most, 0f, strength);
        f.StepSeconds(CameraFollow.ShakeSeconds + 0.05f);
        Assert.Equal(Vector3.Zero, rig.ShakeOffset);
    }

    [Fact]
    public void A_gate_flashes_its_own_frame_as_she_runs_through_and_settles()
    {
        using var f = RoadFixture.Running(40);
        var group = Place("gates", 0f, 5f);
        var gates = group.GetComponentsInChildren<GateFlash>();
        Assert.True(f.Host.RunUntil(() => gates.Any(g => g.IsFlashing), 120), "no gate flashed");
        var flashing = gates.First(g => g.IsFlashing);
        Assert.True(flashing.Glow > 0f);
        Assert.True(flashing.renderers[0].Material!.Emission.R > 0f, "the frame does not glow");
        // The flash must glow on a material of the gate's own. Painted is shared, so lighting it
        // would make other course objects glow too.
        Assert.Equal(Color.Black, CourseMeshes.Painted.Emission);
        f.StepSeconds(GateFlash.FlashSeconds + 0.05f);
        Assert.Equal(Color.Black, flashing.renderers[0].Material!.Emission);
        Assert.Equal(Vector3.One, flashing.swell!.LocalScale);
    }

    [Fact]
    public void Her_shadow_stays_on_the_road_under_her_shrinks_as_she_rises_and_goes_where_there_is_no_road()
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = 50 });
        var shadow = f.Runner.GameObject.GetComponentInChildren<BlobShadow>()!;
        var disc = shadow.GameObject.GetComponent<SpriteRenderer>()!;
        f.Host.Step();
        float onGround = disc.Size.X;
        Assert.Equal(BlobShadow.Lift, shadow.Transform.Position.Y, 3);

        // She is 2 units up, yet the shadow keeps the road's height plus Lift and takes only x and
        // z from her.
        f.Runner.Position = new Vector3(1f, 2f, 3f);
        f.Host.Step();
        Assert.True(Vector3.Distance(new Vector3(1f, BlobShadow.Lift, 3f), shadow.Transform.Position) < 1e-3f, $"shadow at {shadow.Transform.Position}");
        Assert.True(disc.Size.X < onGround, "the shadow of her in the air is no smaller");
        Assert.True(disc.Enabled);

        // x = 40 is beside the road, so there is nothing to cast on and the disc's renderer is
        // turned off.
        f.Runner.Position = new Vector3(40f, 0f, 3f);
        f.Host.Step();
        Assert.False(disc.Enabled);
    }

    [Theory]
    [InlineData("food.burger")]
    [InlineData("key")]
    [InlineData("gates")]
    [InlineData("wall.brick")]
    [InlineData("wall.heavy")]
    [InlineData("wall.steel")]
    public void Course_objects_stand_on_a_soft_shadow_lying_on_the_road(string template)
    {
        using var f = new RoadFixture();
        var go = Place(template, 0f, 20f);
        // Shadows are told from other sprites by the one shared disc sprite, so BlobShadow.Disc()
        // has to return the same instance each time. Inactive children are searched too.
        var shadows = go.GetComponentsInChildren<SpriteRenderer>(true).Where(s => s.Sprite == BlobShadow.Disc()).ToList();
        Assert.NotEmpty(shadows);
        foreach (var s in shadows)
        {
            // A pickup's shadow scales with it.
            Assert.InRange(s.Transform.Position.Y, 0.01f, 0.06f);
            // Flat on the road: the quad's up points along it.
            Assert.True(Vector3.Dot(s.Transform.Up, Vector3.UnitZ) > 0.99f);
        }
    }
}
