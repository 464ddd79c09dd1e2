using KiloDash.Game.Content.EndOfLevel;

namespace KiloDash.Game;

/// <summary>The timing strike: a swinging arrow, one press, and a woman launched down a row of multiplier lines.</summary>
public static class TimingStrikeKit
{
    public static readonly MinigameKit Kit = new("timingStrike",
        "The timing strike: press as the swinging arrow crosses the centre; the runner's hip strike launches a woman down a row of multiplier lines, harder the heavier she is. Always won.",
        parent => ButtImpactTemplate.Build(parent).GameObject);
}
