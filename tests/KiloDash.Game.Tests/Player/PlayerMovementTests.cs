/*
 * Checks how touches, drags and keys drive the runner on a test road: running, steering, turning,
 * the road's bounds, the bar, and the rule that frames allocate nothing. Each test owns one
 * RoadFixture, and the tests that send input first call TapToPlay, which enables input and starts
 * her walking. Touches go to the host and are followed by a Step before anything is asserted, so
 * that a frame has handled them. Drag repeats that pair, one pointer move and one step per frame.
 * Frames count 60 to the second, so 30 steps are half a second.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game.Tests.Player;

/// <summary>
/// Test classes that name the same collection do not run in parallel with each other, which keeps
/// the allocation test apart from those in the other classes that use this name.
/// </summary>
[Collection(AllocationCounts.Name)]
public class PlayerMovementTests
{
    static float Yaw(Transform body) => RotateExtension.LocalSingleAngle(body).Y;

    /// <summary>Holds the finger and drags it by <paramref name="dx"/> pixels in each of <paramref name="frames"/> frames.</summary>
    static void Drag(RoadFixture f, float dx, int frames)
    {
        // Starting from the present pointer position lets one Drag follow another without a jump,
        // which would add a large move to the first frame.
        var p = f.Host.Runtime.Input.PointerPosition;
        for (int i = 0; i < frames; i++)
        {
            p.X += dx;
            f.Host.TouchMove(p);
            // Stepping after each move gives every frame its own move of dx; the one-pixel rule is
            // tested on exactly that.
            f.Host.Step();
        }
    }

    [Fact]
    public void She_runs_only_while_a_finger_is_held()
    {
        using var f = new RoadFixture();
        f.TapToPlay();
        f.Host.TouchDown(f.Centre);
        f.Host.Step();
        // Read once she is already running: the 60 steps that follow are one second, so the
        // distance covered is the speed itself, compared to one decimal.
        float z0 = f.Runner.Position.Z;
        f.Host.Step(60);

        Assert.Equal(PlayerState.Walking, f.Player.State);
        Assert.True(f.Movement.IsTouchScreen);
        Assert.Equal(TestRoad.RUN_SPEED, f.Runner.Position.Z - z0, 1);

        f.Host.TouchUp();
        f.Host.Step();
        // The step before this lets the release take effect; after it she may not creep at all,
        // hence the exact comparison.
        float stopped = f.Runner.Position.Z;
        f.Host.Step(30);
        Assert.Equal(stopped, f.Runner.Position.Z);
        Assert.Equal(PlayerState.Idle, f.Player.State);
        Assert.False(f.Movement.IsMoving);
        Assert.False(f.Movement.IsTouchScreen);
        Assert.Equal(Vector3.Zero, f.Movement.TouchPoint);

        // A resting finger gives a down event every frame, so she runs again at once.
        f.Host.TouchDown(f.Centre);
        f.Host.Step(2);
        Assert.True(f.Movement.IsMoving);
    }

    [Fact]
    public void Dragging_steers_her_toward_the_target_at_her_lateral_speed_and_turns_her_body()
    {
        using var f = new RoadFixture(new TestRoadOptions { RoadWidth = 10f });
        f.TapToPlay();
        f.Host.TouchDown(f.Centre);
        f.Host.Step();

        Drag(f, 10f, 30); // half a second at 10 px per frame: the target moves 1/6 unit per frame
        Assert.True(f.Movement.IsMoveRight);
        // 30 frames of 1/6 unit put the target at 5, beyond the 4.5 she can reach, so the target
        // itself is not held to that limit. She has covered 1.5 in the same half second, a lateral
        // speed of 3 units per second.
        Assert.Equal(5f, f.Movement.TargetX, 3);
        Assert.Equal(1.5f, f.Runner.Position.X, 1);
        Assert.Equal(15f, Yaw(f.Movement.rotateBody!), 0);

        // Resting: the drag flags stay, she slides on to the target and stops there.
        f.Host.Step(120);
        // The remaining 3 units take about one second at that speed, so the two seconds of rest
        // also show that she stays at the edge.
        Assert.Equal(4.5f, f.Runner.Position.X, 3); // the 10-wide road allows |x| <= 4.5
        Assert.Equal(15f, Yaw(f.Movement.rotateBody!), 0);

        // Barely moving (1 px): no direction, the target drifts back to her and the body straightens.
        Drag(f, 1f, 30);
        Assert.False(f.Movement.IsMoveRight || f.Movement.IsMoveLeft);
        // Counted as a drag, these 30 pixels would have moved the target half a unit; instead it
        // has come back to her own x.
        Assert.Equal(f.Runner.Position.X, f.Movement.TargetX, 3);
        Assert.Equal(0f, Yaw(f.Movement.rotateBody!), 0);
    }

    /// <summary>
    /// The limit is strict and the same on both sides: exactly 1 pixel sets neither flag, 1.5 sets
    /// the one for its direction. A single dragged frame is enough to decide.
    /// </summary>
    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(1.5f, false, true)]
    [InlineData(-1f, false, false)]
    [InlineData(-1.5f, true, false)]
    public void A_move_must_exceed_one_pixel_to_count_as_a_drag(float dx, bool left, bool right)
    {
        using var f = new RoadFixture();
        f.TapToPlay();
        f.Host.TouchDown(f.Centre);
        f.Host.Step();
        Drag(f, dx, 1);
        Assert.Equal(left, f.Movement.IsMoveLeft);
        Assert.Equal(right, f.Movement.IsMoveRight);
    }

    [Fact]
    public void The_road_under_her_bounds_her_x_and_before_any_drag_she_is_held_at_0()
    {
        // A road centred off 0 tells bounds around the road from bounds around the world's origin:
        // here she may go from -2.5 to 6.5.
        using var f = new RoadFixture(new TestRoadOptions { RoadX = 2f, RoadWidth = 10f });
        f.TapToPlay();
        f.Runner.Position = new Vector3(1f, 0f, 0f);
        f.Host.Step();
        Assert.Equal(0f, f.Runner.Position.X); // no road found yet: the clamp band is 0 wide around 0

        f.Host.TouchDown(f.Centre);
        f.Host.Step();
        // 200 frames allow about 10 units sideways, far more than the 2.5 to the left edge, so it
        // is the bound that stops her.
        Drag(f, -20f, 200);
        Assert.Equal(2f - 4.5f, f.Runner.Position.X, 3);
        Assert.Equal(4.5f, f.Movement.ClampRoadX, 3);
        Assert.Equal(2f, f.Movement.RoadPoint.X);
    }

    [Fact]
    public void With_input_disabled_downs_and_drags_do_nothing_but_a_release_still_stops_her()
    {
        using var f = new RoadFixture();
        f.TapToPlay();
        f.Movement.IsInputEnable = false;
        // Slip makes an ignored touch visible: a down event that got through would turn it into
        // Walking, the state TapToPlay already leaves.
        f.Player.SetPlayerState(PlayerState.Slip);
        f.Host.TouchDown(f.Centre);
        f.Host.Step();
        Drag(f, 10f, 5);
        Assert.Equal(PlayerState.Slip, f.Player.State);
        Assert.False(f.Movement.IsTouchScreen);
        Assert.Equal(0f, f.Movement.TargetX);

        // Input is still disabled here, so the stop comes from the release alone.
        f.Host.TouchUp();
        f.Host.Step();
        Assert.False(f.Movement.IsMoving);
        Assert.Equal(PlayerState.Idle, f.Player.State);
    }

    [Fact]
    public void A_down_event_makes_her_walk_from_any_state()
    {
        using var f = new RoadFixture();
        f.TapToPlay();
        f.Player.DoSlip();
        f.Host.TouchDown(f.Centre);
        f.Host.Step();
        Assert.Equal(PlayerState.Walking, f.Player.State);
    }

    [Fact]
    public void A_touch_that_began_on_the_screen_UI_is_not_a_finger_on_the_road()
    {
        using var f = new RoadFixture();
        var canvas = new GameObject("Hud").AddComponent<Canvas>();
        var button = new GameObject("Button", canvas.Transform);
        button.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(400f, 400f));
        button.AddComponent<Image>();
        f.TapToPlay();
        f.Host.TouchUp(); // end the tap so she stands
        f.Host.Step();
        // TapToPlay set her moving without any finger, so she is put back to standing by hand.
        // Otherwise the checks below could not tell an ignored touch from an accepted one.
        f.Movement.IsMoving = false;
        f.Player.SetPlayerState(PlayerState.Idle);
        f.Host.Step();

        f.Host.TouchDown(f.Centre); // on the button
        f.Host.Step(5);
        // The button reaches 200 to each side of the centre, so 300 is outside it. Ownership of
        // the touch is settled where it began, not where it is now.
        f.Host.TouchMove(f.Centre + new Vector2(300f, 0f)); // slides off it: still the UI's
        f.Host.Step(5);
        Assert.False(f.Movement.IsMoving);
        Assert.Equal(PlayerState.Idle, f.Player.State);
        f.Host.TouchUp();
        f.Host.Step();

        // A touch beside the button is hers.
        f.Host.TouchDown(new Vector2(10f, 10f));
        f.Host.Step();
        Assert.True(f.Movement.IsMoving);
    }

    [Fact]
    public void Keys_hold_and_steer_her_on_the_desktop_and_a_real_finger_wins()
    {
        using var f = new RoadFixture();
        var input = f.Host.Runtime.Input;
        f.TapToPlay();
        input.SetKey(KeyCode.Space, true);
        f.Host.Step();
        Assert.True(f.Movement.IsTouchScreen);
        // A held key stands in for a finger resting at the centre of the screen.
        Assert.Equal(new Vector3(f.Centre, 0f), f.Movement.TouchPoint);

        input.SetKey(KeyCode.D, true);
        f.Host.Step(30);
        Assert.True(f.Movement.IsMoveRight);
        // A loose bound: half a second of steering at 3 units per second gives at most 1.5.
        Assert.True(f.Runner.Position.X > 1f);
        input.SetKey(KeyCode.D, false);

        // A finger on the road takes over; lifting it stops her even with Space still held...
        f.Host.TouchDown(new Vector2(10f, 10f));
        f.Host.Step();
        Assert.Equal(new Vector3(10f, 10f, 0f), f.Movement.TouchPoint);
        f.Host.TouchUp();
        f.Host.Step();
        Assert.False(f.Movement.IsMoving);
        // ...until the next frame, when the held key is a resting finger again.
        f.Host.Step();
        Assert.True(f.Movement.IsMoving);

        input.SetKey(KeyCode.Space, false);
        f.Host.Step();
        Assert.False(f.Movement.IsMoving);
        Assert.Equal(PlayerState.Idle, f.Player.State);
    }

    [Fact]
    public void On_the_bar_drags_roll_her_and_a_reversal_flips_the_roll_at_once()
    {
        using var f = new RoadFixture();
        f.TapToPlay();
        f.Host.TouchDown(f.Centre);
        f.Host.Step();
        f.Player.DoStartHorizontal(Vector3.Zero);
        f.Player.SetPlayerState(PlayerState.EnterHorizontalBar);

        Drag(f, 10f, 20);
        // The roll is signed: a drag to the right tilts her to -15 degrees about Z. On the bar the
        // runner's own transform leans and its yaw stays 0, while on the road rotateBody turns.
        float roll = RotateExtension.LocalSingleAngle(f.Runner).Z;
        Assert.Equal(-15f, roll, 1);
        Assert.Equal(0f, RotateExtension.LocalSingleAngle(f.Runner).Y, 3);
        Assert.True(f.Parts.Runner.Animator.GetBool(RunnerAnimator.OnBar));

        // One frame is enough to see the reversal; 20 more bring the roll to the full 15 on the
        // other side.
        Drag(f, -10f, 1);
        Assert.True(f.Movement.XOffset < 0f);
        Assert.True(RotateExtension.LocalSingleAngle(f.Runner).Z > roll);
        Drag(f, -10f, 20);
        Assert.Equal(15f, RotateExtension.LocalSingleAngle(f.Runner).Z, 1);

        // Finger lifted on the bar: the bar pose is let go every frame.
        f.Host.TouchUp();
        f.Host.Step();
        Assert.False(f.Parts.Runner.Animator.GetBool(RunnerAnimator.OnBar));
    }

    [Fact]
    public void Speed_presets_and_the_tween_moves()
    {
        using var f = new RoadFixture();
        // Set here so the expected value can be read off: slow motion gives 2, half of 4.
        f.Movement.walkingSpeed = 4f;
        f.Movement.SetSpeed(SpeedType.SlowMotion);
        Assert.Equal(2f, f.Movement.Speed);
        f.Movement.SetSpeed(SpeedType.None);
        Assert.Equal(0f, f.Movement.Speed);

        f.Movement.MoveTo(new Vector3(1f, 2f, 3f));
        f.StepSeconds(0.25f);
        Assert.Equal(new Vector3(1f, 2f, 3f), f.Runner.Position);

        bool arrived = false;
        f.Movement.MoveFollowPaths(() => arrived = true);
        // 186 frames are enough for the whole path, which ends exactly on the child at index 2.
        f.StepSeconds(3.1f);
        Assert.True(arrived);
        Assert.Equal(f.Parts.Helper.Paths.GetChild(2).Position, f.Runner.Position);
    }

    [Fact]
    public void Running_and_steering_allocate_nothing_per_frame()
    {
        using var f = new RoadFixture();
        f.TapToPlay();
        f.Host.TouchDown(f.Centre);
        f.Host.Step();
        // The host would otherwise keep a record of audio calls, and that bookkeeping could be
        // counted as the game's own allocation.
        f.Host.Audio.Recording = false;
        // Warm up: every path (drag both ways, rest) has run once.
        Drag(f, 6f, 30);
        Drag(f, -6f, 30);
        f.Host.Step(30);

        // The counter covers only the calling thread. The difference is stored before the asserts
        // run, so that their own allocations stay out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drag(f, 6f, 60);
        Drag(f, -6f, 60);
        f.Host.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards the result: a runner who had stopped would pass the zero check without testing
        // the running path.
        Assert.True(f.Movement.IsMoving);
    }
}
