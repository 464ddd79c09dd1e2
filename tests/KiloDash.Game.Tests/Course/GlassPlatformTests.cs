/*
 * Tests glass panes from the single step onto one up to whole levels. GlassRoad lays a catalogue
 * pane on a test road and lets a runner of chosen weight run onto it, for the checks of
 * thresholds, crack timing, walking pace and the short grace after a break. Later tests build
 * levels from JSON to follow a fall through the fail panel and a revive, run a replay in a
 * separate game process, and let the built-in player find its way past two panes. Waits are
 * counted in frames of 1/60 s, so a limit of 300 frames is 5 s.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Game.Content.Scenes;
using KiloDash.Game.Tests.Flow;
using KiloDash.Game.Tests.Player;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

public class GlassPlatformTests
{
    /// <summary>
    /// The z of the pane's near edge; the far edge and the placing of the runner are worked out
    /// from it.
    /// </summary>
    const float PaneZ = 3f;

    /// <summary>
    /// Walks the roots of the scene and gathers from each of them downward, so it also finds
    /// objects that were spawned without a parent, such as the shards.
    /// </summary>
    static List<T> All<T>(Scene scene) where T : class
    {
        var all = new List<T>();
        for (int i = 0; i < scene.RootCount; i++) all.AddRange(scene.GetRoot(i).GetComponentsInChildren<T>());
        return all;
    }

    /// <summary>The runner on a test road with a pane (cracks over 50, breaks over 80) laid from z = 3.</summary>
    sealed class GlassRoad : IDisposable
    {
        public readonly RoadFixture F;
        public readonly GlassPlatfom Glass;

        /// <summary>
        /// Starts from the template's defaults, so a test names only what it changes. The values
        /// are boxed as objects, so the cast fixes the type that is stored for the length as
        /// double. The one step at the end lets the new pane settle in before the test reads it.
        /// </summary>
        public GlassRoad(int weight, string template = "glass", float length = 6f, float x = 0f)
        {
            F = new RoadFixture(new TestRoadOptions { Weight = weight });
            Assert.True(CourseCatalogue.TryGet(template, out var t));
            var values = t.Fields.ToDictionary(fl => fl.Name, fl => fl.Default);
            values["length"] = (double)length;
            var go = t.Build(null!, new Placement(0, template, x, PaneZ, values));
            go.Transform.Position = new Vector3(x, 0f, PaneZ);
            Glass = go.GetComponent<GlassPlatfom>()!;
            F.Host.Step();
        }

        public int Cracks => Glass.BreakingFxSpawned.Count;
        public float FarEdge => PaneZ + Glass.length;

        /// <summary>Tap to play and hold the finger down, as she runs toward the pane.</summary>
        public void Run()
        {
            // The order matters: the tap starts the run, and the finger must then go down and stay
            // down, because on glass she moves only while it is held.
            F.TapToPlay();
            F.Host.TouchDown(F.Centre);
            F.Host.Step(2);
        }

        /// <summary>Steps until she is on the glass; the frames it took.</summary>
        public void UntilOnGlass() => Assert.True(F.Host.RunUntil(() => Glass.isPlayerOnGlass, 120), "she never reached the glass");

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Both thresholds are exclusive: 50 does nothing and 51 cracks, 80 still holds and 81 breaks.
    /// In the last row the cracks value is not read, since the test returns from its breaking
    /// branch first.
    /// </summary>
    public static TheoryData<int, bool, bool> Weights => new()
    {
        // weight, cracks, breaks
        { 50, false, false },
        { 51, true, false },
        { 80, true, false },
        { 81, false, true },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void Her_weight_against_the_two_thresholds_decides_what_the_glass_does(int weight, bool cracks, bool breaks)
    {
        using var g = new GlassRoad(weight);
        var floorCollider = g.Glass.glassCollision!;
        g.Run();
        g.UntilOnGlass();
        // The pane goes in her first physics step inside its volume, the one after she entered.
        Assert.Equal(breaks, g.F.Host.RunUntil(() => g.Glass.IsBroken, 2));
        // Checked for all four weights: stepping on is enough to register the revive point,
        // whether or not the pane then breaks.
        Assert.Same(g.Glass.revivePoint, g.F.Parts.Helper.revivePoint);
        Assert.True(g.F.Host.RunUntil(() => !g.Glass.isPlayerOnGlass, 300));

        if (breaks)
        {
            Assert.Equal(PlayerState.Dead, g.F.Player.State);
            // The mesh and the floor collider are separate: hiding the first shows the break,
            // while switching off the second is what lets her fall.
            Assert.False(floorCollider.Enabled);
            Assert.False(g.Glass.GetComponent<MeshRenderer>()!.Enabled);
            Assert.True(g.F.Host.RunUntil(() => g.F.FailPanels > 0, 90), "no fail panel after the fall");
            return;
        }
        Assert.Equal(cracks, g.Cracks > 0);
        Assert.Equal(PlayerState.Walking, g.F.Player.State);
        Assert.True(floorCollider.Enabled);
        // As long as the 90 frames allowed for the fail panel in the breaking case, so the count
        // of 0 below is not just a check made too early.
        g.F.StepSeconds(1.5f);
        Assert.Equal(0, g.F.FailPanels);
        Assert.Equal(0f, g.F.Runner.Position.Y, 1e-3f);
    }

    [Fact]
    public void Cracks_come_no_sooner_than_0_3_s_after_she_steps_on_and_then_half_a_second_apart_under_her_feet()
    {
        // 60 lies between the two thresholds, so the pane cracks but holds, and 10 units give
        // enough walking time for several cracks.
        using var g = new GlassRoad(60, length: 10f);
        g.Run();
        g.UntilOnGlass();
        float entered = g.F.Now;
        var times = new List<float>();
        var where = new List<Vector3>();
        // Steps one frame at a time, so each crack's time and her position are known to within a
        // frame.
        while (g.Glass.isPlayerOnGlass)
        {
            int before = g.Cracks;
            g.F.Host.Step();
            if (g.Cracks > before)
            {
                times.Add(g.F.Now - entered);
                where.Add(g.F.Runner.Position);
            }
        }
        // Guards the loops below, which would pass without checking anything if too few cracks had
        // been made.
        Assert.True(times.Count >= 4, $"only {times.Count} cracks on 10 units of glass");
        // A frame is 1/60 s: the first step at or past the wait lands within one frame of it.
        Assert.InRange(times[0], GlassPlatfom.FIRST_CRACK_DELAY, GlassPlatfom.FIRST_CRACK_DELAY + 0.05f);
        // A wait of 0.5 s ends on the first frame at or after it, so a gap may run slightly over
        // but not under.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.5f, 0.55f);
        // Each stays where it was made while she walks on.
        for (int i = 0; i < times.Count; i++)
        {
            // The effects are listed in the order they were made, so index i here belongs to the
            // position noted at index i.
            var crack = g.Glass.BreakingFxSpawned[i];
            Assert.Null(crack.Transform.Parent);
            Assert.True(crack.ActiveSelf);
            Assert.Equal(where[i].Z, crack.Transform.Position.Z, 0.25f);
        }
        // Made from the three templates by the seeded draw.
        Assert.Equal(3, g.Glass.breakingGlassEffect.Count);
    }

    [Fact]
    public void On_glass_she_walks_and_stands_still_when_the_finger_lifts_making_no_cracks_until_she_moves_again()
    {
        using var g = new GlassRoad(60, length: 12f);
        var animator = g.F.Parts.Runner.Animator;
        g.Run();
        g.UntilOnGlass();
        // Lets her settle into walking pace, so that the 30 frames measured next, half a second,
        // cover half of WALKING_SPEED.
        g.F.Host.Step(6);
        float z0 = g.F.Runner.Position.Z;
        g.F.Host.Step(30);
        Assert.Equal(PlayerState.MovingOnGlass, g.F.Player.State);
        Assert.True(animator.GetBool(RunnerAnimator.OnGlass));
        Assert.Equal(TestRoad.WALKING_SPEED * 0.5f, g.F.Runner.Position.Z - z0, 2);

        g.F.Host.TouchUp();
        // Two steps for the lift to take effect; the crack count and position read after them are
        // the baseline for the standstill.
        g.F.Host.Step(2);
        int cracks = g.Cracks;
        float stopped = g.F.Runner.Position.Z;
        // Longer than two crack intervals, so a crack timer still running while she stands would
        // show up in the count.
        g.F.StepSeconds(1.2f);
        Assert.Equal(PlayerState.Idle, g.F.Player.State);
        Assert.False(animator.GetBool(RunnerAnimator.OnGlass));
        Assert.False(g.F.Movement.IsMoving);
        Assert.Equal(stopped, g.F.Runner.Position.Z);
        Assert.Equal(cracks, g.Cracks);
        Assert.True(g.Glass.isPlayerOnGlass);

        g.F.Host.TouchDown(g.F.Centre);
        // 10 frames are a sixth of a second, well short of the half-second interval, so the crack
        // must come from moving again and not from a fresh full wait.
        Assert.True(g.F.Host.RunUntil(() => g.Cracks > cracks, 10), "moving again made no crack at once");
        // Off the far edge she runs again.
        Assert.True(g.F.Host.RunUntil(() => !g.Glass.isPlayerOnGlass, 600));
        g.F.Host.Step(2);
        Assert.Equal(PlayerState.Walking, g.F.Player.State);
        Assert.False(animator.GetBool(RunnerAnimator.OnGlass));
        Assert.Equal(TestRoad.RUN_SPEED, g.F.Movement.Speed);
    }

    [Theory]
    [InlineData(0.15f, false)] // off the pane 0.15 s after the break
    [InlineData(0.35f, true)]  // still on it when the floor goes
    public void A_runner_who_breaks_the_pane_is_safe_only_if_she_is_off_it_within_0_2_s(float secondsToLeave, bool falls)
    {
        using var g = new GlassRoad(90);
        var volume = g.Glass.GetComponent<BoxCollider>()!;
        // The far face in world terms: the pane's z, plus the local centre of the volume, plus
        // half its depth.
        float volumeFar = PaneZ + volume.Center.Z + volume.Size.Z * 0.5f;
        // She stands where, at walking pace, her body clears the volume after the given time.
        // Running with a finger down, she is put on the pane where, at walking pace, her body
        // clears the volume the given time after the break (one physics step after she is in).
        float capsule = 0.3f, step = 0.02f;
        g.Run();
        // She has left only when the back of her body is past the far face, hence the added
        // capsule radius. For 0.15 s she starts 0.17 s of walking short of that point, the extra
        // 0.02 s being the physics step before the break; for 0.35 s it is 0.37 s.
        g.F.Runner.Position = new Vector3(0f, 0f, volumeFar + capsule - TestRoad.WALKING_SPEED * (secondsToLeave + step));
        Assert.True(g.F.Host.RunUntil(() => g.Glass.IsBroken, 10));
        g.F.StepSeconds(2.5f);

        Assert.Equal(falls, g.F.Player.State == PlayerState.Dead);
        Assert.Equal(falls ? 1 : 0, g.F.FailPanels);
        // The floor goes only if she is still on the pane when the 0.2 s are up. The mesh is
        // hidden in both cases, because the pane broke either way.
        Assert.Equal(!falls, g.Glass.glassCollision!.Enabled);
        Assert.False(g.Glass.GetComponent<MeshRenderer>()!.Enabled);
        if (falls)
        {
            Assert.True(g.F.Runner.Position.Y < -40f, $"she is at y = {g.F.Runner.Position.Y}");
            var end = g.F.Analytics.Events.Last(e => e.Name == "LEVEL_LENGTH");
            Assert.Equal("FAIL_GLASS", end["LEVEL_STATUS"]);
        }
        else
        {
            Assert.Equal(0f, g.F.Runner.Position.Y, 1e-3f);
            Assert.True(g.F.Runner.Position.Z > g.FarEdge);
        }
    }

    [Fact]
    public void The_pane_opens_the_road_under_it_and_shatters_into_falling_shards()
    {
        using var g = new GlassRoad(30, "glass.lane", x: 2.2f);
        var road = g.F.Parts.Road;
        Assert.Equal(1, g.Glass.GetComponent<GlassOpening>()!.Opened);
        Assert.NotNull(road.GameObject.GetComponent<RoadHoles>());
        // The road's collider stays whole: beside the lane she steers by the whole road.
        Assert.Equal(CourseLayout.ROAD_WIDTH, road.Size.X);
        // Casts down through the middle of the lane pane, which covers z = 3 to 9, against the
        // road layer alone, so a hit proves that the road collider is still there below the
        // opening.
        Assert.True(Physics.Raycast(new Vector3(2.2f, 1f, PaneZ + 3f), -Vector3.UnitY, out var hit, 3f, 1 << CourseLayout.ROAD_LAYER));
        Assert.Same(road, hit.Collider);

        // Breaks the pane directly, with no run started, so her weight plays no part here.
        g.Glass.DoBreakTheGlass();
        g.F.Host.Step();
        var shards = Assert.Single(All<GlassShards>(g.F.Host.Runtime.Scenes.ActiveScene));
        Assert.Null(shards.Transform.Parent);
        Assert.Equal(g.Glass.Transform.Position, shards.Transform.Position);
        float y0 = shards.shards[0].Position.Y;
        g.F.StepSeconds(1.5f);
        Assert.All(shards.shards, s => Assert.True(s.Position.Y < y0 - 4f));
    }

    /// <summary>
    /// At 90 she is over the default limit of 80, so the pane at z = 8 to 13 breaks under her. The
    /// stop line at 48 leaves open road for the run after the revive.
    /// </summary>
    const string ReviveLevel = """
        {
          "format": 1,
          "player": {"weight": 90},
          "road": [{"kind": "straight", "length": 60}],
          "entries": [
            {"template": "glass", "z": 8, "length": 5},
            {"template": "line.stop", "z": 48},
            {"template": "end.spot", "z": 56}
          ]
        }
        """;

    [Fact]
    public void A_fall_through_glass_opens_the_fail_panel_and_a_revive_starts_past_the_pane()
    {
        var data = LevelLoader.Parse(ReviveLevel, "glass-revive.json");
        using var f = new LevelFixture(moreScenes: s => s.AddToBuild("Glass", sc => LevelSceneBuilder.BuildLevel(sc, 1, data)));
        f.Boot();
        f.Host.Runtime.Scenes.LoadNow("Glass");
        f.Host.Step(40);
        // The revive is paid for with a rewarded ad, so one has to be loaded before the run that
        // ends in the fall.
        f.WaitForRewardedAd();
        f.StartRun();
        f.Host.TouchDown(new Vector2(270f, 500f));
        var glass = All<GlassPlatfom>(f.Host.Runtime.Scenes.ActiveScene).Single();
        Assert.True(f.Host.RunUntil(() => glass.IsBroken, 300));
        Assert.True(f.Host.RunUntil(() => f.Ui.failHub!.GameObject.ActiveSelf, 120), "no fail panel after the fall");
        Assert.Same(glass.revivePoint, f.Registry.revivePoint);
        Assert.Equal("FAIL_GLASS", f.Analytics.Events.Last(e => e.Name == "LEVEL_LENGTH")["LEVEL_STATUS"]);
        // Lifts the finger before the revive, so that she is found idle there and moves on only
        // after the new tap and touch.
        f.Host.TouchUp();

        f.StepSeconds(0.6f);
        f.Press("FailHub/Main/ReviveOfferButton");
        f.Press("ReviveHub/Main/ReviveButton");
        // Both must hold: the ad has closed and the tap-to-play button is back, which marks the
        // end of the revive.
        Assert.True(f.Host.RunUntil(() => f.Ads.Showing is null && f.Ui.tapToPlayBtn!.ActiveSelf, 600));
        f.StepSeconds(2.5f); // past the end of the fall's own tween
        var at = glass.revivePoint!.Position;
        Assert.Equal(at, f.Player.Transform.Position);
        Assert.True(at.Z > glass.Transform.Position.Z + glass.length);
        Assert.Equal(PlayerState.Idle, f.Player.State);

        f.Press("TapToPlayButton");
        f.Host.TouchDown(new Vector2(270f, 500f));
        f.StepSeconds(1f);
        Assert.Equal(PlayerState.Walking, f.Player.State);
        Assert.True(f.Player.Transform.Position.Z > at.Z + 3f);
        Assert.Equal(0f, f.Player.Transform.Position.Y, 1e-3f);
    }
}

public class GlassReplayTests
{
    [Fact]
    public void A_hand_written_replay_running_straight_into_a_pane_too_heavy_for_it_ends_on_the_fail_panel_with_FAIL_GLASS()
    {
        // A new directory keeps the analytics file of this run apart from any other, so the last
        // LEVEL_LENGTH line read below belongs to it.
        string data = Directory.CreateTempSubdirectory("kilodash-glass-").FullName;
        try
        {
            string replay = Path.Combine(AppContext.BaseDirectory, "Course", "Glass", "glass-fall.replay");
            var r = GameProcess.Run(["--headless", "--until-panel", "--data-dir", data, "--replay", replay]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Equal(["panel=fail scene=glass-fall"], r.ResultLines().Panels);
            var end = File.ReadAllLines(Path.Combine(data, DesktopAnalytics.FileName)).Last(l => l.Contains("\"LEVEL_LENGTH\""));
            // Compares raw text, so a change in the spacing or layout of the analytics lines
            // breaks this test even when the status is right.
            Assert.Contains("[\"LEVEL_STATUS\", \"FAIL_GLASS\"]", end);
        }
        finally { Directory.Delete(data, true); }
    }
}

public class GlassAutoplayTests
{
    // 70 kg: too heavy for the lane pane (breaks over 60), so it goes round it; the whole-road
    // pane breaks over 65, so it must slim down on the blue gates before it.
    const string Level = """
        {
          "format": 1,
          "player": {"weight": 70},
          "road": [{"kind": "straight", "length": 90}],
          "entries": [
            {"template": "glass.lane", "z": 10, "x": 2.2, "length": 6, "weightToStartBreaking": 40, "weightToFall": 60},
            {"template": "gates", "z": 26, "left": "red", "right": "blue"},
            {"template": "glass", "z": 40, "length": 6, "weightToStartBreaking": 40, "weightToFall": 65},
            {"template": "line.stop", "z": 78},
            {"template": "end.spot", "z": 86}
          ]
        }
        """;

    [Fact]
    public void The_built_in_player_goes_round_a_lane_pane_and_slims_down_before_a_whole_road_pane_it_would_break()
    {
        var data = LevelLoader.Parse(Level, "glass-bot.json");
        using var f = new LevelFixture(moreScenes: s => s.AddToBuild("GlassBot", sc => LevelSceneBuilder.BuildLevel(sc, 1, data)));
        var bot = new GameObject("Bot");
        // Must come before LoadNow, or the scene change would destroy the bot along with the old
        // scene.
        EngineObject.DontDestroyOnLoad(bot);
        bot.AddComponent<AutoPlayer>();
        f.Host.Runtime.Scenes.LoadNow("GlassBot");
        var scene = f.Host.Runtime.Scenes.ActiveScene;
        var panes = new List<GlassPlatfom>();
        for (int i = 0; i < scene.RootCount; i++) panes.AddRange(scene.GetRoot(i).GetComponentsInChildren<GlassPlatfom>());
        // Assert.All passes on an empty list, so without this count the check that no pane broke
        // could succeed with no panes at all.
        Assert.Equal(2, panes.Count);

        Assert.True(f.Host.RunUntil(() => UIController.Instance?.winHub?.GameObject.ActiveInHierarchy == true, 60 * 90), "no win panel");
        Assert.All(panes, p => Assert.False(p.IsBroken));
        // One entry through a blue gate: at 70 she would break the whole-road pane, which holds up
        // to 65, so winning with both panes whole needs this loss of weight.
        Assert.Equal(1, TrackingData.GATE_DOWN_WEIGHT);
    }
}
