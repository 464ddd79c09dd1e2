using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Leads one mattress run: armed by its <see cref="MattressDetect"/>, started by the take-off
/// mattress's start-jump line, it flies the runner from target to target, each landing mattress
/// bouncing her on to the next, until she reaches the ground after the run. A landing away from
/// the mattress she aimed at drops her and the level is lost. <see cref="currentPos"/> is never
/// reset, so after a revive her next take-off aims at the mattress she missed.
/// </summary>
public sealed class JumpMattressController : Behaviour, IAutoplayHint
{
    /// <summary>Lowest and highest rise of the arc's control point over the midpoint, world units.</summary>
    public const int MIN_RISE = 10, MAX_RISE = 15;

    /// <summary>Longest arc, seconds; an arc takes a tenth of a second per unit of z it covers.</summary>
    public const float MAX_ARC_SECONDS = 1.2f;

    /// <summary>How far a runner who missed drops, and in how long.</summary>
    public const float FALL_DEPTH = 50f, FALL_SECONDS = 2f;

    /// <summary>Seconds from the miss to the fail panel.</summary>
    public const float FAIL_PANEL_DELAY = 1f;

    /// <summary>Seconds from the last landing to the camera following again.</summary>
    public const float FOLLOW_AGAIN_SECONDS = 1.5f;

    /// <summary>Authored: the points jumped to in order; every one but the last is a landing mattress, the last the ground after the run.</summary>
    public List<Transform> jumpTargets = new();

    /// <summary>The curve mover; taken from the registry's runner when the run starts.</summary>
    public PlayerJump? playerJump;

    /// <summary>Authored: where a revive puts her while this run is armed.</summary>
    public Transform? revivePoint;

    /// <summary>Index in <see cref="jumpTargets"/> of the current target.</summary>
    public int currentPos;

    Action<object?>? jumpHandler;
    Action? landingHandler;
    object? lastData;

    /// <summary>Times <see cref="MattressJumpAnim.SetAnimation"/> was asked for by this run, for watchers.</summary>
    public int Pushes { get; private set; }

    /// <summary>The run has reached its ground target.</summary>
    public bool IsCompleted { get; private set; }

    protected override void Awake()
    {
        jumpHandler = JumpToTarget;
        landingHandler = OnLanding;
    }

    protected override void Start()
    {
        playerJump ??= GameHelper.Instance?.player?.GetComponent<PlayerJump>();
        if (playerJump is null) Log.Warning($"Mattress run '{GameObject.Name}' found no runner with a {nameof(PlayerJump)}; her take-offs do nothing.");
    }

    protected override void OnDestroy()
    {
        if (jumpHandler is not null) EventDispatcher.RemoveListener(EventID.MattressJump, jumpHandler);
    }

    /// <summary>Listens for the take-off; every call adds one more registration.</summary>
    public void RegisEvent() => EventDispatcher.Register(EventID.MattressJump, jumpHandler!);

    /// <summary>Makes this run's revive point the registry's.</summary>
    public void SetRevivePoint()
    {
        if (GameHelper.Instance is { } registry) registry.revivePoint = revivePoint;
    }

    /// <summary>The control point's rise over the midpoint for an integer weight: half of it, kept in 10..15.</summary>
    public static int Rise(int weight) => Math.Clamp(weight / 2, MIN_RISE, MAX_RISE);

    /// <summary>Seconds of an arc covering <paramref name="dz"/> units of z: a tenth per unit, at most 1.2.</summary>
    public static float ArcSeconds(float dz) => Math.Clamp(MathF.Abs(dz) / 10f, 0f, MAX_ARC_SECONDS);

    /// <summary>Flies the runner at the current target.</summary>
    public void JumpToTarget(object? data)
    {
        lastData = data;
        if (GameHelper.Instance?.player is not { } runner || runner.State == PlayerState.Dead) return;
        if (playerJump is null || currentPos < 0 || currentPos >= jumpTargets.Count) return;
        runner.StopAndJump(true);
        var from = runner.Transform.Position;
        var to = jumpTargets[currentPos].Position;
        var high = (from + to) * 0.5f + new Vector3(0f, Rise(runner.Weight.Value), 0f);
        runner.DoAnimationJump();
        playerJump.CurveMove(from, to, high, ArcSeconds(from.Z - to.Z), landingHandler);
    }

    void OnLanding()
    {
        var ui = UIController.Instance;
        ui?.SetJumpGuide(false);
        if (playerJump is null || GameHelper.Instance?.player is not { } runner) return;
        int last = jumpTargets.Count - 1;
        if (!playerJump.isLandingOnMattress)
        {
            if (currentPos == last) Complete(runner, ui);
            else Miss(runner);
            return;
        }
        playerJump.isLandingOnMattress = false;
        if (currentPos >= last) return;
        jumpTargets[currentPos].GameObject.GetComponent<MattressJumpAnim>()?.SetAnimation();
        Pushes++;
        currentPos++;
        JumpToTarget(lastData);
    }

    void Complete(PlayerController runner, UIController? ui)
    {
        IsCompleted = true;
        EventDispatcher.RemoveEvent(EventID.MattressJump);
        ui?.SetJumpGuide(false);
        // Timed steps of this object's update rather than Invoke, which makes a delegate a call.
        returnLeft = ArcSeconds(runner.Transform.Position.Z - jumpTargets[^1].Position.Z);
        followLeft = FOLLOW_AGAIN_SECONDS;
    }

    float returnLeft = -1f, followLeft = -1f;

    protected override void Update()
    {
        if (returnLeft < 0f && followLeft < 0f) return;
        float dt = Time.DeltaTime;
        if (returnLeft >= 0f && (returnLeft -= dt) <= 0f) { returnLeft = -1f; ReturnControl(); }
        if (followLeft >= 0f && (followLeft -= dt) <= 0f) { followLeft = -1f; FollowAgain(); }
    }

    void ReturnControl()
    {
        if (GameHelper.Instance?.player is not { } runner) return;
        var t = runner.Transform;
        var p = t.Position;
        // Back on the ground target's level (the road's height there).
        t.Position = new Vector3(p.X, jumpTargets.Count > 0 ? jumpTargets[^1].Position.Y : 0f, p.Z);
        runner.Animation.SetAnimation(AnimState.JumpHole, false);
        var movement = runner.Movement;
        movement.IsEnableControlling = true;
        movement.IsMoving = movement.IsTouchScreen;
        // Her feet find the road again.
        movement.IsJumping = false;
    }

    void FollowAgain() => EventDispatcher.Push(EventID.StartFollow);

    void Miss(PlayerController runner)
    {
        runner.SetPlayerState(PlayerState.Dead);
        // A finger still down would set her walking again; she takes no touches until the revive's tap.
        runner.Movement.IsInputEnable = false;
        runner.Movement.IsMoving = false;
        runner.Transform.DOMove(Transform.Position - new Vector3(0f, FALL_DEPTH, 0f), FALL_SECONDS);
        runner.ShowFailPopup(FAIL_PANEL_DELAY, FailReason.FAIL_MATRESS);
    }

    // ---- the built-in player: in the air it steers to the mattress she is flying at ----

    public AutoplayWish Wish(bool wantLighter) => AutoplayWish.Ignore;

    /// <summary>Where she is flying to, while an arc of this run is in the air; null otherwise.</summary>
    public Transform? AimedTarget =>
        playerJump is { IsStarted: true } && !IsCompleted && currentPos >= 0 && currentPos < jumpTargets.Count ? jumpTargets[currentPos] : null;
}
