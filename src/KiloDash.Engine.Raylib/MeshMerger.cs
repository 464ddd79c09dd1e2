using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// Draws many small meshes of one material as one: their vertices go to world space on the
/// CPU into a shared buffer that is drawn with an identity model matrix. Software GL spends
/// about as long on a draw call's set-up as on a few thousand vertices, and the runner alone
/// is twenty meshes. Each upload takes a buffer of its own until the next frame, so a later
/// upload never waits for a draw still queued on an earlier one.
/// </summary>
internal sealed unsafe class MeshMerger : IDisposable
{
    /// <summary>Larger meshes keep their own draw: their vertices cost more than the call.</summary>
    public const int MaxMeshVertices = 8192;

    /// <summary>
    /// Vertices one merge holds: half of what 16-bit indices reach, so the buffers below take
    /// 1.5 MB (a level's largest merged part needs a fraction of it, and more parts cost little).
    /// </summary>
    public const int MaxVertices = 32768;
    internal const int MaxIndices = 3 * MaxVertices;

    sealed class Group
    {
        public int[] Members = [];
        public int Count;
        public bool Drawn;
    }

    sealed class Slot
    {
        public RlMesh Gpu;
        public int VertexCapacity, IndexCapacity;
    }

    readonly Dictionary<DrawMaterial, int> _index = new();
    readonly List<Group> _groups = new();
    int _groupCount;
    int[] _groupOf = new int[64];
    int _memberRoom = 8;
    readonly List<Slot> _slots = new();
    int _slotsUsed;

    // Fixed sizes (1.5 MB) set up front: growing them during play would allocate mid-level.
    readonly Vector3[] _vertices = new Vector3[MaxVertices];
    readonly Vector3[] _normals = new Vector3[MaxVertices];
    readonly Vector2[] _uvs = new Vector2[MaxVertices];
    readonly uint[] _colors = new uint[MaxVertices];
    readonly uint[] _packedNormals = new uint[MaxVertices];
    readonly ushort[] _indices = new ushort[MaxIndices];
    int _vertexCount, _indexCount;
    bool _disposed;

    /// <summary>Vertices appended since the last upload.</summary>
    public int Pending => _vertexCount;

    /// <summary>Indices appended since the last upload.</summary>
    public int PendingIndexCount => _indexCount;

    internal ReadOnlySpan<Vector3> PendingVertices => _vertices.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<Vector3> PendingNormals => _normals.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<uint> PendingColors => _colors.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<ushort> PendingIndices => _indices.AsSpan(0, _indexCount);

    /// <summary>Buffers of the last frame are free again (it has been presented).</summary>
    public void BeginFrame() => _slotsUsed = 0;

    /// <summary>
    /// Makes room for passes of up to <paramref name="batches"/> batches in up to
    /// <paramref name="materials"/> groups, so what comes into view while playing allocates nothing.
    /// </summary>
    public void Reserve(int batches, int materials)
    {
        if (_groupOf.Length < batches) _groupOf = new int[batches];
        _memberRoom = Math.Max(_memberRoom, batches);
        foreach (var g in _groups)
            if (g.Members.Length < _memberRoom) Array.Resize(ref g.Members, _memberRoom);
        _index.EnsureCapacity(materials);
        while (_groups.Count < materials) _groups.Add(new Group { Members = new int[_memberRoom] });
    }

    /// <summary>Starts grouping the batches of one camera pass.</summary>
    public void BeginPass(int batchCount)
    {
        _index.Clear();
        for (int i = 0; i < _groupCount; i++) { _groups[i].Count = 0; _groups[i].Drawn = false; }
        _groupCount = 0;
        if (_groupOf.Length < batchCount) _groupOf = new int[Math.Max(batchCount, _groupOf.Length * 2)];
        _groupOf.AsSpan(0, batchCount).Fill(-1);
    }

    public void Add(in DrawMaterial material, int batch)
    {
        if (!_index.TryGetValue(material, out int g))
        {
            g = _groupCount++;
            if (g == _groups.Count) _groups.Add(new Group { Members = new int[_memberRoom] });
            _index[material] = g;
        }
        var group = _groups[g];
        if (group.Count == group.Members.Length) Array.Resize(ref group.Members, group.Count * 2);
        group.Members[group.Count++] = batch;
        _groupOf[batch] = g;
    }

    /// <summary>The merge group of a batch, or -1 when it draws on its own.</summary>
    public int GroupOf(int batch) => _groupOf[batch];

    /// <summary>True the first time it is asked about a group in this pass.</summary>
    public bool MarkDrawn(int group)
    {
        var g = _groups[group];
        if (g.Drawn) return false;
        g.Drawn = true;
        return true;
    }

    public ReadOnlySpan<int> Members(int group) => _groups[group].Members.AsSpan(0, _groups[group].Count);

    /// <summary>Small enough to merge; larger meshes cost more in vertices than their draw call.</summary>
    public static bool CanMerge(KiloDash.Engine.Mesh mesh)
        => mesh.Vertices.Length <= MaxMeshVertices && mesh.Indices.Length <= 6 * MaxMeshVertices;

    /// <summary>False when the buffer must be drawn before <paramref name="mesh"/> joins it.</summary>
    public bool Fits(KiloDash.Engine.Mesh mesh)
        => _vertexCount + mesh.Vertices.Length <= MaxVertices && _indexCount + mesh.Indices.Length <= MaxIndices;

    /// <summary>Adds a mesh's triangles at <paramref name="world"/> (System.Numerics order).</summary>
    public void Append(KiloDash.Engine.Mesh mesh, in Matrix4x4 world)
    {
        int n = mesh.Vertices.Length, first = _vertexCount;

        // Normals go through the cofactor matrix: the inverse transpose up to a positive scale
        // (the sign of the determinant is put back), which the fragment shader's normalize drops.
        var r0 = new Vector3(world.M11, world.M12, world.M13);
        var r1 = new Vector3(world.M21, world.M22, world.M23);
        var r2 = new Vector3(world.M31, world.M32, world.M33);
        var c0 = Vector3.Cross(r1, r2);
        var c1 = Vector3.Cross(r2, r0);
        var c2 = Vector3.Cross(r0, r1);
        if (Vector3.Dot(r0, c0) < 0f) { c0 = -c0; c1 = -c1; c2 = -c2; }

        var src = mesh.Vertices;
        var srcN = mesh.Normals;
        var dst = _vertices.AsSpan(first, n);
        var dstN = _normals.AsSpan(first, n);
        for (int i = 0; i < dst.Length; i++)
        {
            dst[i] = Vector3.Transform(src[i], world);
            var nm = srcN[i];
            dstN[i] = c0 * nm.X + c1 * nm.Y + c2 * nm.Z;
        }
        mesh.Uvs.CopyTo(_uvs.AsSpan(first, n));
        var colors = _colors.AsSpan(first, n);
        if (mesh.Colors is { } meshColors)
        {
            for (int i = 0; i < colors.Length; i++)
            {
                var (r, g, b, a) = meshColors[i].ToBytes();
                colors[i] = r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
            }
        }
        // Raylib draws a mesh without colours in white.
        else colors.Fill(uint.MaxValue);

        var indices = mesh.Indices;
        var dstI = _indices.AsSpan(_indexCount, indices.Length);
        for (int i = 0; i < dstI.Length; i++) dstI[i] = (ushort)(indices[i] + first);
        _vertexCount += n;
        _indexCount += indices.Length;
    }

    /// <summary>Sends the appended meshes to a free buffer and returns it, sized to draw them.</summary>
    public RlMesh Upload()
    {
        if (_slotsUsed == _slots.Count) _slots.Add(new Slot());
        var slot = _slots[_slotsUsed++];
        if (slot.VertexCapacity < _vertexCount || slot.IndexCapacity < _indexCount)
        {
            if (slot.VertexCapacity > 0) Rl.UnloadMesh(slot.Gpu);
            int vc = Math.Min(MaxVertices, Math.Max(_vertexCount, slot.VertexCapacity * 2));
            int ic = Math.Max(_indexCount, slot.IndexCapacity * 2);
            var g = new RlMesh { VertexCount = vc, TriangleCount = ic / 3 };
            g.AllocVertices();
            g.AllocNormals();
            g.AllocTexCoords();
            g.AllocColors();
            g.AllocIndices();
            Rl.UploadMesh(ref g, true);
            // Updates come from the arrays here, never from Raylib's copy.
            GpuResources.FreeCpuCopy(ref g);
            slot.Gpu = g;
            slot.VertexCapacity = vc;
            slot.IndexCapacity = g.TriangleCount * 3;
        }
        int n = _vertexCount;
        fixed (Vector3* v = _vertices) Rl.UpdateMeshBuffer(slot.Gpu, 0, v, n * sizeof(Vector3), 0);
        fixed (Vector2* uv = _uvs) Rl.UpdateMeshBuffer(slot.Gpu, 1, uv, n * sizeof(Vector2), 0);
        fixed (Vector3* nm = _normals) Rl.UpdateMeshBuffer(slot.Gpu, 2, nm, n * sizeof(Vector3), 0);
        fixed (uint* c = _colors) Rl.UpdateMeshBuffer(slot.Gpu, 3, c, n * sizeof(uint), 0);
        fixed (ushort* i = _indices) Rl.UpdateMeshBuffer(slot.Gpu, RlMesh.VboIdIndexIndices, i, _indexCount * sizeof(ushort), 0);
        var draw = slot.Gpu;
        draw.VertexCount = n;
        draw.TriangleCount = _indexCount / 3;
        _vertexCount = 0;
        _indexCount = 0;
        return draw;
    }

    /// <summary>
    /// Sends the appended meshes to a GPU mesh of their own that stays until the caller unloads it
    /// (static geometry, drawn for many frames); the buffer is empty again after. It is laid out
    /// leaner than Raylib's own upload, as the driver keeps it in memory for the whole scene:
    /// normals as three signed bytes, and no texture coordinates when the part has no texture
    /// (<paramref name="textured"/> false; the shader then reads the white texture's corner).
    /// </summary>
    public RlMesh UploadStatic(bool textured)
    {
        int n = _vertexCount;
        var packed = _packedNormals.AsSpan(0, n);
        var normals = _normals.AsSpan(0, n);
        for (int i = 0; i < packed.Length; i++) packed[i] = PackNormal(normals[i]);

        var g = new RlMesh { VertexCount = n, TriangleCount = _indexCount / 3 };
        // UnloadMesh frees every buffer named here and the list itself, as for Raylib's own meshes.
        g.VboId = (uint*)Rl.MemAlloc(VertexBufferSlots * sizeof(uint));
        g.VaoId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.VaoId);
        fixed (Vector3* v = _vertices) g.VboId[0] = Rlgl.LoadVertexBuffer(v, n * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        if (textured)
        {
            fixed (Vector2* uv = _uvs) g.VboId[1] = Rlgl.LoadVertexBuffer(uv, n * sizeof(Vector2), false);
            Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(TexCoordLocation);
        }
        else Rlgl.DisableVertexAttribute(TexCoordLocation);
        fixed (uint* nm = _packedNormals) g.VboId[2] = Rlgl.LoadVertexBuffer(nm, n * sizeof(uint), false);
        Rlgl.SetVertexAttribute(NormalLocation, 3, GlByte, true, sizeof(uint), 0);
        Rlgl.EnableVertexAttribute(NormalLocation);
        fixed (uint* c = _colors) g.VboId[3] = Rlgl.LoadVertexBuffer(c, n * sizeof(uint), false);
        Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(ColorLocation);
        fixed (ushort* i = _indices) g.VboId[RlMesh.VboIdIndexIndices] = Rlgl.LoadVertexBufferElement(i, _indexCount * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        // DrawMesh draws indexed only while the index pointer is set: a little block of Raylib's
        // own stands in (UnloadMesh frees it).
        g.Indices = (ushort*)Rl.MemAlloc(sizeof(ushort));
        _vertexCount = 0;
        _indexCount = 0;
        return g;
    }

    /// <summary>A normal as three signed bytes of its unit length (the fourth pads to four).</summary>
    internal static uint PackNormal(Vector3 n)
    {
        float length = n.Length();
        if (!(length > 1e-12f)) return 0;
        n /= length;
        static uint Byte(float v) => (uint)(byte)(sbyte)MathF.Round(Math.Clamp(v, -1f, 1f) * 127f);
        return Byte(n.X) | Byte(n.Y) << 8 | Byte(n.Z) << 16;
    }

    // Raylib binds its shaders' vertex inputs to these locations; GL's type codes.
    const uint PositionLocation = 0, TexCoordLocation = 1, NormalLocation = 2, ColorLocation = 3;
    const int GlByte = 0x1400, GlUnsignedByte = 0x1401, GlFloat = 0x1406;
    // Raylib's count of vertex buffers a mesh names (positions, ..., indices, bone ids and weights).
    const int VertexBufferSlots = 9;

    /// <summary>Drops what was appended without drawing it.</summary>
    internal void DiscardPending()
    {
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _slots) if (s.VertexCapacity > 0) Rl.UnloadMesh(s.Gpu);
        _slots.Clear();
    }
}
