/*
 * Checks how scenes from the build list are loaded at once, at the end of a frame, or
 * asynchronously with activation held back. WithBuildList registers three scenes whose builder
 * callbacks create their objects, and logs each SceneLoaded event into the same list as the
 * level's hooks. That shared list lets a test compare the order of object creation and load
 * events.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Engine.Tests.Scenes;

public class SceneTests
{
    static HeadlessHost WithBuildList(List<string> log)
    {
        var host = TestHost.Create();
        var s = host.Runtime.Scenes;
        // Build indices follow the order of these calls: Boot is 0, Lv1 is 1 and Lv2 is 2.
        s.AddToBuild("Boot", _ => { var keeper = new GameObject("keeper"); EngineObject.DontDestroyOnLoad(keeper); new GameObject("boot-only"); });
        s.AddToBuild("Lv1", _ => new GameObject("level1").AddComponent<Recorder>(r => { r.Calls = log; r.Label = "lv1"; }));
        s.AddToBuild("Lv2", _ => new GameObject("level2"));
        s.SceneLoaded += scene => log.Add($"loaded {scene.Name}#{scene.BuildIndex}");
        return host;
    }

    [Fact]
    public void Loading_replaces_every_object_not_marked_to_survive()
    {
        var log = new List<string>();
        using var host = WithBuildList(log);
        var s = host.Runtime.Scenes;
        s.LoadNow("Boot");
        Assert.Equal("Boot", s.ActiveScene.Name);
        Assert.NotNull(s.Persistent.Find("keeper"));

        s.LoadScene("Lv1");
        Assert.Equal("Boot", s.ActiveScene.Name); // waits for the end of the frame
        host.Step(1);
        Assert.Equal("Lv1", s.ActiveScene.Name);
        Assert.Null(s.ActiveScene.Find("boot-only"));
        Assert.NotNull(s.ActiveScene.Find("level1"));
        Assert.NotNull(s.Persistent.Find("keeper"));

        host.Step(1);
        s.LoadScene(2);
        host.Step(1);
        // The builder runs before SceneLoaded is raised, so Awake and OnEnable of the new objects
        // precede the loaded line.
        Assert.Equal(["loaded Boot#0", "lv1.Awake", "lv1.OnEnable", "loaded Lv1#1"], log.Take(4));
        Assert.Contains("lv1.OnDestroy", log);
        Assert.Equal("loaded Lv2#2", log[^1]);
    }

    [Fact]
    public void Async_load_holds_at_point_nine_until_activation_is_allowed()
    {
        var log = new List<string>();
        using var host = WithBuildList(log);
        host.Runtime.Scenes.LoadNow("Boot");
        var op = host.Runtime.Scenes.LoadSceneAsync("Lv1");
        op.AllowSceneActivation = false;
        // Ten frames are run to show that progress stops at 0.9 and the old scene stays active
        // however long activation is withheld.
        host.Step(10);
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.Equal("Boot", host.Runtime.Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        host.Step(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Lv1", host.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_the_known_names()
    {
        using var host = WithBuildList(new List<string>());
        var e = Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.LoadScene("Lv9"));
        Assert.Contains("Boot, Lv1, Lv2", e.Message);
        // Valid indices are 0 to 2, so 3 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Scenes.LoadScene(3));
    }
}
