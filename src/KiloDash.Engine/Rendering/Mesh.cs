using System.Numerics;

namespace KiloDash.Engine;

/// <summary>
/// Triangle mesh data. Vertices may change (blend shapes); <see cref="Version"/> tells the
/// backend to upload them again.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, ushort[] indices, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}': {vertices.Length} vertices need as many normals ({normals.Length}) and uvs ({uvs.Length}).");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': the index count {indices.Length} is not a multiple of 3.");
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException($"Mesh '{name}': {colors.Length} colours for {vertices.Length} vertices.");
        foreach (var i in indices)
            if (i >= vertices.Length) throw new ArgumentException($"Mesh '{name}': index {i} is past the last vertex {vertices.Length - 1}.");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public Color[]? Colors { get; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public int Version { get; private set; }

    /// <summary>Call after changing vertices or normals in place.</summary>
    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min;
        BoundsMax = max;
    }

    internal object? BackendHandle;
}

/// <summary>Surface look of a renderer: colour, optional texture with offset and tiling, lit or unlit.</summary>
public sealed class Material
{
    public Material(Color color, Texture2D? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public Color Color { get; set; }
    public Texture2D? Texture { get; set; }
    public System.Numerics.Vector2 TextureOffset { get; set; }
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>Unlit surfaces (sky, glow) ignore the light and fog.</summary>
    public bool Unlit { get; set; }

    /// <summary>Emission added on top of lighting, for highlights.</summary>
    public Color Emission { get; set; } = Color.Black;

    public Material Clone() => (Material)MemberwiseClone();
}
