using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>
/// Builds a mesh in two shapes from the same pieces, thin and heavy, and makes the heavy one its
/// blend shape 0. Each piece is placed twice with the same topology, so vertices pair up.
/// </summary>
internal sealed class WeightedMesh(string name)
{
    public const string ShapeName = "Heavy";

    readonly List<MeshPart> _thin = new();
    readonly List<MeshPart> _heavy = new();

    /// <summary>An ellipsoid given by its centre and radii in both shapes.</summary>
    public WeightedMesh Ellipsoid(Color color, Vector3 thinCenter, Vector3 thinRadii, Vector3 heavyCenter, Vector3 heavyRadii, Quaternion? rotation = null, int rings = 12, int segments = 18)
    {
        var m = Meshes.Sphere(0.5f, rings, segments);
        _thin.Add(MeshPart.At(m, thinCenter, rotation, thinRadii * 2f, color));
        _heavy.Add(MeshPart.At(m, heavyCenter, rotation, heavyRadii * 2f, color));
        return this;
    }

    /// <summary>An upright capsule of one length whose radius changes with weight.</summary>
    public WeightedMesh Capsule(Color color, Vector3 center, float length, float thinRadius, float heavyRadius, int rings = 6, int segments = 16)
    {
        // Both need a straight middle band, or their vertex layouts differ.
        if (length <= 2f * MathF.Max(thinRadius, heavyRadius))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"'{name}': a weighted capsule must be longer than both its diameters; use an ellipsoid.");
        _thin.Add(MeshPart.At(Meshes.Capsule(thinRadius, length, rings, segments), center, color: color));
        _heavy.Add(MeshPart.At(Meshes.Capsule(heavyRadius, length, rings, segments), center, color: color));
        return this;
    }

    /// <summary>An upright cylinder of one height whose radius changes with weight.</summary>
    public WeightedMesh Cylinder(Color color, Vector3 center, float height, float thinRadius, float heavyRadius, int segments = 16)
    {
        _thin.Add(MeshPart.At(Meshes.Cylinder(thinRadius, height, segments), center, color: color));
        _heavy.Add(MeshPart.At(Meshes.Cylinder(heavyRadius, height, segments), center, color: color));
        return this;
    }

    /// <summary>One plain mesh at <paramref name="heavy01"/> of the way from thin (0) to heavy (1), for figures whose weight never changes.</summary>
    public Mesh Bake(float heavy01)
    {
        var thin = Meshes.Merge(name, [.. _thin]);
        var heavy = Meshes.Merge(name + " " + ShapeName, [.. _heavy]);
        var v = new Vector3[thin.Vertices.Length];
        var n = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Lerp(thin.Vertices[i], heavy.Vertices[i], heavy01);
            n[i] = Vector3.Normalize(Vector3.Lerp(thin.Normals[i], heavy.Normals[i], heavy01));
        }
        return new Mesh(name, v, n, thin.Uvs, thin.Indices, thin.Colors);
    }

    /// <summary>A renderer on <paramref name="go"/> drawing the thin mesh with the heavy shape as blend shape 0.</summary>
    public SkinnedMeshRenderer AddTo(GameObject go, Material material)
    {
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.Material = material;
        return ApplyTo(skin);
    }

    /// <summary>Gives <paramref name="skin"/> the thin mesh and the heavy shape; the weight starts at 0.</summary>
    public SkinnedMeshRenderer ApplyTo(SkinnedMeshRenderer skin)
    {
        var thin = Meshes.Merge(name, [.. _thin]);
        var heavy = Meshes.Merge(name + " " + ShapeName, [.. _heavy]);
        var dv = new Vector3[thin.Vertices.Length];
        var dn = new Vector3[thin.Vertices.Length];
        for (int i = 0; i < dv.Length; i++)
        {
            dv[i] = heavy.Vertices[i] - thin.Vertices[i];
            dn[i] = heavy.Normals[i] - thin.Normals[i];
        }
        skin.SharedMesh = thin;
        skin.SetBlendShapes(new BlendShape(ShapeName, dv, dn));
        return skin;
    }
}
