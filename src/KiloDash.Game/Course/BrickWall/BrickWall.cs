using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// A wall of bricks across a lane. A runner of at least <see cref="weightTo1Hit"/> breaks it at
/// the first hit and runs on through; a lighter one bounces off, cracking it, and breaks it when
/// she comes back. Every hit costs her weight. The wall's skin has three blend shapes: the
/// cracks of a first hit, the cracks of a second, and the bricks bursting apart.
/// </summary>
public sealed class BrickWall : Behaviour, IAutoplayWeighHint
{
    public const int FirstCracksShape = 0, SecondCracksShape = 1, DestructionShape = 2;

    /// <summary>Seconds between the hit and what follows it (the fall back, the break).</summary>
    public const float HitPause = 0.3f;

    /// <summary>The least runner weight that breaks the wall with one hit.</summary>
    public int weightTo1Hit = 60;

    /// <summary>Authored: the bricks, with the three blend shapes.</summary>
    public SkinnedMeshRenderer? skin;

    /// <summary>Seconds over which the cracks of a hit spread.</summary>
    public float hitDuration = 0.2f;

    /// <summary>Seconds over which the bricks burst apart.</summary>
    public float destrucstionDuration = 0.3f;

    /// <summary>1 after a first hit that did not break the wall.</summary>
    public int hitCount;

    /// <summary>True from the start of the breaking hit; the wall then ignores the runner.</summary>
    public bool isDestroyed;

    /// <summary>Authored: the dust puffed out by every hit.</summary>
    public ParticleSystem? dust;

    /// <summary>Authored: the sign with the one-hit weight; it goes with the bricks.</summary>
    public GameObject? sign;

    const int DustPerHit = 18, DustOfBurst = 40;

    /// <summary>How hard a hit shakes the camera, world units.</summary>
    public const float HitShake = 0.14f;

    // The two routines run as steps ticked each frame rather than as coroutines, so a hit
    // allocates nothing. Each step waits until its time, as the routine's waits would.
    enum Bounce { None, Pausing, Cracking }
    enum Break { None, Pausing, Cracking, Bursting }

    Bounce bounce;
    Break breaking;
    float bounceAt, breakAt, bounceElapsed, breakElapsed;
    PlayerController? bounced, breaker;
    Food? breakFood;
    Action? giveBackControl;

    protected override void Awake()
    {
        giveBackControl = GiveBackControl;
        // What the break takes off her: a fall back's weight, counted as no food.
        breakFood = new Food { type = FoodType.HealthFoodWithoutTracking, energy = 0, calo = -GameConfig.WEIGHT_DECREASE_PER_FALL_BACK };
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is not { } player) return;
        if (isDestroyed) return;
        player.animation?.SetAnimation(AnimState.BreakWall);
        dust?.Emit(DustPerHit);
        CameraFollow.ShakeLevelCamera(HitShake);
        if (player.Weight.Value >= weightTo1Hit || hitCount == 1)
        {
            TrackingData.BRICK_WALL++;
            StartBreak(player);
        }
        else
        {
            TrackingData.BRICK_WALL++;
            hitCount = 1;
            StartBounce(player);
        }
    }

    protected override void Update()
    {
        float now = Time.Elapsed;
        while (bounce != Bounce.None && now >= bounceAt - TimeSlack) StepBounce();
        while (breaking != Break.None && now >= breakAt - TimeSlack) StepBreak();
    }

    // Float clock: a wait that ends within this of now has ended.
    const float TimeSlack = 1e-5f;

    /// <summary>The light runner's hit: she is stopped and pushed to just before the wall, then falls back.</summary>
    void StartBounce(PlayerController entered)
    {
        bounced = Runner(entered);
        var m = bounced.Movement;
        m.IsEnableControlling = false;
        m.IsInputEnable = false;
        m.IsMoving = false;
        var p = bounced.Transform;
        p.DOMoveZ(Transform.Position.Z - 1f, hitDuration + 0.1f).SetRecyclable();
        bounce = Bounce.Pausing;
        bounceAt = Time.Elapsed + HitPause;
    }

    void StepBounce()
    {
        switch (bounce)
        {
            case Bounce.Pausing:
                bounced!.DoFallBack(giveBackControl);
                bounce = Bounce.Cracking;
                bounceElapsed = 0f;
                CrackStep(FirstCracksShape, ref bounceElapsed, ref bounceAt, 1f);
                if (bounceAt < 0f) bounce = Bounce.None;
                break;
            case Bounce.Cracking:
                CrackStep(FirstCracksShape, ref bounceElapsed, ref bounceAt, 1f);
                if (bounceAt < 0f) bounce = Bounce.None;
                break;
        }
    }

    void GiveBackControl()
    {
        if (bounced is null) return;
        var m = bounced.Movement;
        m.IsEnableControlling = true;
        m.IsInputEnable = true;
        m.IsMoving = m.IsTouchScreen;
    }

    /// <summary>The breaking hit: she runs on through while the cracks spread, eats the cost and the bricks burst.</summary>
    void StartBreak(PlayerController entered)
    {
        isDestroyed = true;
        breaker = Runner(entered);
        breaking = Break.Pausing;
        breakAt = Time.Elapsed + HitPause;
    }

    void StepBreak()
    {
        switch (breaking)
        {
            case Break.Pausing:
                breaking = Break.Cracking;
                breakElapsed = 0f;
                goto case Break.Cracking;
            case Break.Cracking:
                if (breakElapsed < hitDuration)
                {
                    Grow(SecondCracksShape, ref breakElapsed, hitDuration, ref breakAt, 0.5f);
                    return;
                }
                breaker!.DoEat(breakFood!);
                sign?.SetActive(false);
                dust?.Emit(DustOfBurst);
                breaking = Break.Bursting;
                breakElapsed = 0f;
                goto case Break.Bursting;
            case Break.Bursting:
                if (breakElapsed < destrucstionDuration)
                {
                    Grow(DestructionShape, ref breakElapsed, destrucstionDuration, ref breakAt, 0.5f);
                    return;
                }
                var m = breaker!.Movement;
                m.IsMoving = m.IsTouchScreen;
                breaking = Break.None;
                break;
        }
    }

    /// <summary>One pass of a crack loop; <paramref name="at"/> goes negative once the loop has ended.</summary>
    void CrackStep(int shape, ref float elapsed, ref float at, float waitSteps)
    {
        if (elapsed >= hitDuration) { at = -1f; return; }
        Grow(shape, ref elapsed, hitDuration, ref at, waitSteps);
    }

    /// <summary>Advances a blend shape by one physics step of its run and sets the next wait (in physics steps).</summary>
    void Grow(int shape, ref float elapsed, float duration, ref float at, float waitSteps)
    {
        float step = Time.FixedDeltaTime;
        elapsed += step;
        float f = duration > 0f ? MathX.Clamp01(elapsed / duration) : 1f;
        if (skin is { IsDestroyed: false } s && shape < s.BlendShapeCount) s.SetBlendShapeWeight(shape, 100f * f);
        at = Time.Elapsed + step * waitSteps;
    }

    PlayerController Runner(PlayerController entered) => GameHelper.Instance?.player ?? entered;

    /// <summary>The weight of the blend shape now, 0..100; 0 without a skin.</summary>
    public float Shape(int index) => skin is { } s && index < s.BlendShapeCount ? s.GetBlendShapeWeight(index) : 0f;

    // ---- the built-in player ----

    public float HalfWidth { get; set; } = 1.3f;

    /// <summary>Without the weight: keep off it.</summary>
    public AutoplayWish Wish(bool wantLighter) => isDestroyed ? AutoplayWish.Ignore : AutoplayWish.Avoid;

    /// <summary>Worth a hit only if it breaks at once and the break's cost brings her nearer her aim; a bounce never is.</summary>
    public AutoplayWish Wish(int weight, int aim)
    {
        if (isDestroyed) return AutoplayWish.Ignore;
        bool oneHit = weight >= weightTo1Hit || hitCount == 1;
        int after = Math.Max(weight - GameConfig.WEIGHT_DECREASE_PER_FALL_BACK, 0);
        return oneHit && Math.Abs(after - aim) < Math.Abs(weight - aim) ? AutoplayWish.Seek : AutoplayWish.Avoid;
    }
}
