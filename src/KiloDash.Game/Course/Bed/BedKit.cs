/*
 * Registers the bed with the course system and builds one from plain boxes, spheres and capsules.
 * A level placement reaches the private Build, which reads its fields and hands them to the public
 * Build; other code can call the public one directly. That method makes a root with the trigger, a
 * Model branch for the meshes, and two empty points for the camera and the run-on. One Animator is
 * then shared by BedPoser, which turns its state into poses, and BedController, which also gets
 * the two points and the tap strengths. In the bed's own space the origin is its middle at road
 * level, with +Z toward the head.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// The bed: a cosy bed across the road. The runner climbs in, the camera swings to a close view
/// and the bed panel asks for fast taps to get her up again.
/// </summary>
public static class BedKit
{
    /// <summary>
    /// The meshes and the placed children are laid out from these, so a change moves them together.
    /// MATTRESS_TOP is the exception: the sheet block in Frame ends at 0.5 + 0.11 = 0.61 by its own
    /// numbers, and 0.62 keeps the duvet just clear of it. Change both together.
    /// </summary>
    public const float BED_WIDTH = 2.3f, BED_LENGTH = 3.1f, MATTRESS_TOP = 0.62f;

    /// <summary>
    /// Where the bed view looks, a little above her head on the pillow: the bed sits low enough
    /// in the frame that her snore shows under the tap panel's card.
    /// </summary>
    const float LookHeight = 1.2f;

    /// <summary>
    /// The field keys are read back by name in the private Build, so a key renamed here must be
    /// renamed there. The view and endAhead defaults repeat the default arguments of the public
    /// Build; keep the pairs equal or a bed built from code will differ from a placed one.
    /// </summary>
    public static readonly CourseKit Kit = new("bed", "Beds: the runner tucks in and the bed panel asks for fast taps to get her up; slow taps leave her oversleeping, and either way she runs on from the bed's far side.",
    [
        new("bed", "A bed across the road with its close camera view, its tap game and where she runs on.",
        [
            LevelField.Number("viewHeight", 1.5, 8, 3.6, "Height of the bed view's camera above the road."),
            LevelField.Number("viewDistance", 2, 10, 4.6, "How far from the middle of the bed the bed view's camera stands, toward the bed's foot."),
            LevelField.Number("viewAngle", -70, 70, -28, "Degrees the bed view swings round the bed from straight behind it (negative: from the left)."),
            LevelField.Number("endAhead", 1, 20, 3, "How far past the head of the bed she runs on (also where a revive puts her)."),
            LevelField.Number("tapPlus", 1, 400, 50, "How far one tap pushes the marker along the 600-unit bar."),
            LevelField.Number("tapMinus", 0, 600, 20, "How far the marker slides back every 0.2 s once the tapping has begun."),
        ], Build) { Width = BED_WIDTH },
    ]);

    /// <summary>
    /// One controller serves every bed, so a state or transition changed on it at run time would
    /// change all of them.
    /// </summary>
    static readonly AnimatorController BedAnimator = MakeAnimator();

    /// <summary>
    /// The states form a ring: Empty, Asleep, GetUp and back to Empty. The state names must be
    /// BedPoser's constants, because it picks the pose by name and treats any other state as the
    /// empty bed.
    /// </summary>
    static AnimatorController MakeAnimator()
    {
        var c = new AnimatorController("Bed");
        c.AddParameter(AnimatorParameter.Trigger(BedController.SwitchNextTrigger));
        c.AddState(BedPoser.EmptyState, 1f);
        c.AddState(BedPoser.AsleepState, 1.1f);
        // Played once: BedPoser clamps this state's time to 0..1, while for Asleep it keeps only
        // the fraction, so the stirring repeats.
        c.AddState(BedPoser.GetUpState, 0.8f, loop: false);
        c.DefaultState = BedPoser.EmptyState;
        c.AddTransition(BedPoser.EmptyState, BedPoser.AsleepState).When(BedController.SwitchNextTrigger, AnimatorConditionMode.If);
        // The same trigger drives both steps, so what it does depends on the current state: the
        // first one puts her to sleep, the next gets her up. One trigger too many or too few
        // leaves the bed a step out of line with the runner.
        c.AddTransition(BedPoser.AsleepState, BedPoser.GetUpState).When(BedController.SwitchNextTrigger, AnimatorConditionMode.If);
        // No trigger is needed here; the bed returns to Empty by itself and is ready for another
        // sleeper.
        c.AddTransition(BedPoser.GetUpState, BedPoser.EmptyState).AfterExitTime();
        return c;
    }

    /// <summary>
    /// Only the placement's X is passed on, since the trigger needs it; the position along the road
    /// is not set here.
    /// </summary>
    static GameObject Build(Transform parent, Placement p) => Build(parent, p.X,
        p.Number("viewHeight"), p.Number("viewDistance"), p.Number("viewAngle"), p.Number("endAhead"), p.Number("tapPlus"), p.Number("tapMinus"));

    /// <summary>A bed at road x <paramref name="x"/> (the caller places it along the road).</summary>
    public static GameObject Build(Transform? parent, float x, float viewHeight = 3.6f, float viewDistance = 4.6f, float viewAngle = -28f,
        float endAhead = 3f, float? tapPlus = null, float? tapMinus = null)
    {
        var go = new GameObject("Bed", parent);
        // The whole road across, at the bed's foot: she cannot run round it.
        go.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // The root is expected to stand at road x, so -x brings the box back to the middle of
            // the road: a bed at 1.5 gets a local centre of -1.5, which is 0 on the road. A wrong
            // x would leave a gap at one side. In Z the box runs from -2.25 to -1.65, just in
            // front of the footboard, so it is met before the bed is.
            c.Center = new Vector3(-x, 1f, -BED_LENGTH / 2f - 0.4f);
            c.Size = new Vector3(CourseLayout.ROAD_WIDTH, 2f, 0.6f);
        });

        var model = new GameObject("Model", go.Transform);
        Paint(model, "bed.frame", Frame);
        var duvet = new GameObject("Duvet", model.Transform);
        // BedPoser turns the duvet about this point, so the origin has to lie at the foot edge for
        // the cover to fold back over the foot instead of spinning about its middle.
        duvet.Transform.LocalPosition = new Vector3(0f, MATTRESS_TOP, -BED_LENGTH / 2f + 0.12f);
        Paint(duvet, "bed.duvet", Duvet);
        // A child of the duvet, so it tilts with the cover as that is thrown back.
        var lump = new GameObject("Lump", duvet.Transform);
        Paint(lump, "bed.lump", Lump);
        var sleeper = new GameObject("Sleeper", model.Transform);
        // BedPoser stores this position and the snore's in Awake as the rest poses it offsets
        // from, so both must be set before that component is added.
        sleeper.Transform.LocalPosition = new Vector3(0f, MATTRESS_TOP + 0.36f, BED_LENGTH / 2f - 0.55f);
        Paint(sleeper, "bed.sleeper", Sleeper);
        var snore = new GameObject("Snore", model.Transform);
        snore.Transform.LocalPosition = new Vector3(0.45f, MATTRESS_TOP + 1.15f, BED_LENGTH / 2f - 0.5f);
        snore.AddComponent<TextMesh>(t => { t.Text = "z Z z"; t.CharacterSize = 0.32f; t.Color = C("#6C63FF"); t.OutlineColor = C("#FFFFFF"); });

        var animator = go.AddComponent<Animator>(a => a.Controller = BedAnimator);
        go.AddComponent<BedPoser>(b => { b.animator = animator; b.duvet = duvet.Transform; b.lump = lump.Transform; b.sleeper = sleeper.Transform; b.snore = snore.Transform; });

        // The view from behind the foot, swung round by the angle, looking at her head.
        var view = new GameObject("CameraPoint", go.Transform);
        // With the defaults, -28 degrees and 4.6 give a step back of about (-2.16, 0, -4.06).
        float yaw = viewAngle * MathF.PI / 180f;
        // A quarter of the length headward of the middle, 0.775. Both the aim and viewDistance are
        // measured from this point.
        var lookAt = new Vector3(0f, LookHeight, BED_LENGTH / 4f);
        var back = new Vector3(MathF.Sin(yaw), 0f, -MathF.Cos(yaw)) * viewDistance;
        // LookHeight cancels out, so the camera ends exactly viewHeight above the root, and
        // viewDistance is a distance along the ground only. The defaults give about (-2.16, 3.6,
        // -3.29).
        var pos = lookAt + back with { Y = 0f } + new Vector3(0f, viewHeight - LookHeight, 0f);
        view.Transform.LocalPosition = pos;
        var to = lookAt - pos;
        // A positive pitch looks down. The defaults drop 2.4 over 4.6 of ground, about 27.6
        // degrees, and the heading comes out as the view angle with its sign turned, 28.
        float pitch = MathF.Atan2(-to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * 180f / MathF.PI;
        float heading = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        view.Transform.LocalEulerAngles = new Vector3(pitch, heading, 0f);

        var end = new GameObject("EndPoint", go.Transform);
        // Counted from the head end, not the middle: 1.55 + 3 = 4.55 ahead of the root by default,
        // at road level and in line with the bed.
        end.Transform.LocalPosition = new Vector3(0f, 0f, BED_LENGTH / 2f + endAhead);

        go.AddComponent<BedController>(b =>
        {
            b.cameraPoint = view.Transform;
            b.endPoint = end.Transform;
            b.animator = animator;
            // Null is passed on as it is when a caller leaves the tap strengths out; a level
            // placement passes numbers for both.
            b.plusAmount = tapPlus;
            b.minusAmount = tapMinus;
        });
        return go;
    }

    // ---- meshes ----

    static readonly Color Wood = C("#C98B5B"), WoodDark = C("#9C6440"), Sheet = C("#FFF7FB"), Pillow = C("#FFFFFF");
    static readonly Color Cover = C("#8FD3FF"), CoverDots = C("#FFE066"), Skin = C("#FFD7C2"), Hair = C("#7A4A33"), Cheek = C("#FF9EB5"), Lash = C("#4A2C24");

    static Mesh Frame(string name)
    {
        float hw = BED_WIDTH / 2f, hl = BED_LENGTH / 2f;
        var parts = new List<MeshPart>
        {
            MeshPart.At(Meshes.RoundedBox(new(BED_WIDTH, 0.22f, BED_LENGTH), 0.06f), new(0, 0.3f, 0), color: WoodDark),
            MeshPart.At(Meshes.RoundedBox(new(BED_WIDTH - 0.12f, 0.22f, BED_LENGTH - 0.12f), 0.08f), new(0, 0.5f, 0), color: Sheet),
            // Headboard at the far end, footboard at the near one.
            MeshPart.At(Meshes.RoundedBox(new(BED_WIDTH + 0.1f, 1.25f, 0.14f), 0.07f), new(0, 0.8f, hl), color: Wood),
            MeshPart.At(Meshes.Sphere(0.34f, 10, 16), new(0, 1.42f, hl), scale: new(1.6f, 0.7f, 0.35f), color: Wood),
            MeshPart.At(Meshes.RoundedBox(new(BED_WIDTH + 0.1f, 0.7f, 0.14f), 0.07f), new(0, 0.5f, -hl), color: Wood),
            MeshPart.At(Meshes.Capsule(0.22f, 1.1f, 6, 12), new(0, MATTRESS_TOP + 0.14f, hl - 0.45f), Rz(90), new(1f, 1f, 0.6f), Pillow),
        };
        // Mirrors the legs and knobs to both sides. The knob heights, 1.45 and 0.88, sit just over
        // the tops of the headboard (1.425) and footboard (0.85), so they must follow if the
        // boards change height.
        foreach (float sx in new[] { -1f, 1f })
        {
            parts.Add(MeshPart.At(Meshes.Cylinder(0.08f, 0.3f, 10), new(sx * (hw - 0.08f), 0.1f, hl - 0.1f), color: WoodDark));
            parts.Add(MeshPart.At(Meshes.Cylinder(0.08f, 0.3f, 10), new(sx * (hw - 0.08f), 0.1f, -hl + 0.1f), color: WoodDark));
            parts.Add(MeshPart.At(Meshes.Sphere(0.1f, 8, 10), new(sx * (hw + 0.02f), 1.45f, hl), color: WoodDark));
            parts.Add(MeshPart.At(Meshes.Sphere(0.09f, 8, 10), new(sx * (hw + 0.02f), 0.88f, -hl), color: WoodDark));
        }
        return Meshes.Merge(name, parts.ToArray());
    }

    // The duvet hangs from the foot of the bed toward the pillow; its origin is at the foot edge.
    static Mesh Duvet(string name)
    {
        // Leaves 0.9 of the bed bare: 2.2 long from its origin at -1.43, the cover ends at 0.77
        // and the pillow at 1.1 stays in view.
        float len = BED_LENGTH - 0.9f;
        var parts = new List<MeshPart>
        {
            MeshPart.At(Meshes.RoundedBox(new(BED_WIDTH + 0.06f, 0.12f, len), 0.06f), new(0, 0.02f, len / 2f), color: Cover),
            MeshPart.At(Meshes.RoundedBox(new(BED_WIDTH + 0.08f, 0.14f, 0.3f), 0.06f), new(0, 0.03f, len - 0.1f), color: Sheet),
        };
        // Two rows of three dots: i % 3 is the column and the whole-number i / 3 the row, the
        // second row shifted by 0.4. For i = 4 that is column 1, row 1, so x = 0.4 and z = 1.15.
        for (int i = 0; i < 6; i++)
            parts.Add(MeshPart.At(Meshes.Sphere(0.07f, 6, 8), new(-0.8f + (i % 3) * 0.8f + (i / 3) * 0.4f, 0.09f, 0.35f + (i / 3) * 0.8f), scale: new(1f, 0.3f, 1f), color: CoverDots));
        return Meshes.Merge(name, parts.ToArray());
    }

    /// <summary>
    /// The capsule's offset is baked into the mesh because the Lump object stays at the duvet's
    /// origin. BedPoser's scaling therefore works from the foot edge of the cover, not from the
    /// lump's middle.
    /// </summary>
    static Mesh Lump(string name) => Meshes.Merge(name,
        MeshPart.At(Meshes.Capsule(0.34f, 1.5f, 6, 14), new(0, 0.06f, 1.0f), Rx(90), new(1.1f, 1f, 0.4f), Cover));

    // Her head on the pillow: a round face, a bob of hair, closed eyes and rosy cheeks.
    static Mesh Sleeper(string name) => Meshes.Merge(name,
        MeshPart.At(Meshes.Sphere(0.27f, 12, 18), Vector3.Zero, color: Skin),
        MeshPart.At(Meshes.Sphere(0.3f, 12, 18), new(0, 0.06f, 0.07f), scale: new(1.05f, 0.95f, 0.95f), color: Hair),
        MeshPart.At(Meshes.Capsule(0.018f, 0.1f, 2, 6), new(-0.1f, 0.02f, -0.255f), Rz(90), color: Lash),
        MeshPart.At(Meshes.Capsule(0.018f, 0.1f, 2, 6), new(0.1f, 0.02f, -0.255f), Rz(90), color: Lash),
        MeshPart.At(Meshes.Sphere(0.05f, 6, 8), new(-0.16f, -0.07f, -0.22f), scale: new(1f, 0.6f, 0.4f), color: Cheek),
        MeshPart.At(Meshes.Sphere(0.05f, 6, 8), new(0.16f, -0.07f, -0.22f), scale: new(1f, 0.6f, 0.4f), color: Cheek));
}
