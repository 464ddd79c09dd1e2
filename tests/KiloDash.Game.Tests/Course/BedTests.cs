using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Tests.Player;

namespace KiloDash.Game.Tests.Course;

public class BedTests : IDisposable
{
    const float BedZ = 12f;

    readonly RoadFixture f = new();
    readonly BedTapTapController panel;
    readonly List<string> log = new();
    readonly List<bool> outcomes = new();

    public BedTests()
    {
        panel = BedPanel.Build();
        f.Parts.Helper.bedTapTapController = panel;
        Log.LineWritten += (_, line) => log.Add(line);
        f.Host.Step();
    }

    public void Dispose() => f.Dispose();

    BedController PlaceBed(float z)
    {
        var bed = BedKit.Build(null, 0f).GetComponent<BedController>()!;
        bed.Transform.Position = new Vector3(0f, 0f, z);
        f.Host.Step();
        return bed;
    }

    /// <summary>Runs her into the bed and waits for the panel; the panel's verdicts are recorded.</summary>
    void EnterBed(BedController bed)
    {
        f.TapToPlay();
        Assert.True(f.Host.RunUntil(() => panel.GameObject.ActiveSelf, 600), "the panel never opened");
        var verdict = panel.onCompleted!;
        panel.onCompleted = won => { outcomes.Add(won); verdict(won); };
    }

    BedBar Bar => panel.bedBar!;

    /// <summary>The marker's x that shows <paramref name="fill"/>.</summary>
    float At(float fill) => Bar.leftPos + fill * Bar.Width;

    [Fact]
    public void The_bed_takes_her_in_swings_the_camera_and_opens_the_panel_with_the_marker_at_the_left()
    {
        var bed = PlaceBed(BedZ);
        var cameraLocal = f.Parts.Camera.Transform.LocalPosition;
        EnterBed(bed);

        Assert.Equal(PlayerState.KickHentaiMan, f.Player.State);
        Assert.False(f.Movement.IsMoving);
        Assert.Same(bed, f.Parts.Helper.CurrentBed);
        Assert.Same(bed.endPoint, f.Parts.Helper.revivePoint);
        Assert.False(f.Player.animation!.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(bed.cameraPoint!.Position, f.Parts.Camera.Transform.Position) < 0.05f);
        Assert.Equal(BedPoser.AsleepState, bed.animator!.GetCurrentStateInfo().Name);
        Assert.Equal(-BedPanel.BAR_WIDTH / 2f, Bar.CurrentPos);
        Assert.Equal(0f, Bar.AmountFill);
        Assert.Equal(cameraLocal, bed.cameraLocalPos);
    }

    public static TheoryData<string, float?, bool> TimeLimit => new()
    {
        // No tap at all: the marker never slides, and the limit closes the panel.
        { "no tap", null, false },
        // One tap in the last frame before the limit that fills the bar to exactly 0.95 still wins.
        { "exactly full in the last frame", 0.95f, true },
        { "a hair short in the last frame", 0.948f, false },
    };

    [Theory]
    [MemberData(nameof(TimeLimit))]
    public void The_bed_is_won_or_lost_at_the_time_limit(string _, float? lastFill, bool won)
    {
        var bed = PlaceBed(BedZ);
        EnterBed(bed);
        // Up to the frame before the limit, nothing happens without taps.
        Assert.True(f.Host.RunUntil(() => panel.timeToLoseTemp >= panel.timeToLose - 1.5f * f.Host.FrameTime, 400));
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(panel.isTaping);
        Assert.Equal(-BedPanel.BAR_WIDTH / 2f, Bar.CurrentPos);
        if (lastFill is float fill)
        {
            Bar.CurrentPos = At(fill) - panel.plusAmount;
            f.Host.Step();
            panel.OnTapTap();
        }
        f.Host.Step(3);

        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal([won], outcomes);
        Assert.Equal(won ? 0 : 1, log.Count(l => l == BedTapTapController.LoseLine));

        // Either way the screen whites out, the view comes back and she runs on from the end point.
        var fade = panel.FadeImg!;
        f.StepSeconds(won ? 1.5f : 0.8f);
        Assert.True(fade.LocalScale.X > 4f, "no white-out");
        Assert.True(f.Host.RunUntil(() => f.Player.animation!.GameObject.ActiveSelf, 300), "she was never shown again");
        Assert.Equal(Vector3.Zero, fade.LocalScale);
        Assert.Equal(0f, fade.GameObject.GetComponent<Image>()!.Color.A);
        Assert.Equal(bed.cameraLocalPos, f.Parts.Camera.Transform.LocalPosition);
        Assert.Equal(bed.cameraLocalRotate, f.Parts.Camera.Transform.LocalRotation);
        Assert.Equal(PlayerState.Walking, f.Player.State);
        Assert.Equal(bed.endPoint!.Position.Z, f.Runner.Position.Z, 0.01f);
        // Out of bed: the duvet is thrown back, or the bed is already made again.
        f.Host.Step();
        Assert.Contains(bed.animator!.GetCurrentStateInfo().Name, new[] { BedPoser.GetUpState, BedPoser.EmptyState });
    }

    [Fact]
    public void Tapping_speeds_the_bed_up_and_the_marker_slides_back_only_after_the_first_tap()
    {
        var bed = PlaceBed(BedZ);
        EnterBed(bed);
        Bar.CurrentPos = At(0.5f) - panel.plusAmount;
        panel.OnTapTap();
        f.Host.Step();
        Assert.Equal(2f, bed.animator!.Speed, 0.001f);
        Assert.Contains("2.00", log);
        // The first decay tick comes 0.2 s after the first tap and takes 200 units.
        f.StepSeconds(0.22f);
        Assert.Equal(At(0.5f) - panel.minusAmount, Bar.CurrentPos, 0.01f);
    }

    [Fact]
    public void A_second_bed_starts_with_the_marker_where_the_first_left_it()
    {
        var first = PlaceBed(BedZ);
        var second = PlaceBed(BedZ + 30f);
        EnterBed(first);
        // Twenty taps in one frame fill the bar before any decay tick.
        for (int i = 0; i < 20; i++) panel.OnTapTap();
        f.Host.Step(2);
        Assert.Equal([true], outcomes);
        float left = Bar.CurrentPos;
        Assert.True(f.Host.RunUntil(() => f.Player.State == PlayerState.Walking, 400));

        outcomes.Clear();
        EnterBed(second);
        Assert.Same(second, f.Parts.Helper.CurrentBed);
        Assert.Equal(left, Bar.CurrentPos);
        panel.OnTapTap();
        f.Host.Step(2);
        Assert.Equal([true], outcomes);
    }
}
