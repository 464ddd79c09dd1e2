using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game.Content.EndOfLevel;

/// <summary>What <see cref="StrikeWoman.Build"/> made: her root body and capsule first, then the bones.</summary>
public sealed record StrikeWomanParts(Rigidbody Root, CapsuleCollider RootCapsule, Animator Animator, RunnerRig Rig,
    IReadOnlyList<Rigidbody> Bones, IReadOnlyList<Collider> BoneColliders, StrikeWomanPoser Poser);

/// <summary>
/// The woman the timing strike launches: a figure on the runner's rig in her own look, standing
/// on a capsule body that is held in place until the launch, and a ragdoll of eleven bones
/// (hips, chest, head, upper and lower arms and legs) joined with human limits. The bones are
/// kinematic and follow her pose until the ragdoll takes over; then her pose follows them.
/// The bones sit beside her root object, not under it, so neither body drags the other's transform.
/// </summary>
public static class StrikeWoman
{
    public const float RootMass = 1.5f;
    public const float BoneMass = 1f;
    public const float CapsuleHeight = 1.8f;
    public const float CapsuleRadius = 0.3f;
    public const string StandState = "Stand";
    public const int BakedWeight = 45;

    public static readonly RunnerLook Look = new()
    {
        Name = "strikeWoman",
        Skin = Color.FromHex("#F1C3A2"),
        Hair = Color.FromHex("#2F2433"),
        Top = Color.FromHex("#7FD4F0"),
        Midriff = Color.FromHex("#7FD4F0"),
        Bottom = Color.FromHex("#5D4A9E"),
        Accent = Color.FromHex("#FFD66B"),
        Shoe = Color.FromHex("#5D4A9E"),
        Sole = Color.FromHex("#FFFFFF"),
        HairStyle = HairStyle.Bun,
        Legwear = Legwear.Skirt,
    };

    static readonly Lazy<AnimatorController> SharedController = new(CreateController);

    public static AnimatorController Controller => SharedController.Value;

    static AnimatorController CreateController()
    {
        var c = new AnimatorController("Strike Woman");
        c.AddState(StandState, 2.4f);
        c.AddState(ButtImpact.HitFallSkyState, 0.6f);
        c.DefaultState = StandState;
        return c;
    }

    /// <summary>Builds her under <paramref name="parent"/> at <paramref name="position"/>, facing <paramref name="facing"/> (degrees about y).</summary>
    public static StrikeWomanParts Build(Transform parent, Vector3 position, float facing)
    {
        var root = new GameObject("Woman", parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = MathX.Euler(0f, facing, 0f);
        var rig = RunnerModel.Build(root.Transform, Look, BakedWeight);
        var animator = rig.GameObject.AddComponent<Animator>(a => a.Controller = Controller);
        var body = root.AddComponent<Rigidbody>(b =>
        {
            b.Mass = RootMass;
            b.AngularDrag = 0.5f;
            b.Constraints = RigidbodyConstraints.FreezeAll;
        });
        var capsule = root.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f); c.Height = CapsuleHeight; c.Radius = CapsuleRadius; });

        // The bones are placed at her standing pose: world poses of the rig's joints.
        var bonesRoot = new GameObject("WomanBones", parent);
        var bones = new List<Rigidbody>(11);
        var colliders = new List<Collider>(11);
        var joints = new List<Transform>(11);
        Rigidbody Bone(Transform joint, Collider shape) { joints.Add(joint); bones.Add(shape.GameObject.GetComponent<Rigidbody>()!); colliders.Add(shape); return bones[^1]; }

        var hips = Bone(rig.hips!, Capsule(bonesRoot, rig.hips!, "Hips", Vector3.Zero, 0.11f, 0.32f, 0));
        var chest = Bone(rig.spine!, Capsule(bonesRoot, rig.spine!, "Chest", new Vector3(0f, 0.29f, 0f), 0.13f, 0.42f, 1));
        var head = Bone(rig.head!, Sphere(bonesRoot, rig.head!, "Head", new Vector3(0f, 0.13f, 0.01f), 0.13f));
        Link(chest, hips, Vector3.UnitY, 30f, -25f, 25f);
        Link(head, chest, Vector3.UnitY, 40f, -50f, 50f);
        foreach (var (upper, lower, side) in new[] { (rig.upperArmL!, rig.lowerArmL!, "L"), (rig.upperArmR!, rig.lowerArmR!, "R") })
        {
            var u = Bone(upper, Capsule(bonesRoot, upper, "UpperArm" + side, new Vector3(0f, -0.14f, 0f), 0.05f, 0.22f, 1));
            var l = Bone(lower, Capsule(bonesRoot, lower, "LowerArm" + side, new Vector3(0f, -0.15f, 0f), 0.045f, 0.26f, 1));
            Link(u, chest, -Vector3.UnitY, 100f, -60f, 60f);
            Elbow(l, u);
        }
        foreach (var (thigh, shin, side) in new[] { (rig.thighL!, rig.shinL!, "L"), (rig.thighR!, rig.shinR!, "R") })
        {
            var t = Bone(thigh, Capsule(bonesRoot, thigh, "Thigh" + side, new Vector3(0f, -0.26f, 0f), 0.075f, 0.3f, 1));
            var s = Bone(shin, Capsule(bonesRoot, shin, "Shin" + side, new Vector3(0f, -0.25f, 0f), 0.06f, 0.44f, 1));
            Link(t, hips, -Vector3.UnitY, 70f, -30f, 30f);
            Knee(s, t);
        }

        var poser = rig.GameObject.AddComponent<StrikeWomanPoser>(p =>
        {
            p.animator = animator;
            p.rig = rig;
            p.joints = joints.ToArray();
            p.bones = bones.ToArray();
            p.root = root.Transform;
        });
        return new StrikeWomanParts(body, capsule, animator, rig, bones, colliders, poser);
    }

    static GameObject BoneObject(GameObject parent, Transform joint, string name)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.SetPositionAndRotation(joint.Position, joint.Rotation);
        go.AddComponent<Rigidbody>(b => { b.Mass = BoneMass; b.IsKinematic = true; b.AngularDrag = 1.5f; b.Drag = 1.2f; });
        return go;
    }

    // Shapes are switched off until the ragdoll: only the root capsule touches the world before it.
    // They stay a few centimetres apart in her standing pose, so neighbouring bones do not push
    // each other; height is the capsule's full length, caps included.
    static Collider Capsule(GameObject parent, Transform joint, string name, Vector3 center, float radius, float height, int direction)
    {
        var go = BoneObject(parent, joint, name);
        return go.AddComponent<CapsuleCollider>(c => { c.Center = center; c.Radius = radius; c.Height = height; c.Direction = direction; c.Enabled = false; });
    }

    static Collider Sphere(GameObject parent, Transform joint, string name, Vector3 center, float radius)
    {
        var go = BoneObject(parent, joint, name);
        return go.AddComponent<SphereCollider>(c => { c.Center = center; c.Radius = radius; c.Enabled = false; });
    }

    static void Link(Rigidbody child, Rigidbody parent, Vector3 along, float swing, float lowTwist, float highTwist) =>
        child.GameObject.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = parent;
            j.TwistAxis = along;
            j.SwingLimit = swing;
            j.LowTwistLimit = lowTwist;
            j.HighTwistLimit = highTwist;
        });

    // Elbows and knees bend one way only, about the side-to-side axis.
    static void Elbow(Rigidbody lower, Rigidbody upper) =>
        lower.GameObject.AddComponent<HingeJoint>(j => { j.ConnectedBody = upper; j.Axis = Vector3.UnitX; j.UseLimits = true; j.MinAngle = -140f; j.MaxAngle = 0f; });

    static void Knee(Rigidbody shin, Rigidbody thigh) =>
        shin.GameObject.AddComponent<HingeJoint>(j => { j.ConnectedBody = thigh; j.Axis = Vector3.UnitX; j.UseLimits = true; j.MinAngle = 0f; j.MaxAngle = 140f; });
}

/// <summary>
/// Poses the woman from her animator (a hands-on-hips sway while she waits, arms and legs thrown
/// up as she flies) and keeps the kinematic bones on her joints. Once her animator is switched
/// off the ragdoll has her: every frame her joints take the bones' poses, and her root object
/// follows her hips along the ground, so whatever watches her root keeps up with her.
/// </summary>
public sealed class StrikeWomanPoser : Behaviour
{
    public Animator? animator;
    public RunnerRig? rig;
    public Transform? root;

    /// <summary>Rig joints, each carried by the bone at the same index.</summary>
    public Transform[] joints = [];
    public Rigidbody[] bones = [];

    const float Tau = MathF.PI * 2f;
    Joint?[] links = [];
    bool jointed;

    protected override void Start()
    {
        links = new Joint?[bones.Length];
        for (int i = 0; i < bones.Length; i++) links[i] = bones[i].GetComponent<Joint>();
    }

    /// <summary>True once the bones carry her.</summary>
    public bool IsRagdoll => animator is not { Enabled: true } && bones.Length > 0 && !bones[0].IsKinematic;

    protected override void LateUpdate()
    {
        if (rig is null) return;
        if (IsRagdoll) { FollowBones(); return; }
        if (animator is null) return;
        var info = animator.GetCurrentStateInfo();
        float t = info.NormalizedTime;
        if (info.IsName(ButtImpact.HitFallSkyState)) Fly(t);
        else Stand(t - MathF.Floor(t));
        // The joints take the pose of the moment they are made as their rest: the bones wait in
        // her standing pose until every joint is made.
        if (!jointed && !(jointed = AllJointed())) return;
        for (int i = 0; i < joints.Length; i++)
            bones[i].Transform.SetPositionAndRotation(joints[i].Position, joints[i].Rotation);
    }

    bool AllJointed()
    {
        for (int i = 0; i < links.Length; i++)
            if (links[i] is { IsConnected: false }) return false;
        return true;
    }

    void FollowBones()
    {
        // Her root keeps its height and goes where her hips are.
        if (root is not null)
        {
            var hips = bones[0].Transform.Position;
            root.Position = new Vector3(hips.X, root.Position.Y, hips.Z);
        }
        joints[0].Position = bones[0].Transform.Position;
        for (int i = 0; i < joints.Length; i++) joints[i].Rotation = bones[i].Transform.Rotation;
    }

    void Stand(float t)
    {
        float s = MathF.Sin(t * Tau);
        Write(new Vector3(0.015f * s, 0f, 0f), new Vector3(0f, 6f * s, 2f * s), new Vector3(-3f, -4f * s, 0f),
            armUpper: new Vector3(-20f, 0f, 35f), armLower: new Vector3(-80f, 0f, 0f),
            thigh: new Vector3(0f, 0f, 4f), shin: Vector3.Zero, head: new Vector3(4f, 10f * s, 0f));
    }

    void Fly(float t)
    {
        float s = MathF.Sin(t * Tau);
        Write(Vector3.Zero, new Vector3(-15f, 0f, 0f), new Vector3(-20f, 0f, 8f * s),
            armUpper: new Vector3(0f, 0f, 150f + 15f * s), armLower: new Vector3(-20f, 0f, 0f),
            thigh: new Vector3(-35f - 15f * s, 0f, 18f), shin: new Vector3(50f, 0f, 0f), head: new Vector3(-20f, 0f, 0f));
    }

    void Write(Vector3 hipsOffset, Vector3 hips, Vector3 spine, Vector3 armUpper, Vector3 armLower, Vector3 thigh, Vector3 shin, Vector3 head)
    {
        var r = rig!;
        r.hips!.LocalPosition = new Vector3(0f, RunnerModel.HipsHeight, 0f) + hipsOffset;
        r.PoseSymmetric(hips, spine, head, armUpper, armLower, thigh, shin);
    }
}
