using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>
/// The runner's joints and body meshes. Every frame the limb meshes take the weight her body
/// shows (<see cref="PlayerSkin.ShownWeight"/>, which also shapes the trunk) and the legs and
/// shoulders spread with it. A figure without a body shape (the tap race's) follows its trunk's
/// blend shape 0 instead, so one write to the trunk reshapes her whole body.
/// </summary>
public sealed class RunnerRig : Behaviour
{
    public Transform? hips, spine, neck, head, ponytail;

    /// <summary>Where her hair bends on its way down: it swings after her (<see cref="HairSway"/>).</summary>
    public Transform? ponytailTip;

    /// <summary>Her eyes, squeezed shut to blink (<see cref="RunnerBlink"/>).</summary>
    public Transform? eyes;

    /// <summary>The look she is dressed in (<see cref="RunnerModel.Dress"/>).</summary>
    public RunnerLook Look { get; internal set; } = RunnerLook.Runner;

    // How she was built: baked at a weight, or her own meshes under her own paint.
    internal int? baked;
    internal Material? paint;
    public Transform? upperArmL, upperArmR, lowerArmL, lowerArmR;
    public Transform? thighL, thighR, shinL, shinR, footL, footR;

    /// <summary>The trunk: torso, belly, hips. Blend shape 0 is the weight shape.</summary>
    public SkinnedMeshRenderer? body;

    /// <summary>Arm and leg meshes that follow the shown weight.</summary>
    public SkinnedMeshRenderer[] limbs = [];

    // Joints that move apart as she gets heavier: thin and heavy local positions.
    public Transform[] spreadJoints = [];
    public Vector3[] spreadThin = [];
    public Vector3[] spreadHeavy = [];

    /// <summary>The body shape whose shown weight she takes; unset on figures shaped through the trunk.</summary>
    public PlayerSkin? bodyShape;

    /// <summary>The weight a figure with baked meshes (no blend shapes) was built at.</summary>
    public float bakedWeight;

    /// <summary>
    /// A pose the two sides share: each joint's local Euler angles, the right side as given and
    /// the left mirrored across her middle. Joints the figure lacks are passed over.
    /// </summary>
    public void PoseSymmetric(Vector3 hipsAngles, Vector3 spineAngles, Vector3 headAngles, Vector3 armUpper, Vector3 armLower, Vector3 thigh, Vector3 shin)
    {
        Turn(hips, hipsAngles);
        Turn(spine, spineAngles);
        Turn(head, headAngles);
        Turn(upperArmR, armUpper);
        Turn(upperArmL, Mirrored(armUpper));
        Turn(lowerArmR, armLower);
        Turn(lowerArmL, Mirrored(armLower));
        Turn(thighR, thigh);
        Turn(thighL, Mirrored(thigh));
        Turn(shinR, shin);
        Turn(shinL, Mirrored(shin));
    }

    static Vector3 Mirrored(Vector3 euler) => new(euler.X, -euler.Y, -euler.Z);

    static void Turn(Transform? t, Vector3 euler)
    {
        if (t is not null) t.LocalRotation = MathX.Euler(euler);
    }

    float _applied = -1f;

    /// <summary>The weight her body shows, 0..100.</summary>
    public float ShownWeight => bodyShape is not null ? bodyShape.ShownWeight
        : body is { BlendShapeCount: > 0 } trunk ? trunk.GetBlendShapeWeight(0) : bakedWeight;

    /// <summary>The shown weight, 0 (thin) to 1 (heavy).</summary>
    public float Weight01 => ShownWeight / 100f;

    protected override void LateUpdate() => FollowWeight();

    /// <summary>New limb meshes start thin: the next follow writes the weight again.</summary>
    internal void Redressed() => _applied = -1f;

    /// <summary>Copies the shown weight to the limbs and joints when it changed.</summary>
    public void FollowWeight()
    {
        float w = ShownWeight;
        if (w == _applied) return;
        _applied = w;
        for (int i = 0; i < limbs.Length; i++) limbs[i].SetBlendShapeWeight(0, w);
        float t = w / 100f;
        for (int i = 0; i < spreadJoints.Length; i++)
            spreadJoints[i].LocalPosition = Vector3.Lerp(spreadThin[i], spreadHeavy[i], t);
    }
}

/// <summary>
/// Builds the runner: a young woman about 1.8 units tall, facing +Z with her feet at the origin,
/// from procedural meshes on a joint tree whose pivots sit at the joints.
/// </summary>
public static class RunnerModel
{
    public static readonly Color Skin = Color.FromHex("#F6D2B8");
    public static readonly Color Hair = Color.FromHex("#7A4330");
    public static readonly Color Top = Color.FromHex("#F9A8C9");
    public static readonly Color Shorts = Color.FromHex("#A9C6F5");
    public static readonly Color Shoe = Color.FromHex("#FBFBFF");
    public static readonly Color Sole = Color.FromHex("#9FE3C8");
    public static readonly Color Sock = Color.FromHex("#FFFFFF");
    public static readonly Color Accent = Color.FromHex("#F57FAE");
    public static readonly Color Eye = Color.FromHex("#2B2236");
    public static readonly Color Lip = Color.FromHex("#E67A92");
    public static readonly Color Blush = Color.FromHex("#F7A3A8");

    // Joint heights (world, standing): hips 0.93, shoulders 1.37, neck 1.45, head base 1.52.
    public const float HipsHeight = 0.93f;
    const float ThighLength = 0.42f, ShinLength = 0.41f, UpperArmLength = 0.27f;

    // Down the hair's lean (25 degrees back) from the tie to where it bends.
    static readonly Vector3 PonytailBend = new(0f, -0.145f, -0.068f);

    static readonly Vector3 ThighThin = new(0.085f, -0.02f, 0f), ThighHeavy = new(0.14f, -0.02f, 0f);
    static readonly Vector3 ShoulderThin = new(0.175f, 0.39f, 0f), ShoulderHeavy = new(0.27f, 0.38f, 0f);

    /// <summary>Builds the model under <paramref name="parent"/>; the returned rig sits on its root object.</summary>
    public static RunnerRig Build(Transform? parent) => Build(parent, RunnerLook.Runner);

    /// <summary>
    /// Builds a figure in <paramref name="look"/>. With <paramref name="bakedWeight"/> her body is
    /// fixed at that weight: plain meshes made once per look and weight and shared by every copy,
    /// under the props' shared material, so a crowd costs no more to draw than its triangles.
    /// Without it she gets meshes of her own whose blend shape follows her weight.
    /// </summary>
    public static RunnerRig Build(Transform? parent, RunnerLook look, int? bakedWeight = null)
    {
        ArgumentNullException.ThrowIfNull(look);
        var root = new GameObject("Model", parent);
        var hips = Joint("Hips", root.Transform, new Vector3(0, HipsHeight, 0));
        var spine = Joint("Spine", hips, new Vector3(0, 0.05f, 0));
        var neck = Joint("Neck", spine, new Vector3(0, 0.47f, 0));
        var head = Joint("Head", neck, new Vector3(0, 0.07f, 0));
        // Her hair is one object, so a look can switch it on and off as a whole.
        var hair = Joint("Hair", head, Vector3.Zero);
        var ponytail = Joint("Ponytail", hair, new Vector3(0, 0.2f, -0.105f));
        var ponytailTip = Joint("PonytailTip", ponytail, PonytailBend);
        var upperL = Joint("UpperArmL", spine, Mirror(ShoulderThin));
        var lowerL = Joint("LowerArmL", upperL, new Vector3(0, -UpperArmLength, 0));
        var upperR = Joint("UpperArmR", spine, ShoulderThin);
        var lowerR = Joint("LowerArmR", upperR, new Vector3(0, -UpperArmLength, 0));
        var (thighL, shinL, footL) = Leg("L", hips, Mirror(ThighThin));
        var (thighR, shinR, footR) = Leg("R", hips, ThighThin);

        var rig = root.AddComponent<RunnerRig>(r =>
        {
            r.hips = hips; r.spine = spine; r.neck = neck; r.head = head; r.ponytail = ponytail; r.ponytailTip = ponytailTip;
            r.upperArmL = upperL; r.upperArmR = upperR; r.lowerArmL = lowerL; r.lowerArmR = lowerR;
            r.thighL = thighL; r.thighR = thighR; r.shinL = shinL; r.shinR = shinR; r.footL = footL; r.footR = footR;
            r.spreadJoints = [upperL, upperR, thighL, thighR];
            r.spreadThin = [Mirror(ShoulderThin), ShoulderThin, Mirror(ThighThin), ThighThin];
            r.spreadHeavy = [Mirror(ShoulderHeavy), ShoulderHeavy, Mirror(ThighHeavy), ThighHeavy];
        });
        rig.baked = bakedWeight;
        Dress(rig, look);
        if (bakedWeight is null)
        {
            root.AddComponent<RunnerBlink>(b => b.eyes = rig.eyes);
            root.AddComponent<HairSway>(s => { s.tail = ponytail; s.tip = ponytailTip; });
        }
        if (bakedWeight is { } w)
        {
            // Fixed for good: set the spread once and leave nothing for the rig to follow.
            rig.bakedWeight = Math.Clamp(w, 0, 100);
            float t = rig.bakedWeight / 100f;
            for (int i = 0; i < rig.spreadJoints.Length; i++) rig.spreadJoints[i].LocalPosition = Vector3.Lerp(rig.spreadThin[i], rig.spreadHeavy[i], t);
            rig.spreadJoints = [];
            rig.spreadThin = [];
            rig.spreadHeavy = [];
        }
        return rig;
    }

    /// <summary>
    /// Puts the meshes of <paramref name="look"/> on a built figure's joints, in place: the
    /// renderers the animator, the body shape and the poser hold stay the same objects, and
    /// the weight she shows stays. Parts the look has no use for (a skirt over shorts, a hat
    /// on a bare head) are switched off. Allocates new meshes: call it when her look changes,
    /// not every frame.
    /// </summary>
    public static void Dress(RunnerRig rig, RunnerLook look)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(look);
        var kit = new PartKit(look, rig.baked, rig.paint ??= new Material(Color.White));
        if (rig.baked is null)
        {
            DressSmooth(rig, look, kit);
            return;
        }
        var spine = rig.spine!;
        var head = rig.head!;
        var hair = rig.ponytail!.Parent!;
        var hips = rig.hips!;
        float shown = rig.body is { BlendShapeCount: > 0 } old ? old.GetBlendShapeWeight(0) : 0f;

        var body = kit.Weighted(spine.GameObject, Trunk(look));
        kit.Static(rig.neck!, MeshPart.At(Meshes.Cylinder(0.042f, 0.12f, 12), new Vector3(0, 0.03f, 0), color: look.Skin));
        kit.Static(head, HeadParts(look));
        kit.Static(hair, HairCapParts(look));
        kit.Static(rig.ponytail, HairParts(look), null);
        kit.Static(hips, look.Legwear != Legwear.Shorts ? SkirtParts(look) : [], "Skirt");
        kit.Static(head, HatParts(look), "Hat");

        var limbs = new List<SkinnedMeshRenderer>();
        Arm("L", rig.upperArmL!, rig.lowerArmL!, kit, limbs);
        Arm("R", rig.upperArmR!, rig.lowerArmR!, kit, limbs);
        LegMeshes("L", rig.thighL!, rig.shinL!, rig.footL!, kit, limbs);
        LegMeshes("R", rig.thighR!, rig.shinR!, rig.footR!, kit, limbs);
        kit.Optional(spine, "Bag", look.Bag != BagStyle.None ? BagMesh(look) : null, limbs);

        rig.body = body;
        if (body is not null && body.BlendShapeCount > 0) body.SetBlendShapeWeight(0, shown);
        rig.limbs = limbs.ToArray();
        rig.Look = look;
        rig.Redressed();
    }

    // Her own figure: one smooth skinned body, and on the joints what is rigid anyway: face, shoes, hat.
    static void DressSmooth(RunnerRig rig, RunnerLook look, PartKit kit)
    {
        var body = rig.body;
        float shown = body is { BlendShapeCount: > 0 } ? body.GetBlendShapeWeight(0) : 0f;
        if (body is null)
        {
            var go = new GameObject("Body", rig.Transform);
            body = go.AddComponent<SkinnedMeshRenderer>(r => r.Material = rig.paint);
        }
        RunnerBody.ApplyTo(body, rig, look);
        body.SetBlendShapeWeight(0, shown);
        var head = rig.head!;
        kit.Static(head, FaceParts(look), "Face");
        kit.Static(head, EyeParts(look), "Eyes");
        rig.eyes = head.Find("Eyes");
        if (rig.eyes is not null) rig.eyes.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        kit.Static(head, HatParts(look), "Hat");
        kit.Static(rig.footL!, FootParts(look));
        kit.Static(rig.footR!, FootParts(look));
        rig.body = body;
        rig.limbs = [];
        rig.Look = look;
        rig.Redressed();
    }

    const float EyeHeight = 0.112f;

    // Brows, nose, mouth and blush, in the head's space (face toward +Z).
    static MeshPart[] FaceParts(RunnerLook look)
    {
        var sphere = Meshes.Sphere(0.5f, 6, 10);
        var brow = Color.Lerp(look.Hair, Eye, 0.45f);
        var parts = new List<MeshPart>
        {
            E(sphere, new(0, 0.088f, 0.121f), new(0.011f, 0.011f, 0.01f), Color.Lerp(look.Skin, look.Blush, 0.25f)),
            E(sphere, new(0, 0.042f, 0.109f), new(0.012f, 0.006f, 0.007f), Color.Lerp(look.Lip, Color.White, 0.15f)),
        };
        foreach (float s in new[] { -1f, 1f })
        {
            parts.Add(E(sphere, new(0.045f * s, 0.153f, 0.112f), new(0.022f, 0.004f, 0.007f), brow, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * s)));
            // A smile: two halves rising to the corners.
            parts.Add(E(sphere, new(0.011f * s, 0.049f, 0.112f), new(0.014f, 0.0045f, 0.007f), look.Lip, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f * s)));
            parts.Add(E(sphere, new(0.07f * s, 0.073f, 0.1f), new(0.021f, 0.012f, 0.01f), look.Blush));
        }
        return [.. parts];
    }

    // The eyes, centred on their own pivot so squeezing it closes them: white, iris, shine and lashes.
    static MeshPart[] EyeParts(RunnerLook look)
    {
        var sphere = Meshes.Sphere(0.5f, 8, 12);
        var tiny = Meshes.Sphere(0.5f, 5, 8);
        var parts = new List<MeshPart>();
        foreach (float s in new[] { -1f, 1f })
        {
            parts.Add(E(sphere, new(0.043f * s, 0f, 0.109f), new(0.022f, 0.025f, 0.01f), Color.White));
            parts.Add(E(sphere, new(0.042f * s, -0.002f, 0.112f), new(0.016f, 0.021f, 0.009f), Eye));
            parts.Add(E(tiny, new(0.048f * s, 0.008f, 0.12f), new(0.0055f, 0.0055f, 0.004f), Color.White));
            parts.Add(E(sphere, new(0.045f * s, 0.021f, 0.11f), new(0.026f, 0.0045f, 0.009f), Eye, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f * s)));
        }
        return [.. parts];
    }

    /// <summary>
    /// Puts a figure's meshes on its joints: her own weighted meshes, or for a baked figure the
    /// shared ones of her look and weight (made the first time anyone asks). A part already
    /// there takes the new mesh on its existing renderer.
    /// </summary>
    sealed class PartKit(RunnerLook look, int? bakedWeight, Material own)
    {
        public RunnerLook Look => look;

        public SkinnedMeshRenderer? Weighted(GameObject go, WeightedMesh mesh, List<SkinnedMeshRenderer>? limbs = null)
        {
            if (bakedWeight is not { } w)
            {
                var skin = go.GetComponent<SkinnedMeshRenderer>() is { } existing ? mesh.ApplyTo(existing) : mesh.AddTo(go, own);
                limbs?.Add(skin);
                return skin;
            }
            var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
            r.Mesh = CourseMeshes.Get(Key(go.Name), _ => mesh.Bake(Math.Clamp(w, 0, 100) / 100f));
            r.Material = CourseMeshes.Painted;
            return null;
        }

        /// <summary>A weighted part on a child of its own, switched off when the look has none.</summary>
        public void Optional(Transform t, string name, WeightedMesh? mesh, List<SkinnedMeshRenderer> limbs)
        {
            var host = t.Find(name)?.GameObject;
            if (mesh is null) { host?.SetActive(false); return; }
            host ??= new GameObject(name, t);
            host.SetActive(true);
            Weighted(host, mesh, limbs);
        }

        /// <summary>
        /// Static parts on the joint itself or, named, on a child of their own. No parts: the
        /// joint draws nothing and a named child is switched off (or never made).
        /// </summary>
        public void Static(Transform t, MeshPart[] parts, string? name)
        {
            var host = name is null ? t.GameObject : t.Find(name)?.GameObject;
            if (parts.Length == 0)
            {
                if (name is not null) host?.SetActive(false);
                else if (host!.GetComponent<MeshRenderer>() is { } bare) bare.Mesh = null;
                return;
            }
            host ??= new GameObject(name!, t);
            host.SetActive(true);
            string key = "Runner " + host.Name;
            var r = host.GetComponent<MeshRenderer>() ?? host.AddComponent<MeshRenderer>();
            if (bakedWeight is null)
            {
                r.Mesh = Meshes.Merge(key, parts);
                r.Material = own;
                return;
            }
            r.Mesh = CourseMeshes.Get(Key(host.Name), n => Meshes.Merge(n, parts));
            r.Material = CourseMeshes.Painted;
        }

        public void Static(Transform t, params MeshPart[] parts) => Static(t, parts, null);

        string Key(string part) => $"figure.{look.Name}.{bakedWeight}.{part}";
    }

    // Torso, belly and hips, in the spine's space (its pivot is at the top of the pelvis).
    static WeightedMesh Trunk(RunnerLook look)
    {
        var m = new WeightedMesh("Runner Body");
        var shorts = look.Bottom;
        // Shorts: pelvis and seat.
        m.Ellipsoid(shorts, new(0, -0.03f, -0.005f), new(0.16f, 0.12f, 0.115f), new(0, -0.04f, -0.02f), new(0.29f, 0.16f, 0.22f), rings: 12, segments: 20);
        foreach (float s in new[] { -1f, 1f })
            m.Ellipsoid(shorts, new(0.07f * s, -0.06f, -0.06f), new(0.085f, 0.09f, 0.08f), new(0.13f * s, -0.07f, -0.12f), new(0.15f, 0.14f, 0.14f), rings: 10, segments: 16);
        // Bare midriff and the belly, hidden inside the waist when thin and well out in front when heavy.
        m.Ellipsoid(look.Midriff, new(0, 0.11f, 0), new(0.125f, 0.11f, 0.09f), new(0, 0.11f, 0), new(0.26f, 0.14f, 0.21f), rings: 12, segments: 20);
        m.Ellipsoid(look.Midriff, new(0, 0.1f, 0), new(0.1f, 0.08f, 0.08f), new(0, 0.08f, 0.08f), new(0.25f, 0.21f, 0.25f), rings: 12, segments: 20);
        // The top: chest, bust and shoulders.
        m.Ellipsoid(look.Top, new(0, 0.29f, 0), new(0.15f, 0.17f, 0.1f), new(0, 0.29f, 0), new(0.25f, 0.2f, 0.2f), rings: 12, segments: 20);
        m.Ellipsoid(look.Top, new(0, 0.3f, 0.05f), new(0.12f, 0.07f, 0.07f), new(0, 0.3f, 0.1f), new(0.2f, 0.1f, 0.13f), rings: 10, segments: 16);
        foreach (float s in new[] { -1f, 1f })
            m.Ellipsoid(look.Top, new(0.15f * s, 0.38f, 0), new(0.06f, 0.06f, 0.06f), new(0.24f * s, 0.37f, 0), new(0.095f, 0.095f, 0.095f), rings: 8, segments: 12);
        return m;
    }

    static void Arm(string side, Transform upper, Transform lower, PartKit kit, List<SkinnedMeshRenderer> limbs)
    {
        var look = kit.Look;
        kit.Weighted(upper.GameObject, new WeightedMesh("Runner UpperArm" + side)
            .Ellipsoid(look.Top, new(0, -0.035f, 0), new(0.058f, 0.07f, 0.058f), new(0, -0.035f, 0), new(0.095f, 0.08f, 0.095f), rings: 8, segments: 12)
            .Capsule(look.Sleeve, new(0, -0.135f, 0), 0.3f, 0.038f, 0.075f, rings: 4, segments: 12), limbs);
        kit.Weighted(lower.GameObject, new WeightedMesh("Runner LowerArm" + side)
            .Capsule(look.Sleeve, new(0, -0.115f, 0), 0.25f, 0.032f, 0.056f, rings: 4, segments: 12)
            .Ellipsoid(look.Skin, new(0, -0.27f, 0.005f), new(0.022f, 0.048f, 0.038f), new(0, -0.275f, 0.005f), new(0.032f, 0.055f, 0.048f), rings: 6, segments: 8), limbs);
    }

    static (Transform thigh, Transform shin, Transform foot) Leg(string side, Transform hips, Vector3 hip)
    {
        var thigh = Joint("Thigh" + side, hips, hip);
        var shin = Joint("Shin" + side, thigh, new Vector3(0, -ThighLength, 0));
        var foot = Joint("Foot" + side, shin, new Vector3(0, -ShinLength, 0));
        return (thigh, shin, foot);
    }

    static void LegMeshes(string side, Transform thigh, Transform shin, Transform foot, PartKit kit, List<SkinnedMeshRenderer> limbs)
    {
        var look = kit.Look;
        var shins = look.Shins ?? look.Legs;
        kit.Weighted(thigh.GameObject, new WeightedMesh("Runner Thigh" + side)
            .Ellipsoid(look.Bottom, new(0, -0.07f, 0), new(0.085f, 0.1f, 0.085f), new(0, -0.07f, 0), new(0.148f, 0.11f, 0.148f), rings: 10, segments: 16)
            .Capsule(look.Legs, new(0, -0.21f, 0), 0.45f, 0.066f, 0.13f, rings: 4, segments: 16), limbs);
        var shinMesh = new WeightedMesh("Runner Shin" + side)
            .Ellipsoid(shins, new(0, -0.12f, -0.01f), new(0.055f, 0.11f, 0.058f), new(0, -0.12f, -0.015f), new(0.09f, 0.13f, 0.095f), rings: 8, segments: 12)
            .Capsule(shins, new(0, -0.25f, 0), 0.32f, 0.038f, 0.055f, rings: 4, segments: 12);
        if (look.ShoeStyle == ShoeStyle.Boots)
        {
            // A shaft from the ankle to the middle of the shin, with a turned-down cuff.
            shinMesh.Cylinder(look.Shoe, new(0, -0.3f, 0), 0.22f, 0.052f, 0.07f, segments: 14)
                .Cylinder(look.Accent, new(0, -0.195f, 0), 0.035f, 0.058f, 0.077f, segments: 14);
        }
        else shinMesh.Cylinder(look.Sock, new(0, -0.37f, 0), 0.07f, 0.044f, 0.06f, segments: 12);
        kit.Weighted(shin.GameObject, shinMesh, limbs);
        kit.Static(foot, FootParts(look));
    }

    static MeshPart[] FootParts(RunnerLook look)
    {
        var parts = new List<MeshPart>
        {
            MeshPart.At(Meshes.RoundedBox(new Vector3(0.1f, 0.075f, 0.22f), 0.035f, 2), new Vector3(0, -0.035f, 0.045f), color: look.Shoe),
            MeshPart.At(Meshes.Cube(new Vector3(0.104f, 0.018f, 0.14f)), new Vector3(0, -0.045f, 0.02f), color: look.Accent),
            MeshPart.At(Meshes.RoundedBox(new Vector3(0.108f, 0.028f, 0.232f), 0.012f, 1), new Vector3(0, -0.068f, 0.045f), color: look.Sole),
        };
        if (look.ShoeStyle == ShoeStyle.HighTops)
        {
            // A padded collar over the ankle and a stripe round it.
            parts.Add(MeshPart.At(Meshes.Cylinder(0.06f, 0.11f, 14), new Vector3(0, 0.03f, 0f), color: look.Shoe));
            parts.Add(MeshPart.At(Meshes.Cylinder(0.063f, 0.025f, 14), new Vector3(0, 0.07f, 0f), color: look.Sole));
        }
        return [.. parts];
    }

    // A hat in the head's space, over the hair cap (whose top is about 0.265 up).
    static MeshPart[] HatParts(RunnerLook look)
    {
        var sphere = Meshes.Sphere(0.5f, 10, 16);
        switch (look.Hat)
        {
            case HatStyle.Cap:
                return
                [
                    E(sphere, new(0, 0.19f, -0.015f), new(0.134f, 0.1f, 0.14f), look.HatColor),
                    MeshPart.At(Meshes.RoundedBox(new Vector3(0.2f, 0.016f, 0.13f), 0.008f, 1), new(0, 0.205f, 0.15f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f), color: look.HatColor),
                    E(Meshes.Sphere(0.5f, 6, 8), new(0, 0.29f, -0.015f), new(0.018f, 0.014f, 0.018f), look.Accent),
                ];
            case HatStyle.SunHat:
                return
                [
                    MeshPart.At(Meshes.Cylinder(0.3f, 0.016f, 28), new(0, 0.215f, -0.01f), color: look.HatColor),
                    MeshPart.At(Meshes.Cylinder(0.128f, 0.11f, 20), new(0, 0.27f, -0.015f), color: look.HatColor),
                    E(sphere, new(0, 0.325f, -0.015f), new(0.128f, 0.03f, 0.128f), look.HatColor),
                    MeshPart.At(Meshes.Cylinder(0.132f, 0.035f, 20), new(0, 0.24f, -0.015f), color: look.Accent),
                ];
            default:
                return [];
        }
    }

    // A bag on her back, in the spine's space: it sits further back as her body fills out.
    static WeightedMesh BagMesh(RunnerLook look)
    {
        var m = new WeightedMesh("Runner Bag");
        var c = look.BagColor;
        if (look.Bag == BagStyle.Bunny)
        {
            m.Ellipsoid(c, new(0, 0.25f, -0.17f), new(0.12f, 0.13f, 0.08f), new(0, 0.26f, -0.27f), new(0.13f, 0.14f, 0.09f), rings: 10, segments: 14);
            foreach (float s in new[] { -1f, 1f })
            {
                var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.25f * s);
                m.Ellipsoid(c, new(0.055f * s, 0.42f, -0.18f), new(0.032f, 0.095f, 0.022f), new(0.06f * s, 0.43f, -0.28f), new(0.034f, 0.1f, 0.024f), tilt, rings: 6, segments: 10);
                m.Ellipsoid(look.Accent, new(0.055f * s, 0.42f, -0.198f), new(0.016f, 0.065f, 0.008f), new(0.06f * s, 0.43f, -0.3f), new(0.017f, 0.068f, 0.008f), tilt, rings: 6, segments: 8);
            }
            m.Ellipsoid(look.Accent, new(0, 0.24f, -0.25f), new(0.022f, 0.018f, 0.012f), new(0, 0.25f, -0.36f), new(0.022f, 0.018f, 0.012f), rings: 6, segments: 8);
        }
        else
        {
            m.Ellipsoid(c, new(0, 0.25f, -0.17f), new(0.13f, 0.15f, 0.075f), new(0, 0.26f, -0.27f), new(0.15f, 0.16f, 0.085f), rings: 10, segments: 14);
            m.Ellipsoid(look.Accent, new(0, 0.19f, -0.235f), new(0.09f, 0.06f, 0.03f), new(0, 0.2f, -0.35f), new(0.1f, 0.065f, 0.03f), rings: 8, segments: 12);
        }
        // Straps over the shoulders.
        foreach (float s in new[] { -1f, 1f })
            m.Ellipsoid(c, new(0.08f * s, 0.37f, -0.02f), new(0.028f, 0.035f, 0.115f), new(0.12f * s, 0.36f, -0.02f), new(0.032f, 0.04f, 0.215f), rings: 6, segments: 10);
        return m;
    }

    // The head in the space of its pivot at the base of the skull: face toward +Z.
    static MeshPart[] HeadParts(RunnerLook look)
    {
        // The head is 25 px across in play: the face keeps a smooth outline, the features
        // (2 to 5 px) need only a few facets each, the eyes a few more for close-ups.
        var bigSphere = Meshes.Sphere(0.5f, 12, 20);
        var sphere = Meshes.Sphere(0.5f, 8, 12);
        var tiny = Meshes.Sphere(0.5f, 6, 8);
        var parts = new List<MeshPart>
        {
            E(bigSphere, new(0, 0.115f, 0.005f), new(0.112f, 0.125f, 0.118f), look.Skin),
            E(tiny, new(0, 0.085f, 0.118f), new(0.012f, 0.012f, 0.012f), look.Skin),
            E(tiny, new(0, 0.05f, 0.105f), new(0.02f, 0.007f, 0.008f), look.Lip),
        };
        foreach (float s in new[] { -1f, 1f })
        {
            parts.Add(E(sphere, new(0.043f * s, 0.115f, 0.112f), new(0.02f, 0.028f, 0.012f), Eye));
            parts.Add(E(tiny, new(0.049f * s, 0.124f, 0.122f), new(0.006f, 0.006f, 0.004f), Color.White));
            parts.Add(E(tiny, new(0.065f * s, 0.08f, 0.094f), new(0.02f, 0.012f, 0.008f), look.Blush));
            parts.Add(E(tiny, new(0.11f * s, 0.11f, -0.005f), new(0.018f, 0.028f, 0.02f), look.Skin));
        }
        return [.. parts];
    }

    static MeshPart E(Mesh m, Vector3 c, Vector3 radii, Color color, Quaternion? rot = null) => MeshPart.At(m, c, rot, radii * 2f, color);

    // The hair on the skull, in the head's space: a cap over the back and top and a fringe.
    static MeshPart[] HairCapParts(RunnerLook look)
    {
        var bigSphere = Meshes.Sphere(0.5f, 12, 20);
        var sphere = Meshes.Sphere(0.5f, 8, 12);
        var parts = new List<MeshPart>
        {
            E(bigSphere, new(0, 0.135f, -0.018f), new(0.122f, 0.13f, 0.125f), look.Hair),
            E(sphere, new(0, 0.205f, 0.075f), new(0.1f, 0.045f, 0.06f), look.Hair, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f)),
        };
        if (look.HairStyle == HairStyle.Bob)
            foreach (float s in new[] { -1f, 1f })
                parts.Add(E(sphere, new(0.1f * s, 0.07f, -0.02f), new(0.05f, 0.1f, 0.1f), look.Hair));
        if (look.HairStyle == HairStyle.Bob) parts.Add(E(sphere, new(0, 0.06f, -0.09f), new(0.115f, 0.1f, 0.06f), look.Hair));
        return [.. parts];
    }

    // What hangs from the pivot high on the back of the head: a ponytail, a bun, two pigtails, or nothing.
    static MeshPart[] HairParts(RunnerLook look)
    {
        var sphere = Meshes.Sphere(0.5f, 10, 12);
        var small = Meshes.Sphere(0.5f, 8, 12);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 25f * MathX.Deg2Rad);
        var down = Vector3.Transform(-Vector3.UnitY, tilt);
        switch (look.HairStyle)
        {
            case HairStyle.Bun:
                return
                [
                    MeshPart.At(sphere, new(0, 0.02f, -0.01f), null, new Vector3(0.13f, 0.12f, 0.12f), look.Hair),
                    MeshPart.At(small, new(0, -0.035f, 0.01f), null, new Vector3(0.1f, 0.03f, 0.1f), look.Accent),
                ];
            case HairStyle.Pigtails:
            {
                var parts = new List<MeshPart>();
                foreach (float s in new[] { -1f, 1f })
                {
                    var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * s * MathX.Deg2Rad) * tilt;
                    var dir = Vector3.Transform(-Vector3.UnitY, side);
                    var at = new Vector3(0.1f * s, -0.04f, 0.03f);
                    parts.Add(MeshPart.At(small, at, null, new Vector3(0.05f), look.Accent));
                    parts.Add(MeshPart.At(sphere, at + dir * 0.11f, side, new Vector3(0.08f, 0.22f, 0.08f), look.Hair));
                }
                return [.. parts];
            }
            case HairStyle.Bob:
                return [];
            default:
                return
                [
                    MeshPart.At(small, Vector3.Zero, null, new Vector3(0.064f), look.Accent),
                    MeshPart.At(sphere, down * 0.12f, tilt, new Vector3(0.1f, 0.26f, 0.1f), look.Hair),
                    MeshPart.At(small, down * 0.25f, tilt, new Vector3(0.07f, 0.12f, 0.07f), look.Hair),
                ];
        }
    }

    // A skirt that hangs from the hips (in their space) and does not follow the thighs: tiers
    // that widen down to the knee, or to the calf for a long one.
    static MeshPart[] SkirtParts(RunnerLook look)
    {
        bool longSkirt = look.Legwear == Legwear.LongSkirt;
        int tiers = longSkirt ? 3 : 2;
        float tier = longSkirt ? 0.22f : 0.15f;
        var parts = new List<MeshPart> { MeshPart.At(Meshes.Cylinder(0.17f, 0.06f, 20), new(0, 0.0f, -0.01f), null, new Vector3(1f, 1f, 0.8f), look.Accent) };
        for (int i = 0; i < tiers; i++)
        {
            float r = 0.19f + 0.04f * i;
            parts.Add(MeshPart.At(Meshes.Cylinder(r, tier, 20), new(0, -0.03f - tier * (i + 0.5f), -0.02f), null, new Vector3(1f, 1f, 0.82f), look.Bottom));
        }
        return [.. parts];
    }

    static Transform Joint(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    static Vector3 Mirror(Vector3 v) => v with { X = -v.X };

    /// <summary>World-space bounds of every enabled renderer under <paramref name="root"/>, with blend shapes applied.</summary>
    public static (Vector3 min, Vector3 max) MeasureBounds(Transform root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Add(Mesh? mesh, Transform t)
        {
            if (mesh is null) return;
            var m = t.LocalToWorld;
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>()) Add(r.Mesh, r.Transform);
        foreach (var r in root.GameObject.GetComponentsInChildren<SkinnedMeshRenderer>()) Add(r.Mesh, r.Transform);
        return (min, max);
    }
}
