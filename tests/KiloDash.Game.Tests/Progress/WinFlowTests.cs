/*
 * Plays the end of a level in the whole game: keys picked up on the road, the key cards, the level
 * reward, the win panel and the persistent canvas that carries the bar from level to level.
 * LevelFixture boots the game and starts the run, after which the tests wait for one panel, close
 * it and check that the next has come and that the later ones have not. The wait before each Close
 * matters, since the reward cannot be closed until its count is done.
 */
using KiloDash.Engine;
using KiloDash.Game.Tests.Flow;

namespace KiloDash.Game.Tests.Progress;

public class WinFlowTests
{
    [Fact]
    public void A_win_with_three_keys_goes_through_the_key_cards_and_the_reward_before_the_win_panel_and_moves_the_bar_on()
    {
        using var f = new LevelFixture();
        f.Boot();
        var canvas = GlobalCanvas.Instance!;
        var bar = canvas.LevelBar!;
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(1, bar.currentState!.Level);
        // The canvas outlives the level and its camera, so it must be pointed at the current one;
        // the same check is made again after Lv2 has loaded.
        Assert.Same(Camera.Main, canvas.canvas!.WorldCamera);

        f.StartRun();
        Assert.False(bar.GameObject.ActiveSelf);
        var db = DBController.Instance!;
        // Three keys are what brings up the cards in this win; they must be in place before the
        // win popup is asked for.
        db.NUM_OF_KEY = 3;
        f.Player.ShowWinPopup(0.5f, false);
        var cards = f.Registry.keyCards!;
        Assert.True(f.Host.RunUntil(() => cards.IsDealt, 60 * 5), "no key cards");
        Assert.False(f.Ui.winHub!.GameObject.ActiveSelf);
        // The level is counted only once the cards are closed.
        Assert.Equal(1, db.REAL_LEVEL);

        cards.Close();
        var reward = canvas.LevelReward!;
        Assert.True(f.Host.RunUntil(() => reward.IsCanClose, 60 * 5), "no level reward");
        Assert.Equal((2, 2), (db.REAL_LEVEL, db.FAKE_LEVEL));
        // The cards were closed without a turn, so no key was spent.
        Assert.Equal(3, db.NUM_OF_KEY);
        Assert.False(f.Ui.winHub.GameObject.ActiveSelf);
        // The reward has stored its ad before it is closed.
        Assert.Equal(1, db.ShopData.ranks[0].skins[1].adsWatched);

        f.StepSeconds(1f);
        reward.Close();
        Assert.True(f.Host.RunUntil(() => f.Ui.winHub.GameObject.ActiveSelf, 60 * 2), "no win panel");
        Assert.True(bar.GameObject.ActiveSelf);
        // The bar comes back with the win panel and has already moved on to level 2.
        Assert.Equal(2, bar.currentState!.Level);

        // The next level's title screen shows the bar where it got to, through that level's camera.
        f.StepSeconds(0.7f);
        f.Press("WinHub/Main/NextButton");
        Assert.True(f.Host.RunUntil(() => f.Scene == "Lv2", 60));
        f.Host.Step(30);
        Assert.Equal(2, bar.currentState!.Level);
        Assert.Same(Camera.Main, canvas.canvas.WorldCamera);
    }

    [Fact]
    public void A_second_persistent_canvas_in_a_level_removes_itself_and_the_first_keeps_its_bar()
    {
        using var f = new LevelFixture();
        f.Boot();
        var first = GlobalCanvas.Instance!;
        // A second GlobalCanvas on its own object, as a level scene could bring along. It has to
        // go within a frame and leave Instance alone, or the bar's progress would be lost with the
        // first.
        var copy = new GameObject("GlobalCanvas");
        copy.AddComponent<GlobalCanvas>();
        f.Host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, GlobalCanvas.Instance);
        Assert.True(first.LevelBar!.IsInitialzed);
    }

    [Fact]
    public void A_key_on_the_road_is_kept_and_the_hud_shows_the_new_count()
    {
        using var f = new LevelFixture();
        f.Boot();
        // Inactive children are searched too, since the counter is hidden while there is nothing
        // to show.
        var counter = f.Ui.GetComponentInChildren<KeyCounter>(includeInactive: true)!;
        f.StartRun();
        f.Host.Step(10);
        Assert.False(counter.IsShowing);
        var key = CourseCatalogue.TryGet("key", out var template) ? template : throw new InvalidOperationException("no key template");
        var placed = key.Build(f.Registry.Transform, new Placement(0, "key", 0f, 0f, new Dictionary<string, object>()));
        // Three units ahead on the road, so the run itself carries the player into the key.
        placed.Transform.Position = f.Player.Transform.Position + new System.Numerics.Vector3(0f, 0f, 3f);
        // A picked-up key is switched off, which is the sign waited for here, for at most 120
        // frames.
        Assert.True(f.Host.RunUntil(() => !placed.ActiveSelf, 120), "the key was not picked up");
        Assert.Equal(1, DBController.Instance!.NUM_OF_KEY);
        Assert.Equal(1, f.Host.Runtime.Prefs.GetInt(DBKey.NUM_OF_KEY));
        // The counter needs a frame after the pickup to follow the new number.
        f.Host.Step();
        Assert.True(counter.IsShowing);
        Assert.Equal("x 1", counter.countTxt!.Content);
    }
}
