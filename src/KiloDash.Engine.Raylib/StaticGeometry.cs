using System.Numerics;
using System.Runtime.InteropServices;
using RlMesh = Raylib_cs.Mesh;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// Tells static mesh renderers from moving ones and keeps the static ones merged, by chunk of
/// the world and material. The rule: a mesh renderer whose mesh (and its version), world matrix
/// and material values have stayed the same for <see cref="SettleFrames"/> frames is static and
/// joins the part of its chunk (cells of <see cref="ChunkSize"/> metres, by the centre of its
/// bounds) with its material; the first frame any of them differs, or the renderer is off, it
/// leaves before that frame is drawn. Each leave doubles the wait before it may join again (up
/// to <see cref="MaxSettleFrames"/>), so a prop that moves now and then does not rebuild its
/// part every few frames. See-through materials and meshes too large for one merge always
/// draw on their own. A changed part is rebuilt once, then drawn as it is until it changes again.
/// Each part keeps where each member's triangles are, so a part partly in view draws only the
/// members in view (see <see cref="Part.Cull"/>). At most <see cref="JoinVerticesPerFrame"/>
/// vertices join in one frame, so a scene full of scenery settles over a few frames instead of
/// merging all at once; leaving is never put off.
/// </summary>
internal sealed class StaticGeometry
{
    public const int SettleFrames = 30;
    public const int MaxSettleFrames = 960;
    public const float ChunkSize = 16f;
    public const int JoinVerticesPerFrame = 16384;
    // A member must fit one merge on its own.
    const int MaxVertices = MeshMerger.MaxVertices;

    internal sealed class Entry
    {
        public StaticGeometry Owner = null!;
        public MeshRenderer Renderer = null!;
        public KiloDash.Engine.Mesh? Mesh;
        public int MeshVersion;
        public Matrix4x4 World;
        public DrawMaterial Material;
        public int StillFrames;
        public int SettleAfter = SettleFrames;
        public int LastSeen;
        public Part? Part;
        public int IndexInPart;
    }

    internal readonly record struct PartKey(int X, int Y, int Z, DrawMaterial Material);

    /// <summary>One member's triangles in its part's merged mesh <see cref="Mesh"/>, and its bounds.</summary>
    internal struct Piece
    {
        // The member's own mesh and where its vertices start in the merged one: its merged
        // indices are made from them again, so a part keeps no copy of its index list.
        public KiloDash.Engine.Mesh Source;
        public int Mesh, FirstVertex, IndexCount;
        public Vector3 Center;
        public float Radius;
        // In view this pass; in the GPU mesh's index list as it stands.
        public bool Visible, Shown;
    }

    internal sealed class Part
    {
        public PartKey Key;
        public readonly List<Entry> Members = new(8);
        public bool Dirty = true;
        // Most parts fit one 16-bit mesh.
        public readonly List<RlMesh> Gpu = new(1);
        public Vector3 BoundsMin, BoundsMax;
        public DrawMaterial Material => Key.Material;

        /// <summary>The members' pieces in merged order (the pieces of each GPU mesh follow one another).</summary>
        public readonly List<Piece> Pieces = new(8);

        /// <summary>Forgets the merged pieces (before a rebuild, or when the part is freed).</summary>
        public void ClearMerged()
        {
            Gpu.Clear();
            Pieces.Clear();
        }

        /// <summary>Adds a member's piece; its <paramref name="firstVertex"/> counts from the start of the GPU mesh being filled.</summary>
        public void AddPiece(KiloDash.Engine.Mesh mesh, in Matrix4x4 world, int firstVertex)
        {
            var (center, radius) = ViewMath.WorldSphere(mesh, world);
            Pieces.Add(new Piece { Source = mesh, Mesh = Gpu.Count, FirstVertex = firstVertex, IndexCount = mesh.Indices.Length, Center = center, Radius = radius, Visible = true, Shown = true });
        }

        /// <summary>
        /// Marks the pieces of GPU mesh <paramref name="mesh"/> in view of <paramref name="planes"/>;
        /// returns how many indices they draw, and whether that set differs from the mesh's index list.
        /// </summary>
        public int Cull(int mesh, ReadOnlySpan<Vector4> planes, out bool changed)
        {
            changed = false;
            int count = 0;
            var pieces = CollectionsMarshal.AsSpan(Pieces);
            for (int i = 0; i < pieces.Length; i++)
            {
                ref var p = ref pieces[i];
                if (p.Mesh != mesh) continue;
                p.Visible = ViewMath.SphereVisible(planes, p.Center, p.Radius);
                if (p.Visible != p.Shown) changed = true;
                if (p.Visible) count += p.IndexCount;
            }
            return count;
        }

        /// <summary>Writes the visible pieces' indices of GPU mesh <paramref name="mesh"/> into <paramref name="into"/> (now its list as shown).</summary>
        public int VisibleIndices(int mesh, Span<ushort> into)
        {
            int n = 0;
            var pieces = CollectionsMarshal.AsSpan(Pieces);
            for (int i = 0; i < pieces.Length; i++)
            {
                ref var p = ref pieces[i];
                if (p.Mesh != mesh) continue;
                p.Shown = p.Visible;
                if (!p.Visible) continue;
                var own = p.Source.Indices.AsSpan(0, p.IndexCount);
                var dst = into.Slice(n, own.Length);
                for (int k = 0; k < own.Length; k++) dst[k] = (ushort)(own[k] + p.FirstVertex);
                n += own.Length;
            }
            return n;
        }
    }

    /// <summary>A renderer drawn this frame on its own (not static, or not yet).</summary>
    internal readonly record struct Item(MeshRenderer Renderer, KiloDash.Engine.Mesh Mesh, Matrix4x4 World, DrawMaterial Material);

    readonly List<Entry> _entries = new();
    readonly Dictionary<PartKey, Part> _partIndex = new();
    readonly List<Part> _parts = new();
    readonly List<Part> _retired = new();
    // Props come and go all level long (eaten, broken, shown): their bookkeeping is reused, not reallocated.
    readonly Stack<Part> _freeParts = new();
    readonly Stack<Entry> _freeEntries = new();
    int _frame;

    public IReadOnlyList<Part> Parts => _parts;

    /// <summary>Parts emptied since the last call: the caller frees their GPU meshes, then <see cref="Recycle"/>s them.</summary>
    public List<Part> Retired => _retired;

    /// <summary>Takes back the retired parts once their GPU meshes are freed.</summary>
    public void Recycle()
    {
        foreach (var part in _retired)
        {
            part.ClearMerged();
            part.Members.Clear();
            part.Key = default;
            _freeParts.Push(part);
        }
        _retired.Clear();
    }

    public int StaticCount { get; private set; }

    /// <summary>
    /// Sorts this frame's mesh renderers: static ones into their parts, the rest into
    /// <paramref name="dynamic"/> (cleared first) to be drawn on their own this frame.
    /// </summary>
    public void Update(ComponentSet<MeshRenderer> renderers, List<Item> dynamic)
    {
        _frame++;
        dynamic.Clear();
        int joinBudget = JoinVerticesPerFrame;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || mesh.Vertices.Length == 0 || mesh.Indices.Length == 0) continue;
            if (r.BackendHandle is not Entry e || e.Owner != this || e.Renderer != r)
            {
                e = TakeEntry();
                e.Owner = this;
                e.Renderer = r;
                e.Mesh = null;
                e.MeshVersion = 0;
                e.World = default;
                e.Material = default;
                e.StillFrames = 0;
                e.SettleAfter = SettleFrames;
                e.Part = null;
                r.BackendHandle = e;
                _entries.Add(e);
            }
            e.LastSeen = _frame;
            var world = r.Transform.LocalToWorld;
            var material = DrawMaterial.From(r.Material);
            if (mesh == e.Mesh && mesh.Version == e.MeshVersion && world == e.World && material == e.Material) e.StillFrames++;
            else
            {
                if (e.Part is not null)
                {
                    Leave(e);
                    e.SettleAfter = Math.Min(MaxSettleFrames, e.SettleAfter * 2);
                }
                e.Mesh = mesh;
                e.MeshVersion = mesh.Version;
                e.World = world;
                e.Material = material;
                e.StillFrames = 0;
            }
            if (e.Part is null && e.StillFrames >= e.SettleAfter && CanJoin(mesh, material)
                && (joinBudget >= mesh.Vertices.Length || joinBudget == JoinVerticesPerFrame))
            {
                joinBudget -= mesh.Vertices.Length;
                Join(e);
            }
            if (e.Part is null) dynamic.Add(new Item(r, mesh, world, material));
        }
        // Renderers turned off, destroyed, or left without a mesh.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.LastSeen == _frame) continue;
            if (e.Part is not null) Leave(e);
            if (e.Renderer.BackendHandle == e) e.Renderer.BackendHandle = null;
            _entries[i] = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
            e.Renderer = null!;
            e.Mesh = null;
            e.Material = default;
            _freeEntries.Push(e);
        }
    }

    /// <summary>
    /// Makes room for <paramref name="renderers"/> mesh renderers and <paramref name="parts"/>
    /// parts up front (their bookkeeping and the lists that hold it), so renderers that come and
    /// go while playing, and parts that form or empty, allocate nothing.
    /// </summary>
    /// <returns>The room for parts: twice the parts the renderers would form now, and <paramref name="spare"/>.</returns>
    public int Reserve(ComponentSet<MeshRenderer> current, int renderers, int spare)
    {
        while (_entries.Count + _freeEntries.Count < renderers) _freeEntries.Push(NewEntry());
        _roomKeys.Clear();
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.Mesh is not { } mesh || mesh.Vertices.Length == 0) continue;
            var material = DrawMaterial.From(r.Material);
            if (CanJoin(mesh, material)) _roomKeys.Add(KeyOf(mesh, r.Transform.LocalToWorld, material));
        }
        int parts = 2 * _roomKeys.Count + spare;
        while (_parts.Count + _freeParts.Count + _retired.Count < parts) _freeParts.Push(NewPart());
        return parts;
    }

    readonly HashSet<PartKey> _roomKeys = new();

    Entry TakeEntry() => _freeEntries.TryPop(out var free) ? free : NewEntry();

    Part TakePart() => _freeParts.TryPop(out var free) ? free : NewPart();

    // A new one counts towards the room every list keeps for all there are, so moving them between lists never grows one.
    Entry NewEntry()
    {
        int total = _entries.Count + _freeEntries.Count + 1;
        _entries.EnsureCapacity(total);
        _freeEntries.EnsureCapacity(total);
        return new Entry();
    }

    Part NewPart()
    {
        int total = _parts.Count + _freeParts.Count + _retired.Count + 1;
        _parts.EnsureCapacity(total);
        _freeParts.EnsureCapacity(total);
        _retired.EnsureCapacity(total);
        _partIndex.EnsureCapacity(total);
        return new Part();
    }

    static bool CanJoin(KiloDash.Engine.Mesh mesh, in DrawMaterial material)
        => material.Color.A >= 1f && mesh.Vertices.Length <= MaxVertices && mesh.Indices.Length <= 3 * MaxVertices;

    void Join(Entry e)
    {
        var key = KeyOf(e.Mesh!, e.World, e.Material);
        if (!_partIndex.TryGetValue(key, out var part))
        {
            part = TakePart();
            part.Key = key;
            part.Dirty = true;
            _partIndex[key] = part;
            _parts.Add(part);
        }
        e.Part = part;
        e.IndexInPart = part.Members.Count;
        part.Members.Add(e);
        part.Dirty = true;
        StaticCount++;
    }

    void Leave(Entry e)
    {
        var part = e.Part!;
        var members = part.Members;
        var last = members[^1];
        members[e.IndexInPart] = last;
        last.IndexInPart = e.IndexInPart;
        members.RemoveAt(members.Count - 1);
        e.Part = null;
        part.Dirty = true;
        StaticCount--;
        if (members.Count > 0) return;
        _partIndex.Remove(part.Key);
        _parts.Remove(part);
        _retired.Add(part);
    }

    static PartKey KeyOf(KiloDash.Engine.Mesh mesh, in Matrix4x4 world, in DrawMaterial material)
    {
        var (center, _) = ViewMath.WorldSphere(mesh, world);
        return new PartKey(Cell(center.X), Cell(center.Y), Cell(center.Z), material);
    }

    static int Cell(float v) => (int)MathF.Floor(v / ChunkSize);

    /// <summary>Works out a part's bounds from its members (when it is rebuilt).</summary>
    public static void UpdateBounds(Part part)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var e in part.Members)
        {
            var (c, r) = ViewMath.WorldSphere(e.Mesh!, e.World);
            min = Vector3.Min(min, c - new Vector3(r));
            max = Vector3.Max(max, c + new Vector3(r));
        }
        part.BoundsMin = min;
        part.BoundsMax = max;
    }

    /// <summary>Forgets every renderer and part (the parts go to <see cref="Retired"/>).</summary>
    public void Clear()
    {
        foreach (var e in _entries)
            if (e.Renderer.BackendHandle == e) e.Renderer.BackendHandle = null;
        _entries.Clear();
        _retired.AddRange(_parts);
        _parts.Clear();
        _partIndex.Clear();
        StaticCount = 0;
    }
}
