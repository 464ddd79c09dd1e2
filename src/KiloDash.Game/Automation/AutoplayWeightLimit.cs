namespace KiloDash.Game;

/// <summary>The part of the road a course object holds: x across, z along.</summary>
public readonly record struct AutoplaySpan(float MinX, float MaxX, float NearZ, float FarZ);

/// <summary>
/// Put on a course object that a runner over some weight must not cross (a glass pane): the
/// built-in player compares its weight with <see cref="MaxWeight"/>, keeps out of
/// <see cref="Span"/> while it is heavier, and gets lighter on the way when it cannot go round.
/// </summary>
public interface IAutoplayWeightLimit : IAutoplayHint
{
    /// <summary>The heaviest runner that crosses safely, kg.</summary>
    int MaxWeight { get; }

    AutoplaySpan Span { get; }
}
