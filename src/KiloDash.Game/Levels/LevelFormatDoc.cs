/*
 * Builds the level-file description as one Markdown string, top to bottom in a single
 * StringBuilder. Markdown() writes the prose and headings itself and hands that builder to Table
 * for name and meaning pairs and to Fields for typed fields, so the order of calls is the order of
 * the text. Field, kit, minigame and theme rows are drawn from the same tables the loader checks
 * files against, so a new template shows up with no change here. The sentences between the tables
 * are written by hand and have to be kept in step with the loader and the lint.
 */
using System.Text;

namespace KiloDash.Game;

/// <summary>
/// The level format described from the catalogue: the file's fields, the runner's start values,
/// the road pieces and every template with its fields, kinds, defaults, allowed values and
/// meanings. <c>--templates</c> prints it and the README's "Level files" section is this text.
/// </summary>
public static class LevelFormatDoc
{
    public static string Markdown()
    {
        var s = new StringBuilder();
        // Ends lines with a bare \n, not the platform's line end, so the text comes out the same
        // on every system. Called with nothing it leaves the blank line that sets off headings and
        // tables.
        void Line(string text = "") => s.Append(text).Append('\n');

        Line($"A level file is one JSON object, format {LevelData.FORMAT} (comments and trailing commas are allowed). The shipped");
        Line("levels are `src/KiloDash.Game/Levels/Lv*.json`; `--level FILE` plays a file from disk, `--lint FILE...` checks");
        Line("files without playing, `--templates` prints this description. Every problem is one line:");
        Line("`FILE: entry N (template): field \"name\": what is wrong; how to fix it`.");
        Line();
        // Only the width is computed here; the two template names and the placement rules restate
        // what LevelLint.CheckCourse enforces, so a change there needs one here.
        Line($"The road is {N(CourseLayout.ROAD_WIDTH)} units wide and runs from z = 0 along +z. A level needs one `line.stop` and one");
        Line("`end.spot` after it; everything else stands before the stop line, and every entry stands wholly on the road.");
        Line();
        Table(s, "field", LevelFormat.TopFields);
        Line();
        Line("### `player`");
        Line();
        Fields(s, LevelFormat.PlayerFields);
        Line();
        Line("### `road`");
        Line();
        Line(RoadPieces.Meaning);
        Line();
        Fields(s, RoadPieces.Fields);
        Line();
        Line("### `entries`");
        Line();
        Line("Each entry places one template; beyond its template's own fields every entry has:");
        Line();
        Table(s, "field", LevelFormat.EntryFields);
        foreach (var kit in CourseCatalogue.Kits)
        {
            Line();
            Line($"### Kit `{kit.Name}`");
            Line();
            Line(kit.Meaning);
            // The count test comes first, so an empty kit never reaches Templates[0]. A kit with a
            // single template, without fields or with differing fields gets a section per template
            // instead.
            if (kit.Templates.Length > 1 && kit.Templates[0].Fields.Length > 0 && kit.Templates.All(t => SameFields(t, kit.Templates[0])))
            {
                // One schema, defaults per template: one row a template, then the fields once.
                var fields = kit.Templates[0].Fields;
                Line();
                // The rule row needs as many cells as the header: two fixed ones plus one per
                // field, so three fields give five.
                s.Append("| template | meaning | ").AppendJoin(" | ", fields.Select(f => $"`{f.Name}`")).Append(" |\n|---|---|")
                 .Append(string.Concat(Enumerable.Repeat("---|", fields.Length))).Append('\n');
                // The defaults fall under the right headings because SameFields has matched the
                // fields position by position.
                foreach (var t in kit.Templates)
                    s.Append("| `").Append(t.Name).Append("` | ").Append(t.Meaning).Append(" | ").AppendJoin(" | ", t.Fields.Select(f => $"`{f.DefaultText}`")).Append(" |\n");
                Line();
                Line("Their fields (the defaults are in the table above):");
                Line();
                Fields(s, fields, defaults: false);
                continue;
            }
            foreach (var t in kit.Templates)
            {
                Line();
                Line($"#### `{t.Name}`");
                Line();
                Line(t.Meaning);
                Line();
                // Without this case Fields would print a header with no rows.
                if (t.Fields.Length == 0) Line("No fields beyond `z` and `x`.");
                else Fields(s, t.Fields);
            }
        }
        Line();
        Line("### End-of-level minigames");
        Line();
        Line("Each level plays one of these at its end spot: the one its `ending` names, or one drawn at random when the level loads.");
        Line();
        Table(s, "minigame", CourseCatalogue.Minigames.Select(m => (m.Name, m.Meaning)).ToArray());
        Line();
        Line("### Themes");
        Line();
        Line("The `theme` a level names sets its sky, light, fog, road colours and the scenery along both sides of the road.");
        Line();
        Table(s, "theme", ThemeCatalogue.Themes.Select(t => (t.Name, t.Meaning)).ToArray());
        return s.ToString();
    }

    static void Table(StringBuilder s, string what, (string Name, string Meaning)[] rows)
    {
        s.Append("| ").Append(what).Append(" | meaning |\n|---|---|\n");
        foreach (var (name, meaning) in rows) s.Append("| `").Append(name).Append("` | ").Append(meaning).Append(" |\n");
    }

    /// <summary>
    /// The flag must drop the default column from header, rule and rows alike: five columns with
    /// it, four without.
    /// </summary>
    static void Fields(StringBuilder s, LevelField[] fields, bool defaults = true)
    {
        s.Append(defaults ? "| field | kind | default | allowed | meaning |\n|---|---|---|---|---|\n" : "| field | kind | allowed | meaning |\n|---|---|---|---|\n");
        foreach (var f in fields)
        {
            s.Append("| `").Append(f.Name).Append("` | ").Append(f.KindText).Append(" | ");
            if (defaults) s.Append(f.Required ? "required" : $"`{f.DefaultText}`").Append(" | ");
            s.Append(f.Allowed).Append(" | ").Append(f.Meaning).Append(" |\n");
        }
    }

    /// <summary>
    /// Copies b's default into a's field before comparing, so only a difference in something else,
    /// such as name or range, counts. Zip stops at the shorter list, hence the length test first.
    /// </summary>
    static bool SameFields(CourseTemplate a, CourseTemplate b) =>
        a.Fields.Length == b.Fields.Length && a.Fields.Zip(b.Fields).All(p => p.First with { Default = p.Second.Default } == p.Second);

    static string N(float v) => LevelField.F(v);
}
