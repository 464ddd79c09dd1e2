using System.Collections;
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

    protected override void OnTriggerEnter(Collider other)
    {
        if (isPlayerPassThis) return;
        isPlayerPassThis = true;
        if (other.GameObject.GetComponent<PlayerController>() is null) return;
        StartCoroutine(JumpOver());
    }

    IEnumerator JumpOver()
    {
        if (GameHelper.Instance?.player is not { } runner) yield break;
        var movement = runner.Movement;
        movement.IsEnableControlling = false;
        movement.IsInputEnable = false;
        movement.IsMoving = false;
        EventDispatcher.Push(EventID.StopFollow);
        yield return new WaitForSeconds(WIND_UP_SECONDS);
        var p = runner.Transform.Position;
        runner.DoAnimationJump();
        runner.Transform.DOJump(p + Offset, jumpForce, 1, jumpDuration).SetEase(Ease.Linear).OnComplete(() =>
        {
            runner.Animation.SetAnimation(AnimState.JumpHole, false);
            movement.IsEnableControlling = true;
            movement.IsInputEnable = true;
            movement.IsMoving = movement.IsTouchScreen;
        });
    }
}
