using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// On every mattress of a run, with its animator and trigger volume. The one that carries the
/// start-jump line is the take-off mattress; every other is a landing mattress, and anything
/// entering its volume counts as the runner landing on it.
/// </summary>
public sealed class MattressJumpAnim : Behaviour, IAutoplayHint
{
    /// <summary>The animator state played when she bounces off it.</summary>
    public const string PushState = "Push";

    /// <summary>The start-jump line on the same object, if this is the take-off mattress.</summary>
    public StartJumpLine? startJumpLine;

    /// <summary>The animator on the same object.</summary>
    public Animator? animator;

    /// <summary>The run this mattress belongs to, for the built-in player; set by the kit.</summary>
    public JumpMattressController? run;

    public bool IsTakeOff => startJumpLine is not null;

    protected override void Awake()
    {
        startJumpLine = GetComponent<StartJumpLine>();
        animator = GetComponent<Animator>();
    }

    /// <summary>Plays the squash.</summary>
    public void SetAnimation()
    {
        if (animator is null || !animator.HasState(PushState)) return;
        animator.Play(PushState);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (startJumpLine is not null) return;
        if (GameHelper.Instance?.player is not { } runner) return;
        if (runner.GetComponent<PlayerJump>() is { } jump) jump.isLandingOnMattress = true;
        runner.animation?.SetAnimation(AnimState.JumpHole, false);
    }

    /// <summary>The built-in player steers at the mattress she is flying to.</summary>
    public AutoplayWish Wish(bool wantLighter) => run?.AimedTarget == Transform ? AutoplayWish.Seek : AutoplayWish.Ignore;
}
