/*
 * Builds one skinned mesh from closed lofted pieces, sized for a look and a weight from thin (0)
 * to heavy (1). ApplyTo is the way in: it finds where the joints rest at both weights, runs Shape
 * for each, and stores the difference as a blend shape on the thin mesh. Shape calls one method
 * per body part; these size their rings with L and pick bones through weight functions. Both runs
 * must lay the same pieces, rings and colour bands in the same order, because thin and heavy
 * vertices are paired by index.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>
/// The runner's body as one smooth skinned mesh: torso, neck, head, arms, legs, hair, a skirt and
/// a bag are closed lofted pieces whose vertices follow her joints with blended weights, so knees,
/// elbows, hips and waist bend without a visible joint. Her clothes are bands of the same surface,
/// so they keep to her shape at every weight. Blend shape 0 is the heavy shape.
/// </summary>
internal static class RunnerBody
{
    // Bone order of the mesh.
    public const int Hips = 0, Spine = 1, Neck = 2, Head = 3, Ponytail = 4, PonytailTip = 5,
        UpperArmL = 6, LowerArmL = 7, UpperArmR = 8, LowerArmR = 9,
        ThighL = 10, ShinL = 11, FootL = 12, ThighR = 13, ShinR = 14, FootR = 15;

    /// <summary>
    /// The order must match the constants above: vertex weights store those numbers and use them to
    /// pick from this array. The rig's joints have to be assigned before this is called.
    /// </summary>
    public static Transform[] Bones(RunnerRig r) =>
    [
        r.hips!, r.spine!, r.neck!, r.head!, r.ponytail!, r.ponytailTip!,
        r.upperArmL!, r.lowerArmL!, r.upperArmR!, r.lowerArmR!,
        r.thighL!, r.shinL!, r.footL!, r.thighR!, r.shinR!, r.footR!,
    ];

    /// <summary>Gives <paramref name="skin"/> her body in <paramref name="look"/>, thin, with the heavy shape and her bones.</summary>
    public static void ApplyTo(SkinnedMeshRenderer skin, RunnerRig rig, RunnerLook look)
    {
        var bones = Bones(rig);
        // The thin joints become the bind pose. The heavy ones only place the heavy shape and tell
        // how far the joints move apart.
        var thinJoints = new Vector3[bones.Length];
        var heavyJoints = new Vector3[bones.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            thinJoints[b] = RestPosition(rig, bones[b], 0f);
            heavyJoints[b] = RestPosition(rig, bones[b], 1f);
        }
        var thin = Shape(look, thinJoints, 0f);
        var heavy = Shape(look, heavyJoints, 1f);
        // Deltas are paired by index, so unequal counts cannot be matched, and indices are cast to
        // ushort, so a larger mesh would wrap round. Either case throws before the skin is
        // changed.
        if (thin.Positions.Count != heavy.Positions.Count || thin.Positions.Count > ushort.MaxValue)
            throw new InvalidOperationException($"The body's thin and heavy shapes have {thin.Positions.Count} and {heavy.Positions.Count} vertices.");

        int n = thin.Positions.Count;
        var thinNormals = thin.Normals(thin.Positions);
        // The heavy normals are also asked of the thin loft, because its pieces and positions
        // decide which vertices are merged. Both sets are then smoothed over the same groups and
        // can be subtracted vertex by vertex.
        var heavyNormals = thin.Normals(heavy.Positions);
        var dv = new Vector3[n];
        var dn = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // The heavy shape is laid in the thin joints' places: the joints spread apart on their own.
            var w = thin.Weights[i];
            // Skinning will already carry a vertex along when its joints spread, so that share is
            // taken out of the delta or it would count twice. For a vertex half on a joint that
            // moves 0.04 outward and half on a still one, the spread is 0.02; if it goes from 0.10
            // to 0.18, the delta is 0.06.
            var spread = (heavyJoints[w.Bone0] - thinJoints[w.Bone0]) * w.Weight0 + (heavyJoints[w.Bone1] - thinJoints[w.Bone1]) * w.Weight1;
            dv[i] = heavy.Positions[i] - spread - thin.Positions[i];
            dn[i] = heavyNormals[i] - thinNormals[i];
        }
        var indices = new ushort[thin.Indices.Count];
        for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)thin.Indices[i];
        var mesh = new Mesh("Runner Body", [.. thin.Positions], thinNormals, new Vector2[n], indices, [.. thin.Colors]);
        skin.SharedMesh = mesh;
        skin.SetBlendShapes(new BlendShape(WeightedMesh.ShapeName, dv, dn));
        var bind = new Matrix4x4[bones.Length];
        // A bind matrix takes a vertex from model space into its joint's space. A plain
        // translation is enough only while the joints rest without rotation or scale, which
        // RestPosition assumes too.
        for (int b = 0; b < bones.Length; b++) bind[b] = Matrix4x4.CreateTranslation(-thinJoints[b]);
        // Only the thin weights are used, for both shapes. The heavy loft computes its own, but
        // they are dropped.
        skin.SetBones(bones, bind, [.. thin.Weights]);
    }

    /// <summary>Where a joint rests in the model's space, its spread taken at <paramref name="heavy01"/>.</summary>
    static Vector3 RestPosition(RunnerRig rig, Transform joint, float heavy01)
    {
        var p = Vector3.Zero;
        // Offsets are summed from the joint up to the rig, which is left out, so the result is
        // relative to the rig. Rotation and scale on the way are not applied.
        for (var t = joint; t is not null && t != rig.Transform; t = t.Parent)
        {
            int s = Array.IndexOf(rig.spreadJoints, t);
            // A spread joint takes its place from the rig's thin and heavy tables, whatever its
            // present position. Other joints use their current LocalPosition, so they must be at
            // rest when the body is built.
            p += s >= 0 ? Vector3.Lerp(rig.spreadThin[s], rig.spreadHeavy[s], heavy01) : t.LocalPosition;
        }
        return p;
    }

    static readonly Vector3 Down = -Vector3.UnitY, Up = Vector3.UnitY, X = Vector3.UnitX, Z = Vector3.UnitZ;

    /// <summary>
    /// Goes straight from thin at h = 0 to heavy at h = 1, without clamping: L(0.05, 0.07, 0.5) is
    /// 0.06.
    /// </summary>
    static float L(float thin, float heavy, float h) => thin + (heavy - thin) * h;

    static BoneWeight One(int bone) => BoneWeight.One(bone);

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> as <paramref name="t"/> goes from 0 to 1, smoothly.</summary>
    static BoneWeight Blend(int a, int b, float t)
    {
        // Callers pass distances that run well outside 0 to 1. The ends collapse to a single bone,
        // so vertices away from a joint follow one bone alone.
        t = RunnerPoser.Smooth(t);
        return t <= 0f ? One(a) : t >= 1f ? One(b) : new BoneWeight(a, 1f - t, b, t);
    }

    /// <summary>
    /// The weight h may change sizes and offsets but not the number of pieces, rings or segments.
    /// Colours must also come out alike in both runs, since Loft lays an extra ring where the
    /// colour changes.
    /// </summary>
    static BodyLoft Shape(RunnerLook look, Vector3[] j, float h)
    {
        var m = new BodyLoft { Segments = 18 };
        Torso(m, look, j, h);
        Neck_(m, look, j, h);
        HeadAndHair(m, look, j, h);
        foreach (int side in new[] { -1, 1 })
        {
            Arm(m, look, j, h, side);
            Leg(m, look, j, h, side);
        }
        if (look.Legwear != Legwear.Shorts) Skirt(m, look, j, h);
        if (look.Bag != BagStyle.None) Bag(m, look, j, h);
        return m;
    }

    // From the crotch up to the base of the neck. The waist bends between the hips and the spine.
    static void Torso(BodyLoft m, RunnerLook look, Vector3[] j, float h)
    {
        var shorts = look.Bottom;
        var skirted = look.Legwear != Legwear.Shorts;
        // A skirt brings its own accent waistband, so under one the belt band takes the midriff
        // colour instead of showing a second belt.
        var belt = skirted ? look.Midriff : look.Accent;
        var mid = look.Midriff;
        var top = look.Top;
        Ring R(float y, float half, float front, float back, float hHalf, float hFront, float hBack, Color c) =>
            new(y, L(half, hHalf, h), L(front, hFront, h), L(back, hBack, h), c);
        // The origin is zero, so the first number of a ring is its height in model space. The
        // belly grows most: at 1.1 the front goes from 0.083 to 0.38, while the back goes from
        // 0.075 to 0.18. Points at 0.79 and 1.44 close the piece.
        Span<Ring> rings =
        [
            new(0.79f, 0, 0, 0, shorts),
            R(0.805f, 0.07f, 0.045f, 0.05f, 0.11f, 0.07f, 0.08f, shorts),
            R(0.84f, 0.14f, 0.075f, 0.095f, 0.24f, 0.14f, 0.17f, shorts),
            R(0.9f, 0.168f, 0.088f, 0.118f, 0.3f, 0.18f, 0.235f, shorts),
            R(0.955f, 0.158f, 0.086f, 0.1f, 0.295f, 0.24f, 0.215f, belt),
            R(0.975f, 0.152f, 0.085f, 0.095f, 0.295f, 0.29f, 0.205f, mid),
            R(1.04f, 0.126f, 0.08f, 0.076f, 0.29f, 0.37f, 0.19f, mid),
            R(1.1f, 0.128f, 0.083f, 0.075f, 0.285f, 0.38f, 0.18f, mid),
            R(1.16f, 0.138f, 0.092f, 0.078f, 0.275f, 0.31f, 0.175f, top),
            R(1.22f, 0.15f, 0.112f, 0.082f, 0.27f, 0.25f, 0.165f, top),
            R(1.28f, 0.158f, 0.118f, 0.085f, 0.265f, 0.225f, 0.16f, top),
            R(1.33f, 0.168f, 0.09f, 0.082f, 0.265f, 0.16f, 0.15f, top),
            R(1.37f, 0.155f, 0.068f, 0.068f, 0.235f, 0.115f, 0.115f, top),
            R(1.4f, 0.11f, 0.052f, 0.052f, 0.16f, 0.075f, 0.075f, look.Skin),
            R(1.43f, 0.05f, 0.04f, 0.04f, 0.068f, 0.055f, 0.055f, look.Skin),
            new(1.44f, 0, 0, 0, look.Skin),
        ];
        // The waist blends from hips to spine between 0.93 and 1.07, with an even mix at 1.0; the
        // collar blends from spine to neck between 1.39 and 1.45. The two formulas meet at 1.3,
        // where both give the spine alone, so the switch leaves no jump.
        m.Loft(Vector3.Zero, Up, X, Z, rings, p =>
            p.Y < 1.3f ? Blend(Hips, Spine, (p.Y - 0.93f) / 0.14f) : Blend(Spine, Neck, (p.Y - 1.39f) / 0.06f), segments: 22);
    }

    /// <summary>
    /// The underscore is needed because the class already has a constant called Neck. The piece
    /// runs from 1.38 to 1.62, so its lower end is hidden inside the torso, which closes at 1.44.
    /// </summary>
    static void Neck_(BodyLoft m, RunnerLook look, Vector3[] j, float h)
    {
        float r = L(0.05f, 0.07f, h);
        var s = look.Skin;
        Span<Ring> rings = [new(0, 0, 0, 0, s), new(0.02f, r * 0.8f, r * 0.8f, r * 0.8f, s), new(0.06f, r, r, r, s), new(0.16f, r * 0.95f, r * 0.95f, r, s), new(0.22f, r * 0.9f, r * 0.9f, r * 0.9f, s), new(0.24f, 0, 0, 0, s)];
        // With -Z as the ring's w, Front points behind her and Back towards her face, the reverse
        // of the torso. The blend starts close to the torso's collar blend, so the two surfaces
        // bend together; at 1.5 both formulas give the neck alone.
        m.Loft(new Vector3(0, 1.38f, -0.01f), Up, X, -Z, rings, p =>
            p.Y < 1.5f ? Blend(Spine, Neck, (p.Y - 1.4f) / 0.06f) : Blend(Neck, Head, (p.Y - 1.5f) / 0.05f), segments: 12);
    }

    static void HeadAndHair(BodyLoft m, RunnerLook look, Vector3[] j, float h)
    {
        var head = j[Head];
        // The skull, face and hair cap are rigid on the head bone, so they turn with it and do not
        // stretch.
        Func<Vector3, BoneWeight> onHead = _ => One(Head);
        // The skull and face, fuller in the cheeks when heavy.
        m.Ellipsoid(head + new Vector3(0, 0.115f, 0.005f), Down, X, Z, new(0.125f, L(0.112f, 0.124f, h), L(0.118f, 0.122f, h)), look.Skin, onHead, rings: 12, segments: 20);
        foreach (float s in new[] { -1f, 1f })
        {
            // Cheeks and ears.
            m.Ellipsoid(head + new Vector3(0.05f * s, L(0.065f, 0.06f, h), L(0.06f, 0.058f, h)), Down, X, Z, new(L(0.045f, 0.055f, h), L(0.05f, 0.066f, h), 0.05f), look.Skin, onHead, rings: 6, segments: 10);
            m.Ellipsoid(head + new Vector3(L(0.11f, 0.12f, h) * s, 0.11f, -0.005f), Down, X, Z, new(0.028f, 0.016f, 0.02f), look.Skin, onHead, rings: 5, segments: 8);
        }
        var hair = look.Hair;
        // A full cap over the back and top, volume at the crown and the sides, and a fringe.
        m.Ellipsoid(head + new Vector3(0, 0.14f, -0.022f), Down, X, Z, new(0.138f, 0.128f, 0.13f), hair, onHead, rings: 12, segments: 20);
        m.Ellipsoid(head + new Vector3(0, 0.2f, -0.04f), Down, X, Z, new(0.09f, 0.118f, 0.115f), hair, onHead, rings: 8, segments: 14);
        foreach (float s in new[] { -1f, 1f })
            m.Ellipsoid(head + new Vector3(0.095f * s, 0.12f, 0.015f), Down, X, Z, new(0.1f, 0.04f, 0.075f), hair, onHead, rings: 8, segments: 12);
        // The fringe: swept across the forehead, fuller to one side.
        var brow = Vector3.Normalize(new Vector3(0, 1f, 0.45f));
        // Loft does not normalise its directions, so a longer or shorter vector would scale the
        // radii. X and brow are perpendicular unit vectors, and their cross product therefore has
        // length one as well.
        m.Ellipsoid(head + new Vector3(0.012f, 0.212f, 0.078f), -brow, X, Vector3.Cross(X, brow), new(0.05f, 0.108f, 0.045f), hair, onHead, rings: 7, segments: 14);
        m.Ellipsoid(head + new Vector3(0.06f, 0.19f, 0.088f), -brow, X, Vector3.Cross(X, brow), new(0.045f, 0.05f, 0.035f), hair, onHead, rings: 6, segments: 10);
        if (look.HairStyle == HairStyle.Bob)
        {
            // Short hair that falls round the face to the jaw.
            m.Ellipsoid(head + new Vector3(0, 0.075f, -0.06f), Down, X, Z, new(0.12f, 0.135f, 0.09f), hair, onHead, rings: 8, segments: 16);
            foreach (float s in new[] { -1f, 1f })
                m.Ellipsoid(head + new Vector3(0.105f * s, 0.06f, 0.0f), Down, X, Z, new(0.1f, 0.05f, 0.085f), hair, onHead, rings: 8, segments: 12);
            // A bob has no tail, so it stops here and puts no vertices on the ponytail bones.
            return;
        }
        var tie = j[Ponytail];
        // Hanging from the tie: the hair's own lean (25 degrees back) with the tip following its bone.
        var lean = Vector3.Normalize(new Vector3(0, -MathF.Cos(0.436f), -MathF.Sin(0.436f)));
        var side = X;
        var back = Vector3.Cross(side, lean);
        var tipAt = j[PonytailTip];
        // The distance from the tie is measured along the lean as a share of the way to the tip
        // joint, less 0.2. The blend thus starts a fifth of the way down and would end at 1.2; at
        // the tip joint itself t is 0.8 before smoothing. The tip must lie away from the tie along
        // the lean, or this divides by zero.
        Func<Vector3, BoneWeight> tail = p => Blend(Ponytail, PonytailTip, Vector3.Dot(p - tie, lean) / Vector3.Dot(tipAt - tie, lean) - 0.2f);
        switch (look.HairStyle)
        {
            case HairStyle.Bun:
                m.Ellipsoid(tie + new Vector3(0, 0.02f, -0.02f), Down, X, Z, new(0.06f, 0.068f, 0.065f), hair, _ => One(Ponytail), rings: 8, segments: 14);
                m.Ellipsoid(tie + new Vector3(0, -0.03f, 0.0f), Down, X, Z, new(0.018f, 0.05f, 0.05f), look.Accent, _ => One(Ponytail), rings: 5, segments: 10);
                return;
            case HairStyle.Pigtails:
                foreach (float s in new[] { -1f, 1f })
                {
                    var dir = Vector3.Normalize(lean + new Vector3(0.45f * s, 0, 0));
                    // The sideways shift does not alter the bone blend, because the lean has no X
                    // part. Both pigtails therefore share the one pair of ponytail bones and swing
                    // together.
                    var root = tie + new Vector3(0.1f * s, -0.04f, 0.03f);
                    m.Ellipsoid(root, Down, X, Z, new(0.026f, 0.026f, 0.026f), look.Accent, _ => One(Ponytail), rings: 5, segments: 8);
                    m.Loft(root, dir, X, Vector3.Cross(X, dir), TailRings(hair, 0.24f, 0.05f), tail, segments: 10);
                }
                return;
            // A style not named above gets the single ponytail.
            default:
                m.Ellipsoid(tie, Down, X, Z, new(0.03f, 0.034f, 0.034f), look.Accent, _ => One(Ponytail), rings: 5, segments: 10);
                m.Loft(tie + lean * 0.01f, lean, side, back, TailRings(hair, 0.34f, 0.062f), tail, segments: 12);
                return;
        }
    }

    // A tail of hair: full just below the tie, swelling, then tapering to a soft point.
    static Ring[] TailRings(Color hair, float length, float radius)
    {
        // Both tables are fractions, of the length and of the radius, read in pairs, so they need
        // equal lengths. The zeros at the ends of the second make the closing points. With length
        // 0.34 and radius 0.062, the fourth ring sits at 0.109 at full width, with depth cut to 85
        // percent.
        float[] at = [0f, 0.04f, 0.15f, 0.32f, 0.5f, 0.68f, 0.84f, 0.95f, 1f];
        float[] r = [0f, 0.55f, 0.9f, 1f, 0.95f, 0.8f, 0.55f, 0.3f, 0f];
        var rings = new Ring[at.Length];
        for (int i = 0; i < at.Length; i++) rings[i] = new Ring(at[i] * length, r[i] * radius, r[i] * radius * 0.85f, r[i] * radius * 0.85f, hair);
        return rings;
    }

    // From a ball at the shoulder to the wrist, then the hand. The elbow bends between the two arm bones.
    static void Arm(BodyLoft m, RunnerLook look, Vector3[] j, float h, int side)
    {
        // A side of 1 is her right, at positive X, and -1 is her left.
        int upper = side > 0 ? UpperArmR : UpperArmL, lower = side > 0 ? LowerArmR : LowerArmL;
        var shoulder = j[upper];
        // The length comes from the joints, so the elbow and forearm rings follow the rig. The
        // upper rings are at fixed distances up to 0.22, and the elbow must lie beyond that for
        // the rings to stay in order.
        float elbow = (shoulder - j[lower]).Length();
        var top = look.Top;
        var sleeve = look.Sleeve;
        Ring R(float at, float thin, float heavy, Color c) { float r = L(thin, heavy, h); return new Ring(at, r, r, r, c); }
        Span<Ring> rings =
        [
            new(-L(0.06f, 0.092f, h), 0, 0, 0, top),
            R(-0.045f, 0.04f, 0.065f, top),
            R(0f, 0.06f, 0.095f, top),
            R(0.06f, 0.052f, 0.09f, top),
            R(0.085f, 0.048f, 0.085f, sleeve),
            R(0.15f, 0.041f, 0.078f, sleeve),
            R(0.22f, 0.036f, 0.066f, sleeve),
            R(elbow, 0.033f, 0.058f, sleeve),
            R(elbow + 0.07f, 0.034f, 0.058f, sleeve),
            R(elbow + 0.15f, 0.029f, 0.048f, sleeve),
            R(elbow + 0.22f, 0.023f, 0.034f, sleeve),
            R(elbow + 0.235f, 0.022f, 0.032f, look.Skin),
            R(elbow + 0.25f, 0.02f, 0.03f, look.Skin),
            new(elbow + 0.26f, 0, 0, 0, look.Skin),
        ];
        // The bend covers 0.05 above and below the elbow: t is 0 at the upper edge, 0.5 at the
        // joint and 1 at the lower edge. Heights are compared directly, which relies on the arm
        // hanging straight down at rest.
        m.Loft(shoulder, Down, X, Z, rings, p => Blend(upper, lower, (shoulder.Y - p.Y - elbow + 0.05f) / 0.1f), segments: 12);
        // The hand, a soft mitten.
        m.Ellipsoid(shoulder + new Vector3(0, -elbow - 0.3f, 0.006f), Down, X, Z, new(L(0.055f, 0.062f, h), L(0.024f, 0.033f, h), L(0.04f, 0.05f, h)), look.Skin, _ => One(lower), rings: 7, segments: 10);
    }

    // From a ball at the hip joint to the ankle, inside the shoe. The knee bends between thigh and shin.
    static void Leg(BodyLoft m, RunnerLook look, Vector3[] j, float h, int side)
    {
        int thigh = side > 0 ? ThighR : ThighL, shin = side > 0 ? ShinR : ShinL, foot = side > 0 ? FootR : FootL;
        var hip = j[thigh];
        float knee = (hip - j[shin]).Length();
        // Measured from the hip through the knee, since the leg is lofted in one piece and its
        // ring distances start at the hip.
        float ankle = knee + (j[shin] - j[foot]).Length();
        // With shorts the top of the thigh takes their colour down to 0.165; under a skirt the leg
        // colour starts at the hip.
        var upper = look.Legwear == Legwear.Shorts ? look.Bottom : look.Legs;
        var legs = look.Legs;
        var shins = look.Shins ?? look.Legs;
        bool boots = look.ShoeStyle == ShoeStyle.Boots;
        // In boots the sock and lower shin bands take the shoe colour, so the shaft runs unbroken
        // into the shoe apart from its accent cuff.
        var sock = boots ? look.Shoe : look.Sock;
        var low = boots ? look.Shoe : shins;
        // The inner side of the thigh sits a little further in, so heavy thighs meet.
        float inner = L(0f, 0.012f, h) * -side;
        Ring R(float at, float thin, float heavy, Color c, float front = 1f, float back = 1f)
        {
            float r = L(thin, heavy, h);
            // The inward shift is full at the hip and fades to nothing at the knee, so the lower
            // leg stays centred on its joints. Halfway to the knee a heavy leg moves 0.006 of its
            // 0.012; rings above the hip are clamped to the full shift.
            return new Ring(at, r, r * front, r * back, c, inner * MathX.Clamp01(1f - at / knee));
        }
        Span<Ring> rings =
        [
            new(-L(0.08f, 0.13f, h), 0, 0, 0, upper),
            R(-0.05f, 0.06f, 0.1f, upper),
            R(0f, 0.085f, 0.142f, upper),
            R(0.07f, 0.082f, 0.145f, upper, 1f, 1.05f),
            R(0.15f, 0.077f, 0.135f, upper),
            R(0.165f, 0.076f, 0.133f, legs),
            R(0.26f, 0.066f, 0.118f, legs),
            R(0.35f, 0.055f, 0.098f, legs),
            R(knee, 0.047f, 0.084f, shins == legs ? legs : shins),
            R(knee + 0.09f, 0.05f, 0.088f, boots && ankle - knee - 0.09f < 0.23f ? low : shins, 0.9f, 1.2f),
            R(knee + 0.17f, 0.045f, 0.078f, boots ? low : shins, 0.9f, 1.1f),
            R(ankle - 0.2f, 0.04f, 0.066f, boots ? look.Accent : shins),
            R(ankle - 0.18f, 0.039f, 0.064f, low),
            R(ankle - 0.1f, 0.033f, 0.052f, boots ? low : sock),
            R(ankle - 0.03f, 0.036f, 0.055f, sock),
            R(ankle + 0.02f, 0.03f, 0.045f, sock),
            new(ankle + 0.03f, 0, 0, 0, sock),
        ];
        m.Loft(hip, Down, X, Z, rings, p =>
        {
            float at = hip.Y - p.Y;
            // The knee blends over 0.06 either side of its joint, and the ankle from 0.06 above to
            // 0.02 below. At the switch the shin must already have full weight, so the two zones
            // may not overlap.
            return at > ankle - 0.06f ? Blend(shin, foot, (at - ankle + 0.06f) / 0.08f) : Blend(thigh, shin, (at - knee + 0.06f) / 0.12f);
        }, segments: 14);
    }

    // A skirt from the waist: it keeps to her hips and flares out, its hem swinging a little with the thighs.
    static void Skirt(BodyLoft m, RunnerLook look, Vector3[] j, float h)
    {
        bool longSkirt = look.Legwear == Legwear.LongSkirt;
        float length = longSkirt ? 0.62f : 0.34f;
        float top = 1.0f;
        var c = look.Bottom;
        Ring R(float at, float half, float front, float back, float hHalf, float hFront, float hBack, Color col) =>
            new(at, L(half, hHalf, h), L(front, hFront, h), L(back, hBack, h), col);
        float flare = longSkirt ? 0.1f : 0.06f;
        // The rings go down to the hem, step in slightly, then end in a point higher up at 0.7 of
        // the length. That last step back makes an underside and closes the piece: a skirt of 0.34
        // has its hem at 0.66 and its inner point at 0.762.
        Span<Ring> rings =
        [
            new(0, 0, 0, 0, look.Accent),
            R(0.005f, 0.13f, 0.07f, 0.085f, 0.26f, 0.25f, 0.2f, look.Accent),
            R(0.035f, 0.162f, 0.095f, 0.108f, 0.3f, 0.265f, 0.225f, c),
            R(0.1f, 0.18f, 0.11f, 0.13f, 0.315f, 0.23f, 0.25f, c),
            R(length * 0.55f, 0.2f + flare * 0.5f, 0.13f + flare * 0.5f, 0.145f + flare * 0.5f, 0.33f + flare * 0.5f, 0.235f + flare * 0.5f, 0.265f + flare * 0.5f, c),
            R(length, 0.21f + flare, 0.14f + flare, 0.155f + flare, 0.34f + flare, 0.25f + flare, 0.275f + flare, c),
            R(length + 0.004f, 0.19f + flare, 0.12f + flare, 0.135f + flare, 0.32f + flare, 0.23f + flare, 0.255f + flare, c),
            new(length * 0.7f, 0, 0, 0, c),
        ];
        m.Loft(new Vector3(0, top, -0.01f), Down, X, Z, rings, p =>
        {
            // Weight on the thigh starts 0.1 below the waist and is greatest at the hem. It also
            // falls to zero at the middle, so changing from left to right thigh at X = 0 makes no
            // tear. The hips keep at least 0.55; at the hem with X = 0.075 the thigh gets 0.225.
            float down = MathX.Clamp01((top - p.Y - 0.1f) / (length - 0.1f));
            float sideways = MathX.Clamp01(MathF.Abs(p.X) / 0.15f);
            float w = 0.45f * down * sideways;
            return w <= 0f ? One(Hips) : new BoneWeight(Hips, 1f - w, p.X > 0f ? ThighR : ThighL, w);
        }, segments: 22);
    }

    // A bag on her back: it sits further back as her body fills out.
    static void Bag(BodyLoft m, RunnerLook look, Vector3[] j, float h)
    {
        var c = look.BagColor;
        var spine = j[Spine];
        Func<Vector3, BoneWeight> onSpine = _ => One(Spine);
        // Only the offset depends on weight here; the bag itself keeps its size. The move from
        // 0.17 to 0.27 behind the spine makes room as the torso's back deepens.
        float back = L(-0.17f, -0.27f, h);
        if (look.Bag == BagStyle.Bunny)
        {
            m.Ellipsoid(spine + new Vector3(0, 0.25f, back), Down, X, Z, new(0.13f, 0.12f, 0.08f), c, onSpine, rings: 10, segments: 14);
            foreach (float s in new[] { -1f, 1f })
            {
                var ear = Vector3.Normalize(new Vector3(0.25f * s, 1f, 0));
                m.Ellipsoid(spine + new Vector3(0.055f * s, 0.42f, back - 0.01f), ear, Vector3.Normalize(Vector3.Cross(ear, Z)), Z, new(0.095f, 0.032f, 0.022f), c, onSpine, rings: 6, segments: 10);
                // The accent ellipsoid is thinner but set 0.02 further back, so it shows on the
                // rear: it reaches back - 0.038, against back - 0.032 for the ear round it.
                m.Ellipsoid(spine + new Vector3(0.056f * s, 0.42f, back - 0.03f), ear, Vector3.Normalize(Vector3.Cross(ear, Z)), Z, new(0.065f, 0.016f, 0.008f), look.Accent, onSpine, rings: 6, segments: 8);
            }
            // Centred on the rearmost point of the bag's depth, so about half of it stands out.
            m.Ellipsoid(spine + new Vector3(0, 0.24f, back - 0.08f), Down, X, Z, new(0.018f, 0.022f, 0.012f), look.Accent, onSpine, rings: 5, segments: 8);
        }
        else
        {
            m.Ellipsoid(spine + new Vector3(0, 0.25f, back), Down, X, Z, new(0.15f, 0.13f, 0.075f), c, onSpine, rings: 10, segments: 14);
            // The accent patch reaches 0.095 behind the bag's centre and the bag only 0.075, so it
            // stays visible instead of sinking in.
            m.Ellipsoid(spine + new Vector3(0, 0.19f, back - 0.065f), Down, X, Z, new(0.06f, 0.09f, 0.03f), look.Accent, onSpine, rings: 8, segments: 12);
        }
        // Straps over the shoulders.
        foreach (float s in new[] { -1f, 1f })
            m.Ellipsoid(spine + new Vector3(L(0.085f, 0.13f, h) * s, 0.37f, L(-0.02f, -0.03f, h)), -Z, X, Up, new(L(0.115f, 0.2f, h), 0.03f, 0.035f), c, onSpine, rings: 6, segments: 10);
    }
}
