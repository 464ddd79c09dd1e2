using System.Numerics;

namespace KiloDash.Engine;

/// <summary>How a tweened value type blends and repeats; structs so calls inline without boxing.</summary>
internal interface ITweenOps<T> where T : struct
{
    T Lerp(T a, T b, float t);

    /// <summary>The end of the next incremental loop: one more change of (b - a) past b.</summary>
    T Next(T a, T b);
}

internal readonly struct FloatOps : ITweenOps<float>
{
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Next(float a, float b) => b + (b - a);
}

internal readonly struct Vector2Ops : ITweenOps<Vector2>
{
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Next(Vector2 a, Vector2 b) => b + (b - a);
}

internal readonly struct Vector3Ops : ITweenOps<Vector3>
{
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Next(Vector3 a, Vector3 b) => b + (b - a);
}

internal readonly struct ColorOps : ITweenOps<Color>
{
    public Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public Color Next(Color a, Color b) => new(2f * b.R - a.R, 2f * b.G - a.G, 2f * b.B - a.B, 2f * b.A - a.A);
}

/// <summary>Rotations take the shortest way (slerp flips to the near hemisphere).</summary>
internal readonly struct QuaternionOps : ITweenOps<Quaternion>
{
    public Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public Quaternion Next(Quaternion a, Quaternion b) => Quaternion.Normalize(b * Quaternion.Inverse(a) * b);
}

/// <summary>
/// A tween of one value, read and written either through delegates of the caller or through
/// static accessors of a target object (the engine's starters: no closure per tween).
/// </summary>
internal sealed class ValueTween<T, TOps> : Tween where T : struct where TOps : struct, ITweenOps<T>
{
    Func<T>? _getter;
    Action<T>? _setter;
    object? _context;
    Func<object, T>? _contextGetter;
    Action<object, T>? _contextSetter;
    T _firstEnd;
    T _start, _end, _firstStart;
    bool _fixedStart;

    ValueTween(TweenManager manager, float duration) : base(manager, duration) { }

    /// <summary>A tween read through <paramref name="getter"/> when it starts and written through <paramref name="setter"/>.</summary>
    public static ValueTween<T, TOps> Through(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration)
    {
        if (setter is null) throw new ArgumentNullException(nameof(setter), "A tween needs a setter to write its value to.");
        var t = Take(manager, duration);
        t._getter = getter;
        t._setter = setter;
        t._end = t._firstEnd = end;
        return t;
    }

    /// <summary>A tween read from the start value of <paramref name="context"/> through static accessors.</summary>
    public static ValueTween<T, TOps> Of(TweenManager manager, object context, Func<object, T> getter, Action<object, T> setter, T end, float duration)
    {
        var t = Take(manager, duration);
        t._context = context;
        t._contextGetter = getter;
        t._contextSetter = setter;
        t._end = t._firstEnd = end;
        return t;
    }

    /// <summary>A tween between fixed ends, handing each value to <paramref name="setter"/>.</summary>
    public static ValueTween<T, TOps> Between(TweenManager manager, T start, Action<T> setter, T end, float duration)
    {
        if (setter is null) throw new ArgumentNullException(nameof(setter), "A tween needs a setter to write its value to.");
        var t = Take(manager, duration);
        t._setter = setter;
        t._end = t._firstEnd = end;
        t._start = t._firstStart = start;
        t._fixedStart = true;
        return t;
    }

    /// <summary>A new tween for a pool, never started.</summary>
    internal static ValueTween<T, TOps> Spare(TweenManager manager) => new(manager, 0f);

    static ValueTween<T, TOps> Take(TweenManager manager, float duration)
    {
        if (manager.TakeRecycled<ValueTween<T, TOps>>() is not { } t) return new ValueTween<T, TOps>(manager, duration);
        t.Reset(duration);
        t._getter = null;
        t._setter = null;
        t._context = null;
        t._contextGetter = null;
        t._contextSetter = null;
        t._start = t._firstStart = default;
        t._fixedStart = false;
        return t;
    }

    private protected override void Capture()
    {
        if (_fixedStart) return;
        _start = _firstStart = _getter is { } g ? g() : _contextGetter!(_context!);
    }

    private protected override void Apply(float eased, float linear)
    {
        // Exact ends: no rounding from the blend when the tween lands.
        var v = eased == 1f ? _end : eased == 0f ? _start : default(TOps).Lerp(_start, _end, eased);
        if (_setter is { } set) set(v);
        else _contextSetter!(_context!, v);
    }

    private protected override void Increment()
    {
        var next = default(TOps).Next(_start, _end);
        _start = _end;
        _end = next;
    }

    private protected override void ResetLoops()
    {
        _start = _firstStart;
        _end = _firstEnd;
    }

    private protected override bool TrySetFrom<TFrom>(TFrom start)
    {
        if (start is not T value) return false;
        _start = _firstStart = value;
        _fixedStart = true;
        return true;
    }

    private protected override void Recycled()
    {
        // Let go of what the last use pointed at while the tween waits in the pool.
        _getter = null;
        _setter = null;
        _context = null;
        _contextGetter = null;
        _contextSetter = null;
    }

    private protected override string ValueTypeName => typeof(T).Name;
}

/// <summary>A tween with no value: a delayed call (its callback is OnComplete).</summary>
internal sealed class CallTween(TweenManager manager) : Tween(manager, 0f)
{
    private protected override void Capture() { }
    private protected override void Apply(float eased, float linear) { }
    private protected override void Increment() { }
    private protected override void ResetLoops() { }
    private protected override bool TrySetFrom<T>(T start) => false;
    private protected override string ValueTypeName => "nothing";
}

/// <summary>
/// Jumps to a point: x/z and the straight line in y follow the ease, and the hops add
/// jumpPower * |sin(pi * jumps * t)| in y over the loop's raw progress, so hops are evenly
/// spaced in time and the last one lands exactly on the end.
/// </summary>
internal sealed class JumpTween : Tween
{
    Transform? _target;
    bool _local;
    Vector3 _firstEnd;
    float _power;
    int _jumps;
    Vector3 _start, _end, _firstStart;
    bool _fixedStart;

    JumpTween(TweenManager manager, float duration) : base(manager, duration) { }

    /// <summary>A jump of <paramref name="target"/> (its world or local position); a recycled one when the pool has it.</summary>
    public static JumpTween Of(TweenManager manager, Transform target, bool local, Vector3 end, float jumpPower, int numJumps, float duration)
    {
        if (numJumps < 1) throw new ArgumentOutOfRangeException(nameof(numJumps), numJumps, "A jump makes at least 1 hop.");
        if (!float.IsFinite(jumpPower)) throw new ArgumentOutOfRangeException(nameof(jumpPower), jumpPower, "The jump height must be a finite number.");
        var t = manager.TakeRecycled<JumpTween>();
        if (t is null) t = new JumpTween(manager, duration);
        else t.Reset(duration);
        t._target = target;
        t._local = local;
        t._end = t._firstEnd = end;
        t._power = jumpPower;
        t._jumps = numJumps;
        t._start = t._firstStart = default;
        t._fixedStart = false;
        return t;
    }

    /// <summary>A new jump for a pool, never started.</summary>
    internal static JumpTween Spare(TweenManager manager) => new(manager, 0f);

    private protected override void Recycled() => _target = null;

    Vector3 Position => _local ? _target!.LocalPosition : _target!.Position;

    private protected override void Capture()
    {
        if (!_fixedStart) _start = _firstStart = Position;
    }

    private protected override void Apply(float eased, float linear)
    {
        var p = eased == 1f ? _end : eased == 0f ? _start : _start + (_end - _start) * eased;
        if (linear > 0f && linear < 1f) p.Y += _power * MathF.Abs(MathF.Sin(MathF.PI * _jumps * linear));
        if (_local) _target!.LocalPosition = p;
        else _target!.Position = p;
    }

    private protected override void Increment()
    {
        var next = _end + (_end - _start);
        _start = _end;
        _end = next;
    }

    private protected override void ResetLoops()
    {
        _start = _firstStart;
        _end = _firstEnd;
    }

    private protected override bool TrySetFrom<T>(T start)
    {
        if (start is not Vector3 v) return false;
        _start = _firstStart = v;
        _fixedStart = true;
        return true;
    }

    private protected override string ValueTypeName => nameof(Vector3);
}

/// <summary>
/// Moves along a path from where the target is when the tween starts through every point.
/// Progress is distance along the path, so the speed is constant (for Catmull-Rom, as close
/// as a table of samples per segment gets).
/// </summary>
internal sealed class PathTween : Tween
{
    const int SamplesPerCurve = 24;

    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3[] _waypoints;
    readonly PathType _type;
    Vector3 _from;
    bool _fixedStart;
    Vector3[] _points = [];
    // Arc length table: distance from the start at each sample, and the curve parameter
    // there (segment index plus the fraction along it).
    float[] _lengths = [];
    float[] _params = [];
    Vector3 _offset;

    public PathTween(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, PathType type, float duration)
        : base(manager, duration)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0) throw new ArgumentException("A path needs at least one point to go to.", nameof(points));
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "Use PathType.Linear or PathType.CatmullRom.");
        _getter = getter;
        _setter = setter;
        _waypoints = (Vector3[])points.Clone();
        _type = type;
    }

    private protected override void Capture()
    {
        if (!_fixedStart) _from = _getter();
        _points = new Vector3[_waypoints.Length + 1];
        _points[0] = _from;
        Array.Copy(_waypoints, 0, _points, 1, _waypoints.Length);
        int segments = _points.Length - 1;
        int perSegment = _type == PathType.Linear ? 1 : SamplesPerCurve;
        int samples = segments * perSegment + 1;
        _lengths = new float[samples];
        _params = new float[samples];
        var prev = _points[0];
        float total = 0f;
        for (int i = 1; i < samples; i++)
        {
            float s = i / (float)perSegment;
            var p = PointAt(s);
            total += Vector3.Distance(prev, p);
            _lengths[i] = total;
            _params[i] = s;
            prev = p;
        }
    }

    private protected override void Apply(float eased, float linear)
    {
        Vector3 p;
        if (eased == 1f) p = _points[^1];
        else if (eased == 0f) p = _points[0];
        else p = PointAt(ParamAtDistance(eased * _lengths[^1]));
        _setter(p + _offset);
    }

    // Curve parameter at a distance; past either end it carries on along the end segment,
    // so overshooting eases (Back, Elastic) overshoot the path too.
    float ParamAtDistance(float d)
    {
        var lengths = _lengths;
        int last = lengths.Length - 1;
        if (last == 0 || lengths[last] <= 0f) return 0f;
        int lo = 0, hi = last;
        if (d <= 0f) { lo = 0; hi = 1; }
        else if (d >= lengths[last]) { lo = last - 1; hi = last; }
        else
        {
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (lengths[mid] <= d) lo = mid; else hi = mid;
            }
        }
        float span = lengths[hi] - lengths[lo];
        if (span <= 1e-9f) return _params[hi];
        return _params[lo] + (_params[hi] - _params[lo]) * ((d - lengths[lo]) / span);
    }

    Vector3 PointAt(float s)
    {
        var pts = _points;
        int segments = pts.Length - 1;
        if (segments == 0) return pts[0];
        int i = Math.Clamp((int)MathF.Floor(s), 0, segments - 1);
        float u = s - i;
        if (_type == PathType.Linear) return pts[i] + (pts[i + 1] - pts[i]) * u;
        // Uniform Catmull-Rom; the ends repeat their point for the missing neighbour.
        var p0 = pts[Math.Max(i - 1, 0)];
        var p1 = pts[i];
        var p2 = pts[i + 1];
        var p3 = pts[Math.Min(i + 2, segments)];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    private protected override void Increment() => _offset += _points[^1] - _points[0];

    private protected override void ResetLoops() => _offset = Vector3.Zero;

    private protected override bool TrySetFrom<T>(T start)
    {
        if (start is not Vector3 v) return false;
        _from = v;
        _fixedStart = true;
        return true;
    }

    private protected override string ValueTypeName => nameof(Vector3);
}
