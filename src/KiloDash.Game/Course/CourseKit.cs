using KiloDash.Engine;
using System.Globalization;

namespace KiloDash.Game;

public enum LevelFieldKind
{
    Number = 0,
    Integer = 1,
    Choice = 2,
    Flag = 3,
}

/// <summary>One field a level entry may carry: its kind, its allowed values, its default and what it means.</summary>
public sealed record LevelField(string Name, LevelFieldKind Kind, double Min, double Max, string[]? Choices, object Default, string Meaning)
{
    /// <summary>Every entry must give it; <see cref="Default"/> is then unused.</summary>
    public bool Required { get; init; }

    /// <summary>A number every entry must give.</summary>
    public static LevelField RequiredNumber(string name, double min, double max, string meaning) => new(name, LevelFieldKind.Number, min, max, null, min, meaning) { Required = true };

    public static LevelField Number(string name, double min, double max, double fallback, string meaning) => new(name, LevelFieldKind.Number, min, max, null, fallback, meaning);
    public static LevelField Integer(string name, int min, int max, int fallback, string meaning) => new(name, LevelFieldKind.Integer, min, max, null, (double)fallback, meaning);
    public static LevelField Choice(string name, string fallback, string[] choices, string meaning) => new(name, LevelFieldKind.Choice, 0, 0, choices, fallback, meaning);
    public static LevelField Flag(string name, bool fallback, string meaning) => new(name, LevelFieldKind.Flag, 0, 0, null, fallback, meaning);

    /// <summary>How to write a good value, for the messages.</summary>
    public string Hint => Kind switch
    {
        LevelFieldKind.Number => $"write a number from {F(Min)} to {F(Max)}",
        LevelFieldKind.Integer => $"write a whole number from {F(Min)} to {F(Max)}",
        LevelFieldKind.Choice => $"write one of {string.Join(", ", Choices!.Select(c => $"\"{c}\""))}",
        _ => "write true or false",
    };

    /// <summary>The allowed values in a few words: "0 to 100", "red, blue", "true or false".</summary>
    public string Allowed => Kind switch
    {
        LevelFieldKind.Number or LevelFieldKind.Integer => $"{F(Min)} to {F(Max)}",
        LevelFieldKind.Choice => string.Join(", ", Choices!),
        _ => "true or false",
    };

    /// <summary>The default as a level file writes it.</summary>
    public string DefaultText => Default switch
    {
        double d => F(d),
        bool b => b ? "true" : "false",
        string s => $"\"{s}\"",
        var other => Convert.ToString(other, CultureInfo.InvariantCulture) ?? "",
    };

    public string KindText => Kind switch
    {
        LevelFieldKind.Number => "number",
        LevelFieldKind.Integer => "whole number",
        LevelFieldKind.Choice => "choice",
        _ => "true/false",
    };

    internal static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>What a template is to the level as a whole, for the lint: most stand on the run, one ends it, one stages the ending.</summary>
public enum CourseRole
{
    /// <summary>Met on the way; must stand before the stop line.</summary>
    OnTheRun = 0,

    /// <summary>Ends the run and starts the minigame; a level has exactly one.</summary>
    StopLine = 1,

    /// <summary>Where the minigame plays; a level has exactly one, after the stop line.</summary>
    EndSpot = 2,
}

/// <summary>
/// A template a level can place: its name, one line saying what it is, the fields it reads beyond
/// x and z, and how to build it. <see cref="Width"/> is how much of the road it takes across.
/// </summary>
public sealed record CourseTemplate(string Name, string Meaning, LevelField[] Fields, Func<Transform, Placement, GameObject> Build)
{
    public CourseRole Role { get; init; }

    /// <summary>Width across the road, world units; the lint keeps it on the road.</summary>
    public float Width { get; init; } = 1f;

    /// <summary>
    /// For an entry that carries the runner through the air: the stretch of z from her take-off to
    /// her landing. The lint wants every gap in the road inside one of these.
    /// </summary>
    public Func<Placement, (float From, float To)>? Crosses { get; init; }
}

/// <summary>
/// One course object's kit: the templates it gives level files, declared once with their fields.
/// Its builder, meshes and behaviour live in the kit's own folder; a row in
/// <see cref="CourseCatalogue"/> registers it.
/// </summary>
public sealed record CourseKit(string Name, string Meaning, CourseTemplate[] Templates);

/// <summary>
/// One end-of-level minigame's kit: it builds the switched-off template that the end-of-level
/// controller copies. Its position in <see cref="CourseCatalogue.Minigames"/> is its <see cref="EolStyle"/>.
/// </summary>
public sealed record MinigameKit(string Name, string Meaning, Func<Transform, GameObject> Build);
