/*
 * Checks when the drag hint's hand is visible. The hint appears once the run starts on the first
 * level, hides while a finger is down, and returns after REMIND_SECONDS without one.
 */
namespace KiloDash.Game.Tests.Flow;

public class DragHintTests
{
    [Fact]
    public void The_first_level_shows_the_hand_from_the_start_of_the_run_until_a_finger_is_down_and_again_after_a_pause()
    {
        using var f = new LevelFixture();
        f.Boot();
        var hint = f.Ui.GetComponentInChildren<DragHint>()!;
        Assert.False(hint.IsShowing);
        f.StartRun();
        f.Host.Step();
        Assert.True(hint.IsShowing);
        // The hand slides while it shows.
        float x = hint.hand!.AnchoredPosition.X;
        f.StepSeconds(0.8f);
        Assert.NotEqual(x, hint.hand.AnchoredPosition.X);

        f.Host.TouchDown(new System.Numerics.Vector2(f.Host.Runtime.ScreenWidth / 2f, f.Host.Runtime.ScreenHeight * 0.4f));
        f.Host.Step(2);
        Assert.False(hint.IsShowing);
        f.Host.TouchUp();
        // Stops 0.3 s short of the reminder; the 0.5 s step after it then passes the limit by 0.2
        // s.
        f.StepSeconds(DragHint.REMIND_SECONDS - 0.3f);
        Assert.False(hint.IsShowing);
        f.StepSeconds(0.5f);
        Assert.True(hint.IsShowing);
    }

    [Fact]
    public void Past_the_first_level_the_hand_never_shows()
    {
        using var f = new LevelFixture();
        f.Boot();
        // Set after the boot and before the run starts, so the hint meets level 2 when it would
        // first show.
        LevelGame.LEVEL = 2;
        var hint = f.Ui.GetComponentInChildren<DragHint>()!;
        f.StartRun();
        f.StepSeconds(DragHint.REMIND_SECONDS + 1f);
        Assert.False(hint.IsShowing);
    }
}
