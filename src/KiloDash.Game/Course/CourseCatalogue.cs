namespace KiloDash.Game;

/// <summary>
/// Every course kit and end-of-level minigame kit, one row each. The level loader, the lint,
/// the level builder, the scene builder and the level-format description all read this list;
/// a new course object is a new folder under Course/ and one row here. The rows are checked
/// when the catalogue loads: a bad declaration stops the game with the kit and field named.
/// </summary>
public static class CourseCatalogue
{
    public static readonly IReadOnlyList<CourseKit> Kits =
    [
        FoodKit.Kit,
        BeautyKit.Kit,
        BananaPeelKit.Kit,
        GatesKit.Kit,
        LinesKit.Kit,
        GlassKit.Kit,
        EndSpotKit.Kit,
        BrickWallKit.Kit,
        HeavyWallKit.Kit,
        WallObstacleKit.Kit,
        DancingGirlKit.Kit,
        OldMadamKit.Kit,
        KeyKit.Kit,
        BarKit.Kit,
        MattressRunKit.Kit,
        HoleKit.Kit,
        SecondFloorKit.Kit,
        BedKit.Kit,
    ];

    /// <summary>The minigames, in <see cref="EolStyle"/> order.</summary>
    public static readonly IReadOnlyList<MinigameKit> Minigames =
    [
        TapRaceKit.Kit,
        TimingStrikeKit.Kit,
    ];

    static readonly Dictionary<string, CourseTemplate> ByName = Check(Kits, Minigames);

    /// <summary>Every template name, in ordinal order.</summary>
    public static IEnumerable<string> Names => ByName.Keys.Order(StringComparer.Ordinal);

    public static IEnumerable<CourseTemplate> Templates => Kits.SelectMany(k => k.Templates);

    public static bool TryGet(string name, out CourseTemplate template) => ByName.TryGetValue(name, out template!);

    /// <summary>
    /// Checks a set of kits, as the catalogue does at load: names given once, every meaning
    /// written, every default inside its range or choices. Returns the templates by name.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first bad declaration, naming its kit, template and field.</exception>
    public static Dictionary<string, CourseTemplate> Check(IReadOnlyList<CourseKit> kits, IReadOnlyList<MinigameKit> minigames)
    {
        var byName = new Dictionary<string, CourseTemplate>(StringComparer.Ordinal);
        var kitNames = new HashSet<string>(StringComparer.Ordinal);
        CheckFields("road", "road piece", RoadPieces.Fields);
        CheckFields("player", "player", LevelFormat.PlayerFields);
        foreach (var kit in kits)
        {
            string where = $"kit \"{kit.Name}\"";
            NeedName(kit.Name, where);
            if (!kitNames.Add(kit.Name)) throw Bad(where, "is listed twice; keep one row.");
            NeedMeaning(kit.Meaning, where);
            if (kit.Templates.Length == 0) throw Bad(where, "has no templates; give it at least one.");
            foreach (var t in kit.Templates)
            {
                string at = $"{where}, template \"{t.Name}\"";
                NeedName(t.Name, at);
                NeedMeaning(t.Meaning, at);
                if (!byName.TryAdd(t.Name, t)) throw Bad(at, "is declared twice; every template name is unique across the kits.");
                if (!(t.Width > 0f && t.Width <= CourseLayout.ROAD_WIDTH)) throw Bad(at, $"has width {t.Width}; give a width from just above 0 to {CourseLayout.ROAD_WIDTH}, the road's.");
                foreach (var f in t.Fields)
                    if (LevelFormat.PlacementFieldNames.Contains(f.Name))
                        throw Bad($"{at}, field \"{f.Name}\"", "is a field every entry already has; give it another name.");
                CheckFields(kit.Name, t.Name, t.Fields);
            }
        }
        foreach (var game in minigames)
        {
            string where = $"minigame \"{game.Name}\"";
            NeedName(game.Name, where);
            if (!kitNames.Add(game.Name)) throw Bad(where, "has the name of another kit; give it its own.");
            NeedMeaning(game.Meaning, where);
        }
        if (minigames.Count == 0) throw Bad("the catalogue", "lists no end-of-level minigame; a level needs at least one.");
        return byName;
    }

    static void CheckFields(string kit, string template, LevelField[] fields)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in fields)
        {
            string at = $"kit \"{kit}\", template \"{template}\", field \"{f.Name}\"";
            NeedName(f.Name, at);
            if (!names.Add(f.Name)) throw Bad(at, "is declared twice; keep one.");
            NeedMeaning(f.Meaning, at);
            switch (f.Kind)
            {
                case LevelFieldKind.Number or LevelFieldKind.Integer:
                    if (!(f.Min <= f.Max)) throw Bad(at, $"has its range upside down ({LevelField.F(f.Min)} to {LevelField.F(f.Max)}); put the smaller bound first.");
                    if (f.Default is not double d || d < f.Min || d > f.Max)
                        throw Bad(at, $"has default {f.DefaultText} outside its range {f.Allowed}; pick a default in the range.");
                    if (f.Kind == LevelFieldKind.Integer && d != Math.Floor(d)) throw Bad(at, $"has default {f.DefaultText}, not a whole number.");
                    break;
                case LevelFieldKind.Choice:
                    if (f.Choices is not { Length: > 0 }) throw Bad(at, "has no choices; list at least one.");
                    if (f.Default is not string s || Array.IndexOf(f.Choices, s) < 0)
                        throw Bad(at, $"has default {f.DefaultText}, which is not one of its choices {f.Allowed}.");
                    break;
                default:
                    if (f.Default is not bool) throw Bad(at, $"has default {f.DefaultText}; a flag's default is true or false.");
                    break;
            }
        }
    }

    static void NeedName(string name, string where)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace)) throw Bad(where, "needs a name without spaces.");
    }

    static void NeedMeaning(string meaning, string where)
    {
        if (string.IsNullOrWhiteSpace(meaning)) throw Bad(where, "has no description; say in one line what it means.");
        if (meaning.Contains('\n')) throw Bad(where, "has a description of more than one line; keep it to one.");
    }

    static InvalidOperationException Bad(string where, string problem) => new($"Course catalogue: {where} {problem}");
}
