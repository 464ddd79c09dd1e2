/*
 * Keeps each object's placement in local values and derives the world matrix, its inverse and the
 * world rotation from them on demand. Changes push down: local setters store a value and call
 * MarkDirty, which flags the subtree. Reads pull up: world getters call Refresh, which brings the
 * parents up to date before combining with them. World setters convert their value into the
 * parent's space and then use the local setters. SetParent keeps the parent link, the child lists
 * and the scene's list of roots in step.
 */
using System.Numerics;

namespace KiloDash.Engine;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. The world matrix is
/// cached and recomputed lazily; a change marks the whole subtree dirty.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    /// <summary>
    /// List order is the sibling order that GetSiblingIndex reports and Find searches in.
    /// </summary>
    readonly List<Transform> _children = new();
    Matrix4x4 _world = Matrix4x4.Identity;
    Matrix4x4 _worldInverse = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so the first world read computes the matrix instead of returning the identity.
    /// </summary>
    bool _dirty = true;
    bool _inverseDirty = true;
    Vector3 _eulerHint;
    bool _hasEulerHint;
    int _version;

    internal Transform(GameObject gameObject) { GameObject = gameObject; }

    public GameObject GameObject { get; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// This is the live list, so reparenting a child while looping over it changes the list under
    /// the loop.
    /// </summary>
    internal List<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _hasEulerHint = false; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// Angles set here read back as they were set (folded into [0, 360)) until the rotation is
    /// changed another way, so 190 stays 190 rather than becoming an equivalent triple.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => _hasEulerHint ? _eulerHint : MathX.ToEuler(_localRotation);
        set
        {
            LocalRotation = MathX.Euler(value);
            // Must follow the LocalRotation assignment, whose setter clears the hint. An angle of
            // -30 reads back as 330.
            _eulerHint = new Vector3(MathX.Wrap360(value.X), MathX.Wrap360(value.Y), MathX.Wrap360(value.Z));
            _hasEulerHint = true;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.M41, _world.M42, _world.M43); }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // Solves parent * local = world for local, hence the parent's inverse on the left.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    /// <summary>
    /// Changes whenever the world placement (position, rotation or scale, through this transform or
    /// a parent) is recomputed, so what was worked out from it can be kept while this stays the same.
    /// </summary>
    internal int Version { get { Refresh(); return _version; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            // The inverse has its own flag, so placements read only through LocalToWorld never pay
            // for an inversion.
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_world, out _worldInverse);
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starting at the new parent itself also refuses parenting a transform to itself. The
        // check runs before anything is changed, so a throw leaves the hierarchy as it was.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent!.GameObject.Name}'.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the link changes, because these getters work through the old parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var oldScene = GameObject.Scene;
        _parent?._children.Remove(this);
        if (_parent is null) oldScene?.RemoveRoot(GameObject);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (parent.GameObject.Scene != GameObject.Scene) GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else GameObject.Scene?.AddRoot(GameObject);
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // The fields are written directly, leaving the single MarkDirty below to cover all
            // three.
            _localPosition = parent is null ? wp : parent.InverseTransformPoint(wp);
            _localRotation = parent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            _hasEulerHint = false;
            // Per axis, a world scale of 6 under a parent scale of 2 becomes a local 3. Skew is
            // not carried over, as LossyScale ignores it.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed even when the local values were kept, since the world placement now depends on
        // another parent.
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// A parent scale of practically zero cannot be divided out, so the world value is kept as the
    /// local one.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        list.Remove(this);
        // Count is taken after the removal: with three children it is 2 here, so int.MaxValue
        // lands at the end and a negative index at the front.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        GameObject.OnParentChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name; a path such as "Body/Head" walks child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // A single name matches direct children only. The first match at each level is final:
        // "A/B" yields null if the first A has no B, even when a later A has one.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // The step is rotated but not scaled, so its length is in world units whatever the
        // parents' scale.
        if (space == Space.Self) Position += Vector3.Transform(delta, Rotation);
        else Position += delta;
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathX.Euler(eulerDegrees);
        // In a quaternion product the right factor applies first, so q on the right turns about
        // the object's own axes and q on the left about the world's.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        // Swings the offset from the pivot: around the origin, 90 degrees about Y takes (0, 0, 2)
        // to (2, 0, 0). The next line turns the object by the same amount.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 up) => Rotation = MathX.LookRotation(worldPoint - Position, up);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Rotation only, so length is kept; TransformVector also applies scale, and TransformPoint
    /// scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    void MarkDirty()
    {
        // A dirty transform always has a dirty subtree, so the walk can stop here.
        if (_dirty) return;
        // The early stop holds because Refresh cleans the parents before a child, so a clean
        // transform never sits under a dirty one.
        _dirty = true;
        _inverseDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Matrices apply left to right: with scale 2 and position (5, 0, 0), the point (1, 0, 0)
        // goes to (2, 0, 0), then (7, 0, 0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.LocalToWorld;
            // Normalized so rounding errors do not build up down a deep chain.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
        _inverseDirty = true;
        _version++;
    }
}
