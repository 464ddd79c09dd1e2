using System.Globalization;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>How the tap race ended for the runner.</summary>
public enum RaceOutcome
{
    None = 0,
    Won = 1,
    Lost = 2,
    Draw = 3,
}

/// <summary>
/// What the level's minigame left for the win panel to show: the tap race's outcome, or the
/// multiplier line the timing strike reached. The minigame fills it before it asks for the win
/// panel; it lives on the level's scene registry, so every level starts with an empty one.
/// </summary>
public sealed class LevelResult
{
    public RaceOutcome race;

    /// <summary>The value of the furthest multiplier line the timing strike's woman touched (1.0, 1.2...), 0 when none.</summary>
    public float lineReached;

    /// <summary>The win panel's title for <see cref="lineReached"/>, made with the line; null formats it.</summary>
    public string? lineTitle;

    /// <summary>The title the win panel shows for a line of <paramref name="value"/>.</summary>
    public static string LineTitle(float value) => string.Format(CultureInfo.InvariantCulture, "x{0:0.0} LINE!", value);

    /// <summary>The win panel's title, line of cheer and stars (1 to 3) for this result.</summary>
    public (string Title, string Cheer, int Stars) Look()
    {
        if (lineReached > 0)
            return (lineTitle ?? LineTitle(lineReached),
                lineReached >= 3f ? "What a strike!" : "Nice strike! Aim for the centre next time.",
                lineReached >= 3f ? 3 : lineReached >= 2f ? 2 : 1);
        return race switch
        {
            RaceOutcome.Won => ("YOU WON!", "You pushed her off the stage!", 3),
            RaceOutcome.Draw => ("A TIE!", "Neck and neck! Tap faster next time.", 2),
            RaceOutcome.Lost => ("SO CLOSE!", "Out-pushed this time. Keep running!", 1),
            _ => ("LEVEL COMPLETE!", "Looking great!", 3),
        };
    }
}

/// <summary>Dresses the win panel for the level's result as it opens: title, cheer and how many stars shine.</summary>
public sealed class WinResultLook : Behaviour
{
    public Text? title;
    public Text? cheer;
    public Text[] starTexts = [];
    public Color starOn = Palette.Gold, starOff = Palette.StarEmptyShade;

    protected override void OnEnable()
    {
        var (t, c, n) = (GameHelper.Instance?.result ?? new LevelResult()).Look();
        if (title is not null) title.Content = t;
        if (cheer is not null) cheer.Content = c;
        for (int i = 0; i < starTexts.Length; i++) starTexts[i].Color = i < n ? starOn : starOff;
    }
}
