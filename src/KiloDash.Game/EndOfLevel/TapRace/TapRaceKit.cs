using KiloDash.Game.Content.EndOfLevel;

namespace KiloDash.Game;

/// <summary>The tap race: the runner's figure and a rival shake side by side, and every tap scores.</summary>
public static class TapRaceKit
{
    public static readonly MinigameKit Kit = new("tapRace",
        "The tap race: after a 3-2-1 countdown every tap scores a point against a rival; the one ahead shoves the other off. Always won.",
        parent => ButtBattleTemplate.Build(parent).GameObject);
}
