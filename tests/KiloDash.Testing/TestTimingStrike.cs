using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game;

namespace KiloDash.Testing;

/// <summary>What <see cref="TestTimingStrike.Build"/> made.</summary>
public sealed record TimingStrikeParts(TestRoadParts Road, EOLController Controller, EolStartMark StartMark);

/// <summary>
/// A test road that ends in the timing strike: the runner starts ready to run, and crossing a
/// mark 8 units before the end spot (where a level's stop line lies) starts it.
/// </summary>
public static class TestTimingStrike
{
    public const string Name = "TestTimingStrike";
    public const float EndZ = 40f;
    public const float StartLineZ = EndZ - 8f;

    public static TimingStrikeParts Build(Scene scene, TestRoadOptions? options)
    {
        var road = TestRoad.Build(scene, options);
        var templates = new GameObject("EndOfLevelTemplates");
        var strike = TimingStrikeKit.Kit.Build(templates.Transform);
        var spot = new GameObject("EndOfLevel");
        spot.Transform.Position = new Vector3(0f, 0f, EndZ);
        var controller = spot.AddComponent<EOLController>(c => c.randomEol = [strike]);
        var mark = new GameObject("EolStartMark").AddComponent<EolStartMark>(m => { m.runner = road.Player.Transform; m.lineZ = StartLineZ; });
        new GameObject("ReadyToRun").AddComponent<ReadyToRun>(r => r.player = road.Player);
        return new TimingStrikeParts(road, controller, mark);
    }
}
