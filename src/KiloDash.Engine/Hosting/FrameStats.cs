using System.Diagnostics;

namespace KiloDash.Engine;

/// <summary>
/// Frame measurements for --stats: simulation time and allocation per frame, and for a window
/// the frame rate and the 99th percentile of frame time. Frames of the first second of game time
/// are left out (loading, first-use costs).
/// </summary>
public sealed class FrameStats
{
    readonly List<float> _frameMs = new(1 << 16);
    long _frameStart, _simStart, _allocStart;
    double _simMsTotal;
    long _allocTotal;
    long _firstCountedTicks;
    long _lastFrameEnd;
    bool _counting;

    public float WarmUpSeconds { get; init; } = 1f;
    public int Frames { get; private set; }
    public int CountedFrames { get; private set; }

    public void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void BeginSimulation() => _simStart = Stopwatch.GetTimestamp();

    public void EndSimulation(float gameTime)
    {
        long now = Stopwatch.GetTimestamp();
        _counting = gameTime > WarmUpSeconds;
        if (_counting) _simMsTotal += Stopwatch.GetElapsedTime(_simStart, now).TotalMilliseconds;
    }


    /// <summary>Ends a frame: after drawing and presenting in a window, after the simulation headless.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        Frames++;
        if (!_counting) { _lastFrameEnd = now; return; }
        if (CountedFrames == 0) _firstCountedTicks = _lastFrameEnd != 0 ? _lastFrameEnd : _frameStart;
        CountedFrames++;
        _allocTotal += alloc;
        _frameMs.Add((float)Stopwatch.GetElapsedTime(_lastFrameEnd != 0 ? _lastFrameEnd : _frameStart, now).TotalMilliseconds);
        _lastFrameEnd = now;
    }

    public double SimMsPerFrame => CountedFrames == 0 ? 0 : _simMsTotal / CountedFrames;
    public double AllocBytesPerFrame => CountedFrames == 0 ? 0 : (double)_allocTotal / CountedFrames;

    public double Fps
    {
        get
        {
            if (CountedFrames == 0) return 0;
            double seconds = Stopwatch.GetElapsedTime(_firstCountedTicks, _lastFrameEnd).TotalSeconds;
            return seconds <= 0 ? 0 : CountedFrames / seconds;
        }
    }

    public double FrameMsP99
    {
        get
        {
            if (_frameMs.Count == 0) return 0;
            var sorted = _frameMs.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        }
    }

    public string HeadlessLine() => FormattableString.Invariant($"frames={Frames} sim_ms_per_frame={SimMsPerFrame:0.0000} alloc_bytes_per_frame={AllocBytesPerFrame:0.##}");

    public string WindowLine() => HeadlessLine() + FormattableString.Invariant($" fps={Fps:0.0} frame_ms_p99={FrameMsP99:0.00}");
}
