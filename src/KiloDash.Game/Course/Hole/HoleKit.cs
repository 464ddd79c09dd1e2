using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// The hole: a gap in the road from z over "length" (the level lays it as a "gap" road piece)
/// with a take-off marker in front and a landing marker past it; the runner jumps it by itself.
/// </summary>
public static class HoleKit
{
    /// <summary>How far before the gap the trigger lies, and the take-off marker.</summary>
    public const float TRIGGER_BEFORE = 2.5f, TAKE_OFF_BEFORE = 2f;

    /// <summary>How far past the gap the landing marker lies.</summary>
    public const float LANDING_PAST = 3f;

    public static readonly CourseKit Kit = new("hole", "Holes: she jumps a gap in the road by herself; it cannot fail.",
    [
        new("hole", "A hole from z over \"length\": she stops for a moment at its edge and jumps to the far side.",
        [
            LevelField.Number("length", 2, 10, 5, "Length of the gap along the road; lay a \"gap\" road piece of this length at z."),
            LevelField.Number("jumpForce", 1, 8, 3, "How high she jumps, world units."),
            LevelField.Number("jumpDuration", 0.3, 2, 0.7, "How long the jump takes, seconds."),
        ], Build) { Width = CourseLayout.ROAD_WIDTH, Crosses = p => (p.Z - TRIGGER_BEFORE, p.Z + p.Number("length") + LANDING_PAST - 1f) },
    ]);

    static GameObject Build(Transform parent, Placement p)
    {
        float length = p.Number("length");
        var root = new GameObject("Hole", parent);
        var trigger = new GameObject("HoleTrigger", root.Transform);
        trigger.Transform.LocalPosition = new Vector3(0f, 0f, -TRIGGER_BEFORE);
        trigger.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 1.6f, 0f); c.Size = new Vector3(CourseLayout.ROAD_WIDTH, 3f, 0.5f); });

        var start = Marker(root.Transform, "StartJumpPosition", -TAKE_OFF_BEFORE, "#FFD36E");
        var stop = Marker(root.Transform, "StopJumpPosition", length + LANDING_PAST, "#8ED8C6");
        trigger.AddComponent<HoleObject>(h =>
        {
            h.startJumpPosition = start;
            h.stopJumpPosition = stop;
            h.jumpForce = p.Number("jumpForce");
            h.jumpDuration = p.Number("jumpDuration");
        });
        return root;
    }

    // A row of chevrons across the road pointing on.
    static Transform Marker(Transform parent, string name, float z, string colour)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, 0f, z);
        Paint(go, $"hole.marker.{colour}", n => Chevrons(n, C(colour)));
        return go.Transform;
    }

    static Mesh Chevrons(string name, Color colour)
    {
        var parts = new List<MeshPart>();
        for (int i = -3; i <= 3; i++)
        {
            parts.Add(MeshPart.At(Meshes.Box(0.12f, 0.02f, 0.6f), new(i * 1.05f - 0.18f, 0.015f, 0f), Ry(-35f), color: colour));
            parts.Add(MeshPart.At(Meshes.Box(0.12f, 0.02f, 0.6f), new(i * 1.05f + 0.18f, 0.015f, 0f), Ry(35f), color: colour));
        }
        return Meshes.Merge(name, parts.ToArray());
    }
}
