/*
 * Fills a scene with a fixed load of trigger boxes, kinematic bodies, tweens and still props.
 * Build runs once and lays everything out; from then on the behaviours keep the load going by
 * themselves. ForwardRunner moves the spheres down the road each frame, so they keep passing
 * through the boxes, whose TriggerCounter tallies the engine's calls. Bobber starts an endless
 * tween and leaves the motion to it.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Demo;

/// <summary>
/// The engine's load test: 500 objects, of which 200 are trigger volumes along a road, 100
/// kinematic movers that run through them, 100 props on looping tweens and 100 plain props.
/// </summary>
public static class BenchScene
{
    public const int Triggers = 200, Movers = 100, Tweened = 100, Props = 100;

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 12f, -12f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 30f));

        var box = Meshes.Box(1f, 1f, 1f);
        var ball = Meshes.Sphere(0.4f, 10, 14);
        // Movers, bobbers and plain props hold this same material object, so a colour set through
        // one of them would show on all.
        var material = new Material(Color.FromHex("#F4D8E8"));
        // Ten columns by twenty rows: i % 10 gives x from -9 to 9, and the whole-number division i
        // / 10 gives z from 0 to 95. Trigger 57 stands at x 5, z 25.
        for (int i = 0; i < Triggers; i++)
        {
            var go = new GameObject("Trigger");
            go.Transform.Position = new Vector3((i % 10 - 4.5f) * 2f, 0.5f, i / 10 * 5f);
            go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(1.5f, 1f, 1f); });
            go.AddComponent<TriggerCounter>();
        }
        for (int i = 0; i < Movers; i++)
        {
            var go = new GameObject("Mover");
            go.Transform.Position = new Vector3((i % 10 - 4.5f) * 2f, 0.5f, i / 10 * 10f);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = ball; r.Material = material; });
            go.AddComponent<SphereCollider>(s => s.Radius = 0.4f);
            go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            // The column hangs on i % 10 and the speed on i % 5, so the ten movers of a column
            // share one speed and keep their 10 units of spacing, even across the wrap at 100.
            go.AddComponent<ForwardRunner>(f => f.Speed = 4f + i % 5);
        }
        for (int i = 0; i < Tweened; i++)
        {
            var go = new GameObject("Bobber");
            go.Transform.Position = new Vector3(i % 2 == 0 ? -14f : 14f, 0f, i * 1f);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = box; r.Material = material; });
            // Start delays run from 0 to 4.95 seconds, so the bobbers move as a wave and not in
            // step.
            go.AddComponent<Bobber>(b => b.Phase = i * 0.05f);
        }
        for (int i = 0; i < Props; i++)
        {
            var go = new GameObject("Prop");
            go.Transform.Position = new Vector3(i % 2 == 0 ? -18f : 18f, 0f, i * 1f);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = box; r.Material = material; });
        }
    }
}

/// <summary>Counts what passes through its trigger.</summary>
public sealed class TriggerCounter : Behaviour
{
    public int Entered, Stayed, Exited;
    protected override void OnTriggerEnter(Collider other) => Entered++;
    protected override void OnTriggerStay(Collider other) => Stayed++;
    protected override void OnTriggerExit(Collider other) => Exited++;
}

/// <summary>Runs along +Z and wraps back to the start of the road.</summary>
public sealed class ForwardRunner : Behaviour
{
    public float Speed = 5f;
    public float Length = 100f;

    protected override void Update()
    {
        var p = Transform.Position;
        p.Z += Speed * Time.DeltaTime;
        // Taking Length off, instead of setting 0, keeps the overshoot: 100.05 becomes 0.05. One
        // subtraction is enough while a frame's step is shorter than Length.
        if (p.Z > Length) p.Z -= Length;
        Transform.Position = p;
    }
}

/// <summary>Bobs up and down on a looping tween.</summary>
public sealed class Bobber : Behaviour
{
    public float Phase;

    /// <summary>
    /// Phase and the resting height are read once, here, so later changes to Phase do nothing. One
    /// second up, one second down, without end.
    /// </summary>
    protected override void Start()
        => Transform.DOMoveY(Transform.Position.Y + 2f, 1f).SetDelay(Phase).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
}
