using System.Numerics;

namespace KiloDash.Engine;

/// <summary>One piece of a merged mesh: a mesh, where it goes, and an optional vertex colour.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Color = null)
{
    public static MeshPart At(Mesh mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, Color? color = null)
        => new(mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position), color);
}

/// <summary>
/// Procedural meshes, centred on the origin. Front faces wind counter-clockwise as a viewer
/// outside sees them in this world (Y up, +Z forward, +X right), so with the usual formula
/// <c>Cross(b - a, c - a)</c> points into the surface, against the normal. Texture
/// coordinates have u growing to the right and v growing downward as the face is seen, so a
/// texture (row 0 at the top) shows upright. Results are shared and cached by their
/// parameters: use <see cref="Copy"/> before editing vertices.
/// </summary>
public static class Meshes
{
    /// <summary>Indices are 16-bit, so a mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    static readonly Dictionary<(string kind, Vector4 a, Vector4 b), Mesh> Cache = new();

    static Mesh Cached(string kind, Vector4 a, Vector4 b, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((kind, a, b), out var mesh)) return mesh;
            mesh = make();
            Cache[(kind, a, b)] = mesh;
            return mesh;
        }
    }

    // ---- Boxes and flat shapes ----

    /// <summary>A box with one flat-shaded face per side.</summary>
    public static Mesh Cube(Vector3 size)
    {
        RequirePositive(size.X, "size.X"); RequirePositive(size.Y, "size.Y"); RequirePositive(size.Z, "size.Z");
        return Cached("cube", new Vector4(size, 0), default, () =>
        {
            var b = new MeshBuilder();
            var e = size / 2f;
            foreach (var f in Faces)
            {
                var (n, r, u) = f;
                b.AddGrid(n * Dot(Abs(n), e), r, u, Dot(Abs(r), size), Dot(Abs(u), size), 1, 1, n);
            }
            return b.Build($"Cube {size.X}x{size.Y}x{size.Z}");
        });
    }

    public static Mesh Cube(float size = 1f) => Cube(new Vector3(size));
    public static Mesh Box(Vector3 size) => Cube(size);
    public static Mesh Box(float width, float height, float depth) => Cube(new Vector3(width, height, depth));

    /// <summary>A flat ground piece in the XZ plane facing +Y, <paramref name="width"/> along X.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int segX = 1, int segZ = 1)
    {
        RequirePositive(width, nameof(width)); RequirePositive(depth, nameof(depth));
        RequireAtLeast(segX, 1, nameof(segX)); RequireAtLeast(segZ, 1, nameof(segZ));
        return Cached("plane", new Vector4(width, depth, segX, segZ), default, () =>
        {
            var b = new MeshBuilder();
            b.AddGrid(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, width, depth, segX, segZ, Vector3.UnitY);
            return b.Build($"Plane {width}x{depth}");
        });
    }

    /// <summary>A rectangle in the XY plane facing -Z, toward a camera looking along +Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        RequirePositive(width, nameof(width)); RequirePositive(height, nameof(height));
        return Cached("quad", new Vector4(width, height, 0, 0), default, () =>
        {
            var b = new MeshBuilder();
            b.AddGrid(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, width, height, 1, 1, -Vector3.UnitZ);
            return b.Build($"Quad {width}x{height}");
        });
    }

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/>, smooth shaded.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius = 0.1f, int segments = 3)
    {
        RequirePositive(size.X, "size.X"); RequirePositive(size.Y, "size.Y"); RequirePositive(size.Z, "size.Z");
        float maxRadius = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / 2f;
        if (radius < 0f || radius > maxRadius)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, $"A rounded box of size {size} takes a corner radius from 0 to half its smallest side ({maxRadius}).");
        RequireAtLeast(segments, 1, nameof(segments));
        if (radius == 0f) return Cube(size);
        return Cached("roundedbox", new Vector4(size, radius), new Vector4(segments, 0, 0, 0), () =>
        {
            var b = new MeshBuilder();
            var e = size / 2f;
            var inner = e - new Vector3(radius);
            foreach (var f in Faces)
            {
                var (n, r, u) = f;
                var xs = RoundedSteps(Dot(Abs(r), e), radius, segments);
                var ys = RoundedSteps(Dot(Abs(u), e), radius, segments);
                float er = Dot(Abs(r), e), eu = Dot(Abs(u), e);
                b.CheckRoom(xs.Length * ys.Length);
                int first = b.Count;
                for (int j = 0; j < ys.Length; j++)
                {
                    float along = ys[ys.Length - 1 - j]; // top row first
                    for (int i = 0; i < xs.Length; i++)
                    {
                        var p = n * Dot(Abs(n), e) + r * xs[i] + u * along;
                        // Pull the flat box point onto the rounded surface around the inner box.
                        var core = Vector3.Clamp(p, -inner, inner);
                        var dir = Vector3.Normalize(p - core);
                        b.Add(core + dir * radius, dir, new Vector2((xs[i] + er) / (2f * er), (eu - along) / (2f * eu)));
                    }
                }
                b.GridTriangles(first, xs.Length - 1, ys.Length - 1);
            }
            return b.Build($"RoundedBox {size.X}x{size.Y}x{size.Z} r{radius}");
        });
    }

    // Coordinates across one axis of a rounded box: the rounded band spaced by equal angles, then the flat middle.
    static float[] RoundedSteps(float halfExtent, float radius, int segments)
    {
        float flat = halfExtent - radius;
        var list = new List<float>(2 * segments + 2);
        for (int k = segments; k >= 0; k--) list.Add(-(flat + radius * MathF.Tan(MathF.PI / 4f * k / segments)));
        for (int k = 0; k <= segments; k++)
        {
            float v = flat + radius * MathF.Tan(MathF.PI / 4f * k / segments);
            if (k == 0 && flat < 1e-6f) continue; // no flat middle: both bands meet at 0
            list.Add(v);
        }
        return list.ToArray();
    }

    // ---- Round shapes (surfaces of revolution around Y) ----

    /// <summary>A UV sphere: <paramref name="rings"/> bands from pole to pole, <paramref name="segments"/> around.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int segments = 24)
    {
        RequirePositive(radius, nameof(radius)); RequireAtLeast(rings, 2, nameof(rings)); RequireAtLeast(segments, 3, nameof(segments));
        return Cached("sphere", new Vector4(radius, rings, segments, 0), default, () =>
        {
            var rows = new Row[rings + 1];
            for (int i = 0; i <= rings; i++)
            {
                float t = MathF.PI * i / rings;
                float s = i == 0 || i == rings ? 0f : MathF.Sin(t);
                rows[i] = new Row(radius * s, radius * MathF.Cos(t), s, MathF.Cos(t), i / (float)rings);
            }
            var b = new MeshBuilder();
            b.AddLathe(rows, segments);
            return b.Build($"Sphere r{radius}");
        });
    }

    /// <summary>An upright cylinder centred on the origin with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        RequirePositive(radius, nameof(radius)); RequirePositive(height, nameof(height)); RequireAtLeast(segments, 3, nameof(segments));
        return Cached("cylinder", new Vector4(radius, height, segments, 0), default, () =>
        {
            float h = height / 2f;
            var b = new MeshBuilder();
            b.AddDisc(h, radius, true, segments);
            b.AddLathe([new Row(radius, h, 1, 0, 0), new Row(radius, -h, 1, 0, 1)], segments);
            b.AddDisc(-h, radius, false, segments);
            return b.Build($"Cylinder r{radius} h{height}");
        });
    }

    /// <summary>An upright cone centred on the origin: base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        RequirePositive(radius, nameof(radius)); RequirePositive(height, nameof(height)); RequireAtLeast(segments, 3, nameof(segments));
        return Cached("cone", new Vector4(radius, height, segments, 0), default, () =>
        {
            float h = height / 2f;
            float len = MathF.Sqrt(radius * radius + height * height);
            float nr = height / len, ny = radius / len;
            var b = new MeshBuilder();
            b.AddLathe([new Row(0, h, nr, ny, 0), new Row(radius, -h, nr, ny, 1)], segments);
            b.AddDisc(-h, radius, false, segments);
            return b.Build($"Cone r{radius} h{height}");
        });
    }

    /// <summary>
    /// An upright capsule centred on the origin, <paramref name="height"/> from end to end
    /// (at least twice the radius); <paramref name="rings"/> bands on each half sphere.
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int rings = 8, int segments = 24)
    {
        RequirePositive(radius, nameof(radius)); RequireAtLeast(rings, 1, nameof(rings)); RequireAtLeast(segments, 3, nameof(segments));
        if (height < 2f * radius)
            throw new ArgumentOutOfRangeException(nameof(height), height, $"A capsule's height is end to end, so it must be at least twice the radius ({2f * radius}); use a sphere for a ball.");
        return Cached("capsule", new Vector4(radius, height, rings, segments), default, () =>
        {
            float mid = height / 2f - radius;
            bool hasBand = mid > 1e-6f;
            // v follows the length of the outline so the texture is not squashed on the caps.
            float arc = MathF.PI * radius / 2f, total = 2f * arc + 2f * mid;
            var rows = new List<Row>(2 * rings + 2);
            for (int i = 0; i <= rings; i++)
            {
                float t = MathF.PI / 2f * i / rings;
                float s = i == 0 ? 0f : MathF.Sin(t);
                rows.Add(new Row(radius * s, mid + radius * MathF.Cos(t), s, MathF.Cos(t), arc * i / rings / total));
            }
            for (int i = hasBand ? 0 : 1; i <= rings; i++)
            {
                float t = MathF.PI / 2f + MathF.PI / 2f * i / rings;
                float s = i == rings ? 0f : MathF.Sin(t);
                rows.Add(new Row(radius * s, -mid + radius * MathF.Cos(t), s, MathF.Cos(t), (arc + 2f * mid + arc * i / rings) / total));
            }
            var b = new MeshBuilder();
            b.AddLathe(rows.ToArray(), segments);
            return b.Build($"Capsule r{radius} h{height}");
        });
    }

    /// <summary>A ring lying in the XZ plane around Y: <paramref name="major"/> to the tube's centre, tube radius <paramref name="minor"/>.</summary>
    public static Mesh Torus(float major = 0.5f, float minor = 0.15f, int majorSegments = 32, int minorSegments = 12)
    {
        RequirePositive(major, nameof(major)); RequirePositive(minor, nameof(minor));
        if (minor >= major) throw new ArgumentOutOfRangeException(nameof(minor), minor, $"A torus tube ({minor}) must be thinner than its ring radius ({major}), or the ring closes up.");
        RequireAtLeast(majorSegments, 3, nameof(majorSegments)); RequireAtLeast(minorSegments, 3, nameof(minorSegments));
        return Cached("torus", new Vector4(major, minor, majorSegments, minorSegments), default, () =>
        {
            var b = new MeshBuilder();
            b.CheckRoom((majorSegments + 1) * (minorSegments + 1));
            int first = b.Count;
            for (int i = 0; i <= minorSegments; i++)
            {
                // From the top of the tube, down its outside, back up its inside.
                float psi = MathF.PI / 2f - 2f * MathF.PI * i / minorSegments;
                for (int j = 0; j <= majorSegments; j++)
                {
                    float phi = 2f * MathF.PI * j / majorSegments;
                    var radial = new Vector3(MathF.Sin(phi), 0, -MathF.Cos(phi));
                    var n = radial * MathF.Cos(psi) + Vector3.UnitY * MathF.Sin(psi);
                    b.Add(radial * major + n * minor, n, new Vector2(j / (float)majorSegments, i / (float)minorSegments));
                }
            }
            b.GridTriangles(first, majorSegments, minorSegments);
            return b.Build($"Torus {major}/{minor}");
        });
    }

    // ---- Combining ----

    /// <summary>
    /// One mesh made of several placed parts, so a static prop draws in one call. Parts keep
    /// their own vertex colours unless the part gives one; a mirroring transform keeps faces
    /// facing out.
    /// </summary>
    public static Mesh Merge(string name, params ReadOnlySpan<MeshPart> parts)
    {
        int vertexCount = 0, indexCount = 0;
        bool colored = false;
        foreach (var p in parts)
        {
            if (p.Mesh is null) throw new ArgumentException($"Merging '{name}': a part has no mesh.", nameof(parts));
            vertexCount += p.Mesh.Vertices.Length;
            indexCount += p.Mesh.Indices.Length;
            colored |= p.Color is not null || p.Mesh.Colors is not null;
        }
        if (vertexCount > MaxVertices)
            throw new ArgumentException($"Merging '{name}' gives {vertexCount} vertices; a mesh holds at most {MaxVertices}. Split it into several merged meshes.", nameof(parts));
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var indices = new ushort[indexCount];
        var colors = colored ? new Color[vertexCount] : null;
        int vo = 0, io = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var t = p.Transform;
            // Normals go through the inverse transpose so scaled parts keep them perpendicular.
            if (!Matrix4x4.Invert(t, out var inv)) throw new ArgumentException($"Merging '{name}': the transform of part '{m.Name}' flattens it (zero scale).", nameof(parts));
            var nt = Matrix4x4.Transpose(inv);
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                vertices[vo + i] = Vector3.Transform(m.Vertices[i], t);
                normals[vo + i] = Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], nt));
                uvs[vo + i] = m.Uvs[i];
                if (colors is not null) colors[vo + i] = p.Color ?? m.Colors?[i] ?? Color.White;
            }
            bool mirrored = t.GetDeterminant() < 0f;
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                indices[io + i] = (ushort)(m.Indices[i] + vo);
                indices[io + i + 1] = (ushort)(m.Indices[mirrored ? i + 2 : i + 1] + vo);
                indices[io + i + 2] = (ushort)(m.Indices[mirrored ? i + 1 : i + 2] + vo);
            }
            vo += m.Vertices.Length;
            io += m.Indices.Length;
        }
        return new Mesh(name, vertices, normals, uvs, indices, colors);
    }

    /// <summary>The same shape with every vertex coloured <paramref name="color"/> (the material colour multiplies it).</summary>
    public static Mesh Recolor(Mesh mesh, Color color)
    {
        var colors = new Color[mesh.Vertices.Length];
        Array.Fill(colors, color);
        return new Mesh(mesh.Name, mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Indices, colors);
    }

    /// <summary>The same shape shaded from <paramref name="bottom"/> at its lowest point to <paramref name="top"/> at its highest.</summary>
    public static Mesh Recolor(Mesh mesh, Color bottom, Color top)
    {
        var colors = new Color[mesh.Vertices.Length];
        float lo = mesh.BoundsMin.Y, span = mesh.BoundsMax.Y - lo;
        for (int i = 0; i < colors.Length; i++)
            colors[i] = Color.Lerp(bottom, top, span > 0f ? (mesh.Vertices[i].Y - lo) / span : 0f);
        return new Mesh(mesh.Name, mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Indices, colors);
    }

    /// <summary>A private copy whose vertices may be edited without touching the shared mesh.</summary>
    public static Mesh Copy(Mesh mesh, string? name = null)
        => new(name ?? mesh.Name, (Vector3[])mesh.Vertices.Clone(), (Vector3[])mesh.Normals.Clone(), (Vector2[])mesh.Uvs.Clone(),
            (ushort[])mesh.Indices.Clone(), (Color[]?)mesh.Colors?.Clone());

    // ---- Helpers ----

    // Each box face: its normal, then the right and up directions a viewer outside sees.
    static readonly (Vector3 n, Vector3 r, Vector3 u)[] Faces =
    [
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
    ];

    static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);
    static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    static void RequirePositive(float v, string name)
    {
        if (!(v > 0f) || float.IsInfinity(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be a positive size.");
    }

    static void RequireAtLeast(int v, int min, string name)
    {
        if (v < min) throw new ArgumentOutOfRangeException(name, v, $"{name} must be at least {min}.");
    }

    /// <summary>One circle of a surface of revolution: its radius and height, the normal in the (out, up) plane, and v.</summary>
    readonly record struct Row(float Radius, float Y, float NormalOut, float NormalUp, float V);

    sealed class MeshBuilder
    {
        readonly List<Vector3> _v = new();
        readonly List<Vector3> _n = new();
        readonly List<Vector2> _uv = new();
        readonly List<ushort> _i = new();

        public int Count => _v.Count;

        public void CheckRoom(int more)
        {
            if (_v.Count + more > MaxVertices)
                throw new ArgumentException($"This mesh would need {_v.Count + more} vertices; a mesh holds at most {MaxVertices}. Use fewer segments.");
        }

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
        }

        public void Tri(int a, int b, int c)
        {
            _i.Add((ushort)a);
            _i.Add((ushort)b);
            _i.Add((ushort)c);
        }

        /// <summary>
        /// Triangles over a block of (cols+1) x (rows+1) vertices stored row by row, top row
        /// first and left to right as seen from outside.
        /// </summary>
        public void GridTriangles(int first, int cols, int rows, bool topIsPoint = false, bool bottomIsPoint = false)
        {
            int stride = cols + 1;
            for (int j = 0; j < rows; j++)
                for (int i = 0; i < cols; i++)
                {
                    int tl = first + j * stride + i, tr = tl + 1, bl = tl + stride, br = bl + 1;
                    // A row squeezed to a point (a pole or a tip) leaves one real triangle per cell,
                    // and cell i always uses the point's vertex i, which carries that cell's normal.
                    if (topIsPoint && j == 0) Tri(bl, br, tl);
                    else if (bottomIsPoint && j == rows - 1) Tri(bl, tr, tl);
                    else { Tri(bl, br, tr); Tri(bl, tr, tl); }
                }
        }

        /// <summary>A flat (cols x rows) patch centred at <paramref name="center"/>, spanning right and up.</summary>
        public void AddGrid(Vector3 center, Vector3 right, Vector3 up, float width, float height, int cols, int rows, Vector3 normal)
        {
            CheckRoom((cols + 1) * (rows + 1));
            int first = Count;
            for (int j = 0; j <= rows; j++)
                for (int i = 0; i <= cols; i++)
                {
                    float u = i / (float)cols, v = j / (float)rows;
                    Add(center + right * ((u - 0.5f) * width) + up * ((0.5f - v) * height), normal, new Vector2(u, v));
                }
            GridTriangles(first, cols, rows);
        }

        /// <summary>A surface of revolution around Y from rows listed top to bottom as seen from outside.</summary>
        public void AddLathe(Row[] rows, int segments)
        {
            CheckRoom(rows.Length * (segments + 1));
            int first = Count;
            for (int r = 0; r < rows.Length; r++)
            {
                var row = rows[r];
                bool point = row.Radius == 0f;
                for (int j = 0; j <= segments; j++)
                {
                    // At a point the normal and u follow the middle of the cell the vertex serves.
                    float u = point ? MathF.Min((j + 0.5f) / segments, 1f) : j / (float)segments;
                    float phi = 2f * MathF.PI * u;
                    var radial = new Vector3(MathF.Sin(phi), 0, -MathF.Cos(phi));
                    Add(radial * row.Radius + new Vector3(0, row.Y, 0), radial * row.NormalOut + new Vector3(0, row.NormalUp, 0), new Vector2(u, row.V));
                }
            }
            GridTriangles(first, segments, rows.Length - 1, rows[0].Radius == 0f, rows[^1].Radius == 0f);
        }

        /// <summary>A flat cap at height y facing up or down, with its texture laid flat on it.</summary>
        public void AddDisc(float y, float radius, bool facingUp, int segments)
        {
            CheckRoom(segments + 2);
            var n = facingUp ? Vector3.UnitY : -Vector3.UnitY;
            float vSign = facingUp ? -1f : 1f; // seen from above, +Z is up on the picture; from below, down
            int center = Count;
            Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                float x = MathF.Sin(phi), z = -MathF.Cos(phi);
                Add(new Vector3(x * radius, y, z * radius), n, new Vector2(0.5f + x * 0.5f, 0.5f + vSign * z * 0.5f));
            }
            for (int j = 0; j < segments; j++)
            {
                if (facingUp) Tri(center, center + 1 + j, center + 2 + j);
                else Tri(center, center + 2 + j, center + 1 + j);
            }
        }

        public Mesh Build(string name)
            => new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
    }
}
