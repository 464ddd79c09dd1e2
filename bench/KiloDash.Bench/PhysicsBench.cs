/*
 * Times moving 100 runners through a field of static triggers plus one fixed physics step of 0.02.
 * Setup builds the course once for each Crates value and keeps the runners' transforms in _movers.
 * Step then places them directly from a formula of _step, so only the crates are left to the
 * solver.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using KiloDash.Engine;

namespace KiloDash.Bench;

/// <summary>
/// One physics step of a course: a road, 200 trigger pickups and gates, kinematic runners
/// crossing them, a few dynamic crates.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    HeadlessHost _host = null!;
    readonly List<Transform> _movers = new();
    int _step;

    [Params(0, 5)]
    public int Crates;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var road = new GameObject("Road");
        road.Transform.Position = new Vector3(50f, -0.5f, 0f);
        road.AddComponent<BoxCollider>(c => c.Size = new Vector3(120f, 1f, 8f));
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject(i % 2 == 0 ? "Pickup" : "Gate");
            go.Transform.Position = new Vector3(i * 0.5f, 0.5f, (i % 5) - 2f);
            if (i % 2 == 0) go.AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
            else go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.4f); c.IsTrigger = true; });
        }
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Runner");
            go.Transform.Position = new Vector3(i, 0.6f, 0f);
            go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 1f; });
            go.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
            _movers.Add(go.Transform);
        }
        for (int i = 0; i < Crates; i++)
        {
            var go = new GameObject("Crate");
            go.Transform.Position = new Vector3(i * 2f, 0.5f, 3f);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
        }
        // The 200 untimed steps take the runners through more than one full 128-step cycle of
        // their path before measuring starts.
        for (int i = 0; i < 200; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        // Phase grows by pi/32 a call: the X swing (3 either side of i) repeats after 64 steps and
        // the Z swing (2 either side of 0) after 128. Adding i keeps neighbours out of step.
        float phase = _step++ * MathF.PI / 32f;
        for (int i = 0; i < _movers.Count; i++)
            _movers[i].Position = new Vector3(i + MathF.Sin(phase + i) * 3f, 0.6f, MathF.Cos(phase * 0.5f + i) * 2f);
        _host.Runtime.Physics.Step(0.02f);
    }
}
