using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Keeps the level camera behind the runner at the distance it had when the level started,
/// closing in at a constant speed after each frame's updates. Other parts take the camera away
/// for a moment: unfollow, a preset pose, or a chase of a flying character.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>What is followed; the runner unless told otherwise.</summary>
    public Transform? target;

    /// <summary>Target position minus rig position, taken when the rig starts.</summary>
    public Vector3 offset;

    /// <summary>Follow speed in world units per second.</summary>
    public float timeDelta = 10f;

    /// <summary>
    /// Within this many units of where the rig should be, it closes at <see cref="timeDelta"/>:
    /// the calm follow on the road, where she never gets that far ahead.
    /// </summary>
    public float calmReach = 1.5f;

    /// <summary>
    /// Per second: beyond <see cref="calmReach"/> the rig closes this share of the extra distance
    /// each second on top of its speed, so a jump's rise or a long throw never leaves the frame.
    /// </summary>
    public float catchUpRate = 12f;

    /// <summary>Authored preset for downhill roads.</summary>
    public IChangeCamera? roadDownCamera;

    /// <summary>Authored preset for the normal view.</summary>
    public IChangeCamera? defaultCamera;

    bool isFollowingNPC;

    /// <summary>True switches from the runner follow to the chase of <see cref="target"/>.</summary>
    public bool IsFollowingNpc { get => isFollowingNPC; set => isFollowingNPC = value; }

    protected override void Start()
    {
        target = Runner() ?? target;
        if (target is not null) offset = target.Position - Transform.Position;
    }

    protected override void LateUpdate()
    {
        StepShake();
        if (target is null || isFollowingNPC) return;
        // While she is dead the camera stands and watches.
        if (GameHelper.Instance?.player is { State: PlayerState.Dead }) return;
        var goal = target.Position - offset;
        Transform.Position = MathX.MoveTowards(Transform.Position, goal, FollowSpeed(Vector3.Distance(Transform.Position, goal)) * Time.DeltaTime);
    }

    /// <summary>Units per second the follow closes at from <paramref name="behind"/> units away: its constant speed, and faster when she pulls far ahead.</summary>
    public float FollowSpeed(float behind) => timeDelta + catchUpRate * MathF.Max(0f, behind - calmReach);

    protected override void FixedUpdate()
    {
        // Nothing to chase without a target: the rig holds still.
        if (!isFollowingNPC || target is null) return;
        Transform.Position = MathX.Slerp(Transform.Position, target.Position - offset, timeDelta * Time.FixedDeltaTime);
    }

    public void SetSpeed(float speed) => timeDelta = speed;

    /// <summary>Stops following; the rig stays where it is.</summary>
    public void UnFollow() => target = null;

    /// <summary>Follows the runner again, with the offset taken at start.</summary>
    public void FollowPlayer() => target = Runner();

    public void SetCameraTarget(Transform? newTarget) => target = newTarget;

    /// <summary>Turns the rig to local Euler angles (degrees) over <paramref name="duration"/> seconds.</summary>
    public void RotateTo(Vector3 rotate, float duration) => Transform.DOLocalRotate(rotate, duration).SetRecyclable();

    /// <summary>Moves the rig along its local z by <paramref name="zOffsetPos"/> from where it is now.</summary>
    public void MoveZFromCurrentTo(float zOffsetPos, float duration)
    {
        var p = Transform.LocalPosition;
        Transform.DOLocalMove(new Vector3(p.X, p.Y, p.Z + zOffsetPos), duration).SetRecyclable();
    }

    /// <summary>
    /// As <see cref="MoveZFromCurrentTo(float, float)"/>, and slides the rig sideways at the same
    /// time to where it would follow a runner standing at world x <paramref name="centreX"/>.
    /// </summary>
    public void MoveZFromCurrentTo(float zOffsetPos, float duration, float centreX)
    {
        var p = Transform.LocalPosition;
        var centred = Transform.Position with { X = centreX - offset.X };
        if (Transform.Parent is { } parent) centred = parent.InverseTransformPoint(centred);
        Transform.DOLocalMove(new Vector3(centred.X, p.Y, p.Z + zOffsetPos), duration).SetRecyclable();
    }

    public void CallRoadDownCamera() => Change(roadDownCamera, nameof(roadDownCamera), 1.5f);

    public void CallDefaultCamera() => Change(defaultCamera, nameof(defaultCamera), 1.0f);

    void Change(IChangeCamera? preset, string field, float duration)
    {
        if (preset is null) Log.Warning($"CameraFollow on '{GameObject.Name}' has no {field}; the camera keeps its pose.");
        else preset.DoChangeCamera(duration);
    }

    static Transform? Runner() => GameHelper.Instance?.player?.Transform;

    // ---- the shake of a hit ---------------------------------------------------------------

    /// <summary>Seconds a shake lasts; it dies away over them.</summary>
    public const float ShakeSeconds = 0.35f;

    /// <summary>Authored: the camera's mount under the rig. A shake moves only it, so neither the rig nor the camera leaves its pose.</summary>
    public Transform? shakeMount;

    float shakeStrength, shakeAge = ShakeSeconds;

    /// <summary>How far the mount stands off its rest now, world units; zero once a shake has died away.</summary>
    public Vector3 ShakeOffset => shakeMount?.LocalPosition ?? Vector3.Zero;

    /// <summary>
    /// Shakes the view by up to <paramref name="strength"/> world units, dying away over
    /// <see cref="ShakeSeconds"/>; a shake during a stronger one keeps the stronger.
    /// </summary>
    public void Shake(float strength)
    {
        float left = shakeAge < ShakeSeconds ? shakeStrength * Decay(shakeAge) : 0f;
        shakeStrength = MathF.Max(strength, left);
        shakeAge = 0f;
    }

    /// <summary>Shakes the level's camera, when the level has one.</summary>
    public static void ShakeLevelCamera(float strength) => GameHelper.Instance?.cameraFollow?.Shake(strength);

    /// <summary>The mount a rig's camera hangs from, at the rig's origin.</summary>
    public static Transform AddShakeMount(Transform rig) => new GameObject("Shake", rig).Transform;

    void StepShake()
    {
        if (shakeMount is null || shakeAge >= ShakeSeconds) return;
        shakeAge += Time.DeltaTime;
        if (shakeAge >= ShakeSeconds)
        {
            shakeMount.LocalPosition = Vector3.Zero;
            return;
        }
        float a = shakeStrength * Decay(shakeAge);
        shakeMount.LocalPosition = new Vector3(a * MathF.Sin(shakeAge * 71f), 0.7f * a * MathF.Sin(shakeAge * 53f + 1.3f), 0f);
    }

    static float Decay(float age)
    {
        float k = 1f - MathX.Clamp01(age / ShakeSeconds);
        return k * k;
    }
}

/// <summary>A camera pose that can be moved to.</summary>
public abstract class IChangeCamera : Behaviour
{
    public virtual void DoChangeCamera(float duration) { }
}

/// <summary>Moves the camera to a local pose: the downhill view, or any other preset.</summary>
public sealed class DownRoadCamera : IChangeCamera
{
    /// <summary>The camera to move; the main camera when none is authored.</summary>
    public Transform? cameraTran;

    /// <summary>Local position of the pose.</summary>
    public Vector3 camPos;

    /// <summary>Local rotation of the pose, Euler angles in degrees.</summary>
    public Vector3 camEulerRot;

    public override void DoChangeCamera(float duration)
    {
        cameraTran ??= Camera.Main?.Transform;
        if (cameraTran is null)
        {
            Log.Warning($"DownRoadCamera on '{GameObject.Name}' found no camera to move.");
            return;
        }
        cameraTran.DOLocalMove(camPos, duration).SetRecyclable();
        cameraTran.DOLocalRotate(camEulerRot, duration).SetRecyclable();
    }
}
