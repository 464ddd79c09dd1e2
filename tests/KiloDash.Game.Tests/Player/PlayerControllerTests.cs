/*
 * Checks the player controller's game rules on a test road: eating, falling, slipping, winning,
 * failing, the bar and dancing. Tests call its Do and Show methods directly, step simulated time
 * and read the results from the fixture, which records weight pushes, sounds, panels, review
 * requests and analytics events. Much of this runs in delayed routines, so tests look shortly
 * before and after the due time. Win and fail also count the finished level, which drives the
 * review prompt and the milestones.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Player;

public class PlayerControllerTests
{
    [Fact]
    public void Start_shows_the_authored_weight_and_shapes_the_body()
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = 40 });
        // The list holds one entry, so the start weight is pushed exactly once.
        Assert.Equal([40], f.WeightPushes);
        // 1.2 s outlasts the body's one-second shape tween.
        f.StepSeconds(1.2f);
        Assert.Equal(40f, f.Parts.Runner.Rig.body!.GetBlendShapeWeight(0), 2);
    }

    /// <summary>
    /// Columns are the start weight, food type, calories, end weight and the two counters. 95 + 20
    /// stops at 100 and 5 - 10 stops at 0. The WithoutTracking types move the weight in the same
    /// way but leave both counters at 0.
    /// </summary>
    [Theory]
    [InlineData(95, FoodType.FastFood, 20, 100, 1, 0)]
    [InlineData(5, FoodType.HealthFood, -10, 0, 0, 1)]
    [InlineData(50, FoodType.FastFoodWithoutTracking, 10, 60, 0, 0)]
    [InlineData(50, FoodType.HealthFoodWithoutTracking, -10, 40, 0, 0)]
    public void Eating_clamps_weight_counts_tracked_food_and_always_plays_the_fat_food_sound(
        int start, FoodType type, int calo, int expected, int hotdogs, int cauliflowers)
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = start, Energy = 95 });
        // Drops the push made at the start, so the list below holds only the one from eating.
        f.WeightPushes.Clear();

        f.Player.DoEat(new Food { type = type, energy = 20, calo = calo });

        Assert.Equal(expected, f.Player.Info.weight);
        // Energy is capped like weight: 95 + 20 gives 100.
        Assert.Equal(100, f.Player.Info.energy);
        Assert.Equal([expected], f.WeightPushes);
        Assert.Equal(hotdogs, TrackingData.HOTDOG);
        Assert.Equal(cauliflowers, TrackingData.CAULIFLOWER);
        Assert.Equal([nameof(SoundName.Sound_FoodFat)], f.Played);
        f.StepSeconds(1.2f);
        Assert.Equal(expected, f.Parts.Runner.Rig.body!.GetBlendShapeWeight(0), 2);
    }

    [Fact]
    public void Fall_back_takes_25_kg_without_going_below_0_jumps_8_back_and_completes_after_2_s()
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = 10 });
        f.Runner.Position = new Vector3(1f, 0f, 20f);
        f.WeightPushes.Clear();
        // -1 marks a callback that hasn't run, as the clock can't give that value.
        float done = -1f;

        f.Player.DoFallBack(() => done = f.Now);
        float started = f.Now;

        // 10 - 25 stops at 0. The weight changes inside the call, before any time passes.
        Assert.Equal(0, f.Player.Info.weight);
        Assert.Equal([0], f.WeightPushes);
        f.StepSeconds(1.7f);
        // Only z changes, 20 - 8 = 12. She is already back by 1.7 s, while the callback still
        // waits for the 2 s mark.
        Assert.Equal(new Vector3(1f, 0f, 12f), f.Runner.Position);
        Assert.Equal(-1f, done);
        f.StepSeconds(0.4f);
        Assert.Equal(2f, done - started, 1);
    }

    /// <summary>
    /// The limit is inclusive: 70 is heavy and 69 is not. Which of the three thin sounds plays is
    /// left open.
    /// </summary>
    [Theory]
    [InlineData(70, true)]
    [InlineData(69, false)]
    public void A_slip_from_70_kg_plays_the_heavy_fall_and_below_one_of_the_thin_ones(int weight, bool heavy)
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = weight });
        f.Player.DoSlip();
        f.StepSeconds(0.2f);
        var played = Assert.Single(f.Played);
        if (heavy) Assert.Equal(nameof(SoundName.Sound_FallDownFatPlayer), played);
        else Assert.Contains(played, new[] { "Sound_FallDownThin1Player", "Sound_FallDownThin2Player", "Sound_FallDownThin3Player" });
    }

    [Fact]
    public void A_second_slip_restarts_the_routine_and_she_stays_down_2_1_s_from_it()
    {
        using var f = new RoadFixture();
        f.TapToPlay();
        f.Player.DoSlip();
        f.StepSeconds(1f);
        f.Player.DoSlip();
        float second = f.Now;

        Assert.True(f.Host.RunUntil(() => f.Player.State != PlayerState.Slip, 300));
        // Timed from the second slip. Had the first routine gone on, she would have been up about
        // 1.1 s after it.
        Assert.Equal(2.1f, f.Now - second, 1);
        Assert.Equal(PlayerState.Walking, f.Player.State);
        Assert.True(f.Movement.IsEnableControlling);
        // Still stopped until the next touch-down.
        Assert.False(f.Movement.IsMoving);
        Assert.Equal(2, f.Played.Count);
    }

    /// <summary>
    /// Columns are the delay, skipKeys, the keys held and whether the panel opens. Three keys hold
    /// the win back unless skipKeys is true; two don't.
    /// </summary>
    [Theory]
    [InlineData(3f, false, 2, true)]
    [InlineData(3f, false, 3, false)]
    [InlineData(1f, true, 3, true)]
    public void Win_opens_after_its_delay_unless_three_keys_wait_for_the_key_cards(float delay, bool skipKeys, int keys, bool opens)
    {
        using var f = new RoadFixture();
        f.Parts.Data.NUM_OF_KEY = keys;

        f.Player.ShowWinPopup(delay, skipKeys);
        // Stops 0.1 s short of the delay, and the next step goes 0.1 s past it, so the panel must
        // open within that gap.
        f.StepSeconds(delay - 0.1f);
        Assert.Equal(0, f.WinPanels);
        f.StepSeconds(0.2f);

        Assert.Equal(opens ? 1 : 0, f.WinPanels);
        // A held-back win does none of the rest either: no level counted, no sound and no event,
        // so the level isn't counted before the key cards are done.
        Assert.Equal(opens ? 1 : 0, f.Parts.Data.GAMEPLAY_NUM);
        Assert.Equal(opens ? 1 : 0, GameController.gamePlayNum);
        Assert.Equal(opens ? [nameof(SoundName.Sound_WinGame)] : [], f.Played);
        if (opens) Assert.Equal("WIN", Assert.Single(f.Analytics.Events)["LEVEL_STATUS"]);
        else Assert.Empty(f.Analytics.Events);
    }

    [Fact]
    public void Fail_counts_the_level_sends_its_reason_and_opens_the_panel_through_a_delayed_call()
    {
        using var f = new RoadFixture();
        f.Player.ShowFailPopup(0.8f, FailReason.FAIL_GLASS);
        // 0.1 s short of the delay, so nothing may have played yet.
        f.StepSeconds(0.7f);
        Assert.Empty(f.Played);

        // The routine resumes in the frame's routine pass; the 0 s call runs in the same frame's delayed calls.
        Assert.True(f.Host.RunUntil(() => f.Played.Count > 0, 10));
        Assert.Equal([nameof(SoundName.Sound_FailGame)], f.Played);
        Assert.Equal(1, f.FailPanels);
        Assert.Equal(1, f.Parts.Data.GAMEPLAY_NUM);
        var ev = Assert.Single(f.Analytics.Events);
        Assert.Equal("LEVEL_LENGTH", ev.Name);
        // The name of the fail reason is sent as the status, so renaming a FailReason member
        // changes the analytics data.
        Assert.Equal("FAIL_GLASS", ev["LEVEL_STATUS"]);
    }

    [Fact]
    public void Registry_opens_the_fail_panel_from_the_delayed_call_not_inside_the_request()
    {
        using var f = new RoadFixture();
        // Even a delay of 0 goes through the delayed calls, so callers can't expect the panel to
        // be open on return.
        f.Parts.Helper.ShowFailHub(0f);
        Assert.Equal(0, f.FailPanels);
        f.Host.Step();
        Assert.Equal(1, f.FailPanels);
    }

    /// <summary>
    /// Due when n is first, or differs from it by a whole multiple of again, in either direction: 9
    /// - 3 is 6, and 2 is 8 below 10, four times 2. An again of 0 leaves only n = first, since
    /// there is nothing to divide by. The long.MinValue and long.MaxValue rows check that extreme
    /// remote values give an answer and don't throw.
    /// </summary>
    [Theory]
    // n, first, again, due
    [InlineData(3, 3, 6, true)]
    [InlineData(9, 3, 6, true)]
    [InlineData(1, 3, 6, false)]
    [InlineData(2, 3, 6, false)]
    [InlineData(4, 3, 6, false)]
    [InlineData(8, 3, 6, false)]
    [InlineData(3, 3, 0, true)]
    [InlineData(9, 3, 0, false)]
    [InlineData(2, 10, 2, true)]
    [InlineData(5, 3, -1, true)]
    [InlineData(3, long.MinValue, -1, true)]
    [InlineData(3, long.MaxValue, long.MinValue, false)]
    public void Review_schedule_follows_the_remote_first_and_again_counts(int n, long first, long again, bool due)
    {
        Assert.Equal(due, PlayerController.IsReviewDue(false, 0, n, first, again));
        // Rated, or already asked twice: never.
        Assert.False(PlayerController.IsReviewDue(true, 0, n, first, again));
        Assert.False(PlayerController.IsReviewDue(false, 2, n, first, again));
    }

    [Fact]
    public void The_third_level_end_asks_for_a_review_and_counts_the_prompt()
    {
        using var f = new RoadFixture();
        // One finished level per pass, with no delay and a single step. The request must come on
        // the third pass and not before.
        for (int i = 0; i < 3; i++)
        {
            f.Player.ShowFailPopup(0f, FailReason.FAIL_MATRESS);
            f.Host.Step();
            Assert.Equal(i < 2 ? 0 : 1, f.ReviewRequests);
        }
        Assert.Equal(1, f.Parts.Data.NUM_OF_SHOW_REVIEW);
        Assert.Equal(3, f.Parts.Data.GAMEPLAY_NUM);
        // The third level end is also the first milestone.
        Assert.Contains("FINISH_3_GAMEPLAY", f.Analytics.EventNames);
    }

    [Theory]
    [InlineData(false, PlayerState.Idle)]
    [InlineData(true, PlayerState.Walking)]
    public void Leaving_the_bar_puts_her_on_the_road_and_walks_only_with_a_finger_down(bool finger, PlayerState expected)
    {
        using var f = new RoadFixture();
        f.TapToPlay();
        // The finger stays down until the end, as DoEndHorizontal picks Walking or Idle by it.
        if (finger) { f.Host.TouchDown(f.Centre); f.Host.Step(); }
        f.Player.DoStartHorizontal(new Vector3(1.5f, 0f, 0f));
        // Lifts her by hand, so there is a height for DoEndHorizontal to take away.
        f.Runner.Position = f.Runner.Position with { Y = 2f };
        f.StepSeconds(0.2f);
        Assert.Equal(1.5f, f.Runner.Position.X, 3);
        Assert.True(f.Movement.IsRotateMovementControl);

        f.Player.DoEndHorizontal();

        // No step has run since the call, so the height, the control mode and the state must all
        // change inside it.
        Assert.Equal(0f, f.Runner.Position.Y);
        Assert.False(f.Movement.IsRotateMovementControl);
        Assert.Equal(expected, f.Player.State);
    }

    [Fact]
    public void Falling_then_landing_stands_her_up_once_after_1_5_s()
    {
        using var f = new RoadFixture();
        f.Player.EnableFallingEvent();
        // Enabling the event sets this callback on the movement. The test calls it directly: true
        // reports a fall, and false a landing with its point.
        var fall = f.Movement.fallingAction!;

        fall(true, Vector3.Zero);
        Assert.Equal(PlayerState.Falling, f.Player.State);
        fall(false, new Vector3(0f, -3f, 0f));
        fall(false, new Vector3(0f, -9f, 0f)); // a second landing report changes nothing
        // She stands 0.05 above the first landing point: -3 + 0.05 = -2.95. Acting on the second
        // report would have put her near -9.
        Assert.Equal(-2.95f, f.Runner.Position.Y, 3);
        float landed = f.Now;

        Assert.True(f.Host.RunUntil(() => f.Player.State == PlayerState.Walking, 200));
        Assert.Equal(1.5f, f.Now - landed, 1);
        f.Player.DisableFallingEvent();
        // Disabling clears the callback, so later falls no longer reach the controller.
        Assert.Null(f.Movement.fallingAction);
    }

    [Fact]
    public void Dancing_swaps_the_music_and_stops_her()
    {
        using var f = new RoadFixture();
        f.TapToPlay();
        f.Player.DoDancing();
        Assert.Equal([nameof(SoundName.Music_Dance)], f.Played);
        // The played names don't show how the music was started, so the audio call itself is
        // checked for looping at full volume.
        var dance = f.Host.Audio.Calls.Last();
        Assert.True(dance.Loop);
        Assert.Equal(1f, dance.Volume);
        Assert.False(f.Movement.IsMoving);
        Assert.False(f.Movement.IsEnableControlling);
    }
}
