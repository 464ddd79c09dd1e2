/*
 * Checks that recolouring the rival's top changes her figure and leaves the plain runner and the
 * player alone. The test builds all three, copies the rival, steps the host once, then counts
 * vertices of each top colour on each figure. It runs with the templates object on and off.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.EndOfLevel;
using KiloDash.Game.Content.Runner;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Content;

public class BattleFigureTests
{
    /// <summary>
    /// Passing true takes in renderers on inactive objects, without which the switched-off case
    /// would count nothing. Colours must match exactly, and a mesh without colours adds zero.
    /// </summary>
    static int Count(GameObject root, Color colour)
    {
        int n = 0;
        foreach (var skin in root.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            foreach (var c in skin.Mesh!.Colors ?? [])
                if (c == colour) n++;
        return n;
    }

    // Levels build the race under a switched-off templates object; the recolour must still reach her.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rival_wears_her_own_top_and_nobody_else_changes(bool templatesActive)
    {
        using var host = TestHost.Create();
        var templates = new GameObject("Templates");
        templates.SetActive(templatesActive);
        var runner = RunnerModel.Build(null);
        var player = BattleFigure.Build(templates.Transform, "Player");
        var rival = BattleFigure.Build(templates.Transform, "Rival", BattleFigure.RivalTop);
        var copy = EngineObject.Instantiate(rival.Root);
        host.Step();

        Assert.True(Count(rival.Root, BattleFigure.RivalTop) > 0);
        Assert.Equal(0, Count(rival.Root, RunnerModel.Top));
        Assert.Equal(Count(rival.Root, BattleFigure.RivalTop), Count(copy, BattleFigure.RivalTop));
        foreach (var other in new[] { runner.GameObject, player.Root })
        {
            Assert.True(Count(other, RunnerModel.Top) > 0);
            Assert.Equal(0, Count(other, BattleFigure.RivalTop));
        }
    }
}
