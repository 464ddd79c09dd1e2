using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>
/// The runner's state machine: locomotion between idle and run, one-shot poses fired by
/// triggers from any state, and held poses entered from idle or run while their bool is on.
/// </summary>
public static class RunnerAnimator
{
    // Parameters.
    public const string Running = "running";
    public const string BreakWall = "break_wall";
    public const string PushAss = "push_ass";
    public const string Jumping = "jumping";
    public const string Fallback = "fallback";
    public const string ReturnIdle = "return_idle";
    public const string JumpHole = "jump_hole";
    public const string OnGlass = "on_glass";
    public const string PushingWall = "pushing_wall";
    public const string ShakeTit = "shake_tit";
    public const string JumpEol = "jump_eol";
    public const string OnBar = "on_bar";
    public const string BalanceOnBar = "balance_on_bar";

    /// <summary>The names of the states.</summary>
    public static class States
    {
        public const string Idle = "Idle";
        public const string Run = "Run";
        public const string BreakWall = "BreakWall";
        public const string PushAssLeft = "PushAssLeft";
        public const string PushAssRight = "PushAssRight";
        public const string Jumping = "Jumping";
        public const string FallBack = "FallBack";
        public const string ReturnIdle = "ReturnIdle";
        public const string JumpHole = "JumpHole";
        public const string OnGlass = "OnGlass";
        public const string PushingWall = "PushingWall";
        public const string ShakeTit = "ShakeTit";
        public const string JumpEol = "JumpEOL";
        public const string OnBar = "OnBar";
        public const string BalanceOnBar = "BalanceOnBar";
    }

    const float FadeIn = 0.15f;
    const float Fade = 0.2f;

    static readonly Lazy<AnimatorController> SharedController = new(Create);

    /// <summary>One controller for every runner (controllers are read-only once used).</summary>
    public static AnimatorController Controller => SharedController.Value;

    public static AnimatorController Create()
    {
        var c = new AnimatorController("Runner");
        foreach (var b in new[] { Running, JumpHole, OnGlass, PushingWall, OnBar, BalanceOnBar, PlayerAnimation.PushAssSideParam })
            c.AddParameter(AnimatorParameter.Bool(b));
        foreach (var t in new[] { BreakWall, PushAss, Jumping, Fallback, ReturnIdle, ShakeTit, JumpEol })
            c.AddParameter(AnimatorParameter.Trigger(t));
        c.AddParameter(AnimatorParameter.Float(PlayerAnimation.RunningValueParam));

        c.AddState(States.Idle, 2.4f);
        c.AddState(States.Run, 0.7f);
        c.AddState(States.BreakWall, 0.8f, loop: false);
        c.AddState(States.PushAssLeft, 0.7f, loop: false);
        c.AddState(States.PushAssRight, 0.7f, loop: false);
        c.AddState(States.Jumping, 0.9f, loop: false);
        c.AddState(States.FallBack, 0.9f, loop: false);
        c.AddState(States.ReturnIdle, 0.9f, loop: false);
        c.AddState(States.JumpHole, 0.5f, loop: false);
        c.AddState(States.OnGlass, 1.4f);
        c.AddState(States.PushingWall, 0.8f);
        c.AddState(States.ShakeTit, 1.0f, loop: false);
        c.AddState(States.JumpEol, 1.2f, loop: false);
        c.AddState(States.OnBar, 1.0f);
        c.AddState(States.BalanceOnBar, 2.0f);
        c.DefaultState = States.Idle;

        // One-shot poses cut in from anywhere; a second trigger restarts the pose.
        Shot(c, BreakWall, States.BreakWall);
        Shot(c, PushAss, States.PushAssRight).When(PlayerAnimation.PushAssSideParam, AnimatorConditionMode.If);
        Shot(c, PushAss, States.PushAssLeft).When(PlayerAnimation.PushAssSideParam, AnimatorConditionMode.IfNot);
        Shot(c, Fallback, States.FallBack);
        Shot(c, ReturnIdle, States.ReturnIdle);
        Shot(c, Jumping, States.Jumping);
        Shot(c, ShakeTit, States.ShakeTit);
        Shot(c, JumpEol, States.JumpEol);

        // Held poses start from idle or run. Entering them from any state would let a bool that is
        // still on pull the runner out of a one-shot pose the next frame.
        (string param, string state)[] held =
        [
            (JumpHole, States.JumpHole), (OnGlass, States.OnGlass), (PushingWall, States.PushingWall),
            (BalanceOnBar, States.BalanceOnBar), (OnBar, States.OnBar),
        ];
        foreach (var hub in new[] { States.Idle, States.Run })
            foreach (var (param, state) in held)
                c.AddTransition(hub, state).When(param, AnimatorConditionMode.If).WithDuration(Fade);
        c.AddTransition(States.Idle, States.Run).When(Running, AnimatorConditionMode.If).WithDuration(Fade);
        c.AddTransition(States.Run, States.Idle).When(Running, AnimatorConditionMode.IfNot).WithDuration(Fade);

        // A jump may start from any held pose; on the bar the two poses swap on their own bools.
        foreach (var (_, state) in held)
            if (state != States.JumpHole)
                c.AddTransition(state, States.JumpHole).When(JumpHole, AnimatorConditionMode.If).WithDuration(FadeIn);
        c.AddTransition(States.BalanceOnBar, States.OnBar).When(OnBar, AnimatorConditionMode.If).WithDuration(Fade);
        c.AddTransition(States.OnBar, States.BalanceOnBar)
            .When(OnBar, AnimatorConditionMode.IfNot).When(BalanceOnBar, AnimatorConditionMode.If).WithDuration(Fade);
        foreach (var (param, state) in held)
            BackToLocomotion(c, state, t => t.When(param, AnimatorConditionMode.IfNot));

        // One-shots end into locomotion, except the fall, which holds until told to get up.
        foreach (var state in new[] { States.BreakWall, States.PushAssLeft, States.PushAssRight, States.Jumping, States.ReturnIdle, States.ShakeTit, States.JumpEol })
            BackToLocomotion(c, state, t => t.AfterExitTime(1f));
        return c;
    }

    static AnimatorTransition Shot(AnimatorController c, string trigger, string state)
    {
        var t = c.AddAnyStateTransition(state).When(trigger, AnimatorConditionMode.If).WithDuration(FadeIn);
        t.CanTransitionToSelf = true;
        return t;
    }

    static void BackToLocomotion(AnimatorController c, string from, Action<AnimatorTransition> condition)
    {
        var run = c.AddTransition(from, States.Run).When(Running, AnimatorConditionMode.If).WithDuration(Fade);
        condition(run);
        var idle = c.AddTransition(from, States.Idle).When(Running, AnimatorConditionMode.IfNot).WithDuration(Fade);
        condition(idle);
    }
}

/// <summary>The runner's authored animation table.</summary>
public static class RunnerAnimTable
{
    /// <summary>
    /// One row per state. Idle and Running share the "running" bool: idle is set with false and
    /// running with true, so one switch moves between the two.
    /// </summary>
    public static List<AnimInfo> Create() =>
    [
        new(AnimState.Idle, RunnerAnimator.Running, TransitionType.Bool),
        new(AnimState.Running, RunnerAnimator.Running, TransitionType.Bool),
        new(AnimState.BreakWall, RunnerAnimator.BreakWall, TransitionType.Trigger),
        new(AnimState.PushAss, RunnerAnimator.PushAss, TransitionType.Trigger),
        new(AnimState.Jumping, RunnerAnimator.Jumping, TransitionType.Trigger),
        new(AnimState.Fallback, RunnerAnimator.Fallback, TransitionType.Trigger),
        new(AnimState.ReturnIdle, RunnerAnimator.ReturnIdle, TransitionType.Trigger),
        new(AnimState.JumpHole, RunnerAnimator.JumpHole, TransitionType.Bool),
        new(AnimState.OnGlass, RunnerAnimator.OnGlass, TransitionType.Bool),
        new(AnimState.PushingWall, RunnerAnimator.PushingWall, TransitionType.Bool),
        new(AnimState.ShakeTit, RunnerAnimator.ShakeTit, TransitionType.Trigger),
        new(AnimState.JumpEOL, RunnerAnimator.JumpEol, TransitionType.Trigger),
        new(AnimState.OnBar, RunnerAnimator.OnBar, TransitionType.Bool),
        new(AnimState.BalanceOnBar, RunnerAnimator.BalanceOnBar, TransitionType.Bool),
    ];
}
