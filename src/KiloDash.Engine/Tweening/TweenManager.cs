using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace KiloDash.Engine;

/// <summary>
/// Runs every tween of the runtime once a frame, after delayed calls and before LateUpdate.
/// Killed tweens leave the list at the end of the update, so callbacks may start, kill or
/// complete tweens (their own included) while the list is walked.
/// </summary>
public sealed class TweenManager
{
    Ease _defaultEase = Ease.OutQuad;

    readonly Runtime _runtime;
    // Sized for a busy scene, so starting tweens does not grow the list mid-level.
    readonly List<Tween> _tweens = new(64);
    Tween[] _buffer = new Tween[64];
    // Killed recyclable tweens, one stack per kind, taken again by the next tween of that kind.
    readonly Dictionary<Type, Stack<Tween>> _pools = new();
    bool _needsCompact;

    internal TweenManager(Runtime runtime)
    {
        _runtime = runtime;
        // The value kinds every scene uses get their pools now rather than on their first recycle.
        foreach (var kind in (ReadOnlySpan<Type>)[typeof(ValueTween<float, FloatOps>), typeof(ValueTween<Vector2, Vector2Ops>),
                     typeof(ValueTween<Vector3, Vector3Ops>), typeof(ValueTween<Color, ColorOps>), typeof(ValueTween<Quaternion, QuaternionOps>)])
            _pools[kind] = new Stack<Tween>(16);
        // The starters' accessors are made once a process, here rather than by a kind's first tween mid-level.
        RuntimeHelpers.RunClassConstructor(typeof(TransformTweens).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(ComponentTweens).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(MaterialTweens).TypeHandle);
    }

    /// <summary>
    /// The ease a new tween of the current runtime gets when none is set (OutQuad unless changed;
    /// OutQuad outside any runtime). Each runtime has its own.
    /// </summary>
    public static Ease DefaultEase
    {
        get => Runtime.Ambient?.Tweens._defaultEase ?? Ease.OutQuad;
        set
        {
            if (value == Ease.Unset || !Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The default ease must be a real curve such as Ease.OutQuad.");
            Runtime.Current.Tweens._defaultEase = value;
        }
    }

    /// <summary>Tweens alive now (not yet killed), paused and waiting ones included.</summary>
    public int Count { get; private set; }

    /// <summary>Kills every live tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        // Index walk over the count at entry: a callback may add tweens, which are not touched.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>
    /// Puts back the start values of every live tween whose target is <paramref name="target"/>
    /// (delays included) and kills them, so none is left paused; returns how many.
    /// </summary>
    public int Rewind(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int rewound = 0;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Rewind();
            t.Kill();
            rewound++;
        }
        return rewound;
    }

    /// <summary>Kills every live tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True if a live tween has this target (playing, paused or waiting on its delay).</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    internal T Add<T>(T tween, object? target) where T : Tween
    {
        _tweens.Add(tween);
        Count++;
        // Setting the target also takes its object as owner, killing the tween if that is inactive.
        if (target is not null) tween.SetTarget(target);
        return tween;
    }

    internal void Removed(Tween tween)
    {
        Count--;
        _needsCompact = true;
    }

    internal void Update(float dt)
    {
        int n = _tweens.Count;
        if (n > 0)
        {
            if (_buffer.Length < n) _buffer = new Tween[Math.Max(n, _buffer.Length * 2)];
            var buffer = _buffer;
            _tweens.CopyTo(buffer);
            float unscaled = _runtime.Clock.UnscaledDeltaTime;
            int i = 0;
            try
            {
                for (; i < n; i++)
                {
                    var t = buffer[i];
                    buffer[i] = null!;
                    if (!t.IsPlaying) continue;
                    try { t.Advance(t.IsUnscaled ? unscaled : dt); }
                    catch (Exception e)
                    {
                        t.Kill();
                        Fail(e, t);
                    }
                }
            }
            finally
            {
                if (i < n) Array.Clear(buffer, i, n - i);
            }
        }
        if (_needsCompact)
        {
            _needsCompact = false;
            Compact();
        }
    }

    // Drops killed tweens from the list, keeping order; recyclable ones go to their pool.
    void Compact()
    {
        int kept = 0;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) { _tweens[kept++] = t; continue; }
            if (t.CanRecycle) Recycle(t);
        }
        _tweens.RemoveRange(kept, n - kept);
    }

    void Recycle(Tween t)
    {
        t.Release();
        var type = t.GetType();
        if (!_pools.TryGetValue(type, out var pool)) _pools[type] = pool = new Stack<Tween>(16);
        pool.Push(t);
    }

    /// <summary>
    /// Fills the pool of every value kind up to <paramref name="perKind"/> spare tweens and the
    /// list to room for as many live ones, so the tweens a level starts take spares instead of
    /// allocating (a scene calls it while it loads).
    /// </summary>
    public void Prefill(int perKind)
    {
        Fill<float, FloatOps>(perKind);
        Fill<Vector2, Vector2Ops>(perKind);
        Fill<Vector3, Vector3Ops>(perKind);
        Fill<Color, ColorOps>(perKind);
        Fill<Quaternion, QuaternionOps>(perKind);
        if (!_pools.TryGetValue(typeof(JumpTween), out var jumps)) _pools[typeof(JumpTween)] = jumps = new Stack<Tween>(perKind);
        while (jumps.Count < perKind) jumps.Push(JumpTween.Spare(this));
        _tweens.EnsureCapacity(Math.Max(_tweens.Capacity, perKind * 5));
        if (_buffer.Length < _tweens.Capacity) _buffer = new Tween[_tweens.Capacity];
    }

    void Fill<T, TOps>(int count) where T : struct where TOps : struct, ITweenOps<T>
    {
        var type = typeof(ValueTween<T, TOps>);
        if (!_pools.TryGetValue(type, out var pool)) _pools[type] = pool = new Stack<Tween>(count);
        pool.EnsureCapacity(count);
        while (pool.Count < count) pool.Push(ValueTween<T, TOps>.Spare(this));
    }

    /// <summary>A killed recyclable tween of this kind, or null when its pool is empty.</summary>
    internal T? TakeRecycled<T>() where T : Tween
        => _pools.TryGetValue(typeof(T), out var pool) && pool.TryPop(out var t) ? (T)t : null;

    /// <summary>Recycled tweens waiting to be reused, of every kind.</summary>
    internal int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var pool in _pools.Values) n += pool.Count;
            return n;
        }
    }

    /// <summary>The owner was deactivated or destroyed: its tweens die without completing.</summary>
    internal void KillOwner(GameObject owner)
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Owner == owner) t.Kill();
        }
    }

    void Fail(Exception e, Tween t)
    {
        if (_runtime.RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
        string where = t.Owner is { } o ? $" on '{o.Name}'" : t.Target is { } target ? $" of {target}" : "";
        Log.Error($"A tween{where} failed and was killed: {e}");
    }
}
