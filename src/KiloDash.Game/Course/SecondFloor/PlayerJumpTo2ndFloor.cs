using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// On the runner: one tweened jump to a point, up onto the second floor or back down to the
/// road. The flight takes a second per <see cref="jumpSpeed"/> units and rises
/// <see cref="jumpForce"/> per second of it. She runs on when she lands.
/// </summary>
public sealed class PlayerJumpTo2ndFloor : Behaviour
{
    /// <summary>The runner; taken from the registry when the component starts.</summary>
    public PlayerController? playerController;

    /// <summary>Jump height per second of flight.</summary>
    public float jumpForce = 10f;

    /// <summary>Travel speed that sets the flight time, world units per second.</summary>
    public float jumpSpeed = 30f;

    Action? landedHandler;

    protected override void Awake() => landedHandler = Landed;

    protected override void Start()
    {
        playerController ??= GameHelper.Instance?.player ?? GetComponent<PlayerController>();
    }

    /// <summary>Flight time and jump height to a point <paramref name="distance"/> away.</summary>
    public (float Duration, float Power) Flight(float distance)
    {
        float duration = distance / jumpSpeed;
        return (duration, duration * jumpForce);
    }

    /// <summary>Jumps the runner to <paramref name="jumpToPosition"/>'s position.</summary>
    public void JumpTo(Transform jumpToPosition)
    {
        ArgumentNullException.ThrowIfNull(jumpToPosition);
        var me = playerController ??= GameHelper.Instance?.player ?? GetComponent<PlayerController>();
        if (me is null) return;
        var movement = me.Movement;
        movement.IsJumping = true;
        movement.IsMoving = false;
        movement.IsEnableControlling = false;
        movement.Speed = 0f;
        me.SetPlayerState(PlayerState.Jumping);
        me.DoAnimationJump();
        var target = jumpToPosition.Position;
        var (duration, power) = Flight(System.Numerics.Vector3.Distance(Transform.Position, target));
        me.Transform.DOJump(target, power, 1, duration).SetEase(Ease.Linear).OnComplete(landedHandler).SetRecyclable();
    }

    void Landed()
    {
        if (playerController is not { } me) return;
        var movement = me.Movement;
        movement.IsEnableControlling = true;
        // The jump pose is held while its flag is on: she lands and runs, arms down.
        me.Animation.SetAnimation(AnimState.JumpHole, false);
        me.SetPlayerState(PlayerState.Walking);
        movement.IsMoving = true;
        movement.IsJumping = false;
    }
}
