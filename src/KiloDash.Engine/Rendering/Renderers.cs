using System.Numerics;

namespace KiloDash.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. A renderer whose mesh, world transform
/// and material values have not changed for a while is static: the window backend merges it
/// with its static neighbours once instead of drawing it on its own every frame, and takes it out
/// again the first frame any of them changes. Nothing needs marking; moving, fading or recolouring
/// a renderer (or turning it off) is always drawn as it is.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>The backend's bookkeeping for this renderer (a copy made by a template gets its own).</summary>
    internal object? BackendHandle;

    protected internal override void OnEnable() => GameObject.Runtime.Rendering.MeshRenderers.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Rendering.MeshRenderers.Remove(this);
}

/// <summary>One blend shape: vertex and normal offsets at full weight (100).</summary>
public sealed class BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
{
    public string Name { get; } = name;
    public Vector3[] DeltaVertices { get; } = deltaVertices;
    public Vector3[]? DeltaNormals { get; } = deltaNormals;
}

/// <summary>
/// How one vertex follows the bones of a <see cref="SkinnedMeshRenderer"/>: up to two bones by
/// index, with weights that add up to 1.
/// </summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0f)
{
    public static BoneWeight One(int bone) => new(bone, 1f);
}

/// <summary>
/// A mesh whose shape blends between authored shapes by weights 0..100 and, when it has bones,
/// then follows them (each vertex by its <see cref="BoneWeight"/>). The drawn mesh is rebuilt
/// only when a weight changes or a bone moved relative to the renderer.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    Mesh? _sharedMesh;
    Mesh? _blended;
    BlendShape[] _shapes = [];
    float[] _weights = [];
    bool _dirty;
    Transform[] _bones = [];
    Matrix4x4[] _bindPoses = [];
    BoneWeight[] _boneWeights = [];
    Matrix4x4[] _skinning = [];
    Vector3[]? _shapedVertices, _shapedNormals;
    Mesh? _skinned;

    public Material? Material { get; set; }

    /// <summary>The unblended mesh; setting it drops the blend shapes.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; _blended = null; _shapes = []; _weights = []; _dirty = true; DropBones(); }
    }

    public int BoneCount => _bones.Length;

    /// <summary>
    /// Makes the mesh follow <paramref name="bones"/>. <paramref name="bindPoses"/> take a point of
    /// the mesh (in this renderer's space, blend shapes applied) into each bone's space as the mesh
    /// was built; <paramref name="weights"/> has one entry per vertex. Setting the shared mesh drops them.
    /// </summary>
    public void SetBones(Transform[] bones, Matrix4x4[] bindPoses, BoneWeight[] weights)
    {
        if (_sharedMesh is null) throw new InvalidOperationException("Set SharedMesh before its bones.");
        if (bindPoses.Length != bones.Length) throw new ArgumentException($"{bones.Length} bones need as many bind poses, not {bindPoses.Length}.");
        if (weights.Length != _sharedMesh.Vertices.Length) throw new ArgumentException($"{weights.Length} bone weights for {_sharedMesh.Vertices.Length} vertices.");
        foreach (var w in weights)
            if ((uint)w.Bone0 >= (uint)bones.Length || (uint)w.Bone1 >= (uint)bones.Length)
                throw new ArgumentException($"A bone weight names bone {Math.Max(w.Bone0, w.Bone1)} of {bones.Length}.");
        _bones = bones;
        _bindPoses = bindPoses;
        _boneWeights = weights;
        _skinning = new Matrix4x4[bones.Length];
        int n = _sharedMesh.Vertices.Length;
        _shapedVertices = new Vector3[n];
        _shapedNormals = new Vector3[n];
        _skinned = null;
        _dirty = true;
    }

    static bool Same(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    void DropBones()
    {
        _bones = [];
        _bindPoses = [];
        _boneWeights = [];
        _skinning = [];
        _shapedVertices = _shapedNormals = null;
        _skinned = null;
    }

    public int BlendShapeCount => _shapes.Length;

    public void SetBlendShapes(params BlendShape[] shapes)
    {
        if (_sharedMesh is null) throw new InvalidOperationException("Set SharedMesh before its blend shapes.");
        foreach (var s in shapes)
            if (s.DeltaVertices.Length != _sharedMesh.Vertices.Length)
                throw new ArgumentException($"Blend shape '{s.Name}' has {s.DeltaVertices.Length} offsets for {_sharedMesh.Vertices.Length} vertices.");
        _shapes = shapes;
        _weights = new float[shapes.Length];
        _dirty = true;
    }

    public int GetBlendShapeIndex(string name) => Array.FindIndex(_shapes, s => s.Name == name);

    public float GetBlendShapeWeight(int index) => _weights[index];

    /// <summary>Weight 0 is the plain mesh, 100 the full shape; values outside are clamped.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_weights.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{GameObject.Name}' has {_weights.Length} blend shapes.");
        weight = Math.Clamp(weight, 0f, 100f);
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        _dirty = true;
    }

    /// <summary>The mesh to draw: blended with the current weights.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_sharedMesh is null) return null;
            if (_bones.Length > 0) return Skinned();
            if (_shapes.Length == 0) return _sharedMesh;
            if (_dirty || _blended is null) Blend();
            return _blended;
        }
    }

    Mesh Skinned()
    {
        var src = _sharedMesh!;
        bool moved = _dirty || _skinned is null;
        var toRenderer = Transform.WorldToLocal;
        for (int b = 0; b < _bones.Length; b++)
        {
            var m = _bindPoses[b] * _bones[b].LocalToWorld * toRenderer;
            // Moving the whole figure leaves only rounding in these: no reason to skin again.
            if (Same(m, _skinning[b])) continue;
            _skinning[b] = m;
            moved = true;
        }
        _skinned ??= new Mesh(src.Name + " (skinned)", (Vector3[])src.Vertices.Clone(), (Vector3[])src.Normals.Clone(), src.Uvs, src.Indices, src.Colors);
        if (!moved) return _skinned;
        var sv = _shapedVertices!;
        var sn = _shapedNormals!;
        ApplyShapes(sv, sn);
        var v = _skinned.Vertices;
        var n = _skinned.Normals;
        var skin = _skinning;
        var weights = _boneWeights;
        for (int i = 0; i < v.Length; i++)
        {
            var bw = weights[i];
            ref readonly var m0 = ref skin[bw.Bone0];
            var p = Vector3.Transform(sv[i], m0) * bw.Weight0;
            var q = Vector3.TransformNormal(sn[i], m0) * bw.Weight0;
            if (bw.Weight1 != 0f)
            {
                ref readonly var m1 = ref skin[bw.Bone1];
                p += Vector3.Transform(sv[i], m1) * bw.Weight1;
                q += Vector3.TransformNormal(sn[i], m1) * bw.Weight1;
            }
            v[i] = p;
            float len = q.Length();
            n[i] = len > 1e-12f ? q / len : sn[i];
        }
        _skinned.MarkChanged();
        _dirty = false;
        return _skinned;
    }

    // The plain mesh with every blend shape added by its weight; true when normals moved.
    bool ApplyShapes(Vector3[] v, Vector3[] n)
    {
        var src = _sharedMesh!;
        Array.Copy(src.Vertices, v, v.Length);
        Array.Copy(src.Normals, n, n.Length);
        bool normalsMoved = false;
        for (int s = 0; s < _shapes.Length; s++)
        {
            float w = _weights[s] / 100f;
            if (w == 0f) continue;
            var dv = _shapes[s].DeltaVertices;
            for (int i = 0; i < v.Length; i++) v[i] += dv[i] * w;
            if (_shapes[s].DeltaNormals is { } dn)
            {
                normalsMoved = true;
                for (int i = 0; i < n.Length; i++) n[i] += dn[i] * w;
            }
        }
        return normalsMoved;
    }

    void Blend()
    {
        var src = _sharedMesh!;
        _blended ??= new Mesh(src.Name + " (blended)", (Vector3[])src.Vertices.Clone(), (Vector3[])src.Normals.Clone(), src.Uvs, src.Indices, src.Colors);
        var v = _blended.Vertices;
        var n = _blended.Normals;
        bool normalsMoved = ApplyShapes(v, n);
        if (normalsMoved) for (int i = 0; i < n.Length; i++) n[i] = Vector3.Normalize(n[i]);
        _blended.MarkChanged();
        _dirty = false;
    }

    protected internal override void OnCopied(Component original)
    {
        _blended = null;
        _weights = (float[])_weights.Clone();
        _dirty = true;
        // The copier has already pointed the bones at the copy's own; the buffers are the copy's too.
        if (_bones.Length > 0) SetBones(_bones, _bindPoses, _boneWeights);
    }
    protected internal override void OnEnable() => GameObject.Runtime.Rendering.SkinnedMeshRenderers.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Rendering.SkinnedMeshRenderers.Remove(this);
}

/// <summary>A perspective camera; the one with the lowest depth drawing to the screen is the main camera.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color ClearColor { get; set; } = new(0.62f, 0.82f, 0.98f);
    public int Depth { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Runtime.Current.Rendering.Cameras)
                if (c.TargetTexture is null && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    /// <summary>Projects a world point to screen pixels (origin bottom left); z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        int w = Runtime.Current.ScreenWidth, h = Runtime.Current.ScreenHeight;
        if (local.Z <= 1e-5f) return new Vector3(-1, -1, local.Z);
        float f = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
        float aspect = w / (float)h;
        float x = local.X / local.Z * f / aspect;
        float y = local.Y / local.Z * f;
        return new Vector3((x + 1f) * 0.5f * w, (y + 1f) * 0.5f * h, local.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        int w = Runtime.Current.ScreenWidth, h = Runtime.Current.ScreenHeight;
        float f = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
        float aspect = w / (float)h;
        float x = (screen.X / w * 2f - 1f) * f * aspect;
        float y = (screen.Y / h * 2f - 1f) * f;
        var dir = Vector3.Normalize(Transform.TransformDirection(new Vector3(x, y, 1f)));
        return (Transform.Position, dir);
    }

    protected internal override void OnEnable() => GameObject.Runtime.Rendering.Cameras.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Rendering.Cameras.Remove(this);
}

/// <summary>A region of a texture used as a picture; pivot and rect are in pixels.</summary>
public sealed class Sprite(string name, Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, float border = 0f)
{
    public string Name { get; } = name;
    public Texture2D Texture { get; } = texture;
    public RectF Rect { get; } = rect;
    public Vector2 Pivot { get; } = pivot;
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>Nine-slice border in pixels (0 for none): corners keep their size when stretched.</summary>
    public float Border { get; } = border;

    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f, float border = 0f)
        => new(texture.Name, texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(texture.Width / 2f, texture.Height / 2f), pixelsPerUnit, border);
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>A sprite in the world; as a billboard it always faces the camera.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Billboard { get; set; }
    public bool FlipX { get; set; }

    /// <summary>Drawn size in world units; zero takes the sprite's pixel size over its pixels per unit.</summary>
    public Vector2 Size { get; set; }

    public Vector2 WorldSize => Size != Vector2.Zero ? Size : Sprite is null ? Vector2.One : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) / Sprite.PixelsPerUnit;

    protected internal override void OnEnable() => GameObject.Runtime.Rendering.SpriteRenderers.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Rendering.SpriteRenderers.Remove(this);
}

public enum TextAlignment { Left, Center, Right }

/// <summary>A text label in the world, facing the camera when it is a billboard.</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Billboard { get; set; } = true;
    public Color OutlineColor { get; set; } = Color.Clear;

    protected internal override void OnEnable() => GameObject.Runtime.Rendering.TextMeshes.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Rendering.TextMeshes.Remove(this);
}
