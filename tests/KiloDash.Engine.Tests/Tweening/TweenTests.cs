/*
 * Drives tweens on a headless host and checks their values, state flags and callback counts after
 * a known number of frames. Each test creates its host with NewHost before any tween, because
 * static calls such as Tweens.Float and TweenManager.DefaultEase are given no host. One Step is
 * 1/60 s, so Step(30) is half a second and the expected values follow from the frame counts. Value
 * tweens write into a Box, often through Linear; the others move or scale a GameObject and take
 * their start value from it.
 */
using System.Collections;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Tweening;

/// <summary>Timing, loops, control calls and callbacks, on plain value tweens.</summary>
public class TweenTests
{
    static HeadlessHost NewHost() => new(new HeadlessOptions { RethrowExceptions = true });

    /// <summary>
    /// Must stay a class: the setter lambda and the test share one object. A struct would be copied
    /// into Linear and the test would never see the values change.
    /// </summary>
    sealed class Box { public float Value; }

    /// <summary>
    /// With a linear ease the value is simply from + (to - from) × elapsed / duration, so a test
    /// can work it out from its frame count.
    /// </summary>
    static Tween Linear(Box box, float from, float to, float duration)
        => Tweens.Float(from, to, duration, v => box.Value = v).SetEase(Ease.Linear);

    /// <summary>
    /// The ease is taken when a tween is created. Halfway through, a still has OutQuad, 1 - (1 -
    /// 0.5)² = 0.75, while b, created after the change, has Linear and stands at 0.5.
    /// </summary>
    [Fact]
    public void Default_ease_is_out_quad_and_can_be_changed()
    {
        using var host = NewHost();
        var a = new Box();
        Tweens.Float(0, 1, 1f, v => a.Value = v);
        TweenManager.DefaultEase = Ease.Linear;
        var b = new Box();
        var tb = Tweens.Float(0, 1, 1f, v => b.Value = v);
        Assert.Equal(Ease.Linear, tb.Ease);
        host.Step(30);
        Assert.Equal(0.75f, a.Value, 3);
        Assert.Equal(0.5f, b.Value, 3);
        // Each runtime has its own default: a new host starts from OutQuad again.
        using var next = NewHost();
        Assert.Equal(Ease.OutQuad, TweenManager.DefaultEase);
    }

    [Fact]
    public void Delay_waits_then_reads_the_start_value_from_the_target()
    {
        using var host = NewHost();
        var go = new GameObject("Mover");
        var started = 0;
        go.Transform.DOMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(1f).OnStart(() => started++);
        // Only half of the 1 s delay has passed, so the target is still untouched.
        host.Step(30);
        Assert.Equal(0f, go.Transform.Position.X);
        go.Transform.Position = new Vector3(4, 0, 0); // moved during the delay: the tween starts from here
        host.Step(30);
        Assert.Equal(1, started);
        // Halfway through the move: 4 + (10 - 4) × 0.5 = 7. A start value read when the tween was
        // created would give 5.
        host.Step(30);
        Assert.Equal(7f, go.Transform.Position.X, 3);
        host.Step(30);
        Assert.Equal(10f, go.Transform.Position.X);
    }

    [Theory]
    // type, loops, value 0.1 s into the second loop, value at the end
    [InlineData(LoopType.Restart, 3, 0.2f, 1f)]
    [InlineData(LoopType.Yoyo, 3, 0.8f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0.8f, 0f)]
    [InlineData(LoopType.Incremental, 3, 1.2f, 3f)]
    public void Loops_play_their_type_and_complete_once(LoopType type, int loops, float inSecondLoop, float end)
    {
        using var host = NewHost();
        var box = new Box();
        int completes = 0, steps = 0;
        var t = Linear(box, 0, 1, 0.5f).SetLoops(loops, type).OnComplete(() => completes++).OnStepComplete(() => steps++);
        // 36 frames are 0.6 s: one loop of 0.5 s plus a fifth of the second. Restart stands at
        // 0.2, Yoyo has come back to 0.8, and Incremental adds the first loop's 1 to reach 1.2.
        host.Step(36);
        Assert.Equal(1, t.CompletedLoops);
        Assert.Equal(inSecondLoop, box.Value, 3);
        // This runs 36 frames past the end, so the checks below also show that no callback fires
        // again and that Elapsed stops at 0.5 × loops.
        host.Step(30 * loops);
        // Yoyo ends at the start value after an even number of loops and at the end value after an
        // odd number.
        Assert.Equal(end, box.Value);
        Assert.Equal(1, completes);
        // OnStepComplete runs for the last loop too, in addition to OnComplete.
        Assert.Equal(loops, steps);
        Assert.Equal(loops, t.CompletedLoops);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Assert.Equal(0.5f * loops, t.Elapsed, 4);
    }

    [Fact]
    public void Endless_loops_keep_time_and_never_complete()
    {
        using var host = NewHost();
        var box = new Box();
        int completes = 0, steps = 0;
        var t = Linear(box, 0, 1, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++).OnStepComplete(() => steps++);
        // 1/60 has no exact binary form, so thirty added frames need not sum to exactly 0.5. The
        // loop must still be counted on frame 30.
        host.Step(29);
        Assert.Equal(0, t.CompletedLoops);
        host.Step(1);
        Assert.Equal(1, t.CompletedLoops); // exactly on the 30th frame of 1/60 s, not one late
        // 300 frames in all are 5 s, which is ten loops of 0.5 s.
        host.Step(270);
        Assert.Equal(10, t.CompletedLoops);
        Assert.Equal(10, steps);
        Assert.Equal(0, completes);
        Assert.True(t.IsPlaying);
        Assert.Equal(0f, box.Value, 3); // ten loops of yoyo: back at the start
    }

    [Fact]
    public void Zero_duration_completes_on_the_first_update_and_delayed_calls_fire_once_on_time()
    {
        using var host = NewHost();
        var box = new Box();
        int completes = 0, calls = 0;
        Tweens.Float(0, 5, 0f, v => box.Value = v).OnComplete(() => completes++);
        var call = Tweens.DelayedCall(0.5f, () => calls++);
        Assert.Null(call.Owner);
        host.Step(1);
        Assert.Equal(5f, box.Value);
        Assert.Equal(1, completes);
        // 1 + 28 frames are one short of 0.5 s; the next frame is the 30th, when the call is due.
        host.Step(28);
        Assert.Equal(0, calls);
        host.Step(1);
        Assert.Equal(1, calls);
        host.Step(60);
        Assert.Equal(1, calls);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    /// <summary>
    /// After 30 frames the value is 5, and Kill(false) leaves it there. Kill(true) jumps to the end
    /// of the last loop: 10 for one loop, 0 for two Yoyo loops, 3 × 10 = 30 for Incremental.
    /// Endless loops have no last one and stop at the end of a single loop, 10.
    /// </summary>
    [Theory]
    // loops, type, complete, value after the kill
    [InlineData(1, LoopType.Restart, false, 5f)]
    [InlineData(1, LoopType.Restart, true, 10f)]
    [InlineData(2, LoopType.Yoyo, true, 0f)]
    [InlineData(3, LoopType.Incremental, true, 30f)]
    [InlineData(-1, LoopType.Restart, true, 10f)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end(int loops, LoopType type, bool complete, float expected)
    {
        using var host = NewHost();
        var box = new Box();
        int completes = 0, kills = 0;
        var t = Linear(box, 0, 10, 1f).SetLoops(loops, type).OnComplete(() => completes++).OnKill(() => kills++);
        host.Step(30);
        t.Kill(complete);
        t.Kill(complete); // a second kill does nothing
        Assert.Equal(expected, box.Value, 3);
        // OnComplete runs only when the kill also completes, even for endless loops; OnKill runs
        // either way.
        Assert.Equal(complete ? 1 : 0, completes);
        Assert.Equal(1, kills);
        Assert.False(t.IsActive);
        Assert.Equal(complete, t.IsComplete);
        host.Step(60);
        Assert.Equal(expected, box.Value, 3);
    }

    [Fact]
    public void Complete_before_the_tween_started_reads_the_start_value_first()
    {
        using var host = NewHost();
        var go = new GameObject("Yoyo");
        go.Transform.Position = new Vector3(3, 0, 0);
        var t = go.Transform.DOMoveX(9f, 1f).SetDelay(2f).SetLoops(2, LoopType.Yoyo);
        // No frame has run, so the start value is still unread. Complete has to read the 3 first,
        // or the second Yoyo loop would have nothing to return to.
        t.Complete();
        Assert.Equal(3f, go.Transform.Position.X); // forward and back: ends where it started
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Rewind_restores_the_start_and_pauses_restart_plays_again()
    {
        using var host = NewHost();
        var go = new GameObject("Mover");
        go.Transform.Position = new Vector3(1, 2, 3);
        int completes = 0;
        // Each Incremental loop adds end minus start, (5, 5, 5) - (1, 2, 3) = (4, 3, 2), so two
        // loops end at (9, 8, 7).
        var t = go.Transform.DOMove(new Vector3(5, 5, 5), 1f).SetLoops(2, LoopType.Incremental).SetAutoKill(false).OnComplete(() => completes++);
        // 1.5 s is the middle of the second loop, so Rewind has to reset the loop count as well as
        // the position.
        host.Step(90);
        t.Rewind();
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.False(t.IsPlaying);
        Assert.Equal(0, t.CompletedLoops);
        host.Step(30);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        t.Play();
        host.Step(120);
        Assert.Equal(new Vector3(9, 8, 7), go.Transform.Position);
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive); // auto-kill off: still there to restart
        // Restart keeps the first start value. Reading the present (9, 8, 7) instead would add
        // (-4, -3, -2) per loop and end at (1, 2, 3).
        t.Restart();
        host.Step(120);
        Assert.Equal(2, completes);
        Assert.Equal(new Vector3(9, 8, 7), go.Transform.Position);
    }

    [Fact]
    public void Pause_holds_and_unscaled_tweens_ignore_time_scale()
    {
        using var host = NewHost();
        var scaled = new Box();
        var unscaled = new Box();
        var paused = new Box();
        Linear(scaled, 0, 1, 1f);
        Linear(unscaled, 0, 1, 1f).SetUnscaled();
        var p = Linear(paused, 0, 1, 1f);
        host.Step(15);
        p.Pause();
        Time.TimeScale = 0f;
        host.Step(15);
        Assert.Equal(0.25f, scaled.Value, 3);
        Assert.Equal(0.5f, unscaled.Value, 3);
        Assert.Equal(0.25f, paused.Value, 3);
        Assert.False(p.IsPlaying);
        Time.TimeScale = 1f;
        p.Play();
        // The paused tween goes on from 0.25 with no jump for the time it was held: 0.25 + 15/60 =
        // 0.5.
        host.Step(15);
        Assert.Equal(0.5f, paused.Value, 3);
    }

    [Fact]
    public void Callbacks_may_kill_and_start_tweens_during_the_update()
    {
        using var host = NewHost();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var self = new Box();
        // Declared up here because the callback that uses later is written before later gets its
        // tween.
        Tween? later = null, started = null;
        int frames = 0, selfCompletes = 0;
        // Killed in its own update: the value stops there and OnComplete never runs.
        var suicidal = Linear(self, 0, 1, 0.5f).OnComplete(() => selfCompletes++);
        // Attached in a separate statement, since a lambda cannot use suicidal inside its own
        // initializer. The value grows by 1/30 a frame, so the test first holds on frame 6, at
        // 0.2.
        suicidal.OnUpdate(() => { if (self.Value >= 0.19f) suicidal.Kill(); });
        Linear(a, 0, 1, 1f).OnUpdate(() =>
        {
            if (++frames != 10) return;
            later!.Kill();                                   // after this one in the list
            started = Linear(c, 0, 1, 0.5f);                 // starts during the walk
        });
        later = Linear(b, 0, 1, 1f);
        host.Step(10);
        Assert.Equal(9f / 60f, b.Value, 4); // killed before its tenth update
        Assert.Equal(0f, c.Value); // tweens started in a callback first move on the next update
        host.Step(60);
        Assert.Equal(9f / 60f, b.Value, 4);
        Assert.Equal(1f, c.Value);
        Assert.True(started!.IsComplete);
        Assert.InRange(self.Value, 0.19f, 0.21f);
        Assert.Equal(0, selfCompletes);
        // Tweens that completed, killed themselves or were killed by another's callback have all
        // left the list.
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    /// <summary>
    /// Tween must be set before the routine starts, because WaitForIt dereferences it. ResumedFrame
    /// stays -1 until the wait is over.
    /// </summary>
    sealed class Waiter : Behaviour
    {
        public Tween? Tween;
        public int ResumedFrame = -1;

        public IEnumerator WaitForIt()
        {
            yield return Tween!.WaitForCompletion();
            ResumedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        using var host = NewHost();
        var go = new GameObject("Waiter");
        var w = go.AddComponent<Waiter>();
        int completedFrame = -1;
        w.Tween = go.Transform.DOScale(2f, 0.5f).OnComplete(() => completedFrame = Time.FrameCount);
        w.StartCoroutine(w.WaitForIt());
        // The tween lasts 30 frames, so after 29 it is not done and the routine is still waiting.
        host.Step(29);
        Assert.Equal(-1, w.ResumedFrame);
        host.Step(2);
        Assert.Equal(30, completedFrame);
        Assert.Equal(31, w.ResumedFrame); // routines run before tweens in a frame
    }

    [Fact]
    public void Mistakes_are_refused_with_a_hint()
    {
        using var host = NewHost();
        var go = new GameObject("X");
        Assert.Contains("0 seconds or more", Assert.Throws<ArgumentOutOfRangeException>(() => go.Transform.DOMove(Vector3.One, -1f)).Message);
        var t = go.Transform.DOMove(Vector3.One, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(-0.1f));
        // -1, for endless loops, is the lowest count accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(-2));
        Assert.Contains("pass a Vector3", Assert.Throws<ArgumentException>(() => t.From(1f)).Message);
        Assert.Contains("at least one point", Assert.Throws<ArgumentException>(() => go.Transform.DOPath([], 1f)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Transform.DOJump(Vector3.One, 1f, 0, 1f));
        // The refused calls above leave t usable and without a delay, so one frame starts it, and
        // then it is too late to set a start value.
        host.Step(1);
        Assert.Contains("already started", Assert.Throws<InvalidOperationException>(() => t.From(Vector3.Zero)).Message);
    }
}
