/*
 * Models each food from a few coloured primitives merged into one mesh, so a single renderer can
 * draw a prop of several colours. A request enters by name and goes to the shared mesh lookup,
 * with the builder here supplied as the way to make that name's mesh. The food templates and the
 * gates both pass these names as plain strings, so renaming a case means changing them as well.
 * Parts are placed around the prop's own origin, with y up.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>The food props, by the name the food kit gives them ("burger", "broccoli").</summary>
public static class FoodMeshes
{
    /// <summary>
    /// The class name must stay in front: a bare Get would bind to this one-argument method instead
    /// of the imported helper. Build is passed as a delegate, so an unknown name fails only when
    /// Build runs.
    /// </summary>
    public static Mesh Get(string name) => CourseMeshes.Get(name, Build);

    /// <summary>
    /// Names match exactly, so "Burger" throws where "burger" works. Parts are placed by their
    /// centres and overlap to look joined: the lower bun, 0.16 high at y -0.2, reaches up to -0.12,
    /// just inside the patty, which starts at -0.125. The cheese is a 0.78 square turned 45
    /// degrees, so its corners reach about 0.55 and stick out past the 0.45 patty. The top bun is a
    /// whole flattened sphere whose lower half is sunk in the layers, leaving a dome. Moving or
    /// resizing one part therefore means checking its neighbours.
    /// </summary>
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
        _ => throw new ArgumentException($"No food mesh named \"{name}\".", nameof(name)),
    };
}
