using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>A wall nothing breaks: every touch knocks the runner back. It counts itself for the level's analytics when it starts.</summary>
public sealed class WallObstacle : Behaviour, IAutoplayWeighHint
{
    /// <summary>How hard the knock shakes the camera, world units.</summary>
    public const float HitShake = 0.16f;

    PlayerController? knocked;
    Action? giveBackControl;

    protected override void Awake() => giveBackControl = GiveBackControl;

    protected override void Start() => TrackingData.TOTAL_HORIZONTAL_WALL++;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is not { } player) return;
        TrackingData.HORIZONTAL_WALL++;
        CameraFollow.ShakeLevelCamera(HitShake);
        knocked = player;
        var m = player.Movement;
        m.IsEnableControlling = false;
        m.IsInputEnable = false;
        m.IsMoving = false;
        player.DoFallBack(giveBackControl);
    }

    void GiveBackControl()
    {
        if (knocked is null) return;
        var m = knocked.Movement;
        m.IsEnableControlling = true;
        m.IsInputEnable = true;
        // Lifted finger: she stays where she is until the next touch.
        if (m.IsTouchScreen) m.IsMoving = true;
    }

    public float HalfWidth { get; set; } = 1.3f;

    public AutoplayWish Wish(bool wantLighter) => AutoplayWish.Avoid;

    public AutoplayWish Wish(int weight, int aim) => AutoplayWish.Avoid;
}
