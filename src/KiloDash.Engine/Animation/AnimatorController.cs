namespace KiloDash.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named input of a state machine with its starting value.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value; for a bool, anything but 0 is true. Triggers always start unset.</summary>
    public float DefaultValue { get; }

    public static AnimatorParameter Float(string name, float defaultValue = 0f) => new(name, AnimatorParameterType.Float, defaultValue);
    public static AnimatorParameter Int(string name, int defaultValue = 0) => new(name, AnimatorParameterType.Int, defaultValue);
    public static AnimatorParameter Bool(string name, bool defaultValue = false) => new(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public static AnimatorParameter Trigger(string name) => new(name, AnimatorParameterType.Trigger);
}

/// <summary>One animation state: how long one play-through lasts, whether it loops, how fast it plays.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"State '{name}' needs a length above 0 seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds for one play-through at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; init; } = 1f;
    public string? Tag { get; init; }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEquals }

/// <summary>
/// A test on one parameter: <c>If</c>/<c>IfNot</c> for bools and triggers, <c>Greater</c>/<c>Less</c>
/// for floats and ints, <c>Equals</c>/<c>NotEquals</c> for ints.
/// </summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move from one state (or from any state) to another. Every condition must hold; with
/// <see cref="HasExitTime"/> the source state must also reach <see cref="ExitTime"/>
/// (normalized; a looping state reaches a time below 1 once per loop). A trigger the
/// transition tests is used up when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> _conditions = new();

    /// <param name="from">The source state's name, or null for a transition from any state.</param>
    public AnimatorTransition(string? from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        From = from;
        To = to;
    }

    public string? From { get; }
    public string To { get; }
    public bool IsFromAnyState => From is null;
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get => _hasExitTime; set { Owner?.ThrowIfLocked(); _hasExitTime = value; } }
    public float ExitTime { get => _exitTime; set { Owner?.ThrowIfLocked(); _exitTime = value; } }

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration { get => _duration; set { Owner?.ThrowIfLocked(); _duration = value; } }

    /// <summary>For any-state transitions: may it restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get => _toSelf; set { Owner?.ThrowIfLocked(); _toSelf = value; } }

    bool _hasExitTime, _toSelf;
    float _exitTime = 1f, _duration;

    internal AnimatorController? Owner;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Owner?.ThrowIfLocked();
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }
}

/// <summary>
/// Authored state machine data shared by any number of animators: parameters with defaults,
/// states, transitions and the default state (the first state added unless set). Build it
/// fully before giving it to an animator; it cannot change afterwards.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> _parameters = new();
    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorTransition> _transitions = new();
    string? _defaultState;
    Compiled? _compiled;

    public AnimatorController(string name = "Animator Controller") { Name = name; }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public string? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set { ThrowIfLocked(); _defaultState = value; }
    }

    public AnimatorController AddParameter(AnimatorParameter parameter)
    {
        ThrowIfLocked();
        foreach (var p in _parameters)
            if (p.Name == parameter.Name) throw new ArgumentException($"Controller '{Name}' already has a parameter '{parameter.Name}'; give each parameter its own name.", nameof(parameter));
        _parameters.Add(parameter);
        return this;
    }

    public AnimatorState AddState(AnimatorState state)
    {
        ThrowIfLocked();
        foreach (var s in _states)
            if (s.Name == state.Name) throw new ArgumentException($"Controller '{Name}' already has a state '{state.Name}'; give each state its own name.", nameof(state));
        _states.Add(state);
        return state;
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = true) => AddState(new AnimatorState(name, length, loop));

    /// <summary>Adds a transition and returns it to add conditions: <c>c.AddTransition("Run", "Jump").When("Jump", If)</c>.</summary>
    public AnimatorTransition AddTransition(string from, string to) => AddTransition(new AnimatorTransition(from, to));
    public AnimatorTransition AddAnyStateTransition(string to) => AddTransition(new AnimatorTransition(null, to));

    public AnimatorTransition AddTransition(AnimatorTransition transition)
    {
        ThrowIfLocked();
        transition.Owner = this;
        _transitions.Add(transition);
        return transition;
    }

    internal void ThrowIfLocked()
    {
        if (_compiled is not null)
            throw new InvalidOperationException($"Controller '{Name}' is already used by an animator and cannot change; build it fully before assigning it.");
    }

    /// <summary>Checks the authored data and turns names into indices, once, when the first animator takes it.</summary>
    internal Compiled Compile() => _compiled ??= new Compiled(this);

    internal readonly record struct CondC(int Parameter, AnimatorParameterType Type, AnimatorConditionMode Mode, float Threshold);

    internal sealed class TransC(AnimatorTransition source, int to, CondC[] conditions)
    {
        public readonly AnimatorTransition Source = source;
        public readonly int To = to;
        public readonly CondC[] Conditions = conditions;
    }

    internal sealed class Compiled
    {
        public readonly AnimatorParameter[] Parameters;
        public readonly AnimatorState[] States;
        public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
        public readonly TransC[] AnyState;
        public readonly TransC[][] FromState;
        public readonly int DefaultState;

        public Compiled(AnimatorController c)
        {
            if (c._states.Count == 0) throw new InvalidOperationException($"Controller '{c.Name}' has no states: add at least one before assigning it.");
            Parameters = c._parameters.ToArray();
            States = c._states.ToArray();
            for (int i = 0; i < Parameters.Length; i++) ParameterIndex[Parameters[i].Name] = i;
            for (int i = 0; i < States.Length; i++) StateIndex[States[i].Name] = i;
            DefaultState = StateOf(c, c.DefaultState!, "its default state");

            var any = new List<TransC>();
            var from = new List<TransC>[States.Length];
            for (int i = 0; i < from.Length; i++) from[i] = new List<TransC>();
            foreach (var t in c._transitions)
            {
                string what = $"the transition {t.From ?? "(any state)"} -> {t.To}";
                int to = StateOf(c, t.To, what);
                if (t.Conditions.Count == 0 && !t.HasExitTime)
                    throw new InvalidOperationException($"Controller '{c.Name}': {what} has neither a condition nor an exit time, so it would fire at once; give it one.");
                if (t.Duration < 0f || float.IsNaN(t.Duration))
                    throw new InvalidOperationException($"Controller '{c.Name}': {what} has a negative cross-fade of {t.Duration} s.");
                var conds = new CondC[t.Conditions.Count];
                for (int i = 0; i < conds.Length; i++)
                {
                    var cond = t.Conditions[i];
                    if (!ParameterIndex.TryGetValue(cond.Parameter, out int p))
                        throw new InvalidOperationException($"Controller '{c.Name}': {what} tests '{cond.Parameter}', which is not a parameter; add it with AddParameter.");
                    var type = Parameters[p].Type;
                    bool fits = type switch
                    {
                        AnimatorParameterType.Bool or AnimatorParameterType.Trigger => cond.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                        AnimatorParameterType.Float => cond.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                        _ => cond.Mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot),
                    };
                    if (!fits)
                        throw new InvalidOperationException($"Controller '{c.Name}': {what} tests the {type} '{cond.Parameter}' with {cond.Mode}; bools and triggers take If/IfNot, floats Greater/Less, ints Greater/Less/Equals/NotEquals.");
                    conds[i] = new CondC(p, type, cond.Mode, cond.Threshold);
                }
                var tc = new TransC(t, to, conds);
                if (t.From is null) any.Add(tc);
                else from[StateOf(c, t.From, what)].Add(tc);
            }
            AnyState = any.ToArray();
            FromState = new TransC[States.Length][];
            for (int i = 0; i < from.Length; i++) FromState[i] = from[i].ToArray();
        }

        int StateOf(AnimatorController c, string name, string what)
        {
            if (StateIndex.TryGetValue(name, out int i)) return i;
            var names = new string[States.Length];
            for (int k = 0; k < names.Length; k++) names[k] = States[k].Name;
            throw new InvalidOperationException($"Controller '{c.Name}': {what} names the state '{name}', which does not exist (states: {string.Join(", ", names)}).");
        }
    }
}
