/*
 * Checks the table that maps animation states to animator parameters. Most tests use a tiny
 * controller with its own table, step once so that Start has run, call SetAnimation and compare a
 * snapshot of the controller's parameters. This shows both what was written and that the others
 * were left alone. The last test checks the runner's real table against her real controller, since
 * the two are joined only by parameter names.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Player;

public class PlayerAnimationTests
{
    // One parameter of each kind, and a second bool for a duplicate row of the same state.
    static (HeadlessHost host, Animator animator, PlayerAnimation anim) Fixture()
    {
        // The host is handed back still open, and the caller must dispose it. Hence the using
        // block around each test's body.
        var host = TestHost.Create();
        var c = new AnimatorController("Table test");
        c.AddParameter(AnimatorParameter.Bool("b"));
        c.AddParameter(AnimatorParameter.Bool("b_second"));
        c.AddParameter(AnimatorParameter.Trigger("t"));
        c.AddParameter(AnimatorParameter.Float("f"));
        c.AddParameter(AnimatorParameter.Int("i"));
        c.AddState("Only");
        var go = new GameObject("Model");
        // The controller and the table are assigned in the setup callbacks, so both are in place
        // before the first step runs Start.
        var animator = go.AddComponent<Animator>(a => a.Controller = c);
        var anim = go.AddComponent<PlayerAnimation>(p => p.anims =
        [
            new(AnimState.Idle, "b", TransitionType.Bool),
            new(AnimState.BreakWall, "t", TransitionType.Trigger),
            new(AnimState.OnGlass, "f", TransitionType.Float),
            new(AnimState.OnBar, "i", TransitionType.Int),
            new(AnimState.Idle, "b_second", TransitionType.Bool),
        ]);
        return (host, animator, anim);
    }

    /// <summary>
    /// Puts all five parameters in one string, so a single comparison also catches a write to the
    /// wrong one.
    /// </summary>
    static string Snapshot(Animator a) => $"b={a.GetBool("b")} b2={a.GetBool("b_second")} t={a.IsTriggerSet("t")} f={a.GetFloat("f")} i={a.GetInteger("i")}";

    const string Untouched = "b=False b2=False t=False f=0 i=0";

    /// <summary>
    /// Columns are a label, the call and the expected snapshot. The first row found for a state
    /// wins, so b_second never changes. A trigger row ignores its value. The other kinds write
    /// nothing when the value is missing or null, and neither does a state without a row.
    /// </summary>
    public static TheoryData<string, Action<PlayerAnimation>, string> Writes => new()
    {
        { "bool row, first of two rows wins", a => a.SetAnimation(AnimState.Idle, true), "b=True b2=False t=False f=0 i=0" },
        { "bool row, boxed value", a => a.SetAnimation(AnimState.Idle, (object)true), "b=True b2=False t=False f=0 i=0" },
        { "trigger row, no value", a => a.SetAnimation(AnimState.BreakWall), "b=False b2=False t=True f=0 i=0" },
        { "trigger row ignores a value", a => a.SetAnimation(AnimState.BreakWall, (object)3.5), "b=False b2=False t=True f=0 i=0" },
        { "float row", a => a.SetAnimation(AnimState.OnGlass, 0.75f), "b=False b2=False t=False f=0.75 i=0" },
        { "int row, boxed value", a => a.SetAnimation(AnimState.OnBar, (object)7), "b=False b2=False t=False f=0 i=7" },
        { "bool row without a value", a => a.SetAnimation(AnimState.Idle), Untouched },
        { "float row with null", a => a.SetAnimation(AnimState.OnGlass, (object?)null), Untouched },
        { "int row without a value", a => a.SetAnimation(AnimState.OnBar), Untouched },
        { "state with no row", a => a.SetAnimation(AnimState.JumpEOL, true), Untouched },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Table_rows_write_their_parameter(string _, Action<PlayerAnimation> call, string expected)
    {
        var (host, animator, anim) = Fixture();
        using (host)
        {
            // Start writes the Idle row, so it must run before the call or it would overwrite b.
            // No step follows the call, so the trigger is still set when it is read.
            host.Step(1);
            call(anim);
            Assert.Equal(expected, Snapshot(animator));
        }
    }

    /// <summary>
    /// Values are unboxed, not converted, so the type must match exactly. Even int 1 for a float
    /// row fails, though C# would normally widen it.
    /// </summary>
    public static TheoryData<string, Action<PlayerAnimation>> WrongKinds => new()
    {
        { "float to a bool row", a => a.SetAnimation(AnimState.Idle, 1f) },
        { "int to a float row", a => a.SetAnimation(AnimState.OnGlass, 1) },
        { "bool to an int row", a => a.SetAnimation(AnimState.OnBar, true) },
        { "double to a float row", a => a.SetAnimation(AnimState.OnGlass, (object)0.5) },
        { "string to an int row", a => a.SetAnimation(AnimState.OnBar, (object)"3") },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_value_of_the_wrong_kind_fails_with_a_cast_error_and_writes_nothing(string _, Action<PlayerAnimation> call)
    {
        var (host, animator, anim) = Fixture();
        using (host)
        {
            host.Step(1);
            Assert.Throws<InvalidCastException>(() => call(anim));
            // The cast has to fail before the animator is touched, so a bad call leaves no
            // half-made change.
            Assert.Equal(Untouched, Snapshot(animator));
        }
    }

    [Fact]
    public void Start_puts_idle_on_and_special_bones_outside_the_list_fail()
    {
        var (host, animator, anim) = Fixture();
        using (host)
        {
            // Start passes false to the Idle row. Setting b to true first makes that write
            // visible, since false is also the default.
            animator.SetBool("b", true);
            host.Step(1);
            Assert.False(animator.GetBool("b"));
            // The fixture lists no special bones, so even index 0 is out of range.
            Assert.Throws<ArgumentOutOfRangeException>(() => anim.GetSpecialBone(0));
        }
    }

    [Fact]
    public void The_runner_table_matches_its_controller_and_the_row_kinds_callers_use()
    {
        // Callers pass a bool to these states and nothing to the others (triggers).
        var boolStates = new[] { AnimState.Idle, AnimState.Running, AnimState.JumpHole, AnimState.OnGlass, AnimState.PushingWall, AnimState.OnBar, AnimState.BalanceOnBar };
        var table = RunnerAnimTable.Create();
        var parameters = RunnerAnimator.Controller.Parameters.ToDictionary(p => p.Name, p => p.Type);
        foreach (var state in Enum.GetValues<AnimState>())
        {
            // Exactly one row per state: a new AnimState without a row, or with two, fails here.
            var row = Assert.Single(table, r => r.state == state);
            var kind = boolStates.Contains(state) ? TransitionType.Bool : TransitionType.Trigger;
            Assert.Equal(kind, row.transition);
            // The row and the controller must agree on the kind. A name that the controller lacks
            // fails on the dictionary lookup.
            Assert.Equal(kind == TransitionType.Bool ? AnimatorParameterType.Bool : AnimatorParameterType.Trigger, parameters[row.paramName]);
        }
        // These two are reached by name and not through the table, so the loop above doesn't cover
        // them.
        Assert.Equal(AnimatorParameterType.Bool, parameters[PlayerAnimation.PushAssSideParam]);
        Assert.Equal(AnimatorParameterType.Float, parameters[PlayerAnimation.RunningValueParam]);
    }
}
