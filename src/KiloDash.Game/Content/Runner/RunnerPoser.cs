using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>
/// Poses the runner's joints every frame from the animator: a procedural pose per state,
/// the fading-out state's pose blended in by the cross-fade weight. Angles are local Euler
/// degrees on joints that rest at identity: +X swings a hanging limb back (knees bend with +X,
/// elbows with -X), +Z swings the right side out (the left side mirrors), +Y turns to her right.
/// </summary>
[VisualOnly]
public sealed class RunnerPoser : Behaviour
{
    public Animator? animator;
    public RunnerRig? rig;

    /// <summary>Seconds of one run cycle at running value 0 and at 1: a heavy run is slower.</summary>
    public float lightCycle = 0.62f, heavyCycle = 0.95f;

    enum Kind { None, Idle, Run, BreakWall, PushAssLeft, PushAssRight, Jumping, FallBack, ReturnIdle, JumpHole, OnGlass, PushingWall, ShakeTit, JumpEol, OnBar, BalanceOnBar }

    static readonly Dictionary<string, Kind> Kinds = new(StringComparer.Ordinal)
    {
        [RunnerAnimator.States.Idle] = Kind.Idle,
        [RunnerAnimator.States.Run] = Kind.Run,
        [RunnerAnimator.States.BreakWall] = Kind.BreakWall,
        [RunnerAnimator.States.PushAssLeft] = Kind.PushAssLeft,
        [RunnerAnimator.States.PushAssRight] = Kind.PushAssRight,
        [RunnerAnimator.States.Jumping] = Kind.Jumping,
        [RunnerAnimator.States.FallBack] = Kind.FallBack,
        [RunnerAnimator.States.ReturnIdle] = Kind.ReturnIdle,
        [RunnerAnimator.States.JumpHole] = Kind.JumpHole,
        [RunnerAnimator.States.OnGlass] = Kind.OnGlass,
        [RunnerAnimator.States.PushingWall] = Kind.PushingWall,
        [RunnerAnimator.States.ShakeTit] = Kind.ShakeTit,
        [RunnerAnimator.States.JumpEol] = Kind.JumpEol,
        [RunnerAnimator.States.OnBar] = Kind.OnBar,
        [RunnerAnimator.States.BalanceOnBar] = Kind.BalanceOnBar,
    };

    /// <summary>One full pose: joint angles plus the hips' offset from their rest position.</summary>
    internal struct Pose
    {
        public Vector3 HipsOffset;
        public Vector3 Hips, Spine, Neck, Head, Ponytail;
        public Vector3 UpperArmL, UpperArmR, LowerArmL, LowerArmR;
        public Vector3 ThighL, ThighR, ShinL, ShinR, FootL, FootR;

        /// <summary>Sets both arms from the right arm's angles; the left mirrors them.</summary>
        public void Arms(Vector3 upper, Vector3 lower) { UpperArmR = upper; UpperArmL = M(upper); LowerArmR = lower; LowerArmL = M(lower); }
        public void Legs(Vector3 thigh, Vector3 shin, Vector3 foot) { ThighR = thigh; ThighL = M(thigh); ShinR = shin; ShinL = M(shin); FootR = foot; FootL = M(foot); }
        /// <summary>The right side's angles as the left side's.</summary>
        internal static Vector3 M(Vector3 v) => new(v.X, -v.Y, -v.Z);

        public static Pose Lerp(in Pose a, in Pose b, float t)
        {
            Pose p;
            p.HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
            p.Hips = Vector3.Lerp(a.Hips, b.Hips, t);
            p.Spine = Vector3.Lerp(a.Spine, b.Spine, t);
            p.Neck = Vector3.Lerp(a.Neck, b.Neck, t);
            p.Head = Vector3.Lerp(a.Head, b.Head, t);
            p.Ponytail = Vector3.Lerp(a.Ponytail, b.Ponytail, t);
            p.UpperArmL = Vector3.Lerp(a.UpperArmL, b.UpperArmL, t);
            p.UpperArmR = Vector3.Lerp(a.UpperArmR, b.UpperArmR, t);
            p.LowerArmL = Vector3.Lerp(a.LowerArmL, b.LowerArmL, t);
            p.LowerArmR = Vector3.Lerp(a.LowerArmR, b.LowerArmR, t);
            p.ThighL = Vector3.Lerp(a.ThighL, b.ThighL, t);
            p.ThighR = Vector3.Lerp(a.ThighR, b.ThighR, t);
            p.ShinL = Vector3.Lerp(a.ShinL, b.ShinL, t);
            p.ShinR = Vector3.Lerp(a.ShinR, b.ShinR, t);
            p.FootL = Vector3.Lerp(a.FootL, b.FootL, t);
            p.FootR = Vector3.Lerp(a.FootR, b.FootR, t);
            return p;
        }
    }

    float _runPhase;
    float _heavy;
    float _spread;
    Vector3 _hipsRest;
    bool _hasRest;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        rig ??= GetComponent<RunnerRig>();
    }

    protected override void LateUpdate() => Apply(Time.DeltaTime);

    /// <summary>Advances the run cycle by <paramref name="dt"/> and poses the joints.</summary>
    internal void Apply(float dt)
    {
        if (animator?.Controller is null || rig?.hips is null) return;
        if (!_hasRest) { _hipsRest = rig.hips.LocalPosition; _hasRest = true; }
        _heavy = MathX.Clamp01(animator.GetFloat(PlayerAnimation.RunningValueParam));
        // Heavier arms hang further out so they clear the belly and hips.
        _spread = 9f + 15f * rig.Weight01;
        float cycle = lightCycle + (heavyCycle - lightCycle) * _heavy;
        _runPhase += dt * animator.Speed / MathF.Max(cycle, 0.05f);
        _runPhase -= MathF.Floor(_runPhase);

        var cur = animator.GetCurrentStateInfo();
        var pose = PoseOf(cur);
        if (animator.IsInTransition)
        {
            var prev = animator.GetPreviousStateInfo();
            float w = animator.BlendWeight;
            pose = Pose.Lerp(PoseOf(prev), pose, w * w * (3f - 2f * w));
        }
        Write(pose);
    }

    Pose PoseOf(in AnimatorStateInfo info)
    {
        Kinds.TryGetValue(info.Name, out var kind);
        float t = info.NormalizedTime;
        float loop = t - MathF.Floor(t);
        return kind switch
        {
            Kind.Run => RunPose(_runPhase),
            Kind.BreakWall => BreakWallPose(t),
            Kind.PushAssLeft => PushAssPose(t, -1f),
            Kind.PushAssRight => PushAssPose(t, 1f),
            Kind.Jumping => JumpPose(t, 0.3f),
            Kind.FallBack => FallBackPose(t),
            Kind.ReturnIdle => Pose.Lerp(FallBackPose(1f), IdlePose(0f), Smooth(t)),
            Kind.JumpHole => JumpHolePose(t),
            Kind.OnGlass => OnGlassPose(loop),
            Kind.PushingWall => PushingWallPose(loop),
            Kind.ShakeTit => ShakePose(t),
            Kind.JumpEol => JumpPose(t, 0.5f),
            Kind.OnBar => BeamWalkPose(loop),
            Kind.BalanceOnBar => BalancePose(loop),
            _ => IdlePose(loop),
        };
    }

    void Write(in Pose p) => Write(rig!, _hipsRest, p);

    /// <summary>Puts <paramref name="p"/> on the joints of <paramref name="r"/>, the hips offset from <paramref name="hipsRest"/>.</summary>
    internal static void Write(RunnerRig r, Vector3 hipsRest, in Pose p)
    {
        r.hips!.LocalPosition = hipsRest + p.HipsOffset;
        Set(r.hips, p.Hips);
        Set(r.spine, p.Spine);
        Set(r.neck, p.Neck);
        Set(r.head, p.Head);
        Set(r.ponytail, p.Ponytail);
        Set(r.upperArmL, p.UpperArmL);
        Set(r.upperArmR, p.UpperArmR);
        Set(r.lowerArmL, p.LowerArmL);
        Set(r.lowerArmR, p.LowerArmR);
        Set(r.thighL, p.ThighL);
        Set(r.thighR, p.ThighR);
        Set(r.shinL, p.ShinL);
        Set(r.shinR, p.ShinR);
        Set(r.footL, p.FootL);
        Set(r.footR, p.FootR);

        static void Set(Transform? t, Vector3 euler)
        {
            if (t is not null) t.LocalRotation = MathX.Euler(euler);
        }
    }

    // ---- poses ----

    const float Tau = MathF.PI * 2f;

    internal static float Smooth(float t)
    {
        t = MathX.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>0 outside [a, b], rising smoothly to 1 in the middle.</summary>
    internal static float Bump(float t, float a, float b)
    {
        if (t <= a || t >= b) return 0f;
        return MathF.Sin((t - a) / (b - a) * MathF.PI);
    }

    Pose IdlePose(float t)
    {
        float breath = MathF.Sin(t * Tau);
        var p = new Pose
        {
            HipsOffset = new Vector3(0, 0.004f * breath, 0),
            Spine = new Vector3(2f + 1.2f * breath, 0, 0),
            Head = new Vector3(-2f, 4f * MathF.Sin(t * Tau * 0.5f), 2f * breath),
            Ponytail = new Vector3(4f + 2f * breath, 0, 0),
        };
        p.Arms(new Vector3(2f, 0, _spread + breath), new Vector3(-10f, 0, 0));
        p.Legs(new Vector3(0, 0, 1.5f), new Vector3(3f, 0, 0), Vector3.Zero);
        p.ThighL.X = -4f; p.ShinL.X = 8f;
        return p;
    }

    Pose RunPose(float phase)
    {
        // Thin she sprints: long strides, high knees, leaning in, arms pumping close. Heavy she
        // plods: short strides, a deep bounce and a waddle from side to side, leaning back a
        // little, arms held out wide and swinging less.
        float h = _heavy;
        float a = phase * Tau;
        float s = MathF.Sin(a), c = MathF.Cos(a);
        float stride = 44f - 20f * h;
        float bounce = 0.03f + 0.065f * h;
        var p = new Pose
        {
            // Lowest as the legs pass, highest at the ends of the stride; a heavy run rolls onto each foot.
            HipsOffset = new Vector3(0.035f * h * s, -0.03f - 0.02f * h + bounce * (MathF.Abs(s) - 0.5f), 0),
            Hips = new Vector3(0, -6f * s + 2f * h * s, 10f * h * s),
            Spine = new Vector3(13f - 12f * h, (14f - 6f * h) * s, -9f * h * s),
            Head = new Vector3(-9f + 8f * h, -7f * s, 4f * h * s),
            Ponytail = new Vector3(18f + 10f * MathF.Abs(c) + 8f * h, 0, 14f * s),
        };
        float legOut = 2f + 10f * h;
        p.ThighR = new Vector3(-stride * s - 10f + 4f * h, 0, legOut);
        p.ThighL = new Vector3(stride * s - 10f + 4f * h, 0, -legOut);
        // The knee folds most while the leg swings forward, the foot points as it leaves the ground.
        float fold = 72f - 30f * h;
        p.ShinR = new Vector3(14f + fold * MathF.Max(0f, c), 0, 0);
        p.ShinL = new Vector3(14f + fold * MathF.Max(0f, -c), 0, 0);
        p.FootR = new Vector3(12f * MathF.Max(0f, c) - 8f * MathF.Max(0f, s), 0, 0);
        p.FootL = new Vector3(12f * MathF.Max(0f, -c) + 8f * MathF.Min(0f, s), 0, 0);
        float swing = (40f - 22f * h) * s;
        float armOut = _spread + 4f + 16f * h;
        p.UpperArmR = new Vector3(swing, 0, armOut);
        p.UpperArmL = new Vector3(-swing, 0, -armOut);
        float bend = 80f - 25f * h;
        p.LowerArmR = new Vector3(-bend - 15f * MathF.Max(0f, -s), 0, 0);
        p.LowerArmL = new Vector3(-bend - 15f * MathF.Max(0f, s), 0, 0);
        return p;
    }

    Pose BreakWallPose(float t)
    {
        // Shoulder first into the wall, then bounce back.
        float hit = Bump(t, 0f, 0.55f), recoil = Bump(t, 0.45f, 1f);
        var p = new Pose
        {
            HipsOffset = new Vector3(0, -0.06f * hit, 0.05f * hit - 0.08f * recoil),
            Spine = new Vector3(28f * hit - 14f * recoil, -20f * hit, 0),
            Head = new Vector3(-10f * hit + 8f * recoil, 10f * hit, 0),
            Ponytail = new Vector3(10f + 40f * recoil, 0, 0),
        };
        p.Arms(new Vector3(-70f * hit - 20f * recoil, 0, _spread + 20f * hit + 30f * recoil), new Vector3(-95f * hit - 20f, 0, 0));
        p.Legs(new Vector3(-15f * hit, 0, 4f), new Vector3(25f * hit + 10f, 0, 0), Vector3.Zero);
        p.ThighL.X = 20f * hit;
        return p;
    }

    Pose PushAssPose(float t, float side)
    {
        // A hip bump to one side: turn the seat toward her, pop that hip up and out while the
        // body leans away, the arm on that side flung up, then recover.
        float bump = Bump(t, 0.08f, 0.75f), wind = Bump(t, 0f, 0.25f);
        var p = new Pose
        {
            HipsOffset = new Vector3(0.13f * side * bump, -0.06f * bump, -0.03f * bump),
            Hips = new Vector3(6f * bump, -45f * side * bump + 12f * side * wind, 14f * side * bump),
            Spine = new Vector3(10f * bump, 30f * side * bump, 26f * side * bump),
            Head = new Vector3(-6f * bump, 20f * side * bump, -10f * side * bump),
            Ponytail = new Vector3(8f + 10f * bump, 0, -35f * side * bump),
        };
        var near = (upper: new Vector3(-70f * bump, 0, _spread + 60f * bump), lower: new Vector3(-30f * bump - 10f, 0, 0));
        var far = (upper: new Vector3(15f * bump, 0, _spread + 30f * bump), lower: new Vector3(-50f * bump - 10f, 0, 0));
        var (right, left) = side > 0f ? (near, far) : (far, near);
        p.UpperArmR = right.upper; p.LowerArmR = right.lower;
        p.UpperArmL = Pose.M(left.upper); p.LowerArmL = Pose.M(left.lower);
        // Her weight on the far leg, knee bent; the near leg reaches out.
        var reach = (thigh: new Vector3(-10f * bump, 0, 6f + 16f * bump), shin: new Vector3(10f * bump, 0, 0));
        var stand = (thigh: new Vector3(-25f * bump, 0, 4f), shin: new Vector3(45f * bump, 0, 0));
        var (legR, legL) = side > 0f ? (reach, stand) : (stand, reach);
        p.ThighR = legR.thigh; p.ShinR = legR.shin;
        p.ThighL = Pose.M(legL.thigh); p.ShinL = Pose.M(legL.shin);
        return p;
    }

    Pose JumpPose(float t, float height)
    {
        // Crouch, spring up with arms overhead and heels kicked back, land.
        float crouch = Bump(t, 0f, 0.3f) + Bump(t, 0.8f, 1f);
        float air = Bump(t, 0.2f, 0.85f);
        var p = new Pose
        {
            HipsOffset = new Vector3(0, -0.14f * crouch + height * air, 0),
            Spine = new Vector3(18f * crouch - 8f * air, 0, 0),
            Head = new Vector3(-12f * air, 0, 0),
            Ponytail = new Vector3(10f - 25f * air + 30f * crouch, 0, 0),
        };
        p.Arms(new Vector3(25f * crouch - 165f * air, 0, _spread + 15f * air), new Vector3(-20f - 30f * crouch, 0, 0));
        p.Legs(new Vector3(-45f * crouch + 10f * air, 0, 5f), new Vector3(80f * crouch + 85f * air, 0, 0), new Vector3(30f * air, 0, 0));
        return p;
    }

    Pose FallBackPose(float t)
    {
        // Down onto her seat, leaning back on her hands.
        float f = Smooth(t / 0.6f), jolt = Bump(t, 0.45f, 0.8f);
        var p = new Pose
        {
            HipsOffset = new Vector3(0, -0.72f * f + 0.03f * jolt, -0.18f * f),
            Hips = new Vector3(-12f * f, 0, 0),
            Spine = new Vector3(-28f * f + 8f * jolt, 0, 0),
            Head = new Vector3(12f * f - 10f * jolt, 0, 0),
            Ponytail = new Vector3(4f + 30f * jolt, 0, 0),
        };
        p.Arms(new Vector3(45f * f, 0, _spread + 18f * f), new Vector3(-10f * f, 0, 0));
        p.Legs(new Vector3(-82f * f, 0, 10f * f), new Vector3(22f * f, 0, 0), new Vector3(-20f * f, 0, 0));
        p.ThighL.X = -70f * f; p.ShinL.X = 40f * f;
        return p;
    }

    Pose JumpHolePose(float t)
    {
        // Tucked in the air over the hole.
        float f = Smooth(t);
        var p = new Pose
        {
            HipsOffset = new Vector3(0, 0.05f * f, 0),
            Spine = new Vector3(14f * f, 0, 0),
            Head = new Vector3(-10f * f, 0, 0),
            Ponytail = new Vector3(-15f * f, 0, 0),
        };
        p.Arms(new Vector3(-130f * f, 0, _spread + 25f * f), new Vector3(-25f, 0, 0));
        p.Legs(new Vector3(-65f * f, 0, 6f), new Vector3(100f * f, 0, 0), new Vector3(20f * f, 0, 0));
        p.ThighL.X = -40f * f; p.ShinL.X = 115f * f;
        return p;
    }

    Pose OnGlassPose(float t)
    {
        // Careful tiptoe steps with the arms out for balance.
        float a = t * Tau;
        float s = MathF.Sin(a), c = MathF.Cos(a);
        var p = new Pose
        {
            HipsOffset = new Vector3(0, 0.035f + 0.01f * MathF.Abs(s), 0),
            Hips = new Vector3(0, 0, 3f * s),
            Spine = new Vector3(6f, 4f * s, -3f * s),
            Head = new Vector3(18f, 0, 3f * s),
            Ponytail = new Vector3(6f, 0, 5f * s),
        };
        p.ThighR = new Vector3(-14f * s - 4f, 0, 2f);
        p.ThighL = new Vector3(14f * s - 4f, 0, -2f);
        p.ShinR = new Vector3(8f + 20f * MathF.Max(0f, c), 0, 0);
        p.ShinL = new Vector3(8f + 20f * MathF.Max(0f, -c), 0, 0);
        p.FootR = p.FootL = new Vector3(28f, 0, 0);
        p.UpperArmR = new Vector3(-10f, 0, 50f + 8f * s);
        p.UpperArmL = new Vector3(-10f, 0, -50f + 8f * s);
        p.LowerArmR = p.LowerArmL = new Vector3(-25f, 0, 0);
        return p;
    }

    Pose PushingWallPose(float t)
    {
        // Leaning into the wall with both hands, legs braced, straining.
        float strain = MathF.Sin(t * Tau * 2f);
        float step = MathF.Sin(t * Tau);
        var p = new Pose
        {
            HipsOffset = new Vector3(0, -0.08f, -0.06f),
            Spine = new Vector3(32f + 2f * strain, 3f * step, 0),
            Head = new Vector3(-22f, 0, 2f * strain),
            Ponytail = new Vector3(30f, 0, 4f * step),
        };
        p.Arms(new Vector3(-92f - 3f * strain, 0, _spread + 2f), new Vector3(-18f + 4f * strain, 0, 0));
        p.ThighR = new Vector3(-35f + 10f * step, 0, 5f);
        p.ThighL = new Vector3(28f - 10f * step, 0, -5f);
        p.ShinR = new Vector3(45f, 0, 0);
        p.ShinL = new Vector3(12f, 0, 0);
        p.FootL = new Vector3(-15f, 0, 0);
        return p;
    }

    Pose ShakePose(float t)
    {
        // A quick shoulder shimmy that settles.
        float amount = 1f - Smooth((t - 0.7f) / 0.3f);
        float shimmy = MathF.Sin(t * Tau * 5f) * amount;
        var p = new Pose
        {
            HipsOffset = new Vector3(0, -0.03f * amount + 0.01f * MathF.Abs(shimmy), 0),
            Hips = new Vector3(0, -6f * shimmy, 0),
            Spine = new Vector3(-6f * amount, 18f * shimmy, 4f * shimmy),
            Head = new Vector3(-4f * amount, -10f * shimmy, 0),
            Ponytail = new Vector3(8f, 0, 25f * shimmy),
        };
        p.Arms(new Vector3(10f * amount, 0, _spread + 12f * amount), new Vector3(-70f * amount, 0, 0));
        p.Legs(new Vector3(-8f * amount, 0, 4f), new Vector3(16f * amount, 0, 0), Vector3.Zero);
        return p;
    }

    Pose OnBarPose(float t)
    {
        // Hanging by both hands overhead and sliding, the legs swinging.
        float s = MathF.Sin(t * Tau);
        var p = new Pose
        {
            HipsOffset = new Vector3(0, 0.02f * s, 0),
            Spine = new Vector3(-4f - 4f * s, 0, 0),
            Head = new Vector3(-12f, 0, 0),
            Ponytail = new Vector3(-5f + 12f * s, 0, 0),
        };
        p.Arms(new Vector3(-172f, 0, 8f), new Vector3(-6f, 0, 0));
        p.Legs(new Vector3(-14f - 12f * s, 0, 3f), new Vector3(18f + 10f * s, 0, 0), new Vector3(20f, 0, 0));
        p.ThighL.X = -8f - 12f * s;
        return p;
    }

    Pose BalancePose(float t)
    {
        // Arms straight out, swaying to keep her balance.
        float s = MathF.Sin(t * Tau), s2 = MathF.Sin(t * Tau * 2f + 1f);
        var p = new Pose
        {
            HipsOffset = new Vector3(0.015f * s, -0.02f, 0),
            Hips = new Vector3(0, 0, -4f * s),
            Spine = new Vector3(4f, 3f * s2, 8f * s),
            Head = new Vector3(10f, 0, -6f * s),
            Ponytail = new Vector3(6f, 0, -14f * s),
        };
        p.UpperArmR = new Vector3(-5f, 0, 86f + 10f * s);
        p.UpperArmL = new Vector3(-5f, 0, -86f + 10f * s);
        p.LowerArmR = new Vector3(-8f, 0, 6f * s2);
        p.LowerArmL = new Vector3(-8f, 0, -6f * s2);
        p.Legs(new Vector3(-6f, 0, 4f), new Vector3(10f, 0, 0), new Vector3(0, 0, 0));
        p.ThighL = new Vector3(4f + 6f * s2, 0, -6f);
        return p;
    }

    Pose BeamWalkPose(float t)
    {
        // Walking a beam: arms straight out and wavering, short steps with each foot set in
        // front of the other on the line, eyes down on the beam.
        float a = t * Tau * 2f;
        float s = MathF.Sin(a), c = MathF.Cos(a), w = MathF.Sin(t * Tau + 0.7f);
        var p = new Pose
        {
            HipsOffset = new Vector3(0.012f * s, -0.035f + 0.012f * MathF.Abs(s), 0),
            Hips = new Vector3(0, -4f * s, -3f * w),
            Spine = new Vector3(8f, 4f * s, 7f * w),
            Head = new Vector3(16f, 0, -5f * w),
            Ponytail = new Vector3(10f, 0, -12f * w),
        };
        p.UpperArmR = new Vector3(-6f, 0, 84f + 9f * w);
        p.UpperArmL = new Vector3(-6f, 0, -84f + 9f * w);
        p.LowerArmR = new Vector3(-10f, 0, 8f * w);
        p.LowerArmL = new Vector3(-10f, 0, 8f * w);
        // Thighs turned in so the feet land on one line.
        p.ThighR = new Vector3(-22f * s - 6f, 0, -5f);
        p.ThighL = new Vector3(22f * s - 6f, 0, 5f);
        p.ShinR = new Vector3(10f + 30f * MathF.Max(0f, c), 0, 0);
        p.ShinL = new Vector3(10f + 30f * MathF.Max(0f, -c), 0, 0);
        p.FootR = new Vector3(-6f * MathF.Max(0f, c), 0, 0);
        p.FootL = new Vector3(-6f * MathF.Max(0f, -c), 0, 0);
        return p;
    }
}
