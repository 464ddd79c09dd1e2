using System.Reflection;
using System.Text.Json;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Reads level files. A file holds "format" (1), an optional "name", the runner's start values
/// under "player", the "road" as a list of pieces and the placed "entries"; anything unknown,
/// mistyped or out of range is a problem with one message that says where and how to fix it.
/// The templates and their fields come from <see cref="CourseCatalogue"/>.
/// </summary>
public static class LevelLoader
{
    const string ResourcePrefix = "KiloDash.Game.Levels.";

    static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file name of shipped level <paramref name="level"/>.</summary>
    public static string FileNameOf(int level) => $"Lv{level}.json";

    /// <summary>
    /// Loads a level shipped with the game, 1 to <see cref="GameConfig.MAX_LEVEL"/>, checked as a
    /// --level file is: one that cannot be played to its end (no stop line, no end spot) does not load.
    /// </summary>
    public static LevelData LoadShipped(int level)
    {
        string file = FileNameOf(level);
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + file)
            ?? throw new LevelFormatException(file, null, null, $"{file}: is not shipped with the game; levels are Lv1.json to Lv{GameConfig.MAX_LEVEL}.json in the Levels folder.");
        using var reader = new StreamReader(stream);
        return LevelLint.LoadText(reader.ReadToEnd(), file);
    }

    /// <summary>Reads level text; <paramref name="fileName"/> names it in the messages.</summary>
    /// <exception cref="LevelFormatException">Every problem found, the first in its properties.</exception>
    public static LevelData Parse(string json, string fileName)
    {
        var problems = new List<LevelProblem>();
        var level = TryParse(json, fileName, problems);
        if (problems.Count > 0) throw new LevelFormatException(problems);
        return level!;
    }

    /// <summary>
    /// Reads level text, adding every problem to <paramref name="problems"/> and reading on past it
    /// where it can (a bad value counts as its default, a bad entry is left out). Null when the
    /// file cannot be read as a level at all.
    /// </summary>
    public static LevelData? TryParse(string json, string fileName, List<LevelProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(json);
        return TryParse(System.Text.Encoding.UTF8.GetBytes(json), fileName, problems);
    }

    /// <summary>As <see cref="TryParse(string, string, List{LevelProblem})"/>, from the file's bytes (UTF-8).</summary>
    public static LevelData? TryParse(byte[] utf8, string fileName, List<LevelProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        ArgumentNullException.ThrowIfNull(problems);
        var doc = DataFile.Json(utf8, fileName, ParseOptions, out var bad);
        if (doc is null)
        {
            problems.Add(new Where(fileName, null, problems).Problem(null, $"{bad!.Text}; fix the text there."));
            return null;
        }
        using (doc)
        {
            try { return Read(doc.RootElement, fileName, problems); }
            catch (Stop) { return null; }
        }
    }

    static LevelData Read(JsonElement root, string file, List<LevelProblem> problems)
    {
        var top = new Where(file, null, problems);
        if (root.ValueKind != JsonValueKind.Object) throw top.Fatal(null, $"is {Show(root)}; a level file is one JSON object like {{\"format\": {LevelData.FORMAT}, \"road\": [...], \"entries\": [...]}}.");
        var members = Members(root, top, "the file", LevelFormat.TopFields.Select(f => f.Name));

        if (!members.TryGetValue("format", out var format))
            throw top.Fatal("format", $"is missing; start the file with \"format\": {LevelData.FORMAT}.");
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != LevelData.FORMAT)
            throw top.Fatal("format", $"is {Show(format)}, but this game reads format {LevelData.FORMAT}; write \"format\": {LevelData.FORMAT}.");

        string name = "";
        if (members.TryGetValue("name", out var nameValue))
        {
            if (nameValue.ValueKind != JsonValueKind.String) top.Report("name", $"is {Show(nameValue)}, not text; write the level's name in quotes.");
            else name = nameValue.GetString()!;
        }

        var player = LevelFormat.DefaultPlayer();
        if (members.TryGetValue("player", out var playerValue))
        {
            var where = new Where(file, "player", problems);
            var fields = LevelFormat.PlayerFields;
            var values = Values(Members(playerValue, where, "\"player\"", fields.Select(f => f.Name)), fields, where);
            player.weight = (int)(double)values["weight"];
            player.energy = (int)(double)values["energy"];
            player.beauty = (int)(double)values["beauty"];
        }

        if (!members.TryGetValue("road", out var roadValue) || roadValue.ValueKind != JsonValueKind.Array || roadValue.GetArrayLength() == 0)
            throw top.Fatal("road", "must be a list of at least one piece, like [{\"kind\": \"straight\", \"length\": 40}].");
        var road = new List<RoadPiece>();
        bool roadWhole = true;
        int i = 0;
        foreach (var pieceValue in roadValue.EnumerateArray())
        {
            int before = problems.Count;
            var where = new Where(file, $"road piece {i} ({KindOf(pieceValue)})", problems);
            if (pieceValue.ValueKind != JsonValueKind.Object)
            {
                where.Report(null, $"is {Show(pieceValue)}; each piece is an object like {{\"kind\": \"straight\", \"length\": 40}}.");
                roadWhole = false;
                i++;
                continue;
            }
            var fields = RoadPieces.Fields;
            var m = Members(pieceValue, where, "a road piece", fields.Select(f => f.Name));
            var v = Values(m, fields, where);
            if ((string)v["kind"] != "downhill" && m.ContainsKey("drop"))
                where.Report("drop", "only belongs to a downhill piece; remove it or make the piece \"kind\": \"downhill\".");
            if (problems.Count == before) road.Add(RoadPieces.FromValues(v));
            else roadWhole = false;
            i++;
        }
        float length = road.Sum(p => p.Length);

        var entries = new List<Placement>();
        if (!members.TryGetValue("entries", out var entriesValue) || entriesValue.ValueKind != JsonValueKind.Array)
            top.Report("entries", "must be a list of placed objects, like [{\"template\": \"food.burger\", \"z\": 12.5}].");
        else
        {
            // Without the whole road the entries' z cannot be checked against its length.
            var placement = LevelFormat.PlacementFields(roadWhole ? length : double.MaxValue);
            i = 0;
            foreach (var entry in entriesValue.EnumerateArray())
            {
                if (ReadEntry(entry, i, file, placement, problems) is { } placed) entries.Add(placed);
                i++;
            }
        }
        string ending = LevelFormat.RandomEnding;
        if (members.TryGetValue("ending", out var endingValue))
        {
            var endings = CourseCatalogue.Minigames.Select(m => m.Name).Prepend(LevelFormat.RandomEnding).ToArray();
            if (endingValue.ValueKind == JsonValueKind.String && Array.IndexOf(endings, endingValue.GetString()) >= 0) ending = endingValue.GetString()!;
            else top.Report("ending", $"is {Show(endingValue)}; write one of {string.Join(", ", endings.Select(e => $"\"{e}\""))}.");
        }
        string theme = ThemeCatalogue.DEFAULT;
        if (members.TryGetValue("theme", out var themeValue))
        {
            if (themeValue.ValueKind == JsonValueKind.String && ThemeCatalogue.TryGet(themeValue.GetString()!, out _)) theme = themeValue.GetString()!;
            else top.Report("theme", $"is {Show(themeValue)}, not a known theme; write one of {string.Join(", ", ThemeCatalogue.Names.Select(t => $"\"{t}\""))}.");
        }
        return new LevelData { FileName = file, Name = name, Player = player, Road = road, Entries = entries, Ending = ending, Theme = theme };
    }

    static Placement? ReadEntry(JsonElement entry, int index, string file, LevelField[] placement, List<LevelProblem> problems)
    {
        string label = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString()! : "no template";
        var where = new Where(file, $"entry {index} ({label})", problems);
        if (entry.ValueKind != JsonValueKind.Object) { where.Report(null, $"is {Show(entry)}; each entry is an object like {{\"template\": \"food.burger\", \"z\": 12.5}}."); return null; }
        if (label == "no template") { where.Report("template", "is missing or not text; name the template to place, like \"template\": \"food.burger\"."); return null; }
        if (!CourseCatalogue.TryGet(label, out var template))
        {
            where.Report("template", $"names no known template; use one of {string.Join(", ", CourseCatalogue.Names)}.");
            return null;
        }

        int before = problems.Count;
        var fields = new List<LevelField>(template.Fields.Length + 2);
        fields.AddRange(placement);
        fields.AddRange(template.Fields);
        var m = Members(entry, where, template.Name, fields.Select(f => f.Name).Prepend("template"));
        m.Remove("template");
        var values = Values(m, fields, where);
        return problems.Count == before ? new Placement(index, template.Name, (float)(double)values["x"], (float)(double)values["z"], values) : null;
    }

    /// <summary>The object's members by name; anything but an object stops the read, unknown and repeated names are reported and left out.</summary>
    static Dictionary<string, JsonElement> Members(JsonElement obj, Where where, string what, IEnumerable<string> allowed)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (obj.ValueKind != JsonValueKind.Object)
        {
            where.Report(null, $"{what} must be a JSON object, not {Show(obj)}.");
            return members;
        }
        var known = allowed.ToArray();
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
                where.Report(p.Name, $"is not a field of {what}; remove it or use one of {string.Join(", ", known)}.");
            else if (!members.TryAdd(p.Name, p.Value)) where.Report(p.Name, "is given twice; keep one.");
        }
        return members;
    }

    /// <summary>Typed, range-checked values for every field, defaults for the ones not given or not usable.</summary>
    static Dictionary<string, object> Values(Dictionary<string, JsonElement> members, IEnumerable<LevelField> fields, Where where)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            values[field.Name] = field.Default;
            if (!members.TryGetValue(field.Name, out var v))
            {
                if (field.Required) where.Report(field.Name, $"is missing; {field.Hint}.");
                continue;
            }
            object? value = field.Kind switch
            {
                LevelFieldKind.Number or LevelFieldKind.Integer => NumberOf(v, field, where),
                LevelFieldKind.Choice when v.ValueKind == JsonValueKind.String && Array.IndexOf(field.Choices!, v.GetString()) >= 0 => v.GetString()!,
                LevelFieldKind.Flag when v.ValueKind is JsonValueKind.True or JsonValueKind.False => v.GetBoolean(),
                _ => where.Report(field.Name, $"is {Show(v)}; {field.Hint}."),
            };
            if (value is not null) values[field.Name] = value;
        }
        return values;
    }

    static object? NumberOf(JsonElement v, LevelField field, Where where)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            return where.Report(field.Name, $"is {Show(v)}, not a number; {field.Hint}.");
        if (field.Kind == LevelFieldKind.Integer && d != Math.Floor(d))
            return where.Report(field.Name, $"is {Show(v)}, not a whole number; {field.Hint}.");
        if (d < field.Min || d > field.Max)
            return where.Report(field.Name, $"is {Show(v)}, out of range; {field.Hint}.");
        return d;
    }

    static string KindOf(JsonElement piece) =>
        piece.ValueKind == JsonValueKind.Object && piece.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "straight";

    static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => Cut(JsonSerializer.Serialize(v.GetString(), EngineJson.Default.String)),
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => Cut(v.GetRawText()),
    };

    // A damaged file may hold a value of a megabyte; the message shows its start.
    static string Cut(string text) => text.Length <= 60 ? text : text[..60] + "...";

    /// <summary>A problem that leaves nothing more to read.</summary>
    sealed class Stop : Exception;

    /// <summary>Where in a file a problem is; problems found there go to <see cref="Sink"/>.</summary>
    readonly record struct Where(string File, string? Entry, List<LevelProblem> Sink)
    {
        public LevelProblem Problem(string? field, string problem) => LevelProblem.At(File, Entry, field, problem);

        /// <summary>Notes the problem and reads on; returns null so a value read can fall back to its default.</summary>
        public object? Report(string? field, string problem)
        {
            Sink.Add(Problem(field, problem));
            return null;
        }

        public Exception Fatal(string? field, string problem)
        {
            Report(field, problem);
            return new Stop();
        }
    }
}
