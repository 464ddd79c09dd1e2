using System.Numerics;

namespace KiloDash.Engine;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the hit point, facing the ray.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray origin to the hit point.</summary>
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>A set of physics layers as bits (layer n is bit 1 &lt;&lt; n).</summary>
public struct LayerMask
{
    public int Value;

    public LayerMask(int value) { Value = value; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask holding the given layers (0..31).</summary>
    public static int GetMask(params int[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        int mask = 0;
        foreach (int layer in layers)
        {
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), layer, "A layer is a number from 0 to 31.");
            mask |= 1 << layer;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;
}

/// <summary>Game-code access to the current host's physics: ray casts, overlap queries, gravity.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    static PhysicsWorld W => Runtime.Current.Physics;

    /// <summary>Gravity for bodies that use it, in m/s² (default (0, -9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    /// <summary>The nearest collider the ray hits within <paramref name="maxDistance"/>; rays that start inside a collider do not hit it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
        => W.RaycastAll(origin, direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>Colliders touching the sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true)
        => W.OverlapSphere(center, radius, results, layerMask, hitTriggers);
}
