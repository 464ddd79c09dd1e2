/*
 * Gives the demo scene its moving parts: an endless back-and-forth tween, a gate that reacts to
 * what enters it, a jointed ragdoll and the button that drops it. The scene builder sets the
 * public fields and calls Ragdoll.Assemble, which makes the body parts and ends with a first Drop.
 * After that the engine's trigger calls drive GateFlash, and presses reach Ragdoll.Drop through
 * DropCounter.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Demo;

/// <summary>Moves its object to <see cref="To"/> and back forever.</summary>
public sealed class LoopingMover : Behaviour
{
    /// <summary>
    /// World position of the far end; the near end is wherever the object stands when Start runs.
    /// </summary>
    public Vector3 To;
    /// <summary>
    /// Seconds for one way, so a round trip takes twice as long: 6 at the default.
    /// </summary>
    public float Duration = 3f;

    protected override void Start()
        => Transform.DOMove(To, Duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
}

/// <summary>Flashes the gate's parts while something is inside it and bursts particles on entry.</summary>
public sealed class GateFlash : Behaviour
{
    public GameObject[] Parts = [];
    public ParticleSystem? Burst;
    /// <summary>
    /// Painted only when the gate empties, not at the start, so it has to match the colour the
    /// parts are built with or the gate changes hue after its first visitor.
    /// </summary>
    public Color Idle = Color.FromHex("#7FB6FF");
    public Color Touched = Color.FromHex("#FF6B8B");
    /// <summary>
    /// How many colliders are inside now. With two inside, the first to leave brings it to 1 and
    /// the gate stays Touched; the second brings it to 0 and Idle returns.
    /// </summary>
    int _inside;

    protected override void OnTriggerEnter(Collider other)
    {
        // The colour changes for the first one in, while the burst below comes with each entry.
        if (_inside++ == 0) Paint(Touched);
        Burst?.Emit(60);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The reset to 0 matters if an exit comes without its entry: at -1 the next entry would
        // not see 0 and the gate would stay unpainted.
        if (--_inside <= 0) { _inside = 0; Paint(Idle); }
    }

    void Paint(Color c)
    {
        foreach (var p in Parts)
        {
            var r = p.GetComponent<MeshRenderer>();
            // Each part keeps its own alpha, so the see-through panel stays see-through. Parts
            // without a renderer or material are passed over.
            if (r?.Material is { } m) m.Color = c.WithAlpha(m.Color.A);
        }
    }
}

/// <summary>A ragdoll of boxes and capsules held by character joints, dropped from a point.</summary>
public sealed class Ragdoll : Behaviour
{
    public Vector3 DropPoint;
    /// <summary>
    /// Each part's place and turn in the untilted pose, measured from the torso's centre. Drop
    /// rebuilds the pose from this list.
    /// </summary>
    readonly List<(Rigidbody body, Vector3 offset, Quaternion rotation)> _parts = new();

    /// <summary>Builds the body parts under this object (called by the scene builder).</summary>
    public void Assemble()
    {
        var colour = Color.FromHex("#FFC46B");
        // DropPoint must be set before this runs, as Drop reads it at the end. A second call would
        // add a second body to the list.
        var torso = Part("Torso", Meshes.RoundedBox(new Vector3(0.7f, 0.9f, 0.4f), 0.15f), new Vector3(0f, 0f, 0f), 8f, colour,
            go => go.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.7f, 0.9f, 0.4f)));
        var head = Part("Head", Meshes.Sphere(0.28f), new Vector3(0f, 0.8f, 0f), 2f, Color.FromHex("#FFE0C8"),
            go => go.AddComponent<SphereCollider>(s => s.Radius = 0.28f));
        // The anchor is measured from the child's centre: the head sits 0.8 up, so -0.3 puts the
        // neck 0.5 above the torso's centre, just over its 0.45 half height.
        Joint(head, torso, new Vector3(0f, -0.3f, 0f));
        foreach (float side in new[] { -1f, 1f })
        {
            var arm = Part(side < 0 ? "Arm L" : "Arm R", Meshes.Capsule(0.12f, 0.8f), new Vector3(side * 0.55f, 0.05f, 0f), 1.5f, colour,
                go => go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.12f; c.Height = 0.8f; }));
            Joint(arm, torso, new Vector3(0f, 0.35f, 0f));
            var leg = Part(side < 0 ? "Leg L" : "Leg R", Meshes.Capsule(0.15f, 0.95f), new Vector3(side * 0.2f, -0.95f, 0f), 3f, Color.FromHex("#7A8CFF"),
                go => go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.15f; c.Height = 0.95f; }));
            Joint(leg, torso, new Vector3(0f, 0.45f, 0f));
        }
        Drop();
    }

    Rigidbody Part(string name, Mesh mesh, Vector3 offset, float mass, Color colour, Action<GameObject> addCollider)
    {
        var go = new GameObject(name, Transform);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(colour); });
        addCollider(go);
        var body = go.AddComponent<Rigidbody>(b => { b.Mass = mass; b.AngularDrag = 0.3f; });
        // The offset is only stored here; the part gets its place when Drop runs.
        _parts.Add((body, offset, Quaternion.Identity));
        return body;
    }

    static void Joint(Rigidbody child, Rigidbody parent, Vector3 anchor)
        => child.GameObject.AddComponent<CharacterJoint>(j => { j.ConnectedBody = parent; j.Anchor = anchor; j.SwingLimit = 60f; });

    /// <summary>Puts every part back at the drop point, tilted a little, at rest.</summary>
    public void Drop()
    {
        // One tilt for the whole body: up to 25 degrees of lean either way and any heading.
        // Turning offsets and rotations by the same amount keeps the parts in their pose, so the
        // joints start unstrained.
        var tilt = MathX.Euler(Rng.Range(-25f, 25f), Rng.Range(0f, 360f), Rng.Range(-25f, 25f));
        foreach (var (body, offset, rotation) in _parts)
        {
            body.Position = DropPoint + Vector3.Transform(offset, tilt);
            body.Rotation = tilt * rotation;
            // Without clearing both velocities, a repeated drop would carry on with the speed of
            // the last fall.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}

/// <summary>The demo's screen button: drops the ragdoll again and counts the drops.</summary>
public sealed class DropCounter : Behaviour
{
    public Text? Label;
    public Ragdoll? Ragdoll;
    int _drops;

    public void Drop()
    {
        // Counts presses; the drop made by Assemble is not among them, so the first press shows
        // "Dropped 1x".
        _drops++;
        Ragdoll?.Drop();
        if (Label is not null) Label.Content = $"Dropped {_drops}x";
    }
}
