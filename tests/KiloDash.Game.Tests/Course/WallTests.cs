/*
 * Sends a runner into brick, heavy and steel walls and checks what each does to her weight, her
 * control and the wall. Place builds a wall from its catalogue template, Running supplies the
 * moving runner, and Until steps frames up to an event or a time limit, so a wall she never meets
 * fails with its own message. The timed checks count on from that event, so changing one step
 * shifts the ones after it. TrackingData counts and HeavyWall.isPlayerPushing are the signals
 * waited for.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Tests.Player;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

/// <summary>The three walls on a test road, built from their level templates, with the runner running into them with a finger held.</summary>
public class WallTests
{
    const float WallZ = 10f;

    /// <summary>
    /// Starts from the template's defaults and overwrites the named fields, so a test states only
    /// what matters to it. The names must match the template's own, since the dictionary takes any
    /// key.
    /// </summary>
    static T Place<T>(string template, float x, float z, params (string Field, int Value)[] values) where T : Component
    {
        Assert.True(CourseCatalogue.TryGet(template, out var t));
        var fields = t.Fields.ToDictionary(f => f.Name, f => f.Default);
        foreach (var (field, value) in values) fields[field] = value;
        var go = t.Build(null!, new Placement(0, template, x, z, fields));
        go.Transform.Position = new Vector3(x, 0f, z);
        return go.GetComponentInChildren<T>()!;
    }

    static RoadFixture Running(int weight) => RoadFixture.Running(weight);

    /// <summary>
    /// Turns seconds into frames at 60 a second, so 2.5 becomes 150. RunUntil gives false when the
    /// limit passes first, and the assertion then shows the text.
    /// </summary>
    static void Until(RoadFixture f, Func<bool> condition, float seconds, string what) =>
        Assert.True(f.Host.RunUntil(condition, (int)(seconds * 60f)), what);

    /// <summary>
    /// A weight equal to weightTo1Hit is already enough; the next test uses 59 against 60 for the
    /// other side of that limit.
    /// </summary>
    [Fact]
    public void A_heavy_enough_runner_breaks_the_brick_wall_at_one_hit_and_runs_on_through_it()
    {
        using var f = Running(60);
        var wall = Place<BrickWall>("wall.brick", 0f, WallZ, ("weightTo1Hit", 60));
        Until(f, () => TrackingData.BRICK_WALL == 1, 3f, "she never reached the wall");

        Assert.True(wall.isDestroyed);
        // A break at the first hit leaves the count at 0; it is the bounce that raises it.
        Assert.Equal(0, wall.hitCount);
        Assert.True(f.Movement.IsMoving && f.Movement.IsEnableControlling);
        // The weight goes once the second cracks have spread, 0.3 s and then 0.2 s after the hit.
        f.StepSeconds(0.25f);
        Assert.Equal((60, 0f), (f.Player.Weight.Value, wall.Shape(BrickWall.SecondCracksShape)));

        // Running back into the breaking wall changes nothing.
        float z = f.Runner.Position.Z;
        // Her place is saved and restored around these two frames, so the later check that she got
        // past the wall still measures her own running.
        f.Runner.Position = new Vector3(0f, 0f, WallZ - 3f);
        f.Host.Step(2);
        f.Runner.Position = new Vector3(0f, 0f, z);
        f.StepSeconds(0.3f);
        // The break costs 25 once: 60 - 25 = 35. The steps since the hit add up to about 0.58 s,
        // just past the 0.5 s at which the weight goes.
        Assert.Equal(35, f.Player.Weight.Value);
        Assert.Equal(100f, wall.Shape(BrickWall.SecondCracksShape));
        f.StepSeconds(0.4f);
        Assert.Equal(100f, wall.Shape(BrickWall.DestructionShape));
        Assert.Equal(0f, wall.Shape(BrickWall.FirstCracksShape));
        Assert.False(wall.sign!.ActiveSelf);
        Assert.True(f.Runner.Position.Z > WallZ + 3f, "she was stopped by the wall");

        // Nor into the broken one.
        f.Runner.Position = new Vector3(0f, 0f, WallZ - 3f);
        f.StepSeconds(1.5f);
        Assert.Equal((1, 35), (TrackingData.BRICK_WALL, f.Player.Weight.Value));
        // No food was counted for the break.
        Assert.Equal((0, 0), (TrackingData.CAULIFLOWER, TrackingData.HOTDOG));
    }

    /// <summary>
    /// Both hits cost 25, so her weight goes 59, 34, 9. The second hit breaks the wall although 34
    /// is far below 60, because the wall was cracked before.
    /// </summary>
    [Fact]
    public void A_lighter_runner_bounces_off_the_brick_wall_cracking_it_and_breaks_it_the_next_time_whatever_her_weight()
    {
        using var f = Running(59);
        var wall = Place<BrickWall>("wall.brick", 0f, WallZ, ("weightTo1Hit", 60));
        Until(f, () => TrackingData.BRICK_WALL == 1, 3f, "she never reached the wall");

        Assert.False(wall.isDestroyed);
        Assert.Equal(1, wall.hitCount);
        Assert.False(f.Movement.IsMoving || f.Movement.IsInputEnable || f.Movement.IsEnableControlling);
        // Held against the wall, then knocked back: a fall back's weight lighter, cracked.
        f.StepSeconds(0.28f);
        Assert.InRange(f.Runner.Position.Z, WallZ - 1.1f, WallZ - 0.9f);
        f.StepSeconds(0.5f);
        Assert.Equal(34, f.Player.Weight.Value);
        Assert.Equal(100f, wall.Shape(BrickWall.FirstCracksShape));
        Assert.Equal(0f, wall.Shape(BrickWall.SecondCracksShape));

        // Control back after the fall back; the held finger runs her into it again.
        Until(f, () => f.Movement.IsInputEnable, 2.5f, "the bounce never gave her control back");
        Assert.True(f.Runner.Position.Z < WallZ - 8f);
        Until(f, () => TrackingData.BRICK_WALL == 2, 4f, "she never came back to the wall");
        Assert.True(wall.isDestroyed);
        f.StepSeconds(1f);
        Assert.Equal(9, f.Player.Weight.Value);
        Assert.Equal(100f, wall.Shape(BrickWall.DestructionShape));
        Assert.True(f.Runner.Position.Z > WallZ);
    }

    /// <summary>
    /// The push takes the wall's number off her weight and stops at zero: 50 - 30 = 20, but 20 - 30
    /// gives 0. A wall numbered 0 costs nothing and is still pushed the full way.
    /// </summary>
    public static TheoryData<int, int, int> Pushes => new()
    {
        // number, runner weight, weight after
        { 30, 50, 20 },
        { 30, 20, 0 },
        { 0, 40, 40 },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void She_always_pushes_a_heavy_wall_ten_units_in_two_seconds_while_her_weight_and_its_number_run_down(int number, int weight, int after)
    {
        using var f = Running(weight);
        var wall = Place<HeavyWall>("wall.heavy", 0f, WallZ, ("weight", number));
        // Where she was as the frame of her entry began: the push starts from there.
        float z = 0f;
        // The condition also records: z keeps her position from the last check before the push
        // began. Read after the wait, it would already include the first frame of pushing.
        Until(f, () => { if (HeavyWall.isPlayerPushing) return true; z = f.Runner.Position.Z; return false; }, 3f, "she never reached the wall");
        float start = f.Now;
        // Emptied so that the order and the last value checked below belong to this push alone.
        f.WeightPushes.Clear();

        Assert.True(wall.isPushed);
        // The wall hangs on the runner while she pushes, which carries it along; after the burst
        // its parent is null again.
        Assert.Same(f.Runner, wall.Transform.Parent);
        Assert.False(f.Movement.IsEnableControlling);
        Assert.Equal(number, wall.weight);

        f.StepSeconds(1f);
        // Halfway through the two seconds half the number is left, rounded up: 30 shows 15.
        Assert.Equal(MathF.Ceiling(number / 2f).ToString(System.Globalization.CultureInfo.InvariantCulture), wall.heavyText!.Text);
        Assert.InRange(f.Player.Weight.Value, after, weight);

        Until(f, () => !HeavyWall.isPlayerPushing, 1.5f, "the push never ended");
        // Compared at one decimal, so an overshoot of a single frame, about 0.017 s, still passes.
        Assert.Equal(2f, f.Now - start, 1);
        Assert.Equal(z + 10f, f.Runner.Position.Z, 2);
        Assert.Equal(after, f.Player.Weight.Value);
        Assert.Equal("0", wall.heavyText.Text);
        // Shown falling a step at a time, told to the HUD on every step.
        Assert.Equal(f.WeightPushes.OrderByDescending(w => w), f.WeightPushes);
        Assert.Equal(after, f.WeightPushes[^1]);
        // With a number of 0 there is no weight between start and end, so the in-between step is
        // asked for only when something is lost.
        if (number > 0) Assert.Contains(f.WeightPushes, w => w > after && w < weight);

        // Burst, let go, her run given back; removed 3 s later.
        Assert.False(wall.wallGraphics!.ActiveSelf);
        Assert.True(wall.breakingEffect!.ActiveSelf);
        Assert.Null(wall.Transform.Parent);
        Assert.True(f.Movement.IsMoving && f.Movement.IsEnableControlling);
        Assert.Equal(PlayerState.Walking, f.Player.State);
        f.StepSeconds(3.1f);
        Assert.True(wall.IsDestroyed);
    }

    /// <summary>
    /// The second wall stands 1.5 behind the first, so the ten-unit push carries her over it. Only
    /// the first one costs her then, 50 - 10 = 40, and the second takes its 20 when she is set back
    /// and meets it alone.
    /// </summary>
    [Fact]
    public void A_heavy_wall_met_during_another_push_stays_armed_and_is_pushed_when_met_again()
    {
        using var f = Running(50);
        var first = Place<HeavyWall>("wall.heavy", 0f, WallZ, ("weight", 10));
        var second = Place<HeavyWall>("wall.heavy", 0f, WallZ + 1.5f, ("weight", 20));
        Until(f, () => HeavyWall.isPlayerPushing, 3f, "she never reached the first wall");
        Until(f, () => !HeavyWall.isPlayerPushing, 2.5f, "the first push never ended");
        Assert.True(f.Runner.Position.Z > second.Transform.Position.Z + 1f, "she did not pass the second wall");
        Assert.True(first.isPushed);
        Assert.False(second.isPushed);
        Assert.Equal(40, f.Player.Weight.Value);

        f.Runner.Position = new Vector3(0f, 0f, WallZ - 2f);
        Until(f, () => second.isPushed, 2f, "the second wall was not pushed when met again");
        Until(f, () => !HeavyWall.isPlayerPushing, 2.5f, "the second push never ended");
        Assert.Equal(20, f.Player.Weight.Value);
    }

    /// <summary>
    /// The numbers are read after one step, in the order left, middle, right. She runs along the
    /// middle, so only 15 comes off: 50 - 15 = 35.
    /// </summary>
    [Fact]
    public void A_row_of_heavy_walls_takes_its_numbers_from_the_group()
    {
        using var f = Running(50);
        var group = Place<WallGroup>("wall.heavyRow", 0f, WallZ, ("left", 5), ("middle", 15), ("right", 45));
        f.Host.Step();
        Assert.Equal([5, 15, 45], group.walls.Select(w => w.wall!.weight));
        Assert.Equal(["5", "15", "45"], group.walls.Select(w => w.wall!.heavyText!.Text));
        Until(f, () => HeavyWall.isPlayerPushing, 3f, "she never reached the row");
        Until(f, () => !HeavyWall.isPlayerPushing, 2.5f, "the push never ended");
        Assert.Equal(35, f.Player.Weight.Value);
    }

    /// <summary>
    /// Each touch costs 25, giving 55, 30 and 5 from 80. The weight is noted once control is back,
    /// when the loss has been applied.
    /// </summary>
    [Fact]
    public void Every_touch_of_a_steel_wall_knocks_her_back_and_counts()
    {
        using var f = Running(80);
        Place<WallObstacle>("wall.steel", 0f, WallZ);
        f.Host.Step();
        Assert.Equal(1, TrackingData.TOTAL_HORIZONTAL_WALL);
        var weights = new List<int>();
        for (int touch = 1; touch <= 3; touch++)
        {
            Until(f, () => TrackingData.HORIZONTAL_WALL == touch, 5f, $"touch {touch} never came");
            Assert.False(f.Movement.IsMoving || f.Movement.IsInputEnable || f.Movement.IsEnableControlling);
            Until(f, () => f.Movement.IsInputEnable, 2.5f, "the knock-back never ended");
            weights.Add(f.Player.Weight.Value);
            Assert.True(f.Runner.Position.Z < WallZ - 7f);
            // The finger is still down: she runs again at once.
            Assert.True(f.Movement.IsMoving && f.Movement.IsEnableControlling);
        }
        Assert.Equal([55, 30, 5], weights);
        // The total counts walls on the course and not touches, so it is still 1 after three
        // knock-backs.
        Assert.Equal(1, TrackingData.TOTAL_HORIZONTAL_WALL);
    }

    /// <summary>
    /// The finger is lifted during the knock-back. Getting control back must not start her running
    /// by itself, unlike in the test above, where the held finger does.
    /// </summary>
    [Fact]
    public void A_knocked_back_runner_without_a_finger_stays_put_until_the_next_touch()
    {
        using var f = Running(50);
        Place<WallObstacle>("wall.steel", 0f, WallZ);
        Until(f, () => TrackingData.HORIZONTAL_WALL == 1, 3f, "she never reached the wall");
        f.Host.TouchUp();
        Until(f, () => f.Movement.IsInputEnable, 2.5f, "the knock-back never ended");
        float z = f.Runner.Position.Z;
        f.StepSeconds(0.5f);
        Assert.False(f.Movement.IsMoving);
        // Compared without tolerance: she may not drift at all in that half second.
        Assert.Equal(z, f.Runner.Position.Z);
    }
}
