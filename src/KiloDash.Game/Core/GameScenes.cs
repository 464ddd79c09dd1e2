using KiloDash.Engine;
using KiloDash.Game.Content.Demo;
using KiloDash.Game.Content.EndOfLevel;
using KiloDash.Game.Content.Runner;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Game;

/// <summary>The build list of the game: index 0 is the boot scene, 1 to 9 the levels "Lv1".."Lv9", 10 the shop.</summary>
public static class GameScenes
{
    public const string Boot = BootSceneBuilder.Name;
    public const string Demo = "Demo";
    public const string Bench = "Bench";

    public static void Register(SceneSystem scenes)
    {
        scenes.AddToBuild(Boot, BootSceneBuilder.Build);
        for (int level = 1; level <= GameConfig.MAX_LEVEL; level++)
        {
            int n = level;
            scenes.AddToBuild(GameController.LevelSceneName(n), scene => LevelSceneBuilder.BuildShipped(scene, n));
        }
        scenes.AddToBuild(GameController.SHOP_SCENE, ShopSceneBuilder.Build);
        scenes.AddToBuild(Demo, DemoScene.Build);
        scenes.AddToBuild(Bench, BenchScene.Build);
        scenes.AddToBuild(RunnerPreviewScene.Name, RunnerPreviewScene.Build);
        scenes.AddToBuild(TapRaceScene.Name, TapRaceScene.Build);
        scenes.AddToBuild(ReviewPanelBuilder.PREVIEW_SCENE, ReviewPanelBuilder.BuildPreview);
    }

    /// <summary>The level a shipped level scene plays ("Lv3" is 3), or null for any other scene.</summary>
    public static int? LevelOf(string sceneName)
    {
        for (int level = 1; level <= GameConfig.MAX_LEVEL; level++)
            if (sceneName == GameController.LevelSceneName(level)) return level;
        return null;
    }
}
