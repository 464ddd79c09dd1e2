using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Flow;

/// <summary>A running level allocates nothing, eating and the HUD's weight updates included.</summary>
[Collection(AllocationCounts.Name)]
public class AllocationTests
{
    /// <summary>A headless host with the game's scenes and the built-in player, in <paramref name="scene"/>.</summary>
    static HeadlessHost BotIn(string scene)
    {
        var host = TestHost.Create();
        // The headless audio record grows a list by design; a game build plays sounds instead.
        host.Audio.Recording = false;
        GameScenes.Register(host.Runtime.Scenes);
        var bot = new GameObject("Bot");
        EngineObject.DontDestroyOnLoad(bot);
        bot.AddComponent<AutoPlayer>();
        host.Runtime.Scenes.LoadNow(scene);
        return host;
    }

    [Fact]
    public void An_autoplayed_level_allocates_nothing_while_she_runs_and_eats()
    {
        using var host = BotIn("Lv9");
        // Past the start, the first gates and the downhill camera: by then the tween pools hold
        // as many of each kind as are ever alive at once.
        host.Step(720);

        int eatenBefore = TrackingData.HOTDOG + TrackingData.CAULIFLOWER;
        var allocating = new List<(int frame, long bytes)>(64);
        using var exact = new ExactAllocationCount();
        for (int frame = 0; frame < 3200; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.RunFrame(host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && allocating.Count < allocating.Capacity) allocating.Add((frame, bytes));
        }
        int eaten = TrackingData.HOTDOG + TrackingData.CAULIFLOWER - eatenBefore;

        Assert.True(eaten >= 20, $"only {eaten} pickups eaten in the stretch");
        Assert.True(allocating.Count == 0, "allocating frames: " + string.Join(", ", allocating.Select(a => $"{a.frame}: {a.bytes} B")));
    }

    [Fact]
    public void The_pause_menu_allocates_nothing_while_the_pad_moves_its_focus()
    {
        using var host = BotIn("Lv1");
        host.Step(300);
        host.PressKey(KeyCode.Escape);
        Assert.True(PauseMenu.Instance!.IsOpen);
        host.PressPad(PadButton.DpadDown);
        var list = new UiDrawList();

        var allocating = new List<(int frame, long bytes)>(64);
        using var exact = new ExactAllocationCount();
        for (int frame = 0; frame < 600; frame++)
        {
            // Down and up the menu with the stick, a step every 20 frames.
            if (frame % 20 == 0) host.Runtime.Input.SetPadStick(new System.Numerics.Vector2(0f, frame % 400 < 200 ? -1f : 1f));
            if (frame % 20 == 10) host.Runtime.Input.SetPadStick(System.Numerics.Vector2.Zero);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.RunFrame(host.FrameTime);
            host.Runtime.Ui.BuildDrawList(list);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame > 60 && bytes != 0 && allocating.Count < allocating.Capacity) allocating.Add((frame, bytes));
        }
        Assert.True(host.Runtime.Paused);
        Assert.NotNull(host.Runtime.Ui.PadFocus);
        Assert.True(allocating.Count == 0, "allocating frames: " + string.Join(", ", allocating.Select(a => $"{a.frame}: {a.bytes} B")));
    }
}

/// <summary>From the tap to play to the result panel no frame of a level allocates.</summary>
[Collection(AllocationCounts.Name)]
public class WholeLevelAllocationTests
{
    // Every level with each minigame: a level draws one as it loads, so a fresh host would try only one.
    public static TheoryData<int, EolStyle> LevelsAndEndings()
    {
        var cases = new TheoryData<int, EolStyle>();
        for (int level = 1; level <= GameConfig.MAX_LEVEL; level++)
            foreach (var ending in Enum.GetValues<EolStyle>()) cases.Add(level, ending);
        return cases;
    }

    [Theory]
    [MemberData(nameof(LevelsAndEndings))]
    public void No_frame_allocates_from_the_tap_to_the_panel(int level, EolStyle ending) => AssertNoGarbageToThePanel(level, keys: 0, ending);

    // Three keys at a win open the key cards, not the win panel, after the minigame.
    [Fact]
    public void No_frame_allocates_from_the_tap_to_the_key_cards() => AssertNoGarbageToThePanel(1, keys: 3, ending: null);

    static void AssertNoGarbageToThePanel(int level, int keys, EolStyle? ending)
    {
        using var host = TestHost.Create();
        host.Audio.Recording = false;
        GameScenes.Register(host.Runtime.Scenes);
        GameLaunch.DirectStart(level);
        var bot = new GameObject("Bot");
        EngineObject.DontDestroyOnLoad(bot);
        bot.AddComponent<AutoPlayer>();
        host.Runtime.Scenes.LoadNow(GameController.LevelSceneName(level));
        if (keys > 0) DBController.Instance!.NUM_OF_KEY = keys;
        // Picked before the level's first frame, where the minigame would be drawn.
        if (ending is { } style) EOLController.Instance!.ending = (int)style;

        Assert.True(host.RunUntil(() => Running(host), 60 * 20), "the bot never tapped to play");
        var (allocating, frames, panel) = PlayToThePanel(host);

        Assert.True(panel, $"no result panel within {frames} frames of the tap");
        if (keys > 0) Assert.True(GameHelper.Instance!.keyCards!.GameObject.ActiveSelf, "the key cards did not open");
        if (ending is { } played) Assert.Equal(played, EOLController.Instance!.EolStyle);
        Assert.True(allocating.Count == 0, $"Lv{level} allocating frames of {frames}: " + Show(allocating));
    }

    // A level lost by holding on without steering: she runs into what a player steers round (old
    // ladies knock her back, she oversleeps in a bed) until the glass, a wall or the mattress run
    // ends her level. The fail panel, reached from the tap, allocates no more than the win panel.
    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(9)]
    public void No_frame_allocates_from_the_tap_to_the_fail_panel(int level)
    {
        using var host = TestHost.Create();
        host.Audio.Recording = false;
        GameScenes.Register(host.Runtime.Scenes);
        GameLaunch.DirectStart(level);
        host.Runtime.Scenes.LoadNow(GameController.LevelSceneName(level));
        // Play, then Tap to play, as a player presses them; then the finger goes down and stays.
        var ui = UIController.Instance!;
        var movement = GameHelper.Instance!.Player!.Movement;
        for (int tries = 0; !movement.IsInputEnable; tries++)
        {
            Assert.True(tries < 20, "Play and Tap to play never let her run");
            var button = ui.tapToPlayBtn is { ActiveInHierarchy: true } tap ? tap
                : ui.playBtnTran is { GameObject.ActiveInHierarchy: true } play ? play.GameObject : null;
            if (button is not null)
            {
                host.TouchDown(RectTransform.Of(button).ScreenRect.Center);
                host.Step(3);
                host.TouchUp();
            }
            host.Step(20);
        }
        host.TouchDown(new Vector2(host.Runtime.ScreenWidth * 0.5f, host.Runtime.ScreenHeight * 0.35f));
        Assert.True(host.RunUntil(() => Running(host), 60), "the hold did not start the run");
        var (allocating, frames, panel) = PlayToThePanel(host);

        Assert.True(panel, $"no result panel within {frames} frames of the tap");
        Assert.True(UIController.Instance!.failHub!.GameObject.ActiveSelf, "running straight on did not lose the level");
        Assert.True(allocating.Count == 0, $"Lv{level} allocating frames of {frames}: " + Show(allocating));
    }

    // A run as the executable plays it headless, from the title screen on: each level after the
    // first loads into a host that has played others and draws its own minigame, so both
    // minigames, the rating prompt, the level bar's rebuild and the first ads come round.
    [Fact]
    public void No_frame_allocates_from_the_tap_to_the_panel_in_any_level_of_a_run()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-run-").FullName;
        try
        {
            using var host = TestHost.Create(dataDir: dir);
            TitleRun.Start(host);
            var runtime = host.Runtime;

            var endings = new HashSet<EolStyle>();
            var garbage = new List<string>();
            for (int played = 0; played < 9; played++)
            {
                Assert.True(host.RunUntil(() => Running(host), 60 * 60), $"level {played + 1} of the run never started");
                var scene = runtime.Scenes.ActiveScene;
                var (allocating, frames, panel) = PlayToThePanel(host);
                Assert.True(panel, $"{scene.Name}: no result panel within {frames} frames of the tap");
                endings.Add(EOLController.Instance!.EolStyle);
                if (allocating.Count > 0) garbage.Add($"{scene.Name} (level {played + 1} of the run): " + Show(allocating));
                Assert.True(host.RunUntil(() => runtime.Scenes.ActiveScene != scene, 60 * 30), $"{scene.Name}: the next level never loaded");
            }

            Assert.Equal([EolStyle.ButtBattle, EolStyle.ButtPunch], endings.Order());
            Assert.True(garbage.Count == 0, "allocating frames: " + string.Join("; ", garbage));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Runs from the tap to the first frame a result panel (or the key cards) shows; the frames that allocated.</summary>
    static (List<(int frame, long bytes)> allocating, int frames, bool panel) PlayToThePanel(HeadlessHost host)
    {
        var allocating = new List<(int frame, long bytes)>(64);
        using var exact = new ExactAllocationCount();
        bool panel = false;
        int frame = 0;
        for (; frame < 60 * 180 && !panel; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.RunFrame(host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && allocating.Count < allocating.Capacity) allocating.Add((frame, bytes));
            panel = PlayWindow.PanelShown();
        }
        return (allocating, frame, panel);
    }

    static string Show(List<(int frame, long bytes)> allocating) => string.Join(", ", allocating.Select(a => $"{a.frame}: {a.bytes} B"));

    static bool Running(HeadlessHost host) => GameHelper.Instance?.Player?.Movement.IsMoving == true;
}
