/*
 * Builds the painted lines that react when the runner crosses them. Each template gives Line a
 * component type and a mesh name; Line puts the trigger box, the painted strip and that component
 * on one object, and Checker picks the colours by the mesh name. What a crossing does is decided
 * in the component's OnTriggerEnter, not here.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>Lines painted across the whole road that do something when the runner crosses them.</summary>
public static class LinesKit
{
    public static readonly CourseKit Kit = new("lines", "Lines across the road, triggered as the runner crosses them.",
    [
        new("line.stop", "The end of the run: the runner stops and the end-of-level minigame starts. Every level has one, before the end spot.", [],
            (parent, _) => Line<StopLine>(parent, "StopLine", "line.stop")) { Role = CourseRole.StopLine, Width = CourseLayout.ROAD_WIDTH },
        new("line.success", "The dance line: the runner stops to dance and a store review is asked for.", [],
            (parent, _) => Line<SuccessLine>(parent, "SuccessLine", "line.success")) { Width = CourseLayout.ROAD_WIDTH },
        new("line.jump", "The take-off line of a mattress run: the runner speeds up and the jump guide shows.", [],
            (parent, _) => Line<StartJumpLine>(parent, "StartJumpLine", "line.jump")) { Width = CourseLayout.ROAD_WIDTH },
    ]);

    static GameObject Line<T>(Transform parent, string name, string mesh) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 1.5f, 0f); c.Size = new Vector3(CourseLayout.ROAD_WIDTH, 3f, 0.5f); });
        // The strip shares the object with the trigger, so when SuccessLine switches its object
        // off, the paint goes too.
        Paint(go, mesh, Checker);
        go.AddComponent<T>();
        return go;
    }

    // A strip of squares across the road, two rows deep, in the line's colours.
    static Mesh Checker(string name)
    {
        // Matches the mesh names given in the templates; "line.jump" takes the last case, as would
        // a new name without its own.
        var (a, b) = name switch
        {
            "line.stop" => (C("#3A3A4A"), C("#FFFFFF")),
            "line.success" => (C("#FFB3D1"), C("#FFF2A8")),
            _ => (C("#8ED8C6"), C("#FFFFFF")),
        };
        const float width = CourseLayout.ROAD_WIDTH;
        // Rounds down to whole tiles laid from the left edge: a width of 8 would give 16, the
        // first centred at -3.75, while a width that is no multiple of 0.5 would leave a bare
        // strip on the right.
        int n = (int)(width / 0.5f);
        var parts = new MeshPart[n * 2];
        var tile = Meshes.Box(0.5f, 0.04f, 0.5f);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < n; i++)
                parts[row * n + i] = MeshPart.At(tile, new(-width / 2f + 0.25f + i * 0.5f, 0.02f, row * 0.5f - 0.25f), color: (i + row) % 2 == 0 ? a : b);
        return Meshes.Merge(name, parts);
    }
}
