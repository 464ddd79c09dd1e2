using System.Collections;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// An old lady who walks back and forth across the road in whole steps. She always wins: whoever
/// touches her is knocked back (and loses weight), and once the runner is up again she walks on
/// toward the same end from wherever she stopped.
/// </summary>
public sealed class OldMadamObstacle : Behaviour, IAutoplayHint, IAutoplayMover
{
    // This engine names animator parameters by text, so the names are the identifiers.
    public static readonly string moveParam = "old_madam_move";
    public static readonly string pushAttackParam = "madam_push_attack";
    public static readonly string moveLeftParam = "hook_madam_move_left";

    /// <summary>One step takes this long, seconds.</summary>
    public const float STEP_TIME = 0.5f;

    public Animator? animator;

    /// <summary>Left end of her walk.</summary>
    public Transform? left;

    /// <summary>Right end of her walk.</summary>
    public Transform? right;

    /// <summary>Length of one step along x, world units; greater than 0.</summary>
    public float stepDistance = 1f;

    /// <summary>The end she is walking to.</summary>
    public Vector3 targetMove;

    /// <summary>Walking toward +x.</summary>
    public bool isMoveRight;

    /// <summary>The running walk routine, so a touch can stop it.</summary>
    public Coroutine? moveCo;

    static readonly WaitForSeconds StepWait = new(STEP_TIME);

    PlayerController? _runner;
    Action? _afterKnockBack;

    // Made with her and rewound for each walk, on the same handle, so walking on after a touch
    // makes no garbage.
    StepRoutine? _walk;
    Coroutine? _walkHandle;
    // The leg being walked: its steps, the next one, and where it ends along x.
    int _legSteps, _legStep;
    float _legX;

    protected override void Awake()
    {
        _afterKnockBack = AfterKnockBack;
        _walk = new StepRoutine(WalkStep);
    }

    void StartWalk()
    {
        _legStep = -1;
        moveCo = _walkHandle = StartCoroutine(_walk!.Restart(), _walkHandle);
    }

    protected override void Start()
    {
        TrackingData.TOTAL_OLD_WOMAN++;
        if (!(stepDistance > 0f))
        {
            Log.Warning($"Old lady on '{GameObject.Name}' has step distance {stepDistance}; give it more than 0. She stands still.");
            return;
        }
        int r = Rng.Range(0, 100);
        isMoveRight = r % 2 == 0;
        targetMove = End(isMoveRight);
        animator?.SetTrigger(moveParam);
        StartWalk();
    }

    Vector3 End(bool toRight) => (toRight ? right : left)?.Position ?? Transform.Position;

    /// <summary>
    /// Her walk, leg after leg. Each leg counts its whole steps afresh from where she stands, so a
    /// leg that starts off the grid (after a touch) stops short of the end or passes it by up to
    /// half a step. The legs loop inside one routine rather than each starting the next, and the
    /// routine is rewound for the walk after a touch, on the same handle in <see cref="moveCo"/>,
    /// so walking allocates nothing. Step 0 waits a frame; each leg then faces its way, counts its
    /// steps, takes them one wait apart, waits a frame, turns and waits a frame before the next.
    /// </summary>
    object? WalkStep(int step)
    {
        if (step == 0) return null;
        if (_legStep < 0)
        {
            // A leg's first step: the frame wait before it is over.
            animator?.SetBool(moveLeftParam, !isMoveRight);
            _legX = Transform.Position.X;
            _legSteps = StepCount(_legX, targetMove.X, stepDistance);
            _legStep = 0;
        }
        if (_legStep < _legSteps)
        {
            // Each step starts where the last was meant to end, so the tweens' last frames do not add up.
            SetX(_legX);
            _legX += isMoveRight ? stepDistance : -stepDistance;
            Transform.DOMoveX(_legX, STEP_TIME).SetRecyclable();
            _legStep++;
            return StepWait;
        }
        if (_legStep == _legSteps)
        {
            _legStep++;
            return null;
        }
        isMoveRight = !isMoveRight;
        targetMove = End(isMoveRight);
        _legStep = -1;
        return null;
    }

    /// <summary>Whole steps from <paramref name="x"/> toward <paramref name="targetX"/>: the distance in steps, rounded half to even.</summary>
    public static int StepCount(float x, float targetX, float step) =>
        (int)MathF.Round(MathF.Abs(x - targetX) / step, MidpointRounding.ToEven);

    void SetX(float x)
    {
        var p = Transform.Position;
        if (p.X != x) Transform.Position = p with { X = x };
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is not { } player) return;
        TrackingData.OLD_WOMAN++;
        // She stops mid-step.
        Transform.DOKill(false);
        if (moveCo is not null) StopCoroutine(moveCo);
        moveCo = null;
        animator?.SetTrigger(pushAttackParam);
        var movement = player.Movement;
        movement.IsEnableControlling = false;
        movement.IsInputEnable = false;
        movement.IsMoving = false;
        _runner = player;
        player.DoFallBack(_afterKnockBack);
    }

    void AfterKnockBack()
    {
        if (_runner?.movement is { } movement)
        {
            movement.IsEnableControlling = true;
            movement.IsInputEnable = true;
            if (movement.IsTouchScreen) movement.IsMoving = true;
        }
        animator?.SetTrigger(moveParam);
        // Two touches in one knock-back end in one walk.
        if (moveCo is null && stepDistance > 0f && GameObject.ActiveInHierarchy) StartWalk();
    }

    public AutoplayWish Wish(bool wantLighter) => AutoplayWish.Avoid;

    /// <summary>Where she will be in <paramref name="seconds"/>, walking on at her pace and turning at the ends.</summary>
    public float XAt(float seconds)
    {
        float x = Transform.Position.X;
        if (moveCo is null || left is null || right is null || !(stepDistance > 0f)) return x;
        float lo = MathF.Min(left.Position.X, right.Position.X), hi = MathF.Max(left.Position.X, right.Position.X);
        float span = hi - lo;
        if (span <= 0f) return x;
        // Unfold the back-and-forth into one line, walk along it, fold it back.
        float from = Math.Clamp(x - lo, 0f, span);
        float along = (isMoveRight ? from : 2f * span - from) + seconds * stepDistance / STEP_TIME;
        along %= 2f * span;
        if (along < 0f) along += 2f * span;
        return along <= span ? lo + along : hi - (along - span);
    }
}
