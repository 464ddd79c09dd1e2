/*
 * Checks how EOLController picks a minigame from its templates as a level loads, and how the
 * placed one listens for the stop line. The Level helpers build a bare scene around a controller,
 * load it, run a frame and return the host, which the caller must dispose. The listener test uses
 * the full tap-race road instead.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.EndOfLevel;

public class EOLControllerTests
{
    static (HeadlessHost host, EOLController controller) Level(int seed, params string[] templates) =>
        Level(TestHost.Create(seed), templates);

    static (HeadlessHost host, EOLController controller) Level(HeadlessHost host, params string[] templates)
    {
        EOLController? controller = null;
        host.Runtime.Scenes.AddToBuild("Level", _ =>
        {
            // Templates start inactive, so a live CurrentObject must have been switched on after
            // this point.
            var list = templates.Select(name => { var t = new GameObject(name); t.SetActive(false); return t; }).ToList();
            controller = new GameObject("EndOfLevel").AddComponent<EOLController>(c => c.randomEol = list);
        });
        // The load runs the builder above, which is what fills in the captured controller returned
        // below.
        host.Runtime.Scenes.LoadNow("Level");
        host.Step();
        return (host, controller!);
    }

    [Fact]
    public void One_template_always_gives_that_minigame_as_a_live_child_with_style_0()
    {
        for (int seed = 1; seed <= 5; seed++)
        {
            var (host, c) = Level(seed, "TapRace");
            using (host)
            {
                Assert.Equal(EolStyle.ButtBattle, c.EolStyle);
                Assert.Equal("TapRace", c.CurrentObject!.Name);
                Assert.Same(c.Transform, c.CurrentObject.Transform.Parent);
                Assert.True(c.CurrentObject.ActiveSelf);
            }
        }
    }

    [Fact]
    public void Two_templates_are_both_chosen_and_the_style_is_always_the_template_position()
    {
        var seen = new HashSet<EolStyle>();
        // With an even pick, 24 seeds would all land on one template about once in 8 million runs
        // (2 in 2^24).
        for (int seed = 1; seed <= 24; seed++)
        {
            var (host, c) = Level(seed, "TapRace", "TimingStrike");
            using (host)
            {
                Assert.Equal(c.randomEol[(int)c.EolStyle].Name, c.CurrentObject!.Name);
                seen.Add(c.EolStyle);
            }
        }
        Assert.Equal([EolStyle.ButtBattle, EolStyle.ButtPunch], seen.Order());
    }

    [Fact]
    public void An_empty_template_list_fails_at_level_load()
    {
        using var host = TestHost.Create();
        var ex = Assert.ThrowsAny<Exception>(() => Level(host));
        // Searches the whole exception text, so the message is found even when the scene load
        // wraps the exception in another.
        Assert.Contains("no end-of-level templates", ex.ToString());
    }

    [Fact]
    public void Only_the_placed_tap_race_listens_for_the_stop_line_and_it_stops_listening_when_destroyed()
    {
        using var f = new TapRaceFixture();
        Assert.True(EventDispatcher.HasExist(EventID.StartEndOfLevel));
        EngineObject.Destroy(f.Parts.Controller.CurrentObject!);
        f.Host.Step();
        Assert.False(EventDispatcher.HasExist(EventID.StartEndOfLevel));
    }
}
