using System.Globalization;

namespace KiloDash.Game;

/// <summary>Kinds of road piece a level file can lay.</summary>
public enum RoadKind
{
    Straight = 0,
    Downhill = 1,

    /// <summary>No road at all: a pit she drops into unless something carries her over it.</summary>
    Gap = 2,
}

/// <summary>Which sides of a road piece drop away into a fall zone.</summary>
[Flags]
public enum FallSides
{
    None = 0,
    Left = 1,
    Right = 2,
    Both = Left | Right,
}

/// <summary>One piece of a level's road, laid end to end from z = 0.</summary>
public sealed record RoadPiece(RoadKind Kind, float Length, float Drop, FallSides FallZones);

/// <summary>One placed course object: a template, where it goes along the road, and its values (defaults filled in).</summary>
public sealed class Placement
{
    readonly IReadOnlyDictionary<string, object> values;

    public Placement(int index, string template, float x, float z, IReadOnlyDictionary<string, object> values)
    {
        Index = index;
        Template = template;
        X = x;
        Z = z;
        this.values = values;
    }

    /// <summary>Position of the entry in the file's list, from 0.</summary>
    public int Index { get; }
    public string Template { get; }

    /// <summary>World x, across the road.</summary>
    public float X { get; }

    /// <summary>Distance along the road from its start.</summary>
    public float Z { get; }

    public IReadOnlyDictionary<string, object> Values => values;

    public float Number(string field) => Convert.ToSingle(Get(field), CultureInfo.InvariantCulture);
    public int Int(string field) => Convert.ToInt32(Get(field), CultureInfo.InvariantCulture);
    public bool Flag(string field) => (bool)Get(field);
    public string Text(string field) => (string)Get(field);

    /// <summary>When set, every field a builder reads is added here (the kit lint's record of what is read).</summary>
    internal HashSet<string>? ReadLog { get; set; }

    object Get(string field)
    {
        ReadLog?.Add(field);
        return values.TryGetValue(field, out var v)
            ? v
            : throw new KeyNotFoundException($"{Template} (entry {Index}) has no field \"{field}\"; declare it in the template's fields in its kit.");
    }
}

/// <summary>A loaded level: the runner's start values, the road and what stands on it.</summary>
public sealed class LevelData
{
    public const int FORMAT = 1;

    public required string FileName { get; init; }
    public string Name { get; init; } = "";

    /// <summary>Start values for the runner; the file may set weight, energy and beauty.</summary>
    public required PlayerInfo Player { get; init; }
    public required IReadOnlyList<RoadPiece> Road { get; init; }
    public required IReadOnlyList<Placement> Entries { get; init; }

    /// <summary>The minigame the level ends with: a name from the catalogue's minigames, or "random".</summary>
    public string Ending { get; init; } = LevelFormat.RandomEnding;

    /// <summary>The look of the level: a name from <see cref="ThemeCatalogue"/>.</summary>
    public string Theme { get; init; } = ThemeCatalogue.DEFAULT;

    /// <summary>The ending's position in the catalogue's minigames, or -1 when it is drawn at random.</summary>
    public int EndingIndex
    {
        get
        {
            for (int i = 0; i < CourseCatalogue.Minigames.Count; i++)
                if (CourseCatalogue.Minigames[i].Name == Ending) return i;
            return -1;
        }
    }

    /// <summary>Total road length, the sum of the pieces.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            foreach (var piece in Road) sum += piece.Length;
            return sum;
        }
    }

    /// <summary>Height of the road's top at <paramref name="z"/>: 0 at the start, lowered by each downhill.</summary>
    public float SurfaceY(float z)
    {
        float start = 0f, y = 0f;
        foreach (var piece in Road)
        {
            if (piece.Kind == RoadKind.Downhill)
            {
                if (z <= start + piece.Length) return y - piece.Drop * Math.Clamp((z - start) / piece.Length, 0f, 1f);
                y -= piece.Drop;
            }
            else if (z <= start + piece.Length) return y;
            start += piece.Length;
        }
        return y;
    }
}

/// <summary>One problem of a level file: where it is, and the line that says what is wrong and how to fix it.</summary>
public sealed record LevelProblem(string FileName, string? Entry, string? Field, string Message)
{
    /// <summary>The one shape of every problem line: "FILE: entry N (template): field "name": what is wrong; how to fix it".</summary>
    public static LevelProblem At(string file, string? entry, string? field, string problem)
    {
        string at = entry is null ? "" : $" {entry}";
        string f = field is null ? "" : $" field \"{field}\"";
        string sep = at.Length > 0 && f.Length > 0 ? ":" : "";
        string colon = f.Length > 0 ? ":" : "";
        return new LevelProblem(file, entry, field, $"{file}:{at}{sep}{f}{colon} {problem}");
    }

    /// <summary>"entry 3 (food.burger)", as problems name an entry.</summary>
    public static string EntryLabel(Placement entry) => $"entry {entry.Index} ({entry.Template})";

    public override string ToString() => Message;
}

/// <summary>
/// A level file that cannot be used. The message holds every problem found, one line each, each
/// naming the file, the entry and the field and how to fix it; the properties name the first.
/// </summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string fileName, string? entry, string? field, string message)
        : this([new LevelProblem(fileName, entry, field, message)]) { }

    public LevelFormatException(IReadOnlyList<LevelProblem> problems)
        : base(problems.Count > 0 ? string.Join(Environment.NewLine, problems.Select(p => p.Message)) : "The level has no problems.")
    {
        if (problems.Count == 0) throw new ArgumentException("A level format error needs at least one problem.", nameof(problems));
        Problems = problems;
    }

    /// <summary>Every problem found, in file order.</summary>
    public IReadOnlyList<LevelProblem> Problems { get; }

    public string FileName => Problems[0].FileName;

    /// <summary>"entry 3 (food.burger)", "road piece 1 (downhill)", or null for the file's top level.</summary>
    public string? Entry => Problems[0].Entry;

    /// <summary>The field at fault, or null when the whole entry or file is.</summary>
    public string? Field => Problems[0].Field;
}
