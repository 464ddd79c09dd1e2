using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// In front of a bar: takes the runner's control away and lines her up with the bar's start in
/// 0.5 s (her height kept), then lets her walk on by herself in the bar state.
/// </summary>
public sealed class EnterHorizontalBarCollider : Behaviour
{
    /// <summary>Seconds the line-up takes.</summary>
    public const float LINE_UP_SECONDS = 0.5f;

    /// <summary>Authored: the point she is lined up with.</summary>
    public Transform? barStartPosition;

    Action? linedUp;

    protected override void Awake() => linedUp = OnLinedUp;

    protected override void OnTriggerEnter(Collider other)
    {
        var runner = GameHelper.Instance?.player;
        if (runner is null || other.GameObject.GetComponent<PlayerController>() != runner) return;
        if (barStartPosition is null)
        {
            Log.Warning($"Bar entry '{GameObject.Name}' has no bar start position; the runner is not lined up.");
            return;
        }
        var movement = runner.Movement;
        movement.IsEnableControlling = false;
        movement.IsInputEnable = false;
        movement.IsMoving = false;
        var start = barStartPosition.Position;
        var t = runner.Transform;
        t.DOMove(new Vector3(start.X, t.Position.Y, start.Z), LINE_UP_SECONDS).OnComplete(linedUp!);
    }

    void OnLinedUp()
    {
        if (GameHelper.Instance?.player is not { } runner) return;
        var movement = runner.Movement;
        movement.IsEnableControlling = true;
        movement.IsInputEnable = true;
        // She walks on even with no finger down, until the next release.
        movement.IsMoving = true;
        runner.SetPlayerState(PlayerState.EnterHorizontalBar);
    }
}

/// <summary>At the near end of the beam: whatever crosses it puts the runner in her balance posture; a runner that crosses it takes the bar.</summary>
public sealed class HorizontalBarStartCollider : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        GameHelper.Instance?.player?.animation?.SetAnimation(AnimState.BalanceOnBar, true);
        other.GameObject.GetComponent<IStartHorizontalBar>()?.DoStartHorizontal(Transform.Position);
        EventDispatcher.Push(EventID.StopFollow);
    }
}

/// <summary>At the far end of the beam: the runner steps back onto the road.</summary>
public sealed class HorizontalBarEndCollider : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is not { } runner) return;
        GameHelper.Instance?.player?.animation?.SetAnimation(AnimState.BalanceOnBar, false);
        runner.DoEndHorizontal();
        EventDispatcher.Push(EventID.StartFollow);
    }
}

/// <summary>Cuts the road away under the beam when the level starts, so the beam spans an empty stretch.</summary>
public sealed class BarOpening : Behaviour
{
    /// <summary>Length of the opening from this object's z.</summary>
    public float length;

    /// <summary>Road pieces opened.</summary>
    public int Opened { get; private set; }

    protected override void Start()
    {
        var p = Transform.Position;
        // The whole width: only the beam crosses.
        Opened = RoadHoles.OpenUnder(p, length, float.MinValue / 4f, float.MaxValue / 4f);
        if (Opened == 0) Log.Warning($"Bar '{GameObject.Name}' at z = {p.Z} found no flat road under it; lay it on a straight piece.");
    }
}
