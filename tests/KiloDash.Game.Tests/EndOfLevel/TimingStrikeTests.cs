/*
 * Covers the timing-strike minigame from its rules up to a whole strike. Two tests check the
 * static functions that turn an arrow angle into an accuracy factor, a gauge segment and a launch
 * force. The others build a TimingStrikeFixture, send the runner over the stop line, press or hold
 * off, and step frames until the strike has played out. The fixture turns seconds into frames, so
 * the same waits serve at 60 and at 30 frames a second.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.EndOfLevel;

namespace KiloDash.Game.Tests.EndOfLevel;

public class TimingStrikeTests
{
    /// <summary>
    /// The factor depends on the angle alone, while the flashed segment also depends on the side
    /// and changes at other angles. At 4 degrees left the factor is still 5 but the segment is
    /// already 3; at 4 degrees right the segment is 5. Segment 4 is the middle, 0 the far left and
    /// 8 the far right.
    /// </summary>
    [Theory]
    // angle, arrow left: factor, segment flashed
    [InlineData(0, true, 5, 4)]
    [InlineData(3, true, 5, 4)]
    [InlineData(4, true, 5, 3)]
    [InlineData(4, false, 5, 5)]
    [InlineData(5, false, 5, 5)]
    [InlineData(6, true, 4, 3)]
    [InlineData(10, true, 4, 2)]
    [InlineData(12, false, 3, 6)]
    [InlineData(16, true, 3, 1)]
    [InlineData(22, false, 2, 8)]
    [InlineData(24, true, 1, 0)]
    [InlineData(26, false, 1, 8)]
    public void The_gauge_bands_and_the_force_bands_differ(int angle, bool left, int factor, int segment)
    {
        Assert.Equal(factor, ButtImpact.AccuracyFactor(angle));
        Assert.Equal(segment, ButtImpact.SegmentFor(angle, left));
    }

    /// <summary>
    /// Factor 5 at weight 60 gives 5 * 60 / 15 = 20. Factor 1 at weight 10 gives 0.67 and is raised
    /// to 2; factor 5 at weight 100 gives 33.3 and is cut to 33.
    /// </summary>
    [Theory]
    [InlineData(1, 30, 2f)]
    [InlineData(1, 10, 2f)]
    [InlineData(5, 60, 20f)]
    [InlineData(5, 100, 33f)]
    [InlineData(3, 50, 10f)]
    public void The_strike_force_is_factor_times_weight_over_15_between_2_and_33(int factor, int weight, float force) =>
        Assert.Equal(force, ButtImpact.StrikeForce(factor, weight), 4);

    [Fact]
    public void The_arrow_swings_to_about_55_degrees_each_side_and_reads_left_on_the_left()
    {
        using var f = new TimingStrikeFixture();
        f.CrossStopLine();
        var s = f.Strike;
        Assert.True(s.uiPanel!.ActiveSelf);
        Assert.True(s.startRotate);
        float most = 0f;
        bool sawLeft = false, sawRight = false;
        for (int i = 0; i < f.Frames(2.5f); i++)
        {
            f.Host.Step();
            float z = s.rotateArrow!.Transform.LocalEulerAngles.Z;
            // Angles past 180 become negative, so 350 reads as -10: a positive swing leans left, a
            // negative one right.
            float swing = z > 180f ? z - 360f : z;
            most = MathF.Max(most, MathF.Abs(swing));
            Assert.InRange(s.currentAngle, 0, ButtImpact.TurnAngle);
            // The sides are compared only past 6 degrees, and both must have been seen by the end
            // of the stretch.
            if (s.currentAngle > 6) { sawLeft |= s.isLeft && swing > 0f; sawRight |= !s.isLeft && swing < 0f; }
        }
        Assert.InRange(most, 53f, 58f);
        Assert.True(sawLeft && sawRight);
        // The left segments lie on the left of the gauge, where a left-leaning arrow points.
        Assert.True(s.selectField[0].RectTransform.AnchoredPosition.X < s.selectField[4].RectTransform.AnchoredPosition.X);
        Assert.True(s.selectField[8].RectTransform.AnchoredPosition.X > s.selectField[4].RectTransform.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(60, 1f / 60f)]
    [InlineData(60, 1f / 30f)]
    [InlineData(100, 1f / 30f)]
    public void A_perfect_press_launches_her_down_the_lines_and_her_ragdoll_settles_with_one_win(int weight, float frameTime)
    {
        using var f = new TimingStrikeFixture(weight, frameTime);
        f.CrossStopLine();
        // No frame has been stepped since the stop line event, so the arrow has had no time to
        // swing, and the force expected below is the one for factor 5.
        f.Strike.ButtonClick();
        var s = f.Strike;
        // Entry 0 of bodyRigid is her whole body and the other 11 are the ragdoll's bones. They
        // are copied now because the impact drops entry 0 from bodyRigid. bodyCollider keeps its
        // entry 0, merely disabled, so bone i pairs with collider i + 1 further down.
        var bones = s.bodyRigid.Skip(1).ToArray();
        Assert.Equal(11, bones.Length);
        Assert.True(f.Host.RunUntil(() => s.Launched, f.Frames(4f)));
        Assert.Equal(ButtImpact.StrikeForce(5, weight), s.Force, 3);
        Assert.True(f.Parts.Road.CameraRig.IsFollowingNpc);
        Assert.Same(s.woman!.Transform, f.Parts.Road.CameraRig.target);

        Assert.True(f.Host.RunUntil(() => s.isImpact, f.Frames(6f)), "she touched no line");
        Assert.Null(s.woman);
        Assert.Equal(bones, s.bodyRigid);
        Assert.All(bones, b => Assert.False(b.IsKinematic));
        Assert.False(s.womanAnimator!.Enabled);
        Assert.False(s.bodyCollider[0].Enabled);
        Assert.All(s.bodyCollider.Skip(1), c => Assert.True(c.Enabled));

        f.StepSeconds(10f);
        var lines = s.lineController!.lineMultiple;
        var touched = lines.Where(l => l.Touched).ToList();
        Assert.True(touched.Count >= 2, $"{touched.Count} lines touched");
        // A line gives up its collider once touched, while the lines she did not reach keep
        // theirs.
        Assert.All(touched, l => Assert.False(l.col!.Enabled));
        Assert.All(lines.Where(l => !l.Touched), l => Assert.True(l.col!.Enabled));
        Assert.Equal(1, f.WinPanels);

        // At rest on the runway: still, above its surface, in one piece.
        var before = bones.Select(b => b.Position).ToArray();
        f.StepSeconds(1f);
        float surface = s.Transform.Position.Y + ButtImpactTemplate.SurfaceY;
        for (int i = 0; i < bones.Length; i++)
        {
            var p = bones[i].Position;
            // One NaN or infinite coordinate makes the whole sum non-finite, so a single check
            // covers all three.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{bones[i].GameObject.Name} at {p}");
            Assert.True(Vector3.Distance(p, before[i]) < 0.01f, $"{bones[i].GameObject.Name} still moves: {before[i]} -> {p}");
            float bottom = s.bodyCollider[i + 1].Bounds.Min.Y;
            Assert.True(bottom > surface - 0.02f, $"{bones[i].GameObject.Name} sank to {bottom}, the road is at {surface}");
            Assert.True(Vector3.Distance(p, bones[0].Position) < 1.2f, $"{bones[i].GameObject.Name} came off: {Vector3.Distance(p, bones[0].Position)} from the hips");
        }
        Assert.InRange(bones[0].Position.X, -ButtImpactTemplate.RunwayWidth / 2f, ButtImpactTemplate.RunwayWidth / 2f);
        Assert.Equal(1, f.WinPanels);
    }

    /// <summary>
    /// Weight 9 with a perfect press would give a force of 5 * 9 / 15 = 3, more than the 2 that
    /// does launch her in the weak-launch test, so it is the runner's weight and not the force that
    /// decides the bounce.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(60, false)]
    public void A_runner_too_light_or_one_who_never_presses_bounces_back_and_still_wins(int weight, bool press)
    {
        using var f = new TimingStrikeFixture(weight);
        f.CrossStopLine();
        var s = f.Strike;
        if (press) f.Strike.ButtonClick();
        else
        {
            // Without a press, the collider going off is the sign that the runner has reached the
            // zone; by then the gauge is hidden and the run has stopped.
            Assert.True(f.Host.RunUntil(() => !s.noClickCollider!.Enabled, f.Frames(10f)), "she never reached the zone");
            Assert.False(s.isClick);
            Assert.False(s.uiPanel!.ActiveSelf);
            Assert.False(f.Player.Movement.IsMoving);
        }
        Assert.True(f.Host.RunUntil(() => f.Player.State == PlayerState.Idle, f.Frames(4f)));
        Assert.False(s.Launched);
        Assert.Equal(RigidbodyConstraints.FreezeAll, s.woman!.Constraints);
        // The fall back takes her away from the woman.
        f.StepSeconds(1.6f);
        Assert.True(f.Player.Transform.Position.Z < s.woman.Position.Z - 6f);
        f.StepSeconds(2f);
        Assert.Equal(1, f.WinPanels);
        Assert.False(s.isImpact);
    }

    [Fact]
    public void A_launch_too_weak_for_any_line_ends_the_level_once_she_lies_still()
    {
        using var f = new TimingStrikeFixture(weight: 30);
        f.CrossStopLine();
        var s = f.Strike;
        // The arrow at the far left: the worst press.
        s.speed = 0f;
        // With the speed at zero the arrow stays where it is put, and the steps let currentAngle
        // catch up with the new rotation. Factor 1 at weight 30 gives 1 * 30 / 15 = 2, exactly the
        // minimum force.
        s.rotateArrow!.Transform.LocalRotation = MathX.Euler(0f, 0f, 52f);
        f.Host.Step(2);
        Assert.Equal(1, ButtImpact.AccuracyFactor(s.currentAngle));
        s.ButtonClick();
        Assert.True(f.Host.RunUntil(() => s.Launched, f.Frames(4f)));
        Assert.Equal(ButtImpact.MinForce, s.Force);

        // Here isImpact is set by her coming to rest, not by a line, which is why no furthest line
        // exists afterwards.
        Assert.True(f.Host.RunUntil(() => s.isImpact, f.Frames(3f)), "she never came to rest");
        Assert.Null(s.lineController!.FurthestTouched);
        f.StepSeconds(3.2f);
        Assert.Equal(1, f.WinPanels);
    }

    [Fact]
    public void Space_strikes_while_the_arrow_swings()
    {
        using var f = new TimingStrikeFixture();
        f.CrossStopLine();
        f.Host.Step(10);
        // The key is down for a single frame, which must be enough to register the click, stop the
        // arrow and switch off the collider.
        f.Host.Runtime.Input.SetKey(KeyCode.Space, true);
        f.Host.Step();
        f.Host.Runtime.Input.SetKey(KeyCode.Space, false);
        Assert.True(f.Strike.isClick);
        Assert.False(f.Strike.startRotate);
        Assert.False(f.Strike.noClickCollider!.Enabled);
    }
}
