/*
 * Holds the looks a level can have as a fixed table and finds a row by its name. The short helpers
 * C, Sun, P and Road turn hex strings and plain numbers into the typed values a row needs, so the
 * table stays readable; they run while Themes is initialised, before the first lookup. TryGet does
 * the searching, and Get wraps it for callers that only want a usable theme. Both fall back to the
 * first row, which ties the order of the table to DEFAULT.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.PropBand;
using static KiloDash.Game.PropKind;

namespace KiloDash.Game;

/// <summary>
/// Every level theme, one row each. A level file names one in its "theme"; a file that names
/// none gets <see cref="DEFAULT"/>. The level loader, the level builder, the level scene and the
/// level-format description read this list.
/// </summary>
public static class ThemeCatalogue
{
    /// <summary>The theme of a level file that names none.</summary>
    public const string DEFAULT = "candy";

    /// <summary>
    /// Runs for each colour in the table during static initialisation, so an exception from a
    /// single bad string would make the whole class unusable, not just its own theme.
    /// </summary>
    static Color C(string hex) => Color.FromHex(hex);
    /// <summary>
    /// Rows give a rough slope and this scales it to length 1: (-0.4, -1, 0.6) has length 1.23 and
    /// becomes about (-0.32, -0.81, 0.49). Keep y negative so that the light points down, and never
    /// pass three zeros, which would normalise to NaN. The snow row, with y = -0.8, has the lowest
    /// sun of the table.
    /// </summary>
    static Vector3 Sun(float x, float y, float z) => Vector3.Normalize(new Vector3(x, y, z));
    /// <summary>
    /// The three colours are matched to pieces by SceneryProps, and their meaning depends on the
    /// kind. In the market's House, "#8A6A9A" is the walls, "#3A2E48" the roof and "#FFD27A" the
    /// door and windows. Check the kind's arm there before changing one.
    /// </summary>
    static ThemeProp P(PropKind kind, string a, string b, string c, PropBand band, int weight = 1) => ThemeProp.Of(kind, a, b, c, band, weight);
    /// <summary>
    /// All four arguments are strings, so the compiler will not notice two that are swapped: the
    /// pair of road colours comes first, then the kerb, then the water.
    /// </summary>
    static RoadLook Road(string a, string b, string kerb, string water) => new(C(a), C(b), C(kerb), C(water));

    /// <summary>
    /// The candy row must stay first, because lookups that fail return Themes[0] and do not search
    /// for DEFAULT. Names must be unique, since the search stops at the first match and a later
    /// duplicate could never be reached. Arguments go by position and several neighbours are plain
    /// colours, so copy the order of an existing row with care. The colour just before the prop
    /// list may be null; only beach and harbour, the themes with water on the left, set it. Each
    /// prop kind used here needs an arm in SceneryProps.Parts, which throws for one it does not
    /// know.
    /// </summary>
    public static readonly IReadOnlyList<LevelTheme> Themes =
    [
        new(DEFAULT, "Candy land: a pink road in a pink haze, lollipops and gumdrops.",
            C("#8CCBFF"), C("#FFE3EE"), C("#FFF7EB"), C("#8C85A0"), Sun(-0.4f, -1f, 0.6f),
            Road("#F6C9DD", "#F9DCE8", "#FF9EC4", "#9EDCF5"), C("#FFD1E6"), C("#C9F0D8"), null,
            [P(Lolly, "#FFFFFF", "#FF6FA8", "#FFE066", Mid, 2), P(Gumdrop, "#9B6BFF", "#6FE0C0", "#FF8FB1", Near), P(Lolly, "#FFFFFF", "#6FC8FF", "#FFFFFF", Back)],
            P(Arch, "#FF8FC0", "#FFFFFF", "#FFE066", Near), P(Lolly, "#FFFFFF", "#FF4F9A", "#FFFFFF", Back), 3f),
        new("park", "A city park on a spring morning: lawns, round trees, benches and lamp posts, a fountain at the finish.",
            C("#5FB4F2"), C("#D9F1FF"), C("#FFF6DE"), C("#7E8C9E"), Sun(-0.5f, -1f, 0.5f),
            Road("#CDB48E", "#D6BF9C", "#9C8B74", "#6FC3E8"), C("#A9DB76"), C("#7CC35A"), null,
            [P(Tree, "#8A5A35", "#58B24C", "#7ACC5C", Mid, 3), P(Bush, "#4FA544", "#6CC15A", "#F57FA6", Near, 2), P(Bench, "#B5793F", "#4D5A66", "#4D5A66", Near),
             P(Lamp, "#3E4C59", "#FFF3B0", "#3E4C59", Near), P(Tree, "#7A4E2E", "#3F9A45", "#5BB54E", Back, 2)],
            P(Arch, "#5BB54E", "#FFFFFF", "#FFCF3F", Near), P(Fountain, "#D6D3CC", "#7FD0F0", "#B9B4AA", Back), 1.6f),
        new("street", "A city street at noon: grey asphalt, pavements, houses and tower blocks, a skyscraper at the finish.",
            C("#4E8FD6"), C("#DCE6F0"), C("#FFFFFF"), C("#7C8694"), Sun(0.5f, -1f, 0.4f),
            Road("#8E939B", "#9BA0A8", "#F2D53C", "#5BA8D8"), C("#C9C3B8"), C("#A7A39C"), null,
            [P(House, "#E9A878", "#B2473A", "#F5EFE6", Mid, 2), P(Tower, "#8FA3B8", "#CFE4F5", "#5E6E80", Back, 2), P(Lamp, "#2E3640", "#FFF0C0", "#2E3640", Near, 2),
             P(House, "#9CC5D9", "#4C5866", "#FFFFFF", Mid), P(Tree, "#6A4A30", "#4E9A40", "#67B34F", Near)],
            P(Arch, "#3C4756", "#F2D53C", "#E04A3A", Near), P(Tower, "#5E7590", "#BFE0FF", "#F2D53C", Back), 1.9f),
        new("beach", "A seaside promenade in the afternoon sun: sand, palms and striped umbrellas, the sea on the left.",
            C("#29A9E8"), C("#BDEBFF"), C("#FFF1D0"), C("#8E9AA8"), Sun(-0.3f, -1f, 0.8f),
            Road("#CFB27A", "#D8BD88", "#E88A4A", "#3FC4E0"), C("#DCC288"), C("#D2B676"), C("#2BB3D9"),
            [P(Palm, "#A8794A", "#3DAA58", "#59C46E", Mid, 3), P(Umbrella, "#FFFFFF", "#FF5A5A", "#2AA7E0", Near, 2), P(Umbrella, "#FFFFFF", "#FFC93C", "#FF7F50", Near),
             P(Palm, "#96683F", "#2F9A4E", "#4CB864", Back, 2), P(Boat, "#FFFFFF", "#FF6F61", "#2F6FA8", Back)],
            P(Arch, "#FF9A4A", "#FFFFFF", "#2AA7E0", Near), P(Lighthouse, "#FFFFFF", "#E8443A", "#FFE27A", Back), 1.4f),
        new("mall", "A shopping mall under a glass roof: polished tiles, kiosks, planters and columns, a tall sign at the finish.",
            C("#B9C8E8"), C("#F6EFE6"), C("#FFF8EE"), C("#A39C9A"), Sun(-0.2f, -1f, 0.3f),
            Road("#BDB4AA", "#C8C0B6", "#C69C6D", "#8FD5E8"), C("#D8CFC4"), C("#C8BCAE"), null,
            [P(Kiosk, "#FFFFFF", "#8FD3F0", "#FF7EB6", Mid, 2), P(Kiosk, "#FFFFFF", "#A6E3B8", "#FFB347", Mid), P(Column, "#F4F0EA", "#C69C6D", "#C69C6D", Near, 2),
             P(Bush, "#4FA560", "#6FC27A", "#FFFFFF", Near), P(Tower, "#EDE6DC", "#8FC8E8", "#C69C6D", Back, 2)],
            P(Arch, "#C69C6D", "#FFFFFF", "#FF7EB6", Near), P(Tower, "#FFFFFF", "#FF7EB6", "#C69C6D", Back), 1.6f),
        new("farm", "Green fields at harvest time: hay bales, fences of trees, barns and a windmill at the finish.",
            C("#63A9E0"), C("#EAF4D8"), C("#FFEFC8"), C("#8A8E7C"), Sun(-0.7f, -1f, 0.4f),
            Road("#C9A77A", "#D4B58C", "#7D5A3C", "#6BB8D8"), C("#B8D86A"), C("#93C24E"), null,
            [P(HayBale, "#E8C45A", "#D4A93C", "#D4A93C", Near, 2), P(Barn, "#C8352E", "#F2EEE6", "#5A3A2A", Back, 2), P(Tree, "#7A5230", "#6EAA38", "#8CC44A", Mid, 2),
             P(Crate, "#A87A4E", "#7D5A3C", "#7D5A3C", Near), P(Bush, "#5E9E34", "#7BB848", "#F2E35A", Mid)],
            P(Arch, "#7D5A3C", "#F2D55A", "#C8352E", Near), P(Windmill, "#F2EEE6", "#8A5A3A", "#C8352E", Back), 1.8f),
        new("harbour", "A harbour on a breezy day: docks and crates, boats on the water to the left, a lighthouse at the finish.",
            C("#3E7FB8"), C("#CFE0EA"), C("#F4F6FA"), C("#78889A"), Sun(0.4f, -1f, 0.7f),
            Road("#B48A62", "#C29A72", "#2F4A66", "#2E7FB0"), C("#9C9A94"), C("#87857F"), C("#2A78AE"),
            [P(Crate, "#B5824A", "#8C5F34", "#8C5F34", Near, 2), P(Boat, "#FFFFFF", "#F2F2F2", "#D84A3A", Back, 2), P(House, "#F2F0EA", "#2F6FA8", "#2F4A66", Mid, 2),
             P(Lamp, "#2F4A66", "#FFF2C4", "#2F4A66", Near), P(House, "#E6B85C", "#8A3A30", "#FFFFFF", Mid)],
            P(Arch, "#2F4A66", "#FFFFFF", "#D84A3A", Near), P(Lighthouse, "#FFFFFF", "#2F6FA8", "#FFE27A", Back), 1.8f),
        new("snow", "A snowy village at dusk: white fields, snowy pines, snowmen and wooden houses, a great pine at the finish.",
            C("#6E86C8"), C("#E6ECF8"), C("#FFE9D6"), C("#9AA4C0"), Sun(-0.6f, -0.8f, 0.5f),
            Road("#A9B8D0", "#B4C2D8", "#D84A4A", "#A8D8F0"), C("#F4F8FF"), C("#E6EEFA"), null,
            [P(Pine, "#6B4A32", "#2F7A52", "#FFFFFF", Mid, 3), P(Snowman, "#FFFFFF", "#FF8A3C", "#2E2E3A", Near, 2), P(House, "#A8683E", "#FFFFFF", "#FFD27A", Back, 2),
             P(Lamp, "#3A3A48", "#FFE0A0", "#3A3A48", Near), P(Pine, "#5E4030", "#24664A", "#FFFFFF", Back, 2)],
            P(Arch, "#D84A4A", "#FFFFFF", "#2F7A52", Near), P(Pine, "#6B4A32", "#2F7A52", "#FFE27A", Back), 3f),
        new("market", "A night market under strings of lanterns: food stalls, tents and glowing posts, a lantern gate at the finish.",
            C("#1E1B4A"), C("#7A4C8C"), C("#FFD9B0"), C("#8A7CA8"), Sun(0.3f, -1f, 0.6f),
            Road("#6E6478", "#7A7086", "#FFB347", "#4A6FA8"), C("#5C5268"), C("#4A4256"), null,
            [P(Stall, "#8A5A3A", "#E84A4A", "#FFE0A0", Near, 3), P(Lantern, "#3A2E30", "#FF5A4A", "#FFC94A", Near, 2), P(Tent, "#E8A03A", "#FFFFFF", "#E84A4A", Mid, 2),
             P(House, "#8A6A9A", "#3A2E48", "#FFD27A", Back, 2), P(Stall, "#6A4A3A", "#4AA8E8", "#FFE0A0", Mid)],
            P(Arch, "#E84A4A", "#FFC94A", "#FF5A4A", Near), P(Arch, "#C8352E", "#FFC94A", "#FFE0A0", Back), 2.2f),
        new("fair", "A fairground on a holiday: striped tents, a carousel, balloons and a big wheel at the finish.",
            C("#F08AB8"), C("#FFE6C8"), C("#FFF3DC"), C("#9C8A9A"), Sun(-0.5f, -1f, 0.7f),
            Road("#98C8BE", "#A6D2C8", "#8A5AD8", "#7FD8F0"), C("#D8F0A8"), C("#B4E07C"), null,
            [P(Tent, "#FF5A7A", "#FFFFFF", "#FFD23C", Mid, 2), P(Carousel, "#8A5AD8", "#FFD23C", "#FF5A7A", Back, 2), P(Tent, "#4AB8E8", "#FFFFFF", "#FF5A7A", Mid),
             P(Lolly, "#FFFFFF", "#FFD23C", "#FF5A7A", Near, 2), P(FinishPost, "#FFFFFF", "#8A5AD8", "#FF5A7A", Near)],
            P(Arch, "#8A5AD8", "#FFD23C", "#FF5A7A", Near), P(FerrisWheel, "#FFFFFF", "#FF5A7A", "#4AB8E8", Back), 1.6f),
    ];

    /// <summary>Every theme name, in catalogue order.</summary>
    public static IEnumerable<string> Names => Themes.Select(t => t.Name);

    /// <summary>
    /// Fills in theme even when it returns false, so a caller can report the unknown name and still
    /// go on with a valid theme. The comparison is exact and case-sensitive: "park" is found, while
    /// "Park" and null are not and give candy with false.
    /// </summary>
    public static bool TryGet(string name, out LevelTheme theme)
    {
        foreach (var t in Themes)
            if (t.Name == name) { theme = t; return true; }
        // Taken by position, which equals DEFAULT only as long as that row heads the table. An
        // empty table would throw here.
        theme = Themes[0];
        return false;
    }

    /// <summary>The named theme; the default one for a name the catalogue lacks (the loader reports those).</summary>
    public static LevelTheme Get(string name) => TryGet(name, out var theme) ? theme : Themes[0];
}
