using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Flow;

/// <summary>A running level allocates nothing, eating and the HUD's weight updates included.</summary>
[Collection(AllocationCounts.Name)]
public class AllocationTests
{
    [Fact]
    public void An_autoplayed_level_allocates_nothing_while_she_runs_and_eats()
    {
        using var host = TestHost.Create();
        // The headless audio record grows a list by design; a game build plays sounds instead.
        host.Audio.Recording = false;
        GameScenes.Register(host.Runtime.Scenes);
        var bot = new GameObject("Bot");
        EngineObject.DontDestroyOnLoad(bot);
        bot.AddComponent<AutoPlayer>();
        host.Runtime.Scenes.LoadNow("Lv9");
        // Past the start, the first gates and the downhill camera: by then the tween pools hold
        // as many of each kind as are ever alive at once.
        host.Step(720);

        int eatenBefore = TrackingData.HOTDOG + TrackingData.CAULIFLOWER;
        var allocating = new List<(int frame, long bytes)>(64);
        for (int frame = 0; frame < 2200; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.RunFrame(host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && allocating.Count < allocating.Capacity) allocating.Add((frame, bytes));
        }
        int eaten = TrackingData.HOTDOG + TrackingData.CAULIFLOWER - eatenBefore;

        Assert.True(eaten >= 20, $"only {eaten} pickups eaten in the stretch");
        Assert.True(allocating.Count == 0, "allocating frames: " + string.Join(", ", allocating.Select(a => $"{a.frame}: {a.bytes} B")));
    }
}
