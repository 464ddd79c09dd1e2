using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game.Content.EndOfLevel;

/// <summary>What <see cref="BattleFigure.Build"/> made.</summary>
public sealed record BattleFigureParts(GameObject Root, RunnerRig Rig, Animator Animator, Rigidbody Body);

/// <summary>
/// A standing figure for the tap race: the runner's model with its own animator ("Shake",
/// "Shake Ass", "Push Ass"), a rigid body held in place (kinematic, no gravity) until the shove throws it, and a capsule.
/// </summary>
public static class BattleFigure
{
    /// <summary>The rival's top, so she reads as someone else at a glance.</summary>
    public static readonly Color RivalTop = Color.FromHex("#8E6CEF");

    public const float FigureMass = 3f;

    static readonly Lazy<AnimatorController> SharedController = new(CreateController);

    /// <summary>One controller for every figure (controllers are read-only once used).</summary>
    public static AnimatorController Controller => SharedController.Value;

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Battle Figure");
        c.AddState(ButtBattle.ShakeState, 0.8f);
        c.AddState(ButtBattle.ShakeAssState, 0.5f);
        c.AddState(ButtBattle.PushAssState, 0.7f, loop: false);
        c.DefaultState = ButtBattle.ShakeState;
        return c;
    }

    /// <summary>
    /// Builds a figure facing +z with its feet at the origin, in <paramref name="look"/> (the
    /// runner's own when null); <paramref name="top"/> recolours her top.
    /// </summary>
    public static BattleFigureParts Build(Transform parent, string name, Color? top = null, RunnerLook? look = null)
    {
        var root = new GameObject(name, parent);
        var rig = RunnerModel.Build(root.Transform, look ?? RunnerLook.Runner);
        if (top is { } colour) Recolour(rig, RunnerModel.Top, colour);
        var animator = rig.GameObject.AddComponent<Animator>(a => a.Controller = Controller);
        rig.GameObject.AddComponent<BattleFigurePoser>(p => { p.animator = animator; p.rig = rig; });
        var body = root.AddComponent<Rigidbody>(b => { b.Mass = FigureMass; b.IsKinematic = true; b.UseGravity = false; b.AngularDrag = 0.5f; });
        root.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0f, 0.92f, 0f); c.Height = 1.8f; c.Radius = 0.3f; });
        return new BattleFigureParts(root, rig, animator, body);
    }

    // The model is one white material over vertex colours, so a colour swap in the meshes recolours it.
    // The meshes were just built for this figure alone, so changing them in place touches no one else
    // (copies of a built figure are meant to share her look). Templates are built switched off, so
    // the search has to include inactive objects.
    static void Recolour(RunnerRig rig, Color from, Color to)
    {
        foreach (var skin in rig.GameObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            if (skin.SharedMesh is not { Colors: { } colours } mesh) continue;
            bool changed = false;
            for (int i = 0; i < colours.Length; i++)
            {
                if (!Near(colours[i], from)) continue;
                colours[i] = to;
                changed = true;
            }
            if (changed) mesh.MarkChanged();
        }
    }

    static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;
}

/// <summary>
/// Poses a battle figure from its animator: a sway while idle, a bent-over hip wiggle during
/// the race (faster with the animator's speed), and a hip thrust backwards for the shove.
/// </summary>
[VisualOnly]
public sealed class BattleFigurePoser : Behaviour
{
    public Animator? animator;
    public RunnerRig? rig;

    const float Tau = MathF.PI * 2f;
    Vector3 hipsRest;

    protected override void Start()
    {
        if (rig?.hips is { } hips) hipsRest = hips.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (animator is null || rig?.hips is null) return;
        var info = animator.GetCurrentStateInfo();
        float t = info.NormalizedTime;
        float loop = t - MathF.Floor(t);
        if (info.IsName(ButtBattle.ShakeAssState)) ShakeAss(loop);
        else if (info.IsName(ButtBattle.PushAssState)) PushAss(MathX.Clamp01(t));
        else Shake(loop);
    }

    void Shake(float t)
    {
        float s = MathF.Sin(t * Tau);
        Write(new Vector3(0.03f * s, 0f, 0f), new Vector3(0f, 0f, 6f * s), new Vector3(3f, 0f, -5f * s),
            armUpper: new Vector3(-10f, 0f, 14f), armLower: new Vector3(-25f, 0f, 0f),
            thigh: new Vector3(-4f, 0f, 3f), shin: new Vector3(8f, 0f, 0f));
    }

    void ShakeAss(float t)
    {
        float s = MathF.Sin(t * Tau), s2 = MathF.Sin(t * Tau * 2f);
        // Bent over with hands on the knees, the seat out and swinging.
        Write(new Vector3(0.05f * s, -0.1f, -0.06f), new Vector3(-12f, 28f * s, 10f * s2), new Vector3(38f, -18f * s, 0f),
            armUpper: new Vector3(-45f, 0f, 12f), armLower: new Vector3(-25f, 0f, 0f),
            thigh: new Vector3(-28f, 0f, 6f), shin: new Vector3(40f, 0f, 0f));
    }

    void PushAss(float t)
    {
        float wind = Bump(t, 0f, 0.35f), hit = Bump(t, 0.3f, 0.9f);
        Write(new Vector3(0f, -0.12f * (wind + hit), 0.06f * wind - 0.3f * hit), new Vector3(-10f - 15f * hit, 0f, 0f), new Vector3(30f + 25f * hit, 0f, 0f),
            armUpper: new Vector3(-50f + 70f * hit, 0f, 20f + 25f * hit), armLower: new Vector3(-30f, 0f, 0f),
            thigh: new Vector3(-30f - 10f * wind, 0f, 6f), shin: new Vector3(45f + 10f * wind, 0f, 0f));
    }

    static float Bump(float t, float a, float b) => t <= a || t >= b ? 0f : MathF.Sin((t - a) / (b - a) * MathF.PI);

    void Write(Vector3 hipsOffset, Vector3 hips, Vector3 spine, Vector3 armUpper, Vector3 armLower, Vector3 thigh, Vector3 shin)
    {
        var r = rig!;
        r.hips!.LocalPosition = hipsRest + hipsOffset;
        r.PoseSymmetric(hips, spine, new Vector3(-spine.X * 0.6f, 0f, 0f), armUpper, armLower, thigh, shin);
    }
}
