/*
 * Builds the steel wall as a course piece: the kit's one entry calls a builder that assembles a
 * root object with a trigger box, a painted model, a ground shadow and the behaviour that reacts
 * to the runner. The model is merged from boxes, spheres and flat striped quads into one mesh. The
 * shared size constants drive both the look and the trigger, so the two change together.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>The steel wall: a riveted plate with hazard stripes between two posts, which knocks the runner back at every touch.</summary>
public static class WallObstacleKit
{
    /// <summary>
    /// World units. Trigger, shadow, steering half-width and mesh derive from these, but rivet
    /// count, band height and stripe size are fixed numbers that do not scale.
    /// </summary>
    public const float WIDTH = 2.6f, HEIGHT = 2.3f, DEPTH = 0.3f;

    public static readonly CourseKit Kit = new("wallObstacle", "Steel walls: nothing breaks them; every touch knocks the runner back, a fall back's weight lighter.",
    [
        new("wall.steel", "A striped steel wall one lane wide: steer round it.", [], (parent, _) => Build(parent)) { Width = WIDTH },
    ]);

    static GameObject Build(Transform parent)
    {
        var go = new GameObject("WallObstacle", parent);
        // Must be a trigger, since WallObstacle reacts in OnTriggerEnter. The box stands on the
        // ground (centre at half height) and reaches 0.05 past the posts' depth on both faces.
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, HEIGHT / 2f, 0f); c.Size = new Vector3(WIDTH, HEIGHT, DEPTH + 0.1f); });
        var model = new GameObject("Model", go.Transform);
        Paint(model, "wallobstacle.steel", Steel);
        BlobShadow.Add(go.Transform, WIDTH + 0.5f, DEPTH + 0.9f);
        go.AddComponent<WallObstacle>(w => w.HalfWidth = WIDTH / 2f);
        return go;
    }

    static Mesh Steel(string name)
    {
        var steel = C("#9AA5B4");
        var dark = C("#5E6878");
        var yellow = C("#FFC93C");
        var black = C("#22252B");
        // At 2.24 wide the plate runs 0.02 into each post, leaving no gap. The runner comes from
        // -z, so front is negative and smaller offsets lie nearer her.
        float plateW = WIDTH - 0.36f, front = -DEPTH / 2f;
        var parts = new List<MeshPart>
        {
            MeshPart.At(Meshes.RoundedBox(new(plateW, HEIGHT - 0.1f, DEPTH * 0.7f), 0.05f), new(0, HEIGHT / 2f + 0.05f, 0), color: steel),
            // Posts and their feet.
            MeshPart.At(Meshes.RoundedBox(new(0.2f, HEIGHT + 0.15f, DEPTH), 0.05f), new(-WIDTH / 2f + 0.1f, (HEIGHT + 0.15f) / 2f, 0), color: dark),
            MeshPart.At(Meshes.RoundedBox(new(0.2f, HEIGHT + 0.15f, DEPTH), 0.05f), new(WIDTH / 2f - 0.1f, (HEIGHT + 0.15f) / 2f, 0), color: dark),
            MeshPart.At(Meshes.Box(0.4f, 0.12f, 0.7f), new(-WIDTH / 2f + 0.1f, 0.06f, 0), color: dark),
            MeshPart.At(Meshes.Box(0.4f, 0.12f, 0.7f), new(WIDTH / 2f - 0.1f, 0.06f, 0), color: dark),
            // A stiffening rib across the middle.
            MeshPart.At(Meshes.Box(plateW, 0.1f, 0.06f), new(0, HEIGHT * 0.5f, front + 0.02f), color: dark),
        };
        // Hazard bands at the top and the bottom of the face.
        foreach (float y in new[] { 0.42f, HEIGHT - 0.38f })
        {
            parts.Add(MeshPart.At(Meshes.Box(plateW - 0.04f, 0.44f, 0.02f), new(0, y, front + 0.03f), color: black));
            // The stripes sit at z -0.135, just ahead of the black band's face at -0.13; level
            // with it the two would flicker.
            parts.Add(MeshPart.At(Stripes(plateW - 0.04f, 0.44f), new(0, y, front + 0.015f), color: yellow));
        }
        // Rivets round the plate.
        for (int i = 0; i < 7; i++)
        {
            // Seven rivets run from -1.0 to 1.0, a third of a unit apart.
            float x = -plateW / 2f + 0.12f + i * (plateW - 0.24f) / 6f;
            foreach (float y in new[] { 0.12f, HEIGHT - 0.06f })
                parts.Add(MeshPart.At(Meshes.Sphere(0.035f, 4, 8), new(x, y, front + 0.06f), color: dark));
        }
        return Meshes.Merge(name, parts.ToArray());
    }

    /// <summary>Slanted stripes facing the runner (-z) inside a band of the given size, centred on the origin.</summary>
    static Mesh Stripes(float width, float height)
    {
        const float stripe = 0.2f, slant = 0.22f;
        var vertices = new List<Vector3>();
        var indices = new List<ushort>();
        float half = height / 2f;
        // Only whole stripes are laid: at width 2.2 they start at -1.1, -0.7, -0.3, 0.1 and 0.5,
        // and the next would end at 1.32, past 1.1. The small tolerance keeps a stripe that fits
        // exactly despite rounding.
        for (float x = -width / 2f; x + stripe + slant <= width / 2f + 1e-4f; x += stripe * 2f)
        {
            // Indices count from this stripe's first vertex, so take it before adding the four
            // corners.
            int b = vertices.Count;
            vertices.Add(new(x, -half, 0));
            vertices.Add(new(x + stripe, -half, 0));
            vertices.Add(new(x + stripe + slant, half, 0));
            vertices.Add(new(x + slant, half, 0));
            // Counter-clockwise as the runner sees it from behind (-z).
            indices.AddRange([(ushort)b, (ushort)(b + 1), (ushort)(b + 2), (ushort)b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        var normals = Enumerable.Repeat(new Vector3(0, 0, -1), vertices.Count).ToArray();
        return new Mesh("stripes", vertices.ToArray(), normals, new Vector2[vertices.Count], indices.ToArray());
    }
}
