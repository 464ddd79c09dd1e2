/*
 * Drives coroutines and delayed calls on a headless host and checks in which frame each part of
 * them runs. A test makes a host and a component, starts work on the component, then moves time on
 * itself with Step or RunUntil. What happened is read back from the component's call count or log.
 * Frames last 1/60 s, and the expected counts depend on that. The allocation tests first run
 * similar work uncounted, then compare this thread's allocated bytes before and after a further
 * stretch.
 */
using System.Collections;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Engine.Tests.Timing;

public sealed class Runner : Behaviour
{
    public readonly List<string> Log = new();
    public int Calls;
    public void Ping() { Calls++; Log.Add($"Ping@{Time.FrameCount}"); }
    /// <summary>
    /// Adds 100 where Ping adds 1, so one total shows how often each ran: 301 is one Ping and three
    /// of these.
    /// </summary>
    void Hidden() => Calls += 100;
}

/// <summary>
/// Counts without logging, since a log string per call would spoil a test that expects zero
/// allocated bytes.
/// </summary>
public sealed class Ticker : Behaviour
{
    public int Calls;
    public void Tick() => Calls++;
}

sealed class Countdown(int frames) : CustomYieldInstruction
{
    int _left = frames;
    /// <summary>
    /// Reading this has a side effect: each read uses up one count. Countdown(3) answers true,
    /// true, false, so a second read in the same frame would shorten the wait.
    /// </summary>
    public override bool KeepWaiting => --_left > 0;
}

[Collection(AllocationCounts.Name)]
public class RoutineTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. The host comes first because the GameObject is
    /// created without being told which runtime it belongs to.
    /// </summary>
    static (HeadlessHost host, Runner runner) Make()
    {
        var host = TestHost.Create();
        var runner = new GameObject("r").AddComponent<Runner>();
        return (host, runner);
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_waits_each_kind()
    {
        var (host, r) = Make();
        using var _ = host;
        bool flag = false;
        IEnumerator Nested()
        {
            r.Log.Add("nested");
            yield return null;
        }
        IEnumerator Body()
        {
            r.Log.Add($"start@{Time.FrameCount}");
            yield return null;
            r.Log.Add($"frame@{Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            r.Log.Add($"seconds@{Time.Elapsed:0.00}");
            yield return WaitForFixedUpdate.Instance;
            r.Log.Add($"fixed@{Time.FixedTime:0.00}");
            yield return new WaitUntil(() => flag);
            r.Log.Add("until");
            yield return Nested();
            r.Log.Add("after-nested");
            yield return new Countdown(3);
            r.Log.Add("custom");
        }
        var co = r.StartCoroutine(Body());
        // No frame has been stepped yet, so this entry can only come from StartCoroutine running
        // the body itself.
        Assert.Equal(["start@0"], r.Log);
        host.Step(1);
        Assert.Equal("frame@1", r.Log[^1]);
        host.RunUntil(() => r.Log.Count == 4, 60);
        Assert.Equal("seconds@0.52", r.Log[2]); // first frame at least 0.5 s after the yield at 1/60 s
        Assert.StartsWith("fixed@", r.Log[3]);
        // Five frames with the flag still down show that WaitUntil really holds the routine back;
        // the log stays at its four entries.
        host.Step(5);
        Assert.Equal(4, r.Log.Count);
        flag = true;
        host.RunUntil(() => !co.IsRunning, 20);
        Assert.Equal(["until", "nested", "after-nested", "custom"], r.Log.Skip(4));
    }

    [Fact]
    public void Routine_waits_for_another_routine()
    {
        var (host, r) = Make();
        using var _ = host;
        IEnumerator Inner() { yield return new WaitForSeconds(0.2f); r.Log.Add("inner"); }
        IEnumerator Outer() { yield return r.StartCoroutine(Inner()); r.Log.Add("outer"); }
        r.StartCoroutine(Outer());
        // 30 frames are 0.5 s, well past the inner 0.2 s. The order of the log then shows that the
        // outer routine resumed only after the inner one had finished.
        host.Step(30);
        Assert.Equal(["inner", "outer"], r.Log);
    }

    [Fact]
    public void Stopping_one_all_or_deactivating_ends_routines()
    {
        var (host, r) = Make();
        using var _ = host;
        IEnumerator Tick(string name) { while (true) { r.Log.Add(name); yield return null; } }
        var a = r.StartCoroutine(Tick("a"));
        r.StartCoroutine(Tick("b"));
        host.Step(1);
        r.StopCoroutine(a);
        host.Step(1);
        // The first a and b are logged by the two starts, the next pair by the first step, and the
        // last b by the step after a was stopped.
        Assert.Equal(["a", "b", "a", "b", "b"], r.Log);
        Assert.False(a.IsRunning);

        r.StopAllCoroutines();
        host.Step(2);
        Assert.Equal(5, r.Log.Count);

        r.StartCoroutine(Tick("c"));
        r.GameObject.SetActive(false);
        host.Step(2);
        // The sixth entry is the c logged by the start itself; the two frames after the
        // deactivation add none.
        Assert.Equal(6, r.Log.Count);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines()
    {
        var (host, r) = Make();
        using var _ = host;
        IEnumerator Tick() { while (true) { r.Log.Add("t"); yield return null; } }
        r.StartCoroutine(Tick());
        EngineObject.Destroy(r.GameObject);
        host.Step(3);
        Assert.Equal(2, r.Log.Count); // it still runs in the frame of the request, then stops
    }

    [Fact]
    public void Delayed_calls_by_name_run_once_or_repeat_and_can_be_cancelled()
    {
        var (host, r) = Make();
        using var _ = host;
        r.Invoke(nameof(Runner.Ping), 0.1f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        // 0.1 s is 6 frames. Checking after 5 and again after 7 keeps the test off the exact
        // boundary, where rounding could decide.
        host.Step(5);
        Assert.Equal(0, r.Calls);
        host.Step(2);
        Assert.Equal(1, r.Calls);
        Assert.False(r.IsInvoking());

        r.InvokeRepeating("Hidden", 0f, 0.5f); // private methods resolve too
        // 61 frames are just over 1 s, so the calls due at 0, 0.5 and 1.0 s have all run: three
        // times 100 on top of the single Ping.
        host.Step(61);
        Assert.Equal(1 + 300, r.Calls);
        r.CancelInvoke("Hidden");
        host.Step(60);
        Assert.Equal(301, r.Calls);
    }

    [Fact]
    public void Delayed_call_of_an_unknown_name_fails_clearly_and_deactivation_cancels()
    {
        var (host, r) = Make();
        using var _ = host;
        // The name is looked up when the call is asked for, so a wrong one throws here and not a
        // second later inside a frame.
        var e = Assert.Throws<MissingMethodException>(() => r.Invoke("Pong", 1f));
        Assert.Contains("\"Pong\"", e.Message);
        Assert.Contains(nameof(Runner), e.Message);

        r.Invoke(nameof(Runner.Ping), 0.05f);
        r.GameObject.SetActive(false);
        // Switching the object on again must not bring the cancelled call back; the 10 frames
        // below cover its 0.05 s delay three times over.
        r.GameObject.SetActive(true);
        host.Step(10);
        Assert.Equal(0, r.Calls);
    }

    [Fact]
    public void Steady_state_frames_of_routines_and_updates_allocate_nothing()
    {
        var (host, r) = Make();
        using var _ = host;
        // One wait object is shared by all 50 routines, so the loops themselves create nothing
        // while the bytes are counted.
        var wait = new WaitForSeconds(0.1f);
        IEnumerator Loop() { while (true) { yield return wait; yield return null; } }
        for (int i = 0; i < 50; i++) r.StartCoroutine(Loop());
        r.InvokeRepeating(nameof(Runner.Ping), 0f, 0.25f);
        // Room made in advance keeps the list from growing its array during the count.
        r.Log.Capacity = 1000;
        host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Ping's log line is the only allocation: a string per call.
        Assert.True(after - before < 2048, $"allocated {after - before} bytes");
    }

    /// <summary>Three steps 0.1 s apart, each counted in the runner's calls.</summary>
    static StepRoutine ThreeSteps(Runner r) => new(step =>
    {
        r.Calls++;
        // Steps count from 0: steps 0 and 1 each wait 0.1 s and step 2 ends the run, so a full run
        // adds 3 calls in about 0.2 s.
        return step < 2 ? WaitForSeconds.Of(0.1f) : StepRoutine.End;
    });

    [Fact]
    public void A_step_routine_restarted_in_a_pooled_start_waits_as_written_and_allocates_nothing()
    {
        var (host, r) = Make();
        using var _ = host;
        var steps = ThreeSteps(r);
        r.RunCoroutine(steps.Restart());
        host.Step(2);
        Assert.Equal(1, r.Calls);
        host.Step(30);
        Assert.Equal(3, r.Calls);

        // The complete run above has already paid for anything allocated on first use.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int run = 0; run < 5; run++)
        {
            r.RunCoroutine(steps.Restart());
            host.Step(30);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 3 calls from the first run and 5 times 3 from the counted ones.
        Assert.Equal(18, r.Calls);
    }

    [Fact]
    public void A_handle_started_again_after_its_routine_stopped_or_ended_is_the_same_and_allocates_nothing()
    {
        var (host, r) = Make();
        using var _ = host;
        var steps = ThreeSteps(r);
        var handle = r.StartCoroutine(steps.Restart(), null);
        host.Step(2);
        // Stopped mid-way and started again before the scheduler's list let go of it, then run out.
        r.StopCoroutine(handle);
        Assert.False(handle.IsRunning);
        // The restart begins at step 0 again. With the one call made before the stop, the full run
        // brings the total to 4.
        Assert.Same(handle, r.StartCoroutine(steps.Restart(), handle));
        host.Step(30);
        Assert.False(handle.IsRunning);
        Assert.Equal(4, r.Calls);
        // A running handle is not taken over: the second start gets its own.
        var running = r.StartCoroutine(steps.Restart(), handle);
        Assert.NotSame(running, r.StartCoroutine(new StepRoutine(_ => StepRoutine.End), running));
        // Lets the running routine end, so the loop below finds its handle free to be reused.
        host.Step(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int run = 0; run < 5; run++)
        {
            Assert.Same(handle, r.StartCoroutine(steps.Restart(), handle));
            host.Step(30);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 4 calls so far, 3 from the run that kept its handle, and 5 times 3 from the loop. The
        // one-step routine counts nothing.
        Assert.Equal(22, r.Calls);
    }

    [Fact]
    public void A_prepared_delayed_call_runs_as_asked_each_time_and_allocates_nothing()
    {
        using var host = TestHost.Create();
        var t = new GameObject("t").AddComponent<Ticker>();
        t.PrepareInvoke(nameof(Ticker.Tick));
        // The process's first delayed call pays for the runtime's first use of the code.
        var other = new GameObject("other").AddComponent<Ticker>();
        // A second ticker takes that first call, so t enters the count prepared but with no calls
        // made.
        other.PrepareInvoke(nameof(Ticker.Tick));
        other.Invoke(nameof(Ticker.Tick), 0f);
        host.Step(30);

        // What the calls had done after each frame, checked after the count.
        var seen = new int[6];
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Invoke(nameof(Ticker.Tick), 0f);
        seen[0] = t.Calls;
        host.Step(1);
        seen[1] = t.Calls;
        t.Invoke(nameof(Ticker.Tick), 0.05f);
        host.Step(1);
        seen[2] = t.Calls;
        host.Step(10);
        seen[3] = t.Calls;
        // Cancelled, it is ready for the next ask as well.
        t.Invoke(nameof(Ticker.Tick), 1f);
        t.CancelInvoke(nameof(Ticker.Tick));
        host.Step(2);
        seen[4] = t.Calls;
        t.Invoke(nameof(Ticker.Tick), 0f);
        host.Step(1);
        seen[5] = t.Calls;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // In order: a zero delay does not run inside Invoke but in the next frame; 0.05 s is not
        // due after one frame but is after eleven; the cancelled call adds nothing; and the call
        // asked for after it runs normally.
        Assert.Equal([0, 1, 1, 2, 2, 3], seen);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Stopping_by_routine_stops_that_run_only_and_a_kept_handle_never_reaches_a_pooled_run()
    {
        var (host, r) = Make();
        using var _ = host;
        int a = 0, b = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var first = Count(() => a++);
        r.RunCoroutine(first);
        r.RunCoroutine(Count(() => b++));
        // A handle kept from an ordinary start, stopped after a pooled run has come and gone.
        var kept = r.StartCoroutine(Count(() => { }));
        host.Step(3);
        // The run is stopped through the enumerator it was started with, as no handle was kept
        // from RunCoroutine.
        r.StopCoroutine(first);
        int aStopped = a, bBefore = b;
        host.Step(3);
        Assert.Equal(aStopped, a);
        Assert.True(b > bBefore);

        var again = new StepRoutine(_ => null);
        r.RunCoroutine(again.Restart());
        r.StopCoroutine(kept);
        host.Step(3);
        Assert.False(kept.IsRunning);
        // The three frames before the kept handle was stopped account for about 3 of these calls,
        // so only a routine still running afterwards gets past that number.
        Assert.True(b > bBefore + 3, "the pooled run of the other routine was stopped by a kept handle");
    }
}
