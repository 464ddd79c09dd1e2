/*
 * Plays the level flow from the stored level numbers to the next level, a replay, a revive or the
 * shop, mostly by touching the same buttons a player would. LevelFixture supplies the host, the
 * ads and the recorded log, and each test steps frames until the flow has caught up. Two numbers
 * run through it all: the real level picks the scene, the fake level is the one shown, and both
 * live in PlayerPrefs as well as in statics. Because a scene load replaces the HUD and the
 * registry, tests fetch them again through the fixture after a load.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Flow;

public class LevelFlowTests
{
    /// <summary>
    /// Gives the fixture a step that writes both level numbers before anything boots. The boot
    /// scene reads the store, so writing them after Boot would be too late.
    /// </summary>
    static Action<Engine.HeadlessHost> Stored(int real, int fake) => _ =>
    {
        PlayerPrefs.SetInt("REAL_LEVEL", real);
        PlayerPrefs.SetInt("FAKE_LEVEL", fake);
    };

    /// <summary>
    /// Columns are the stored real and fake level, then the scene, real level and shown level
    /// expected. In the last row 42 is beyond the last level, so the real level falls back to 1
    /// while the shown 50 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Lv1", 1, 1)]     // empty store: the defaults
    [InlineData(4, 12, "Lv4", 4, 12)]
    [InlineData(42, 50, "Lv1", 1, 50)]  // damaged real level: level 1 instead of a dead boot
    public void Boot_loads_the_stored_level_and_shows_the_title_screen(int real, int fake, string scene, int current, int shown)
    {
        // A real level of 0 stands for an empty store here: nothing is written, so the defaults
        // apply.
        using var f = new LevelFixture(real == 0 ? null : Stored(real, fake));
        f.Boot(scene);

        Assert.Equal(current, GameController.currentLevel);
        Assert.Equal(shown, LevelGame.LEVEL);
        var level = f.Hud<Text>("LevelText");
        Assert.Equal($"LEVEL {shown}", level.Content);
        Assert.False(level.GameObject.ActiveSelf);
        // The title screen names the level under the logo.
        Assert.Equal($"LEVEL {shown} \u00B7 {LevelLoader.LoadShipped(current).Name}", f.Hud<Text>("Logo/LevelTitle").Content);
        Assert.Equal(0f, RectTransform.Of(f.Button("PlayButton").GameObject).AnchoredPosition.X, 1e-3f);
        Assert.True(f.Button("ShopButton").GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, LevelFixture.Scale(f.Button("ShopButton")));
        Assert.Equal(Vector3.One, LevelFixture.Scale(f.Button("UpgradeButton")));
        Assert.Equal(60, Application.TargetFrameRate);
        var music = f.Host.Audio.Calls.Last(c => c.Clip == nameof(SoundName.Music_GB));
        Assert.Equal(("play", true, 0.2f), (music.Action, music.Loop, music.Volume));
        // Only the damaged row may log the missing scene; the other rows must not log it.
        Assert.Equal(real > GameConfig.MAX_LEVEL, f.LogLines.Any(l => l.Contains("has no scene")));
    }

    [Fact]
    public void Play_slides_the_title_out_and_the_tap_starts_the_run()
    {
        using var f = new LevelFixture();
        f.Boot();
        var tap = f.Button("TapToPlayButton");
        var movement = f.Player.Movement;

        f.Press("PlayButton");
        f.Press("PlayButton"); // a second press before the button shows only shows it again
        // Counting the presses, about 20 frames have gone by and the tap button is still hidden;
        // the next 18 frames take it past the moment it shows.
        f.StepSeconds(0.3f);
        Assert.False(tap.GameObject.ActiveSelf);
        Assert.False(movement.IsInputEnable);
        f.StepSeconds(0.3f);
        Assert.True(tap.GameObject.ActiveSelf);
        Assert.Equal(-2000f, RectTransform.Of(f.Button("PlayButton").GameObject).AnchoredPosition.X, 1e-3f);
        Assert.Equal(2000f, f.Ui.logotran!.AnchoredPosition.X, 1e-3f);
        Assert.Equal(Vector3.Zero, LevelFixture.Scale(f.Button("ShopButton")));

        // Taken before the press, so that the recorded start time must fall within the press
        // itself.
        float before = Time.Elapsed;
        f.Press(tap);
        Assert.InRange(TrackingData.START_TIME, before, Time.Elapsed);
        Assert.False(tap.GameObject.ActiveSelf);
        Assert.True(f.Ui.weightBar!.ActiveSelf);
        Assert.True(f.Hud<Text>("LevelText").GameObject.ActiveSelf);
        Assert.True(movement.IsInputEnable);
        Assert.True(movement.IsMoving);
        Assert.Equal(PlayerState.Walking, f.Player.State);
        Assert.NotNull(movement.fallingAction);
    }

    [Fact]
    public void The_tap_race_takes_the_screen_from_the_run_hud()
    {
        using var f = new LevelFixture();
        f.Boot();
        f.StartRun();
        Assert.True(f.Ui.weightBar!.ActiveSelf);

        // Pushing the event starts the ending at once, without running the course to its end.
        EventDispatcher.Push(EventID.StartEndOfLevel);
        f.StepSeconds(3f); // set-up and camera move, then the race panel opens
        var eol = f.Host.Runtime.Scenes.ActiveScene.Find("EndOfLevel")!.GetComponent<EOLController>()!;
        var battle = eol.CurrentObject!.GetComponent<ButtBattle>()!;
        Assert.True(battle.uiPanel!.ActiveInHierarchy);
        Assert.False(f.Ui.weightBar.ActiveSelf);
        Assert.False(f.Hud<Text>("LevelText").GameObject.ActiveSelf);
    }

    /// <summary>
    /// The real level wraps from 9 to 1 while the fake level counts on to 10; in the second row
    /// both simply go up by one.
    /// </summary>
    [Theory]
    [InlineData(9, 9, "Lv1", 1, 10)]
    [InlineData(3, 7, "Lv4", 4, 8)]
    public void Next_level_advances_wraps_and_saves_both_numbers(int real, int fake, string next, int nextReal, int nextFake)
    {
        using var f = new LevelFixture(Stored(real, fake));
        f.Boot($"Lv{real}");
        f.Registry.ShowWinHub();
        // The panel grows open first, since Press touches the centre of the button's current
        // rectangle.
        f.StepSeconds(0.6f);

        f.Press("WinHub/Main/NextButton");
        f.Host.Step(2);

        Assert.Equal(next, f.Scene);
        Assert.Equal((nextReal, nextFake), (GameController.currentLevel, LevelGame.LEVEL));
        // The store must match the statics, because the next boot starts from the store.
        Assert.Equal((nextReal, nextFake), (PlayerPrefs.GetInt("REAL_LEVEL"), PlayerPrefs.GetInt("FAKE_LEVEL")));
        Assert.Equal($"LEVEL {nextFake}", f.Hud<Text>("LevelText").Content);
    }

    [Theory]
    [InlineData("FailHub/Main/ReplayButton")]
    [InlineData("ReviveHub/Main/NoThanksButton")]
    public void Replay_and_no_thanks_reload_the_level_with_both_numbers_kept(string button)
    {
        using var f = new LevelFixture(Stored(2, 5));
        f.Boot("Lv2");
        // Any value other than the default would do: the check below is that the reload leaves
        // this counter alone.
        GameController.gamePlayNum = 3;
        // The reloaded scene has the same name, so only a different registry object proves that a
        // reload took place.
        var oldRegistry = f.Registry;
        f.Registry.ShowFailHub(0f);
        f.StepSeconds(0.6f);
        // "No thanks" sits on the revive panel, which is reached through the offer on the fail
        // panel.
        if (button.StartsWith("ReviveHub", StringComparison.Ordinal))
        {
            f.Press("FailHub/Main/ReviveOfferButton");
            f.StepSeconds(4.2f); // "No thanks" grows in after 3 s
        }

        f.Press(button);
        f.Host.Step(2);

        Assert.Equal("Lv2", f.Scene);
        Assert.NotSame(oldRegistry, f.Registry);
        Assert.True(GameController.isRestartGame);
        Assert.Equal((2, 5, 3), (GameController.currentLevel, LevelGame.LEVEL, GameController.gamePlayNum));
        Assert.Equal((2, 5), (PlayerPrefs.GetInt("REAL_LEVEL"), PlayerPrefs.GetInt("FAKE_LEVEL")));
        Assert.Equal("LEVEL 5", f.Hud<Text>("LevelText").Content);
    }

    /// <summary>
    /// A weight of -5 is raised to 0 and announced with one push; 40 is kept and nothing is pushed.
    /// </summary>
    [Theory]
    [InlineData(-5, true, 0)]
    [InlineData(40, false, 40)]
    public void Revive_after_the_ad_puts_her_back_at_the_revive_point_waiting_for_a_tap(int weight, bool pushesZero, int weightAfter)
    {
        // Only an authored start can leave her weight outside 0..100.
        using var f = new LevelFixture(moreScenes: s => s.AddToBuild("Authored", scene =>
            LevelSceneBuilder.BuildParts(scene, 1, TestCourse.StraightRoad, new PlayerInfo { weight = weight, energy = 50 })));
        f.Boot();
        // Replaces the booted level with the authored one, which alone carries the start weight
        // under test.
        f.Host.Runtime.Scenes.LoadNow("Authored");
        f.Host.Step(40);
        f.WaitForRewardedAd();
        f.StartRun();
        f.StepSeconds(1f);
        var revivePoint = new Vector3(0f, 0f, 30f);
        f.Registry.revivePoint!.Position = revivePoint;
        // As a fall through glass leaves her: taken over, jumping, dead.
        var m = f.Player.Movement;
        (m.IsMoving, m.IsEnableControlling, m.IsInputEnable, m.IsJumping) = (false, false, false, true);
        f.Player.SetPlayerState(PlayerState.Dead);
        var pushes = new List<(int Weight, Vector3 At)>();
        // Registered only after the run has begun, so earlier weight pushes don't count. The
        // position is stored with each push because the order of push and move is checked later.
        EventDispatcher.Register(EventID.UpdateWeight, d => pushes.Add(((int)d!, f.Player.Transform.Position)));

        f.Registry.ShowFailHub(0f);
        f.StepSeconds(0.6f);
        f.Press("FailHub/Main/ReviveOfferButton");
        var reviveHub = f.Ui.reviveHub!;
        var noThanks = f.Button("ReviveHub/Main/NoThanksButton");
        Assert.Contains("open revive hub", f.LogLines);
        // 2.9 s stops just short of the 3 s at which "No thanks" starts to grow.
        f.StepSeconds(2.9f);
        Assert.Equal(Vector3.Zero, LevelFixture.Scale(noThanks));
        Assert.False(f.Ui.failHub!.GameObject.ActiveSelf);

        f.Press("ReviveHub/Main/ReviveButton");
        // The ad watches itself to the end; the revive is ready only when it has closed and the
        // tap button is back, with 600 frames as the limit.
        Assert.True(f.Host.RunUntil(() => f.Ads.Showing is null && f.Ui.tapToPlayBtn!.ActiveSelf, 600));
        f.StepSeconds(0.6f);

        if (pushesZero)
        {
            var push = Assert.Single(pushes);
            Assert.Equal(0, push.Weight);
            Assert.NotEqual(revivePoint.Z, push.At.Z); // told before she is moved
        }
        else Assert.Empty(pushes);
        Assert.Equal(weightAfter, f.Player.Info.weight);
        Assert.Equal(revivePoint.X, f.Player.Transform.Position.X, 1e-3f);
        Assert.Equal(revivePoint.Z, f.Player.Transform.Position.Z, 1e-3f);
        Assert.Equal(PlayerState.Idle, f.Player.State);
        Assert.False(f.Player.Movement.IsJumping);
        Assert.True(f.Player.Movement.IsEnableControlling);
        Assert.False(reviveHub.GameObject.ActiveSelf);
        Assert.Equal("Authored", f.Scene);

        // She waits in Idle until this tap, which must set her walking again as at the start of a
        // run.
        f.Press("TapToPlayButton");
        Assert.Equal(PlayerState.Walking, f.Player.State);
    }

    /// <summary>
    /// With beauty at 10 the press shows no ad and leaves the button disabled; with 5 it shows the
    /// ad and the button stays usable.
    /// </summary>
    [Theory]
    [InlineData(10, false, false)]
    [InlineData(5, true, true)]
    public void Upgrade_costs_an_ad_until_beauty_passes_nine(int beauty, bool adShown, bool stillInteractable)
    {
        using var f = new LevelFixture();
        f.Boot();
        // An ad must be ready in both rows, or its absence at beauty 10 would prove nothing.
        f.WaitForRewardedAd();
        f.Player.Info.beauty = beauty;
        // Keeps the ad on screen, so that Showing can still be read after the press.
        f.Ads.AutoWatch = false;

        f.Press("UpgradeButton");

        Assert.Equal(adShown, f.Ads.Showing is not null);
        Assert.Equal(stillInteractable, f.Button("UpgradeButton").Interactable);
    }

    /// <summary>
    /// A watched ad adds 5 up to a limit of 10: 0 becomes 5 and can be raised again, while 8 stops
    /// at 10 and the button is disabled.
    /// </summary>
    [Theory]
    [InlineData(0, 5, true)]
    [InlineData(8, 10, false)]
    public void A_watched_upgrade_ad_raises_her_beauty_up_to_the_limit(int before, int after, bool offeredAgain)
    {
        using var f = new LevelFixture();
        f.Boot();
        f.WaitForRewardedAd();
        f.Player.Info.beauty = before;
        var title = f.Player.GetComponent<PlayerEffect>()!.beautySpriteRender!;

        f.Press("UpgradeButton");
        Assert.True(f.Host.RunUntil(() => f.Ads.Showing is null, 600), "the ad never closed");
        // The rise is not applied at the moment the ad closes; it arrives within the next 0.7 s.
        Assert.Equal(before, f.Player.Info.beauty);
        f.StepSeconds(0.7f);

        Assert.Equal(after, f.Player.Info.beauty);
        Assert.True(title.Transform.LocalPosition.Y > PlayerEffect.HiddenBelowY, "the new beauty's title flies over her");
        Assert.Equal(offeredAgain, f.Button("UpgradeButton").Interactable);
    }

    [Fact]
    public void See_the_skins_on_a_rewarded_ad_opens_the_shop_once_the_ad_closes()
    {
        using var f = new LevelFixture();
        f.Boot();
        f.WaitForRewardedAd();
        f.Ads.AutoWatch = false;
        f.Press("UpgradeButton");
        var card = f.Ads.Showing!;

        // The click only notes the wish: the label changes and the scene stays until the card is
        // closed.
        f.Press(card.ClickButton);
        Assert.Equal("Opens after the ad", card.ClickButton.GetComponentInChildren<Text>()!.Content);
        Assert.Equal("Lv1", f.Scene);
        f.Press(card.CloseButton);

        Assert.True(f.Host.RunUntil(() => f.Scene == GameController.SHOP_SCENE, 120), $"still in {f.Scene}");
    }

    [Fact]
    public void Counters_are_cleared_before_the_course_counts_itself()
    {
        using var f = new LevelFixture(moreScenes: s => s.AddToBuild("Counted", scene => LevelSceneBuilder.Build(scene, 1, course =>
        {
            TestCourse.StraightRoad(course);
            new GameObject("OldWoman", course).AddComponent<CountsItself>();
        })));
        // The leftover 7 tells the outcomes apart: 1 means cleared and then counted, 8 would mean
        // never cleared, and 0 cleared too late.
        TrackingData.TOTAL_OLD_WOMAN = 7;
        f.Host.Runtime.Scenes.LoadNow("Counted");
        f.Host.Step(3);

        Assert.Equal(1, TrackingData.TOTAL_OLD_WOMAN);
    }

    /// <summary>
    /// Counts in Start, so the clearing has to come before the Start of objects on the course.
    /// </summary>
    sealed class CountsItself : Behaviour
    {
        protected override void Start() => TrackingData.TOTAL_OLD_WOMAN++;
    }
}
