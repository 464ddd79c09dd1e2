using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The course props' shared pieces: each prop is one merged vertex-coloured mesh under one shared
/// white material, made once per process by its kit: every copy draws the same mesh and
/// material, so the renderer batches them.
/// </summary>
public static class CourseMeshes
{
    /// <summary>The one material of every vertex-coloured prop.</summary>
    public static readonly Material Painted = new(Color.White);

    static readonly Dictionary<string, Mesh> Made = new();
    static readonly Dictionary<Color, Material> Tinted = new();

    public static Color C(string hex) => Color.FromHex(hex);
    public static Quaternion Rx(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);
    public static Quaternion Ry(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
    public static Quaternion Rz(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);

    /// <summary>A plain material of one colour, shared by everyone who asks for that colour.</summary>
    public static Material Flat(Color color)
    {
        lock (Tinted)
        {
            if (!Tinted.TryGetValue(color, out var m)) Tinted[color] = m = new Material(color);
            return m;
        }
    }

    /// <summary>The named prop mesh, made by <paramref name="build"/> the first time anyone asks for that name.</summary>
    public static Mesh Get(string name, Func<string, Mesh> build)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var mesh)) return mesh;
            Made[name] = mesh = build(name);
            return mesh;
        }
    }

    /// <summary>A painted prop: the named mesh under the shared material, on its own child or on <paramref name="go"/>.</summary>
    public static MeshRenderer Paint(GameObject go, string name, Func<string, Mesh> build) =>
        go.AddComponent<MeshRenderer>(r => { r.Mesh = Get(name, build); r.Material = Painted; });
}
