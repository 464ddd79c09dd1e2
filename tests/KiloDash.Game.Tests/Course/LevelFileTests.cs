/*
 * Follows a level from text to play: LevelLoader turns JSON into LevelData, LevelBuilder turns
 * that into placed objects under a root, and the last test sends a runner along the result. The
 * shipped levels are checked in order, because each is measured against the length and entry count
 * of the one before, and their shortfalls are gathered so that one run reports them together.
 * Malformed texts stop at LevelLoader.Parse and are judged by the exception message. Tests that
 * build create a TestHost or RoadFixture first and dispose it at the end.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Tests.Player;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

public class LevelFileTests
{
    /// <summary>
    /// Has takes a whole array as its params argument, so a single template out of the four meets
    /// the food rule.
    /// </summary>
    static readonly string[] FastFood = ["food.burger", "food.hotdog", "food.fries", "food.pizza"];
    static readonly string[] HealthFood = ["food.cauliflower", "food.broccoli", "food.apple", "food.carrot"];

    /// <summary>The obstacles that weigh the runner, by kind.</summary>
    static readonly string[][] WeighingKinds =
        [["wall.brick"], ["wall.heavy", "wall.heavyRow"], ["wall.steel"], ["glass", "glass.lane"], ["crowd.dancer"], ["crowd.oldLady"]];

    /// <summary>What takes her off the ground or out of her run.</summary>
    static readonly string[] SetPieces = ["mattress.run", "hole", "floor.second", "bar", "bed"];

    /// <summary>
    /// The demands grow with the level number: two weighing kinds from 3, a set piece from 4, every
    /// obstacle on the last. A level that does not load ends the test at once, while one that loads
    /// but lacks something only adds a line to problems.
    /// </summary>
    [Fact]
    public void Every_shipped_level_loads_builds_and_has_the_whole_course()
    {
        var problems = new List<string>();
        // Zero for both lets level 1 pass the growth check with any positive length and at least
        // one entry.
        float previousLength = 0f;
        int previousCount = 0;
        using var host = TestHost.Create();
        for (int n = 1; n <= GameConfig.MAX_LEVEL; n++)
        {
            LevelData level;
            try { level = LevelLoader.LoadShipped(n); }
            catch (LevelFormatException e)
            {
                // The first problem of the first broken file, with its file, entry and field.
                Assert.Fail(e.Message);
                // Assert.Fail throws, but the compiler's assignment check does not know that;
                // without the return, level would count as unassigned below.
                return;
            }
            var built = LevelBuilder.Build(level);
            void Need(bool ok, string what) { if (!ok) problems.Add($"{level.FileName}: {what}"); }
            // Several names mean "or". Two separate demands need two calls joined by &&, as with
            // the fast and the healthy food.
            bool Has(params string[] names) => level.Entries.Any(e => names.Contains(e.Template));
            Need(level.Road.Any(p => p.Kind == RoadKind.Straight) && level.Road.Any(p => p.Kind == RoadKind.Downhill), "needs straight and downhill road");
            Need(level.Road.Any(p => p.FallZones != FallSides.None), "needs a fall zone");
            Need(Has(FastFood) && Has(HealthFood), "needs fast and healthy food");
            Need(Has("beauty.lipstick", "beauty.mirror") && Has("slip.banana"), "needs beauty and slippery items");
            var gates = built.Root.GetComponentsInChildren<Gate>(true);
            Need(gates.Any(g => g.type == Gate.GateType.Red) && gates.Any(g => g.type == Gate.GateType.Blue), "needs red and blue gates");
            var stop = level.Entries.Where(e => e.Template == "line.stop").ToList();
            // The count is tested first, so stop[0] is read only when there is exactly one stop
            // line.
            Need(stop.Count == 1 && built.EndSpot is { } spot && spot.Position.Z > stop[0].Z, "needs one stop line with the end spot after it");
            // Both comparisons are strict and both must hold: a longer level with the same number
            // of entries as the one before is reported.
            Need(level.Length > previousLength && level.Entries.Count > previousCount, "must be longer and fuller than the level before");
            Need(level.Player.weight == CourseLayout.START_WEIGHT || level.Player.weight is > 0 and < 100, "start weight");
            // Counts groups, not templates: wall.heavy with wall.heavyRow is one kind, wall.steel
            // with glass is two.
            int kinds = WeighingKinds.Count(kind => Has(kind));
            if (n >= 3) Need(kinds >= 2, $"needs two kinds of walls, glass, dancing girls or old ladies from Lv3 on, has {kinds}");
            if (n >= 4) Need(Has(SetPieces), "needs a mattress run, a hole, the second floor, a bar or a bed from Lv4 on");
            // Here each template is asked for by itself, so glass no longer stands in for
            // glass.lane as it does in the count of kinds.
            if (n == GameConfig.MAX_LEVEL)
                foreach (var template in WeighingKinds.SelectMany(k => k).Concat(SetPieces).Where(t => !Has(t))) Need(false, $"the last level places every obstacle; {template} is missing");
            // Must come after the checks: set earlier, the level would be compared with itself and
            // fail the strict test.
            previousLength = level.Length;
            previousCount = level.Entries.Count;
            // One host serves the whole loop, so the checked course is destroyed and the host
            // stepped before the next level is built.
            EngineObject.Destroy(built.Root);
            host.Step();
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// The length of 50 is what gives the "from 0 to 50" range in the expected message for z.
    /// </summary>
    const string Road = "\"road\": [{\"kind\": \"straight\", \"length\": 50}]";

    /// <summary>
    /// The extra text goes in front of the road, so it has to end with its own comma, as the colour
    /// and player rows do. The entries are the inside of the list, without its brackets.
    /// </summary>
    static string Level(string entries, string extra = "") => "{\"format\": 1, " + extra + Road + ", \"entries\": [" + entries + "]}";

    /// <summary>
    /// Each row is a level text and the opening of the message it must cause. Some openings stop
    /// early on purpose of the comparison, for instance after the line number of the JSON error,
    /// which leaves the wording that follows free.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{\"format\": 1, \"road\": [", "Lv0.json: is not valid JSON at line 1" },
        { "{\"format\": 2, " + Road + ", \"entries\": []}", "Lv0.json: field \"format\": is 2, but this game reads format 1; write \"format\": 1." },
        { "{" + Road + ", \"entries\": []}", "Lv0.json: field \"format\": is missing; start the file with \"format\": 1." },
        { Level("", "\"colour\": \"pink\", "), "Lv0.json: field \"colour\": is not a field of the file; remove it or use one of format, name, player, road, entries, theme, ending." },
        { Level("", "\"player\": {\"weight\": 130}, "), "Lv0.json: player: field \"weight\": is 130, out of range; write a whole number from 0 to 100." },
        { "{\"format\": 1, \"road\": [], \"entries\": []}", "Lv0.json: field \"road\": must be a list of at least one piece" },
        { "{\"format\": 1, \"road\": [{\"kind\": \"uphill\", \"length\": 50}], \"entries\": []}", "Lv0.json: road piece 0 (uphill): field \"kind\": is \"uphill\"; write one of \"straight\", \"downhill\", \"gap\"." },
        { "{\"format\": 1, \"road\": [{\"kind\": \"straight\", \"length\": 500}], \"entries\": []}", "Lv0.json: road piece 0 (straight): field \"length\": is 500, out of range; write a number from 4 to 200." },
        { "{\"format\": 1, \"road\": [{\"kind\": \"straight\", \"length\": 50, \"drop\": 2}], \"entries\": []}", "Lv0.json: road piece 0 (straight): field \"drop\": only belongs to a downhill piece" },
        { Level("{\"template\": \"food.burgr\", \"z\": 5}"), "Lv0.json: entry 0 (food.burgr): field \"template\": names no known template; use one of bar, beauty.lipstick," },
        { Level("{\"z\": 5}"), "Lv0.json: entry 0 (no template): field \"template\": is missing or not text" },
        { Level("{\"template\": \"food.apple\", \"z\": 5}, {\"template\": \"food.burger\", \"z\": 8, \"colo\": 5}"), "Lv0.json: entry 1 (food.burger): field \"colo\": is not a field of food.burger; remove it or use one of template, z, x, calo, energy, tracked." },
        { Level("{\"template\": \"food.burger\", \"z\": 8, \"calo\": 300}"), "Lv0.json: entry 0 (food.burger): field \"calo\": is 300, out of range; write a whole number from -100 to 100." },
        { Level("{\"template\": \"food.burger\", \"z\": 8, \"calo\": 2.5}"), "Lv0.json: entry 0 (food.burger): field \"calo\": is 2.5, not a whole number" },
        { Level("{\"template\": \"food.burger\", \"z\": 8, \"calo\": \"lots\"}"), "Lv0.json: entry 0 (food.burger): field \"calo\": is \"lots\", not a number" },
        { Level("{\"template\": \"food.burger\", \"z\": 80}"), "Lv0.json: entry 0 (food.burger): field \"z\": is 80, out of range; write a number from 0 to 50." },
        { Level("{\"template\": \"food.burger\", \"z\": 8, \"x\": -6}"), "Lv0.json: entry 0 (food.burger): field \"x\": is -6, out of range; write a number from -4 to 4." },
        { Level("{\"template\": \"food.burger\"}"), "Lv0.json: entry 0 (food.burger): field \"z\": is missing" },
        { Level("{\"template\": \"food.burger\", \"z\": 8, \"z\": 9}"), "Lv0.json: entry 0 (food.burger): field \"z\": is given twice; keep one." },
        { Level("{\"template\": \"gates\", \"z\": 8, \"left\": \"green\"}"), "Lv0.json: entry 0 (gates): field \"left\": is \"green\"; write one of \"red\", \"blue\"." },
        { Level("{\"template\": \"food.apple\", \"z\": 8, \"tracked\": 1}"), "Lv0.json: entry 0 (food.apple): field \"tracked\": is 1; write true or false." },
        { Level("[1]"), "Lv0.json: entry 0 (no template) is a list; each entry is an object" },
    };

    /// <summary>
    /// The name Lv0.json is only a label handed to Parse with the text; it has to come back both at
    /// the head of the message and in FileName.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_names_the_file_the_entry_and_the_field_and_how_to_fix_it(string text, string message)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(text, "Lv0.json"));
        // Only the start is compared. The row for food.burgr ends after the first two known
        // templates, so names added further down that list do not break it.
        Assert.StartsWith(message, e.Message);
        Assert.Equal("Lv0.json", e.FileName);
    }

    /// <summary>
    /// The road is three pieces of 20: flat at height 0 up to z 20, falling by 4 up to z 40, then
    /// flat at -4 up to z 60. The three foods lie one on each piece, which tests the height at
    /// every stage.
    /// </summary>
    [Fact]
    public void The_builder_places_entries_on_the_road_surface_with_their_values_and_shares_meshes()
    {
        var level = LevelLoader.Parse("""
            {
              "format": 1,
              "player": {"energy": 10},
              "road": [{"kind": "straight", "length": 20}, {"kind": "downhill", "length": 20, "drop": 4}, {"kind": "straight", "length": 20, "fallZones": "left"}],
              "entries": [
                {"template": "food.burger", "z": 5, "x": -2},
                {"template": "food.broccoli", "z": 30, "calo": -9, "tracked": false},
                {"template": "food.burger", "z": 50, "x": 1.5},
                {"template": "gates", "z": 55, "left": "blue", "right": "blue", "sink": 4, "sinkTime": 2}
              ]
            }
            """, "Test.json");
        // The text gives the player energy but no weight, so 30 is the default and 10 the value
        // read.
        Assert.Equal(30, level.Player.weight);
        Assert.Equal(10, level.Player.energy);
        using var host = TestHost.Create();
        var built = LevelBuilder.Build(level);

        Assert.Equal(new Vector3(-2f, 0f, 5f), built.Placed[0].Transform.Position);
        // z 30 is halfway down the slope that starts at 20, so the surface lies 4 * 10 / 20 = 2
        // below the start.
        Assert.Equal(-2f, built.Placed[1].Transform.Position.Y, 3);
        Assert.Equal(new Vector3(1.5f, -4f, 50f), built.Placed[2].Transform.Position);
        var broccoli = built.Placed[1].GetComponent<FoodItem>()!.foodInfo;
        // The field tracked has no flag of its own here: false shows up as a separate food type,
        // next to the calo from the entry.
        Assert.Equal((FoodType.HealthFoodWithoutTracking, -9), (broccoli.type, broccoli.calo));
        // This burger gives no calo, so 6 comes from the template's default.
        Assert.Equal(6, built.Placed[0].GetComponent<FoodItem>()!.foodInfo.calo);

        var group = built.Placed[3].GetComponent<GateGroup>()!;
        Assert.Equal((4f, 2f), (group.moveDowndistance, group.moveDownDuration));
        var gates = built.Placed[3].GetComponentsInChildren<Gate>(true);
        Assert.All(gates, g => Assert.Equal(Gate.GateType.Blue, g.type));
        Assert.All(gates, g => Assert.All(g.randomItems, i => Assert.True(i.GetComponent<FoodItem>()!.foodInfo.calo < 0)));

        // The downhill hands its way points over at the top; one fall zone, on the left of the last piece.
        var slope = built.Root.GetComponentInChildren<RoadUpDownCollider>()!;
        Assert.Equal(RoadDir.Down, slope.dir);
        // The last way point is the foot of the slope, 20 + 20 along and 4 down, where the third
        // piece begins.
        Assert.Equal(new Vector3(0f, -4f, 40f), slope.path[^1].Position);
        var zone = Assert.Single(built.Root.GetComponentsInChildren<EnvDeadZone>());
        // Left is negative x. The zone's position must be beyond half the road's width and past z
        // 40, where the piece with fallZones starts.
        Assert.True(zone.Transform.Position.X < -CourseLayout.ROAD_WIDTH / 2f && zone.Transform.Position.Z > 40f);

        // Behind the start a pad, flush with the first piece, reaches past where the camera looks.
        var pad = built.Root.Transform.Find("Road/RoadStartPad")!.GameObject.GetComponent<BoxCollider>()!;
        Assert.Equal(CourseLayout.ROAD_LAYER, pad.GameObject.Layer);
        // The position is taken as the middle of the box, so half the size is added to get the top
        // face and, on the next line, the front face. Both must be 0 to leave no step or gap
        // before the first piece.
        Assert.Equal(0f, pad.Transform.Position.Y + pad.Size.Y / 2f, 3);
        Assert.Equal(0f, pad.Transform.Position.Z + pad.Size.Z / 2f, 3);
        Assert.True(pad.Transform.Position.Z - pad.Size.Z / 2f <= -20f);
        // The pad is extra and must not be listed as a road piece, so the count stays at three.
        Assert.Equal(level.Road.Count, built.Road.Count);

        // Two burgers, one mesh and one material: the renderer draws them as one batch.
        var a = built.Placed[0].GetComponentInChildren<MeshRenderer>()!;
        var b = built.Placed[2].GetComponentInChildren<MeshRenderer>()!;
        // Compares instances, not contents: two equal meshes made separately would fail.
        Assert.Same(a.Mesh, b.Mesh);
        Assert.Same(a.Material, b.Material);
        // FoodMeshes.Get must also hand out that same instance when asked again after the build.
        Assert.Same(FoodMeshes.Get("burger"), a.Mesh);
    }

    [Fact]
    public void The_runner_runs_the_first_level_through_food_and_gates_to_the_end_of_level()
    {
        using var f = new RoadFixture(new TestRoadOptions { Weight = 30 });
        int ends = 0;
        EventDispatcher.Register(EventID.StartEndOfLevel, _ => ends++);
        var built = LevelBuilder.Build(LevelLoader.LoadShipped(1));
        // The test road's own flat road lies under the level; keep her on the level's surface.
        f.Runner.GameObject.AddComponent<StayOnRoad>(s => s.level = built.Data);
        f.Host.Step();
        f.TapToPlay();

        // The limit is 2400 frames, 40 seconds at 60 a second; the wait ends early once the event
        // has been counted.
        Assert.True(f.Host.RunUntil(() => ends > 0, 60 * 40));
        Assert.Equal(1, ends);
        // The two directions are added up, so two gates of one kind or one of each will do.
        Assert.True(TrackingData.GATE_UP_WEIGHT + TrackingData.GATE_DOWN_WEIGHT >= 2);
        Assert.True(TrackingData.HOTDOG + TrackingData.CAULIFLOWER > 0);
        Assert.Contains(built.Placed, p => p.GetComponent<FoodItem>() is { } && !p.ActiveSelf);
    }

    sealed class StayOnRoad : Behaviour
    {
        /// <summary>
        /// Set by the callback given to AddComponent, which has to happen before the first
        /// LateUpdate reads it.
        /// </summary>
        public LevelData? level;

        protected override void LateUpdate()
        {
            var p = Transform.Position;
            // Replaces only the height, looked up at her present z, so x and z stay as her
            // movement left them and she follows the slopes.
            Transform.Position = p with { Y = level!.SurfaceY(p.Z) };
        }
    }
}
