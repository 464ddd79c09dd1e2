using System.Reflection;
using System.Text.Json;
using KiloDash.Game.Content.Course;

namespace KiloDash.Game;

/// <summary>
/// Reads level files. A file holds "format" (1), an optional "name", the runner's start values
/// under "player", the "road" as a list of pieces and the placed "entries"; anything unknown,
/// mistyped or out of range stops the load with one message that says where and how to fix it.
/// </summary>
public static class LevelLoader
{
    /// <summary>Longest and shortest road piece, world units.</summary>
    public const float MIN_PIECE = 4f, MAX_PIECE = 200f;

    /// <summary>Entries stand within this distance of the road's centre line.</summary>
    public const float MAX_X = 4f;

    const string ResourcePrefix = "KiloDash.Game.Levels.";

    static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static readonly LevelField[] PlayerFields =
    [
        LevelField.Integer("weight", 0, 100, 30),
        LevelField.Integer("energy", 0, 100, 0),
        LevelField.Integer("beauty", 0, 100, 0),
    ];

    static readonly LevelField[] PieceFields =
    [
        LevelField.Choice("kind", "straight", "straight", "downhill"),
        LevelField.Number("length", MIN_PIECE, MAX_PIECE, 0),
        LevelField.Number("drop", 0.5, 10, 3),
        LevelField.Choice("fallZones", "none", "none", "left", "right", "both"),
    ];

    /// <summary>The file name of shipped level <paramref name="level"/>.</summary>
    public static string FileNameOf(int level) => $"Lv{level}.json";

    /// <summary>Loads a level shipped with the game, 1 to <see cref="GameConfig.MAX_LEVEL"/>.</summary>
    public static LevelData LoadShipped(int level)
    {
        string file = FileNameOf(level);
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + file)
            ?? throw new LevelFormatException(file, null, null, $"{file}: is not shipped with the game; levels are Lv1.json to Lv{GameConfig.MAX_LEVEL}.json in the Levels folder.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), file);
    }

    /// <summary>Reads level text; <paramref name="fileName"/> names it in the messages.</summary>
    public static LevelData Parse(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ParseOptions); }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new LevelFormatException(fileName, null, null, $"{fileName}: is not valid JSON{where}; fix the text there.");
        }
        using (doc) return Read(doc.RootElement, fileName);
    }

    static LevelData Read(JsonElement root, string file)
    {
        var top = new Where(file, null);
        var members = Members(root, top, "the file", ["format", "name", "player", "road", "entries"]);

        if (!members.TryGetValue("format", out var format))
            throw top.Fail("format", $"is missing; start the file with \"format\": {LevelData.FORMAT}.");
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != LevelData.FORMAT)
            throw top.Fail("format", $"is {Show(format)}, but this game reads format {LevelData.FORMAT}; write \"format\": {LevelData.FORMAT}.");

        string name = "";
        if (members.TryGetValue("name", out var nameValue))
        {
            if (nameValue.ValueKind != JsonValueKind.String) throw top.Fail("name", $"is {Show(nameValue)}, not text; write the level's name in quotes.");
            name = nameValue.GetString()!;
        }

        var player = new PlayerInfo { weight = 30 };
        if (members.TryGetValue("player", out var playerValue))
        {
            var where = new Where(file, "player");
            var values = Values(Members(playerValue, where, "\"player\"", PlayerFields.Select(f => f.Name)), PlayerFields, where);
            player.weight = (int)(double)values["weight"];
            player.energy = (int)(double)values["energy"];
            player.beauty = (int)(double)values["beauty"];
        }

        if (!members.TryGetValue("road", out var roadValue) || roadValue.ValueKind != JsonValueKind.Array || roadValue.GetArrayLength() == 0)
            throw top.Fail("road", "must be a list of at least one piece, like [{\"kind\": \"straight\", \"length\": 40}].");
        var road = new List<RoadPiece>();
        int i = 0;
        foreach (var pieceValue in roadValue.EnumerateArray())
        {
            var where = new Where(file, $"road piece {i} ({KindOf(pieceValue)})");
            var m = Members(pieceValue, where, "a road piece", PieceFields.Select(f => f.Name));
            if (!m.ContainsKey("length")) throw where.Fail("length", $"is missing; {PieceFields[1].Hint}.");
            var v = Values(m, PieceFields, where);
            var kind = (string)v["kind"] == "downhill" ? RoadKind.Downhill : RoadKind.Straight;
            if (kind == RoadKind.Straight && m.ContainsKey("drop"))
                throw where.Fail("drop", "only belongs to a downhill piece; remove it or make the piece \"kind\": \"downhill\".");
            var sides = (string)v["fallZones"] switch { "left" => FallSides.Left, "right" => FallSides.Right, "both" => FallSides.Both, _ => FallSides.None };
            road.Add(new RoadPiece(kind, (float)(double)v["length"], kind == RoadKind.Downhill ? (float)(double)v["drop"] : 0f, sides));
            i++;
        }
        float length = road.Sum(p => p.Length);

        if (!members.TryGetValue("entries", out var entriesValue) || entriesValue.ValueKind != JsonValueKind.Array)
            throw top.Fail("entries", "must be a list of placed objects, like [{\"template\": \"food.burger\", \"z\": 12.5}].");
        var entries = new List<Placement>();
        i = 0;
        foreach (var entry in entriesValue.EnumerateArray())
        {
            entries.Add(ReadEntry(entry, i, file, length));
            i++;
        }
        return new LevelData { FileName = file, Name = name, Player = player, Road = road, Entries = entries };
    }

    static Placement ReadEntry(JsonElement entry, int index, string file, float roadLength)
    {
        string label = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString()! : "no template";
        var where = new Where(file, $"entry {index} ({label})");
        if (entry.ValueKind != JsonValueKind.Object) throw where.Fail(null, $"is {Show(entry)}; each entry is an object like {{\"template\": \"food.burger\", \"z\": 12.5}}.");
        if (label == "no template") throw where.Fail("template", "is missing or not text; name the template to place, like \"template\": \"food.burger\".");
        if (!CourseTemplates.TryGet(label, out var template))
            throw where.Fail("template", $"names no known template; use one of {string.Join(", ", CourseTemplates.Names)}.");

        var fields = new List<LevelField>(template.Fields.Length + 2)
        {
            LevelField.Number("z", 0, roadLength, 0),
            LevelField.Number("x", -MAX_X, MAX_X, 0),
        };
        fields.AddRange(template.Fields);
        var m = Members(entry, where, template.Name, fields.Select(f => f.Name).Prepend("template"));
        if (!m.ContainsKey("z")) throw where.Fail("z", $"is missing; say where along the road it stands: {fields[0].Hint}.");
        m.Remove("template");
        var values = Values(m, fields, where);
        return new Placement(index, template.Name, (float)(double)values["x"], (float)(double)values["z"], values);
    }

    /// <summary>The object's members by name, refusing anything but an object, repeated names and names not in <paramref name="allowed"/>.</summary>
    static Dictionary<string, JsonElement> Members(JsonElement obj, Where where, string what, IEnumerable<string> allowed)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw where.Fail(null, $"{what} must be a JSON object, not {Show(obj)}.");
        var known = allowed.ToArray();
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
                throw where.Fail(p.Name, $"is not a field of {what}; remove it or use one of {string.Join(", ", known)}.");
            if (!members.TryAdd(p.Name, p.Value)) throw where.Fail(p.Name, "is given twice; keep one.");
        }
        return members;
    }

    /// <summary>Typed, range-checked values for every field, defaults for the ones not given.</summary>
    static Dictionary<string, object> Values(Dictionary<string, JsonElement> members, IEnumerable<LevelField> fields, Where where)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            if (!members.TryGetValue(field.Name, out var v)) { values[field.Name] = field.Default; continue; }
            values[field.Name] = field.Kind switch
            {
                LevelFieldKind.Number or LevelFieldKind.Integer => NumberOf(v, field, where),
                LevelFieldKind.Choice when v.ValueKind == JsonValueKind.String && Array.IndexOf(field.Choices!, v.GetString()) >= 0 => v.GetString()!,
                LevelFieldKind.Flag when v.ValueKind is JsonValueKind.True or JsonValueKind.False => v.GetBoolean(),
                _ => throw where.Fail(field.Name, $"is {Show(v)}; {field.Hint}."),
            };
        }
        return values;
    }

    static double NumberOf(JsonElement v, LevelField field, Where where)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw where.Fail(field.Name, $"is {Show(v)}, not a number; {field.Hint}.");
        if (field.Kind == LevelFieldKind.Integer && d != Math.Floor(d))
            throw where.Fail(field.Name, $"is {Show(v)}, not a whole number; {field.Hint}.");
        if (d < field.Min || d > field.Max)
            throw where.Fail(field.Name, $"is {Show(v)}, out of range; {field.Hint}.");
        return d;
    }

    static string KindOf(JsonElement piece) =>
        piece.ValueKind == JsonValueKind.Object && piece.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "straight";

    static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => JsonSerializer.Serialize(v.GetString()),
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => v.GetRawText(),
    };

    /// <summary>Where in a file a problem is, and the message format that names it.</summary>
    readonly record struct Where(string File, string? Entry)
    {
        public LevelFormatException Fail(string? field, string problem)
        {
            string at = Entry is null ? "" : $" {Entry}";
            string f = field is null ? "" : $" field \"{field}\"";
            string sep = at.Length > 0 && f.Length > 0 ? ":" : "";
            return new LevelFormatException(File, Entry, field, $"{File}:{at}{sep}{f} {problem}");
        }
    }
}
