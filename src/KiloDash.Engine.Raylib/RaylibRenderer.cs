using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;
using RlMesh = Raylib_cs.Mesh;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// Draws a runtime's world and screen UI with Raylib: cameras with a target texture first,
/// then the main camera (lowest depth drawing to the screen), then the UI draw list. Static
/// meshes (see <see cref="StaticGeometry"/>) are merged once per chunk and material and culled
/// by chunk; the other opaque meshes are grouped by mesh and material values and drawn
/// instanced, or merged for the frame when few; transparent meshes,
/// sprites, 3D labels and particles follow back to front. Call between BeginDrawing and
/// EndDrawing; the steady-state frame allocates nothing.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>Groups this large or larger draw in one instanced call.</summary>
    internal const int InstancingThreshold = 3;

    enum ItemKind { Mesh, Sprite, Text, Particles }

    /// <summary>
    /// One entry of the back-to-front list. Mesh, Dynamic, Material and World are filled only for
    /// ItemKind.Mesh; the quad kinds leave them at their defaults and are drawn from Source alone.
    /// </summary>
    struct Transparent
    {
        public ItemKind Kind;
        public Component Source;
        public KiloDash.Engine.Mesh? Mesh;
        public bool Dynamic;
        public DrawMaterial Material;
        public Matrix4x4 World;
        /// <summary>
        /// Distance along the camera's forward axis, not straight-line distance: something 10 ahead
        /// and 5 to the side has depth 10.
        /// </summary>
        public float Depth;
    }

    sealed class Batch
    {
        public KiloDash.Engine.Mesh Mesh = null!;
        public DrawMaterial Material;
        public bool Dynamic;
        // The slot's own list, used for a mesh and material few renderers share; Transforms is
        // it or the shared key's list from the room made at the scene's start.
        public Matrix4x4[] Own = new Matrix4x4[OwnTransforms];
        public Matrix4x4[] Transforms;
        public int Count;

        public Batch() => Transforms = Own;
    }

    const int OwnTransforms = 8;

    /// <summary>
    /// Lookup key with value equality: renderers with separate but equal material values still land
    /// in one batch, while any differing value opens another.
    /// </summary>
    readonly record struct BatchKey(KiloDash.Engine.Mesh Mesh, DrawMaterial Material);

    /// <summary>
    /// Index points into the static parts list, so sorting moves these small records and leaves the
    /// parts in place. Depth holds a squared distance.
    /// </summary>
    readonly record struct PartDepth(float Depth, int Index);

    static readonly Comparison<PartDepth> NearestFirst = (a, b) => a.Depth.CompareTo(b.Depth);
    PartDepth[] _partOrder = new PartDepth[64];
    // A static part's visible indices on their way to its GPU mesh: as many as one merge holds.
    readonly ushort[] _shownIndices = new ushort[MeshMerger.MaxIndices];

    /// <summary>
    /// Farthest first, so that blending lays nearer surfaces over those behind. The sort is not
    /// stable: items of equal depth may come out in either order.
    /// </summary>
    static readonly Comparison<Transparent> BackToFront = (a, b) => b.Depth.CompareTo(a.Depth);

    readonly RaylibFont _font;
    readonly GpuResources _gpu = new();
    readonly StillPictures _stills = new();
    readonly LitShader _single;
    readonly LitShader _world;
    readonly LitShader _instanced;
    readonly RlTexture _dot;
    readonly Dictionary<BatchKey, int> _batchIndex = new();
    readonly List<Batch> _batches = new();
    int _batchCount;
    readonly List<Transparent> _transparent = new();
    readonly MeshMerger _merger = new();
    readonly StaticGeometry _static = new();
    readonly List<StaticGeometry.Item> _dynamic = new();
    readonly List<Camera> _targetCameras = new();
    readonly Vector4[] _planes = new Vector4[6];
    // What the room made at the scene's start (see Reserve) was sized for.
    Scene? _roomScene;
    int _roomRenderers, _roomQuads;
    // Renderers by mesh and material at the scene's start, and the transform lists of the
    // pairs more renderers share than a batch slot holds: a slot draws a different pair from
    // frame to frame, so the list belongs to the pair.
    readonly Dictionary<BatchKey, int> _roomKeys = new();
    readonly Dictionary<BatchKey, Matrix4x4[]> _keyTransforms = new();
    readonly HashSet<DrawMaterial> _roomMaterials = new();
    readonly HashSet<KiloDash.Engine.Mesh> _roomMeshes = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<KiloDash.Engine.Texture2D> _roomTextures = new(ReferenceEqualityComparer.Instance);
    Vector3 _eye, _camForward, _camRight, _camUp;
    bool _disposed;

    /// <summary>Needs an open window (it compiles shaders and makes textures).</summary>
    public RaylibRenderer(RaylibFont font)
    {
        _font = font;
        _single = new LitShader(instanced: false);
        _world = new LitShader(instanced: false, worldSpace: true);
        _instanced = new LitShader(instanced: true);
        _dot = MakeDotTexture();
    }

    /// <summary>Mesh draw calls of the last frame (one per instanced group).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Meshes drawn in the last frame, after culling.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>
    /// Draws mesh renderers only, leaving out sprites, 3D labels and particles: the level frame
    /// benchmark times the same work as its plain loop with it.
    /// </summary>
    internal bool MeshesOnly { get; set; }

    /// <summary>Mesh renderers drawn from merged static parts (see <see cref="StaticGeometry"/>).</summary>
    public int StaticMeshes => _static.StaticCount;

    /// <summary>Draws everything: target-texture cameras, the main camera, then <paramref name="ui"/> when given.</summary>
    public void Render(Runtime runtime, UiDrawList? ui = null)
    {
        _gpu.BeginFrame();
        _merger.BeginFrame();
        DrawCalls = 0;
        MeshesDrawn = 0;
        // Comes before Update, which fills _dynamic: the list should have its capacity by then.
        MakeRoom(runtime);
        _static.Update(runtime.Rendering.MeshRenderers, _dynamic);
        // Must follow Update and precede the cameras: DrawStatic relies on the merged meshes and
        // bounds made here.
        RebuildStatic();
        var settings = runtime.Scenes.ActiveScene.RenderSettings;
        var cameras = runtime.Rendering.Cameras;

        Camera? main = null;
        _targetCameras.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            // The comparison is strict, so among equal depths the camera registered first wins:
            // depths 1, 0, 0 pick the second. Other cameras without a target texture are not
            // drawn.
            if (c.TargetTexture is null) { if (main is null || c.Depth < main.Depth) main = c; }
            else InsertByDepth(_targetCameras, c);
        }

        // Target textures are drawn before the main camera and the UI, so both can show this
        // frame's picture.
        for (int i = 0; i < _targetCameras.Count; i++)
        {
            var cam = _targetCameras[i];
            if (cam.TargetTexture!.Still)
            {
                // A still target is taken once. RenderCount rises only when Take returns true, so
                // a failed attempt is repeated on the next frame.
                if (cam.TargetTexture.RenderCount == 0 && _stills.Take(this, runtime, cam, settings)) cam.TargetTexture.RenderCount++;
                continue;
            }
            var rt = _gpu.GetTarget(cam.TargetTexture!);
            Rl.BeginTextureMode(rt);
            Rl.ClearBackground(ToRl(cam.ClearColor));
            // The aspect ratio comes from the texture's own size, not from the window's.
            DrawWorld(runtime, cam, settings, cam.TargetTexture!.Width, cam.TargetTexture.Height);
            Rl.EndTextureMode();
            cam.TargetTexture.RenderCount++;
        }

        // Without a main camera the screen is still cleared, so the UI is not drawn over the
        // previous frame.
        if (main is null) Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        else
        {
            Rl.ClearBackground(ToRl(main.ClearColor));
            // The lower bound of 1 keeps the aspect ratio finite should the window report a height
            // of zero.
            DrawWorld(runtime, main, settings, Math.Max(1, Rl.GetScreenWidth()), Math.Max(1, Rl.GetScreenHeight()));
        }

        if (ui is not null) DrawUi(ui);
    }

    /// <summary>Spare room for renderers switched on after the scene's start: panels, effects, the ending.</summary>
    const int RoomFactor = 2, RoomSpare = 64;

    /// <summary>
    /// When a scene starts (or holds more renderers than there is room for), gives every list
    /// of the frame room for all its renderers at once: what comes into view, joins the static
    /// parts or is drawn for the first time while playing then needs no allocation.
    /// </summary>
    void MakeRoom(Runtime runtime)
    {
        var reg = runtime.Rendering;
        int renderers = reg.MeshRenderers.Count + reg.SkinnedMeshRenderers.Count;
        int quads = reg.SpriteRenderers.Count + reg.TextMeshes.Count + reg.ParticleSystems.Count;
        if (runtime.Scenes.ActiveScene == _roomScene && renderers <= _roomRenderers && quads <= _roomQuads) return;
        if (runtime.Scenes.ActiveScene != _roomScene) _keyTransforms.Clear();
        _roomScene = runtime.Scenes.ActiveScene;
        _roomRenderers = RoomFactor * renderers + RoomSpare;
        _roomQuads = RoomFactor * quads + RoomSpare;

        _roomKeys.Clear();
        _roomMaterials.Clear();
        _roomMeshes.Clear();
        _roomTextures.Clear();
        for (int i = 0; i < reg.MeshRenderers.Count; i++)
        {
            var r = reg.MeshRenderers[i];
            if (r.Mesh is { } mesh) Count(mesh, DrawMaterial.From(r.Material));
        }
        for (int i = 0; i < reg.SkinnedMeshRenderers.Count; i++)
        {
            var r = reg.SkinnedMeshRenderers[i];
            if (r.Mesh is { } mesh) Count(mesh, DrawMaterial.From(r.Material));
        }
        for (int i = 0; i < reg.SpriteRenderers.Count; i++)
            if (reg.SpriteRenderers[i].Sprite is { } sprite) _roomTextures.Add(sprite.Texture);

        foreach (var (key, count) in _roomKeys)
        {
            if (count <= OwnTransforms || (_keyTransforms.TryGetValue(key, out var held) && held.Length >= count)) continue;
            _keyTransforms[key] = new Matrix4x4[(int)BitOperations.RoundUpToPowerOf2((uint)count)];
        }

        int batches = RoomFactor * _roomKeys.Count + RoomSpare;
        _dynamic.EnsureCapacity(_roomRenderers);
        _transparent.EnsureCapacity(_roomRenderers + _roomQuads);
        _batchIndex.EnsureCapacity(batches);
        _batches.EnsureCapacity(batches);
        while (_batches.Count < _roomKeys.Count) _batches.Add(new Batch());
        _merger.Reserve(batches, RoomFactor * _roomMaterials.Count + RoomSpare);
        _gpu.Reserve(RoomFactor * _roomMeshes.Count + RoomSpare, RoomFactor * _roomTextures.Count + RoomSpare);
        int parts = _static.Reserve(reg.MeshRenderers, _roomRenderers, RoomSpare);
        if (_partOrder.Length < parts) _partOrder = new PartDepth[parts];
    }

    void Count(KiloDash.Engine.Mesh mesh, in DrawMaterial material)
    {
        CollectionsMarshal.GetValueRefOrAddDefault(_roomKeys, new BatchKey(mesh, material), out _)++;
        _roomMaterials.Add(material);
        _roomMeshes.Add(mesh);
        if (material.Texture is { } texture) _roomTextures.Add(texture);
    }

    /// <summary>Frees emptied static parts and merges the changed ones again.</summary>
    void RebuildStatic()
    {
        // The GPU meshes are freed while Retired still lists their parts; Dispose keeps the same
        // order.
        foreach (var part in _static.Retired) UnloadParts(part);
        _static.Recycle();
        var parts = _static.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!part.Dirty) continue;
            UnloadParts(part);
            foreach (var e in part.Members)
            {
                // A part may need several GPU meshes. When the next member does not fit the
                // pending merge, what is pending is uploaded first and the member starts a new
                // one.
                if (!_merger.Fits(e.Mesh!)) UploadStatic(part);
                // Must come before Append: it records the merger's position at which this member
                // begins, and Append moves that position on.
                part.AddPiece(e.Mesh!, e.World, _merger.Pending);
                _merger.Append(e.Mesh!, e.World);
            }
            // Uploads the last, partly filled merge. A part whose members are all gone uploads
            // nothing.
            if (_merger.Pending > 0) UploadStatic(part);
            StaticGeometry.UpdateBounds(part);
            // Cleared last, so if merging throws, the part is still dirty at the next Render.
            part.Dirty = false;
        }
    }

    /// <summary>
    /// The mesh's place in part.Gpu is the index DrawStatic later passes to Cull and
    /// VisibleIndices, so uploads must stay in the order in which the pieces were added.
    /// </summary>
    void UploadStatic(StaticGeometry.Part part)
    {
        part.Gpu.Add(_merger.UploadStatic(textured: part.Material.Texture is not null));
    }

    /// <summary>
    /// Frees the meshes first and then has the part drop its merge, so that a rebuild starts from
    /// nothing.
    /// </summary>
    static void UnloadParts(StaticGeometry.Part part)
    {
        foreach (var g in part.Gpu) Rl.UnloadMesh(g);
        part.ClearMerged();
    }

    /// <summary>
    /// Insertion from the end, ascending by depth. Because only greater depths move up, equal
    /// cameras keep their registry order. Adding depth 1 to 0, 2, 2 shifts both 2s and stores the
    /// camera at index 1.
    /// </summary>
    static void InsertByDepth(List<Camera> list, Camera c)
    {
        int i = list.Count;
        list.Add(c);
        while (i > 0 && list[i - 1].Depth > c.Depth) { list[i] = list[i - 1]; i--; }
        list[i] = c;
    }

    // ---- world ---------------------------------------------------------------------------

    internal void DrawWorld(Runtime runtime, Camera cam, RenderSettings settings, int width, int height)
    {
        // The caller must already have bound and cleared the target. Width and height serve only
        // for the aspect ratio, and height must not be zero.
        var t = cam.Transform;
        _eye = t.Position;
        var rotation = t.Rotation;
        _camForward = Vector3.Transform(Vector3.UnitZ, rotation);
        _camRight = Vector3.Transform(Vector3.UnitX, rotation);
        _camUp = Vector3.Transform(Vector3.UnitY, rotation);
        var (view, projection) = Pass3D.Matrices(cam, width / (float)height);
        // System.Numerics multiplies row vectors, so the view matrix comes first. The planes are
        // in world space and serve both the sphere and the box tests of this pass.
        ViewMath.FrustumPlanes(view * projection, _planes);
        var pass = Pass3D.Begin(view, projection);
        // Each of the three shaders may be used in the pass, and the eye differs per camera, so
        // all are set every time.
        _single.SetScene(settings, _eye);
        _world.SetScene(settings, _eye);
        _instanced.SetScene(settings, _eye);

        // The order matters: Collect needs the planes and eye set above, and opaque surfaces must
        // have written their depth before transparent ones are tested against it.
        Collect(runtime.Rendering);
        DrawOpaque();
        DrawTransparent();
        pass.End();
    }

    void Collect(RenderRegistry reg)
    {
        _batchIndex.Clear();
        // Only the counts are reset; the transform arrays stay allocated for the next pass.
        for (int i = 0; i < _batchCount; i++) _batches[i].Count = 0;
        _batchCount = 0;
        _transparent.Clear();

        // The span is valid only while _dynamic is not resized. AddMesh adds to the batches and
        // the transparent list, never to this one.
        var meshes = CollectionsMarshal.AsSpan(_dynamic);
        for (int i = 0; i < meshes.Length; i++)
        {
            ref readonly var item = ref meshes[i];
            // Despite the list's name, dynamic is false here: these meshes may move, but only
            // skinned ones are passed to GetMesh with the flag set.
            AddMesh(item.Renderer, item.Mesh, item.World, item.Material, dynamic: false);
        }
        var skinned = reg.SkinnedMeshRenderers;
        for (int i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            if (r.Mesh is { } mesh && mesh.Vertices.Length > 0 && mesh.Indices.Length > 0)
                AddMesh(r, mesh, r.Transform.LocalToWorld, DrawMaterial.From(r.Material), dynamic: true);
        }
        if (!MeshesOnly) CollectQuads(reg);
        // Meshes and quads share one list and one sort, so a label can be drawn between two
        // see-through meshes.
        CollectionsMarshal.AsSpan(_transparent).Sort(BackToFront);
    }

    /// <summary>
    /// Leaves out what would draw nothing: a fully clear sprite, an empty label, a system without
    /// particles. There is no frustum test for quads, only the depth test in AddQuadItem.
    /// </summary>
    void CollectQuads(RenderRegistry reg)
    {
        var sprites = reg.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Color.A > 0f) AddQuadItem(ItemKind.Sprite, s);
        }
        var texts = reg.TextMeshes;
        for (int i = 0; i < texts.Count; i++)
        {
            var tm = texts[i];
            if (tm.Text.Length > 0) AddQuadItem(ItemKind.Text, tm);
        }
        var particles = reg.ParticleSystems;
        for (int i = 0; i < particles.Count; i++)
        {
            var ps = particles[i];
            if (ps.ParticleCount > 0) AddQuadItem(ItemKind.Particles, ps);
        }
    }

    void AddMesh(Component renderer, KiloDash.Engine.Mesh mesh, in Matrix4x4 world, in DrawMaterial m, bool dynamic)
    {
        _gpu.Touch(mesh);
        if (m.Texture is { } texture) _gpu.Touch(texture);
        if (!ViewMath.SphereVisible(_planes, mesh, world)) return;
        if (m.Color.A <= 0f) return;
        if (m.Color.A < 1f)
        {
            _transparent.Add(new Transparent
            {
                Kind = ItemKind.Mesh, Source = renderer, Mesh = mesh, Dynamic = dynamic, Material = m, World = world,
                Depth = Vector3.Dot(new Vector3(world.M41, world.M42, world.M43) - _eye, _camForward),
            });
            return;
        }
        var key = new BatchKey(mesh, m);
        if (!_batchIndex.TryGetValue(key, out int index))
        {
            index = _batchCount++;
            if (index == _batches.Count) _batches.Add(new Batch());
            var b = _batches[index];
            b.Mesh = mesh;
            b.Material = m;
            b.Dynamic = dynamic;
            b.Count = 0;
            b.Transforms = _keyTransforms.TryGetValue(key, out var shared) ? shared : b.Own;
            _batchIndex[key] = index;
        }
        var batch = _batches[index];
        if (batch.Count == batch.Transforms.Length) Grow(batch, key);
        batch.Transforms[batch.Count++] = Matrix4x4.Transpose(world);
    }

    /// <summary>More renderers draw a mesh and material than there was room for: the list that filled up doubles.</summary>
    void Grow(Batch batch, in BatchKey key)
    {
        bool own = ReferenceEquals(batch.Transforms, batch.Own);
        Array.Resize(ref batch.Transforms, batch.Count * 2);
        if (own) batch.Own = batch.Transforms;
        else _keyTransforms[key] = batch.Transforms;
    }

    void AddQuadItem(ItemKind kind, Component c)
    {
        var p = c.Transform.Position;
        // Behind the camera: nothing of a small quad can show.
        float depth = Vector3.Dot(p - _eye, _camForward);
        // The margin keeps quads whose centre lies just behind the eye but whose edge may reach in
        // front: 1.5 behind stays, 3 behind is dropped.
        if (depth < -2f) return;
        _transparent.Add(new Transparent { Kind = kind, Source = c, Depth = depth });
    }

    void DrawOpaque()
    {
        // The road and the scenery first: measured under software GL, the merged static parts
        // ahead of the moving things make the level's busiest frames about 6 % faster than after.
        DrawStatic();
        // Groups too small to instance share a draw with every other such group of the same
        // material: each draw call costs software GL about as much as a few thousand vertices.
        _merger.BeginPass(_batchCount);
        // Grouping takes a loop of its own, since a group must have all its members before it is
        // drawn.
        for (int i = 0; i < _batchCount; i++)
        {
            var b = _batches[i];
            // Batches of one or two copies are offered for merging; from three on they are
            // instanced.
            if (b.Count < InstancingThreshold && MeshMerger.CanMerge(b.Mesh)) _merger.Add(b.Material, i);
        }
        for (int i = 0; i < _batchCount; i++)
        {
            var b = _batches[i];
            int group = _merger.GroupOf(i);
            if (group < 0) { DrawBatch(b); continue; }
            // A merged group is drawn whole when its first batch comes up; MarkDrawn keeps its
            // later batches from drawing it again.
            if (_merger.MarkDrawn(group)) DrawMerged(group);
        }
    }

    /// <summary>
    /// Visible static parts, nearest first: software GL tests depth before shading, so what is
    /// drawn first hides the fragments behind it from the shader.
    /// </summary>
    void DrawStatic()
    {
        var parts = _static.Parts;
        if (_partOrder.Length < parts.Count) _partOrder = new PartDepth[Math.Max(parts.Count, _partOrder.Length * 2)];
        int visible = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!ViewMath.BoxVisible(_planes, part.BoundsMin, part.BoundsMax)) continue;
            // The point of the box closest to the eye, or the eye itself when it is inside, which
            // gives distance 0. For an eye at x = 0 and a box from 4 to 10 this is x = 4, squared
            // distance 16. Squares sort the same as distances and save the root.
            var nearest = Vector3.Clamp(_eye, part.BoundsMin, part.BoundsMax);
            _partOrder[visible++] = new PartDepth(Vector3.DistanceSquared(nearest, _eye), i);
        }
        // Entries past the visible count are left over from earlier passes and must stay out of
        // the sort.
        var order = _partOrder.AsSpan(0, visible);
        order.Sort(NearestFirst);
        for (int o = 0; o < order.Length; o++)
        {
            var part = parts[order[o].Index];
            var material = part.Material;
            _world.SetTexture(material.Texture is { } tex ? _gpu.GetTexture(tex) : _world.DefaultTexture);
            _world.SetMaterial(material);
            var gpu = CollectionsMarshal.AsSpan(part.Gpu);
            for (int k = 0; k < gpu.Length; k++)
            {
                // Only the members in view: the GPU mesh's index list is cut down to theirs
                // (and put back as they come into view), so no vertex out of view is shaded.
                int count = part.Cull(k, _planes, out bool changed);
                // The GPU keeps the index list between frames and cameras, so it is sent only when
                // the set of visible members differs from what was last uploaded.
                if (changed)
                {
                    int n = part.VisibleIndices(k, _shownIndices);
                    fixed (ushort* p = _shownIndices) Rl.UpdateMeshBuffer(gpu[k], RlMesh.VboIdIndexIndices, p, n * sizeof(ushort), 0);
                }
                // Skipped only after the upload above, so the GPU list stays in step with what
                // Cull has recorded.
                if (count == 0) continue;
                var draw = gpu[k];
                // Changes a copy of the mesh struct; the one stored in the part keeps its full
                // triangle count. 36 visible indices draw 12 triangles.
                draw.TriangleCount = count / 3;
                Rl.DrawMesh(draw, _world.Material, Matrix4x4.Identity);
                DrawCalls++;
            }
            MeshesDrawn += part.Members.Count;
        }
    }

    void DrawMerged(int group)
    {
        var members = _merger.Members(group);
        // A single mesh gains nothing from merging, so it is drawn from its own GPU mesh instead
        // of having its vertices copied.
        if (members.Length == 1 && _batches[members[0]].Count == 1) { DrawBatch(_batches[members[0]]); return; }
        // Groups are formed by material, so the first member's stands for all.
        var material = _batches[members[0]].Material;
        var texture = material.Texture is { } tex ? _gpu.GetTexture(tex) : _world.DefaultTexture;
        _world.SetTexture(texture);
        _world.SetMaterial(material);
        for (int m = 0; m < members.Length; m++)
        {
            var b = _batches[members[m]];
            for (int k = 0; k < b.Count; k++)
            {
                // When the next copy does not fit, what is pending is drawn first, so a large
                // group may take several draw calls.
                if (!_merger.Fits(b.Mesh)) Flush();
                _merger.Append(b.Mesh, Matrix4x4.Transpose(b.Transforms[k]));
                MeshesDrawn++;
            }
        }
        Flush();
    }

    /// <summary>
    /// Draws with whatever texture and material _world holds, so DrawMerged must set them first. An
    /// empty merge draws nothing.
    /// </summary>
    void Flush()
    {
        if (_merger.Pending == 0) return;
        Rl.DrawMesh(_merger.Upload(), _world.Material, Matrix4x4.Identity);
        DrawCalls++;
    }

    /// <summary>
    /// Handles instanced groups, and small batches that cannot be merged or have nothing to merge
    /// with.
    /// </summary>
    void DrawBatch(Batch b)
    {
        var gpuMesh = _gpu.GetMesh(b.Mesh, b.Dynamic);
        var texture = b.Material.Texture is { } tex ? _gpu.GetTexture(tex) : _single.DefaultTexture;
        MeshesDrawn += b.Count;
        DrawCalls++;
        if (b.Count < InstancingThreshold)
        {
            _single.SetTexture(texture);
            _single.SetMaterial(b.Material);
            for (int k = 0; k < b.Count; k++) Rl.DrawMesh(gpuMesh, _single.Material, b.Transforms[k]);
            // One call was counted above, so two copies drawn singly add one more and come to 2.
            DrawCalls += b.Count - 1;
        }
        else
        {
            _instanced.SetTexture(texture);
            _instanced.SetMaterial(b.Material);
            // Pins the array for the native call; only its first Count transforms are read.
            fixed (Matrix4x4* p = b.Transforms) Rl.DrawMeshInstanced(gpuMesh, _instanced.Material, p, b.Count);
        }
    }

    void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        // rlgl applies render state when its batch is sent, not when vertices are queued, so
        // anything pending must go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        // Depth is still tested but no longer written: opaque surfaces hide these items, while
        // see-through ones do not cut holes in each other.
        Rlgl.DisableDepthMask();
        bool quadMode = false;
        var items = CollectionsMarshal.AsSpan(_transparent);
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (item.Kind == ItemKind.Mesh)
            {
                if (quadMode)
                {
                    // Quads wait in rlgl's batch while DrawMesh draws at once. Without this flush
                    // the mesh would overtake the farther quads, and they would later be drawn
                    // with culling on.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                    quadMode = false;
                }
                var gpuMesh = _gpu.GetMesh(item.Mesh!, item.Dynamic);
                _single.SetTexture(item.Material.Texture is { } tex ? _gpu.GetTexture(tex) : _single.DefaultTexture);
                _single.SetMaterial(item.Material);
                Rl.DrawMesh(gpuMesh, _single.Material, Matrix4x4.Transpose(item.World));
                MeshesDrawn++;
                DrawCalls++;
                continue;
            }
            if (!quadMode)
            {
                // Quads face whichever way the camera looks; culling would drop mirrored ones.
                Rlgl.DisableBackfaceCulling();
                quadMode = true;
            }
            switch (item.Kind)
            {
                case ItemKind.Sprite: DrawSprite((SpriteRenderer)item.Source); break;
                case ItemKind.Text: DrawText3D((TextMesh)item.Source); break;
                case ItemKind.Particles: DrawParticles((ParticleSystem)item.Source); break;
            }
        }
        // The last quads must go out before culling and depth writes are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.Sprite;
        var t = s.Transform;
        var size = s.WorldSize;
        Vector3 right, up;
        if (s.Billboard)
        {
            var scale = t.LossyScale;
            right = _camRight * (size.X * scale.X);
            up = _camUp * (size.Y * scale.Y);
        }
        else
        {
            right = t.TransformVector(Vector3.UnitX) * size.X;
            up = t.TransformVector(Vector3.UnitY) * size.Y;
        }
        // The defaults cover the whole texture with the pivot at the centre; a renderer without a
        // sprite draws a plain coloured quad this way.
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f, px = 0.5f, py = 0.5f;
        uint texId;
        if (sprite is null) texId = _single.DefaultTexture.Id;
        else
        {
            var tex = sprite.Texture;
            texId = _gpu.GetTexture(tex).Id;
            var r = sprite.Rect;
            // Pixels to texture coordinates: a rect at x = 32 that is 64 wide, in a 256-pixel
            // texture, runs from 0.125 to 0.375.
            u0 = r.X / tex.Width; u1 = r.XMax / tex.Width;
            v0 = r.Y / tex.Height; v1 = r.YMax / tex.Height;
            // Pivot in pixels from the rect's top-left corner, like the rect itself.
            if (r.Width > 0f) px = sprite.Pivot.X / r.Width;
            // A rect of zero size keeps the centred pivot and avoids dividing by zero.
            if (r.Height > 0f) py = sprite.Pivot.Y / r.Height;
        }
        // Mirrors the picture only; the quad's corners and the pivot stay where they are.
        if (s.FlipX) (u0, u1) = (u1, u0);
        var c = t.Position;
        // The pivot's y runs down, so the top edge lies py heights above the position. A
        // bottom-centre pivot gives px = 0.5 and py = 1, a full height above.
        var topLeft = c - right * px + up * py;
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        SetColor(s.Color);
        Quad(topLeft, right, up, u0, v0, u1, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The whole system is one entry in the depth sort; its particles are drawn in array order, not
    /// by their own depth.
    /// </summary>
    void DrawParticles(ParticleSystem ps)
    {
        var particles = ps.Particles;
        var toWorld = ps.SimulationToWorld;
        bool local = !ps.WorldSpace;
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.Alive || p.Color.A <= 0f || p.Size <= 0f) continue;
            // Only the position goes through the transform; Size is used as it stands.
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.Size * 0.5f;
            var right = _camRight * p.Size;
            var up = _camUp * p.Size;
            SetColor(p.Color);
            Quad(pos - _camRight * half + _camUp * half, right, up, 0f, 0f, 1f, 1f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawText3D(TextMesh tm)
    {
        var t = tm.Transform;
        var scale = t.LossyScale;
        Vector3 right, up;
        if (tm.Billboard) { right = _camRight; up = _camUp; }
        else { right = t.Right; up = t.Up; }
        right *= scale.X;
        up *= scale.Y;
        var font = _font.Font;
        // World units per atlas pixel before the transform's scale: a character size of 0.96 with
        // a 96-pixel font gives 0.01.
        float k = tm.CharacterSize / font.BaseSize;
        string text = tm.Text;
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        // Centres the block vertically by starting half its height above the position: three lines
        // of size 1 start 1.5 up.
        var origin = t.Position + up * (tm.CharacterSize * lines * 0.5f);

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        if (tm.OutlineColor.A > 0f)
        {
            SetColor(tm.OutlineColor);
            float o = tm.CharacterSize * 0.06f;
            // The outline is the same text drawn eight times, shifted by 6 % of the character size
            // every 45 degrees. It has to come before the face: depth is not written here, so the
            // later quads end up on top.
            for (int d = 0; d < 8; d++)
            {
                float a = d * MathF.PI / 4f;
                var offset = right * (MathF.Cos(a) * o) + up * (MathF.Sin(a) * o);
                EmitText(text, origin + offset, right, up, k, tm.CharacterSize, tm.Alignment);
            }
        }
        SetColor(tm.Color);
        EmitText(text, origin, right, up, k, tm.CharacterSize, tm.Alignment);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Glyph quads of a text block whose top centre (or corner) is at <paramref name="origin"/>.</summary>
    void EmitText(string text, Vector3 origin, Vector3 right, Vector3 up, float k, float lineHeight, TextAlignment align)
    {
        var font = _font.Font;
        float pad = font.GlyphPadding;
        float atlasW = font.Texture.Width, atlasH = font.Texture.Height;
        int start = 0;
        float y = 0f;
        // Less-or-equal lets a text that ends in a newline yield a last empty line, matching the
        // line count in DrawText3D.
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            float width = LineWidth(line) * k;
            // Each line is aligned by its own width: a right-aligned one starts at -width and so
            // ends at the origin.
            float x = align switch { TextAlignment.Left => 0f, TextAlignment.Right => -width, _ => -width * 0.5f };
            var e = line.EnumerateRunes();
            while (e.MoveNext())
            {
                int g = _font.GlyphIndex(e.Current.Value);
                var info = font.Glyphs[g];
                var rec = font.Recs[g];
                // Blanks move the pen without spending a quad.
                if (e.Current.Value != ' ' && e.Current.Value != '\t')
                {
                    // The quad and its texture coordinates grow by the same padding on each side,
                    // so the glyph keeps its size and its soft edge is not cut off. With a padding
                    // of 4, a 40-pixel glyph gets a 48-pixel quad.
                    float gx = x + (info.OffsetX - pad) * k;
                    float gy = y + (info.OffsetY - pad) * k;
                    float gw = (rec.Width + 2f * pad) * k;
                    float gh = (rec.Height + 2f * pad) * k;
                    // Offsets count downwards from the line's top, hence the minus along up.
                    var topLeft = origin + right * gx - up * gy;
                    Quad(topLeft, right * gw, up * gh,
                        (rec.X - pad) / atlasW, (rec.Y - pad) / atlasH,
                        (rec.X + rec.Width + pad) / atlasW, (rec.Y + rec.Height + pad) / atlasH);
                }
                x += (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) * k;
            }
            y += lineHeight;
            start = end + 1;
        }
    }

    /// <summary>
    /// Width in atlas pixels, before scaling by k. It must follow the same advance rule as
    /// EmitText, or centred and right-aligned lines would be off.
    /// </summary>
    float LineWidth(ReadOnlySpan<char> line)
    {
        var font = _font.Font;
        float w = 0f;
        var e = line.EnumerateRunes();
        while (e.MoveNext())
        {
            int g = _font.GlyphIndex(e.Current.Value);
            w += font.Glyphs[g].AdvanceX != 0 ? font.Glyphs[g].AdvanceX : font.Recs[g].Width;
        }
        return w;
    }

    /// <summary>One quad from its top-left corner spanning <paramref name="right"/> and down <paramref name="up"/>.</summary>
    static void Quad(Vector3 topLeft, Vector3 right, Vector3 up, float u0, float v0, float u1, float v1)
    {
        // Corners go bottom left, bottom right, top right, top left, with v1 at the bottom. Call
        // it only between Begin(DrawMode.Quads) and End.
        var bl = topLeft - up;
        var br = bl + right;
        var tr = topLeft + right;
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
    }

    /// <summary>
    /// The colour holds for every vertex that follows, until the next call.
    /// </summary>
    static void SetColor(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    // ---- screen UI -----------------------------------------------------------------------

    /// <summary>Executes a UI draw list in screen pixels (origin top left, y down) over what is drawn.</summary>
    public void DrawUi(UiDrawList list)
    {
        // Sends out what the world left pending while its depth test and culling are still in
        // force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var vertices = CollectionsMarshal.AsSpan(list.Vertices);
        var commands = CollectionsMarshal.AsSpan(list.Commands);
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.Kind == UiDrawKind.Text)
            {
                if (cmd.Line is { Length: > 0 } text && cmd.FontSize > 0f)
                    _font.Draw(text, cmd.TextPosition, cmd.FontSize, new RlColor(cmd.TextColor.R, cmd.TextColor.G, cmd.TextColor.B, cmd.TextColor.A));
                continue;
            }
            // Drops an incomplete last triangle: 8 vertices draw as 6, and fewer than 3 draw
            // nothing.
            int first = cmd.FirstVertex, count = cmd.VertexCount - cmd.VertexCount % 3;
            if (count <= 0) continue;
            if (first < 0 || first + count > vertices.Length)
                throw new InvalidOperationException($"A UI draw command asks for vertices {first}..{first + count - 1} of {vertices.Length}: build commands from the list's own vertices.");
            uint texId;
            bool flipV = false;
            switch (cmd.Texture)
            {
                case null: texId = Rlgl.GetTextureIdDefault(); break;
                case KiloDash.Engine.Texture2D t: texId = _gpu.GetTexture(t).Id; break;
                // Must stand above the general RenderTexture case, because cases are tried in
                // order. Stills are looked up in _stills and drawn without the flip.
                case RenderTexture { Still: true } still: texId = _stills.TextureId(still); break;
                // Render targets are stored bottom row first.
                case RenderTexture rt: texId = _gpu.GetTarget(rt).Texture.Id; flipV = true; break;
                default: throw new InvalidOperationException($"A UI draw command carries a {cmd.Texture.GetType().Name}: use a Texture2D, a RenderTexture or null.");
            }
            // Each triangle goes in as a quad with its last corner doubled. rlgl keeps one
            // texture per run of same-mode vertices and a texture switch inside a triangle run
            // starts a quad run, so triangles would lose their texture; quads never do.
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            for (int v = first; v < first + count; v += 3)
            {
                UiVertex(vertices[v], flipV);
                UiVertex(vertices[v + 1], flipV);
                UiVertex(vertices[v + 2], flipV);
                UiVertex(vertices[v + 2], flipV);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // The queued quads need culling off, so they are sent before it is turned on again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void UiVertex(in UiVertex v, bool flipV)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        // The flip mirrors v within the texture: 0.25 becomes 0.75.
        Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    static RlTexture MakeDotTexture()
    {
        const int n = 64;
        var pixels = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to -1..1: column 0 lands at about -0.984 and column 63 at
                // 0.984, so the disc is symmetric.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // A soft-edged disc: solid to 70 % of the radius, then fading out.
                float a = Math.Clamp((1f - r) / 0.3f, 0f, 1f);
                int i = (y * n + x) * 4;
                // White even where the alpha is 0, so filtering brings no dark rim into the edge.
                // The particle's colour tints it.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // Smooths the linear fade so that it starts and ends gently. At 85 % of the radius
                // a is 0.5, the curve also gives 0.5, and the byte is 127.
                pixels[i + 3] = (byte)(a * a * (3f - 2f * a) * 255f);
            }
        // Raylib's own allocation, so it can grow the image by its mipmaps; made on the CPU, as the font's are.
        var image = Rl.GenImageColor(n, n, new RlColor(255, 255, 255, 0));
        new Span<byte>(pixels).CopyTo(new Span<byte>(image.Data, pixels.Length));
        Rl.ImageMipmaps(ref image);
        var tex = Rl.LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the CPU image can go.
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Call it while the window is still open, since it frees GPU objects. The font was passed in
    /// and is left to its owner; a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Clear comes first, so that the loop below finds the parts in Retired and frees their GPU
        // meshes.
        _static.Clear();
        foreach (var part in _static.Retired) UnloadParts(part);
        _static.Recycle();
        _gpu.Dispose();
        _stills.Dispose();
        _merger.Dispose();
        _single.Dispose();
        _world.Dispose();
        _instanced.Dispose();
        Rl.UnloadTexture(_dot);
    }
}
