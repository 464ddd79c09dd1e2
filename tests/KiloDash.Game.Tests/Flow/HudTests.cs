/*
 * Checks the run HUD and the end-of-level panels on a headless host, in game frames rather than
 * real time. A test boots the game through LevelFixture, acts by pushing events or by calling the
 * UIController or the registry, then steps frames and reads the live components. StepSeconds turns
 * seconds into frames at 60 a second, so the waits are chosen to land before, inside or after an
 * animation. Changing an animation's length can therefore fail a test whose logic still holds.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Tests.Flow;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which keeps the byte
/// count in the last test apart from other classes that share this name.
/// </summary>
[Collection(AllocationCounts.Name)]
public class HudTests
{
    [Fact]
    public void Weight_sets_figure_fill_band_colour_and_the_warning_from_90()
    {
        using var f = new LevelFixture();
        f.Boot();
        var ui = f.Ui;
        var warning = ui.weightBar!.GetComponent<WeightBarWarning>()!;
        ui.ShowEnergyBar(true);

        // The text shows the raw number while the fill is weight / 100 held to 0..1: 120 gives
        // "120kg" with a full bar, -5 gives "-5kg" with an empty one. The rows sit on the band
        // edges (29 and 30, 55 and 60, 89 and 90), and going from 90 back to 89 shows that the
        // warning also switches off.
        foreach (var (weight, text, fill, fired, band) in new[]
        {
            (55, "55kg", 0.55f, false, WeightBand.Fit), (89, "89kg", 0.89f, false, WeightBand.Heavy), (90, "90kg", 0.9f, true, WeightBand.VeryHeavy),
            (89, "89kg", 0.89f, false, WeightBand.Heavy), (120, "120kg", 1f, true, WeightBand.VeryHeavy), (-5, "-5kg", 0f, false, WeightBand.Thin),
            (29, "29kg", 0.29f, false, WeightBand.Thin), (30, "30kg", 0.3f, false, WeightBand.Fit), (60, "60kg", 0.6f, false, WeightBand.Heavy),
        })
        {
            EventDispatcher.Push(EventID.UpdateWeight, weight);
            f.StepSeconds(0.25f);
            Assert.Equal(text, ui.weightTxt!.Content);
            Assert.Equal(fill, ui.weightAmount!.FillAmount, 1e-3f);
            Assert.Equal(fired, ui.fireWeightAnim!.GetBool(UIController.FIRED));
            Assert.Equal(fired, warning.IsFired);
            Assert.Equal(band, warning.ShownBand);
            Assert.Equal(warning.ColorOf(band), ui.weightAmount.Color);
        }
    }

    [Fact]
    public void A_weight_that_is_not_an_integer_raises_the_cast_error()
    {
        using var f = new LevelFixture();
        f.Boot();

        // The handler's exception comes out of Push to the caller, and the message is compared
        // letter for letter, spelling included.
        var e = Assert.Throws<InvalidOperationException>(() => EventDispatcher.Push(EventID.UpdateWeight, "55"));
        Assert.Equal("Can not cast String to Int at update engergy: HUD, UIController", e.Message);
    }

    [Fact]
    public void The_win_panel_pops_its_stars_in_and_rains_confetti_while_it_is_up()
    {
        using var f = new LevelFixture();
        f.Boot();
        var cheer = f.Ui.winHub!.GetComponent<WinCelebration>()!;
        Assert.Equal(3, cheer.stars.Length);
        Assert.NotEmpty(cheer.confetti);

        f.Ui.OpenWinHub();
        // After 12 frames the stars are still at zero; the 72 frames below bring them to full
        // size.
        f.StepSeconds(0.2f);
        Assert.All(cheer.stars, s => Assert.Equal(Vector3.Zero, s.LocalScale));
        var before = cheer.confetti[0].AnchoredPosition;
        f.StepSeconds(1.2f);
        Assert.All(cheer.stars, s => Assert.Equal(Vector3.One, s.LocalScale));
        Assert.True(cheer.confetti[0].AnchoredPosition.Y < before.Y, "confetti falls");

        // Shown again, the stars pop in again.
        f.Ui.winHub.Close();
        // 36 frames let the close finish, so the next open starts from a panel that is switched
        // off.
        f.StepSeconds(0.6f);
        f.Ui.OpenWinHub();
        f.Host.Step();
        Assert.All(cheer.stars, s => Assert.Equal(Vector3.Zero, s.LocalScale));
    }

    [Fact]
    public void Panels_grow_open_and_switch_off_only_after_shrinking()
    {
        using var f = new LevelFixture();
        f.Boot();
        var win = f.Ui.winHub!;
        Assert.False(win.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, win.main!.LocalScale);

        f.Ui.OpenWinHub();
        Assert.True(win.GameObject.ActiveSelf);
        f.StepSeconds(0.3f);
        f.Ui.OpenWinHub(); // again while opening: stays open
        f.StepSeconds(0.55f);
        Assert.Equal(Vector3.One, win.main.LocalScale);

        win.Close();
        // 24 frames into the close the panel is still on; at 33 frames it must be off, so the
        // shrink has to end between the two.
        f.StepSeconds(0.4f);
        Assert.True(win.GameObject.ActiveSelf);
        f.StepSeconds(0.15f);
        Assert.False(win.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, win.main.LocalScale);

        // Opened again halfway through a close: the old close must not switch it off.
        f.Ui.OpenFailHub();
        f.StepSeconds(0.6f);
        f.Ui.failHub!.Close();
        f.StepSeconds(0.25f);
        f.Ui.OpenFailHub();
        // The first close was 0.25 s old when the panel reopened, so its end falls inside this
        // wait and would show here.
        f.StepSeconds(0.6f);
        Assert.True(f.Ui.failHub.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, f.Ui.failHub.main!.LocalScale);
    }

    [Fact]
    public void Level_end_opens_the_panels_through_the_registry()
    {
        using var f = new LevelFixture();
        f.Boot();

        f.Registry.ShowWinHub();
        Assert.True(f.Ui.winHub!.GameObject.ActiveSelf);
        f.Registry.ShowFailHub(0f);
        Assert.False(f.Ui.failHub!.GameObject.ActiveSelf); // from the delayed call, not inside
        f.Host.Step();
        Assert.True(f.Ui.failHub.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_closed_revive_offer_hides_no_thanks_again_even_before_it_grew()
    {
        using var f = new LevelFixture();
        f.Boot();
        var revive = f.Ui.reviveHub!;

        revive.Open();
        f.StepSeconds(1f);
        revive.Close(true);
        // The button's growth was due 3 s after opening. 1 s open plus 3.5 s closed passes that
        // moment, so a growth left running would leave a scale other than zero.
        f.StepSeconds(3.5f);

        Assert.False(revive.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, revive.noThanksBtn!.LocalScale);
        revive.Open();
        f.StepSeconds(4.1f);
        Assert.Equal(1f, revive.noThanksBtn.LocalScale.X, 1e-3f);
    }

    [Fact]
    public void Title_and_run_frames_allocate_nothing()
    {
        using var f = new LevelFixture();
        f.Boot();
        f.Ui.SetEnableTapToPlayBtn(true);
        f.Ui.ShowEnergyBar(true);
        // 95 lies in the warning range, so the fired warning is part of the measured frames.
        EventDispatcher.Push(EventID.UpdateWeight, 95);
        // These 120 frames go unmeasured, so that one-time allocations are over before the count
        // starts.
        f.Host.Step(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
