/*
 * Guards the catalogue of course pieces that levels are built from. Made-up kits with one mistake
 * each go through CourseCatalogue.Check, which must refuse them and say where the mistake is. The
 * real catalogue is then compared with a fixed list of names, and every template and minigame is
 * built once to see that declared fields and fields read agree.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

public class CourseCatalogueTests
{
    static GameObject Nothing(Transform parent, Placement _) => new("Nothing", parent);

    /// <summary>
    /// Kit and template names are fixed, so listing Kit() twice, or reusing "test.thing" in another
    /// kit, is already a clash.
    /// </summary>
    static CourseKit Kit(params LevelField[] fields) => new("test", "A test kit.", [new("test.thing", "A thing.", fields, Nothing)]);

    /// <summary>
    /// The text is only a part of the expected message, enough to show that the right kit, template
    /// or field is named. For instance "calo" allows -10 to 10, so its default of 30 is refused.
    /// </summary>
    public static TheoryData<CourseKit[], string> BadKits => new()
    {
        { [Kit(LevelField.Integer("calo", -10, 10, 30, "Weight."))], "kit \"test\", template \"test.thing\", field \"calo\" has default 30 outside its range -10 to 10" },
        { [Kit(LevelField.Choice("colour", "green", ["red", "blue"], "Colour."))], "field \"colour\" has default \"green\", which is not one of its choices red, blue" },
        { [Kit(LevelField.Number("sink", 0, 5, 1, " "))], "kit \"test\", template \"test.thing\", field \"sink\" has no description" },
        { [Kit(LevelField.Flag("a", true, "A."), LevelField.Flag("a", false, "A again."))], "field \"a\" is declared twice" },
        { [Kit(LevelField.Number("z", 0, 5, 1, "Clashes with the entry's z."))], "field \"z\" is a field every entry already has" },
        { [new("test", "", [new("test.thing", "A thing.", [], Nothing)])], "kit \"test\" has no description" },
        { [new("test", "A kit.", [new("test.thing", "", [], Nothing)])], "kit \"test\", template \"test.thing\" has no description" },
        { [Kit(), new("other", "Another kit.", [new("test.thing", "The same name.", [], Nothing)])], "kit \"other\", template \"test.thing\" is declared twice" },
        { [Kit(), Kit()], "kit \"test\" is listed twice" },
        { [new("test", "A kit.", [new("test.thing", "Too wide.", [], Nothing) { Width = 20f }])], "template \"test.thing\" has width 20" },
    };

    [Theory]
    [MemberData(nameof(BadKits))]
    public void A_bad_declaration_fails_the_catalogue_naming_the_kit_and_the_field(CourseKit[] kits, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => CourseCatalogue.Check(kits, CourseCatalogue.Minigames));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_catalogue_lists_every_template_of_the_level_format_once()
    {
        string[] shipped =
        [
            "bar", "beauty.lipstick", "beauty.mirror", "bed",
            "crowd.dancer", "crowd.oldLady",
            "end.spot", "floor.second", "food.apple", "food.broccoli", "food.burger", "food.carrot",
            "food.cauliflower", "food.fries", "food.hotdog", "food.pizza", "gates", "glass", "glass.lane", "hole", "key", "line.jump", "line.stop", "line.success",
            "mattress.run", "slip.banana",
            "wall.brick", "wall.heavy", "wall.heavyRow", "wall.steel",
        ];
        // Order counts as well as content. The list is alphabetical, so a new template's name goes
        // in at its sorted place, not at the end.
        Assert.Equal(shipped, CourseCatalogue.Names);
        Assert.Single(CourseCatalogue.Templates, t => t.Role == CourseRole.StopLine);
        Assert.Single(CourseCatalogue.Templates, t => t.Role == CourseRole.EndSpot);
    }

    /// <summary>
    /// Every template built with its defaults reads exactly the fields it declares: a declared
    /// field nobody reads is dead in the level format, one read but not declared fails the build.
    /// </summary>
    [Fact]
    public void Every_kit_builds_with_its_defaults_and_reads_exactly_the_fields_it_declares()
    {
        // The builders create game objects, which need a current runtime to live in.
        using var host = TestHost.Create();
        var problems = new List<string>();
        foreach (var kit in CourseCatalogue.Kits)
            foreach (var t in kit.Templates)
            {
                var values = t.Fields.ToDictionary(f => f.Name, f => f.Default);
                // Setting ReadLog makes the entry note the name of each field a builder asks for,
                // which is compared with the declarations below.
                var entry = new Placement(0, t.Name, 0f, 0f, values) { ReadLog = new HashSet<string>() };
                GameObject built;
                // Reading an undeclared field throws, as the entry holds only the declared ones.
                // The error is collected so one run reports all faulty templates, and the loop
                // moves on because there is no object to check or destroy.
                try { built = t.Build(null!, entry); }
                catch (KeyNotFoundException e) { problems.Add($"{kit.Name}/{t.Name}: {e.Message}"); continue; }
                foreach (var f in t.Fields)
                    if (!entry.ReadLog.Contains(f.Name)) problems.Add($"{kit.Name}/{t.Name}: declares \"{f.Name}\" but its builder never reads it");
                Assert.NotNull(built);
                EngineObject.Destroy(built);
            }
        foreach (var game in CourseCatalogue.Minigames)
        {
            var built = game.Build(null!);
            // A minigame has no fields to compare; what it must supply is a component that
            // implements IEndOfLevel on the object it returns.
            if (built.GetComponent<IEndOfLevel>() is null) problems.Add($"{game.Name}: builds no end-of-level minigame");
            EngineObject.Destroy(built);
        }
        // Runs a frame after all the building and destroying, so an error that only appears on an
        // update fails the test too.
        host.Step();
        Assert.Empty(problems);
    }
}
