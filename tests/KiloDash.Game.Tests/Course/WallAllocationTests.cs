using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Tests.Player;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

/// <summary>The walls the built-in player takes (a push, a one-hit break) allocate nothing once one of each has been met.</summary>
[Collection(AllocationCounts.Name)]
public class WallAllocationTests
{
    static void Place(string template, float z, string field, int value)
    {
        Assert.True(CourseCatalogue.TryGet(template, out var t));
        var fields = t.Fields.ToDictionary(f => f.Name, f => f.Default);
        fields[field] = value;
        t.Build(null!, new Placement(0, template, 0f, z, fields)).Transform.Position = new Vector3(0f, 0f, z);
    }

    [Fact]
    public void A_second_push_and_a_second_break_allocate_nothing()
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = 95 });
        f.Host.Audio.Recording = false;
        // The first of each warms the pools: a bigger push (more body-shape tweens at once) and
        // the first wall's removal 3 s after it burst.
        Place("wall.heavy", 10f, "weight", 30);
        Place("wall.brick", 24f, "weightTo1Hit", 60);
        Place("wall.heavy", 50f, "weight", 10);
        Place("wall.brick", 64f, "weightTo1Hit", 25);
        var first = HeavyWallAt(10f);
        f.TapToPlay();
        f.Host.TouchDown(f.Centre);
        Assert.True(f.Host.RunUntil(() => first.IsDestroyed && f.Runner.Position.Z > 40f, 60 * 20));
        Assert.Equal((1, 40), (TrackingData.BRICK_WALL, f.Player.Weight.Value));

        // The fixture's own record of the weight pushes must not grow while counting.
        f.WeightPushes.Capacity = 4096;
        var allocating = new List<(int frame, long bytes)>(64);
        for (int frame = 0; f.Runner.Position.Z < 72f && frame < 60 * 20; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Runtime.RunFrame(f.Host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && allocating.Count < allocating.Capacity) allocating.Add((frame, bytes));
        }
        Assert.Equal((2, 5), (TrackingData.BRICK_WALL, f.Player.Weight.Value));
        Assert.True(allocating.Count == 0, "allocating frames: " + string.Join(", ", allocating.Select(a => $"{a.frame}: {a.bytes} B")));
    }

    static HeavyWall HeavyWallAt(float z)
    {
        var scene = SceneManager.ActiveScene;
        var walls = new List<HeavyWall>();
        for (int i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(walls, includeInactive: true);
        return walls.Single(w => w.Transform.Position.Z == z);
    }
}
