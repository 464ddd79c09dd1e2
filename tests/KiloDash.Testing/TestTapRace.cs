using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game;

namespace KiloDash.Testing;

/// <summary>What <see cref="TestTapRace.Build"/> made.</summary>
public sealed record TapRaceParts(TestRoadParts Road, EOLController Controller, GameObject Template, EolStartMark StartMark);

/// <summary>
/// A test road that ends in the tap race: the runner starts ready to run, and crossing a mark
/// just before the race starts it, so a test only has to press the screen.
/// </summary>
public static class TestTapRace
{
    public const string Name = "TestTapRace";

    /// <summary>Where the minigame stands; the mark that starts it lies just before its track.</summary>
    public const float EndZ = 40f;
    public const float StartLineZ = EndZ - 3f;

    public static TapRaceParts Build(Scene scene, TestRoadOptions? options)
    {
        var (road, controller, battle, mark) = TestEnding.Build(scene, options, TapRaceKit.Kit, EndZ, StartLineZ);
        return new TapRaceParts(road, controller, battle, mark);
    }
}

/// <summary>
/// A test road that ends in one minigame at <c>endZ</c>: the runner starts ready to run, and a
/// mark across the road at <c>startLineZ</c> starts the ending, where a level's stop line would.
/// </summary>
public static class TestEnding
{
    public static (TestRoadParts Road, EOLController Controller, GameObject Template, EolStartMark StartMark) Build(
        Scene scene, TestRoadOptions? options, MinigameKit kit, float endZ, float startLineZ)
    {
        var road = TestRoad.Build(scene, options);
        var templates = new GameObject("EndOfLevelTemplates");
        var template = kit.Build(templates.Transform);

        var spot = new GameObject("EndOfLevel");
        spot.Transform.Position = new Vector3(0f, 0f, endZ);
        var controller = spot.AddComponent<EOLController>(c => c.randomEol = [template]);

        var mark = new GameObject("EolStartMark").AddComponent<EolStartMark>(m => { m.runner = road.Player.Transform; m.lineZ = startLineZ; });
        new GameObject("ReadyToRun").AddComponent<ReadyToRun>(r => r.player = road.Player);
        return (road, controller, template, mark);
    }
}

/// <summary>Pushes the end-of-level start once the runner passes a line across the road.</summary>
public sealed class EolStartMark : Behaviour
{
    public Transform? runner;
    public float lineZ;
    bool pushed;

    public bool Pushed => pushed;

    protected override void Update()
    {
        if (pushed || runner is null || runner.Position.Z < lineZ) return;
        pushed = true;
        EventDispatcher.Push(EventID.StartEndOfLevel);
    }
}

/// <summary>Skips the title screen: the runner's input is on from the first frame.</summary>
public sealed class ReadyToRun : Behaviour
{
    public PlayerController? player;

    protected override void Start()
    {
        if (player is null) return;
        player.Movement.IsInputEnable = true;
        player.SetPlayerState(PlayerState.Walking);
    }
}
