using KiloDash.Engine.Raylib;

namespace KiloDash.Engine.Raylib.Tests;

public class WindowSetupTests
{
    [Theory]
    [InlineData(null, null, null, false, 4)]          // a GPU and nothing said: 4x
    [InlineData(null, null, null, true, 0)]           // no GPU device: Mesa will draw on the CPU
    [InlineData(null, "1", null, false, 0)]
    [InlineData(null, "true", null, false, 0)]
    [InlineData(null, "0", null, false, 4)]
    [InlineData(null, null, "llvmpipe", false, 0)]
    [InlineData(null, null, "zink", false, 4)]        // a GPU driver through another API
    [InlineData("4", "1", "llvmpipe", true, 4)]       // the explicit switch wins both ways
    [InlineData(" 0 ", null, null, false, 0)]
    [InlineData("", null, null, true, 0)]             // empty counts as unset
    public void Multisampling_follows_the_switch_then_the_hints(string? forced, string? software, string? gallium, bool noGpu, int expected)
    {
        var env = new Dictionary<string, string?> { [Antialiasing.Variable] = forced, ["LIBGL_ALWAYS_SOFTWARE"] = software, ["GALLIUM_DRIVER"] = gallium };
        Assert.Equal(expected, Antialiasing.Samples(name => env.GetValueOrDefault(name), noGpu));
    }

    [Fact]
    public void An_unknown_multisampling_value_says_which_values_work()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Antialiasing.Samples(name => name == Antialiasing.Variable ? "8" : null, false));
        Assert.Contains("0", e.Message);
        Assert.Contains("4", e.Message);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.7, DRM 3.49)", false)]
    public void Software_renderers_are_told_apart(string renderer, bool software)
        => Assert.Equal(software, Antialiasing.IsSoftware(renderer));

    /// <summary>A clock that only moves when the test or the pacer's wait moves it.</summary>
    sealed class FakeClock
    {
        public long Now;
        public readonly List<long> Waits = new();
        public FramePacer Pacer(long frequency = 600) => new(() => Now, until => { Waits.Add(until - Now); Now = until; }, frequency);
    }

    [Fact]
    public void Pacing_keeps_the_average_when_frames_run_a_little_long()
    {
        // 600 ticks a second at 60 fps: 10 ticks a frame.
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        pacer.Wait(60);                    // the first frame sets the schedule
        clock.Now += 4; pacer.Wait(60);    // quick frame: waits out the rest
        clock.Now += 13; pacer.Wait(60);   // 3 over: no wait
        clock.Now += 4; pacer.Wait(60);    // the next frame is due sooner to make up for it
        Assert.Equal([6L, 3L], clock.Waits);
        Assert.Equal(30, clock.Now);       // three frames in three periods
    }

    [Fact]
    public void Pacing_starts_over_after_a_stall_or_a_change_and_never_waits_uncapped()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        pacer.Wait(60);
        clock.Now += 500; pacer.Wait(60);  // a stall of many frames: no burst of catch-up frames
        clock.Now += 4; pacer.Wait(60);
        Assert.Equal([6L], clock.Waits);

        clock.Now += 1; pacer.Wait(0);
        clock.Now += 1; pacer.Wait(0);
        Assert.Single(clock.Waits);

        pacer.Reset();
        clock.Now += 1; pacer.Wait(60);
        Assert.Single(clock.Waits);
    }
}
