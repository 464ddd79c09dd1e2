/*
 * Runs the game on a headless host to check that the debug aids appear in a debug build and stay
 * away in a release one, and that the mediation debugger reports ad units correctly. The
 * constructor gives each test a new host, a recording analytics sink, a log listener and house ads
 * that the test can steer. Tests that need the real start-up path go through Boot, while the
 * others add just the component they examine. Waiting is done by stepping frames, so the limits in
 * the tests are frame counts.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

/// <summary>The debug switch, its warning, the testers' button and the mediation debugger.</summary>
public class DebugAidsTests : IDisposable
{
    // 86 characters of the key alphabet, as a real SDK key looks.
    static readonly string SdkKey = string.Concat(Enumerable.Repeat("Qk7-_", 17)) + "z";

    /// <summary>
    /// Takes the place of Analytics.Current, so a test can compare the event count before and after
    /// an action.
    /// </summary>
    readonly RecordingAnalytics sent = new();
    readonly List<string> logLines = new();
    readonly HeadlessHost host;
    readonly HouseAds ads;

    public DebugAidsTests()
    {
        host = TestHost.Create();
        Analytics.Current = sent;
        Log.LineWritten += OnLog;
        // The ads start from non-debug settings with a fill rate of 1 and a load time of one
        // second. The returned object is kept because tests change its FillRate and read its
        // MediationDebugger.
        ads = MaxSdk.UseHouseAds(Settings(debug: false).Ads);
    }

    public void Dispose() => host.Dispose();

    void OnLog(LogLevel level, string line) => logLines.Add(line);

    /// <summary>
    /// Goes through the real parser, so the JSON has to stay valid. In a raw string opened with
    /// three dollar signs, three braces start an interpolation and single braces remain plain JSON.
    /// </summary>
    static GameSettings Settings(bool debug, double fillRate = 1)
    {
        string json = $$$"""{"debug": {{{(debug ? "true" : "false")}}}, "ads": {"sdkKey": "{{{SdkKey}}}", "fillRate": {{{fillRate}}}, "loadSeconds": 1}}""";
        var settings = GameSettings.Parse(json, "test.json", TextWriter.Null);
        if (debug) settings.ForceDebug();
        return settings;
    }

    /// <summary>
    /// The debug choice reaches the scene only through GameSettings.Current, so that assignment has
    /// to come before LoadNow. The three frames give the new objects time to start.
    /// </summary>
    void Boot(bool debug)
    {
        GameSettings.Current = Settings(debug);
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(GameScenes.Boot);
        host.Step(3);
    }

    /// <summary>
    /// Touches the middle of the button as a player would. Down and up each get a frame of their
    /// own, so the input code sees a press and then a release.
    /// </summary>
    void Press(Button button)
    {
        host.TouchDown(RectTransform.Of(button.GameObject).ScreenRect.Center);
        host.Step();
        host.TouchUp();
        host.Step();
    }

    /// <summary>
    /// Looks among the roots of both the active scene and the persistent one. Single throws when no
    /// root or more than one has the name, so a duplicated debug object fails the test as well.
    /// </summary>
    T Find<T>(string rootName) where T : Component
    {
        var roots = new List<GameObject>();
        host.Runtime.Scenes.ActiveScene.GetRootGameObjects(roots);
        host.Runtime.Scenes.Persistent.GetRootGameObjects(roots);
        return roots.Single(r => r.Name == rootName).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {rootName}");
    }

    [Fact]
    public void A_release_build_is_quiet_hides_every_debug_aid_and_opens_no_debugger()
    {
        Boot(debug: false);
        var suite = Find<TestSuite>("DebugAids");
        var popup = Find<DebugBuildWarning>("DebugBuildWarning");
        var canvas = GlobalCanvas.Instance!;

        Assert.False(Log.Enabled);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(canvas.testSuitBtn!.ActiveSelf);

        // Called directly, past the hidden button, so the test shows that the suite itself refuses
        // to open the debugger and not merely that its button is out of reach.
        suite.ShowApplovinTestSuite();
        // Past the boot scene's wait: the level loads, the ads start and would log.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Lv1", 200));
        host.Step(120);
        Assert.Null(ads.MediationDebugger);
        Assert.Empty(logLines);
        Assert.False(canvas.testSuitBtn.ActiveSelf);
    }

    [Fact]
    public void A_debug_build_shows_its_warning_over_the_first_scene_and_the_testers_button_opens_the_debugger_at_once()
    {
        Boot(debug: true);
        var popup = Find<DebugBuildWarning>("DebugBuildWarning");
        var canvas = GlobalCanvas.Instance!;

        Assert.True(Log.Enabled);
        Assert.Contains(DebugBuildWarning.Message, logLines);
        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.True(canvas.testSuitBtn!.ActiveSelf);

        // The warning and the button stay through the load of the level.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Lv1", 200));
        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.Same(canvas, GlobalCanvas.Instance);

        // Press runs only two frames, so the button has to open the debugger without the wait that
        // ShowApplovinTestSuite has; that one is still closed after three frames.
        Press(canvas.testSuitBtn.GetComponent<Button>()!);
        Assert.NotNull(ads.MediationDebugger);

        // It goes by itself after a while, or at once when tapped.
        host.Step((int)((DebugBuildWarning.ShowSeconds + 1f) * 60f));
        // The debugger is still open during these frames, so this also shows that it does not hold
        // up the warning's countdown. The extra second leaves room for the end of the fade or
        // slide, if any.
        Assert.False(popup.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_warning_goes_when_tapped()
    {
        Boot(debug: true);
        var popup = Find<DebugBuildWarning>("DebugBuildWarning");
        host.Step(30);
        // Goes through the button's screen rectangle instead of calling a handler, so the button
        // must really be reachable by touch.
        Press(popup.DismissButton);
        host.Step(30);
        Assert.False(popup.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_test_suite_opens_the_debugger_after_its_wait_and_only_while_the_log_is_on()
    {
        // The initializer sets enable as the component is added, which also turns the log switch
        // on; the theory below shows that link.
        var suite = new GameObject("Suite").AddComponent<TestSuite>(t => t.enable = true);
        suite.ShowApplovinTestSuite();
        host.Step(3);
        Assert.Null(ads.MediationDebugger);
        // Closed after three frames and open after nine: the wait has to end somewhere in between.
        host.Step(6);
        Assert.NotNull(ads.MediationDebugger);

        // The first debugger must be gone before the second attempt, or the final null check would
        // fail on the leftover. The 30 frames after that attempt are well past the nine that were
        // enough before.
        ads.MediationDebugger!.Close();
        host.Step();
        Log.Enabled = false;
        suite.ShowApplovinTestSuite();
        host.Step(30);
        Assert.Null(ads.MediationDebugger);
    }

    /// <summary>
    /// The two flags disagree in each row, so the result tells which component won. In the first
    /// row the logger writes true, the suite then writes false, and the switch ends up false.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, false)]
    public void The_one_created_last_decides_the_log_switch(bool loggerFirst, bool isDebug, bool enable, bool expected)
    {
        void AddLogger() => new GameObject("Logger").AddComponent<LoggerStatus>(l => l.BuildConfig = new BuildConfig { IS_DEBUG = isDebug });
        void AddSuite() => new GameObject("Suite").AddComponent<TestSuite>(t => t.enable = enable);
        if (loggerFirst) { AddLogger(); AddSuite(); }
        else { AddSuite(); AddLogger(); }
        Assert.Equal(expected, Log.Enabled);
    }

    [Fact]
    public void The_debugger_follows_every_unit_through_loads_failures_and_shows()
    {
        // With a fill rate of 0 each load fails. It is set before the controller is added, so that
        // the controller's first loads are already affected.
        ads.FillRate = 0;
        var controller = new GameObject("Ads").AddComponent<ApplovinMaxController>();
        ads.ShowMediationDebugger();
        var view = ads.MediationDebugger!;
        var inter = view.Find("house-interstitial", HouseAdFormat.Interstitial)!;
        var rewarded = view.Find("house-rewarded", HouseAdFormat.Rewarded)!;
        var banner = view.Find("house-banner", HouseAdFormat.Banner)!;
        var mrec = view.Find("house-mrec", HouseAdFormat.MRec)!;
        // The debugger lists all four units, although the controller loads only three of them; the
        // mrec row therefore stays at NOT LOADED.
        Assert.Equal(4, view.Rows.Count);
        Assert.Equal("NOT LOADED", mrec.ChipLabel.Content);

        // Ten frames are far less than the one-second load time, so no result can have arrived
        // yet.
        host.Step(10);
        Assert.Equal(["LOADING", "LOADING", "LOADING"], new[] { inter, rewarded, banner }.Select(r => r.ChipLabel.Content));

        // Failed loads: the chip turns red and the note counts the retries as the controller does.
        Assert.True(host.RunUntil(() => controller.InterstitialRetryAttempt == 1, 120));
        // The retry counter changes first; one more frame lets the row catch up with it.
        host.Step();
        Assert.Equal(("FAILED", "retry 1"), (inter.ChipLabel.Content, inter.Note.Content));
        Assert.Equal(("FAILED", "retry 1"), (banner.ChipLabel.Content, banner.Note.Content));
        Assert.True(host.RunUntil(() => controller.InterstitialRetryAttempt == 2, 400));
        host.Step();
        Assert.Equal(("FAILED", "retry 2"), (inter.ChipLabel.Content, inter.Note.Content));

        // The next load fills: ready, the count is gone.
        ads.FillRate = 1;
        Assert.True(host.RunUntil(() => ads.IsInterstitialReady("house-interstitial"), 600));
        host.Step();
        Assert.Equal(("READY", ""), (inter.ChipLabel.Content, inter.Note.Content));

        controller.ShowInterstitial(null);
        host.Step();
        Assert.Equal("SHOWING", inter.ChipLabel.Content);
        // Closing the ad makes the controller load the next one straight away, so the chip goes
        // back to LOADING while the note keeps the number of shows.
        ads.Showing!.Close();
        host.Step();
        Assert.Equal(("LOADING", "shown 1"), (inter.ChipLabel.Content, inter.Note.Content));

        // The banner retries on its own schedule, so the interstitial being ready says nothing
        // about it and it gets its own wait.
        Assert.True(host.RunUntil(() => banner.ChipLabel.Content == "READY", 900));
        controller.ShowBanner();
        host.Step();
        Assert.Equal("SHOWING", banner.ChipLabel.Content);
    }

    [Fact]
    public void The_debugger_is_no_ad_keeps_the_key_hidden_and_closes_with_its_button()
    {
        var controller = new GameObject("Ads").AddComponent<ApplovinMaxController>();
        Assert.True(host.RunUntil(() => ads.IsInterstitialReady("house-interstitial"), 200));
        // Counted after the interstitial has loaded, so its load events are not blamed on the
        // debugger.
        int eventsBefore = sent.Events.Count;

        ads.ShowMediationDebugger();
        var view = ads.MediationDebugger!;
        host.Step(30);
        var texts = view.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Content).ToList();
        Assert.Contains(AdsSettings.Mask(SdkKey), texts);
        // Searching for just the first 12 characters also catches a partly masked key that still
        // shows too much.
        Assert.DoesNotContain(texts, t => t.Contains(SdkKey[..12], StringComparison.Ordinal));
        // These two texts come from the settings of the constructor: a fillRate of 1 reads as 100
        // % and a loadSeconds of 1 as 1 s.
        Assert.Contains("100 %", texts);
        Assert.Contains("1 s", texts);
        Assert.Equal(1f, Time.TimeScale);

        Press(view.CloseButton);
        Assert.Null(ads.MediationDebugger);
        Assert.Equal(eventsBefore, sent.Events.Count);
        Assert.False(controller.ExceptFocusAd);
    }

    [Fact]
    public void The_build_configuration_never_prints_its_signing_values()
    {
        var config = new BuildConfig { KEYSTORE_PASS = "store-secret", ALIAS_PASS = "alias-secret", IS_DEBUG = true };
        Assert.Equal(("Type your key store path here", "default", false), (new BuildConfig().KEYSTORE_PATH, new BuildConfig().ALIAS_NAME, new BuildConfig().IS_DEBUG));
        Assert.Null(new BuildConfig().KEYSTORE_PASS);
        // Fields are left out by the serializer unless IncludeFields is set, so without it the
        // check would pass for the wrong reason. Both passwords contain the word secret, so one
        // search covers them, and finding IS_DEBUG proves that the text is not simply empty.
        string text = config.ToString() + System.Text.Json.JsonSerializer.Serialize(config, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        Assert.DoesNotContain("secret", text);
        Assert.Contains("IS_DEBUG", text);
    }
}
