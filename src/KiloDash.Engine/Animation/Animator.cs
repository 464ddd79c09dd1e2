namespace KiloDash.Engine;

/// <summary>A snapshot of one playing state.</summary>
public readonly struct AnimatorStateInfo
{
    readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime)
    {
        _state = state;
        NormalizedTime = normalizedTime;
    }

    /// <summary>False when there is no such state (no controller, or no cross-fade for the previous state).</summary>
    public bool IsValid => _state is not null;
    public string Name => _state?.Name ?? "";
    public string? Tag => _state?.Tag;
    public float Length => _state?.Length ?? 0f;
    public bool Loop => _state?.Loop ?? false;
    public float Speed => _state?.Speed ?? 0f;

    /// <summary>Play-throughs so far: a looping state counts up past 1 (the integer part is the loop count); others stop at 1.</summary>
    public float NormalizedTime { get; }

    public bool IsName(string name) => _state is not null && _state.Name == name;
    public bool IsTag(string tag) => _state is not null && _state.Tag == tag;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/>: keeps parameter values, advances the current
/// state's time every update and takes at most one transition per frame (any-state ones
/// first). During a cross-fade both states advance, <see cref="BlendWeight"/> runs from 0
/// to 1, and only any-state transitions may cut in. The poses themselves belong to whoever
/// reads the state info.
/// </summary>
public sealed class Animator : Component
{
    AnimatorController? _controller;
    AnimatorController.Compiled? _c;
    float[] _floats = [];
    int[] _ints = [];
    bool[] _bools = [];
    int _state = -1;
    double _time;
    int _prev = -1;
    double _prevTime;
    float _fadeElapsed, _fadeDuration;
    bool _entryPending;
    HashSet<string>? _warned;

    /// <summary>Raised with the state's name whenever a state starts (the default state at the first update).</summary>
    public event Action<string>? OnStateEntered;

    /// <summary>Playback speed of the whole animator; 0 freezes it.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Setting a controller starts its default state with every parameter at its default.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _c = value?.Compile();
            int n = _c?.Parameters.Length ?? 0;
            _floats = new float[n];
            _ints = new int[n];
            _bools = new bool[n];
            Rebind();
        }
    }

    /// <summary>Back to the default state with default parameter values (for reused objects).</summary>
    public void Rebind()
    {
        _prev = -1;
        _time = 0;
        if (_c is null) { _state = -1; _entryPending = false; return; }
        for (int i = 0; i < _c.Parameters.Length; i++)
        {
            var p = _c.Parameters[i];
            _floats[i] = p.Type == AnimatorParameterType.Float ? p.DefaultValue : 0f;
            _ints[i] = p.Type == AnimatorParameterType.Int ? (int)p.DefaultValue : 0;
            _bools[i] = p.Type == AnimatorParameterType.Bool && p.DefaultValue != 0f;
        }
        _state = _c.DefaultState;
        _entryPending = true;
    }

    public bool IsInTransition => _prev >= 0;

    /// <summary>Weight of the current state in a cross-fade, 0 at its start to 1 at its end; the previous state has the rest.</summary>
    public float BlendWeight => _prev < 0 ? 1f : MathX.Clamp01(_fadeElapsed / _fadeDuration);

    public AnimatorStateInfo GetCurrentStateInfo() => _c is null || _state < 0 ? default : new AnimatorStateInfo(_c.States[_state], (float)_time);

    /// <summary>The state being faded out; not valid outside a cross-fade.</summary>
    public AnimatorStateInfo GetPreviousStateInfo() => _c is null || _prev < 0 ? default : new AnimatorStateInfo(_c.States[_prev], (float)_prevTime);

    public bool HasState(string name) => _c is not null && _c.StateIndex.ContainsKey(name);
    public bool HasParameter(string name) => _c is not null && _c.ParameterIndex.ContainsKey(name);

    // ---- Parameters (unknown names warn once and are ignored) ----

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i >= 0) _floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimatorParameterType.Int);
        if (i >= 0) _ints[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(name, AnimatorParameterType.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        if (i >= 0) _bools[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        return i >= 0 && _bools[i];
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _bools[i] = false;
    }

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        return i >= 0 && _bools[i];
    }

    int Param(string name, AnimatorParameterType type)
    {
        if (_c is null) { WarnOnce("", $"Animator on '{GameObject.Name}' has no controller, so parameter '{name}' is ignored; assign Controller first."); return -1; }
        if (!_c.ParameterIndex.TryGetValue(name, out int i))
        {
            WarnOnce(name, $"Animator on '{GameObject.Name}': controller '{_controller!.Name}' has no parameter '{name}'; the call is ignored.");
            return -1;
        }
        var actual = _c.Parameters[i].Type;
        if (actual != type)
        {
            WarnOnce(name, $"Animator on '{GameObject.Name}': parameter '{name}' is a {actual}, not a {type}; the call is ignored.");
            return -1;
        }
        return i;
    }

    void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Log.Warning(message);
    }

    // ---- Playing ----

    /// <summary>Jumps straight to a state at a normalized time, ending any cross-fade.</summary>
    public void Play(string state, float normalizedTime = 0f) => Begin(StateIndexOf(state, nameof(Play)), 0f, normalizedTime);

    /// <summary>Fades from the playing state into <paramref name="state"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration) => Begin(StateIndexOf(state, nameof(CrossFade)), duration, 0f);

    int StateIndexOf(string state, string caller)
    {
        if (_c is null) throw new InvalidOperationException($"{caller}(\"{state}\") on '{GameObject.Name}': the animator has no controller; assign Controller first.");
        if (_c.StateIndex.TryGetValue(state, out int i)) return i;
        var names = new string[_c.States.Length];
        for (int k = 0; k < names.Length; k++) names[k] = _c.States[k].Name;
        throw new ArgumentException($"{caller}(\"{state}\") on '{GameObject.Name}': controller '{_controller!.Name}' has no such state (states: {string.Join(", ", names)}).", nameof(state));
    }

    void Begin(int to, float duration, double normalizedTime)
    {
        if (duration > 0f && _state >= 0)
        {
            _prev = _state;
            _prevTime = _time;
            _fadeElapsed = 0f;
            _fadeDuration = duration;
        }
        else _prev = -1;
        _state = to;
        var s = _c!.States[to];
        _time = s.Loop ? Math.Max(0.0, normalizedTime) : Math.Clamp(normalizedTime, 0.0, 1.0);
        _entryPending = false;
        OnStateEntered?.Invoke(s.Name);
    }

    protected internal override void Update()
    {
        if (_c is null) return;
        if (_entryPending)
        {
            _entryPending = false;
            OnStateEntered?.Invoke(_c.States[_state].Name);
        }

        float dt = Time.DeltaTime * Speed;
        double before = _time;
        _time = Advance(_c.States[_state], _time, dt);
        if (_prev >= 0)
        {
            _prevTime = Advance(_c.States[_prev], _prevTime, dt);
            _fadeElapsed += MathF.Abs(dt);
            if (_fadeElapsed >= _fadeDuration) _prev = -1;
        }

        if (TryTransition(_c.AnyState, before)) return;
        if (_prev < 0) TryTransition(_c.FromState[_state], before);
    }

    static double Advance(AnimatorState s, double time, float dt)
    {
        double t = time + (double)dt * s.Speed / s.Length;
        return s.Loop ? Math.Max(0.0, t) : Math.Clamp(t, 0.0, 1.0);
    }

    bool TryTransition(AnimatorController.TransC[] list, double before)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            var src = t.Source;
            if (src.IsFromAnyState && t.To == _state && !src.CanTransitionToSelf) continue;
            if (src.HasExitTime && !ReachedExitTime(_c!.States[_state], before, _time, src.ExitTime)) continue;
            if (!ConditionsHold(t.Conditions)) continue;
            // The transition uses up the triggers it tested.
            foreach (var cond in t.Conditions)
                if (cond.Type == AnimatorParameterType.Trigger) _bools[cond.Parameter] = false;
            Begin(t.To, src.Duration, 0.0);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A looping state reaches an exit time below 1 once per loop, as the time crosses it;
    /// an exit time of 1 or more, once. A state that does not loop stays reached.
    /// </summary>
    static bool ReachedExitTime(AnimatorState s, double before, double now, float exit)
    {
        if (!s.Loop) return now >= Math.Min(exit, 1f);
        if (exit >= 1f) return before < exit && now >= exit;
        return Reached(now, exit) > Reached(before, exit);

        static double Reached(double t, double e) => t < e ? 0 : Math.Floor(t - e) + 1;
    }

    bool ConditionsHold(AnimatorController.CondC[] conditions)
    {
        foreach (var c in conditions)
        {
            bool ok = c.Type switch
            {
                AnimatorParameterType.Bool or AnimatorParameterType.Trigger => _bools[c.Parameter] == (c.Mode == AnimatorConditionMode.If),
                AnimatorParameterType.Float => c.Mode == AnimatorConditionMode.Greater ? _floats[c.Parameter] > c.Threshold : _floats[c.Parameter] < c.Threshold,
                _ => c.Mode switch
                {
                    AnimatorConditionMode.Greater => _ints[c.Parameter] > c.Threshold,
                    AnimatorConditionMode.Less => _ints[c.Parameter] < c.Threshold,
                    AnimatorConditionMode.Equals => _ints[c.Parameter] == c.Threshold,
                    _ => _ints[c.Parameter] != c.Threshold,
                },
            };
            if (!ok) return false;
        }
        return true;
    }

    protected internal override void OnCopied(Component original)
    {
        // A copy plays on its own: its own parameter values, no listeners of the original.
        _floats = (float[])_floats.Clone();
        _ints = (int[])_ints.Clone();
        _bools = (bool[])_bools.Clone();
        _warned = null;
        OnStateEntered = null;
    }
}
