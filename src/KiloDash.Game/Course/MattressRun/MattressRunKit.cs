using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// The mattress run: a springboard across the road at z, then landing mattresses on posts in a
/// gap of the road, left and right by turns, then the road again. The level lays the gap as a
/// "gap" road piece between the springboard and the ground target.
/// </summary>
public static class MattressRunKit
{
    /// <summary>How far before the springboard the run is armed, and where a revive puts her.</summary>
    public const float DETECT_BEFORE = 7f, REVIVE_BEFORE = 4f;

    /// <summary>Depth of the springboard along the road.</summary>
    public const float TAKE_OFF_DEPTH = 2f;

    /// <summary>Size of a landing mattress, and the height of its volume.</summary>
    public const float MATTRESS_SIZE = 2.4f, VOLUME_HEIGHT = 3f;

    public static readonly CourseKit Kit = new("mattressRun", "Mattress runs: she bounces over a gap in the road from mattress to mattress, steering in the air.",
    [
        new("mattress.run", "A springboard at z, landing mattresses every \"spacing\" units over a gap, then the road; missing a mattress loses the level.",
        [
            LevelField.Integer("mattresses", 1, 5, 2, "Landing mattresses between the springboard and the road after the gap."),
            LevelField.Number("spacing", 6, 12, 9, "Distance along the road from the springboard to the first mattress, between mattresses, and from the last to the road."),
            LevelField.Number("swing", 0, 3, 2, "How far left or right of the middle the landing mattresses lie, by turns."),
            LevelField.Choice("firstSide", "left", ["left", "right"], "The side of the first landing mattress."),
        ], Build) { Width = CourseLayout.ROAD_WIDTH, Crosses = Crosses },
    ]);

    /// <summary>Where the run's ground target lies past the springboard.</summary>
    public static float Length(Placement p) => (p.Int("mattresses") + 1) * p.Number("spacing");

    // From the springboard's far edge to just before the ground target: the gap must lie in here.
    static (float, float) Crosses(Placement p) => (p.Z + TAKE_OFF_DEPTH * 0.5f, p.Z + Length(p) - 1f);

    /// <summary>The x of landing mattress <paramref name="i"/> (from 0).</summary>
    public static float MattressX(int i, float swing, bool firstLeft) => ((i % 2 == 0) == firstLeft ? -1f : 1f) * swing;

    static GameObject Build(Transform parent, Placement p)
    {
        int count = p.Int("mattresses");
        float spacing = p.Number("spacing"), swing = p.Number("swing");
        bool firstLeft = p.Text("firstSide") == "left";
        float length = Length(p);
        var root = new GameObject("MattressRun", parent);

        // The run's leader sits over the middle of the gap: a runner who misses drops from there.
        var lead = new GameObject("Run", root.Transform);
        lead.Transform.LocalPosition = new Vector3(0f, 0f, length * 0.5f);
        var run = lead.AddComponent<JumpMattressController>();

        var revive = new GameObject("RevivePoint", root.Transform);
        revive.Transform.LocalPosition = new Vector3(0f, 0f, -REVIVE_BEFORE);
        run.revivePoint = revive.Transform;

        var detect = new GameObject("MattressDetect", root.Transform);
        detect.Transform.LocalPosition = new Vector3(0f, 0f, -DETECT_BEFORE);
        detect.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 1.6f, 0f); c.Size = new Vector3(CourseLayout.ROAD_WIDTH, 3f, 0.5f); });
        detect.AddComponent<MattressDetect>(d => d.mattressController = run);

        // The springboard: the whole road wide, so she cannot run past it into the gap.
        var (board, _) = Mattresses.Build(root.Transform, "TakeOff", CourseLayout.ROAD_WIDTH - 0.6f, TAKE_OFF_DEPTH, 1.5f, "#FF8FB8");
        board.AddComponent<StartJumpLine>();
        board.AddComponent<MattressJumpAnim>(m => m.run = run);

        for (int i = 0; i < count; i++)
        {
            var (mattress, _) = Mattresses.Build(root.Transform, $"Mattress{i}", MATTRESS_SIZE, MATTRESS_SIZE, VOLUME_HEIGHT, i % 2 == 0 ? "#8ED8C6" : "#FFD36E");
            // The object is the point she lands on, so its cushion sinks to bring the top level with the road.
            mattress.Transform.LocalPosition = new Vector3(MattressX(i, swing, firstLeft) - p.X, 0f, spacing * (i + 1));
            mattress.Transform.GetChild(0).LocalPosition = new Vector3(0f, -Mattresses.THICKNESS, 0f);
            Mattresses.Post(mattress.Transform, -Mattresses.THICKNESS, RoadPieces.PIT_DEPTH - Mattresses.THICKNESS);
            mattress.AddComponent<MattressJumpAnim>(m => m.run = run);
            run.jumpTargets.Add(mattress.Transform);
        }
        var ground = new GameObject("Ground", root.Transform);
        ground.Transform.LocalPosition = new Vector3(-p.X, 0f, length);
        Paint(ground, "mattress.landing", LandingMark);
        run.jumpTargets.Add(ground.Transform);
        return root;
    }

    // A ring painted where she comes down after the run.
    static Mesh LandingMark(string name)
    {
        var parts = new MeshPart[12];
        for (int i = 0; i < parts.Length; i++)
        {
            var q = Ry(i * 30f);
            parts[i] = MeshPart.At(Meshes.Box(0.5f, 0.02f, 0.16f), Vector3.Transform(new Vector3(0f, 0.01f, 1.1f), q), q, color: C(i % 2 == 0 ? "#FFFFFF" : "#FF8FB8"));
        }
        return Meshes.Merge(name, parts);
    }
}
