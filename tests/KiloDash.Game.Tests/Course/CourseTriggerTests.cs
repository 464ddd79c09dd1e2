/*
 * Puts bodies into the course's trigger components and checks what a touch does to the body, the
 * trigger and the shared counters. Trigger builds a box with the component under test; MoveTo and
 * Pass then teleport a body and run steps so that physics reports the entry or exit. StandInRunner
 * takes the same hand-overs as the runner without being her, which separates triggers that serve
 * any receiver from those that answer to the runner alone. xUnit makes a new class instance for
 * each test, so the road fixture is fresh each time and Dispose ends it. TrackingData and
 * EventDispatcher are static and are reached without going through the fixture.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Tests.Player;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

/// <summary>A kinematic body that takes whatever the course hands a runner, but is not the runner.</summary>
sealed class StandInRunner : Behaviour, IEatFood, IBeauty, ISlip, IRoadUpDownMovement
{
    /// <summary>
    /// Holds the received references in order of arrival, so a test can check both the sequence
    /// and, with Assert.Same, that the very record or path of the trigger was handed over.
    /// </summary>
    public readonly List<object> Received = new();
    public int Slips;

    public void DoEat(Food info) => Received.Add(info);
    public void DoBeauty(Beauty beauty) => Received.Add(beauty);
    public void DoSlip() => Slips++;
    public void DoMovePath(List<Transform> path) => Received.Add(path);

    /// <summary>
    /// The body is kinematic and free of gravity, so it stays exactly where a test puts it and
    /// moves only when its position is set.
    /// </summary>
    public static StandInRunner Create(Vector3 at)
    {
        var go = new GameObject("StandIn");
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        go.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        return go.AddComponent<StandInRunner>();
    }
}

public class CourseTriggerTests : IDisposable
{
    /// <summary>
    /// Well clear of the triggers, which stand at z = 10 to 30, so a body parked here overlaps none
    /// of them.
    /// </summary>
    static readonly Vector3 Far = new(0f, 0f, 200f);

    readonly RoadFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The box is 1 high and centred at y = 0.5, so by default it stands on the road from y = 0 to
    /// 1 and reaches half a unit either way along z. The component goes on last, when its collider
    /// already exists; its own fields are left for the caller to fill before a body arrives.
    /// </summary>
    static T Trigger<T>(string name, float z, Vector3? size = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, 0.5f, z);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = size ?? new Vector3(2f, 1f, 1f); });
        return go.AddComponent<T>();
    }

    /// <summary>Puts a body into the trigger for a few physics steps (or out of all of them).</summary>
    void MoveTo(Transform body, Vector3 position)
    {
        // Setting the position alone reports nothing; the overlap is noticed in the physics steps
        // that follow, so both belong together.
        body.Position = position;
        f.Host.Step(3);
    }

    /// <summary>
    /// Reads the trigger's position at the time of the call. A gate whose group has sunk by 2 has
    /// its centre at y = -1.5, so the body is put at y = -2 and still meets it.
    /// </summary>
    void Pass(Transform body, Component trigger)
    {
        // Feet on the trigger's floor, wherever it has sunk to.
        MoveTo(body, trigger.Transform.Position - new Vector3(0f, 0.5f, 0f));
        // Leaving raises the exit that the gates react to, and makes the next Pass a new entry.
        MoveTo(body, Far);
    }

    [Fact]
    public void Pickups_go_to_their_receiver_only_as_the_authored_record_and_then_disappear()
    {
        var food = Trigger<FoodItem>("Burger", 10f);
        food.foodInfo = new Food { type = FoodType.FastFood, energy = 3, calo = 7 };
        var beauty = Trigger<BeautyItem>("Lipstick", 20f);
        var stranger = new GameObject("Stranger");
        stranger.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        stranger.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        var standIn = StandInRunner.Create(Far);

        Pass(stranger.Transform, food);
        Pass(stranger.Transform, beauty);
        Assert.True(food.GameObject.ActiveSelf);
        Assert.True(beauty.GameObject.ActiveSelf);

        Pass(standIn.Transform, food);
        Pass(standIn.Transform, beauty);
        Assert.Same(food.foodInfo, standIn.Received[0]);
        Assert.Same(beauty.beauty, standIn.Received[1]);
        Assert.False(food.GameObject.ActiveSelf);
        Assert.False(beauty.GameObject.ActiveSelf);

        // The real runner eats through the same trigger.
        var salad = Trigger<FoodItem>("Broccoli", 30f);
        salad.foodInfo = new Food { type = FoodType.HealthFood, calo = -8 };
        Pass(f.Runner, salad);
        Assert.Equal(CourseLayout.START_WEIGHT - 8, f.Player.Info.weight);
        Assert.Equal(1, TrackingData.CAULIFLOWER);
    }

    /// <summary>
    /// The controller has one state and no transition, so nothing in it uses up the trigger
    /// parameter, and the test can still read it as set some steps later.
    /// </summary>
    static AnimatorController BreakController()
    {
        var c = new AnimatorController("Peel");
        c.AddParameter(AnimatorParameter.Trigger(SlipItem.breakAnimParam));
        c.AddState("Idle");
        return c;
    }

    /// <summary>
    /// The card is expected only where both the remote switch and the ad's readiness are true; the
    /// first two rows each take one of them away.
    /// </summary>
    public static TheoryData<bool, bool, bool> AdCases => new()
    {
        // remote switch, interstitial ready, card shown
        { false, true, false },
        { true, false, false },
        { true, true, true },
    };

    [Theory]
    [MemberData(nameof(AdCases))]
    public void Every_pass_over_a_slippery_item_breaks_it_and_slips_whether_or_not_an_ad_shows(bool remoteOn, bool adReady, bool shown)
    {
        var settings = GameSettings.Parse("{\"ads\": {\"sdkKey\": \"" + new string('k', 86) + "\", \"fillRate\": 1, \"loadSeconds\": 0}}", "test.json", TextWriter.Null);
        var ads = MaxSdk.UseHouseAds(settings.Ads);
        try
        {
            // Set before the controller is created, so that its first load already meets the
            // chosen fill rate. With a load time of 0 the five steps below are enough for the ad
            // to be ready.
            ads.FillRate = adReady ? 1 : 0;
            new GameObject("Ads").AddComponent<ApplovinMaxController>();
            f.Parts.Remote.ApplyActivatedValues(new Dictionary<string, string> { [FirebaseRemoteConfigController.INTER_AD_WHEN_COLLISION_MUD] = remoteOn ? "true" : "false" });
            f.Host.Step(5);
            // Checks the set-up before anything is touched: in the first row the ad is ready, so a
            // card that stays away must be due to the switch.
            Assert.Equal(adReady, ads.IsInterstitialReady("house-interstitial"));

            var peel = Trigger<SlipItem>("Banana", 10f);
            var animator = peel.GameObject.AddComponent<Animator>(a => a.Controller = BreakController());
            peel.anim = animator;
            var standIn = StandInRunner.Create(Far);

            MoveTo(standIn.Transform, peel.Transform.Position);
            Assert.Equal(1, standIn.Slips);
            Assert.True(animator.IsTriggerSet(SlipItem.breakAnimParam));
            Assert.Equal(shown, ads.Showing is not null);
            ads.Showing?.Close();

            // Without this reset the parameter would still be set from the first touch, and the
            // check after the second would prove nothing.
            animator.ResetTrigger(SlipItem.breakAnimParam);
            MoveTo(standIn.Transform, Far);
            MoveTo(standIn.Transform, peel.Transform.Position);
            Assert.Equal(2, standIn.Slips);
            Assert.True(animator.IsTriggerSet(SlipItem.breakAnimParam));
            // Unlike the pickups, the item stays active, which is what makes a second slip
            // possible.
            Assert.True(peel.GameObject.ActiveSelf);
        }
        finally { ads.Showing?.Close(); }
    }

    [Fact]
    public void Gates_count_each_runner_entry_by_colour_hide_their_filter_and_sink_their_group_on_every_exit()
    {
        var group = new GameObject("Gates").AddComponent<GateGroup>(g => { g.moveDowndistance = 2f; g.moveDownDuration = 1f; });
        group.Transform.Position = new Vector3(0f, 0f, 10f);
        // The local position is set after parenting, so it counts from the group: (x, 0.5, 0)
        // under a group at z = 10 is (x, 0.5, 10) in the world. The boxes are 2 wide and centred
        // at -1.5 and 1.5, which leaves a gap of 1 between them, so a body centred on one gate
        // does not touch the other.
        Gate MakeGate(Gate.GateType type, float x)
        {
            var gate = Trigger<Gate>(type.ToString(), 10f);
            gate.Transform.SetParent(group.Transform);
            gate.Transform.LocalPosition = new Vector3(x, 0.5f, 0f);
            gate.type = type;
            gate.gateGroup = group;
            gate.filter = new GameObject("Filter", gate.Transform);
            gate.randomItems = [new GameObject("Item", gate.Transform)];
            return gate;
        }
        var red = MakeGate(Gate.GateType.Red, -1.5f);
        var blue = MakeGate(Gate.GateType.Blue, 1.5f);
        var standIn = StandInRunner.Create(Far);
        f.Host.Step();

        // Not the runner: nothing counts, nothing sinks.
        Pass(standIn.Transform, blue);
        Assert.Equal(0, TrackingData.GATE_DOWN_WEIGHT);
        Assert.True(blue.filter!.ActiveSelf);

        MoveTo(f.Runner, blue.Transform.Position with { Y = 0f });
        Assert.Equal(1, TrackingData.GATE_DOWN_WEIGHT);
        Assert.False(blue.filter.ActiveSelf);
        // She is still inside here, so the entry has counted and hidden the filter but the group
        // has not moved; the sink waits for the exit.
        Assert.Equal(0f, group.Transform.Position.Y);
        MoveTo(f.Runner, Far);
        f.StepSeconds(0.5f);
        // Half a second into a one-second sink the group must be somewhere between start and end.
        // The wide range leaves the easing curve open.
        Assert.InRange(group.Transform.Position.Y, -1.99f, -0.01f);
        f.StepSeconds(1f);
        Assert.Equal(-2f, group.Transform.Position.Y, 3);

        // The second sink starts from the height reached by then and goes 2 further.
        Pass(f.Runner, red);
        Assert.Equal(1, TrackingData.GATE_UP_WEIGHT);
        f.StepSeconds(1.5f);
        Assert.Equal(-4f, group.Transform.Position.Y, 3);

        // Every entry counts, even once the filter is gone.
        Pass(f.Runner, red);
        Assert.Equal(2, TrackingData.GATE_UP_WEIGHT);
        Assert.True(red.randomItems[0].ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    public void A_gate_switches_on_candidate_r_mod_n_and_leaves_the_others_as_authored(int seed)
    {
        Gate? gate = null;
        using var host = TestHost.Create(seed);
        // All four candidates are added inside the builder, so the list is complete before the
        // step that follows the load.
        host.Runtime.Scenes.AddToBuild("Gate", _ =>
        {
            gate = new GameObject("Gate").AddComponent<Gate>();
            for (int i = 0; i < 3; i++)
            {
                var item = new GameObject($"Item{i}", gate.Transform);
                item.SetActive(false);
                gate.randomItems.Add(item);
            }
            var extra = new GameObject("AuthoredOn", gate.Transform);
            gate.randomItems.Add(extra);
        });
        host.Runtime.Scenes.LoadNow("Gate");
        host.Step();

        // The gate's draw is the first of this host.
        int expected = new Random(seed).Next(0, 10000) % 4;
        // With four candidates, a draw such as 7 gives 7 % 4 = 3, the one authored on; the first
        // three must then all stay off.
        for (int i = 0; i < 3; i++) Assert.Equal(i == expected, gate!.randomItems[i].ActiveSelf);
        Assert.True(gate!.randomItems[3].ActiveSelf);
    }

    [Fact]
    public void Lines_start_the_jump_the_end_of_level_and_the_dance()
    {
        var pushes = new List<EventID>();
        // A foreach variable is new in each round, so each handler records its own id, and the
        // list shows the order in which the events were pushed.
        foreach (var id in new[] { EventID.StopFollow, EventID.MattressJump, EventID.StartEndOfLevel })
            EventDispatcher.Register(id, _ => pushes.Add(id));
        var guide = new GameObject("JumpGuide");
        guide.SetActive(false);
        new GameObject("Hud").AddComponent<UIController>(u => u.jumpGuide = guide);
        var jump = Trigger<StartJumpLine>("JumpLine", 10f);
        var stop = Trigger<StopLine>("StopLine", 20f);
        var success = Trigger<SuccessLine>("SuccessLine", 30f);
        var standIn = StandInRunner.Create(Far);

        Pass(standIn.Transform, jump);
        Pass(standIn.Transform, stop);
        Pass(standIn.Transform, success);
        Assert.Empty(pushes);
        Assert.True(success.GameObject.ActiveSelf);

        // Puts her at walking pace first, so that finding runSpeed later shows that the jump line
        // changed it.
        f.Movement.SetSpeed(SpeedType.Walking);
        Pass(f.Runner, jump);
        Assert.Equal([EventID.StopFollow, EventID.MattressJump], pushes);
        Assert.True(guide.ActiveSelf);
        f.StepSeconds(0.6f);
        Assert.Equal(f.Movement.runSpeed, f.Movement.Speed);
        Pass(f.Runner, jump);
        // Two events per entry make four after two passes: this line works again each time, as the
        // stop line does, while the success line switches itself off and asks for a review once.
        Assert.Equal(4, pushes.Count);

        pushes.Clear();
        Pass(f.Runner, stop);
        Pass(f.Runner, stop);
        Assert.Equal([EventID.StartEndOfLevel, EventID.StartEndOfLevel], pushes);

        // Set to true so that the false below can only come from crossing the line.
        f.Movement.IsMoving = true;
        Pass(f.Runner, success);
        Assert.False(f.Movement.IsMoving);
        Assert.False(f.Movement.IsEnableControlling);
        Assert.Equal(1, f.ReviewRequests);
        Assert.False(success.GameObject.ActiveSelf);
        Pass(f.Runner, success);
        Assert.Equal(1, f.ReviewRequests);
    }

    [Fact]
    public void A_fall_zone_stops_the_camera_and_flags_the_runner_as_jumping_2_s_later()
    {
        var zone = Trigger<EnvDeadZone>("FallZone", 10f);
        MoveTo(f.Runner, zone.Transform.Position with { Y = 0f });
        Assert.Null(f.Parts.CameraRig.target);
        // The 3 steps of MoveTo come on top, so the first check falls at about 1.85 s and the
        // second at about 2.15 s, on either side of the 2 s delay.
        f.StepSeconds(1.8f);
        Assert.False(f.Movement.IsJumping);
        f.StepSeconds(0.3f);
        Assert.True(f.Movement.IsJumping);
        Assert.Equal(0, f.FailPanels);
    }

    [Theory]
    [InlineData(RoadDir.Down, true)]
    [InlineData(RoadDir.Up, false)]
    [InlineData(RoadDir.None, false)]
    public void A_road_trigger_hands_over_its_path_and_only_a_downhill_turns_the_camera(RoadDir dir, bool turns)
    {
        var trigger = Trigger<RoadUpDownCollider>("Slope", 10f);
        trigger.dir = dir;
        trigger.path = [new GameObject("P0").Transform, new GameObject("P1").Transform];
        var camera = f.Parts.Camera.Transform;
        var before = camera.LocalPosition;

        MoveTo(f.Runner, trigger.Transform.Position with { Y = 0f });
        Assert.True(f.Movement.HasMovePath);
        var standIn = StandInRunner.Create(Far);
        Pass(standIn.Transform, trigger);
        Assert.Same(trigger.path, standIn.Received.Single());

        // Long enough for the camera to finish turning, as the position is then compared exactly.
        f.StepSeconds(1.6f);
        Assert.Equal(turns ? f.Parts.RoadDownPreset.camPos : before, camera.LocalPosition);
    }

    [Fact]
    public void The_spacing_command_lines_children_up_along_z_keeping_x_and_y()
    {
        var road = new GameObject("Road").AddComponent<AutoSetRoadZPos>();
        // All pieces start at the same z, so the result can depend only on child order: -12, -6, 0
        // and 6. The differing x and y show that those are kept.
        for (int i = 0; i < 4; i++) new GameObject($"Piece{i}", road.Transform).Transform.LocalPosition = new Vector3(i, -i, 99f);
        road.CM_ArrageRoad();
        for (int i = 0; i < 4; i++)
            Assert.Equal(new Vector3(i, -i, -12f + 6f * i), road.Transform.GetChild(i).LocalPosition);
    }
}
