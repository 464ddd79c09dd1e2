namespace KiloDash.Game.Tests.EndOfLevel;

/// <summary>
/// The arrow's swing, her flight through the air and her ragdoll lying still allocate nothing
/// frame by frame. (Her shapes switching on and each new contact as she lands are one-off
/// frames, left out.)
/// </summary>
[Collection(AllocationCounts.Name)]
public class TimingStrikeAllocationTests
{
    [Fact]
    public void The_swing_the_flight_and_the_ragdoll_at_rest_allocate_nothing()
    {
        using var f = new TimingStrikeFixture(weight: 100);
        f.Host.Audio.Recording = false;
        f.CrossStopLine();
        f.Host.Step(30);
        var s = f.Strike;
        var allocating = new List<string>();
        void Count(string what, int frames, Func<bool>? until = null)
        {
            for (int i = 0; i < frames && until?.Invoke() != true; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Host.Runtime.RunFrame(f.FrameTime);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes != 0 && allocating.Count < 20) allocating.Add($"{what} {i}: {bytes} B");
            }
        }

        Count("swing", 90);
        s.ButtonClick();
        Assert.True(f.Host.RunUntil(() => s.Launched, 300));
        f.Host.Step(3);
        // Up and over the first lines, before she comes down.
        Count("flight", 40);
        Assert.False(s.isImpact);
        Assert.True(f.Host.RunUntil(() => s.isImpact, 600));
        f.StepSeconds(8f);
        Count("at rest", 120);

        Assert.True(allocating.Count == 0, "allocating frames: " + string.Join(", ", allocating));
    }
}
