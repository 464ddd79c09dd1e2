using System.Diagnostics;

namespace KiloDash.Engine;

/// <summary>
/// Frame measurements for --stats: simulation time and allocation per frame, and for a window
/// the frame rate, the mean and 99th percentile of frame time and the shares of the frame spent
/// simulating, submitting draws and presenting (the rest is waiting for the frame cap and input). Frames of the first second of game time
/// are left out (loading, first-use costs). Frame times go into a fixed histogram of 0.01 ms
/// steps, so a run of any length keeps the same few kilobytes.
/// </summary>
public sealed class FrameStats
{
    // 0.01 ms steps up to 200 ms (the precision the p99 is printed with); the last step holds anything longer.
    const float StepMs = 0.01f;
    const int Steps = 20_000;
    readonly int[] _frameSteps = new int[Steps + 1];
    long _frameStart, _simStart, _submitStart, _presentStart, _allocStart;
    double _simMsTotal, _submitMsTotal, _presentMsTotal, _frameMsTotal;
    long _allocTotal;
    TimeSpan _pausedBefore;
    int _allocatingFrames;
    long _firstCountedTicks;
    long _lastFrameEnd;
    bool _counting;

    public float WarmUpSeconds { get; init; } = 1f;

    /// <summary>
    /// Set by the game: whether the frame that just ran was part of a level's play (asked at the
    /// end of every frame). Those frames are counted apart, whether or not in the first second.
    /// </summary>
    public Func<bool>? InPlay { get; set; }

    /// <summary>Frames <see cref="InPlay"/> counted, and how many of them allocated anything.</summary>
    public int PlayFrames { get; private set; }
    public int PlayAllocatingFrames { get; private set; }

    /// <summary>
    /// Play frames that counted bytes while a collection paused the process, counted apart from
    /// <see cref="PlayAllocatingFrames"/>: a background collection, as its marking ends, gives up
    /// what was left of each thread's allocation area without taking it off the thread's count,
    /// so such a frame shows up to a few kilobytes it may never have allocated.
    /// </summary>
    public int PlayCollectedFrames { get; private set; }

    /// <summary>Milliseconds from the process start to the end of the first frame (0 before it).</summary>
    public double StartupMs { get; private set; }
    public int Frames { get; private set; }
    public int CountedFrames { get; private set; }

    public void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _pausedBefore = GC.GetTotalPauseDuration();
    }

    public void BeginSimulation() => _simStart = Stopwatch.GetTimestamp();

    public void EndSimulation(float gameTime)
    {
        long now = Stopwatch.GetTimestamp();
        _counting = gameTime > WarmUpSeconds;
        if (_counting) _simMsTotal += Stopwatch.GetElapsedTime(_simStart, now).TotalMilliseconds;
    }

    /// <summary>Draw submission starts (after the simulation, before the world is drawn).</summary>
    public void BeginSubmit() => _submitStart = Stopwatch.GetTimestamp();

    /// <summary>Submission ends and presenting starts (before the buffers swap).</summary>
    public void BeginPresent()
    {
        _presentStart = Stopwatch.GetTimestamp();
        if (_counting) _submitMsTotal += Stopwatch.GetElapsedTime(_submitStart, _presentStart).TotalMilliseconds;
    }

    /// <summary>The frame is on screen.</summary>
    public void EndPresent()
    {
        if (_counting) _presentMsTotal += Stopwatch.GetElapsedTime(_presentStart).TotalMilliseconds;
    }

    /// <summary>Ends a frame: after drawing and presenting in a window, after the simulation headless.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        if (Frames == 0) StartupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Frames++;
        if (InPlay is { } inPlay && inPlay())
        {
            PlayFrames++;
            if (alloc != 0 && GC.GetTotalPauseDuration() != _pausedBefore) PlayCollectedFrames++;
            else if (alloc != 0) PlayAllocatingFrames++;
        }
        if (!_counting) { _lastFrameEnd = now; return; }
        if (CountedFrames == 0) _firstCountedTicks = _lastFrameEnd != 0 ? _lastFrameEnd : _frameStart;
        CountedFrames++;
        _allocTotal += alloc;
        if (alloc != 0) _allocatingFrames++;
        double ms = Stopwatch.GetElapsedTime(_lastFrameEnd != 0 ? _lastFrameEnd : _frameStart, now).TotalMilliseconds;
        RecordFrameMs(ms);
        _lastFrameEnd = now;
    }

    public double SimMsPerFrame => CountedFrames == 0 ? 0 : _simMsTotal / CountedFrames;
    public double FrameMsMean
    {
        get
        {
            long total = 0;
            foreach (int n in _frameSteps) total += n;
            return total == 0 ? 0 : _frameMsTotal / total;
        }
    }

    /// <summary>Percent of counted frame time spent in the simulation.</summary>
    public double SimPercent => Percent(_simMsTotal);

    /// <summary>Percent of counted frame time spent submitting draws (world and screen UI).</summary>
    public double SubmitPercent => Percent(_submitMsTotal);

    /// <summary>Percent of counted frame time spent presenting (software GL rasterizes here).</summary>
    public double PresentPercent => Percent(_presentMsTotal);

    double Percent(double ms) => _frameMsTotal <= 0 ? 0 : 100.0 * ms / _frameMsTotal;

    /// <summary>Counted frames that allocated anything at all.</summary>
    public int AllocatingFrames => _allocatingFrames;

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

    /// <summary>The frame time 99 % of counted frames stay within, to the histogram's 0.01 ms step.</summary>
    public double FrameMsP99
    {
        get
        {
            long total = 0;
            foreach (int n in _frameSteps) total += n;
            if (total == 0) return 0;
            long rank = (long)Math.Ceiling(total * 0.99), seen = 0;
            for (int i = 0; i < _frameSteps.Length; i++)
            {
                seen += _frameSteps[i];
                if (seen >= rank) return i * (double)StepMs;
            }
            return Steps * (double)StepMs;
        }
    }

    /// <summary>Counts one frame time into the histogram (<see cref="EndFrame"/> measures them).</summary>
    internal void RecordFrameMs(double ms)
    {
        _frameMsTotal += ms;
        _frameSteps[(int)Math.Clamp(Math.Round(ms / StepMs), 0, Steps)]++;
    }

    public string HeadlessLine() => FormattableString.Invariant($"frames={Frames} sim_ms_per_frame={SimMsPerFrame:0.0000} alloc_bytes_per_frame={AllocBytesPerFrame:0.##} allocating_frames={AllocatingFrames}")
        + (InPlay is null ? "" : FormattableString.Invariant($" play_frames={PlayFrames} play_allocating_frames={PlayAllocatingFrames} play_gc_frames={PlayCollectedFrames}"));

    /// <summary>
    /// How long the process took to its first frame and to its first level scene's first frame,
    /// and its resident memory now and at its peak (MiB, where /proc tells them).
    /// </summary>
    public string StartLine(SceneSystem scenes) => FormattableString.Invariant(
        $"startup_ms={StartupMs:0.0} first_load_ms={scenes.FirstLoadMs:0.0} rss_mib={ProcStatusMiB("VmRSS:"):0.0} peak_rss_mib={ProcStatusMiB("VmHWM:"):0.0} heap_mib={GC.GetTotalMemory(false) / 1048576.0:0.0}");

    /// <summary>A kB figure of /proc/self/status in MiB; 0 where there is none.</summary>
    static double ProcStatusMiB(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var digits = line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim();
                return long.TryParse(digits, out long kb) ? kb / 1024.0 : 0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }


    public string WindowLine() => HeadlessLine() + FormattableString.Invariant(
        $" fps={Fps:0.0} frame_ms_p99={FrameMsP99:0.00} frame_ms_mean={FrameMsMean:0.00} sim_pct={SimPercent:0.0} submit_pct={SubmitPercent:0.0} present_pct={PresentPercent:0.0}");
}
