using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Turns abstract poses into animator parameter writes through the authored table, so gameplay
/// code never names an animator parameter.
/// </summary>
public sealed class PlayerAnimation : Behaviour
{
    public const string PushAssSideParam = "hook_right_push_ass";
    public const string RunningValueParam = "running_value";

    public Animator? animator;

    /// <summary>Authored table; when two rows name one state the first wins.</summary>
    public List<AnimInfo> anims = new();

    /// <summary>Authored bones other parts may ask for by index.</summary>
    public List<Transform> specialBones = new();

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Start() => SetAnimation(AnimState.Idle, false);

    /// <summary>
    /// Applies one state through its table row. Bool, Float and Int rows need a value of their
    /// own kind (none: nothing happens; another kind: <see cref="InvalidCastException"/> and
    /// nothing is written); Trigger rows ignore the value.
    /// </summary>
    public void SetAnimation(AnimState state, object? value)
    {
        var v = value switch
        {
            null => default,
            bool b => new Value(TransitionType.Bool, b, 0f, 0, null),
            float f => new Value(TransitionType.Float, false, f, 0, null),
            int i => new Value(TransitionType.Int, false, 0f, i, null),
            _ => new Value(Other, false, 0f, 0, value.GetType()),
        };
        Apply(state, v);
    }

    // Typed forms: the per-frame callers (a bool every frame) box nothing.
    public void SetAnimation(AnimState state) => Apply(state, default);
    public void SetAnimation(AnimState state, bool value) => Apply(state, new Value(TransitionType.Bool, value, 0f, 0, null));
    public void SetAnimation(AnimState state, float value) => Apply(state, new Value(TransitionType.Float, false, value, 0, null));
    public void SetAnimation(AnimState state, int value) => Apply(state, new Value(TransitionType.Int, false, 0f, value, null));

    void Apply(AnimState state, Value value)
    {
        var row = Find(state);
        if (row is null) return;
        switch (row.transition)
        {
            case TransitionType.Bool:
                if (!value.Given) return;
                Check(value, row);
                Animator().SetBool(row.paramName, value.B);
                break;
            case TransitionType.Trigger:
                Animator().SetTrigger(row.paramName);
                break;
            case TransitionType.Float:
                if (!value.Given) return;
                Check(value, row);
                Animator().SetFloat(row.paramName, value.F);
                break;
            case TransitionType.Int:
                if (!value.Given) return;
                Check(value, row);
                Animator().SetInteger(row.paramName, value.I);
                break;
        }
    }

    /// <summary>Side of the hip push: true is right.</summary>
    public void SetPushAssSide(bool rightSide) => Animator().SetBool(PushAssSideParam, rightSide);

    /// <summary>Heaviness of the run, 0 (light) to 1 (heaviest).</summary>
    public void SetRunningSpeed(float speed) => Animator().SetFloat(RunningValueParam, speed);

    /// <summary>Seconds of one play-through of the state playing now.</summary>
    public float GetCurrentStateDuration() => Animator().GetCurrentStateInfo().Length;

    /// <summary>Playback speed multiplier; 1 is normal.</summary>
    public void SetAnimatorSpeed(float speed) => Animator().Speed = speed;

    /// <summary>An authored bone; an index outside the list throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public Transform GetSpecialBone(int index) => specialBones[index];

    AnimInfo? Find(AnimState state)
    {
        // Index loop: this runs every frame for the locomotion states.
        for (int i = 0; i < anims.Count; i++)
            if (anims[i].state == state) return anims[i];
        return null;
    }

    Animator Animator() => animator ?? throw new InvalidOperationException(
        $"PlayerAnimation on '{GameObject.Name}' has no animator: add an Animator to the same object before it is created.");

    static void Check(Value value, AnimInfo row)
    {
        if (value.Kind == row.transition) return;
        string given = value.Kind switch
        {
            TransitionType.Bool => nameof(Boolean),
            TransitionType.Float => nameof(Single),
            TransitionType.Int => nameof(Int32),
            _ => value.OtherType?.Name ?? "value",
        };
        string needed = row.transition switch
        {
            TransitionType.Bool => nameof(Boolean),
            TransitionType.Float => nameof(Single),
            _ => nameof(Int32),
        };
        throw new InvalidCastException($"Animation state {row.state} writes the {row.transition} parameter '{row.paramName}' and needs a {needed}, not a {given}.");
    }

    // A kind outside the table's kinds, for values of other types.
    const TransitionType Other = (TransitionType)(-1);

    /// <summary>The value of a call; the default is "no value".</summary>
    readonly record struct Value(TransitionType Kind, bool B, float F, int I, Type? OtherType)
    {
        public bool Given { get; } = true;
    }
}
