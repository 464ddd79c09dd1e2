using System.Collections;

namespace KiloDash.Engine;

/// <summary>Base of the objects a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given game-time seconds.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> Shared = Common();

    // Waits to the hundredth up to 3 s and to the tenth up to 10 s are made with the type, so the
    // first use of one in a level makes no garbage.
    static System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> Common()
    {
        var waits = new System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds>(1, 400);
        for (int i = 0; i <= 300; i++) waits.TryAdd((float)(i / 100.0), new WaitForSeconds((float)(i / 100.0)));
        for (int i = 31; i <= 100; i++) waits.TryAdd((float)(i / 10.0), new WaitForSeconds((float)(i / 10.0)));
        return waits;
    }

    public float Seconds { get; } = seconds;

    /// <summary>A shared wait of <paramref name="seconds"/>: a routine that yields it while playing allocates nothing.</summary>
    public static WaitForSeconds Of(float seconds) => Shared.GetOrAdd(seconds, static s => new WaitForSeconds(s));
}

/// <summary>Waits the given unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of the current frame, after the after-update hooks.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait object: the routine resumes on the first frame its <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>A running timed routine, owned by the component that started it.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind { Frame, Seconds, Realtime, Fixed, EndOfFrame, Custom, Routine }

    internal Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? Awaited;
    // Started without a handle, so it goes back to the pool when it ends (nothing can wait on it:
    // only handles are waited on, and a handle's routine object is never pooled).
    internal bool Pooled;
    // In the scheduler's list of routines (a stopped one stays there until the list is compacted).
    internal bool Listed;

    /// <summary>A pooled routine object, waiting for a start.</summary>
    internal Coroutine()
    {
        Owner = null!;
        IsRunning = false;
        Pooled = true;
    }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;

    internal void Restart(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
        Kind = WaitKind.Frame;
        ResumeAt = 0;
        YieldFrame = 0;
        Custom = null;
        Awaited = null;
        IsRunning = true;
    }
}

/// <summary>
/// A routine written as numbered steps, which can be started again and again without garbage:
/// each step does its work and returns what to wait on (what a routine would yield), or
/// <see cref="End"/>. Make it once at build; <see cref="Restart"/> rewinds it for another start.
/// </summary>
public sealed class StepRoutine(Func<int, object?> step) : IEnumerator
{
    /// <summary>Returned by a step to finish the routine.</summary>
    public static readonly object End = new();

    int _next;
    object? _current;

    /// <summary>Rewinds to the first step and returns the routine, ready to start.</summary>
    public StepRoutine Restart()
    {
        _next = 0;
        _current = null;
        return this;
    }

    public object? Current => _current;

    public bool MoveNext()
    {
        if (_next < 0) return false;
        var result = step(_next++);
        if (ReferenceEquals(result, End))
        {
            _next = -1;
            _current = null;
            return false;
        }
        _current = result;
        return true;
    }

    void IEnumerator.Reset() => Restart();
}

/// <summary>Runs every routine of the host; see the frame order in <see cref="Runtime.RunFrame"/>.</summary>
internal sealed class RoutineScheduler
{
    readonly Runtime _runtime;
    // Sized like the buffer, so a level end that starts a few routines at once grows nothing.
    readonly List<Coroutine> _active = new(32);
    Coroutine[] _buffer = new Coroutine[32];
    // Routine objects of handle-less starts that ended, made ahead so a level's first starts take one.
    readonly Stack<Coroutine> _free = new(PoolSize * 2);
    readonly List<Coroutine> _ended = new(PoolSize);
    const int PoolSize = 32;
    readonly Predicate<Coroutine> _finishedTest = static c =>
    {
        if (c.IsRunning) return false;
        c.Listed = false;
        return true;
    };
    bool _needsCompact;

    public RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < PoolSize; i++) _free.Push(new Coroutine());
    }

    /// <summary>Starts a routine whose handle nobody keeps: its routine object comes from a pool and goes back to it.</summary>
    public void Run(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (Refused(owner)) return;
        Coroutine co;
        if (_free.TryPop(out var free)) { co = free; co.Restart(owner, routine); }
        else co = new Coroutine(owner, routine) { Pooled = true };
        Begin(co);
    }

    /// <summary>Whether <paramref name="owner"/> cannot start a routine now (said in the log).</summary>
    static bool Refused(Behaviour owner)
    {
        if (owner.GameObject.ActiveInHierarchy && !owner.IsDestroyed) return false;
        Log.Warning($"Routine on '{owner.GameObject.Name}' was not started: the object is inactive.");
        return true;
    }

    /// <summary>Counts a started routine to its owner, lists it (unless still listed) and runs it to its first yield.</summary>
    void Begin(Coroutine co)
    {
        co.Owner.RoutineCount++;
        if (!co.Listed)
        {
            co.Listed = true;
            _active.Add(co);
        }
        Advance(co);
    }

    /// <summary>Stops the running routine that was started with <paramref name="routine"/>, if any.</summary>
    public void Stop(Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var co = _active[i];
            if (co.IsRunning && co.Owner == owner && co.Stack.Count > 0 && BottomOf(co) == routine) Stop(co);
        }
    }

    static IEnumerator BottomOf(Coroutine co)
    {
        IEnumerator bottom = null!;
        foreach (var e in co.Stack) bottom = e;
        return bottom;
    }

    public int Count => _active.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (Refused(owner))
        {
            co.IsRunning = false;
            return co;
        }
        Begin(co);
        return co;
    }

    /// <summary>
    /// Starts <paramref name="routine"/> on the routine object of <paramref name="ended"/>, a handle
    /// of the same component whose routine has ended or was stopped, so that a routine started
    /// again and again keeps one handle and makes no garbage; a new handle otherwise.
    /// </summary>
    public Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? ended)
    {
        if (ended is null || ended.IsRunning || ended.Pooled || ended.Owner != owner) return Start(owner, routine);
        ArgumentNullException.ThrowIfNull(routine);
        if (Refused(owner)) return ended;
        ended.Stack.Clear();
        ended.Restart(owner, routine);
        Begin(ended);
        return ended;
    }

    public void Stop(Coroutine co)
    {
        if (!co.IsRunning) return;
        co.IsRunning = false;
        co.Owner.RoutineCount--;
        co.Stack.Clear();
        co.Custom = null;
        _needsCompact = true;
        // Back to the pool once the list has dropped it.
        if (co.Pooled) _ended.Add(co);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Owner == owner) Stop(_active[i]);
    }

    /// <summary>Resumes routines waiting on a frame, seconds, a condition or another routine.</summary>
    public void ResumeFrame() => Resume(false, false);

    /// <summary>Resumes routines waiting on the physics step that just ran.</summary>
    public void ResumeFixed() => Resume(true, false);

    public void ResumeEndOfFrame() => Resume(false, true);

    void Resume(bool fixedStep, bool endOfFrame)
    {
        int n = _active.Count;
        if (n > 0)
        {
            if (_buffer.Length < n) _buffer = new Coroutine[Math.Max(n, _buffer.Length * 2)];
            var buffer = _buffer;
            _active.CopyTo(buffer);
            var clock = _runtime.Clock;
            for (int i = 0; i < n; i++)
            {
                var co = buffer[i];
                buffer[i] = null!;
                if (!co.IsRunning) continue;
                bool ready = co.Kind switch
                {
                    Coroutine.WaitKind.Fixed => fixedStep,
                    Coroutine.WaitKind.EndOfFrame => endOfFrame,
                    _ when fixedStep || endOfFrame => false,
                    Coroutine.WaitKind.Frame => co.YieldFrame < clock.FrameCount,
                    Coroutine.WaitKind.Seconds => clock.TimeD >= co.ResumeAt - 1e-9,
                    Coroutine.WaitKind.Realtime => clock.UnscaledTimeD >= co.ResumeAt - 1e-9,
                    Coroutine.WaitKind.Routine => !co.Awaited!.IsRunning,
                    Coroutine.WaitKind.Custom => !co.Custom!.KeepWaiting,
                    _ => true,
                };
                if (ready) Advance(co);
            }
        }
        if (_needsCompact)
        {
            _needsCompact = false;
            _active.RemoveAll(_finishedTest);
            foreach (var co in _ended) if (!co.IsRunning) { co.Owner = null!; _free.Push(co); }
            _ended.Clear();
        }
    }

    void Advance(Coroutine co)
    {
        while (co.IsRunning)
        {
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Stop(co);
                _runtime.Lifecycle.Fail(e, co.Owner, "routine");
                return;
            }
            if (!co.IsRunning) return;
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Stop(co); return; }
                continue;
            }
            co.Custom = null;
            co.Awaited = null;
            switch (top.Current)
            {
                case null:
                    co.Kind = Coroutine.WaitKind.Frame;
                    co.YieldFrame = _runtime.Clock.FrameCount;
                    return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.Seconds;
                    co.ResumeAt = _runtime.Clock.TimeD + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Kind = Coroutine.WaitKind.Realtime;
                    co.ResumeAt = _runtime.Clock.UnscaledTimeD + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = Coroutine.WaitKind.Fixed;
                    return;
                case WaitForEndOfFrame:
                    co.Kind = Coroutine.WaitKind.EndOfFrame;
                    return;
                case CustomYieldInstruction custom:
                    co.Kind = Coroutine.WaitKind.Custom;
                    co.Custom = custom;
                    return;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    co.Kind = Coroutine.WaitKind.Routine;
                    co.Awaited = other;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    co.Kind = Coroutine.WaitKind.Frame;
                    co.YieldFrame = _runtime.Clock.FrameCount;
                    return;
            }
        }
    }
}
