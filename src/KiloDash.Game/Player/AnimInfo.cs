namespace KiloDash.Game;

/// <summary>The runner's poses as gameplay code names them; the animation table maps them to animator parameters.</summary>
public enum AnimState
{
    Idle = 0,
    Running = 1,
    BreakWall = 2,
    PushAss = 3,
    Jumping = 4,
    Fallback = 5,
    ReturnIdle = 6,
    JumpHole = 7,
    OnGlass = 8,
    PushingWall = 9,
    ShakeTit = 10,
    JumpEOL = 11,
    OnBar = 12,
    BalanceOnBar = 13,
}

/// <summary>The kind of animator parameter a table row writes.</summary>
public enum TransitionType
{
    Bool = 0,
    Trigger = 1,
    Float = 2,
    Int = 3,
}

/// <summary>One row of the authored animation table.</summary>
[Serializable]
public sealed class AnimInfo
{
    public AnimState state;
    public string paramName = "";
    public TransitionType transition;

    public AnimInfo() { }

    public AnimInfo(AnimState state, string paramName, TransitionType transition)
    {
        this.state = state;
        this.paramName = paramName;
        this.transition = transition;
    }
}
