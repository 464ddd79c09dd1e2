using System.Collections;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The timing strike: the runner walks slowly up to a standing woman while an arrow swings over
/// a gauge of nine segments. A press (the strike button, or Space) freezes the arrow; the nearer
/// the centre and the heavier the runner, the harder her hip strike launches the woman down the
/// road, where the first multiplier line she touches turns her into a ragdoll. A runner too
/// light, or one who never presses, bounces back. The level is won in every outcome.
/// </summary>
public sealed class ButtImpact : IEndOfLevel, IAutoplayMinigame
{
    public const string HitFallSkyState = "Hit Fall Sky";

    // Made where it is read, not kept in a static field: the native build runs a class's static
    // set-up on first use, and that makes a little garbage on the frame of the strike.
    /// <summary>Down the road (+z) and 24.08 degrees up.</summary>
    public static Vector3 LaunchDirection => new(0f, 0.40808207f, 0.9129453f);
    public const float WinPopupDelay = 3f;
    public const float MinForce = 2f;
    public const float MaxForce = 33f;

    /// <summary>The lightest runner whose strike launches the woman.</summary>
    public const int LightestStriker = 10;

    /// <summary>Beyond this <see cref="currentAngle"/> the arrow turns back.</summary>
    public const int TurnAngle = 26;
    const float RadToDeg = 57.29578f;

    /// <summary>A launched woman this slow for <see cref="RestSeconds"/> has come to rest.</summary>
    public const float RestSpeed = 0.15f;
    public const float RestSeconds = 0.6f;

    public bool isClick;
    public bool startRotate;
    public float direction = 1f;
    public float speed = 100f;
    public int currentAngle;
    public bool isImpact;
    public bool isLeft;

    /// <summary>Authored: the nine gauge segments' highlights, index 0 leftmost, 4 centre, 8 rightmost.</summary>
    public List<Image> selectField = new();
    public Image? rotateArrow;

    /// <summary>Authored: her root body, held in place until the launch.</summary>
    public Rigidbody? woman;

    /// <summary>Authored: index 0 the root body, then the ragdoll bones.</summary>
    public List<Rigidbody> bodyRigid = new();

    /// <summary>Authored: index 0 the root capsule, then the bone colliders.</summary>
    public List<Collider> bodyCollider = new();
    public Animator? womanAnimator;

    /// <summary>Authored: the trigger zone in front of the woman, on this object.</summary>
    public BoxCollider? noClickCollider;

    /// <summary>Authored, optional: the multiplier lines, read to tell which one she reached.</summary>
    public LineController? lineController;

    Action<object?>? startHandler;
    Action? clickHandler;
    Action? landedHandler;
    bool acting;
    bool launched;
    float restTime;
    int turns;
    readonly WaitForSeconds flashWait = new(1.5f);
    readonly WaitForSeconds hideWait = new(0.5f);
    readonly WaitForSeconds jumpWait = new(0.1f);
    readonly WaitForSeconds shakeWait = new(0.8f);

    /// <summary>The launch force of the judged strike; 0 when she was not launched.</summary>
    public float Force { get; private set; }

    /// <summary>True once the strike is judged and she has been launched.</summary>
    public bool Launched => launched;

    /// <summary>The strike button's centre, as a share of the screen.</summary>
    public Vector2 TapPoint
    {
        get
        {
            if (actionButton?.GetComponent<RectTransform>() is not { } rect) return new Vector2(0.5f, 0.85f);
            var r = rect.ScreenRect;
            var rt = Runtime.Current;
            return new Vector2((r.X + r.Width * 0.5f) / rt.ScreenWidth, (r.Y + r.Height * 0.5f) / rt.ScreenHeight);
        }
    }

    /// <summary>The built-in player presses as the arrow, swung out once, comes back through the middle of the gauge.</summary>
    public bool TapNow => startRotate && !isClick && turns > 0 && currentAngle <= 2;

    protected override void Start()
    {
        startHandler = SetupEOL;
        clickHandler = ButtonClick;
        landedHandler = StopRunner;
        EventDispatcher.Register(EventID.StartEndOfLevel, startHandler);
        // Wired and made with the level, so the strike makes no garbage: the button's handler,
        // and the action, which runs once (a started strike ignores every later press).
        WireButton();
        action = ActionRoutine();
    }

    IEnumerator? action;

    void WireButton()
    {
        if (actionButton?.GetComponent<Button>() is not { } button) return;
        var click = button.OnClick;
        if (click.ListenerCount == 1 && click.Has(clickHandler!)) return;
        click.RemoveAllListeners();
        click.AddListener(clickHandler!);
    }

    protected override void OnDestroy()
    {
        if (startHandler is not null && EventDispatcher.HasExist(EventID.StartEndOfLevel))
            EventDispatcher.RemoveListener(EventID.StartEndOfLevel, startHandler);
    }

    public override void SetupEOL(object? data)
    {
        base.SetupEOL(data);
        // The gauge takes the top of the screen; the run is over, so its HUD stays off.
        UIController.Instance?.ShowRunHud(false);
        if (GameHelper.Instance?.player is { } player)
        {
            var movement = player.Movement;
            movement.IsMoving = true;
            movement.IsEnableControlling = false;
            player.SetPlayerState(PlayerState.EOLWalking);
            movement.InputHandle.IsStarting = false;
            movement.ResetRotateFollow();
            movement.MoveXToPos(0f, 1.5f);
            movement.SetSpeed(SpeedType.SlowMotion);
            player.animation?.SetAnimation(AnimState.Running, true);
            player.animation?.SetAnimatorSpeed(0.5f);
        }
        else Log.Warning("The timing strike started without a runner in the scene registry.");

        isLeft = true;
        for (int i = 1; i < bodyRigid.Count; i++)
        {
            bodyRigid[i].Mass = 0.1f;
            bodyRigid[i].IsKinematic = true;
        }
        for (int i = 0; i < bodyCollider.Count; i++) bodyCollider[i].Enabled = i == 0;

        isClick = false;
        WireButton();
        ShowUIEOL();
    }

    public override void ShowUIEOL()
    {
        base.ShowUIEOL();
        startRotate = true;
    }

    /// <summary>The strike button's handler: the arrow freezes where it is and the action starts.</summary>
    public void ButtonClick()
    {
        if (acting) return;
        speed = 0f;
        if (noClickCollider is not null) noClickCollider.Enabled = false;
        isClick = true;
        startRotate = false;
        StartAction();
    }

    /// <summary>Debug entry: starts or stops the swing.</summary>
    public void TestRotate() => startRotate = !startRotate;

    protected override void Update()
    {
        // The tap (Space, the pad's A) strikes as the button does, while the gauge is up.
        if (startRotate && !acting && GameInput.Tap) ButtonClick();
    }

    protected override void FixedUpdate()
    {
        if (startRotate && rotateArrow is not null)
        {
            var arrow = rotateArrow.Transform;
            arrow.Rotate(0f, 0f, direction * speed * Time.FixedDeltaTime);
            ReadArrow();
            if (currentAngle > TurnAngle)
            {
                startRotate = false;
                currentAngle -= 1;
                direction = -direction;
                arrow.Rotate(0f, 0f, direction);
                turns++;
                startRotate = true;
            }
        }
        if (!isImpact && woman is not null && !woman.IsDestroyed)
        {
            // She stays on the road's centre line until she becomes a ragdoll.
            var local = Transform.InverseTransformPoint(woman.Position);
            if (local.X != 0f) woman.Transform.Position = Transform.TransformPoint(new Vector3(0f, local.Y, local.Z));
            if (launched) WatchForRest();
        }
    }

    void ReadArrow()
    {
        float a = rotateArrow!.Transform.Rotation.Z * RadToDeg;
        isLeft = a >= 0f;
        currentAngle = Math.Clamp((int)MathF.Round(MathF.Abs(a), MidpointRounding.ToEven), 0, 40);
    }

    // A launch too weak to reach a line would leave the level without an end: once she lies
    // still, the ragdoll and the win flow start as the first line would start them.
    void WatchForRest()
    {
        if (woman!.Velocity.Length() > RestSpeed) { restTime = 0f; return; }
        restTime += Time.FixedDeltaTime;
        if (restTime >= RestSeconds) ActiveBodyRagdoll();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (acting || noClickCollider is not { Enabled: true } || !IsPlayer(other)) return;
        uiPanel?.SetActive(false);
        noClickCollider.Enabled = false;
        if (GameHelper.Instance?.player is { } player) player.Movement.IsMoving = false;
        StartAction();
    }

    static bool IsPlayer(Collider other) =>
        other.GameObject.GetComponent<PlayerController>() is not null || other.AttachedRigidbody?.GetComponent<PlayerController>() is not null;

    void StartAction()
    {
        acting = true;
        RunCoroutine(action ?? ActionRoutine());
        action = null;
    }

    IEnumerator ActionRoutine()
    {
        Flash(SegmentFor(currentAngle, isLeft));
        yield return flashWait;
        uiPanel?.SetActive(false);
        yield return hideWait;

        var player = GameHelper.Instance?.player;
        if (player is not null)
        {
            player.animation?.SetAnimatorSpeed(1f);
            var target = (woman is not null ? woman.Position : Transform.Position) - Transform.TransformDirection(Vector3.UnitZ);
            player.Transform.DOJump(target, 2f, 1, 1f).OnComplete(landedHandler!);
        }
        yield return jumpWait;
        player?.animation?.SetAnimation(AnimState.ShakeTit);
        yield return shakeWait;
        CheckClickAngle();
    }

    void StopRunner()
    {
        if (GameHelper.Instance?.player is { } player) player.Movement.IsMoving = false;
    }

    void Flash(int index)
    {
        if ((uint)index >= (uint)selectField.Count) return;
        var image = selectField[index];
        image.GameObject.SetActive(true);
        image.DOFade(0.3f, 0.3f).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>The gauge segment an arrow at <paramref name="angle"/> points at: 4 in the centre, 0 far left, 8 far right.</summary>
    public static int SegmentFor(int angle, bool left)
    {
        int band = angle <= 3 ? 0 : angle <= 9 ? 1 : angle <= 15 ? 2 : angle <= 21 ? 3 : 4;
        return left ? 4 - band : 4 + band;
    }

    /// <summary>5 for a press at the centre down to 1 at the gauge's ends.</summary>
    public static int AccuracyFactor(int angle) => Math.Clamp(5 - 5 * angle / 30, 1, 5);

    /// <summary>The launch force of a strike with accuracy <paramref name="factor"/> by a runner of <paramref name="weight"/> kg.</summary>
    public static float StrikeForce(int factor, int weight) => Math.Clamp(factor * weight / 15f, MinForce, MaxForce);

    void CheckClickAngle()
    {
        var player = GameHelper.Instance?.player;
        if (player is null)
        {
            Log.Warning("The timing strike ended without a runner in the scene registry: no win panel.");
            return;
        }
        int w = player.Weight.Value;
        if (!isClick || w < LightestStriker)
        {
            player.DoFallBack(null);
            player.ShowWinPopup(WinPopupDelay, false);
            player.SetPlayerState(PlayerState.Idle);
            return;
        }
        player.animation?.SetAnimation(AnimState.ReturnIdle);
        Force = StrikeForce(AccuracyFactor(currentAngle), w);
        if (GameHelper.Instance?.cameraFollow is { } camera && woman is not null)
        {
            camera.IsFollowingNpc = true;
            camera.SetCameraTarget(woman.Transform);
        }
        if (woman is not null)
        {
            woman.Constraints = RigidbodyConstraints.None;
            womanAnimator?.Play(HitFallSkyState);
            woman.AddForce(Transform.TransformDirection(LaunchDirection) * Force, ForceMode.Impulse);
            launched = true;
        }
        if (bodyCollider.Count > 0 && bodyCollider[0] is CapsuleCollider capsule) capsule.Height = 1f;
        player.SetPlayerState(PlayerState.Idle);
    }

    /// <summary>Called by a multiplier line she touches: she becomes a ragdoll and the level is won. Once per level.</summary>
    public void ActiveBodyRagdoll()
    {
        if (isImpact) return;
        isImpact = true;
        if (womanAnimator is not null) womanAnimator.Enabled = false;
        for (int i = 0; i < bodyCollider.Count; i++) bodyCollider[i].Enabled = i != 0;
        // The bones fly on as she flew.
        var velocity = woman is not null && !woman.IsDestroyed ? woman.Velocity : Vector3.Zero;
        for (int i = 0; i < bodyRigid.Count; i++)
        {
            var body = bodyRigid[i];
            body.IsKinematic = false;
            body.Mass = 1f;
            if (i > 0) body.Velocity = velocity;
        }
        if (bodyRigid.Count > 0) bodyRigid.RemoveAt(0);
        if (woman is not null) Destroy(woman);
        woman = null;
        if (GameHelper.Instance?.player is { } player) player.ShowWinPopup(WinPopupDelay, false);
        else Log.Warning("The timing strike's ragdoll started without a runner in the scene registry: no win panel.");
    }
}
