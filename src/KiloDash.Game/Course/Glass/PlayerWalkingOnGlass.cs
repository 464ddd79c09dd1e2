using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// On the runner: how she walks on a glass platform (the platform finds her by this component),
/// and how she drops through a pane that broke under her.
/// </summary>
public sealed class PlayerWalkingOnGlass : Behaviour, IWalkingOnGlass
{
    /// <summary>How far she drops through a broken pane, and in how long.</summary>
    public const float FALL_DEPTH = 50f, FALL_SECONDS = 2f;

    /// <summary>Seconds from the drop to the fail panel.</summary>
    public const float FAIL_PANEL_DELAY = 0.8f;

    /// <summary>Authored: the runner on the same object.</summary>
    public PlayerController? playerController;

    public PlayerController PlayerController
    {
        get => playerController ?? throw new InvalidOperationException($"PlayerWalkingOnGlass on '{GameObject.Name}' has no playerController: author the runner on the same object.");
        set => playerController = value;
    }

    // On a pane since its last report: the careful pace is held between its physics steps.
    bool onGlass;

    public void OnPlayerSlowDown()
    {
        var me = PlayerController;
        // A pane that dropped her keeps reporting her until she is out of its volume: she stays dead.
        if (me.State == PlayerState.Dead) return;
        var movement = Registry().Movement;
        onGlass = true;
        if (movement.IsTouchScreen)
        {
            me.SetPlayerState(PlayerState.MovingOnGlass);
            me.Animation.SetAnimation(AnimState.OnGlass, true);
            movement.IsMoving = true;
        }
        else
        {
            me.SetPlayerState(PlayerState.Idle);
            me.Animation.SetAnimation(AnimState.OnGlass, false);
            movement.IsMoving = false;
        }
    }

    public void OnPlayerPass()
    {
        onGlass = false;
        var me = PlayerController;
        // Falling out of the volume ends the careful steps but not the fall.
        if (me.State != PlayerState.Dead) me.SetPlayerState(PlayerState.Walking);
        me.Animation.SetAnimation(AnimState.OnGlass, false);
    }

    /// <summary>
    /// A resting finger reports a touch every frame and each report sets her Walking, which runs at
    /// full speed; the pane reports her only on physics steps. So after every frame's updates the
    /// careful pace is put back while she is on the glass with a finger down.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!onGlass || playerController is not { State: PlayerState.Walking } me) return;
        var movement = me.Movement;
        if (!movement.IsTouchScreen) return;
        me.SetPlayerState(PlayerState.MovingOnGlass);
        movement.SetSpeed(SpeedType.Walking);
    }

    public void OnPlayerFallAndDead()
    {
        onGlass = false;
        var me = PlayerController;
        me.SetPlayerState(PlayerState.Dead);
        // A finger still down would make her walk again the next frame and her feet would find the
        // road's edge: she takes no touches until the revive's tap, and no road holds her up.
        var movement = me.Movement;
        movement.IsInputEnable = false;
        movement.IsMoving = false;
        movement.IsJumping = true;
        var t = Transform;
        t.DOMove(t.Position - new Vector3(0f, FALL_DEPTH, 0f), FALL_SECONDS);
        me.ShowFailPopup(FAIL_PANEL_DELAY, FailReason.FAIL_GLASS);
    }

    PlayerController Registry() => GameHelper.Instance?.player ?? PlayerController;
}
