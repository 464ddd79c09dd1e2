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
        var (road, controller, _, mark) = TestEnding.Build(scene, options, TimingStrikeKit.Kit, EndZ, StartLineZ);
        return new TimingStrikeParts(road, controller, mark);
    }
}
