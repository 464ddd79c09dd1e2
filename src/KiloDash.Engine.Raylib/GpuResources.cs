using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlTextureFilter = Raylib_cs.TextureFilter;
using RlTextureWrap = Raylib_cs.TextureWrap;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes, textures and render targets, made on first use and kept in
/// each object's BackendHandle. Data whose Version moved is uploaded again; meshes and
/// textures no enabled renderer has touched for a while are freed (blended meshes of
/// destroyed objects would otherwise pile up), unless a texture asks to be kept.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    internal sealed class MeshEntry
    {
        public GpuResources Owner = null!;
        public KiloDash.Engine.Mesh Source = null!;
        public RlMesh Gpu;
        public int Version;
        public int LastUsed;
    }

    internal sealed class TextureEntry
    {
        public GpuResources Owner = null!;
        public KiloDash.Engine.Texture2D Source = null!;
        public RlTexture Gpu;
        public int Version;
        public KiloDash.Engine.TextureFilter Filter;
        public KiloDash.Engine.TextureWrap Wrap;
        public int LastUsed;
    }

    internal sealed class TargetEntry
    {
        public required GpuResources Owner;
        public required RenderTexture Source;
        public RenderTexture2D Gpu;
    }

    /// <summary>Frames without use before a mesh or texture is freed (about ten seconds).</summary>
    internal const int EvictAfterFrames = 600;

    readonly List<MeshEntry> _meshes = new();
    readonly List<TextureEntry> _textures = new();
    readonly List<TargetEntry> _targets = new();
    readonly Dictionary<(int, int), uint> _sharedDepth = new();
    // Entries made ahead (see Reserve) and those of freed copies: a mesh or texture first drawn
    // while playing takes one of these instead of allocating.
    readonly Stack<MeshEntry> _freeMeshes = new();
    readonly Stack<TextureEntry> _freeTextures = new();
    int _frame;
    bool _disposed;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>
    /// Makes room for <paramref name="meshes"/> meshes and <paramref name="textures"/> textures
    /// on the GPU at once (entries and lists), so the ones that come into view later need no allocation.
    /// </summary>
    public void Reserve(int meshes, int textures)
    {
        _meshes.EnsureCapacity(meshes);
        _freeMeshes.EnsureCapacity(meshes);
        while (_meshes.Count + _freeMeshes.Count < meshes) _freeMeshes.Push(new MeshEntry());
        _textures.EnsureCapacity(textures);
        _freeTextures.EnsureCapacity(textures);
        while (_textures.Count + _freeTextures.Count < textures) _freeTextures.Push(new TextureEntry());
    }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % EvictAfterFrames == 0) Evict();
    }

    /// <summary>Keeps a mesh alive while a renderer holds it, drawn this frame or not.</summary>
    public void Touch(KiloDash.Engine.Mesh mesh)
    {
        if (mesh.BackendHandle is MeshEntry e && e.Owner == this) e.LastUsed = _frame;
    }

    public void Touch(KiloDash.Engine.Texture2D texture)
    {
        if (texture.BackendHandle is TextureEntry e && e.Owner == this) e.LastUsed = _frame;
    }

    public RlMesh GetMesh(KiloDash.Engine.Mesh mesh, bool dynamic)
    {
        if (mesh.BackendHandle is not MeshEntry e || e.Owner != this)
        {
            e = Take(_freeMeshes, _meshes);
            e.Owner = this;
            e.Source = mesh;
            e.Gpu = Upload(mesh, dynamic);
            e.Version = mesh.Version;
            mesh.BackendHandle = e;
            _meshes.Add(e);
        }
        else if (e.Version != mesh.Version)
        {
            Refresh(ref e.Gpu, mesh);
            e.Version = mesh.Version;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    public RlTexture GetTexture(KiloDash.Engine.Texture2D texture)
    {
        if (texture.BackendHandle is not TextureEntry e || e.Owner != this)
        {
            e = Take(_freeTextures, _textures);
            e.Owner = this;
            e.Source = texture;
            e.Gpu = Upload(texture);
            e.Version = texture.Version;
            // The driver keeps its own copy; painted art is painted again if ever read.
            texture.ReleasePixels();
            ApplySampling(e);
            texture.BackendHandle = e;
            _textures.Add(e);
        }
        else
        {
            if (e.Version != texture.Version)
            {
                fixed (Color32* p = texture.Pixels) Rl.UpdateTexture(e.Gpu, p);
                e.Version = texture.Version;
            }
            if (e.Filter != texture.Filter || e.Wrap != texture.Wrap) ApplySampling(e);
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    /// <summary>
    /// A free entry, or a new one when none is left; the list and the free stack keep room for
    /// every entry there is, so freeing and reusing them never grows either.
    /// </summary>
    static T Take<T>(Stack<T> free, List<T> used) where T : class, new()
    {
        if (free.TryPop(out var e)) return e;
        int total = used.Count + free.Count + 1;
        used.EnsureCapacity(total);
        free.EnsureCapacity(total);
        return new T();
    }

    public RenderTexture2D GetTarget(RenderTexture target)
    {
        if (target.BackendHandle is TargetEntry e && e.Owner == this) return e.Gpu;
        var gpu = LoadTarget(target.Width, target.Height);
        Rl.SetTextureFilter(gpu.Texture, RlTextureFilter.Bilinear);
        e = new TargetEntry { Owner = this, Source = target, Gpu = gpu };
        target.BackendHandle = e;
        _targets.Add(e);
        return gpu;
    }

    /// <summary>
    /// A render target with its own colour texture and the depth buffer every target of its size
    /// shares: each is cleared when drawing into it starts, and they are drawn one after another,
    /// so one depth buffer serves them all (twenty outfit pictures would keep twenty otherwise).
    /// </summary>
    RenderTexture2D LoadTarget(int width, int height)
    {
        if (!_sharedDepth.TryGetValue((width, height), out uint depth))
        {
            depth = Rlgl.LoadTextureDepth(width, height, true);
            _sharedDepth.Add((width, height), depth);
        }
        uint fbo = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Log.Warning($"A {width} x {height} render target is incomplete; what it shows may be empty.");
        var texture = new RlTexture { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return new RenderTexture2D { Id = fbo, Texture = texture, Depth = new RlTexture { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
    }

    /// <summary>Frees a target's framebuffer and colour texture; the shared depth buffer stays (Raylib's own unload would free it).</summary>
    static void UnloadTarget(RenderTexture2D gpu)
    {
        Rlgl.FramebufferAttach(gpu.Id, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.UnloadFramebuffer(gpu.Id);
        Rlgl.UnloadTexture(gpu.Texture.Id);
    }

    static RlMesh Upload(KiloDash.Engine.Mesh m, bool dynamic)
    {
        var g = new RlMesh { VertexCount = m.Vertices.Length, TriangleCount = m.Indices.Length / 3 };
        g.AllocVertices();
        g.AllocNormals();
        g.AllocTexCoords();
        g.AllocIndices();
        if (m.Colors is not null) g.AllocColors();
        CopyVertexData(ref g, m);
        m.Indices.CopyTo(new Span<ushort>(g.Indices, m.Indices.Length));
        Rl.UploadMesh(ref g, dynamic);
        if (!dynamic) FreeCpuCopy(ref g);
        return g;
    }

    /// <summary>
    /// Frees Raylib's copy of a mesh the GPU holds now (the driver keeps its own); a later change
    /// makes the copy again. DrawMesh draws indexed only while the index pointer is set, so a
    /// little block stands in for the indices (UnloadMesh frees it).
    /// </summary>
    internal static void FreeCpuCopy(ref RlMesh g)
    {
        Rl.MemFree(g.Vertices);
        Rl.MemFree(g.Normals);
        Rl.MemFree(g.TexCoords);
        Rl.MemFree(g.Colors);
        Rl.MemFree(g.Indices);
        g.Vertices = null;
        g.Normals = null;
        g.TexCoords = null;
        g.Colors = null;
        g.Indices = (ushort*)Rl.MemAlloc(sizeof(ushort));
    }

    static void CopyVertexData(ref RlMesh g, KiloDash.Engine.Mesh m)
    {
        int n = m.Vertices.Length;
        m.Vertices.CopyTo(new Span<Vector3>(g.Vertices, n));
        m.Normals.CopyTo(new Span<Vector3>(g.Normals, n));
        m.Uvs.CopyTo(new Span<Vector2>(g.TexCoords, n));
        if (m.Colors is { } colors && g.Colors != null)
        {
            var dst = new Span<byte>(g.Colors, n * 4);
            for (int i = 0; i < n; i++)
            {
                var (r, gr, b, a) = colors[i].ToBytes();
                dst[i * 4] = r; dst[i * 4 + 1] = gr; dst[i * 4 + 2] = b; dst[i * 4 + 3] = a;
            }
        }
    }

    // Blend shapes move vertices and normals; the index and vertex counts stay.
    static void Refresh(ref RlMesh g, KiloDash.Engine.Mesh m)
    {
        if (g.Vertices == null)
        {
            g.AllocVertices();
            g.AllocNormals();
            g.AllocTexCoords();
            if (m.Colors is not null && g.VboId[3] != 0) g.AllocColors();
        }
        CopyVertexData(ref g, m);
        int n = m.Vertices.Length;
        Rl.UpdateMeshBuffer(g, 0, g.Vertices, n * 12, 0);
        Rl.UpdateMeshBuffer(g, 1, g.TexCoords, n * 8, 0);
        Rl.UpdateMeshBuffer(g, 2, g.Normals, n * 12, 0);
        if (g.Colors != null) Rl.UpdateMeshBuffer(g, 3, g.Colors, n * 4, 0);
    }

    static RlTexture Upload(KiloDash.Engine.Texture2D t)
    {
        fixed (Color32* p = t.Pixels)
        {
            var image = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Rl.LoadTextureFromImage(image);
        }
    }

    static void ApplySampling(TextureEntry e)
    {
        e.Filter = e.Source.Filter;
        e.Wrap = e.Source.Wrap;
        Rl.SetTextureFilter(e.Gpu, e.Filter == KiloDash.Engine.TextureFilter.Point ? RlTextureFilter.Point : RlTextureFilter.Bilinear);
        Rl.SetTextureWrap(e.Gpu, e.Wrap == KiloDash.Engine.TextureWrap.Clamp ? RlTextureWrap.Clamp : RlTextureWrap.Repeat);
    }

    void Evict()
    {
        int oldest = _frame - EvictAfterFrames;
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var e = _meshes[i];
            if (e.LastUsed > oldest) continue;
            Rl.UnloadMesh(e.Gpu);
            e.Source.BackendHandle = null;
            e.Source = null!;
            e.Gpu = default;
            _freeMeshes.Push(e);
            _meshes[i] = _meshes[^1];
            _meshes.RemoveAt(_meshes.Count - 1);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var e = _textures[i];
            if (e.LastUsed > oldest || e.Source.KeepLoaded) continue;
            Rl.UnloadTexture(e.Gpu);
            e.Source.BackendHandle = null;
            e.Source = null!;
            e.Gpu = default;
            _freeTextures.Push(e);
            _textures[i] = _textures[^1];
            _textures.RemoveAt(_textures.Count - 1);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _meshes) { Rl.UnloadMesh(e.Gpu); e.Source.BackendHandle = null; }
        foreach (var e in _textures) { Rl.UnloadTexture(e.Gpu); e.Source.BackendHandle = null; }
        foreach (var e in _targets) { UnloadTarget(e.Gpu); e.Source.BackendHandle = null; }
        foreach (var depth in _sharedDepth.Values)
        {
            // Unloading a framebuffer frees the depth buffer attached to it.
            uint fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.UnloadFramebuffer(fbo);
        }
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _sharedDepth.Clear();
    }
}
