using System.Runtime;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Flow;

/// <summary>A long session keeps nothing per level: memory after hundreds of levels is what it was after the first ones.</summary>
[Collection(AllocationCounts.Name)]
public class LongSessionTests
{
    [Fact]
    public void Managed_memory_does_not_grow_with_the_levels_played()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-long-").FullName;
        try
        {
            // The game as the executable runs it headless: start-up services, the boot flow, the bot.
            using var host = TestHost.Create(dataDir: dir);
            var panels = TitleRun.Start(host);

            // The least memory seen after any level of a round: what is live at a level's end
            // swings by a few hundred KB with the key cards and ads of the moment, but what a
            // level keeps raises the floor.
            long Play(int levels)
            {
                long least = long.MaxValue;
                for (int i = 0; i < levels; i++)
                {
                    int target = panels.PanelsSeen + 1;
                    Assert.True(host.RunUntil(() => panels.PanelsSeen >= target, 9000), $"level {target} did not end");
                    // Per-level keeping shows as large arrays growing: compact those too before counting.
                    GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                    least = Math.Min(least, GC.GetTotalMemory(forceFullCollection: true));
                }
                return least;
            }

            // Warm up first: pools, caches and every level's first load are filled by then. Three
            // rounds of the nine levels then run about 150,000 frames, a quarter of a minute.
            const int Levels = 27;
            Play(9);
            long after = Play(Levels);
            long afterTwice = Play(Levels);

            // The frame times of every frame were kept before (tens of KB a level with the list's
            // doubling); a couple of KB a level of noise is allowed.
            long growth = afterTwice - after;
            Assert.True(growth < Levels * 2048, $"managed memory grew by {growth / 1024} KB over {Levels} more levels ({after / 1024} KB -> {afterTwice / 1024} KB)");
        }
        finally { Directory.Delete(dir, true); }
    }
}
