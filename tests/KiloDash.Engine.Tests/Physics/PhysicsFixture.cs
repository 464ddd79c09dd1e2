/*
 * Shared helpers for the physics tests. Make creates a headless host and then the objects in it,
 * each with one collider and, if asked, a rigid body; tests create the host first and dispose it
 * themselves. The small behaviours are added to those objects to record or count trigger
 * callbacks, or to move a body every physics step.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Physics;

/// <summary>Records trigger callbacks with the physics step they came in.</summary>
internal sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Each entry reads kind, other object's name and step, such as "Enter Floor 3", in the order
    /// the callbacks came.
    /// </summary>
    public readonly List<string> Lines = new();
    /// <summary>
    /// Runs inside the enter callback, after the line has been added, so a test can change the
    /// scene in the middle of trigger handling.
    /// </summary>
    public Action<Collider>? OnEnter;
    public int Count;

    /// <summary>
    /// Read from the clock of the object's own runtime, so it stays right when another host is
    /// current.
    /// </summary>
    int StepNo => GameObject.Runtime.Clock.FixedStepCount;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Count++;
        Lines.Add($"Enter {other.GameObject.Name} {StepNo}");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        Count++;
        Lines.Add($"Stay {other.GameObject.Name} {StepNo}");
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Count++;
        Lines.Add($"Exit {other.GameObject.Name} {StepNo}");
    }
}

/// <summary>Counts trigger callbacks without allocating.</summary>
internal sealed class TriggerCounter : Behaviour
{
    /// <summary>
    /// Plain integers, unlike the strings of TriggerLog, so the counting itself does not disturb a
    /// test that measures allocations.
    /// </summary>
    public int Enters, Stays, Exits;
    protected internal override void OnTriggerEnter(Collider other) => Enters++;
    protected internal override void OnTriggerStay(Collider other) => Stays++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
}

/// <summary>Moves its object by a fixed offset every physics step.</summary>
internal sealed class StepMover : Behaviour
{
    public Vector3 PerStep;
    /// <summary>
    /// Writes the transform directly, without forces or velocity; the offset is per step, so 0.05
    /// over 60 steps is 3 m.
    /// </summary>
    protected internal override void FixedUpdate() => Transform.Position += PerStep;
}

internal static class Make
{
    /// <summary>One physics step per frame keeps step numbers and frame numbers equal.</summary>
    public static HeadlessHost Host(int seed = 12345) => new(new HeadlessOptions { RethrowExceptions = true, FrameTime = 0.02f, Seed = seed });

    /// <summary>
    /// Angles are in degrees. The collider is configured as it is added and the body comes last, so
    /// a Rigidbody is added to an object that already has its shape.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, Body body = Body.None, Vector3 euler = default)
    {
        var go = Place(name, position, euler);
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        AddBody(go, body);
        return go;
    }

    public static GameObject Sphere(string name, Vector3 position, float radius, bool trigger = false, Body body = Body.None)
    {
        var go = Place(name, position, default);
        go.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        AddBody(go, body);
        return go;
    }

    /// <summary>
    /// The direction picks the axis the capsule lies along: 0 is X and the default 1 is Y. It is
    /// applied before the object's rotation.
    /// </summary>
    public static GameObject Capsule(string name, Vector3 position, float radius, float height, int direction = 1, bool trigger = false, Body body = Body.None, Vector3 euler = default)
    {
        var go = Place(name, position, euler);
        go.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Direction = direction; c.IsTrigger = trigger; });
        AddBody(go, body);
        return go;
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static GameObject Floor() => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    static GameObject Place(string name, Vector3 position, Vector3 euler)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go;
    }

    static void AddBody(GameObject go, Body body)
    {
        // Without a body the object keeps only its collider, which is how the floor and the plain
        // triggers are made.
        if (body == Body.None) return;
        go.AddComponent<Rigidbody>(rb => rb.IsKinematic = body == Body.Kinematic);
    }
}

/// <summary>
/// None comes first and is the default of the Make methods, so a Rigidbody is added only on
/// request.
/// </summary>
public enum Body { None, Kinematic, Dynamic }
