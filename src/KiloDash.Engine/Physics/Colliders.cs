using System.Numerics;
using Jitter2.Collision.Shapes;

namespace KiloDash.Engine;

/// <summary>
/// Base of box, sphere and capsule colliders. The shape follows its object's world transform
/// (position, rotation, lossy scale); it takes part in physics while enabled on an active object.
/// A trigger reports overlaps instead of blocking dynamic bodies.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>Center of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Changed(); }
    }

    /// <summary>The physics layer of this collider: its object's layer.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The world-space box around the shape, as the transform is now.</summary>
    public Bounds Bounds
    {
        get
        {
            ComputeShape(out var s);
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>The enabled rigid body on this object or the nearest parent, if any.</summary>
    public Rigidbody? AttachedRigidbody => WorldIndex >= 0 && !AttachmentStale ? Attached : PhysicsWorld.FindBody(this);

    // World bookkeeping, reset on copies.
    internal int WorldIndex = -1;
    internal int Id;
    internal Rigidbody? Attached;
    internal bool AttachmentStale = true;
    internal bool ShapeDirty = true;
    /// <summary>The body whose Jitter shapes include this collider (solid colliders of a rigid body).</summary>
    internal Rigidbody? ShapeOwner;
    /// <summary>The Jitter static body of a solid collider without a rigid body.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal Vector3 BuiltScale;
    /// <summary>The Jitter shape last made for the rigid body this collider is part of, and its offset wrapper; taken again on a rebuild.</summary>
    internal RigidBodyShape? BodyShape;
    internal TransformedShape? PlacedShape;
    internal Vector3 StaticPos;
    internal Quaternion StaticRot;
    /// <summary>The transform version the Jitter placement was last checked against.</summary>
    internal Transform? PlacedOf;
    internal int PlacedVersion;

    // The world shape as last worked out, and the transform version it was worked out for.
    WorldShape _shape;
    Transform? _shapeOf;
    int _shapeVersion;

    /// <summary>The shape placed in the world as the transform is now; kept while neither the transform nor the shape changes.</summary>
    internal void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        int version = t.Version;
        if (_shapeOf != t || _shapeVersion != version)
        {
            BuildShape(out _shape);
            _shapeOf = t;
            _shapeVersion = version;
        }
        shape = _shape;
    }

    private protected abstract void BuildShape(out WorldShape shape);

    /// <summary>
    /// The Jitter shape in the collider's frame: centered on <see cref="Center"/>, long axis along Y for capsules.
    /// <paramref name="reuse"/>, a shape of this collider no body holds, is resized and returned in place of a new one.
    /// </summary>
    internal abstract RigidBodyShape CreateJitterShape(Vector3 lossyScale, RigidBodyShape? reuse = null);

    /// <summary>Rotation from the Jitter shape's frame to the object's frame (capsule direction).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    internal void Changed()
    {
        ShapeDirty = true;
        _shapeOf = null;
        PlacedOf = null;
        if (WorldIndex >= 0) GameObject.Runtime.Physics.MarkStructureDirty();
    }

    protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    // One switched off at build (a ragdoll's bones) makes its Jitter shapes now, as its object
    // wakes with the level: switched on mid-level, it takes them instead of making them then.
    protected internal override void Awake()
    {
        if (Enabled || BodyShape is not null) return;
        BodyShape = CreateJitterShape(Transform.LossyScale);
        PlacedShape = new TransformedShape(BodyShape, Jitter2.LinearMath.JVector.Zero, Jitter2.LinearMath.JMatrix.Identity);
    }

    protected internal override void OnEnable() => GameObject.Runtime.Physics.AddCollider(this);
    protected internal override void OnDisable() => GameObject.Runtime.Physics.RemoveCollider(this);

    protected internal override void OnCopied(Component original)
    {
        WorldIndex = -1;
        Id = 0;
        _shapeOf = null;
        PlacedOf = null;
        Attached = null;
        AttachmentStale = true;
        ShapeDirty = true;
        ShapeOwner = null;
        StaticBody = null;
        BodyShape = null;
        PlacedShape = null;
    }
}

/// <summary>An oriented box collider.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Size of the box in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (value.X < 0f || value.Y < 0f || value.Z < 0f || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box collider's size must be finite and not negative on every axis.");
            if (_size == value) return;
            _size = value;
            Changed();
        }
    }

    private protected override void BuildShape(out WorldShape shape)
    {
        var t = Transform;
        var half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        WorldShape.Box(t.TransformPoint(Center), t.Rotation, half, out shape);
    }

    internal override RigidBodyShape CreateJitterShape(Vector3 lossyScale, RigidBodyShape? reuse = null)
    {
        var s = Vector3.Max(Vector3.Abs(_size * lossyScale), new Vector3(1e-3f));
        if (reuse is not BoxShape box) return new BoxShape(s.X, s.Y, s.Z);
        var size = PhysicsWorld.ToJitter(s);
        if (box.Size != size) box.Size = size;
        return box;
    }
}

/// <summary>A sphere collider; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere collider's radius must be finite and not negative.");
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    internal float WorldRadius(Vector3 scale) => _radius * MaxAbs(scale);

    private protected override void BuildShape(out WorldShape shape)
    {
        var t = Transform;
        WorldShape.Sphere(t.TransformPoint(Center), WorldRadius(t.LossyScale), out shape);
    }

    internal override RigidBodyShape CreateJitterShape(Vector3 lossyScale, RigidBodyShape? reuse = null)
    {
        float r = MathF.Max(WorldRadius(lossyScale), 1e-3f);
        if (reuse is not SphereShape sphere) return new SphereShape(r);
        if (sphere.Radius != r) sphere.Radius = r;
        return sphere;
    }
}

/// <summary>
/// A capsule collider: a segment swept by a sphere. <see cref="Height"/> is the full length,
/// caps included, along the axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule collider's radius must be finite and not negative.");
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule collider's height must be finite and not negative.");
            if (_height == value) return;
            _height = value;
            Changed();
        }
    }

    /// <summary>The long axis in local space: 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X axis), 1 (Y axis) or 2 (Z axis).");
            if (_direction == value) return;
            _direction = value;
            Changed();
        }
    }

    Vector3 LocalAxis => _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    void WorldSize(Vector3 scale, out float radius, out float halfSegment)
    {
        float axisScale, sideScale;
        switch (_direction)
        {
            case 0: axisScale = MathF.Abs(scale.X); sideScale = MaxAbs(scale.Y, scale.Z); break;
            case 2: axisScale = MathF.Abs(scale.Z); sideScale = MaxAbs(scale.X, scale.Y); break;
            default: axisScale = MathF.Abs(scale.Y); sideScale = MaxAbs(scale.X, scale.Z); break;
        }
        radius = _radius * sideScale;
        halfSegment = MathF.Max(0f, _height * axisScale * 0.5f - radius);
    }

    private protected override void BuildShape(out WorldShape shape)
    {
        var t = Transform;
        WorldSize(t.LossyScale, out float r, out float half);
        var c = t.TransformPoint(Center);
        var axis = Vector3.Transform(LocalAxis, t.Rotation) * half;
        WorldShape.Capsule(c - axis, c + axis, r, out shape);
    }

    internal override RigidBodyShape CreateJitterShape(Vector3 lossyScale, RigidBodyShape? reuse = null)
    {
        WorldSize(lossyScale, out float r, out float half);
        r = MathF.Max(r, 1e-3f);
        if (reuse is not CapsuleShape capsule) return new CapsuleShape(r, half * 2f);
        if (capsule.Radius != r) capsule.Radius = r;
        if (capsule.Length != half * 2f) capsule.Length = half * 2f;
        return capsule;
    }

    internal override Quaternion ShapeRotation => _direction switch
    {
        // Jitter capsules lie along Y: turn Y onto X or Z.
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
