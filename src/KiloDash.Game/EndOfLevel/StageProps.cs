using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Plain props the minigames' stages are built of.</summary>
internal static class StageProps
{
    /// <summary>A painted box of <paramref name="size"/> centred at a local <paramref name="position"/>.</summary>
    public static GameObject Block(Transform parent, string name, Vector3 position, Vector3 size, Color colour)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size.X, size.Y, size.Z); r.Material = new Material(colour); });
        return go;
    }
}
