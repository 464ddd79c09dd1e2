/*
 * Drives Animator through a headless host, one fixed 0.125 s frame per step, and checks which
 * state it is in, how far that state has played and which states it entered. Most tests share the
 * controller from RunnerController, where each transition out of Idle exercises another kind of
 * condition; tests about exact exit or fade timing build a small one of their own. NewAnimator
 * hooks the entered-state event to a list, so a test can check the whole path and not only where
 * it ended.
 */
using KiloDash.Engine;
using KiloDash.Engine.Tests.Storage;
using static KiloDash.Engine.AnimatorConditionMode;

namespace KiloDash.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    // 1/8 s frames keep the expected times exact.
    readonly HeadlessHost _host = new(new HeadlessOptions { RethrowExceptions = true, FrameTime = 0.125f });
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this list and the host start out
    /// fresh every time.
    /// </summary>
    readonly List<string> _entered = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Idle, added first, is where an animator starts. With the default parameters no transition
    /// out of it holds, so each test has to cause its own.
    /// </summary>
    static AnimatorController RunnerController()
    {
        var c = new AnimatorController("runner")
            .AddParameter(AnimatorParameter.Float("Speed"))
            .AddParameter(AnimatorParameter.Bool("Grounded", true))
            .AddParameter(AnimatorParameter.Int("Lane", 1))
            .AddParameter(AnimatorParameter.Trigger("Jump"));
        c.AddState("Idle", 1f);
        c.AddState(new AnimatorState("Run", 0.5f) { Speed = 2f, Tag = "Moving" });
        c.AddState("Jump", 0.5f, loop: false);
        c.AddState("Fall", 1f);
        c.AddState("LeftLane", 1f);
        c.AddState("OtherLane", 1f);
        c.AddState("Dead", 1f, loop: false);
        // Greater and Less are both strict, so at exactly 0.1 neither this transition nor the one
        // back holds and the state stays as it is.
        c.AddTransition("Idle", "Run").When("Speed", Greater, 0.1f);
        c.AddTransition("Run", "Idle").When("Speed", Less, 0.1f);
        c.AddTransition("Idle", "Jump").When("Jump", If);
        // Has no condition: Jump returns to Idle by itself once it has played through.
        c.AddTransition("Jump", "Idle").AfterExitTime(1f);
        c.AddTransition("Idle", "Fall").When("Grounded", IfNot);
        c.AddTransition("Fall", "Idle").When("Grounded", If);
        // Equals needs its full name here, because the bare word would mean the method inherited
        // from object.
        c.AddTransition("Idle", "LeftLane").When("Lane", AnimatorConditionMode.Equals, 0);
        // Both conditions must hold: lane 2 passes, while lane -1 differs from 1 but is not above
        // 0.
        c.AddTransition("Idle", "OtherLane").When("Lane", NotEquals, 1).When("Lane", Greater, 0);
        c.AddAnyStateTransition("Dead").When("Lane", Less, -5);
        return c;
    }

    /// <summary>
    /// The default state is entered on the first step, not when the controller is assigned, so the
    /// handler added afterwards still records Idle.
    /// </summary>
    Animator NewAnimator(AnimatorController? controller = null)
    {
        var a = new GameObject("runner").AddComponent<Animator>();
        a.Controller = controller ?? RunnerController();
        a.OnStateEntered += _entered.Add;
        return a;
    }

    /// <summary>
    /// During a cross-fade this is the state being faded to; the one being left is the previous
    /// state.
    /// </summary>
    string State(Animator a) => a.GetCurrentStateInfo().Name;

    public static TheoryData<string, Action<Animator>, string> ParameterCases => new()
    {
        { "float above", a => a.SetFloat("Speed", 1f), "Run" },
        { "float at threshold", a => a.SetFloat("Speed", 0.1f), "Idle" },
        { "bool off", a => a.SetBool("Grounded", false), "Fall" },
        { "bool unchanged", a => a.SetBool("Grounded", true), "Idle" },
        { "int equals", a => a.SetInteger("Lane", 0), "LeftLane" },
        { "int not equals and greater", a => a.SetInteger("Lane", 2), "OtherLane" },
        { "int fails one condition", a => a.SetInteger("Lane", -1), "Idle" },
        { "trigger", a => a.SetTrigger("Jump"), "Jump" },
        { "nothing set", _ => { }, "Idle" },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void Transitions_follow_each_kind_of_parameter(string _, Action<Animator> set, string expected)
    {
        var a = NewAnimator();
        // Lets the animator settle in Idle first, so the parameter is what moves it. The two steps
        // that follow are shorter than Jump's four frames, so Jump has not returned to Idle yet.
        _host.Step();
        set(a);
        _host.Step(2);
        Assert.Equal(expected, State(a));
    }

    [Fact]
    public void Trigger_is_used_up_by_one_transition_and_waits_until_then()
    {
        var a = NewAnimator();
        a.SetBool("Grounded", false);
        _host.Step();
        // One step was enough to enter Idle and leave it again for Fall, which is why both appear
        // in the list below.
        Assert.Equal("Fall", State(a));
        a.SetTrigger("Jump"); // nothing leaves Fall on it, so it stays set
        _host.Step(3);
        Assert.True(a.IsTriggerSet("Jump"));

        a.SetBool("Grounded", true);
        _host.Step(2); // Fall -> Idle, then Idle -> Jump
        Assert.Equal("Jump", State(a));
        Assert.False(a.IsTriggerSet("Jump"));
        // Ten frames outlast the four of Jump, so a trigger that was still set would show up as a
        // second Jump in the list.
        _host.Step(10);
        Assert.Equal(["Idle", "Fall", "Idle", "Jump", "Idle"], _entered);
    }

    [Fact]
    public void Exit_time_waits_for_the_state_to_play_through()
    {
        var a = NewAnimator();
        a.Play("Jump"); // 0.5 s long, 4 frames
        _host.Step(3);
        // Three frames are 0.375 s of 0.5 s, hence 0.75; the fourth reaches 1 and takes the exit.
        Assert.Equal(("Jump", 0.75f), (State(a), a.GetCurrentStateInfo().NormalizedTime));
        _host.Step();
        Assert.Equal("Idle", State(a));
    }

    [Fact]
    public void Looping_state_reaches_an_exit_time_below_one_once_per_loop()
    {
        var c = new AnimatorController().AddParameter(AnimatorParameter.Bool("Done"));
        c.AddState("Wave", 1f);
        c.AddState("Rest", 1f);
        c.AddTransition("Wave", "Rest").When("Done", If).AfterExitTime(0.5f);
        var a = NewAnimator(c);
        // The exit point at 0.5 goes by on frame 4 and is not remembered. The next one is at 1.5,
        // on frame 12.
        _host.Step(6); // 0.75: past the exit time while Done was off
        a.SetBool("Done", true);
        _host.Step(5); // 1.375: not yet the next crossing
        Assert.Equal("Wave", State(a));
        _host.Step();  // 1.5
        Assert.Equal("Rest", State(a));
    }

    [Fact]
    public void Cross_fade_weight_grows_over_its_duration_while_both_states_play()
    {
        var c = new AnimatorController().AddParameter(AnimatorParameter.Trigger("Go"));
        c.AddState("A", 1f);
        c.AddState("B", 2f);
        c.AddTransition("A", "B").When("Go", If).WithDuration(0.5f);
        var a = NewAnimator(c);
        _host.Step(2);
        a.SetTrigger("Go");
        _host.Step();
        Assert.True(a.IsInTransition);
        Assert.Equal(0f, a.BlendWeight);
        // A still advances in the frame the fade starts (3 * 0.125 = 0.375), while the weight
        // starts at 0 and grows only from the next frame.
        Assert.Equal(("A", 0.375f), (a.GetPreviousStateInfo().Name, a.GetPreviousStateInfo().NormalizedTime));

        var weights = new List<float>();
        // Each frame adds 0.125 / 0.5 = 0.25 to the weight, so the fourth completes the fade and
        // the previous state becomes invalid.
        for (int i = 0; i < 4; i++) { _host.Step(); weights.Add(a.BlendWeight); }
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], weights);
        Assert.False(a.IsInTransition);
        Assert.False(a.GetPreviousStateInfo().IsValid);
        // B has played 4 * 0.125 = 0.5 s of its 2 s, so it did not advance in the frame that
        // started the fade.
        Assert.Equal(("B", 0.25f), (State(a), a.GetCurrentStateInfo().NormalizedTime));
    }

    [Fact]
    public void Play_and_CrossFade_by_name()
    {
        var a = NewAnimator();
        // Play and CrossFade take effect at once, without a step, so Idle is never entered and is
        // missing from the list below.
        a.Play("Fall", 0.5f);
        Assert.Equal(("Fall", 0.5f), (State(a), a.GetCurrentStateInfo().NormalizedTime));
        a.CrossFade("Run", 0.25f);
        Assert.True(a.IsInTransition);
        Assert.True(a.GetCurrentStateInfo().IsName("Run"));
        Assert.True(a.GetCurrentStateInfo().IsTag("Moving"));
        Assert.Equal("Fall", a.GetPreviousStateInfo().Name);
        Assert.Equal(["Fall", "Run"], _entered);
        // An unknown state name throws, unlike an unknown parameter, which only warns.
        var e = Assert.Throws<ArgumentException>(() => a.Play("Jmup"));
        Assert.Contains("Jump", e.Message); // lists the states there are
    }

    [Fact]
    public void Time_scales_with_animator_and_state_speed_and_loops_count_up()
    {
        var a = NewAnimator();
        _host.Step(12);
        Assert.Equal(1.5f, a.GetCurrentStateInfo().NormalizedTime); // Idle: 1 s loop, second loop half done
        a.SetFloat("Speed", 1f); // keeps Run from going back to Idle
        a.Play("Run"); // 0.5 s at speed 2: four loops a second
        a.Speed = 0.5f;
        // Four frames are 0.5 s; times 0.5 for the animator and 2 for the state, that is 0.5 s of
        // a 0.5 s state, so exactly one loop.
        _host.Step(4);
        Assert.Equal(1f, a.GetCurrentStateInfo().NormalizedTime);
        a.Speed = 0f;
        _host.Step(10);
        Assert.Equal(1f, a.GetCurrentStateInfo().NormalizedTime);
        a.Speed = 1f;
        a.Play("Dead");
        // 2.5 s for a state of 1 s, and nothing leads out of Dead, so the time has to hold at 1.
        _host.Step(20);
        Assert.Equal(1f, a.GetCurrentStateInfo().NormalizedTime); // a state that does not loop stops at its end
    }

    [Fact]
    public void Speed_zero_freezes_exit_times_and_cross_fades()
    {
        var a = NewAnimator();
        a.Play("Jump");
        // Fading Jump into itself puts an exit time and a fade under way together. At normal speed
        // both would be over long before the 20 frames are.
        a.CrossFade("Jump", 0.5f);
        a.Speed = 0f;
        _host.Step(20);
        Assert.Equal(("Jump", 0f, 0f), (State(a), a.GetCurrentStateInfo().NormalizedTime, a.BlendWeight));
    }

    [Fact]
    public void Any_state_transition_wins_and_does_not_restart_its_own_state()
    {
        var a = NewAnimator();
        _host.Step();
        a.SetFloat("Speed", 1f);   // Idle -> Run would hold too
        a.SetInteger("Lane", -9);  // any state -> Dead
        // The lane stays at -9 for all five frames, so the any-state condition keeps holding; a
        // restart would add another Dead to the list.
        _host.Step(5);
        Assert.Equal("Dead", State(a));
        Assert.Equal(["Idle", "Dead"], _entered);
    }

    [Fact]
    public void Unknown_or_mistyped_parameter_warns_once_and_is_ignored()
    {
        var a = NewAnimator();
        using var log = new WarningLog(_host.Runtime);
        a.SetFloat("Sped", 1f);
        a.SetFloat("Sped", 2f);
        // Reading the unknown parameter gives 0 and adds no warning: the two lines counted below
        // are one for each misused name.
        Assert.Equal(0f, a.GetFloat("Sped"));
        a.SetTrigger("Speed");
        _host.Step(2);
        Assert.Equal("Idle", State(a));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("'Sped'", log.Lines[0]);
        Assert.Contains("Float, not a Trigger", log.Lines[1]);
    }

    /// <summary>
    /// The text the error must mention, then the change that breaks a valid controller.
    /// </summary>
    public static TheoryData<string, Action<AnimatorController>> BadControllers => new()
    {
        { "'Flying'", c => c.AddTransition("Idle", "Flying").When("Jump", If) },
        { "'Jumped'", c => c.AddTransition("Idle", "Run").When("Jumped", If) },
        { "Greater", c => c.AddTransition("Idle", "Run").When("Jump", Greater, 1) },
        { "neither a condition nor an exit time", c => c.AddTransition("Idle", "Run") },
        { "'Nowhere'", c => c.DefaultState = "Nowhere" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void Broken_controller_is_refused_when_assigned(string mentioned, Action<AnimatorController> spoil)
    {
        var c = RunnerController();
        // Runs outside the Throws check, so the broken parts must be accepted here and refused
        // only on assignment.
        spoil(c);
        var a = new GameObject("runner").AddComponent<Animator>();
        var e = Assert.Throws<InvalidOperationException>(() => a.Controller = c);
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public void Controller_in_use_cannot_change_but_is_shared()
    {
        var c = RunnerController();
        var a = NewAnimator(c);
        var b = NewAnimator(c);
        // Assigning the controller locks it, since both animators read the same states; parameter
        // values are kept per animator, so only a moves to Run.
        Assert.Throws<InvalidOperationException>(() => c.AddState("Late"));
        a.SetFloat("Speed", 1f);
        _host.Step(2);
        Assert.Equal(("Run", "Idle"), (State(a), State(b)));
    }

    [Fact]
    public void Copies_keep_their_own_parameters()
    {
        var a = NewAnimator();
        // Not the default, so it shows whose value is read, yet below the 0.1 threshold, so the
        // original stays in Idle while the copy runs.
        a.SetFloat("Speed", 0.05f);
        var copy = EngineObject.Instantiate(a.GameObject).GetComponent<Animator>()!;
        copy.SetFloat("Speed", 1f);
        _host.Step(2);
        Assert.Equal(0.05f, a.GetFloat("Speed"));
        Assert.Equal(("Idle", "Run"), (State(a), State(copy)));
    }
}
