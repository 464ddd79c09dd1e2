/*
 * Runs the demo and bench scenes headless, checking that they stop allocating once settled and
 * that the demo's gate and drop button work. The demo test finds objects by name and waits on
 * conditions with a frame limit, so a stalled scene fails with a message.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.Demo;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Content;

[Collection(AllocationCounts.Name)]
public class ShowcaseSceneTests
{
    [Theory]
    [InlineData("Demo")]
    [InlineData("Bench")]
    public void Scene_runs_without_allocating_once_settled(string name)
    {
        using var host = TestHost.WithScene(name == "Demo" ? DemoScene.Build : BenchScene.Build, name);
        // The first 600 frames absorb one-time allocations, so the baseline is read after them.
        // The counter covers the calling thread alone.
        host.Step(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Demo_mover_lights_the_gate_and_the_button_drops_the_ragdoll_again()
    {
        using var host = TestHost.WithScene(DemoScene.Build, "Demo");
        var scene = host.Runtime.Scenes.ActiveScene;
        var post = scene.Find("Post L")!.GetComponent<MeshRenderer>()!;
        // The resting colour must be read before the mover arrives, as both waits compare with it.
        var idle = post.Material!.Color;
        Assert.True(host.RunUntil(() => post.Material.Color != idle, 300), "the mover never lit the gate");
        Assert.True(host.RunUntil(() => post.Material.Color == idle, 300), "the gate never went back");

        var torso = scene.Find("Torso")!.GetComponent<Rigidbody>()!;
        Assert.True(host.RunUntil(() => torso.Position.Y < 1.2f, 300), "the ragdoll never reached the road");
        Assert.True(torso.Position.Y > 0f, $"the ragdoll fell through the road: {torso.Position}");

        var button = scene.Find("Drop Button")!.GetComponent<RectTransform>()!;
        var centre = button.ScreenRect.Center;
        host.TouchDown(centre);
        host.Step(2);
        host.TouchUp();
        host.Step(1);
        // The torso was below 1.2 before the press, so a height above 2 one frame after release
        // means it was put back up.
        Assert.True(torso.Position.Y > 2f, "the button did not drop the ragdoll again");
        Assert.Equal("Dropped 1x", scene.Find("Drop Button")!.GetComponentInChildren<Text>()!.Content);
    }
}
