using BenchmarkDotNet.Attributes;
using KiloDash.Engine;
using KiloDash.Game.Content.Demo;

namespace KiloDash.Bench;

/// <summary>
/// The engine's cost of one headless frame for the load-test scene: 500 objects, 200 trigger
/// volumes crossed by 100 kinematic movers, 100 looping tweens.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class EngineFrameBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new HeadlessHost();
        _host.Audio.Recording = false;
        _host.Runtime.Scenes.AddToBuild("Bench", BenchScene.Build);
        _host.Runtime.Scenes.LoadNow("Bench");
        _host.Step(120);
    }

    [Benchmark]
    public void HeadlessFrame() => _host.Runtime.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
