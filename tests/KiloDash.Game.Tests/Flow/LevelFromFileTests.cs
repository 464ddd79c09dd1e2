/*
 * Lets the built-in player finish a level by itself, once from a JSON file on disk and once in the
 * tap race scene. The file goes through LevelLint and LevelSceneBuilder into a scene added to the
 * build list, and AutoPlayer then plays whichever scene is loaded. A run counts as won when the
 * win panel is up in that same scene and the race has ended with a score.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.EndOfLevel;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Game.Tests.Flow;

public class LevelFromFileTests
{
    const string Handmade = """
        {
          "format": 1,
          "player": {"weight": 40},
          "road": [{"kind": "straight", "length": 30}, {"kind": "downhill", "length": 12, "drop": 2}, {"kind": "straight", "length": 20}],
          "entries": [
            {"template": "food.burger", "z": 10, "x": -2},
            {"template": "food.broccoli", "z": 10, "x": 2},
            {"template": "gates", "z": 22},
            {"template": "slip.banana", "z": 46},
            {"template": "line.stop", "z": 50},
            {"template": "end.spot", "z": 58}
          ]
        }
        """;

    [Theory]
    [InlineData("handmade")]
    [InlineData(TapRaceScene.Name)]
    public void The_built_in_player_wins_a_level_file_from_disk_and_the_tap_race_scene_through_the_level_flow(string scene)
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-level-").FullName;
        try
        {
            // The file name without its extension becomes the scene name, so it has to match the
            // first InlineData value.
            string file = Path.Combine(dir, "handmade.json");
            File.WriteAllText(file, Handmade);
            var data = LevelLint.LoadFile(file);
            Assert.Equal(40, data.Player.weight);
            using var f = new LevelFixture(moreScenes: s => s.AddToBuild(Path.GetFileNameWithoutExtension(file), sc => LevelSceneBuilder.BuildLevel(sc, 1, data)));
            var bot = new GameObject("Bot");
            // Without this the bot would go with the old scene when LoadNow replaces it.
            EngineObject.DontDestroyOnLoad(bot);
            bot.AddComponent<AutoPlayer>();
            f.Host.Runtime.Scenes.LoadNow(scene);

            // 60 * 90 frames allow 90 seconds of game time.
            Assert.True(f.Host.RunUntil(() => UIController.Instance?.winHub?.GameObject.ActiveInHierarchy == true, 60 * 90), $"no win panel in {f.Scene}");
            Assert.Equal(scene, f.Scene);
            Assert.True(EOLController.Instance?.CurrentObject?.GetComponent<ButtBattle>() is { EndGame: true, PlayerScore: > 0 });
        }
        finally { Directory.Delete(dir, true); }
    }
}
