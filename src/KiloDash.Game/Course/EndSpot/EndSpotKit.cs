using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>The round stage at the end of the road where the end-of-level minigame plays.</summary>
public static class EndSpotKit
{
    /// <summary>The name the end-of-level spot's object carries, for whoever stages the ending there.</summary>
    public const string ObjectName = "EndOfLevelSpot";

    public static readonly CourseKit Kit = new("endSpot", "The stage of the end-of-level minigame.",
    [
        new("end.spot", "Where the end-of-level minigame plays. Every level has one, after the stop line.", [], (parent, _) => Build(parent))
            { Role = CourseRole.EndSpot, Width = 7.2f },
    ]);

    static GameObject Build(Transform parent)
    {
        var go = new GameObject(ObjectName, parent);
        Paint(go, "end.spot", Stage);
        // The stage is walkable road for whatever ending plays there.
        go.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0f, 0.15f, 0f); c.Size = new Vector3(7.2f, 0.3f, 7.2f); });
        go.Layer = CourseLayout.ROAD_LAYER;
        return go;
    }

    static Mesh Stage(string name) => Meshes.Merge(name,
        MeshPart.At(Meshes.Cylinder(3.6f, 0.3f, 40), new(0, 0.15f, 0), color: C("#FFB8D6")),
        MeshPart.At(Meshes.Torus(3.6f, 0.14f, 48, 8), new(0, 0.3f, 0), color: C("#FFD66B")),
        MeshPart.At(Meshes.Cylinder(2.2f, 0.05f, 40), new(0, 0.32f, 0), color: C("#FFF0F6")),
        MeshPart.At(Meshes.Cylinder(0.08f, 3f, 8), new(-3.4f, 1.8f, 0), color: C("#FFFFFF")),
        MeshPart.At(Meshes.Cylinder(0.08f, 3f, 8), new(3.4f, 1.8f, 0), color: C("#FFFFFF")),
        MeshPart.At(Meshes.Sphere(0.45f, 10, 14), new(-3.4f, 3.6f, 0), scale: new(1f, 1.2f, 1f), color: C("#FF8FC0")),
        MeshPart.At(Meshes.Sphere(0.45f, 10, 14), new(3.4f, 3.6f, 0), scale: new(1f, 1.2f, 1f), color: C("#9FD8FF")));
}
