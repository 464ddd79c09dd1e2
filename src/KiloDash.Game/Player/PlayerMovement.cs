using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Forward speed presets of the runner.</summary>
public enum SpeedType
{
    None = 0,
    Walking = 1,
    Running = 2,
    SlowMotion = 3,
}

/// <summary>Receives the way points of a road that goes up or down.</summary>
public interface IRoadUpDownMovement
{
    void DoMovePath(List<Transform> path);
}

/// <summary>
/// Runs the character forward while a finger is down and steers her toward the drag target,
/// inside the road under her, turning her body into the drag. On a horizontal bar the drags
/// roll her around her forward axis instead. Other parts stop, free and redirect her through
/// the flags.
/// </summary>
public sealed class PlayerMovement : Behaviour, IRoadUpDownMovement
{
    /// <summary>Steering targets never leave this band of world x by dragging.</summary>
    public const float TargetLimit = 5f;

    public InputHandler? inputHandler;

    /// <summary>Lateral speed toward the steering target, units per second.</summary>
    public float horizontalSpeed = 3f;

    /// <summary>The visible body; it yaws while steering.</summary>
    public Transform? rotateBody;

    /// <summary>Layers of the road colliders.</summary>
    public LayerMask roadLayer;

    /// <summary>Forward speed of <see cref="SpeedType.Walking"/>; half of it is slow motion.</summary>
    public float walkingSpeed;

    /// <summary>Forward speed of <see cref="SpeedType.Running"/>.</summary>
    public float runSpeed;

    /// <summary>Degrees: body yaw while steering, and the roll limit on a bar.</summary>
    public float rotateMovementMaxAngel = 15f;

    /// <summary>Rate factor of the yaw and roll smoothing, per second.</summary>
    public float rotateMovementSpeed = 30f;

    // Authored tuning that no movement reads (kept so authored values have a place).
    public float rotateSpeed = 100f;
    public float maxBodyRotate = 35f;
    public float rotSensitive = 15f;
    public float distancePlayerToRoad;
    public float playerRaycastOffset;
    public float accelebration = 1f;

    /// <summary>Fall detection callback (isFalling, ground point), installed by the player controller.</summary>
    public Action<bool, Vector3>? fallingAction;

    bool isEnableControlling = true;
    bool isMoving;
    bool isJumping;
    Vector3 touchPoint;
    bool isTouchScreen;
    Vector3 storePoint;
    float targetX;
    float clampRoadX;
    Vector3 roadPoint;
    float xOffset;
    bool isRotateMovementControl;
    float currentSpeed;
    bool isMoveLeft;
    bool isMoveRight;
    bool canHorizontalMove = true;
    bool isInputEnable;
    float sensitivity = 10f;
    float dead = 0.001f;
    bool moveFollowPath;
    List<Transform>? pathToFollow;
    int currentPathIndex;

    Transform cachedTransform = null!;
    PlayerController? ownPlayer;
    Action<Vector3>? downHandler;
    Action<Vector3, Vector3>? dragHandler;
    Action? upHandler;

    public InputHandler InputHandle => inputHandler ?? throw Missing(nameof(inputHandler));
    public bool IsEnableControlling { get => isEnableControlling; set => isEnableControlling = value; }
    public bool IsMoving { get => isMoving; set => isMoving = value; }
    public bool IsJumping { get => isJumping; set => isJumping = value; }
    public Vector3 TouchPoint => touchPoint;

    /// <summary>Touch position at the last down event.</summary>
    public Vector3 StorePoint => storePoint;
    public bool IsTouchScreen => isTouchScreen;
    public float ClampRoadX => clampRoadX;
    public Vector3 RoadPoint => roadPoint;
    public bool IsRotateMovementControl { get => isRotateMovementControl; set => isRotateMovementControl = value; }
    public float Speed { get => currentSpeed; set => currentSpeed = value; }
    public bool IsMoveLeft => isMoveLeft;
    public bool IsMoveRight => isMoveRight;
    public bool IsInputEnable { get => isInputEnable; set => isInputEnable = value; }
    public bool IsRotate { get; set; }

    /// <summary>The steering target, a world x coordinate.</summary>
    public float TargetX => targetX;

    /// <summary>The drag accumulator, -10..10, that sets the roll on a bar.</summary>
    public float XOffset => xOffset;

    protected override void Awake()
    {
        cachedTransform = Transform;
        ownPlayer = GetComponent<PlayerController>();
        // Made once: handing method groups over allocates.
        downHandler = OnDownOutput;
        dragHandler = OnDragOutput;
        upHandler = OnUpOutput;
    }

    protected override void Start()
    {
        var handler = InputHandle;
        handler.onDownOutput = downHandler;
        handler.onDragOutput = dragHandler;
        handler.onUpOutput = upHandler;
    }

    protected override void OnDestroy()
    {
        if (inputHandler is null) return;
        inputHandler.onDownOutput = null;
        inputHandler.onDragOutput = null;
        inputHandler.onUpOutput = null;
    }

    /// <summary>Switches the input handler's reporting on or off.</summary>
    public void SetMoveControlEnable(bool enable) => InputHandle.IsStarting = enable;

    public void SetSpeed(SpeedType type)
    {
        currentSpeed = type switch
        {
            SpeedType.Walking => walkingSpeed,
            SpeedType.Running => runSpeed,
            SpeedType.SlowMotion => walkingSpeed * 0.5f,
            _ => 0f,
        };
    }

    /// <summary>Moves her world x to <paramref name="xPos"/> over <paramref name="duration"/> seconds.</summary>
    public void MoveXToPos(float xPos, float duration) => cachedTransform.DOMoveX(xPos, duration).SetRecyclable();

    /// <summary>Moves her to a world position over 0.2 s.</summary>
    public void MoveTo(Vector3 pos) => cachedTransform.DOMove(pos, 0.2f).SetRecyclable();

    /// <summary>Turns her upright and facing forward over 0.2 s, the shortest way.</summary>
    /// <summary>Turns her upright and straight ahead over 0.2 s (a timed step of the update, so it makes no garbage).</summary>
    public void ResetRotate()
    {
        resetRotateFrom = cachedTransform.Rotation;
        resetRotateTime = 0f;
    }

    const float ResetRotateSeconds = 0.2f;
    Quaternion resetRotateFrom;
    float resetRotateTime = -1f;

    void StepResetRotate(float dt)
    {
        if (resetRotateTime < 0f) return;
        resetRotateTime += dt;
        float t = MathF.Min(resetRotateTime / ResetRotateSeconds, 1f);
        // Eased out, as the engine's tweens are by default.
        float eased = 1f - (1f - t) * (1f - t);
        cachedTransform.Rotation = t >= 1f ? Quaternion.Identity : Quaternion.Slerp(resetRotateFrom, Quaternion.Identity, eased);
        if (t >= 1f) resetRotateTime = -1f;
    }

    /// <summary>One smoothing step of the body's yaw back to straight ahead.</summary>
    public void ResetRotateFollow()
    {
        var body = Body();
        body.LocalRotation = Quaternion.Slerp(body.LocalRotation, Quaternion.Identity, MathX.Clamp01(Time.DeltaTime * rotateMovementSpeed));
    }

    /// <summary>Moves her through the registry's way points in 3 s, in straight segments; then calls <paramref name="moveCompleted"/>.</summary>
    public void MoveFollowPaths(Action? moveCompleted)
    {
        var parent = GameHelper.Instance?.paths;
        if (parent is null || parent.ChildCount == 0)
        {
            Log.Warning("MoveFollowPaths: the scene registry has no way points; the runner stays where she is.");
            return;
        }
        var points = new Vector3[parent.ChildCount];
        for (int i = 0; i < points.Length; i++) points[i] = parent.GetChild(i).Position;
        var tween = cachedTransform.DOPath(points, 3f, PathType.Linear);
        if (moveCompleted is not null) tween.OnComplete(moveCompleted);
    }

    /// <summary>Stores the up/down road's way points; following them is not done yet.</summary>
    public void DoMovePath(List<Transform> path)
    {
        pathToFollow = path;
        currentPathIndex = 0;
        moveFollowPath = true;
    }

    /// <summary>Whether a road path is stored, and at which way point.</summary>
    public bool HasMovePath => moveFollowPath && pathToFollow is not null && currentPathIndex >= 0;

    void OnDownOutput(Vector3 point)
    {
        if (!isInputEnable) return;
        touchPoint = point;
        storePoint = point;
        isMoving = true;
        isTouchScreen = true;
        // A resting finger or a held key knows the road too, so she can steer in the air though
        // nothing dragged before the take-off.
        ReadRoadBand();
        Player()?.SetPlayerState(PlayerState.Walking);
    }

    void OnDragOutput(Vector3 point, Vector3 deltaPoint)
    {
        if (!isInputEnable) return;
        isTouchScreen = true;
        UpdateTarget(deltaPoint.X, Time.DeltaTime);
        canHorizontalMove = true;
        ReadRoadBand();
        touchPoint = point;
    }

    /// <summary>The band of world x she may steer in: the road under her, less half a unit each side; kept when no road is under her.</summary>
    void ReadRoadBand()
    {
        var origin = cachedTransform.Position + Vector3.UnitY;
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, 10f, roadLayer))
        {
            clampRoadX = hit.Collider.Bounds.Size.X * 0.5f - 0.5f;
            roadPoint = hit.Collider.Transform.Position;
        }
    }

    void OnUpOutput()
    {
        isMoveLeft = false;
        isMoveRight = false;
        canHorizontalMove = false;
        isTouchScreen = false;
        isMoving = false;
        touchPoint = Vector3.Zero;
        Player()?.SetPlayerState(PlayerState.Idle);
    }

    void UpdateTarget(float dx, float dt)
    {
        if (dx > 1f)
        {
            if (isMoveLeft) xOffset = 0f;
            xOffset = Math.Clamp(xOffset + 100f * dt, 0f, 10f);
            isMoveLeft = false;
            isMoveRight = true;
            targetX = MathX.MoveTowards(targetX, TargetLimit, dx * dt);
        }
        else if (dx < -1f)
        {
            if (isMoveRight) xOffset = 0f;
            xOffset = Math.Clamp(xOffset - 100f * dt, -10f, 0f);
            isMoveLeft = true;
            isMoveRight = false;
            targetX = MathX.MoveTowards(targetX, -TargetLimit, -dx * dt);
        }
        else
        {
            isMoveLeft = false;
            isMoveRight = false;
            targetX = MathX.MoveTowards(targetX, cachedTransform.Position.X, sensitivity * dt);
        }
        if (MathF.Abs(targetX) < dead) targetX = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        StepResetRotate(dt);
        if (!isMoving)
        {
            if (isRotateMovementControl) Animation()?.SetAnimation(AnimState.OnBar, false);
            return;
        }

        if (canHorizontalMove && isEnableControlling && !isRotateMovementControl) Steer(dt);
        if (isRotateMovementControl && isEnableControlling) Balance(dt);

        // Forward along her own axis, applied in her own axes.
        cachedTransform.Translate(cachedTransform.Forward * (currentSpeed * dt), Space.Self);
        if (!isJumping) FollowRoadSurface();
    }

    /// <summary>
    /// Keeps her feet on the road under her, so she runs down a downhill piece instead of on
    /// into the air; where no road is under her she keeps her height.
    /// </summary>
    void FollowRoadSurface()
    {
        var p = cachedTransform.Position;
        if (!Physics.Raycast(p + Vector3.UnitY * 1.5f, -Vector3.UnitY, out var hit, 3f, roadLayer)) return;
        if (MathF.Abs(hit.Point.Y - p.Y) < 1e-4f) return;
        p.Y = hit.Point.Y;
        cachedTransform.Position = p;
    }

    void Steer(float dt)
    {
        var p = cachedTransform.Position;
        p.X = MathX.MoveTowards(p.X, targetX, horizontalSpeed * dt);
        if (p.X > roadPoint.X + clampRoadX) p.X = roadPoint.X + clampRoadX;
        if (p.X < roadPoint.X - clampRoadX) p.X = roadPoint.X - clampRoadX;
        cachedTransform.Position = p;

        float yaw = isMoveLeft ? -rotateMovementMaxAngel : isMoveRight ? rotateMovementMaxAngel : 0f;
        var body = Body();
        body.LocalRotation = Quaternion.Slerp(body.LocalRotation, MathX.Euler(0f, yaw, 0f), MathX.Clamp01(dt * rotateMovementSpeed));
    }

    void Balance(float dt)
    {
        Animation()?.SetAnimation(AnimState.OnBar, true);
        var a = cachedTransform.LocalSingleAngle();
        float roll;
        if (!canHorizontalMove) roll = 0f;
        else if (isMoveLeft || isMoveRight) roll = Math.Clamp(a.Z + xOffset * -10f, -rotateMovementMaxAngel, rotateMovementMaxAngel);
        else roll = a.Z;
        float t = MathX.Clamp01(rotateMovementSpeed * dt);
        float newRoll = a.Z + (roll - a.Z) * t;
        cachedTransform.LocalEulerAngles = new Vector3(a.X, 0f, newRoll);

        var body = Body();
        body.LocalRotation = Quaternion.Slerp(body.LocalRotation, Quaternion.Identity, MathX.Clamp01(dt * 5f));
    }

    PlayerController? Player() => GameHelper.Instance?.player ?? ownPlayer;

    PlayerAnimation? Animation() => Player()?.animation;

    Transform Body() => rotateBody ?? throw Missing(nameof(rotateBody));

    InvalidOperationException Missing(string field) =>
        new($"PlayerMovement on '{GameObject.Name}' has no {field}: author it on the runner.");
}
