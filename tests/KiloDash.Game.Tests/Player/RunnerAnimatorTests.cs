/*
 * Checks which animator state the runner ends in after SetAnimation calls, by building a bare
 * RunnerTemplate on a headless host and reading the current state's name. Poses asked for with a
 * bool are held until it is cleared; those asked for without a value are triggers that play once
 * or, like the fall, wait for another trigger. Parameters are set first and the host is then
 * stepped, since the state is only read after frames have run. The tests cover each pose from
 * idle, the way back to idle or the run, and which request wins when several are on.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Player;

public class RunnerAnimatorTests
{
    static string Current(RunnerParts r) => r.Animator.GetCurrentStateInfo().Name;

    /// <summary>
    /// A null value selects the SetAnimation overload without a bool. The side matters only to the
    /// two PushAss rows, which share one trigger and differ in nothing else.
    /// </summary>
    public static TheoryData<AnimState, bool?, bool, string> Reach => new()
    {
        // state, value (null: none), push to the right, expected state
        { AnimState.Running, true, false, RunnerAnimator.States.Run },
        { AnimState.BreakWall, null, false, RunnerAnimator.States.BreakWall },
        { AnimState.PushAss, null, false, RunnerAnimator.States.PushAssLeft },
        { AnimState.PushAss, null, true, RunnerAnimator.States.PushAssRight },
        { AnimState.Jumping, null, false, RunnerAnimator.States.Jumping },
        { AnimState.Fallback, null, false, RunnerAnimator.States.FallBack },
        { AnimState.ReturnIdle, null, false, RunnerAnimator.States.ReturnIdle },
        { AnimState.JumpHole, true, false, RunnerAnimator.States.JumpHole },
        { AnimState.OnGlass, true, false, RunnerAnimator.States.OnGlass },
        { AnimState.PushingWall, true, false, RunnerAnimator.States.PushingWall },
        { AnimState.ShakeTit, null, false, RunnerAnimator.States.ShakeTit },
        { AnimState.JumpEOL, null, false, RunnerAnimator.States.JumpEol },
        { AnimState.OnBar, true, false, RunnerAnimator.States.OnBar },
        { AnimState.BalanceOnBar, true, false, RunnerAnimator.States.BalanceOnBar },
    };

    [Theory]
    [MemberData(nameof(Reach))]
    public void Every_pose_is_reached_from_idle_by_its_parameter(AnimState state, bool? value, bool right, string expected)
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(2);
        // Confirms the start, so that the final check proves a transition out of idle.
        Assert.Equal(RunnerAnimator.States.Idle, Current(r));
        // The side is set before the trigger so that it is in place when the animator chooses
        // between the left and right states.
        r.Animation.SetPushAssSide(right);
        if (value is { } v) r.Animation.SetAnimation(state, v);
        else r.Animation.SetAnimation(state);
        host.Step(2);
        Assert.Equal(expected, Current(r));
    }

    [Fact]
    public void Idle_comes_back_from_the_run()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        r.Animation.SetAnimation(AnimState.Running, true);
        host.Step(30);
        Assert.Equal(RunnerAnimator.States.Run, Current(r));
        // Passing false for Idle is what ends the run; Running itself is not cleared here.
        r.Animation.SetAnimation(AnimState.Idle, false);
        host.Step(2);
        Assert.Equal(RunnerAnimator.States.Idle, Current(r));
    }

    [Fact]
    public void One_shots_end_in_the_run_the_fall_holds_until_told_and_held_poses_end_with_their_bool()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        r.Animation.SetAnimation(AnimState.Running, true);
        // Running is still on, yet the one-shot is entered, and it falls back into the run by
        // itself when done.
        r.Animation.SetAnimation(AnimState.BreakWall);
        host.Step(2);
        Assert.Equal(RunnerAnimator.States.BreakWall, Current(r));
        Assert.True(host.RunUntil(() => Current(r) == RunnerAnimator.States.Run, 120));

        r.Animation.SetAnimation(AnimState.Fallback);
        // Four seconds, twice the 120 frames allowed for the one-shot above, to show that the fall
        // does not end by itself.
        host.Step(240);
        Assert.Equal(RunnerAnimator.States.FallBack, Current(r));
        r.Animation.SetAnimation(AnimState.ReturnIdle);
        // Ends the run that has been on since the start, so that ReturnIdle leads to Idle and not
        // back to Run.
        r.Animation.SetAnimation(AnimState.Idle, false);
        host.Step(2);
        Assert.Equal(RunnerAnimator.States.ReturnIdle, Current(r));
        Assert.True(host.RunUntil(() => Current(r) == RunnerAnimator.States.Idle, 120));

        // On the bar: balancing, moving along it, stopping, leaving it. Held poses wait for a
        // cross-fade under way to end.
        r.Animation.SetAnimation(AnimState.BalanceOnBar, true);
        host.Step(20);
        Assert.Equal(RunnerAnimator.States.BalanceOnBar, Current(r));
        r.Animation.SetAnimation(AnimState.OnBar, true);
        host.Step(20);
        Assert.Equal(RunnerAnimator.States.OnBar, Current(r));
        // BalanceOnBar was never cleared, so dropping OnBar returns her to balancing.
        r.Animation.SetAnimation(AnimState.OnBar, false);
        host.Step(20);
        Assert.Equal(RunnerAnimator.States.BalanceOnBar, Current(r));
        // With both bar bools off and Running on before the next frame, she goes straight into the
        // run.
        r.Animation.SetAnimation(AnimState.BalanceOnBar, false);
        r.Animation.SetAnimation(AnimState.Running, true);
        host.Step(2);
        Assert.Equal(RunnerAnimator.States.Run, Current(r));
    }

    [Fact]
    public void A_bool_still_on_does_not_pull_her_out_of_a_one_shot()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        r.Animation.SetAnimation(AnimState.PushingWall, true);
        host.Step(2);
        r.Animation.SetAnimation(AnimState.BreakWall);
        // The held-pose checks on the bar also allow 20 frames for a change, so a pull back to
        // PushingWall would have time to show.
        host.Step(20);
        Assert.Equal(RunnerAnimator.States.BreakWall, Current(r));
    }
}
