namespace KiloDash.Engine;

/// <summary>
/// A running change of a value over time. Setters return the tween so calls chain:
/// <c>transform.DOMove(end, 1f).SetEase(Ease.OutBack).SetDelay(0.5f).OnComplete(Land)</c>.
/// Start values are read when the tween starts (after its delay). By default a tween is
/// killed when it completes; a killed tween ignores every control call.
/// </summary>
public abstract class Tween
{
    // Float frame times summed over a loop land a hair short of its end; count that as the end.
    const double TimeEpsilon = 1e-6;

    readonly TweenManager _manager;
    Func<float, float>? _customEase;
    Action? _onUpdate, _onComplete, _onKill, _onStart, _onStepComplete;
    double _delayLeft;
    double _position;
    bool _playing = true;
    bool _started;
    bool _ownerSet;
    bool _autoKill = true;
    bool _recyclable;
    // Bumped by every control call, so a callback that rewinds, restarts or kills the tween
    // stops the update that called it.
    int _version;
    TweenCompletionWait? _wait;

    private protected Tween(TweenManager manager, float duration)
    {
        _manager = manager;
        Duration = CheckDuration(duration);
        Ease = TweenManager.DefaultEase;
    }

    static float CheckDuration(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts 0 seconds or more; use SetLoops(-1) for one that never ends.");
        return duration;
    }

    /// <summary>Makes a recycled tween as good as new for its next use.</summary>
    private protected void Reset(float duration)
    {
        Duration = CheckDuration(duration);
        _customEase = null;
        _onUpdate = _onComplete = _onKill = _onStart = _onStepComplete = null;
        _delayLeft = 0;
        _position = 0;
        _playing = true;
        _started = false;
        _ownerSet = false;
        _autoKill = true;
        _recyclable = false;
        // The version only ever grows, so nothing from the last use matches it.
        _version++;
        _wait = null;
        Delay = 0f;
        Ease = TweenManager.DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        Owner = null;
        Target = null;
        IsUnscaled = false;
        IsActive = true;
        IsComplete = false;
        CompletedLoops = 0;
    }

    /// <summary>Seconds one loop lasts.</summary>
    public float Duration { get; private set; }

    /// <summary>Seconds waited before the tween starts.</summary>
    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Loops to play; -1 plays forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>The object the tween dies with (deactivated or destroyed), or null.</summary>
    public GameObject? Owner { get; private set; }

    /// <summary>What the tween changes, used to kill tweens by target.</summary>
    public object? Target { get; private set; }

    /// <summary>Advances by unscaled frame time, so it runs while the game is paused by time scale.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>False once killed (a completed tween is killed unless SetAutoKill(false)).</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Active, not paused and not yet complete (true while waiting out its delay).</summary>
    public bool IsPlaying => IsActive && _playing && !IsComplete;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds played over every loop, not counting the delay.</summary>
    public float Elapsed => (float)(CompletedLoops * (double)Duration + _position);

    public int CompletedLoops { get; private set; }

    internal TweenManager Manager => _manager;

    // ---- fluent settings ----

    public Tween SetEase(Ease ease)
    {
        // A range check: the enum's own test builds its value table again after the type's cache is collected.
        if ((uint)ease > (uint)Ease.InOutBounce) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Not an ease: use one of the Ease values.");
        Ease = ease == Ease.Unset ? TweenManager.DefaultEase : ease;
        _customEase = null;
        return this;
    }

    /// <summary>A custom curve: progress 0..1 in, eased progress out (0 and 1 should map to themselves).</summary>
    public Tween SetEase(Func<float, float> ease)
    {
        _customEase = ease ?? throw new ArgumentNullException(nameof(ease), "Pass a curve, or use SetEase(Ease) for a built-in one.");
        return this;
    }

    public Tween SetDelay(float delay)
    {
        if (!(delay >= 0f) || float.IsInfinity(delay))
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay is 0 seconds or more.");
        Delay = delay;
        if (!_started) _delayLeft = delay;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops in all (-1 for ever; 0 and 1 both mean once).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are a count of 1 or more, or -1 to loop for ever.");
        if ((uint)type > (uint)LoopType.Incremental) throw new ArgumentOutOfRangeException(nameof(type), type, "Use LoopType.Restart, Yoyo or Incremental.");
        Loops = count == 0 ? 1 : count;
        LoopType = type;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>False keeps a completed tween alive so it can be rewound or restarted; kill it yourself.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        _autoKill = autoKill;
        return this;
    }

    /// <summary>
    /// Once killed (a completed tween is killed unless SetAutoKill(false)), the tween goes back to
    /// a pool and a later tween of the same kind reuses it, so starting that one allocates nothing.
    /// Only for fire-and-forget tweens: drop every reference to it, stop it by target (DOKill),
    /// and do not touch it from its callbacks after it is killed. A tween whose
    /// WaitForCompletion was asked for is never recycled.
    /// </summary>
    public Tween SetRecyclable(bool recyclable = true)
    {
        _recyclable = recyclable;
        return this;
    }

    internal bool CanRecycle => _recyclable && _wait is null;

    /// <summary>Drops every reference of the last use while the tween waits in its pool.</summary>
    internal void Release()
    {
        _customEase = null;
        _onUpdate = _onComplete = _onKill = _onStart = _onStepComplete = null;
        Owner = null;
        Target = null;
        Recycled();
    }

    /// <summary>Ties the tween to an object: deactivating or destroying it kills the tween (at once if it is inactive now).</summary>
    public Tween SetOwner(GameObject? owner)
    {
        _ownerSet = true;
        AssignOwner(owner);
        return this;
    }

    /// <summary>Sets what the tween counts as changing; a component, transform or object also becomes the owner unless SetOwner was called.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        if (!_ownerSet) AssignOwner(OwnerOf(target));
        return this;
    }

    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }

    /// <summary>Runs once when the last loop ends (never on its own for endless loops) or on Complete / Kill(true).</summary>
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }

    public Tween OnKill(Action? callback) { _onKill = callback; return this; }

    /// <summary>Runs when the tween starts, after its delay, once its start values are read.</summary>
    public Tween OnStart(Action? callback) { _onStart = callback; return this; }

    /// <summary>Runs each time a loop ends, the last one included.</summary>
    public Tween OnStepComplete(Action? callback) { _onStepComplete = callback; return this; }

    /// <summary>Fixes the start value instead of reading it from the target when the tween starts.</summary>
    public Tween From<T>(T start) where T : struct
    {
        if (_started) throw new InvalidOperationException("This tween has already started; set its start value right after creating it.");
        if (!TrySetFrom(start))
            throw new ArgumentException($"This tween changes a {ValueTypeName}; pass a {ValueTypeName} as its start value, not a {typeof(T).Name}.", nameof(start));
        return this;
    }

    // ---- control ----

    public void Play()
    {
        if (IsActive) _playing = true;
    }

    public void Pause()
    {
        if (IsActive) _playing = false;
    }

    /// <summary>Puts the start values back and pauses at the beginning (the delay will play again).</summary>
    public void Rewind()
    {
        if (!IsActive) return;
        _version++;
        _playing = false;
        IsComplete = false;
        CompletedLoops = 0;
        _position = 0;
        _delayLeft = Delay;
        if (_started)
        {
            ResetLoops();
            Apply(EaseAt(0f), 0f);
        }
    }

    /// <summary>Rewinds and plays from the start.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        Rewind();
        _playing = true;
    }

    /// <summary>Jumps to the end value (for yoyo loops, where the last loop ends) and runs OnComplete.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        int version = ++_version;
        if (!_started && !Begin(version)) return;
        if (Loops > 0)
        {
            // Incremental loops each move the range on, so walk the ones still to play.
            while (CompletedLoops < Loops - 1)
            {
                if (LoopType == LoopType.Incremental) Increment();
                CompletedLoops++;
            }
        }
        float end = EndProgress(CompletedLoops);
        CompletedLoops++;
        _position = 0;
        _delayLeft = 0;
        Apply(EaseAt(end), end);
        Finish(version, stepCallback: false);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete)
        {
            _autoKill = false;
            Complete();
            if (!IsActive) return;
        }
        _version++;
        IsActive = false;
        _playing = false;
        _manager.Removed(this);
        Invoke(_onKill);
    }

    /// <summary>A wait a routine can yield: it resumes once the tween completes or is killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => _wait ??= new TweenCompletionWait(this);

    // ---- per frame ----

    internal void Advance(float dt)
    {
        int version = _version;
        if (Owner is { } owner && (owner.IsDestroyed || !owner.ActiveInHierarchy)) { Kill(); return; }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > TimeEpsilon) return;
            dt = (float)Math.Max(0, -_delayLeft);
            _delayLeft = 0;
        }
        if (!_started && !Begin(version)) return;

        if (Duration <= 0f)
        {
            // A zero-length loop ends on every update.
            if (Loops > 0)
            {
                while (CompletedLoops < Loops - 1)
                {
                    if (LoopType == LoopType.Incremental) Increment();
                    CompletedLoops++;
                }
                float last = EndProgress(CompletedLoops);
                CompletedLoops++;
                Apply(EaseAt(last), last);
                Finish(version, stepCallback: true);
                return;
            }
            float end = EndProgress(CompletedLoops);
            Apply(EaseAt(end), end);
            CompletedLoops++;
            if (LoopType == LoopType.Incremental) Increment();
            if (!Invoke(_onUpdate, version)) return;
            Invoke(_onStepComplete, version);
            return;
        }

        _position += dt;
        while (_position >= Duration - TimeEpsilon)
        {
            if (Loops > 0 && CompletedLoops + 1 >= Loops)
            {
                float end = EndProgress(CompletedLoops);
                CompletedLoops++;
                _position = 0;
                Apply(EaseAt(end), end);
                Finish(version, stepCallback: true);
                return;
            }
            // Overshoot carries into the next loop so loops keep time.
            CompletedLoops++;
            _position = Math.Max(0, _position - Duration);
            if (LoopType == LoopType.Incremental) Increment();
            if (!Invoke(_onStepComplete, version)) return;
        }
        float p = (float)(_position / Duration);
        if (LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1) p = 1f - p;
        Apply(EaseAt(p), p);
        Invoke(_onUpdate, version);
    }

    bool Begin(int version)
    {
        _started = true;
        Capture();
        return Invoke(_onStart, version);
    }

    void Finish(int version, bool stepCallback)
    {
        IsComplete = true;
        if (!Invoke(_onUpdate, version)) return;
        if (stepCallback && !Invoke(_onStepComplete, version)) return;
        if (!Invoke(_onComplete, version)) return;
        if (_autoKill) Kill();
    }

    // Progress at the end of loop number `loop`: a yoyo's odd loops run backwards.
    float EndProgress(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 0f : 1f;

    float EaseAt(float p) => _customEase is { } f ? f(p) : Easing.Evaluate(Ease, p);

    bool Invoke(Action? callback, int version)
    {
        if (callback is null) return version == _version;
        callback();
        return version == _version;
    }

    static void Invoke(Action? callback) => callback?.Invoke();

    void AssignOwner(GameObject? owner)
    {
        Owner = owner;
        if (owner is not null && (owner.IsDestroyed || owner.IsDestroyPending || !owner.ActiveInHierarchy)) Kill();
    }

    internal static GameObject? OwnerOf(object? target) => target switch
    {
        GameObject go => go,
        Component c => c.GameObject,
        Transform t => t.GameObject,
        _ => null,
    };

    // ---- what each kind of tween does with its value ----

    /// <summary>Reads the start value from the target (unless fixed with From).</summary>
    private protected abstract void Capture();

    /// <summary>Sets the value at eased progress <paramref name="eased"/>; <paramref name="linear"/> is the raw progress of the loop.</summary>
    private protected abstract void Apply(float eased, float linear);

    /// <summary>Moves the range on by one loop's change (incremental loops).</summary>
    private protected abstract void Increment();

    /// <summary>Undoes every <see cref="Increment"/>.</summary>
    private protected abstract void ResetLoops();

    private protected abstract bool TrySetFrom<T>(T start) where T : struct;

    private protected abstract string ValueTypeName { get; }

    /// <summary>The tween went into the pool: let go of the kind's own references.</summary>
    private protected virtual void Recycled() { }

    sealed class TweenCompletionWait(Tween tween) : CustomYieldInstruction
    {
        public override bool KeepWaiting => tween.IsActive && !tween.IsComplete;
    }
}
