namespace KiloDash.Engine;

/// <summary>Trigger overlaps, ray casts and rigid bodies.</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Runtime _runtime;
    internal PhysicsWorld(Runtime runtime) { _runtime = runtime; }
    internal void Step(float dt) { }
    internal void WarmUp() { }
    public void Dispose() { }
}

/// <summary>Base of box, sphere and capsule colliders.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
