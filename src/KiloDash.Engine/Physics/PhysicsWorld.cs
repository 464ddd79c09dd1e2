using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace KiloDash.Engine;

/// <summary>
/// The physics of one runtime: every enabled collider, rigid body and joint. Each fixed step
/// it pushes moved static and kinematic shapes into the Jitter2 world, simulates the dynamic
/// bodies, copies their poses to the transforms, then finds trigger overlaps with its own
/// shape tests (Jitter2 reports no contacts between kinematic and static bodies).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    const int Substeps = 2;
    const float TeleportDistance = 2f;
    // Per thread: the contact solver keeps its working memory in thread statics.
    [ThreadStatic] static bool t_warmedUp;

    readonly Runtime _runtime;
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Joint> _joints = new();
    World? _world;
    Vector3 _gravity = new(0f, -9.81f, 0f);
    bool _structureDirty;
    bool _jointsDirty;
    bool _disposed;
    int _nextId;
    float _dt = Clock.DefaultFixedDeltaTime;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        // The first lookup in a process sets up the key comparer; do it now rather than in
        // the middle of the first frame with a trigger contact.
        _pairIndex[0] = 0;
        _pairIndex.Remove(0);
    }

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    public int JointCount => _joints.Count;

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => _pairs.Count;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null) _world.Gravity = ToJitter(value);
        }
    }

    internal World? JitterWorld => _world;

    World EnsureWorld()
    {
        if (_world is not null) return _world;
        if (_disposed) throw new ObjectDisposedException(nameof(PhysicsWorld), "The runtime that owns this physics world has been disposed.");
        _world = NewJitterWorld();
        _world.Gravity = ToJitter(_gravity);
        WarmUp();
        GrowForContacts(_world);
        return _world;
    }

    static World NewJitterWorld() => new()
    {
        // Single-threaded, fixed-order solving: a seeded run repeats exactly.
        SolveMode = SolveMode.Deterministic,
        SubstepCount = Substeps,
    };

    // ---- Registration (from the components' OnEnable / OnDisable) ----

    internal void MarkStructureDirty() => _structureDirty = true;

    internal void AddCollider(Collider c)
    {
        if (c.WorldIndex >= 0 || _disposed) return;
        if (c.Id == 0) c.Id = ++_nextId;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        c.AttachmentStale = true;
        c.ShapeDirty = true;
        _structureDirty = true;
        _orderDirty = true;
    }

    /// <summary>Takes item <paramref name="i"/> out by moving the last item into its place; returns the moved item, if any, to reindex.</summary>
    static T? SwapRemove<T>(List<T> list, int i) where T : class
    {
        int last = list.Count - 1;
        T? moved = null;
        if (i != last)
        {
            moved = list[last];
            list[i] = moved;
        }
        list.RemoveAt(last);
        return moved;
    }

    internal void RemoveCollider(Collider c)
    {
        int i = c.WorldIndex;
        if (i < 0) return;
        if (SwapRemove(_colliders, i) is { } moved) moved.WorldIndex = i;
        c.WorldIndex = -1;
        c.AttachmentStale = true;
        if (c.ShapeOwner is { } owner) owner.ShapesDirty = true;
        c.ShapeOwner = null;
        if (c.StaticBody is { } sb)
        {
            if (_world is not null && sb.IsValid) _world.Remove(sb);
            c.StaticBody = null;
        }
        _structureDirty = true;
        _orderDirty = true;
        EndPairsOf(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.WorldIndex >= 0 || _disposed) return;
        rb.WorldIndex = _bodies.Count;
        _bodies.Add(rb);
        rb.ShapesDirty = rb.SettingsDirty = true;
        _structureDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        int i = rb.WorldIndex;
        if (i < 0) return;
        if (SwapRemove(_bodies, i) is { } moved) moved.WorldIndex = i;
        rb.WorldIndex = -1;
        if (rb.Body is { } jb)
        {
            for (int j = 0; j < _joints.Count; j++)
            {
                var joint = _joints[j];
                if (joint.Parts is not null && (joint.Body1 == jb || joint.Body2 == jb)) RemoveParts(joint);
            }
            if (_world is not null && jb.IsValid) _world.Remove(jb);
            rb.Body = null;
        }
        for (int k = 0; k < _colliders.Count; k++)
        {
            var c = _colliders[k];
            if (c.ShapeOwner == rb) { c.ShapeOwner = null; c.ShapeDirty = true; }
        }
        rb.ClearPending();
        _structureDirty = true;
    }

    internal void AddJoint(Joint j)
    {
        if (j.WorldIndex >= 0 || _disposed) return;
        j.WorldIndex = _joints.Count;
        _joints.Add(j);
        _jointsDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        int i = j.WorldIndex;
        if (i < 0) return;
        RemoveParts(j);
        if (SwapRemove(_joints, i) is { } moved) moved.WorldIndex = i;
        j.WorldIndex = -1;
    }

    internal void JointChanged(Joint j)
    {
        RemoveParts(j);
        _jointsDirty = true;
    }

    void RemoveParts(Joint j)
    {
        if (j.Parts is { } parts && _world is not null)
            foreach (var p in parts)
                if (p.IsValid) _world.Remove(p);
        j.Parts = null;
        j.Body1 = j.Body2 = null;
    }

    /// <summary>The enabled rigid body on the collider's object or its nearest parent.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { WorldIndex: >= 0 } rb) return rb;
        }
        return null;
    }

    // ---- The physics step ----

    internal void Step(float dt)
    {
        if (_disposed) return;
        _dt = dt;
        CheckMovedStatics();
        SyncStructure();
        SyncJoints();
        if (_world is not null && _bodies.Count > 0) SimulateBodies(dt);
        UpdateTriggers();
    }

    /// <summary>Pushes moved static shapes into Jitter and notices rescaled shapes.</summary>
    void CheckMovedStatics()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.StaticBody is null && c.ShapeOwner is null) continue;
            var t = c.Transform;
            // Nothing moved since the last look: Jitter has it where it is.
            int version = t.Version;
            if (c.PlacedOf == t && c.PlacedVersion == version) continue;
            if (t.LossyScale != c.BuiltScale)
            {
                c.ShapeDirty = true;
                _structureDirty = true;
                continue;
            }
            if (c.StaticBody is { } sb)
            {
                var pos = t.TransformPoint(c.Center);
                var rot = t.Rotation * c.ShapeRotation;
                if (pos != c.StaticPos) { sb.Position = ToJitter(pos); c.StaticPos = pos; }
                if (rot != c.StaticRot) { sb.Orientation = ToJitter(rot); c.StaticRot = rot; }
            }
            c.PlacedOf = t;
            c.PlacedVersion = version;
        }
    }

    /// <summary>Brings Jitter bodies and shapes in line with the enabled components after changes.</summary>
    void SyncStructure()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        _jointsDirty = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is null) CreateBody(rb);
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var attached = FindBody(c);
            c.Attached = attached;
            c.AttachmentStale = false;
            var owner = c.IsTrigger ? null : attached;
            bool wantStatic = !c.IsTrigger && attached is null;
            if (c.ShapeOwner != owner)
            {
                if (c.ShapeOwner is { } old) old.ShapesDirty = true;
                if (owner is not null) owner.ShapesDirty = true;
                c.ShapeOwner = owner;
            }
            else if (c.ShapeDirty && owner is not null) owner.ShapesDirty = true;
            if (c.StaticBody is { } sb && (!wantStatic || c.ShapeDirty))
            {
                if (sb.IsValid) _world!.Remove(sb);
                c.StaticBody = null;
            }
            if (wantStatic && c.StaticBody is null) CreateStatic(c);
            c.ShapeDirty = false;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.ShapesDirty) RebuildShapes(rb);
        }
    }

    void CreateStatic(Collider c)
    {
        var world = EnsureWorld();
        var t = c.Transform;
        var scale = t.LossyScale;
        var body = world.CreateRigidBody();
        body.AddShape(c.CreateJitterShape(scale), MassInertiaUpdateMode.Preserve);
        c.StaticPos = t.TransformPoint(c.Center);
        c.StaticRot = t.Rotation * c.ShapeRotation;
        body.Position = ToJitter(c.StaticPos);
        body.Orientation = ToJitter(c.StaticRot);
        body.MotionType = MotionType.Static;
        body.Tag = c;
        JitterRoom.ForContacts(body, JitterRoom.StaticContacts);
        c.BuiltScale = scale;
        c.StaticBody = body;
    }

    void CreateBody(Rigidbody rb)
    {
        var world = EnsureWorld();
        var t = rb.Transform;
        var body = world.CreateRigidBody();
        JitterRoom.ForContacts(body);
        body.Tag = rb;
        body.Position = ToJitter(t.Position);
        body.Orientation = ToJitter(t.Rotation);
        rb.SyncedPos = rb.CopiedPos = t.Position;
        rb.SyncedRot = rb.CopiedRot = t.Rotation;
        rb.Body = body;
        rb.ShapesDirty = true;
        ApplySettings(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = ToJitter(rb.StoredVelocity);
            body.AngularVelocity = ToJitter(rb.StoredAngularVelocity);
        }
    }

    void RebuildShapes(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        if (rb.Body is not { } body) return;
        // One by one from the last, as clearing them at once does, without the set it makes: a
        // body is rebuilt mid-level whenever one of its colliders is switched or resized.
        var held = body.Shapes;
        while (held.Count > 0) body.RemoveShape(held[held.Count - 1], MassInertiaUpdateMode.Preserve);
        var bt = rb.Transform;
        var bodyPos = bt.Position;
        var inv = Quaternion.Conjugate(bt.Rotation);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.ShapeOwner != rb) continue;
            var t = c.Transform;
            var scale = t.LossyScale;
            var reuse = Reusable(c, body);
            RigidBodyShape shape = c.BodyShape = c.CreateJitterShape(scale, reuse);
            if (reuse is not null) JitterRoom.Renumber(shape);
            var rel = Vector3.Transform(t.TransformPoint(c.Center) - bodyPos, inv);
            var relRot = Quaternion.Normalize(inv * t.Rotation * c.ShapeRotation);
            bool rotated = MathF.Abs(relRot.W) < 1f - 1e-6f;
            if (rel.LengthSquared() > 1e-12f || rotated)
            {
                var m = JMatrix.CreateFromQuaternion(ToJitter(relRot));
                if (c.PlacedShape is { } placed && ReferenceEquals(placed.OriginalShape, shape) && reuse is not null)
                {
                    placed.Translation = ToJitter(rel);
                    placed.Transformation = m;
                    JitterRoom.Renumber(placed);
                    shape = placed;
                }
                else shape = c.PlacedShape = new TransformedShape(shape, ToJitter(rel), m);
            }
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.BuiltScale = scale;
        }
        body.SetMassInertia(rb.Mass);
    }

    /// <summary>
    /// The collider's last shape, to be resized and added again, or null to make one: a shape still
    /// on the body the collider has just left (rebuilt after this one) is taken off it first.
    /// </summary>
    static RigidBodyShape? Reusable(Collider c, Jitter2.Dynamics.RigidBody body)
    {
        if (c.BodyShape is not { } shape) return null;
        RigidBodyShape held = c.PlacedShape is { } placed && ReferenceEquals(placed.OriginalShape, shape) && placed.RigidBody is not null ? placed : shape;
        if (held.RigidBody is { } other)
        {
            if (other == body || other.Tag is not Rigidbody { ShapesDirty: true }) return null;
            other.RemoveShape(held, MassInertiaUpdateMode.Preserve);
        }
        return shape;
    }

    void ApplySettings(Rigidbody rb)
    {
        rb.SettingsDirty = false;
        if (rb.Body is not { } body) return;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type) body.MotionType = type;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = rb.IsKinematic ? MotionAxes.All : ToMotionAxes(rb.Constraints);
        body.Damping = (Math.Clamp(rb.Drag * _dt, 0f, 1f), Math.Clamp(rb.AngularDrag * _dt, 0f, 1f));
    }

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    void SyncJoints()
    {
        if (!_jointsDirty) return;
        _jointsDirty = false;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Parts is not null) continue;
            var own = j.GameObject.GetComponent<Rigidbody>();
            if (own is null)
            {
                if (!j.ReportedMissingBody)
                {
                    j.ReportedMissingBody = true;
                    Log.Warning($"{j.GetType().Name} on '{j.GameObject.Name}' needs a Rigidbody on the same object; add one so the joint can act.");
                }
                continue;
            }
            if (own.Body is null) continue;
            var connected = j.ConnectedBody;
            JBody b1;
            if (connected is null) b1 = _world!.NullBody;
            else if (connected.Body is null) continue;
            else b1 = connected.Body;
            if (b1 == own.Body)
            {
                if (!j.ReportedMissingBody)
                {
                    j.ReportedMissingBody = true;
                    Log.Warning($"{j.GetType().Name} on '{j.GameObject.Name}' is connected to its own body; set ConnectedBody to another Rigidbody (or null for the world).");
                }
                continue;
            }
            var t = own.Transform;
            try
            {
                j.Parts = j.Build(_world!, b1, own.Body, t.TransformPoint(j.Anchor), t.Rotation);
                j.Body1 = b1;
                j.Body2 = own.Body;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                j.Parts = null;
                _runtime.Lifecycle.Fail(e, j, "joint setup");
            }
        }
    }

    void SimulateBodies(float dt)
    {
        int dynamic = 0;
        for (int i = 0; i < _bodies.Count; i++) if (!_bodies[i].IsKinematic) dynamic++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is not { } body) continue;
            if (rb.SettingsDirty) ApplySettings(rb);
            if (rb.IsKinematic) PrepareKinematic(rb, body, dt, dynamic > 0);
            else PrepareDynamic(rb, body, dt);
        }
        if (dynamic == 0) return;
        _world!.Step(dt, multiThread: false);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is not { } body) continue;
            if (rb.IsKinematic) FinishKinematic(rb);
            else FinishDynamic(rb, body);
        }
    }

    static void PrepareKinematic(Rigidbody rb, JBody body, float dt, bool simulate)
    {
        var t = rb.Transform;
        var target = rb.HasMoveTarget ? rb.MoveTarget : t.Position;
        var targetRot = rb.HasRotateTarget ? rb.RotateTarget : t.Rotation;
        if (!simulate)
        {
            // Nothing dynamic to push: Jitter's copy waits (moving it costs a tree update).
            FinishKinematic(rb);
            return;
        }
        var cur = ToNumerics(body.Position);
        var curRot = ToNumerics(body.Orientation);
        // A jump no runner makes in one step (respawn, pooled object placed anew, or the first
        // step after the simulation was idle) is a teleport, not a push at hundreds of m/s.
        if (Vector3.DistanceSquared(target, cur) > TeleportDistance * TeleportDistance)
        {
            body.Position = ToJitter(target);
            body.Orientation = ToJitter(targetRot);
            cur = target;
            curRot = targetRot;
        }
        // Moved by velocity over the step, so dynamic bodies in the way are pushed, not overlapped.
        var v = target == cur ? Vector3.Zero : (target - cur) / dt;
        var w = AngularStep(curRot, targetRot) / dt;
        var jv = ToJitter(v);
        var jw = ToJitter(w);
        if (!Same(body.Velocity, jv)) body.Velocity = jv;
        if (!Same(body.AngularVelocity, jw)) body.AngularVelocity = jw;
    }

    static bool Same(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    /// <summary>Rotation vector (axis times angle) turning <paramref name="from"/> into <paramref name="to"/>.</summary>
    static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return axis / s * angle;
    }

    static void FinishKinematic(Rigidbody rb)
    {
        var t = rb.Transform;
        if (rb.HasMoveTarget) { t.Position = rb.MoveTarget; rb.HasMoveTarget = false; }
        if (rb.HasRotateTarget) { t.Rotation = rb.RotateTarget; rb.HasRotateTarget = false; }
    }

    static void PrepareDynamic(Rigidbody rb, JBody body, float dt)
    {
        var t = rb.Transform;
        // Game code moved the transform since the last step: the body is placed there.
        var p = t.Position;
        var q = t.Rotation;
        if (p != rb.SyncedPos) { body.Position = ToJitter(p); rb.SyncedPos = p; rb.CopiedPos = p; }
        if (q != rb.SyncedRot) { body.Orientation = ToJitter(q); rb.SyncedRot = q; rb.CopiedRot = q; }
        var dv = rb.PendingDv + rb.PendingForce * dt;
        var torque = rb.PendingDw + rb.PendingTorque * dt;
        var dw = rb.PendingDwDirect + rb.PendingAngAccel * dt;
        if (torque != Vector3.Zero)
        {
            var invInertia = body.Data.InverseInertiaWorld;
            dw += ToNumerics(JVector.Transform(ToJitter(torque), invInertia));
        }
        if (dv != Vector3.Zero) body.Velocity = ToJitter(ToNumerics(body.Velocity) + dv);
        if (dw != Vector3.Zero) body.AngularVelocity = ToJitter(ToNumerics(body.AngularVelocity) + dw);
        rb.ClearPending();
        rb.PrePos = ToNumerics(body.Position);
        rb.PreRot = ToNumerics(body.Orientation);
    }

    static void FinishDynamic(Rigidbody rb, JBody body)
    {
        var p = ToNumerics(body.Position);
        var q = ToNumerics(body.Orientation);
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezePosition) != 0)
        {
            var fixedP = p;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) fixedP.X = rb.PrePos.X;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) fixedP.Y = rb.PrePos.Y;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) fixedP.Z = rb.PrePos.Z;
            if (fixedP != p) { p = fixedP; body.Position = ToJitter(p); }
        }
        if ((c & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation && q != rb.PreRot)
        {
            q = rb.PreRot;
            body.Orientation = ToJitter(q);
        }
        if (p == rb.CopiedPos && q == rb.CopiedRot) return;
        rb.CopiedPos = p;
        rb.CopiedRot = q;
        var t = rb.Transform;
        t.SetPositionAndRotation(p, q);
        rb.SyncedPos = t.Position;
        rb.SyncedRot = t.Rotation;
    }

    /// <summary>
    /// Piles a heap of boxes in the new world, steps it and takes them out again, so its contact
    /// tables, islands and spare contacts have room for a level's pushes before play (a level's
    /// first pile-up would otherwise grow them while she plays).
    /// </summary>
    static void GrowForContacts(World world)
    {
        // A pile (one island of many contacts) and a row of boxes apart (many islands).
        const int Boxes = 24, Links = 12;
        var bodies = new List<RigidBody>(Boxes + 65 + Links);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(100f, 1f, 20f), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        floor.Position = new JVector(0f, -1000f, 0f);
        bodies.Add(floor);
        for (int i = 0; i < Boxes; i++)
        {
            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = i < Boxes / 2
                ? new JVector(0.3f * (i % 4), -999f + 0.8f * (i / 4), 0.3f * (i % 3))
                : new JVector(3f * (i - Boxes / 2) + 5f, -999.4f, 0f);
            box.SetMassInertia(1f);
            bodies.Add(box);
        }
        // A level's static colliders all fall asleep on the world's first step (it steps once
        // something moves), so the sleep queue and the island lookup need room for a level's worth.
        const int Statics = 64;
        for (int i = 0; i < Statics; i++)
        {
            var wall = world.CreateRigidBody();
            wall.AddShape(new SphereShape(0.25f), MassInertiaUpdateMode.Preserve);
            // Placed first: moving a static body wakes it, and it would sleep a second later.
            wall.Position = new JVector(2f * (i % 8) - 60f, -1010f, 2f * (i / 8));
            wall.MotionType = MotionType.Static;
            bodies.Add(wall);
        }
        // A hanging chain held by three joints a link, as a ragdoll is: the world's tables that
        // sort joints for solving need room for a ragdoll's worth, which the first one would grow.
        RigidBody? previous = null;
        for (int i = 0; i < Links; i++)
        {
            var link = world.CreateRigidBody();
            link.AddShape(new CapsuleShape(0.1f, 0.3f));
            link.Position = new JVector(60f, -990f - 0.5f * i, 0f);
            link.SetMassInertia(1f);
            bodies.Add(link);
            if (previous is not null)
            {
                var socket = world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(previous, link);
                socket.Initialize(new JVector(60f, -989.75f - 0.5f * i, 0f));
                var cone = world.CreateConstraint<Jitter2.Dynamics.Constraints.ConeLimit>(previous, link);
                cone.Initialize(JVector.UnitY, Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0f, 45f));
                var twist = world.CreateConstraint<Jitter2.Dynamics.Constraints.TwistAngle>(previous, link);
                twist.Initialize(JVector.UnitY, JVector.UnitY, Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-20f, 20f));
            }
            previous = link;
        }
        // Slabs lying across all of them: over a hundred contacts at once, so every shard of the
        // contact table (picked by the pair's ids, which run on over the process) has room.
        // They are there for the first step only: solving that many contacts is the slow part.
        const int Slabs = 2;
        var slabs = new RigidBody[Slabs];
        for (int i = 0; i < Slabs; i++)
        {
            var slab = slabs[i] = world.CreateRigidBody();
            slab.AddShape(new BoxShape(16f, 0.5f, 16f));
            slab.Position = new JVector(-53f, -1009.55f, 7f);
            slab.SetMassInertia(1f);
            slab.Tag = SlabsApart.Instance;
        }
        world.BroadPhaseFilter = SlabsApart.Instance;
        world.Step(Clock.DefaultFixedDeltaTime, multiThread: false);
        foreach (var slab in slabs) world.Remove(slab);
        world.BroadPhaseFilter = null;
        for (int i = 0; i < 2; i++) world.Step(Clock.DefaultFixedDeltaTime, multiThread: false);
        foreach (var body in bodies) world.Remove(body);
        world.Step(Clock.DefaultFixedDeltaTime, multiThread: false);
    }

    /// <summary>Keeps the warm-up's slabs from colliding with one another (a deep box overlap is slow to solve).</summary>
    sealed class SlabsApart : Jitter2.Collision.IBroadPhaseFilter
    {
        public static readonly SlabsApart Instance = new();

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
            => !(a is RigidBodyShape { RigidBody.Tag: SlabsApart } && b is RigidBodyShape { RigidBody.Tag: SlabsApart });
    }

    /// <summary>Steps a throwaway world once so the first real step of the process does not pay for warm-up.</summary>
    internal void WarmUp()
    {
        if (t_warmedUp) return;
        t_warmedUp = true;
        var world = NewJitterWorld();
        try
        {
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(10f, 1f, 10f), MassInertiaUpdateMode.Preserve);
            floor.MotionType = MotionType.Static;
            var a = world.CreateRigidBody();
            a.AddShape(new TransformedShape(new BoxShape(1f), new JVector(0f, 0.1f, 0f)));
            a.Position = new JVector(0f, 2f, 0f);
            a.SetMassInertia(1f);
            var b = world.CreateRigidBody();
            b.AddShape(new CapsuleShape(0.2f, 0.5f));
            b.Position = new JVector(0f, 3f, 0f);
            b.SetMassInertia(1f);
            var c = world.CreateRigidBody();
            c.AddShape(new SphereShape(0.3f));
            c.Position = new JVector(0.5f, 4f, 0f);
            c.MotionType = MotionType.Kinematic;
            c.Velocity = new JVector(1f, 0f, 0f);
            var socket = world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(a, b);
            socket.Initialize(new JVector(0f, 2.5f, 0f));
            var cone = world.CreateConstraint<Jitter2.Dynamics.Constraints.ConeLimit>(a, b);
            cone.Initialize(JVector.UnitY, Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0f, 45f));
            var twist = world.CreateConstraint<Jitter2.Dynamics.Constraints.TwistAngle>(a, b);
            twist.Initialize(JVector.UnitY, JVector.UnitY, Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-20f, 20f));
            world.Step(Clock.DefaultFixedDeltaTime, multiThread: false);
            world.Step(Clock.DefaultFixedDeltaTime, multiThread: false);
            // A rebuilt body drops its shapes one by one: the shape list's search makes its comparer once.
            var dropped = b.Shapes[0];
            b.RemoveShape(dropped, MassInertiaUpdateMode.Preserve);
            b.AddShape(dropped, MassInertiaUpdateMode.Preserve);
        }
        finally { world.Dispose(); }
        WorldShape.Box(Vector3.Zero, Quaternion.Identity, Vector3.One, out var box);
        WorldShape.Capsule(Vector3.Zero, Vector3.UnitY, 0.5f, out var capsule);
        WorldShape.Sphere(Vector3.UnitX, 0.5f, out var sphere);
        ShapeMath.Overlap(in box, in capsule);
        ShapeMath.Overlap(in box, in box);
        ShapeMath.Overlap(in sphere, in capsule);
        ShapeMath.Ray(in capsule, new Vector3(0f, 0f, -5f), Vector3.UnitZ, 10f, out _, out _);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var rb in _bodies) rb.Body = null;
        foreach (var c in _colliders) c.StaticBody = null;
        foreach (var j in _joints) { j.Parts = null; j.Body1 = j.Body2 = null; }
        _world?.Dispose();
        _world = null;
    }

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
