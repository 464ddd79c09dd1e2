using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace KiloDash.Engine;

/// <summary>
/// Base of the joints. A joint sits on the child body's object (next to its
/// <see cref="Rigidbody"/>) and ties it to <see cref="ConnectedBody"/>, or to the world when
/// that is null. It exists in the simulation while both bodies do; the pose at that moment
/// is the joint's rest pose.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? _connectedBody;
    Vector3 _anchor;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody == value) return; _connectedBody = value; Changed(); }
    }

    /// <summary>The joint point in this body's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (_anchor == value) return; _anchor = value; Changed(); }
    }

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsConnected => Parts is not null;

    internal Constraint[]? Parts;
    internal JBody? Body1, Body2;
    internal int WorldIndex = -1;
    internal bool ReportedMissingBody;

    /// <summary>Builds the Jitter constraints at the current pose (world anchor and this body's rotation).</summary>
    internal abstract Constraint[] Build(World world, JBody connected, JBody own, Vector3 anchor, Quaternion rotation);

    internal void Changed()
    {
        ReportedMissingBody = false;
        if (WorldIndex >= 0) GameObject.Runtime.Physics.JointChanged(this);
    }

    protected static Vector3 WorldAxis(Vector3 local, Quaternion rotation, string name)
    {
        if (local.LengthSquared() < 1e-12f) throw new InvalidOperationException($"The joint's {name} is zero: give it a direction.");
        return Vector3.Normalize(Vector3.Transform(local, rotation));
    }

    protected internal override void OnEnable() => GameObject.Runtime.Physics.AddJoint(this);
    protected internal override void OnDisable() => GameObject.Runtime.Physics.RemoveJoint(this);

    protected internal override void OnCopied(Component original)
    {
        Parts = null;
        Body1 = Body2 = null;
        WorldIndex = -1;
        ReportedMissingBody = false;
    }
}

/// <summary>
/// A ball socket with a swing cone around <see cref="TwistAxis"/> and limited twist about it:
/// the joint of a ragdoll's limbs.
/// </summary>
public sealed class CharacterJoint : Joint
{
    Vector3 _twistAxis = Vector3.UnitY;
    float _swingLimit = 45f;
    float _lowTwistLimit = -20f;
    float _highTwistLimit = 70f;

    /// <summary>The bone direction in this body's local space.</summary>
    public Vector3 TwistAxis
    {
        get => _twistAxis;
        set { _twistAxis = value; Changed(); }
    }

    /// <summary>Largest swing away from the rest direction, in degrees (0..179).</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            if (!(value > 0f && value < 180f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The swing limit is an angle above 0 and below 180 degrees.");
            _swingLimit = value;
            Changed();
        }
    }

    /// <summary>Twist range about the axis in degrees, relative to the rest pose.</summary>
    public float LowTwistLimit
    {
        get => _lowTwistLimit;
        set { _lowTwistLimit = value; Changed(); }
    }

    public float HighTwistLimit
    {
        get => _highTwistLimit;
        set { _highTwistLimit = value; Changed(); }
    }

    internal override Constraint[] Build(World world, JBody connected, JBody own, Vector3 anchor, Quaternion rotation)
    {
        if (_lowTwistLimit > _highTwistLimit)
            throw new InvalidOperationException($"Character joint on '{GameObject.Name}': the low twist limit ({_lowTwistLimit}) is above the high one ({_highTwistLimit}).");
        var axis = PhysicsWorld.ToJitter(WorldAxis(_twistAxis, rotation, "twist axis"));
        var socket = world.CreateConstraint<BallSocket>(connected, own);
        socket.Initialize(PhysicsWorld.ToJitter(anchor));
        var cone = world.CreateConstraint<ConeLimit>(connected, own);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, _swingLimit));
        var twist = world.CreateConstraint<TwistAngle>(connected, own);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(_lowTwistLimit, _highTwistLimit));
        return [socket, cone, twist];
    }
}

/// <summary>A hinge about <see cref="Axis"/> through the anchor, optionally limited.</summary>
public sealed class HingeJoint : Joint
{
    Vector3 _axis = Vector3.UnitX;
    bool _useLimits;
    float _minAngle = -45f;
    float _maxAngle = 45f;

    /// <summary>The hinge axis in this body's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Changed(); }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; Changed(); }
    }

    /// <summary>Lowest angle in degrees, relative to the rest pose (-180..180).</summary>
    public float MinAngle
    {
        get => _minAngle;
        set { _minAngle = value; Changed(); }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set { _maxAngle = value; Changed(); }
    }

    internal override Constraint[] Build(World world, JBody connected, JBody own, Vector3 anchor, Quaternion rotation)
    {
        if (_useLimits && (_minAngle > _maxAngle || _minAngle < -180f || _maxAngle > 180f))
            throw new InvalidOperationException($"Hinge joint on '{GameObject.Name}': the limits must satisfy -180 <= MinAngle <= MaxAngle <= 180 (got {_minAngle}..{_maxAngle}).");
        var axis = WorldAxis(_axis, rotation, "axis");
        var limit = _useLimits ? AngularLimit.FromDegree(_minAngle, _maxAngle) : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, connected, own, PhysicsWorld.ToJitter(anchor), PhysicsWorld.ToJitter(axis), limit, JointDrive.None);
        return ToArray(hinge.Constraints);
    }

    static Constraint[] ToArray(Jitter2.DataStructures.ReadOnlyList<Constraint> list)
    {
        var parts = new Constraint[list.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = list[i];
        return parts;
    }

    internal static Constraint[] PartsOf(Jitter2.DataStructures.ReadOnlyList<Constraint> list) => ToArray(list);
}

/// <summary>Holds two bodies together as one: no relative motion.</summary>
public sealed class FixedJoint : Joint
{
    internal override Constraint[] Build(World world, JBody connected, JBody own, Vector3 anchor, Quaternion rotation)
    {
        var weld = new WeldJoint(world, connected, own, PhysicsWorld.ToJitter(anchor));
        return HingeJoint.PartsOf(weld.Constraints);
    }
}
