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

    protected override void Awake() => _afterKnockBack = AfterKnockBack;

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
        moveCo = StartCoroutine(Walk());
    }

    Vector3 End(bool toRight) => (toRight ? right : left)?.Position ?? Transform.Position;

    /// <summary>
    /// Her walk, leg after leg. Each leg counts its whole steps afresh from where she stands, so a
    /// leg that starts off the grid (after a touch) stops short of the end or passes it by up to
    /// half a step. The legs loop inside one routine rather than each starting the next, so that
    /// walking allocates nothing; its handle stays in <see cref="moveCo"/> all the while.
    /// </summary>
    IEnumerator Walk()
    {
        while (true)
        {
            yield return null;
            animator?.SetBool(moveLeftParam, !isMoveRight);
            float x = Transform.Position.X;
            int count = StepCount(x, targetMove.X, stepDistance);
            for (int i = 0; i < count; i++)
            {
                // Each step starts where the last was meant to end, so the tweens' last frames do not add up.
                SetX(x);
                x += isMoveRight ? stepDistance : -stepDistance;
                Transform.DOMoveX(x, STEP_TIME).SetRecyclable();
                yield return StepWait;
            }
            yield return null;
            isMoveRight = !isMoveRight;
            targetMove = End(isMoveRight);
        }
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
        if (moveCo is null && stepDistance > 0f && GameObject.ActiveInHierarchy) moveCo = StartCoroutine(Walk());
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
