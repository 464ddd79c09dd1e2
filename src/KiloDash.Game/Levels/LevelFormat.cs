namespace KiloDash.Game;

/// <summary>
/// The fields of a level file beyond the kits' own: the top level, the runner's start values
/// and what every entry has. The loader reads these, and the level-format description lists them.
/// </summary>
public static class LevelFormat
{
    /// <summary>The fields at the top of a file, with what each holds.</summary>
    public static readonly (string Name, string Meaning)[] TopFields =
    [
        ("format", $"The format version; this game reads {LevelData.FORMAT}. Required."),
        ("name", "The level's name, text. Optional."),
        ("player", "The runner's start values (the fields below). Optional."),
        ("road", "The road: a list of at least one piece (the fields below). Required."),
        ("entries", "What stands on the road: a list of placed templates. Required, may be empty."),
        ("theme", $"The level's look: sky, light, road colours and scenery; one of the themes below. Default \"{ThemeCatalogue.DEFAULT}\"."),
        ("ending", $"The end-of-level minigame: \"{RandomEnding}\" (the default) draws one each time the level loads, or name one of the minigames below."),
    ];

    /// <summary>The "ending" that draws the minigame at random.</summary>
    public const string RandomEnding = "random";

    /// <summary>The runner's start values under "player".</summary>
    public static readonly LevelField[] PlayerFields =
    [
        LevelField.Integer("weight", 0, 100, CourseLayout.START_WEIGHT, "Her weight at the start, kg."),
        LevelField.Integer("energy", 0, 100, 0, "Her energy at the start."),
        LevelField.Integer("beauty", 0, 100, 0, "Her beauty at the start."),
    ];

    /// <summary>What every entry has besides its template's fields.</summary>
    public static readonly (string Name, string Meaning)[] EntryFields =
    [
        ("template", "The template to place (one of the names below). Required."),
        ("z", "Distance along the road from its start, from 0 to the road's length. Required."),
        ("x", $"Across the road from its centre line, from {LevelField.F(-CourseLayout.MAX_X)} to {LevelField.F(CourseLayout.MAX_X)}; default 0."),
    ];

    internal static readonly HashSet<string> PlacementFieldNames = new(EntryFields.Select(f => f.Name), StringComparer.Ordinal);

    /// <summary>The start values of a level file that gives no "player".</summary>
    public static PlayerInfo DefaultPlayer() => new()
    {
        weight = (int)(double)PlayerFields[0].Default,
        energy = (int)(double)PlayerFields[1].Default,
        beauty = (int)(double)PlayerFields[2].Default,
    };

    /// <summary>The z and x fields of an entry on a road of <paramref name="roadLength"/>.</summary>
    internal static LevelField[] PlacementFields(double roadLength) =>
    [
        LevelField.RequiredNumber("z", 0, roadLength, EntryFields[1].Meaning),
        LevelField.Number("x", -CourseLayout.MAX_X, CourseLayout.MAX_X, 0, EntryFields[2].Meaning),
    ];
}
