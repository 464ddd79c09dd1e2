/*
 * Checks the jumps over gaps and up to the second floor at four levels: the arc arithmetic alone,
 * single jumps in a level running in-process, whole games in a separate process, and the lint rule
 * for gaps. The in-process tests share Start, which parses and lints a JSON level, boots the game,
 * loads the level and begins the run, and they then step the host until a flag or position shows
 * the next stage. Level text is put together from road and entry fragments, so gap lengths and
 * entry positions must agree. The process tests judge by the exit code, the printed result lines
 * and the analytics file.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Game.Content.Scenes;
using KiloDash.Game.Tests.Flow;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

public class JumpArcTests
{
    /// <summary>
    /// The half comes out as a whole number and is then held in range: 25 gives 12 and 29 gives 14,
    /// while 40 would give 20 and is cut to 15, and 0 is raised to 10.
    /// </summary>
    [Theory]
    [InlineData(20, 10)] [InlineData(21, 10)] [InlineData(25, 12)] [InlineData(29, 14)] [InlineData(30, 15)] [InlineData(40, 15)] [InlineData(0, 10)]
    public void The_control_point_rises_half_her_weight_kept_in_10_to_15(int weight, int rise) =>
        Assert.Equal(rise, JumpMattressController.Rise(weight));

    /// <summary>
    /// The sign of the distance is dropped, so -8 takes 0.8 s just as 8 does. 14 would need 1.4 s
    /// and is cut to 1.2, and no distance takes no time.
    /// </summary>
    [Theory]
    [InlineData(14f, 1.2f)] [InlineData(8f, 0.8f)] [InlineData(-8f, 0.8f)] [InlineData(12f, 1.2f)] [InlineData(0f, 0f)]
    public void An_arc_takes_a_tenth_of_a_second_per_unit_of_z_up_to_1_2(float dz, float seconds) =>
        Assert.Equal(seconds, JumpMattressController.ArcSeconds(dz), 1e-5f);

    /// <summary>
    /// Both rows fit a thirtieth of a second and a third of a unit of height per unit of distance:
    /// 15 / 30 = 0.5 and 15 / 3 = 5.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.5f, 5f)] [InlineData(30f, 1f, 10f)]
    public void A_second_floor_jump_takes_its_time_and_height_from_the_distance(float distance, float seconds, float power)
    {
        var (duration, jump) = new PlayerJumpTo2ndFloor().Flight(distance);
        Assert.Equal(seconds, duration, 1e-5f);
        Assert.Equal(power, jump, 1e-5f);
    }

    /// <summary>
    /// The curve doesn't pass through the control point. At t = 0.5 the weights are 0.25, 0.5 and
    /// 0.25, so a control height of 10 lifts the middle to 5.
    /// </summary>
    [Fact]
    public void The_curve_is_the_quadratic_through_its_ends_bent_toward_the_control_point_and_runs_on_past_1()
    {
        Vector3 s = new(0f, 0f, 0f), h = new(0f, 10f, 5f), e = new(0f, 0f, 10f);
        Assert.Equal(s, PlayerJump.Bezier(s, h, e, 0f));
        Assert.Equal(e, PlayerJump.Bezier(s, h, e, 1f));
        Assert.Equal(new Vector3(0f, 5f, 5f), PlayerJump.Bezier(s, h, e, 0.5f));
        // (1-t)²S + 2t(1-t)H + t²E at t = 1.1: just past the landing point, below it.
        var past = PlayerJump.Bezier(s, h, e, 1.1f);
        // t must not be clamped to 1. Here 2 · 1.1 · (-0.1) = -0.22, so y = -0.22 · 10 = -2.2 and
        // z = -0.22 · 5 + 1.21 · 10 = 11.
        Assert.Equal(-2.2f, past.Y, 1e-4f);
        Assert.Equal(11f, past.Z, 1e-4f);
    }
}

/// <summary>The jumping kits on a real level: gaps in the road, the runner held straight ahead by a resting finger.</summary>
public class JumpLevelTests
{
    /// <summary>
    /// Collects from every root object and its children. Callers mostly follow it with Single,
    /// which also fails the test if the level built none or more than one.
    /// </summary>
    static List<T> All<T>(Scene scene) where T : class
    {
        var all = new List<T>();
        for (int i = 0; i < scene.RootCount; i++) all.AddRange(scene.GetRoot(i).GetComponentsInChildren<T>());
        return all;
    }

    /// <summary>
    /// The entries must not be empty, since a comma follows them in the text. The road has to reach
    /// past the end spot at z = 158; the roads used here add up to 170.
    /// </summary>
    static string Level(int weight, string road, string entries) => $$"""
        {
          "format": 1,
          "player": {"weight": {{weight}}},
          "road": [{{road}}],
          "entries": [{{entries}},
            {"template": "line.stop", "z": 150},
            {"template": "end.spot", "z": 158}]
        }
        """;

    // A springboard at z = 20 and two landing mattresses every 9 units, all on the middle line: the road after it at 47.
    const string RunRoad = """{"kind": "straight", "length": 22}, {"kind": "gap", "length": 23}, {"kind": "straight", "length": 125}""";
    /// <summary>
    /// The gap runs from z = 22 to 45, so the springboard stands 2 units before it and the last
    /// flight, to 20 + 3 · 9 = 47, comes down 2 units past it.
    /// </summary>
    const string RunEntry = """{"template": "mattress.run", "z": 20, "mattresses": 2, "spacing": 9, "swing": 0}""";

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. With finger set to false nothing
    /// is held when it returns, and the test has to supply the input that keeps her running.
    /// </summary>
    static LevelFixture Start(string json, Action<Scene>? author = null, bool finger = true)
    {
        var data = LevelLoader.Parse(json, "jumps.json");
        // A course that breaks the lint rules stops here, instead of turning up later as a
        // puzzling missed jump.
        Assert.Empty(LevelLint.CheckCourse(data));
        var f = new LevelFixture(moreScenes: s => s.AddToBuild("Jumps", sc => LevelSceneBuilder.BuildLevel(sc, 1, data)));
        f.Boot();
        f.Host.Runtime.Scenes.LoadNow("Jumps");
        // The author's changes go in after the load and before the first steps, so the level's
        // objects run with them from the start.
        author?.Invoke(f.Host.Runtime.Scenes.ActiveScene);
        f.Host.Step(40);
        f.WaitForRewardedAd();
        f.StartRun();
        if (finger) f.Host.TouchDown(new Vector2(270f, 500f));
        return f;
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, which C# would otherwise
    /// refuse.
    /// </summary>
    public enum Hold { Finger, Keys, Pad }

    [Theory]
    [InlineData(Hold.Finger)] [InlineData(Hold.Keys)] [InlineData(Hold.Pad)]
    public void She_steers_in_the_air_though_nothing_steered_her_before_the_take_off(Hold hold)
    {
        // Started without the resting finger, so that each case has one kind of input and nothing
        // else.
        using var f = Start(Level(30, RunRoad, RunEntry), finger: false);
        var jump = f.Player.GetComponent<PlayerJump>()!;
        float fingerX = 270f;
        switch (hold)
        {
            case Hold.Finger: f.Host.TouchDown(new Vector2(fingerX, 500f)); break;
            case Hold.Keys: f.Host.KeyDown(KeyCode.Space); break;
            case Hold.Pad: f.Host.PadDown(PadButton.A); break;
        }
        // High over the gap, where no road is under her to read a band from.
        Assert.True(f.Host.RunUntil(() => jump.IsStarted && f.Player.Transform.Position.Z > 24f, 600), "no take-off");
        // She must still be on the middle line here, which pins any sideways move measured later
        // on steering in the air.
        float x = f.Player.Transform.Position.X;
        Assert.Equal(0f, x, 1e-3f);
        // The finger has to travel to steer, 12 pixels a step from 270 to 510 in all, while the
        // key and the pad button are simply held down.
        for (int i = 0; i < 20; i++)
        {
            switch (hold)
            {
                case Hold.Finger: f.Host.TouchMove(new Vector2(fingerX += 12f, 500f)); break;
                case Hold.Keys: f.Host.KeyDown(KeyCode.Right); break;
                case Hold.Pad: f.Host.PadDown(PadButton.DpadRight); break;
            }
            f.Host.Step();
        }
        Assert.True(f.Player.Transform.Position.X > x + 0.5f, $"she did not steer right in the air: x {f.Player.Transform.Position.X}");
    }

    [Fact]
    public void A_run_landed_on_every_mattress_bounces_twice_and_hands_her_back_to_the_road()
    {
        var starts = 0;
        using var f = Start(Level(30, RunRoad, RunEntry));
        // Registered once Start has returned, so follow events from the load and the start of the
        // run are not counted.
        EventDispatcher.Register(EventID.StartFollow, _ => starts++);
        var run = All<JumpMattressController>(f.Host.Runtime.Scenes.ActiveScene).Single();
        Assert.True(f.Host.RunUntil(() => run.IsCompleted, 600), $"run not completed; currentPos {run.currentPos}, state {f.Player.State}");
        Assert.Equal(2, run.Pushes);
        // Goes up by one for each mattress landed on: 2 here, and 1 in the test where the second
        // is missed.
        Assert.Equal(2, run.currentPos);
        // A completed run leaves no listener for the next push, although she is still on her last
        // flight and the camera has not been told to follow again.
        Assert.False(EventDispatcher.HasExist(EventID.MattressJump));
        Assert.Equal(0, starts);
        // Longer than any arc can last, as ArcSeconds stops at 1.2, so the last flight is over
        // when the count is read.
        f.StepSeconds(1.6f);
        Assert.Equal(1, starts);
        // Back on the road after the gap, running.
        var p = f.Player.Transform.Position;
        Assert.True(p.Z > 47f, $"at z {p.Z}");
        Assert.Equal(0f, p.Y, 1e-3f);
        Assert.True(f.Player.Movement.IsMoving);
    }

    [Fact]
    public void Missing_the_middle_mattress_fails_with_FAIL_MATRESS_and_a_revive_takes_off_again_at_the_missed_one()
    {
        // The second landing mattress moved off her line: she lands on the first and misses it.
        using var f = Start(Level(30, RunRoad, RunEntry), scene =>
        {
            var m = All<MattressJumpAnim>(scene).Single(a => a.GameObject.Name == "Mattress1").Transform;
            m.Position = m.Position with { X = 3f };
        });
        var run = All<JumpMattressController>(f.Host.Runtime.Scenes.ActiveScene).Single();
        var jump = f.Player.GetComponent<PlayerJump>()!;
        Assert.True(f.Host.RunUntil(() => f.Player.State == PlayerState.Dead, 600), "she never missed");
        Assert.Equal(1, run.currentPos);
        Assert.Equal(1, run.Pushes);
        // The run has put its own revive point in the registry, and that is where the revive below
        // sets her down.
        Assert.Same(run.revivePoint, f.Registry.revivePoint);
        Assert.True(f.Host.RunUntil(() => f.Ui.failHub!.GameObject.ActiveSelf, 120), "no fail panel after the miss");
        // The last such event is taken, so an earlier one can't answer for this failure.
        Assert.Equal("FAIL_MATRESS", f.Analytics.Events.Last(e => e.Name == "LEVEL_LENGTH")["LEVEL_STATUS"]);
        Assert.True(f.Player.Transform.Position.Y < -20f, "she did not drop");
        // Lifted before the menus are used, so the touch after the revive is a new press.
        f.Host.TouchUp();

        f.StepSeconds(0.6f);
        f.Press("FailHub/Main/ReviveOfferButton");
        f.Press("ReviveHub/Main/ReviveButton");
        // Both have to hold: the ad gone from the screen and the tap-to-play button back.
        Assert.True(f.Host.RunUntil(() => f.Ads.Showing is null && f.Ui.tapToPlayBtn!.ActiveSelf, 600));
        f.StepSeconds(2.5f); // past the end of the drop's own tween
        // Compared exactly, which works only once nothing is moving her any more.
        Assert.Equal(run.revivePoint!.Position, f.Player.Transform.Position);
        f.Press("TapToPlayButton");
        f.Host.TouchDown(new Vector2(270f, 500f));
        Assert.True(f.Host.RunUntil(() => jump.IsStarted, 300), $"no take-off after the revive: at {f.Player.Transform.Position}, {f.Player.State}, moving {f.Player.Movement.IsMoving}, listening {EventDispatcher.HasExist(EventID.MattressJump)}");
        // Never reset: the new take-off aims at the mattress she missed.
        Assert.Equal(1, run.currentPos);
        // With currentPos kept at 1, the jump must end at target 1. Starting the run over would
        // have aimed at target 0, a mattress she had already used.
        Assert.Equal(run.jumpTargets[1].Position.Z, jump.EndPos.Z);
    }

    [Fact]
    public void A_hole_moves_her_by_its_markers_offset_and_the_first_thing_through_uses_it_up()
    {
        // The gap lies from z = 30 to 36, and the hole entry has to match it in both place and
        // length.
        const string road = """{"kind": "straight", "length": 30}, {"kind": "gap", "length": 6}, {"kind": "straight", "length": 134}""";
        using var f = Start(Level(30, road, """{"template": "hole", "z": 30, "length": 6}"""));
        var hole = All<HoleObject>(f.Host.Runtime.Scenes.ActiveScene).Single();
        // The offset is longer than the gap, because it also covers the take-off distance before
        // the edge and the landing distance past it.
        Assert.Equal(new Vector3(0f, 0f, 6f + HoleKit.TAKE_OFF_BEFORE + HoleKit.LANDING_PAST), hole.Offset);
        Assert.True(f.Host.RunUntil(() => hole.isPlayerPassThis, 600));
        // Taken in the step that sets the flag, before the flight has moved her. The landing is
        // her own position plus the offset, so a lane she was in would be kept.
        var before = f.Player.Transform.Position;
        Assert.True(f.Host.RunUntil(() => f.Player.Movement.IsInputEnable, 120), "the jump never ended");
        Assert.Equal(before + hole.Offset, f.Player.Transform.Position);
        Assert.True(f.Player.Transform.Position.Z > 36f);

        // A hole something else went through first: she walks into the gap and is not carried.
        using var g = Start(Level(30, road, """{"template": "hole", "z": 30, "length": 6}"""), scene =>
        {
            var stranger = new GameObject("Stranger");
            // A rigidbody and a collider are enough to set off the hole's trigger, with no runner
            // component on the object. Being kinematic, it stays where it is put.
            stranger.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            stranger.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
            stranger.Transform.Position = All<HoleObject>(scene).Single().Transform.Position + new Vector3(0f, 1f, 0f);
        });
        var used = All<HoleObject>(g.Host.Runtime.Scenes.ActiveScene).Single();
        // Already used by the time Start returns, since the stranger was inside the trigger from
        // the first step.
        Assert.True(used.isPlayerPassThis);
        // z = 33 is the middle of the gap. Input still being enabled there shows that she walked
        // in and no jump is carrying her.
        Assert.True(g.Host.RunUntil(() => g.Player.Transform.Position.Z > 33f, 600));
        Assert.True(g.Player.Movement.IsInputEnable);
    }

    // Each jump on a road of its own, flown by a resting finger: the run straight, the hole, the heavy runner's second floor.
    [Theory]
    [InlineData(RunRoad, RunEntry, 50f)]
    [InlineData("""{"kind": "straight", "length": 30}, {"kind": "gap", "length": 6}, {"kind": "straight", "length": 134}""", """{"template": "hole", "z": 30, "length": 6}""", 40f)]
    [InlineData("""{"kind": "straight", "length": 170}""", """{"template": "floor.second", "z": 20, "length": 30, "food": "none"}""", 20f + SecondFloorKit.FLOOR_AFTER + 40f)]
    public void The_camera_keeps_her_whole_body_in_frame_through_every_jump(string road, string entry, float pastZ)
    {
        // At weight 80 the run's arcs get their highest control point, as half of it is 40 and the
        // limit is 15.
        using var f = Start(Level(80, road, entry));
        var camera = f.Registry.cameraFollow!.GetComponentInChildren<Camera>()!;
        int h = f.Host.Runtime.ScreenHeight, frames = 0;
        float highest = 0f;
        // Checked at every step, not just at the top, because the camera can also lose her on the
        // way up or down. Each pastZ lies beyond the landing of its own jump.
        while (f.Player.Transform.Position.Z < pastZ)
        {
            Assert.True(++frames < 1200, $"she never got past z {pastZ}: at {f.Player.Transform.Position}");
            f.Host.Step();
            var p = f.Player.Transform.Position;
            highest = MathF.Max(highest, p.Y);
            var head = camera.WorldToScreenPoint(p + new Vector3(0f, 1.9f, 0f));
            var feet = camera.WorldToScreenPoint(p);
            // Screen y runs from 0 at the bottom to h at the top. The depth test is needed because
            // a point behind the camera can still project to a y inside the screen. Sideways
            // framing isn't checked.
            Assert.True(head.Y < h && feet.Y > 0f && feet.Z > 0f, $"out of frame at {p}: head at {head.Y:0} px, feet at {feet.Y:0} px of {h}");
        }
        // Without this, a runner who never jumped would stay in frame and pass.
        Assert.True(highest > 2f, "she never left the ground");
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 74 lands on the first floor and 75 is heavy
    /// enough for the second.
    /// </summary>
    [Theory]
    [InlineData(74, false)]
    [InlineData(75, true)]
    public void The_second_floor_mattress_throws_her_up_from_its_weight_and_she_runs_on_whichever_floor_she_lands(int weight, bool up)
    {
        const string road = """{"kind": "straight", "length": 170}""";
        using var f = Start(Level(weight, road, """{"template": "floor.second", "z": 20, "length": 30, "food": "none"}"""));
        var mattress = All<SecondFloorMattress>(f.Host.Runtime.Scenes.ActiveScene).Single();
        // Both landing points come from the mattress itself, so the test follows the kit if its
        // floors are moved.
        var landing = up ? mattress.secondFloor! : mattress.firstFloor!;
        // A resting finger sets her walking again every frame: the jump is told by her movement's flag.
        Assert.True(f.Host.RunUntil(() => f.Player.Movement.IsJumping, 600));
        Assert.True(f.Host.RunUntil(() => !f.Player.Movement.IsJumping, 120), "she never landed");
        Assert.Equal(landing.Position.Y, f.Player.Transform.Position.Y, 1e-3f);
        Assert.Equal(landing.Position.Z, f.Player.Transform.Position.Z, 0.3f);
        Assert.True(f.Player.GetComponent<PlayerJump>()!.isLandingOnMattress);
        var animator = f.Player.Animation.animator!;
        Assert.False(animator.GetBool(RunnerAnimator.JumpHole), "she runs on in the jump pose");
        // Two seconds on: on top of the raised road, or still on the road under it.
        f.StepSeconds(2f);
        var p = f.Player.Transform.Position;
        // The raised road is 30 long from FLOOR_AFTER past the entry. She must still be within it,
        // or the height checked next would say nothing about the floor.
        Assert.True(p.Z < 20f + SecondFloorKit.FLOOR_AFTER + 30f, $"at z {p.Z}: past the raised road");
        Assert.Equal(up ? landing.Position.Y : 0f, p.Y, 1e-3f);
        // At the far end she is thrown back down to the road.
        Assert.True(f.Host.RunUntil(() => f.Player.Transform.Position.Z > 20f + SecondFloorKit.FLOOR_AFTER + 30f + 2f, 600));
        Assert.True(f.Host.RunUntil(() => !f.Player.Movement.IsJumping, 120));
        Assert.Equal(0f, f.Player.Transform.Position.Y, 1e-3f);
    }
}

public class JumpProcessTests
{
    /// <summary>
    /// Read from the test's build output, so a replay or level added to this folder must also be
    /// copied there by the build.
    /// </summary>
    static string Dir => Path.Combine(AppContext.BaseDirectory, "Course", "Jumps");

    [Fact]
    public void A_hand_written_replay_holding_straight_ahead_over_a_run_that_needs_steering_fails_with_FAIL_MATRESS()
    {
        string data = Directory.CreateTempSubdirectory("kilodash-jumps-").FullName;
        try
        {
            var r = GameProcess.Run(["--headless", "--until-panel", "--data-dir", data, "--replay", Path.Combine(Dir, "straight-ahead.replay")]);
            // Losing the level is a normal end for the process: the exit code is 0 for a fail
            // panel too, so the panel line below tells the outcome.
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Equal(["panel=fail scene=jumps"], r.ResultLines().Panels);
            // Must be read inside the try, because the finally block deletes the directory the
            // game wrote it to.
            var end = File.ReadAllLines(Path.Combine(data, DesktopAnalytics.FileName)).Last(l => l.Contains("\"LEVEL_LENGTH\""));
            Assert.Contains("[\"LEVEL_STATUS\", \"FAIL_MATRESS\"]", end);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void The_built_in_player_flies_the_run_jumps_the_hole_takes_the_second_floor_and_wins()
    {
        string data = Directory.CreateTempSubdirectory("kilodash-jumps-").FullName;
        try
        {
            var r = GameProcess.Run(["--headless", "--autoplay", "--until-panel", "--data-dir", data, "--level", Path.Combine(Dir, "jumps.json")]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            // The weight stands for the raised road: a win alone would not show that she got up
            // there.
            var (panels, weights) = r.ResultLines();
            Assert.Equal(["panel=win scene=jumps"], panels);
            // She starts at 80 and nothing but the broccoli on the raised road takes weight off.
            Assert.True(Assert.Single(weights) < 80, "she never reached the raised road's broccoli");
        }
        finally { Directory.Delete(data, true); }
    }
}

public class GapLintTests
{
    /// <summary>
    /// Unlike the level text of the jump tests, the entries here may be empty, and when they are
    /// not they must end in a comma.
    /// </summary>
    static string Level(string entries) => $$"""
        {
          "format": 1,
          "road": [{"kind": "straight", "length": 22}, {"kind": "gap", "length": 23}, {"kind": "straight", "length": 125}],
          "entries": [{{entries}}{"template": "line.stop", "z": 150}, {"template": "end.spot", "z": 158}]
        }
        """;

    /// <summary>
    /// The gap ends at z = 45. From z = 20 two mattresses reach 20 + 3 · 9 = 47 and clear it, while
    /// one reaches only 38. A run at z = 25 starts inside the gap, and a hole of length 10 at z =
    /// 22 covers it only to 32.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("""{"template": "mattress.run", "z": 20, "mattresses": 2, "spacing": 9},""", false)]
    [InlineData("""{"template": "mattress.run", "z": 20, "mattresses": 1, "spacing": 9},""", true)]
    [InlineData("""{"template": "mattress.run", "z": 25, "mattresses": 2, "spacing": 9},""", true)]
    [InlineData("""{"template": "hole", "z": 22, "length": 10},""", true)]
    public void A_gap_in_the_road_needs_a_jump_that_takes_off_before_it_and_lands_past_it(string entries, bool flagged)
    {
        var problems = LevelLint.CheckText(Level(entries), "gap.json");
        Assert.Equal(flagged, problems.Any(p => p.ToString().Contains("gap from z = 22 to 45")));
        // The gap must be the sole complaint, so an entry that fails to span it brings no second
        // problem with it.
        Assert.Equal(flagged ? 1 : 0, problems.Count);
    }
}
