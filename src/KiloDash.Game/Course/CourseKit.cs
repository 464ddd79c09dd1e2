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

/// <summary>One field a level entry may carry: its kind, its allowed values and its default.</summary>
public sealed record LevelField(string Name, LevelFieldKind Kind, double Min, double Max, string[]? Choices, object Default)
{
    public static LevelField Number(string name, double min, double max, double fallback) => new(name, LevelFieldKind.Number, min, max, null, fallback);
    public static LevelField Integer(string name, int min, int max, int fallback) => new(name, LevelFieldKind.Integer, min, max, null, (double)fallback);
    public static LevelField Choice(string name, string fallback, params string[] choices) => new(name, LevelFieldKind.Choice, 0, 0, choices, fallback);
    public static LevelField Flag(string name, bool fallback) => new(name, LevelFieldKind.Flag, 0, 0, null, fallback);

    /// <summary>How to write a good value, for the messages.</summary>
    public string Hint => Kind switch
    {
        LevelFieldKind.Number => $"write a number from {F(Min)} to {F(Max)}",
        LevelFieldKind.Integer => $"write a whole number from {F(Min)} to {F(Max)}",
        LevelFieldKind.Choice => $"write one of {string.Join(", ", Choices!.Select(c => $"\"{c}\""))}",
        _ => "write true or false",
    };

    internal static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>A template a level can place: its name, the fields it reads beyond x and z, and how to build it.</summary>
public sealed record CourseTemplate(string Name, LevelField[] Fields, Func<Transform, Placement, GameObject> Build);
