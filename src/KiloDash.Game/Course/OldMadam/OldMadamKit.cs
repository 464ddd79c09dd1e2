using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// The old lady: a stooped figure on the runner's rig (grey bun, cardigan, long skirt) with a
/// walking stick, stepping back and forth across the road. Touching her always knocks the runner back.
/// </summary>
public static class OldMadamKit
{
    public static readonly RunnerLook Look = new()
    {
        Name = "madam", Skin = C("#F1CDB5"), Hair = C("#D3D3DB"), HairStyle = HairStyle.Bun,
        Top = C("#A8526B"), Sleeve = C("#A8526B"), Midriff = C("#A8526B"),
        Bottom = C("#4B5F7A"), Legwear = Legwear.LongSkirt, Legs = C("#D9C2B0"), Sock = C("#D9C2B0"),
        Shoe = C("#4A3328"), Sole = C("#2E211A"), Accent = C("#EFE6D2"), Lip = C("#C98B8B"), Blush = C("#F0B5B0"),
    };

    /// <summary>Her body's weight, for its shape.</summary>
    public const int BODY_WEIGHT = 45;

    /// <summary>She is a little shorter than the runner.</summary>
    public const float SCALE = 0.93f;

    public static readonly CourseKit Kit = new("oldMadam", "Old ladies: they walk back and forth across the road, and touching one always knocks the runner back.",
    [
        new("crowd.oldLady", "An old lady with a walking stick stepping across the road between two ends; touching her knocks the runner back and costs 25 kg.",
        [
            LevelField.Number("left", -CourseLayout.MAX_X, CourseLayout.MAX_X, -3, "World x of the left end of her walk."),
            LevelField.Number("right", -CourseLayout.MAX_X, CourseLayout.MAX_X, 3, "World x of the right end of her walk."),
            LevelField.Number("stepDistance", 0.1, 4, 1, "Length of one of her steps (half a second each), world units."),
        ], Build) { Width = 1f },
    ]);

    /// <summary>Her states.</summary>
    public static class States
    {
        public const string Stand = "Stand";
        public const string Walk = "Walk";
        public const string PushAttack = "PushAttack";
    }

    static readonly Lazy<AnimatorController> SharedController = new(CreateController);

    /// <summary>One controller for every old lady (controllers are read-only once used).</summary>
    public static AnimatorController Controller => SharedController.Value;

    static AnimatorController CreateController()
    {
        var c = new AnimatorController("OldMadam");
        c.AddParameter(AnimatorParameter.Trigger(OldMadamObstacle.moveParam));
        c.AddParameter(AnimatorParameter.Trigger(OldMadamObstacle.pushAttackParam));
        c.AddParameter(AnimatorParameter.Bool(OldMadamObstacle.moveLeftParam));
        c.AddState(States.Stand, 2.5f);
        // Two steps a loop, one each half second.
        c.AddState(States.Walk, 2f * OldMadamObstacle.STEP_TIME);
        c.AddState(States.PushAttack, 0.8f, loop: false);
        c.DefaultState = States.Stand;
        c.AddAnyStateTransition(States.Walk).When(OldMadamObstacle.moveParam, AnimatorConditionMode.If).WithDuration(0.2f);
        c.AddAnyStateTransition(States.PushAttack).When(OldMadamObstacle.pushAttackParam, AnimatorConditionMode.If).WithDuration(0.1f).CanTransitionToSelf = true;
        c.AddTransition(States.PushAttack, States.Stand).AfterExitTime(1f).WithDuration(0.3f);
        return c;
    }

    static GameObject Build(Transform parent, Placement p)
    {
        // The ends stay where they are while she walks, so they are her siblings, not her children.
        var root = new GameObject("OldMadamWalk", parent);
        var left = new GameObject("Left", root.Transform);
        left.Transform.LocalPosition = new Vector3(p.Number("left") - p.X, 0f, 0f);
        var right = new GameObject("Right", root.Transform);
        right.Transform.LocalPosition = new Vector3(p.Number("right") - p.X, 0f, 0f);

        var lady = new GameObject("OldMadam", root.Transform);
        lady.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 0.8f, 0f); c.Size = new Vector3(0.8f, 1.6f, 0.7f); });
        var animator = lady.AddComponent<Animator>(a => a.Controller = Controller);
        var rig = RunnerModel.Build(lady.Transform, Look, BODY_WEIGHT);
        rig.Transform.LocalScale = new Vector3(SCALE);
        var stick = new GameObject("WalkingStick", rig.lowerArmR!);
        stick.Transform.LocalPosition = new Vector3(0f, -0.27f, 0.01f);
        Paint(stick, "madam.stick", Stick);
        rig.GameObject.AddComponent<OldMadamPoser>(m => { m.animator = animator; m.rig = rig; m.stick = stick.Transform; });
        lady.AddComponent<OldMadamObstacle>(o =>
        {
            o.animator = animator;
            o.left = left.Transform;
            o.right = right.Transform;
            o.stepDistance = p.Number("stepDistance");
        });
        return root;
    }

    // A wooden cane with a crook, hanging from her hand (the pivot) to the road.
    static Mesh Stick(string name) => Meshes.Merge(name,
        MeshPart.At(Meshes.Cylinder(0.018f, 0.8f, 8), new(0, -0.36f, 0), color: C("#7A4E2D")),
        MeshPart.At(Meshes.Torus(0.045f, 0.016f, 12, 6), new(0, 0.04f, 0.045f), Ry(90) * Rz(90), color: C("#6A4226")),
        MeshPart.At(Meshes.Cylinder(0.024f, 0.04f, 8), new(0, -0.76f, 0), color: C("#2E2A28")));
}

/// <summary>
/// Poses an old lady: stooped shuffling steps with her stick planted ahead, turned the way she
/// walks; standing; and turning on the runner to swing her stick at her.
/// </summary>
public sealed class OldMadamPoser : CrowdPoser
{
    const float Tau = MathF.PI * 2f;

    public Transform? stick;

    private protected override RunnerPoser.Pose PoseOf(in AnimatorStateInfo info) => info.Name switch
    {
        OldMadamKit.States.Walk => WalkPose(Loop(info.NormalizedTime)),
        OldMadamKit.States.PushAttack => AttackPose(MathX.Clamp01(info.NormalizedTime)),
        _ => StandPose(Loop(info.NormalizedTime)),
    };

    private protected override float FacingOf(in AnimatorStateInfo info, float dt)
    {
        if (info.Name == OldMadamKit.States.PushAttack) return 180f;
        if (info.Name == OldMadamKit.States.Walk) return animator!.GetBool(OldMadamObstacle.moveLeftParam) ? -90f : 90f;
        return 180f;
    }

    // Keeps the stick upright in her hand whatever her arm does, tipping with the step.
    private protected override void AfterPose(in RunnerPoser.Pose pose)
    {
        if (stick is null) return;
        float tilt = pose.Spine.X + pose.UpperArmR.X + pose.LowerArmR.X;
        // Swinging it, she holds it in line with her forearm.
        var now = animator!.GetCurrentStateInfo();
        float upright = now.Name == OldMadamKit.States.PushAttack ? 1f - RunnerPoser.Bump(MathX.Clamp01(now.NormalizedTime), 0f, 1f) : 1f;
        stick.LocalRotation = MathX.Euler(upright * (-tilt + pose.Hips.Z * 0.5f), 0f, -upright * (pose.UpperArmR.Z + pose.LowerArmR.Z));
    }

    static RunnerPoser.Pose Stooped(float breath)
    {
        var p = new RunnerPoser.Pose
        {
            HipsOffset = new Vector3(0, -0.07f, -0.03f),
            Hips = new Vector3(8f, 0, 0),
            Spine = new Vector3(30f + breath, 0, 0),
            Neck = new Vector3(-12f, 0, 0),
            Head = new Vector3(-18f, 0, 0),
        };
        // Stick hand ahead, the other hand on her back.
        p.UpperArmR = new Vector3(-40f, 0, 14f);
        p.LowerArmR = new Vector3(-25f, 0, 0);
        p.UpperArmL = new Vector3(30f, 0, -14f);
        p.LowerArmL = new Vector3(-75f, 0, 0);
        p.Legs(new Vector3(-14f, 0, 3f), new Vector3(16f, 0, 0), new Vector3(-4f, 0, 0));
        return p;
    }

    static RunnerPoser.Pose StandPose(float t) => Stooped(1.5f * MathF.Sin(t * Tau));

    static RunnerPoser.Pose WalkPose(float t)
    {
        // Small shuffling steps, one each half loop, with a bob and a sway; the stick goes with the right foot.
        float s = MathF.Sin(t * Tau), c = MathF.Cos(t * Tau);
        var p = Stooped(0f);
        p.HipsOffset.Y += 0.015f * MathF.Abs(s);
        p.Hips.Z = 4f * s;
        p.Spine.Z = -3f * s;
        p.ThighR = new Vector3(-14f - 16f * s, 0, 3f);
        p.ThighL = new Vector3(-14f + 16f * s, 0, -3f);
        p.ShinR = new Vector3(16f + 22f * MathF.Max(0f, c), 0, 0);
        p.ShinL = new Vector3(16f + 22f * MathF.Max(0f, -c), 0, 0);
        p.UpperArmR.X = -40f - 10f * s;
        p.Head.Z = 3f * s;
        return p;
    }

    static RunnerPoser.Pose AttackPose(float t)
    {
        // Up straighter, stick raised, then a swing down at the runner.
        float raise = RunnerPoser.Bump(t, 0f, 0.55f), strike = RunnerPoser.Bump(t, 0.35f, 0.9f);
        var p = Stooped(0f);
        p.Spine.X = 30f - 18f * raise + 14f * strike;
        p.Head.X = -18f - 6f * raise;
        p.UpperArmR = new Vector3(-40f - 110f * raise + 60f * strike, 0, 14f + 10f * raise);
        p.LowerArmR = new Vector3(-25f - 30f * raise + 20f * strike, 0, 0);
        p.UpperArmL = new Vector3(-20f * strike, 0, -30f * raise - 10f);
        p.LowerArmL = new Vector3(-40f, 0, 0);
        return p;
    }
}
