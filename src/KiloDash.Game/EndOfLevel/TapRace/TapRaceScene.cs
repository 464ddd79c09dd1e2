using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Game.Content.EndOfLevel;

/// <summary>
/// A developer scene for the tap race: a short level, built like every level, whose road runs
/// straight to the stop line and the end spot. Press play, hold to run to the line, then tap
/// anywhere as fast as you can.
/// </summary>
public static class TapRaceScene
{
    public const string Name = "TapRace";

    /// <summary>The level it plays: a few pickups, the stop line and the end spot.</summary>
    public const string LevelText = """
        {
          "format": 1,
          "name": "Tap race",
          "road": [{"kind": "straight", "length": 48}],
          "entries": [
            {"template": "food.burger", "z": 12, "x": -2},
            {"template": "food.apple", "z": 12, "x": 2},
            {"template": "line.stop", "z": 36},
            {"template": "end.spot", "z": 44}
          ]
        }
        """;

    public static void Build(Scene scene) => LevelSceneBuilder.BuildLevel(scene, 1, LevelLoader.Parse(LevelText, Name + ".json"));
}
