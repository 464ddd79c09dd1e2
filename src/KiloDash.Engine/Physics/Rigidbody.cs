using System.Numerics;

namespace KiloDash.Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>A continuous force, in newtons, over the next physics step (uses the mass).</summary>
    Force,
    /// <summary>An instant kick, in newton seconds (uses the mass).</summary>
    Impulse,
    /// <summary>A continuous acceleration over the next physics step (ignores the mass).</summary>
    Acceleration,
    /// <summary>An instant change of velocity (ignores the mass).</summary>
    VelocityChange,
}

/// <summary>
/// Puts its object under physics. A dynamic body is moved by the simulation (gravity, forces,
/// contacts, joints) and writes its pose to the transform after every physics step; a kinematic
/// body follows its transform (or <see cref="MovePosition"/>) and pushes dynamic bodies.
/// The solid colliders on the object and its children make up its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    bool _useGravity = true;
    bool _isKinematic;
    RigidbodyConstraints _constraints;
    float _drag;
    float _angularDrag = 0.05f;
    Vector3 _velocity;
    Vector3 _angularVelocity;

    // World bookkeeping, reset on copies.
    internal Jitter2.Dynamics.RigidBody? Body;
    internal int WorldIndex = -1;
    internal bool ShapesDirty = true;
    internal bool SettingsDirty = true;
    internal Vector3 PendingDv, PendingDw, PendingForce, PendingTorque;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget;
    /// <summary>The pose last written to (or read from) the transform, to notice moves by game code.</summary>
    internal Vector3 SyncedPos;
    internal Quaternion SyncedRot;
    /// <summary>The simulation pose last copied to the transform, so a sleeping body is not rewritten.</summary>
    internal Vector3 CopiedPos;
    internal Quaternion CopiedRot;
    /// <summary>Pose before the step, for position and rotation freezes.</summary>
    internal Vector3 PrePos;
    internal Quaternion PreRot;

    /// <summary>Mass in kilograms; the inertia follows from the shapes scaled to this mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be a finite number above 0 kg.");
            if (_mass == value) return;
            _mass = value;
            ShapesDirty = true;
            MarkDirty();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; SettingsDirty = true; }
    }

    /// <summary>A kinematic body follows its transform and is not moved by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; SettingsDirty = true; }
    }

    /// <summary>Axes (world space) the body may not move along or turn around.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; SettingsDirty = true; }
    }

    /// <summary>Linear slowing per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Drag cannot be negative.");
            _drag = value;
            SettingsDirty = true;
        }
    }

    /// <summary>Angular slowing per second (0 = none).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Angular drag cannot be negative.");
            _angularDrag = value;
            SettingsDirty = true;
        }
    }

    /// <summary>World position of the body (the transform's, until the simulation has the body).</summary>
    public Vector3 Position
    {
        get => Body is { } b ? PhysicsWorld.ToNumerics(b.Position) : Transform.Position;
        set
        {
            Transform.Position = value;
            if (Body is { } b) { b.Position = PhysicsWorld.ToJitter(value); SyncedPos = Transform.Position; }
        }
    }

    public Quaternion Rotation
    {
        get => Body is { } b ? PhysicsWorld.ToNumerics(b.Orientation) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body is { } b) { b.Orientation = PhysicsWorld.ToJitter(Transform.Rotation); SyncedRot = Transform.Rotation; }
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? PhysicsWorld.ToNumerics(b.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body is { } b && !_isKinematic) b.Velocity = PhysicsWorld.ToJitter(value);
        }
    }

    /// <summary>Angular velocity in radians per second (world axis times speed).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? PhysicsWorld.ToNumerics(b.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { } b && !_isKinematic) b.AngularVelocity = PhysicsWorld.ToJitter(value);
        }
    }

    /// <summary>True while the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Body is { IsActive: false };

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Adds a force or velocity change; it acts in the next physics step. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force / _mass; break;
            case ForceMode.Acceleration: PendingForce += force; break;
            case ForceMode.Impulse: PendingDv += force / _mass; break;
            case ForceMode.VelocityChange: PendingDv += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Use one of the ForceMode values.");
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a torque (world space); Force and Impulse go through the inertia, the other modes do not.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Impulse: PendingDw += torque; break;
            // Mass-free modes: stored apart so the step does not run them through the inertia.
            case ForceMode.Acceleration: PendingAngAccel += torque; break;
            case ForceMode.VelocityChange: PendingDwDirect += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Use one of the ForceMode values.");
        }
    }

    internal Vector3 PendingDwDirect, PendingAngAccel;

    /// <summary>Moves the body to <paramref name="position"/>: a kinematic body travels there during the next step (pushing what is in the way); a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position, nameof(position));
        if (_isKinematic && Body is not null) { MoveTarget = position; HasMoveTarget = true; }
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (_isKinematic && Body is not null) { RotateTarget = rotation; HasRotateTarget = true; }
        else Rotation = rotation;
    }

    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, got {v}.", name);
    }

    void MarkDirty()
    {
        if (WorldIndex >= 0) GameObject.Runtime.Physics.MarkStructureDirty();
    }

    internal void ClearPending()
    {
        PendingDv = PendingDw = PendingForce = PendingTorque = PendingDwDirect = PendingAngAccel = Vector3.Zero;
    }

    protected internal override void OnEnable() => GameObject.Runtime.Physics.AddBody(this);
    protected internal override void OnDisable() => GameObject.Runtime.Physics.RemoveBody(this);

    protected internal override void OnCopied(Component original)
    {
        Body = null;
        WorldIndex = -1;
        ShapesDirty = SettingsDirty = true;
        HasMoveTarget = HasRotateTarget = false;
        ClearPending();
    }
}
