/*
 * Checks the pool that recyclable tweens return to when they end or are killed. The tests start
 * tweens, step the host until they are done, and then compare object identity and the pool count
 * to see which instance a later start hands out. A reused instance must carry nothing over from
 * its earlier use, and warmed-up starts must allocate nothing.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Tweening;

/// <summary>Recyclable tweens: reused once killed, as good as new, and free to start once pooled.</summary>
[Collection(AllocationCounts.Name)]
public class RecycleTests
{
    static HeadlessHost NewHost() => new(new HeadlessOptions { RethrowExceptions = true });

    [Fact]
    public void A_killed_recyclable_tween_is_reused_by_the_next_of_its_kind_as_new()
    {
        using var host = NewHost();
        var a = new GameObject("A");
        var b = new GameObject("B");
        int completes = 0, kills = 0;
        // Ease, loops, loop type and delay are all set away from the values expected of the second
        // tween, so a setting left behind would show. The whole run takes 0.05 + 2 × 0.1 = 0.25 s,
        // or 15 of the 30 frames.
        var first = a.Transform.DOMoveX(5f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetDelay(0.05f)
            .OnComplete(() => completes++).OnKill(() => kills++).SetRecyclable();
        host.Step(30);
        Assert.False(first.IsActive);
        Assert.Equal((1, 1), (completes, kills));
        Assert.Equal(1, host.Runtime.Tweens.PooledCount);

        var second = b.Transform.DOMoveY(2f, 1f);
        Assert.Same(first, second);
        Assert.Equal(0, host.Runtime.Tweens.PooledCount);
        Assert.Equal((Ease.OutQuad, 1, LoopType.Restart, 0f, 1f), (second.Ease, second.Loops, second.LoopType, second.Delay, second.Duration));
        Assert.Equal((true, false, 0), (second.IsActive, second.IsComplete, second.CompletedLoops));
        Assert.Same(b.Transform, second.Target);
        Assert.Same(b, second.Owner);
        host.Step(60);
        // Only the new use ran: its own object moved, and the old callbacks stayed quiet.
        Assert.Equal(new Vector3(0, 2, 0), b.Transform.Position);
        Assert.Equal(0f, a.Transform.Position.X);
        Assert.Equal((1, 1), (completes, kills));
        // Not recyclable itself, so it does not go back to the pool.
        Assert.Equal(0, host.Runtime.Tweens.PooledCount);
    }

    [Fact]
    public void Only_recyclable_tweens_without_a_completion_wait_are_pooled()
    {
        using var host = NewHost();
        var go = new GameObject("Go");
        var plain = go.Transform.DOMoveX(1f, 0.1f);
        var waited = go.Transform.DOMoveY(1f, 0.1f).SetRecyclable();
        // Asking for the wait is enough to keep this tween out of the pool, even though the result
        // is dropped.
        _ = waited.WaitForCompletion();
        var killed = go.Transform.DOMoveZ(1f, 5f).SetRecyclable();
        killed.Kill();
        // Kill alone does not fill the pool; the tween is counted there only after the host has
        // stepped.
        Assert.Equal(0, host.Runtime.Tweens.PooledCount);
        host.Step(30);
        Assert.Equal(1, host.Runtime.Tweens.PooledCount);
        var next = go.Transform.DOMoveX(2f, 0.1f);
        Assert.Same(killed, next);
        // The one pooled instance is already taken by the start above, so these two must get other
        // objects.
        Assert.NotSame(plain, go.Transform.DOMoveX(3f, 0.1f));
        Assert.NotSame(waited, go.Transform.DOMoveX(4f, 0.1f));
    }

    [Fact]
    public void Starting_a_tween_of_a_pooled_kind_allocates_nothing()
    {
        using var host = NewHost();
        var go = new GameObject("Bar");
        var image = go.AddComponent<Image>();
        void Cycle()
        {
            image.DOKill();
            // The tweens last 0.05 s, or 3 frames, and each cycle steps 5, so they are over and
            // pooled before the next cycle starts its own.
            image.DOFillAmount(image.FillAmount > 0.5f ? 0f : 1f, 0.05f).SetEase(Ease.OutBack).SetRecyclable();
            go.Transform.DOMoveX(go.Transform.Position.X + 1f, 0.05f).SetRecyclable();
            Tweens.Float(0f, 1f, 0.05f, Noop).SetRecyclable();
            host.Step(5);
        }
        // The first cycles create the instances that the measured ones then reuse.
        for (int i = 0; i < 3; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(image.FillAmount is 0f or 1f);
    }

    /// <summary>
    /// Held in a static field so that each start passes the same delegate and creates none inside
    /// the measured cycles.
    /// </summary>
    static readonly Action<float> Noop = static _ => { };
}
