using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// The horizontal bar: a narrow beam from z over "length" across a stretch where the road is cut
/// away down to the water. An entry trigger "lineUp" before the beam lines the runner up with it,
/// a start trigger on the beam puts her in her balance posture (drags roll her instead of
/// steering) and an end trigger puts her back on the road. Posts and railings mark both ends.
/// </summary>
public static class BarKit
{
    /// <summary>Width of the beam she walks along.</summary>
    public const float BEAM_WIDTH = 0.34f;

    /// <summary>How deep the water lies under the road's top.</summary>
    public const float WATER_DEPTH = 4.5f;

    /// <summary>The point she is lined up with lies this far onto the beam, inside its start trigger, so she takes the bar wherever she was steering to.</summary>
    public const float LINE_UP_INSIDE = 0.1f;

    /// <summary>Posts stand this far out from the beam's middle, clear of her widest body.</summary>
    public const float POST_X = 0.85f;

    const float TriggerDepth = 0.6f;

    static LevelField[] Fields() =>
    [
        LevelField.Number("length", 4, 30, 10, "Length of the beam (and of the cut-away stretch) along the road from z, world units; lay it on a straight piece."),
        LevelField.Number("lineUp", 1.5, 8, 3, "How far before the beam she is taken and lined up with it, world units."),
    ];

    public static readonly CourseKit Kit = new("bar", "The horizontal bar: a narrow beam over a cut-away stretch of road that the runner balances along.",
    [
        new("bar", "A beam at x from z over \"length\": she is lined up with it, rolls left and right as she is dragged, and steps off at its far end.", Fields(), Build)
        { Width = 2f * POST_X + 0.3f },
    ]);

    static GameObject Build(Transform parent, Placement p)
    {
        float length = p.Number("length"), lineUp = p.Number("lineUp");
        var go = new GameObject("HorizontalBar", parent);

        var start = new GameObject("BarStartPosition", go.Transform);
        start.Transform.LocalPosition = new Vector3(0f, 0f, LINE_UP_INSIDE);

        // Across the whole road wherever the bar stands, so she is taken from any lane.
        var entry = Trigger(go.Transform, "EnterHorizontalBar", -lineUp, 4f * CourseLayout.ROAD_WIDTH);
        entry.AddComponent<EnterHorizontalBarCollider>(e => e.barStartPosition = start.Transform);
        Trigger(go.Transform, "HorizontalBarStart", 0f, 1.6f).AddComponent<HorizontalBarStartCollider>();
        Trigger(go.Transform, "HorizontalBarEnd", length, 4f * CourseLayout.ROAD_WIDTH).AddComponent<HorizontalBarEndCollider>();

        var beam = new GameObject("Beam", go.Transform);
        beam.AddComponent<MeshRenderer>(r => { r.Mesh = Get($"bar.beam.{length}", n => BeamMesh(n, length)); r.Material = Painted; });
        var ends = new GameObject("Ends", go.Transform);
        ends.AddComponent<MeshRenderer>(r => { r.Mesh = Get($"bar.ends.{length}.{p.X}", n => EndsMesh(n, length, p.X)); r.Material = Painted; });
        var pit = new GameObject("Pit", go.Transform);
        pit.AddComponent<MeshRenderer>(r => { r.Mesh = Get($"bar.pit.{length}.{p.X}", n => PitMesh(n, length, p.X)); r.Material = Painted; });

        go.AddComponent<BarOpening>(o => o.length = length);
        return go;
    }

    /// <summary>A trigger slab across the road at local z, its near face there.</summary>
    static GameObject Trigger(Transform parent, string name, float z, float width)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, 0f, z);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 1f, TriggerDepth * 0.5f); c.Size = new Vector3(width, 2f, TriggerDepth); });
        return go;
    }

    // A painted plank with its top at the road's top, resting a little on both edges, bands every
    // unit so its length and her progress read.
    static Mesh BeamMesh(string name, float length)
    {
        const float h = 0.22f, rest = 0.35f;
        var plank = C("#C98A4B");
        var band = C("#FFF1DC");
        var parts = new List<MeshPart>
        {
            MeshPart.At(Meshes.Box(BEAM_WIDTH, h, length + 2f * rest), new(0f, -h * 0.5f, length * 0.5f), color: plank),
            // A darker underside, so the beam has depth against the water.
            MeshPart.At(Meshes.Box(BEAM_WIDTH * 0.7f, 0.12f, length + 2f * rest), new(0f, -h - 0.06f, length * 0.5f), color: C("#7A4A22")),
        };
        for (float z = 1f; z < length; z += 1f)
            parts.Add(MeshPart.At(Meshes.Box(BEAM_WIDTH + 0.02f, 0.015f, 0.12f), new(0f, 0.002f, z), color: band));
        return Meshes.Merge(name, parts.ToArray());
    }

    // At each end: a post either side of the beam with a ball on top, and a railing from it to the
    // road's edge along the cut, so the road plainly stops and only the beam goes on.
    static Mesh EndsMesh(string name, float length, float barX)
    {
        var post = C("#FF5E8A");
        var ball = C("#FFD23F");
        var rail = C("#FFFFFF");
        var parts = new List<MeshPart>();
        float half = CourseLayout.ROAD_WIDTH * 0.5f;
        foreach (float z in (ReadOnlySpan<float>)[-0.15f, length + 0.15f])
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float x = side * POST_X;
                parts.Add(MeshPart.At(Meshes.Cylinder(0.09f, 1.3f, 10), new(x, 0.65f, z), color: post));
                parts.Add(MeshPart.At(Meshes.Sphere(0.15f, 8, 12), new(x, 1.35f, z), color: ball));
                // The railing runs out to the road's edge on this side (world x = ±half).
                float edge = side * half - barX;
                float from = x + side * 0.09f;
                float span = (edge - from) * side;
                if (span < 0.2f) continue;
                float mid = (from + edge) * 0.5f;
                parts.Add(MeshPart.At(Meshes.Box(span, 0.08f, 0.08f), new(mid, 0.9f, z), color: rail));
                parts.Add(MeshPart.At(Meshes.Box(span, 0.06f, 0.06f), new(mid, 0.5f, z), color: rail));
                for (float s = 1.2f; s < span; s += 1.2f)
                    parts.Add(MeshPart.At(Meshes.Cylinder(0.05f, 0.95f, 6), new(from + side * s, 0.47f, z), color: post));
                parts.Add(MeshPart.At(Meshes.Cylinder(0.07f, 1f, 8), new(edge - side * 0.07f, 0.5f, z), color: post));
            }
        // Piers under both ends of the beam, down into the water.
        foreach (float z in (ReadOnlySpan<float>)[0.15f, length - 0.15f])
            parts.Add(MeshPart.At(Meshes.Box(0.3f, WATER_DEPTH, 0.3f), new(0f, -WATER_DEPTH * 0.5f - 0.2f, z), color: C("#8C6A4F")));
        return Meshes.Merge(name, parts.ToArray());
    }

    // The cut under the beam: rock walls down from the road's underside to the water, and the water
    // with a few pale ripples.
    static Mesh PitMesh(string name, float length, float barX)
    {
        const float wall = 0.1f, top = -RoadPieces.THICKNESS;
        float width = CourseLayout.ROAD_WIDTH;
        var rockTop = C("#B98C73");
        var rockBottom = C("#5A4A5E");
        Mesh Wall(float sx, float sz) => Meshes.Recolor(Meshes.Box(sx, -top + WATER_DEPTH, sz), rockBottom, rockTop);
        float cy = (top - WATER_DEPTH) * 0.5f;
        // Centred on the road, not on the beam.
        float cx = -barX;
        var parts = new List<MeshPart>
        {
            MeshPart.At(Wall(width, wall), new(cx, cy, wall * 0.5f)),
            MeshPart.At(Wall(width, wall), new(cx, cy, length - wall * 0.5f)),
            MeshPart.At(Wall(wall, length), new(cx - width * 0.5f + wall * 0.5f, cy, length * 0.5f)),
            MeshPart.At(Wall(wall, length), new(cx + width * 0.5f - wall * 0.5f, cy, length * 0.5f)),
            MeshPart.At(Meshes.Box(width, 0.05f, length), new(cx, -WATER_DEPTH, length * 0.5f), color: C("#3FA7D6")),
        };
        for (int i = 0; i < (int)(length / 1.6f); i++)
        {
            int h = (i * 53 + 7) % 11;
            float x = cx - width * 0.35f + (h / 10f) * width * 0.7f;
            parts.Add(MeshPart.At(Meshes.Box(0.9f + 0.1f * (h % 4), 0.01f, 0.08f), new(x, -WATER_DEPTH + 0.03f, 0.8f + i * 1.6f), color: C("#BFEAFB")));
        }
        return Meshes.Merge(name, parts.ToArray());
    }
}
