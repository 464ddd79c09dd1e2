using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Course;

/// <summary>
/// The course props, each one merged vertex-coloured mesh under one shared white material, made
/// once per process: every copy draws the same mesh and material, so the renderer batches them.
/// </summary>
public static class CourseMeshes
{
    /// <summary>The one material of every vertex-coloured prop.</summary>
    public static readonly Material Painted = new(Color.White);

    static readonly Dictionary<string, Mesh> Made = new();
    static readonly Dictionary<Color, Material> Tinted = new();

    static Color C(string hex) => Color.FromHex(hex);
    static Quaternion Rx(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);
    static Quaternion Ry(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
    static Quaternion Rz(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);

    /// <summary>A plain material of one colour, shared by everyone who asks for that colour.</summary>
    public static Material Flat(Color color)
    {
        lock (Tinted)
        {
            if (!Tinted.TryGetValue(color, out var m)) Tinted[color] = m = new Material(color);
            return m;
        }
    }

    /// <summary>The named prop mesh; names are the template names without their group ("burger", "gate.red").</summary>
    public static Mesh Get(string name)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var mesh)) return mesh;
            Made[name] = mesh = Build(name);
            return mesh;
        }
    }

    static Mesh Build(string name) => name switch
    {
        "burger" => Meshes.Merge(name,
            MeshPart.At(Meshes.Cylinder(0.42f, 0.16f, 16), new(0, -0.2f, 0), color: C("#E9A55B")),
            MeshPart.At(Meshes.Cylinder(0.45f, 0.13f, 16), new(0, -0.06f, 0), color: C("#8A4B2E")),
            MeshPart.At(Meshes.Box(0.78f, 0.04f, 0.78f), new(0, 0.03f, 0), Ry(45), color: C("#FFD447")),
            MeshPart.At(Meshes.Cylinder(0.47f, 0.05f, 16), new(0, 0.07f, 0), color: C("#8FD46B")),
            MeshPart.At(Meshes.Sphere(0.44f, 8, 16), new(0, 0.12f, 0), scale: new(1f, 0.6f, 1f), color: C("#F4B76A"))),
        "hotdog" => Meshes.Merge(name,
            MeshPart.At(Meshes.Capsule(0.2f, 0.95f, 6, 14), new(0, -0.08f, 0), Rz(90), new(1f, 1f, 1.45f), C("#F2BC70")),
            MeshPart.At(Meshes.Capsule(0.13f, 1.1f, 6, 14), new(0, 0.08f, 0), Rz(90), color: C("#E0584F")),
            MeshPart.At(Meshes.Box(0.7f, 0.03f, 0.06f), new(0, 0.22f, 0), Ry(12), color: C("#FFD23F"))),
        "fries" => Meshes.Merge(name,
            MeshPart.At(Meshes.Box(0.55f, 0.5f, 0.3f), new(0, -0.1f, 0), color: C("#F25C5C")),
            MeshPart.At(Meshes.Box(0.07f, 0.5f, 0.07f), new(-0.17f, 0.25f, 0), Rz(8), color: C("#FFD75A")),
            MeshPart.At(Meshes.Box(0.07f, 0.55f, 0.07f), new(-0.06f, 0.28f, 0.04f), Rz(-4), color: C("#FFCF48")),
            MeshPart.At(Meshes.Box(0.07f, 0.5f, 0.07f), new(0.06f, 0.26f, -0.04f), Rz(5), color: C("#FFD75A")),
            MeshPart.At(Meshes.Box(0.07f, 0.45f, 0.07f), new(0.17f, 0.22f, 0), Rz(-9), color: C("#FFCF48"))),
        "pizza" => Meshes.Merge(name,
            // A three-sided cylinder is a wedge; its tip points forward.
            MeshPart.At(Meshes.Cylinder(0.55f, 0.12f, 3), Vector3.Zero, Rx(90), color: C("#F7C66B")),
            MeshPart.At(Meshes.Capsule(0.07f, 0.8f, 4, 10), new(0, 0.27f, 0), Rz(90), color: C("#E6A04E")),
            MeshPart.At(Meshes.Cylinder(0.08f, 0.03f, 10), new(0.05f, 0f, 0.08f), Rx(90), color: C("#D64541")),
            MeshPart.At(Meshes.Cylinder(0.07f, 0.03f, 10), new(-0.1f, 0.12f, 0.08f), Rx(90), color: C("#D64541"))),
        "cauliflower" => Meshes.Merge(name,
            MeshPart.At(Meshes.Cone(0.34f, 0.35f, 12), new(0, -0.18f, 0), Rx(180), color: C("#86C65A")),
            MeshPart.At(Meshes.Sphere(0.26f, 8, 12), new(0, 0.08f, 0), color: C("#F6F1DC")),
            MeshPart.At(Meshes.Sphere(0.2f, 8, 12), new(0.2f, 0f, 0.05f), color: C("#FBF7E6")),
            MeshPart.At(Meshes.Sphere(0.2f, 8, 12), new(-0.2f, 0f, -0.05f), color: C("#F1EBD2")),
            MeshPart.At(Meshes.Sphere(0.19f, 8, 12), new(0f, 0f, 0.2f), color: C("#FBF7E6"))),
        "broccoli" => Meshes.Merge(name,
            MeshPart.At(Meshes.Cylinder(0.11f, 0.4f, 10), new(0, -0.2f, 0), color: C("#A5D66F")),
            MeshPart.At(Meshes.Sphere(0.24f, 8, 12), new(0, 0.12f, 0), color: C("#3FAF5A")),
            MeshPart.At(Meshes.Sphere(0.19f, 8, 12), new(0.2f, 0.04f, 0), color: C("#4CBF66")),
            MeshPart.At(Meshes.Sphere(0.19f, 8, 12), new(-0.2f, 0.04f, 0), color: C("#37A152")),
            MeshPart.At(Meshes.Sphere(0.18f, 8, 12), new(0, 0.04f, 0.19f), color: C("#4CBF66"))),
        "apple" => Meshes.Merge(name,
            MeshPart.At(Meshes.Sphere(0.34f, 12, 16), Vector3.Zero, scale: new(1f, 0.92f, 1f), color: C("#EE4B4B")),
            MeshPart.At(Meshes.Cylinder(0.03f, 0.18f, 6), new(0, 0.36f, 0), color: C("#7A4E2D")),
            MeshPart.At(Meshes.Box(0.16f, 0.03f, 0.09f), new(0.09f, 0.38f, 0), Rz(-25), color: C("#5CC46A"))),
        "carrot" => Meshes.Merge(name,
            MeshPart.At(Meshes.Cone(0.17f, 0.75f, 12), new(0, -0.05f, 0), Rx(180), color: C("#FF8B3D")),
            MeshPart.At(Meshes.Cone(0.06f, 0.28f, 6), new(-0.05f, 0.45f, 0), Rz(15), color: C("#5CC46A")),
            MeshPart.At(Meshes.Cone(0.06f, 0.3f, 6), new(0.05f, 0.46f, 0), Rz(-15), color: C("#4DB35C"))),
        "lipstick" => Meshes.Merge(name,
            MeshPart.At(Meshes.Cylinder(0.15f, 0.35f, 14), new(0, -0.2f, 0), color: C("#F3CB6B")),
            MeshPart.At(Meshes.Cylinder(0.11f, 0.25f, 14), new(0, 0.08f, 0), color: C("#FF5FA2")),
            MeshPart.At(Meshes.Cone(0.11f, 0.18f, 14), new(0, 0.29f, 0), color: C("#FF4F96"))),
        "mirror" => Meshes.Merge(name,
            MeshPart.At(Meshes.Torus(0.3f, 0.06f, 20, 8), new(0, 0.1f, 0), Rx(90), color: C("#FF9CC8")),
            MeshPart.At(Meshes.Cylinder(0.28f, 0.03f, 20), new(0, 0.1f, 0), Rx(90), color: C("#D5F1FF")),
            MeshPart.At(Meshes.Capsule(0.05f, 0.35f, 4, 8), new(0, -0.35f, 0), color: C("#FF9CC8"))),
        "banana" => Meshes.Merge(name,
            MeshPart.At(Meshes.Sphere(0.16f, 8, 12), new(0, 0.02f, 0), scale: new(1f, 0.5f, 1f), color: C("#F2D13B")),
            MeshPart.At(Meshes.Capsule(0.08f, 0.5f, 4, 10), new(0.2f, 0f, 0.05f), Rz(80) * Ry(20), color: C("#FFE14D")),
            MeshPart.At(Meshes.Capsule(0.08f, 0.5f, 4, 10), new(-0.2f, 0f, 0.05f), Rz(-80) * Ry(-20), color: C("#FFE14D")),
            MeshPart.At(Meshes.Capsule(0.08f, 0.5f, 4, 10), new(0f, 0f, -0.22f), Rx(80), color: C("#FFE866")),
            MeshPart.At(Meshes.Cylinder(0.04f, 0.12f, 6), new(0, 0.1f, 0), color: C("#7A4E2D"))),
        "gate.red" => Frame(name, C("#FF6F7D"), C("#FFC2C8")),
        "gate.blue" => Frame(name, C("#5FB4FF"), C("#C4E4FF")),
        "line.stop" => Checker(name, 8f, C("#3A3A4A"), C("#FFFFFF")),
        "line.success" => Checker(name, 8f, C("#FFB3D1"), C("#FFF2A8")),
        "line.jump" => Checker(name, 8f, C("#8ED8C6"), C("#FFFFFF")),
        "end.spot" => Meshes.Merge(name,
            MeshPart.At(Meshes.Cylinder(3.6f, 0.3f, 40), new(0, 0.15f, 0), color: C("#FFB8D6")),
            MeshPart.At(Meshes.Torus(3.6f, 0.14f, 48, 8), new(0, 0.3f, 0), color: C("#FFD66B")),
            MeshPart.At(Meshes.Cylinder(2.2f, 0.05f, 40), new(0, 0.32f, 0), color: C("#FFF0F6")),
            MeshPart.At(Meshes.Cylinder(0.08f, 3f, 8), new(-3.4f, 1.8f, 0), color: C("#FFFFFF")),
            MeshPart.At(Meshes.Cylinder(0.08f, 3f, 8), new(3.4f, 1.8f, 0), color: C("#FFFFFF")),
            MeshPart.At(Meshes.Sphere(0.45f, 10, 14), new(-3.4f, 3.6f, 0), scale: new(1f, 1.2f, 1f), color: C("#FF8FC0")),
            MeshPart.At(Meshes.Sphere(0.45f, 10, 14), new(3.4f, 3.6f, 0), scale: new(1f, 1.2f, 1f), color: C("#9FD8FF"))),
        _ => throw new ArgumentException($"No course mesh named \"{name}\".", nameof(name)),
    };

    // A gate: two chunky posts, a top bar and a pale sill, in the gate's colour.
    static Mesh Frame(string name, Color main, Color pale) => Meshes.Merge(name,
        MeshPart.At(Meshes.RoundedBox(new(0.35f, 3f, 0.35f), 0.1f), new(-1.75f, 1.5f, 0), color: main),
        MeshPart.At(Meshes.RoundedBox(new(0.35f, 3f, 0.35f), 0.1f), new(1.75f, 1.5f, 0), color: main),
        MeshPart.At(Meshes.RoundedBox(new(3.85f, 0.45f, 0.4f), 0.12f), new(0, 3.1f, 0), color: main),
        MeshPart.At(Meshes.Box(3.5f, 0.06f, 0.5f), new(0, 0.03f, 0), color: pale));

    // A strip of squares across the road, two rows deep.
    static Mesh Checker(string name, float width, Color a, Color b)
    {
        int n = (int)(width / 0.5f);
        var parts = new MeshPart[n * 2];
        var tile = Meshes.Box(0.5f, 0.04f, 0.5f);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < n; i++)
                parts[row * n + i] = MeshPart.At(tile, new(-width / 2f + 0.25f + i * 0.5f, 0.02f, row * 0.5f - 0.25f), color: (i + row) % 2 == 0 ? a : b);
        return Meshes.Merge(name, parts);
    }
}
