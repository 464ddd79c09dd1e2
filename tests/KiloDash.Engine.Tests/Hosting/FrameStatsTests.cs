/*
 * Checks how the engine measures its own speed. The first three tests drive a FrameStats directly
 * with made-up frame times and read back its 99th percentile, its mean and the memory it
 * allocates. The last one runs a headless host through several scenes and reads the load and
 * startup times that the runtime gathers. The class sits in the AllocationCounts collection, like
 * the other test that reads the thread's allocation counter.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Engine.Tests.Hosting;

[Collection(AllocationCounts.Name)]
public class FrameStatsTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 5)]
    // One slow frame in a hundred is the 99th percentile's edge; two push it up.
    [InlineData(99, 1, 5)]
    [InlineData(98, 2, 40.01)]
    public void The_99th_percentile_of_frame_times_is_read_to_the_hundredth_of_a_millisecond(int fast, int slow, double p99)
    {
        // With 98 frames of 5 ms and 2 of 40.01 ms, the 99th time in rising order is already a
        // slow one, so the percentile jumps to 40.01.
        var stats = new FrameStats();
        for (int i = 0; i < fast; i++) stats.RecordFrameMs(5);
        for (int i = 0; i < slow; i++) stats.RecordFrameMs(40.01);
        Assert.Equal(p99, stats.FrameMsP99, 3);
        // The mean is of the times themselves, not of the histogram's steps.
        Assert.Equal(fast + slow == 0 ? 0 : (fast * 5 + slow * 40.01) / (fast + slow), stats.FrameMsMean, 6);
    }

    [Fact]
    public void A_frame_longer_than_the_histogram_counts_as_its_longest_step()
    {
        var stats = new FrameStats();
        stats.RecordFrameMs(900);
        Assert.Equal(200, stats.FrameMsP99, 3);
    }

    [Fact]
    public void A_million_frames_take_no_more_memory_than_one()
    {
        var stats = new FrameStats();
        // One frame is recorded before the baseline is read, so anything allocated on first use
        // stays out of the count.
        stats.RecordFrameMs(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) stats.RecordFrameMs(i % 50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_first_load_is_the_first_scene_after_the_boot_scene_timed_to_its_first_frame()
    {
        using var host = TestHost.Create();
        var scenes = host.Runtime.Scenes;
        scenes.AddToBuild("Boot", _ => { });
        scenes.AddToBuild("Level", _ => new GameObject("Prop"));
        scenes.AddToBuild("Other", _ => { });
        scenes.LoadNow("Boot");
        host.Step(2);
        Assert.Equal(0, scenes.FirstLoadMs);
        Assert.True(host.Stats.StartupMs > 0);

        scenes.LoadNow("Level");
        // LoadNow alone leaves the time at 0; only the step that runs the scene's first frame
        // completes the measurement.
        Assert.Equal(0, scenes.FirstLoadMs);
        host.Step();
        double first = scenes.FirstLoadMs;
        Assert.True(first > 0);

        scenes.LoadScene("Other");
        host.Step(2);
        Assert.Equal(first, scenes.FirstLoadMs);
        Assert.Matches(@"^startup_ms=\d+\.\d first_load_ms=\d+\.\d rss_mib=\d+\.\d peak_rss_mib=\d+\.\d heap_mib=\d+\.\d$", host.Stats.StartLine(scenes));
    }
}
