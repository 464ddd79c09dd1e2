/*
 * Checks how the shipped levels look: that each names its own theme, that the themes differ
 * enough, and that the scenery LevelBuilder adds stays clear of the course. The catalogue test
 * only reads data, while the scenery test builds each level twice in one host and measures mesh
 * vertices in world space. Themes written in level text go through LevelLint, for the error
 * message as well as for the default.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.EndOfLevel;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

public class LevelThemeTests
{
    /// <summary>
    /// Lazy, so every enumeration loads the levels again; the catalogue test keeps its themes in a
    /// list for that reason of repeated use.
    /// </summary>
    static IEnumerable<LevelData> Shipped() => Enumerable.Range(1, GameConfig.MAX_LEVEL).Select(LevelLoader.LoadShipped);

    [Fact]
    public void Every_shipped_level_has_a_theme_of_its_own_in_palette_and_scenery()
    {
        var themes = Shipped().Select(l => ThemeCatalogue.Get(l.Theme)).ToList();
        foreach (var level in Shipped()) Assert.True(ThemeCatalogue.TryGet(level.Theme, out _), $"{level.FileName} names theme {level.Theme}");
        // A level that leaves its theme out gets the default name, so this makes every shipped
        // level choose one.
        Assert.DoesNotContain(themes, t => t.Name == ThemeCatalogue.DEFAULT);
        Assert.Equal(themes.Count, themes.Select(t => t.Name).Distinct().Count());
        // Palette: sky, fog, road and ground; scenery: the props and landmark. Each differs from every other level's.
        Assert.Equal(themes.Count, themes.Select(t => (t.SkyTop, t.Horizon, t.Road.TopA, t.Ground)).Distinct().Count());
        // The kinds are made distinct and sorted before joining, so two themes with the same props
        // in another order or number still count as the same.
        Assert.Equal(themes.Count, themes.Select(t => string.Join(",", t.Props.Select(p => p.Kind).Append(t.Landmark.Kind).Distinct().Order())).Distinct().Count());
        // The name test lets each theme count itself. The total is reached only if all others
        // differ by more than 0.15 in road and horizon together, for example 0.1 in each.
        foreach (var t in themes) Assert.Equal(themes.Count, themes.Count(o => o.Name == t.Name || Distance(o.Road.TopA, t.Road.TopA) + Distance(o.Horizon, t.Horizon) > 0.15f));
    }

    /// <summary>
    /// Sums the differences per channel and ignores alpha: (0.5, 0.5, 0.5) against (0.6, 0.4, 0.5)
    /// gives 0.2.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    const string Course = "\"road\": [{\"kind\": \"straight\", \"length\": 60}], \"entries\": [{\"template\": \"line.stop\", \"z\": 50}, {\"template\": \"end.spot\", \"z\": 58}]";

    /// <summary>
    /// The value is pasted in as raw JSON with its own quotes, which lets the second row try a
    /// number. The list of names is read from the catalogue, so a new theme needs no change here.
    /// </summary>
    [Theory]
    [InlineData("\"moon\"", "\"moon\"")]
    [InlineData("3", "3")]
    [InlineData("\"Beach\"", "\"Beach\"")]
    public void An_unknown_theme_is_one_line_naming_the_themes(string value, string shown)
    {
        var lines = LevelLint.CheckText("{\"format\": 1, \"theme\": " + value + ", " + Course + "}", "my.json").Select(p => p.Message);
        Assert.Equal([$"my.json: field \"theme\": is {shown}, not a known theme; write one of {string.Join(", ", ThemeCatalogue.Names.Select(n => $"\"{n}\""))}."], lines);
    }

    [Fact]
    public void A_level_without_a_theme_gets_the_default_look_and_one_with_a_theme_keeps_it()
    {
        Assert.Equal(ThemeCatalogue.DEFAULT, LevelLint.LoadText("{\"format\": 1, " + Course + "}", "a.json").Theme);
        Assert.Equal("snow", LevelLint.LoadText("{\"format\": 1, \"theme\": \"snow\", " + Course + "}", "b.json").Theme);
    }

    [Fact]
    public void Scenery_keeps_off_the_road_and_the_stages_and_lays_out_the_same_every_time()
    {
        using var host = TestHost.Create();
        foreach (var level in Shipped())
        {
            var scenery = LevelBuilder.Build(level).Root.Transform.Find("Scenery")!;
            var again = LevelBuilder.Build(level).Root.Transform.Find("Scenery")!;
            // Names and positions must agree in the same order, so the layout may not depend on
            // anything that differs between two builds, such as an unseeded random number.
            Assert.Equal(Layout(scenery), Layout(again));

            float end = SceneryBuilder.EndSpotZ(level);
            var renderers = scenery.GameObject.GetComponentsInChildren<MeshRenderer>();
            foreach (var r in renderers)
            {
                var world = r.Transform.LocalToWorld;
                // The object's name decides which rule applies. Land that is renamed in the
                // builder would be held to the stricter rules for props.
                bool ground = r.GameObject.Name.StartsWith("Ground", StringComparison.Ordinal) || r.GameObject.Name == "Sea";
                foreach (var v in r.Mesh!.Vertices)
                {
                    var p = Vector3.Transform(v, world);
                    string at = $"{level.FileName}: {r.GameObject.Name} vertex at {p}";
                    // The land lies under the road's top wherever the road is.
                    if (ground) { if (p.Z >= 0f && p.Z <= level.Length) Assert.True(p.Y <= level.SurfaceY(p.Z) - 0.2f, at); continue; }
                    bool overRoad = MathF.Abs(p.X) < CourseLayout.MAX_X + 0.5f && p.Z > -RoadPieces.START_PAD_LENGTH && p.Z < level.Length;
                    // Only the arches' banners span the road, high over the camera's way.
                    if (overRoad) Assert.True(r.GameObject.Name is "StartArch" or "MomentArch" && p.Y > level.SurfaceY(Math.Clamp(p.Z, 0f, level.Length)) + 6f, at);
                    // The stage is kept free as a strip 24 wide, from 2 before the end spot to 2
                    // past the end of the runway.
                    bool onStage = MathF.Abs(p.X) < 12f && p.Z > end - 2f && p.Z < end + ButtImpactTemplate.RunwayEnd + 2f;
                    Assert.False(onStage, at);
                }
            }
            // A big obstacle gets an arch of the theme before it.
            if (level.Entries.Any(e => e.Template is "mattress.run" or "floor.second" or "bed"))
                Assert.Contains(renderers, r => r.GameObject.Name == "MomentArch");
            // Few shapes, many copies, a bounded load for the renderer.
            Assert.InRange(renderers.Select(r => r.Mesh).Distinct().Count(), 5, 16);
            // Summed per renderer, so a mesh shared by ten props counts ten times.
            Assert.InRange(renderers.Sum(r => r.Mesh!.Vertices.Length), 10_000, 250_000);
        }
    }

    static List<(string, Vector3)> Layout(Transform scenery) =>
        scenery.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => (r.GameObject.Name, r.Transform.Position)).ToList();
}
