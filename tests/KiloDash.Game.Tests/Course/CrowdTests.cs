using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Game.Content.Scenes;
using KiloDash.Game.Tests.Flow;
using KiloDash.Game.Tests.Player;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

/// <summary>Dancing girls and old ladies met by the runner on a test road.</summary>
public class CrowdTests
{
    /// <summary>A template placed as a level file would place it: its defaults, then <paramref name="values"/>.</summary>
    static GameObject Place(string template, float x, float z, params (string Name, object Value)[] values)
    {
        Assert.True(CourseCatalogue.TryGet(template, out var t));
        var all = t.Fields.ToDictionary(f => f.Name, f => f.Default);
        foreach (var (name, value) in values) all[name] = value;
        var go = t.Build(null!, new Placement(0, template, x, z, all));
        go.Transform.Position = new Vector3(x, 0f, z);
        return go;
    }

    static DancingGirlObstacle Girl(float x, float z, double weight) =>
        Place("crowd.dancer", x, z, ("weight", weight)).GetComponent<DancingGirlObstacle>()!;

    static OldMadamObstacle Lady(float x, float z, double left, double right, double step = 1) =>
        Place("crowd.oldLady", x, z, ("left", left), ("right", right), ("stepDistance", step)).GetComponentInChildren<OldMadamObstacle>()!;

    static string RunnerState(RoadFixture f) => f.Parts.Runner.Animator.GetCurrentStateInfo().Name;

    /// <summary>
    /// At her weight the runner wins: she steps to the hip on her side of the girl, bumps with
    /// the hip toward her and the girl flies 20 units off that way, then is switched off.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]   // level with her: right hip, bump toward -x
    [InlineData(0.5f, true)]  // coming from her left: left hip, bump toward +x
    public void A_runner_as_heavy_as_the_girl_bumps_her_off_the_road_from_her_side(float girlX, bool pushRight)
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = 40 });
        var girl = Girl(girlX, 3f, 40);
        f.Host.Step();
        Assert.Equal(1, TrackingData.TOTAL_DANCING_GIRL);
        f.TapToPlay();
        Assert.True(f.Host.RunUntil(() => TrackingData.DANCING_GIRL == 1, 120));

        Assert.False(f.Movement.IsEnableControlling);
        Assert.False(f.Movement.IsMoving);
        Assert.Equal(pushRight, f.Parts.Runner.Animator.GetBool(PlayerAnimation.PushAssSideParam));
        f.Host.Step(2);
        Assert.Equal(pushRight ? RunnerAnimator.States.PushAssRight : RunnerAnimator.States.PushAssLeft, RunnerState(f));
        f.Host.Step(9);
        var hip = pushRight ? girl.leftHip! : girl.rightHip!;
        Assert.Equal(hip.Position.X, f.Runner.Position.X, 0.05f);
        Assert.Equal(girlX, girl.Transform.Position.X, 0.001f);

        // 0.2 s after the bump she takes off and the runner has her controls back.
        f.Host.Step(2);
        Assert.True(f.Movement.IsEnableControlling);
        Assert.True(f.Host.RunUntil(() => MathF.Abs(girl.Transform.Position.X - girlX) > 0.01f, 3));
        Assert.Equal(DancingGirlKit.States.PushedOut, girl.animator!.GetCurrentStateInfo().Name);
        f.StepSeconds(1f);
        float gone = girl.Transform.Position.X - girlX;
        Assert.True(pushRight ? gone > 5f : gone < -5f, $"after a second she is only {gone} across");
        Assert.True(girl.Transform.Position.Y > 0.5f, "she flies in an arc");
        Assert.Equal(40, f.Player.Weight.Value);

        f.StepSeconds(14.5f);
        Assert.False(girl.GameObject.ActiveSelf);
        Assert.Equal(girlX + (pushRight ? 20f : -20f), girl.Transform.Position.X, 0.001f);
        Assert.Equal(1, TrackingData.DANCING_GIRL);
    }

    /// <summary>One kilo short, the runner is knocked back (40 - 1 - 25 = 14) and the girl dances on; trying again counts again.</summary>
    [Fact]
    public void A_lighter_runner_is_knocked_back_and_every_try_counts_against_one_girl()
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = 39 });
        var girl = Girl(0f, 3f, 40);
        f.TapToPlay();
        Assert.True(f.Host.RunUntil(() => TrackingData.DANCING_GIRL == 1, 120));
        Assert.False(f.Movement.IsInputEnable);
        Assert.False(f.Movement.IsEnableControlling);
        Assert.Equal(14, f.Player.Weight.Value);
        f.StepSeconds(1.9f);
        Assert.False(f.Movement.IsInputEnable);
        Assert.True(f.Host.RunUntil(() => f.Movement.IsInputEnable, 12));
        Assert.True(f.Movement.IsEnableControlling);
        Assert.True(f.Runner.Position.Z < 0f, "she was thrown back past her start");
        Assert.False(girl.IsPushed);
        Assert.True(girl.GameObject.ActiveSelf);
        Assert.Equal(0f, girl.Transform.Position.X);
        Assert.Equal(DancingGirlKit.States.Dance, girl.animator!.GetCurrentStateInfo().Name);
        Assert.Equal(girl.Beats(14) ? DancingGirlObstacle.BeatableInk : DancingGirlObstacle.TooHeavyInk, girl.weightLabel!.Color);

        f.TapToPlay();
        Assert.True(f.Host.RunUntil(() => TrackingData.DANCING_GIRL == 2, 300));
        Assert.Equal(1, TrackingData.TOTAL_DANCING_GIRL);
        Assert.Equal(0, f.Player.Weight.Value);
    }

    [Fact]
    public void A_girl_shows_one_of_her_looks_and_a_girl_left_at_0_kg_loses_to_everyone()
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = 0 });
        var girl = Girl(0f, 30f, 0);
        f.Host.Step();
        Assert.Equal(DancingGirlKit.Looks.Length, girl.skins.Count);
        Assert.Equal(1, girl.skins.Count(s => s.body!.ActiveSelf && s.hair!.ActiveSelf));
        Assert.Equal(1, girl.skins.Count(s => s.body!.ActiveSelf));
        Assert.Equal("0kg", girl.weightLabel!.Text);
        Assert.Equal(DancingGirlObstacle.BeatableInk, girl.weightLabel.Color);
        Assert.True(girl.Beats(0));
        Assert.Equal(AutoplayWish.Seek, girl.Wish(false));
        f.Player.SetWeight(0);
        var heavy = Girl(1f, 40f, 0.5);
        f.Host.Step();
        Assert.Equal(AutoplayWish.Avoid, heavy.Wish(true));
    }

    [Theory]
    [InlineData(0.3f, 2f, 1f, 2)]    // 1.7 steps
    [InlineData(0f, 2.5f, 1f, 2)]    // halves go to the even count
    [InlineData(0f, -3.5f, 1f, 4)]
    [InlineData(2.3f, -1.4f, 1f, 4)] // 3.7 steps
    [InlineData(0f, 0.2f, 1f, 0)]
    [InlineData(-1f, 1f, 0.8f, 2)]   // 2.5 steps of 0.8
    public void An_old_lady_walks_the_distance_to_an_end_in_whole_steps_rounded_half_to_even(float x, float end, float step, int steps) =>
        Assert.Equal(steps, OldMadamObstacle.StepCount(x, end, step));

    /// <summary>From x = 0.3 toward an end 1.7 away she takes 2 steps and turns 0.3 past it; the next leg counts again from there.</summary>
    [Fact]
    public void An_old_lady_turns_after_her_whole_steps_and_counts_the_next_leg_from_where_she_stands()
    {
        using var f = new RoadFixture();
        var lady = Lady(0.3f, 20f, -1.4, 2);
        f.Host.Step();
        Assert.Equal(1, TrackingData.TOTAL_OLD_WOMAN);
        bool right = lady.isMoveRight;
        Assert.Equal(right ? 2f : -1.4f, lady.targetMove.X, 0.001f);
        float turn = right ? 2.3f : -1.7f, back = right ? -1.7f : 2.3f;
        Assert.Equal(OldMadamKit.States.Walk, lady.animator!.GetCurrentStateInfo().Name);
        Assert.Equal(!right, lady.animator.GetBool(OldMadamObstacle.moveLeftParam));

        // Two steps of half a second, then the turn.
        Assert.True(f.Host.RunUntil(() => lady.isMoveRight != right, 90));
        Assert.Equal(turn, lady.Transform.Position.X, 0.001f);
        f.Host.Step(2);
        Assert.Equal(right, lady.animator.GetBool(OldMadamObstacle.moveLeftParam));
        // Four steps back (3.7 rounded), ending past the far end.
        Assert.True(f.Host.RunUntil(() => lady.isMoveRight == right, 150));
        Assert.Equal(back, lady.Transform.Position.X, 0.001f);
    }

    /// <summary>
    /// A touch stops her mid-step and knocks the runner back 25 kg whatever she weighs; when the
    /// runner is up again (2 s) the old lady walks on to the same end from where she stopped.
    /// </summary>
    [Theory]
    [InlineData(80, 55)]
    [InlineData(10, 0)]
    public void Touching_an_old_lady_mid_step_knocks_the_runner_back_and_she_walks_on_from_where_she_stopped(int weight, int after)
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = weight });
        var lady = Lady(0f, 20f, -3, 3);
        f.Host.Step(1 + 8);
        float x = lady.Transform.Position.X;
        Assert.True(MathF.Abs(x) is > 0.05f and < 0.95f, $"not mid-step: x = {x}");
        var target = lady.targetMove;

        f.Runner.Position = new Vector3(0f, 0f, 20f);
        f.Host.Step(3);
        Assert.Equal(1, TrackingData.OLD_WOMAN);
        Assert.Equal(after, f.Player.Weight.Value);
        Assert.Null(lady.moveCo);
        Assert.False(f.Movement.IsInputEnable);
        Assert.Equal(OldMadamKit.States.PushAttack, lady.animator!.GetCurrentStateInfo().Name);
        float stopped = lady.Transform.Position.X;
        f.StepSeconds(1.5f);
        Assert.Equal(stopped, lady.Transform.Position.X);

        Assert.True(f.Host.RunUntil(() => lady.moveCo is not null, 60));
        Assert.True(f.Movement.IsInputEnable);
        Assert.True(f.Movement.IsEnableControlling);
        Assert.Equal(target, lady.targetMove);
        int steps = OldMadamObstacle.StepCount(stopped, target.X, 1f);
        bool right = lady.isMoveRight;
        Assert.True(f.Host.RunUntil(() => lady.isMoveRight != right, 30 * steps + 10));
        Assert.Equal(stopped + (right ? steps : -steps), lady.Transform.Position.X, 0.001f);
        Assert.Equal(1, TrackingData.TOTAL_OLD_WOMAN);
    }

    [Fact]
    public void The_built_in_player_sees_where_an_old_lady_will_be()
    {
        using var f = new RoadFixture();
        var lady = Lady(0f, 20f, -2, 2);
        f.Host.Step();
        float dir = lady.isMoveRight ? 1f : -1f;
        // 2 units a second: in half a second one step on, in 1.5 s past the end and back one.
        Assert.Equal(dir * 1f, lady.XAt(0.5f), 0.05f);
        Assert.Equal(dir * 1f, lady.XAt(1.5f), 0.05f);
        Assert.Equal(AutoplayWish.Avoid, lady.Wish(false));
    }
}

/// <summary>A level file of girls and old ladies, played from disk by the built-in player.</summary>
public class CrowdLevelTests
{
    [Fact]
    public void The_built_in_player_bumps_the_girls_it_can_goes_round_the_rest_and_the_old_ladies_and_wins()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Course", "Levels", "crowd.json");
        var data = LevelLint.LoadFile(file);
        using var f = new LevelFixture(moreScenes: s => s.AddToBuild("crowd", sc => LevelSceneBuilder.BuildLevel(sc, 1, data)));
        var bot = new GameObject("Bot");
        EngineObject.DontDestroyOnLoad(bot);
        bot.AddComponent<AutoPlayer>();
        f.Host.Runtime.Scenes.LoadNow("crowd");

        Assert.True(f.Host.RunUntil(() => UIController.Instance?.winHub?.GameObject.ActiveInHierarchy == true, 60 * 90), "no win panel");
        var end = f.Analytics.Events.Last(e => e.Name == nameof(TrackingName.LEVEL_LENGTH));
        Assert.Equal("WIN", end[nameof(TrackingKey.LEVEL_STATUS)]);
        // Five girls: three light enough to bump at the weight it has when it meets them, two too heavy.
        Assert.Equal("60", end[nameof(TrackingKey.DANCING_GIRL)]);
        Assert.Equal("0", end[nameof(TrackingKey.OLD_WOMAN)]);
    }
}

/// <summary>Girls bumped away and old ladies walking cost no allocations once the run is under way.</summary>
[Collection(AllocationCounts.Name)]
public class CrowdAllocationTests
{
    [Fact]
    public void Bumping_girls_and_walking_old_ladies_allocate_nothing()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Course", "Levels", "crowd.json");
        var data = LevelLint.LoadFile(file);
        using var host = TestHost.Create();
        host.Audio.Recording = false;
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.AddToBuild("crowd", sc => LevelSceneBuilder.BuildLevel(sc, 1, data));
        var bot = new GameObject("Bot");
        EngineObject.DontDestroyOnLoad(bot);
        bot.AddComponent<AutoPlayer>();
        host.Runtime.Scenes.LoadNow("crowd");
        // Past the first girl and the first run of food, so the pools hold a flight, a pickup's
        // tweens and the steps of both old ladies; the stretch ends before the stop line.
        host.Step(330);
        int bumped = TrackingData.DANCING_GIRL;

        var allocating = new List<(int frame, long bytes)>(64);
        for (int frame = 0; frame < 780; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.RunFrame(host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && allocating.Count < allocating.Capacity) allocating.Add((frame, bytes));
        }
        Assert.True(TrackingData.DANCING_GIRL - bumped >= 2, $"only {TrackingData.DANCING_GIRL - bumped} girls met in the stretch");
        Assert.True(allocating.Count == 0, "allocating frames: " + string.Join(", ", allocating.Select(a => $"{a.frame}: {a.bytes} B")));
    }
}
