/*
 * Checks what opens the pause menu, what it freezes and what its buttons do. Each test starts from
 * Level, which loads a small level directly, and Run adds a started run with a finger held on the
 * screen. That finger stays down until a test lifts it, which matters both for running on after a
 * pause and for pressing buttons. The menu is looked up through its static instance at each use,
 * because a restart builds the level anew.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Game.Tests.Flow;

public class PauseMenuTests
{
    /// <summary>
    /// A straight road with only the end spot at 76, so nothing on the way interferes with a run of
    /// a second or so.
    /// </summary>
    const string Road = """
        {
          "format": 1,
          "name": "Pause",
          "player": {"weight": 50},
          "ending": "tapRace",
          "road": [{"kind": "straight", "length": 80}],
          "entries": [{"template": "end.spot", "z": 76}]
        }
        """;

    /// <summary>
    /// Loads the level without the boot scene, then steps 40 frames as Boot does to let the title
    /// slide in. The caller owns the fixture and must dispose it.
    /// </summary>
    static LevelFixture Level()
    {
        var data = LevelLoader.Parse(Road, "pause.json");
        var f = new LevelFixture(moreScenes: s => s.AddToBuild("Pause", sc => LevelSceneBuilder.BuildLevel(sc, 1, data)));
        f.Host.Runtime.Scenes.LoadNow("Pause");
        f.Host.Step(40);
        return f;
    }

    static PauseMenu Menu => PauseMenu.Instance ?? throw new InvalidOperationException("no pause menu");

    /// <summary>
    /// Returns with the finger still down, after half a second of running.
    /// </summary>
    static void Run(LevelFixture f)
    {
        f.StartRun();
        f.Host.TouchDown(new(270f, 300f));
        f.StepSeconds(0.5f);
    }

    [Fact]
    public void Escape_mid_run_stops_her_and_the_clock_and_a_second_escape_runs_on_from_there()
    {
        using var f = Level();
        Run(f);
        f.Host.PressKey(KeyCode.Escape);
        Assert.True(Menu.IsOpen);
        Assert.True(f.Host.Runtime.Paused);
        float z = f.Player.Transform.Position.Z, time = f.Host.Runtime.Clock.Time;
        // The host goes on stepping 120 frames while paused, yet position and clock must be
        // exactly equal afterwards, without tolerance.
        f.StepSeconds(2f);
        Assert.Equal(z, f.Player.Transform.Position.Z);
        Assert.Equal(time, f.Host.Runtime.Clock.Time);
        Assert.True(Menu.restartButton!.ActiveSelf);
        Assert.Contains(f.Host.Audio.Calls, c => c.Action == "pause");

        f.Host.PressKey(KeyCode.Escape);
        Assert.False(Menu.IsOpen);
        Assert.False(f.Host.Runtime.Paused);
        // Still holding the finger: she runs on from where she stood.
        f.StepSeconds(0.5f);
        // A lower bound of 1 shows that she moves again; the upper bound of 10 rules out a jump
        // that makes up for the two paused seconds.
        Assert.InRange(f.Player.Transform.Position.Z - z, 1f, 10f);
    }

    /// <summary>
    /// Escape and start open the menu on the title too, but the restart is offered only in a run.
    /// Losing the focus opens it only in a run, and not under an ad or while the built-in player
    /// runs the game.
    /// </summary>
    [Theory]
    [InlineData("escape", false, true, false)]
    [InlineData("start", false, true, false)]
    [InlineData("escape", true, true, true)]
    [InlineData("start", true, true, true)]
    [InlineData("pause button", true, true, true)]
    [InlineData("focus lost", true, true, true)]
    [InlineData("focus lost", false, false, false)]
    [InlineData("focus lost under an ad", true, false, false)]
    [InlineData("focus lost, the built-in player at the wheel", true, false, false)]
    public void What_opens_the_menu_and_whether_it_offers_the_restart(string how, bool running, bool opens, bool restart)
    {
        using var f = Level();
        if (running) Run(f);
        // The pause button is there only during a run, so it has no row for the title.
        Assert.Equal(running, Menu.pauseButton!.GameObject.ActiveSelf);
        switch (how)
        {
            case "escape": f.Host.PressKey(KeyCode.Escape); break;
            case "start": f.Host.PressPad(PadButton.Start); break;
            case "pause button":
                // Run left a finger down; it has to be lifted, and a frame stepped, before Press
                // can make a touch of its own.
                f.Host.TouchUp();
                f.Host.Step();
                f.Press(Menu.pauseButton!);
                break;
            case "focus lost": f.Host.Runtime.SetFocus(false); break;
            case "focus lost, the built-in player at the wheel":
                Automation.Install(LaunchOptions.Parse(["--headless", "--autoplay"]));
                f.Host.Runtime.SetFocus(false);
                break;
            case "focus lost under an ad":
                f.WaitForRewardedAd();
                // The ad must stay up while the focus goes, or this would be the plain "focus
                // lost" case, which does open the menu.
                f.Ads.AutoWatch = false;
                f.Ads.ShowRewardedAd(MaxSdk.Settings.RewardedUnit);
                f.Host.Step();
                f.Host.Runtime.SetFocus(false);
                f.Host.Step();
                Assert.NotNull(f.Ads.Showing);
                break;
        }
        Assert.Equal(opens, Menu.IsOpen);
        Assert.Equal(opens, f.Host.Runtime.Paused);
        if (opens) Assert.Equal(restart, Menu.restartButton!.ActiveSelf);
    }

    [Fact]
    public void The_menu_buttons_switch_sound_music_and_full_screen_restart_the_level_and_quit()
    {
        using var f = Level();
        Run(f);
        f.Host.PressKey(KeyCode.Escape);
        f.Host.TouchUp();
        f.Host.Step();
        // Finds the button afresh at each call, so it also works on the new menu after the restart
        // below.
        Button Row(string name) => Menu.panel!.Transform.Find("Main/" + name)!.GameObject.GetComponent<Button>()!;

        f.Press(Row("SoundButton"));
        f.Press(Row("FullScreenButton"));
        Assert.Equal("SOUND: OFF", Menu.soundText!.Content);
        // Music was not touched: switching the sound off must leave it on.
        Assert.Equal("MUSIC: ON", Menu.musicText!.Content);
        Assert.Equal("FULL SCREEN: ON", Menu.fullScreenText!.Content);
        Assert.True(f.Host.Runtime.FullScreen);
        Assert.False(GameOptions.Current.Sound);
        Assert.True(GameOptions.Current.FullScreen);
        Assert.True(f.Host.Runtime.Paused, "switches keep the menu open");

        f.Press(Row("RestartButton"));
        f.Host.Step(2);
        Assert.False(f.Host.Runtime.Paused);
        Assert.False(Menu.IsOpen);
        // The restart leads back to the title with no run started, and the menu must open from
        // there as well for the quit.
        Assert.False(f.Registry.GameObject.GetComponent<GameController>()!.RunStarted);

        f.Host.PressKey(KeyCode.Escape);
        f.Press(Row("QuitButton"));
        Assert.True(f.Host.Runtime.QuitRequested);
    }
}
