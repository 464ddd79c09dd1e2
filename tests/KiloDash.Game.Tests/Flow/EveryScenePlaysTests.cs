/*
 * Loads each registered scene in a fresh fixture, steps 400 frames and fails if anything was
 * logged as an error. The scene names come from a throwaway host, so a newly registered scene is
 * covered without touching the test.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Flow;

public class EveryScenePlaysTests
{
    public static TheoryData<string> BuildList()
    {
        using var host = TestHost.Create();
        GameScenes.Register(host.Runtime.Scenes);
        var names = new TheoryData<string>();
        for (int i = 0; i < host.Runtime.Scenes.BuildCount; i++) names.Add(host.Runtime.Scenes.GetBuildName(i));
        return names;
    }

    [Theory]
    [MemberData(nameof(BuildList))]
    public void Every_scene_of_the_build_runs_a_few_hundred_frames_without_an_error(string scene)
    {
        using var f = new LevelFixture();
        var errors = new List<string>();
        void OnLine(LogLevel level, string line)
        {
            if (level == LogLevel.Error) errors.Add(line);
        }
        // Log's event is static and outlives the fixture, so the handler is removed in the finally
        // block even when the scene throws.
        Log.LineWritten += OnLine;
        try
        {
            f.Host.Runtime.Scenes.LoadNow(scene);
            f.Host.Step(400);
        }
        finally { Log.LineWritten -= OnLine; }
        Assert.True(errors.Count == 0, $"{scene} logged: {string.Join(" | ", errors)}");
    }
}
