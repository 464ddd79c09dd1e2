using BenchmarkDotNet.Attributes;
using KiloDash.Engine;
using KiloDash.Game;

namespace KiloDash.Bench;

/// <summary>
/// Opening the skin shop headless: the scene build (her model, 21 outfit markers, seven pages of
/// cards) and its first frame, where the cards are copied and the first category opens.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class ShopSceneBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new HeadlessHost();
        _host.Audio.Recording = false;
        GameScenes.Register(_host.Runtime.Scenes);
        _host.Runtime.Scenes.LoadNow(GameController.SHOP_SCENE);
        _host.Step(2);
    }

    [Benchmark]
    public void OpenShop()
    {
        _host.Runtime.Scenes.LoadNow(GameController.SHOP_SCENE);
        _host.Runtime.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
