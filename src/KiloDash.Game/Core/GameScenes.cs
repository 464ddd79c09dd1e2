using KiloDash.Engine;
using KiloDash.Game.Content.Demo;
using KiloDash.Game.Content.EndOfLevel;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game;

/// <summary>The build list of the game: index 0 is the boot scene.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string Demo = "Demo";
    public const string Bench = "Bench";

    public static void Register(SceneSystem scenes)
    {
        scenes.AddToBuild(Boot, BootScene.Build);
        scenes.AddToBuild(Demo, DemoScene.Build);
        scenes.AddToBuild(Bench, BenchScene.Build);
        scenes.AddToBuild(RunnerPreviewScene.Name, RunnerPreviewScene.Build);
        scenes.AddToBuild(TapRaceScene.Name, TapRaceScene.Build);
    }
}

/// <summary>Until the game's own boot scene lands, boot goes straight to the engine showcase.</summary>
public sealed class BootLoader : Behaviour
{
    protected override void Start() => SceneManager.LoadSceneAsync(GameScenes.Demo);
}

public static class BootScene
{
    public static void Build(Scene scene) => new GameObject("Boot").AddComponent<BootLoader>();
}
