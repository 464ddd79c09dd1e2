/*
 * Checks what each tween starter does to its property and how tweens end through their owner or
 * target. Each test builds objects on a fresh host, starts tweens, steps a number of frames worked
 * out from 1/60 s each, and compares values partway and at the end. Midway values are mostly
 * compared with a tolerance, while many end values must match exactly. The later tests cover
 * ownership, killing by target, getters read at start and allocation while looping.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Tweening;

/// <summary>What the starters change, and how owners and targets end tweens.</summary>
[Collection(AllocationCounts.Name)]
public class StarterTests
{
    static HeadlessHost NewHost() => new(new HeadlessOptions { RethrowExceptions = true });

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together and not each one
    /// alone.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Moves_reach_their_end_exactly_in_world_or_local_space()
    {
        using var host = NewHost();
        var parent = new GameObject("Parent");
        // The offset makes world and local ends differ, so a starter that mixed up the two spaces
        // would miss by 10 on x.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("Child", parent.Transform);
        var other = new GameObject("Other", parent.Transform);
        var end = new Vector3(0.1f, 0.2f, 0.3f);
        var move = child.Transform.DOMove(end, 1f).SetEase(Ease.Linear);
        other.Transform.DOLocalMove(end, 1f).SetEase(Ease.Linear);
        Assert.Same(child.Transform, move.Target);
        Assert.Same(child, move.Owner);
        host.Step(30);
        // The child starts at world x = 10 because its parent is there, so halfway to 0.1 is 5.05.
        AssertNear(new Vector3(5.05f, 0.1f, 0.15f), child.Transform.Position);
        host.Step(30);
        // The world position is combined with the parent's offset of 10, which costs some float
        // precision, hence a small tolerance; the local end below is compared exactly.
        AssertNear(end, child.Transform.Position, 1e-5f);
        Assert.Equal(end, other.Transform.LocalPosition);
        AssertNear(new Vector3(10.1f, 0.2f, 0.3f), other.Transform.Position);
    }

    [Fact]
    public void Rotation_takes_the_shortest_way()
    {
        using var host = NewHost();
        var go = new GameObject("Spinner");
        go.Transform.DORotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        host.Step(30);
        // 270 degrees one way is 90 the other: halfway is -45, not 135.
        Assert.Equal(315f, go.Transform.EulerAngles.Y, 1);
        host.Step(30);
        // The turn ends 90 degrees backwards, which the angle property reads back as 270.
        Assert.Equal(270f, go.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Jump_arcs_peak_mid_hop_and_land_exactly()
    {
        using var host = NewHost();
        var one = new GameObject("One");
        var two = new GameObject("Two");
        var end = new Vector3(4, 0, 0);
        // The arguments after the end point are the jump height, the number of hops and the
        // duration.
        one.Transform.DOJump(end, 2f, 1, 1f).SetEase(Ease.Linear);
        two.Transform.DOJump(end, 2f, 2, 1f).SetEase(Ease.Linear);
        host.Step(15);
        // A quarter of the time is the middle of the first of two hops: 1 of 4 units along, at the
        // full height of 2.
        AssertNear(new Vector3(1, 2, 0), two.Transform.Position);
        host.Step(15);
        AssertNear(new Vector3(2, 2, 0), one.Transform.Position); // apex
        AssertNear(new Vector3(2, 0, 0), two.Transform.Position); // between hops
        // The second half brings both to the end point, where height must be back at exactly 0.
        host.Step(30);
        Assert.Equal(end, one.Transform.Position);
        Assert.Equal(end, two.Transform.Position);
    }

    [Fact]
    public void Linear_path_moves_at_constant_speed_from_where_the_object_is()
    {
        using var host = NewHost();
        var go = new GameObject("Walker");
        go.Transform.Position = new Vector3(0, 0, 0);
        // Lengths 1 then 3: a quarter of the time reaches the corner.
        go.Transform.DOPath([new Vector3(1, 0, 0), new Vector3(1, 3, 0)], 1f).SetEase(Ease.Linear);
        // 15 frames are a quarter of the time and so 1 of the 4 units, which is the length of the
        // first leg.
        host.Step(15);
        AssertNear(new Vector3(1, 0, 0), go.Transform.Position);
        host.Step(15);
        // Half the time is 2 of 4 units: 1 along x and then 1 up the second leg.
        AssertNear(new Vector3(1, 1, 0), go.Transform.Position);
        host.Step(30);
        Assert.Equal(new Vector3(1, 3, 0), go.Transform.Position);
    }

    [Fact]
    public void Catmull_rom_path_passes_through_every_point_smoothly()
    {
        using var host = NewHost();
        var go = new GameObject("Flyer");
        var mid = new Vector3(2, 2, 0);
        var end = new Vector3(4, 0, 0);
        go.Transform.DOPath([mid, end], 1f, PathType.CatmullRom).SetEase(Ease.Linear);
        float nearest = float.MaxValue, largestStep = 0f;
        var prev = go.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            host.Step(1);
            var p = go.Transform.Position;
            // Positions are sampled once a frame, so even a curve through the point can miss it by
            // about half a step of 0.1; the limit below allows for that.
            nearest = MathF.Min(nearest, Vector3.Distance(p, mid));
            largestStep = MathF.Max(largestStep, Vector3.Distance(p, prev));
            prev = p;
        }
        Assert.Equal(end, go.Transform.Position);
        Assert.True(nearest < 0.1f, $"the curve missed the middle point by {nearest}");
        // Even speed: no frame moves much more than the path length / frames (about 6 / 60).
        Assert.True(largestStep < 0.13f, $"a frame jumped {largestStep}");
    }

    [Fact]
    public void Ui_and_renderer_starters_change_their_property()
    {
        using var host = NewHost();
        var go = new GameObject("Ui");
        var image = go.AddComponent<Image>();
        // The colour channels all differ, so the check after the fade also shows that only alpha
        // changed.
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var group = go.AddComponent<CanvasGroup>();
        var rect = RectTransform.Of(go);
        // The y of 7 must survive the x-only move further down.
        rect.AnchoredPosition = new Vector2(5, 7);
        var sprite = go.AddComponent<SpriteRenderer>();
        var label = go.AddComponent<TextMesh>();
        var material = new Material(Color.White);

        image.DOFade(0f, 0.5f);
        image.DOFillAmount(0.25f, 0.5f);
        group.DOFade(0.5f, 0.5f);
        rect.DOAnchorPosX(-3f, 0.5f);
        rect.DOScale(2f, 0.5f);
        sprite.DOColor(Color.Red, 0.5f);
        label.DOFade(0.1f, 0.5f);
        var m = material.DOColor(Color.Blue, 0.5f);
        Assert.Null(m.Owner); // a material has no object of its own
        // 30 frames are exactly the 0.5 s each tween lasts, so the values below are end values and
        // can be compared without tolerance.
        host.Step(30);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.Color);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(new Vector2(-3, 7), rect.AnchoredPosition);
        // The scale was started on the rect but is read from the object's transform, so the two
        // must share it.
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);
        Assert.Equal(Color.Red, sprite.Color);
        Assert.Equal(Color.White.WithAlpha(0.1f), label.Color);
        Assert.Equal(Color.Blue, material.Color);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void Tweens_die_with_their_owner_without_completing(string how)
    {
        using var host = NewHost();
        var parent = new GameObject("Parent");
        var go = new GameObject("Owner", parent.Transform);
        var material = new Material(Color.White);
        int completes = 0, kills = 0;
        // This tween gets its owner from its target's object; the material tween below has none
        // until SetOwner ties it to the same object.
        var move = go.Transform.DOMoveX(10f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        var tint = material.DOColor(Color.Red, 1f).SetOwner(go);
        var free = Tweens.Float(0, 1, 1f, _ => { });
        // 10 of 60 frames, so the tweens are still under way when the owner goes.
        host.Step(10);
        switch (how)
        {
            case "destroy": EngineObject.Destroy(go); break;
            case "deactivate": go.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        // A requested destroy takes effect during a step, so the checks have to wait for one.
        host.Step(1);
        Assert.False(move.IsActive);
        Assert.False(tint.IsActive);
        Assert.True(free.IsActive); // ownerless tweens live until they end
        Assert.Equal(0, completes);
        // The kill callback must run once even though the completion callback does not run.
        Assert.Equal(1, kills);

        // An owner that is inactive when a tween is made kills it at once.
        var late = go.Transform.DOScale(3f, 1f);
        // This holds in all three cases, so starting a tween on a destroyed object, or on one
        // whose parent is inactive, returns a dead tween and does not throw.
        Assert.False(late.IsActive);
        host.Step(5);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void Killing_by_target_counts_and_leaves_other_targets_alone()
    {
        using var host = NewHost();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var image = a.AddComponent<Image>();
        a.Transform.DOMoveX(5f, 1f);
        a.Transform.DOScale(2f, 1f);
        image.DOColor(Color.Red, 1f);
        var bMove = b.Transform.DOMoveX(5f, 1f);
        host.Step(10);
        Assert.True(Tweens.IsTweening(a.Transform));
        // Counts the move and the scale only. The image sits on the same object but is a target of
        // its own, so its tween goes on.
        Assert.Equal(2, a.Transform.DOKill());
        Assert.Equal(0, a.Transform.DOKill());
        Assert.False(Tweens.IsTweening(a.Transform));
        // With complete set, the tween jumps to its end value before it goes, so the image is
        // fully red after only 10 frames.
        Assert.Equal(1, Tweens.Kill(image, complete: true));
        Assert.Equal(Color.Red, image.Color);
        Assert.True(bMove.IsPlaying);
        // Only the move on the other object is left.
        Assert.Equal(1, Tweens.Count);
    }

    [Fact]
    public void Generic_tweens_read_their_getter_when_they_start()
    {
        using var host = NewHost();
        float speed = 2f;
        var point = Vector3.Zero;
        // The getter is read after the 0.5 s delay, not here. The value is set to 6 during the
        // delay, so halfway to 10 is 8; a start value read here as 2 would give 6.
        Tweens.To(() => speed, v => speed = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        // From replaces the start value, and with no delay this tween is finished after the 60
        // frames.
        Tweens.To(() => point, v => point = v, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear).From(new Vector3(2, 0, 0));
        host.Step(15);
        speed = 6f;
        host.Step(45);
        Assert.Equal(8f, speed, 3);
        Assert.Equal(new Vector3(2, 4, 6), point);
    }

    [Fact]
    public void Looping_tweens_allocate_nothing_per_frame()
    {
        using var host = NewHost();
        float sink = 0f;
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Looper " + i);
            var t = (i % 4) switch
            {
                0 => go.Transform.DOMove(new Vector3(i, 1, 0), 0.5f),
                1 => go.Transform.DORotate(new Vector3(0, 90, 0), 0.7f),
                2 => go.Transform.DOJump(new Vector3(1, 0, 1), 1f, 2, 0.9f),
                _ => Tweens.Float(0, 1, 0.3f, v => sink += v).SetOwner(go),
            };
            // The remainders spread the hundred tweens over three loop types and 31 eases. A loop
            // count of -1 keeps them running without end, and the callback is created here, before
            // anything is measured.
            t.SetLoops(-1, (LoopType)(i % 3)).SetEase((Ease)(1 + i % 31)).OnUpdate(() => sink += 0f);
        }
        host.Step(30); // warm up: buffers grown, code jitted
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 300 frames are 5 s, so each tween, at 0.3 to 0.9 s a loop, passes several loop ends and
        // those are measured too.
        host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        // All hundred are still there, so the zero above was not reached by tweens having ended.
        Assert.Equal(100, Tweens.Count);
    }
}
