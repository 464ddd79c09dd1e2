using System.Diagnostics;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// Holds the frame rate cap against a running deadline instead of Raylib's per-frame wait.
/// Raylib tops each frame up to the period, so every frame that runs a little long is lost
/// and a 60 cap averages 58; here a frame that runs over leaves the next one less wait, and
/// only a frame more than a whole period late starts the schedule over.
/// </summary>
internal sealed class FramePacer
{
    readonly Func<long> _now;
    readonly Action<long> _waitUntil;
    readonly long _frequency;
    long _deadline;

    /// <summary>On the stopwatch clock, sleeping and then spinning the last 2 ms.</summary>
    public FramePacer() : this(Stopwatch.GetTimestamp, SleepUntil, Stopwatch.Frequency) { }

    /// <summary>On any clock: <paramref name="now"/> reads it, <paramref name="waitUntil"/> blocks until a tick, <paramref name="frequency"/> ticks a second.</summary>
    internal FramePacer(Func<long> now, Action<long> waitUntil, long frequency)
    {
        _now = now;
        _waitUntil = waitUntil;
        _frequency = frequency;
    }

    /// <summary>
    /// Waits until the next frame is due at <paramref name="fps"/>; 0 or less waits for nothing.
    /// Call once per frame, after presenting.
    /// </summary>
    public void Wait(int fps)
    {
        if (fps <= 0) { _deadline = 0; return; }
        long period = _frequency / fps;
        long now = _now();
        // First frame, or more than a whole frame late (a load, a drag of the window): racing to
        // catch up would only bunch frames together, so the schedule starts from now.
        if (_deadline == 0 || now - _deadline > period) _deadline = now;
        else if (now < _deadline) _waitUntil(_deadline);
        _deadline += period;
    }

    /// <summary>Forgets the schedule: the next frame goes at once.</summary>
    public void Reset() => _deadline = 0;

    static void SleepUntil(long deadline)
    {
        // Thread.Sleep(1) takes 1 to 2 ms; the last 2 ms spin.
        long spin = Stopwatch.Frequency / 500;
        while (deadline - Stopwatch.GetTimestamp() > spin) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < deadline) Thread.SpinWait(64);
    }
}
