/*
 * Checks that pausing the runtime freezes game time and the work hung on it, and that resuming
 * carries on from the same point. One behaviour starts a coroutine, a timed wait, a delayed call
 * and a tween in its start hook and counts what runs. The test steps a host frame by frame and
 * compares those counters before, during and after the pause. A second instance of the behaviour
 * opts out, so both cases are seen in one run. The audio test reads the calls the host recorded.
 */
using System.Collections;
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Engine.Tests.Timing;

/// <summary>Counts what game time drives: updates, frame routines, timed waits, delayed calls, tweens, physics steps.</summary>
public sealed class PausedWork : Behaviour
{
    public int Updates, FrameSteps, FixedSteps, Delayed, PausedUpdates;
    public bool TimedWaitDone;
    public bool KeepsRunning;

    protected internal override bool RunsWhilePaused => KeepsRunning;

    protected internal override void Start()
    {
        StartCoroutine(EveryFrame());
        StartCoroutine(Timed());
        Invoke(nameof(Later), 1f);
        Transform.DOMoveX(10f, 2f).SetEase(Ease.Linear);
    }

    IEnumerator EveryFrame() { while (true) { FrameSteps++; yield return null; } }

    IEnumerator Timed() { yield return new WaitForSeconds(1f); TimedWaitDone = true; }

    void Later() => Delayed++;

    protected internal override void Update()
    {
        // Paused frames get their own count, so the test can expect exactly 120 from the opted-out
        // instance without subtracting the 30 updates before the pause.
        if (Runtime.Current.Paused) PausedUpdates++;
        else Updates++;
    }

    protected internal override void FixedUpdate() => FixedSteps++;
}

public class PauseTests
{
    [Fact]
    public void Pause_holds_game_time_and_everything_it_drives_and_resume_carries_on_where_it_was()
    {
        using var host = TestHost.Create();
        var work = new GameObject("Work").AddComponent<PausedWork>();
        var keeper = new GameObject("Menu").AddComponent<PausedWork>(w => w.KeepsRunning = true);
        host.Step(30); // half a second
        var clock = host.Runtime.Clock;
        var before = (clock.Time, work.Updates, work.FrameSteps, work.FixedSteps, X: work.Transform.Position.X);
        // The tween covers 10 units in 2 s, so half a second gives about 2.5.
        Assert.InRange(before.X, 2f, 3f);

        host.Runtime.Paused = true;
        host.Step(120);
        Assert.Equal(before, (clock.Time, work.Updates, work.FrameSteps, work.FixedSteps, work.Transform.Position.X));
        Assert.False(work.TimedWaitDone);
        Assert.Equal(0, work.Delayed);
        Assert.Equal(120, keeper.PausedUpdates);
        Assert.True(clock.UnscaledTime > before.Time + 1.9f, "real time goes on while paused");

        // The one-second wait and call had half a second left: they end half a second after the resume.
        host.Runtime.Paused = false;
        // 27 frames are 0.45 s, which makes 0.95 s of game time in all, just short of the
        // one-second mark; the next 6 bring it to 1.05 s.
        host.Step(27);
        Assert.False(work.TimedWaitDone);
        Assert.Equal(0, work.Delayed);
        host.Step(6);
        Assert.True(work.TimedWaitDone);
        Assert.Equal(1, work.Delayed);
        Assert.InRange(work.Transform.Position.X, 4.9f, 5.3f);
        Assert.Equal(before.FrameSteps + 33, work.FrameSteps);
    }

    [Fact]
    public void Pausing_holds_the_sounds_and_says_so_once_per_change()
    {
        using var host = TestHost.Create();
        host.Runtime.Paused = true;
        // Setting the value it already has must add no second "pause" to the recorded calls.
        host.Runtime.Paused = true;
        host.Runtime.Paused = false;
        Assert.Equal(["pause", "resume"], host.Audio.Calls.Select(c => c.Action));
    }
}
