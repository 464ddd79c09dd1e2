using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// In front of a hole in the road: the first thing to come in uses it up, and if that is the
/// runner she stops for a moment and jumps over the hole by the fixed offset from the take-off
/// marker to the landing marker. It cannot fail.
/// </summary>
public sealed class HoleObject : Behaviour
{
    /// <summary>Seconds she stands before the jump.</summary>
    public const float WIND_UP_SECONDS = 0.1f;

    /// <summary>Authored: the take-off marker.</summary>
    public Transform? startJumpPosition;

    /// <summary>Authored: the landing marker; the jump moves her by (landing - take-off).</summary>
    public Transform? stopJumpPosition;

    /// <summary>Jump height.</summary>
    public float jumpForce = 3f;

    /// <summary>Jump time, seconds.</summary>
    public float jumpDuration = 0.7f;

    /// <summary>The hole has been used.</summary>
    public bool isPlayerPassThis;

    /// <summary>The offset every jump over this hole moves her by.</summary>
    public Vector3 Offset => startJumpPosition is null || stopJumpPosition is null ? Vector3.Zero : stopJumpPosition.Position - startJumpPosition.Position;

    PlayerController? jumper;
    float windUpLeft = -1f;
    Action? landedHandler;

    protected override void Awake() => landedHandler = Landed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isPlayerPassThis) return;
        isPlayerPassThis = true;
        if (other.GameObject.GetComponent<PlayerController>() is null) return;
        if (GameHelper.Instance?.player is not { } runner) return;
        // The wind-up runs as a timed step of this object's update, so the jump makes no garbage.
        jumper = runner;
        var movement = runner.Movement;
        movement.IsEnableControlling = false;
        movement.IsInputEnable = false;
        movement.IsMoving = false;
        EventDispatcher.Push(EventID.StopFollow);
        windUpLeft = WIND_UP_SECONDS;
    }

    protected override void Update()
    {
        if (windUpLeft < 0f || jumper is null) return;
        windUpLeft -= Time.DeltaTime;
        if (windUpLeft > 0f) return;
        windUpLeft = -1f;
        var p = jumper.Transform.Position;
        jumper.DoAnimationJump();
        jumper.Transform.DOJump(p + Offset, jumpForce, 1, jumpDuration).SetEase(Ease.Linear).OnComplete(landedHandler!).SetRecyclable();
    }

    void Landed()
    {
        if (jumper is null) return;
        var movement = jumper.Movement;
        jumper.Animation.SetAnimation(AnimState.JumpHole, false);
        movement.IsEnableControlling = true;
        movement.IsInputEnable = true;
        movement.IsMoving = movement.IsTouchScreen;
    }
}
