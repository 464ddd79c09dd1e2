/*
 * Runs the ad controller against the built-in house ads, with log lines and analytics events
 * recorded for comparison. The constructor puts the recorders and the ads in place, then
 * StartController adds the controller and, unless told not to, waits for the first interstitial
 * and rewarded ad to load. A test shows an ad, presses or closes the card found in ads.Showing,
 * and checks callbacks, game time, events and the reload that follows. Load time, fill rate and
 * revenue are set on the house ads, so the outcome does not hang on a network or on chance.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

/// <summary>
/// Tests of one xUnit collection do not run side by side. These share static state, such as
/// Analytics.Current and the ad controller's Instance, which a test running at the same moment
/// could replace.
/// </summary>
[Collection(AllocationCounts.Name)]
public class AdControllerTests : IDisposable
{
    // 86 characters of the key alphabet, as a real SDK key looks.
    static readonly string SdkKey = string.Concat(Enumerable.Repeat("aZ9-_", 17)) + "x";

    /// <summary>
    /// xUnit makes a new object of this class for each test, so the host, the recorded events and
    /// the log start empty every time.
    /// </summary>
    readonly HeadlessHost host = TestHost.Create();
    readonly RecordingAnalytics sent = new();
    readonly List<(float Time, string Line)> log = new();
    readonly HouseAds ads;

    /// <summary>
    /// The log handler is attached first, so lines written during start-up are recorded as well.
    /// The key goes in through the JSON settings, as it would from a settings file. A fill rate of
    /// 1 makes loads succeed after one second, and the fixed country makes the reported events
    /// predictable.
    /// </summary>
    public AdControllerTests()
    {
        Log.LineWritten += OnLogLine;
        Analytics.Current = sent;
        var settings = GameSettings.Parse("{\"ads\": {\"sdkKey\": \"" + SdkKey + "\", \"fillRate\": 1, \"loadSeconds\": 1}}", "test.json", TextWriter.Null);
        ads = MaxSdk.UseHouseAds(settings.Ads);
        ads.CountryCode = "NZ";
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Stamped with game time, which stands still while a fullscreen ad is up.
    /// </summary>
    void OnLogLine(LogLevel level, string line) => log.Add((Time.Elapsed, line));

    /// <summary>
    /// Pass false when loads are meant to fail: the wait for ready ads would then run out and fail
    /// the test. The SDK itself has 10 frames to start in both cases.
    /// </summary>
    ApplovinMaxController StartController(bool waitForLoads = true)
    {
        var controller = new GameObject("Ads").AddComponent<ApplovinMaxController>(c => c.dontDestroyOverload = true);
        Assert.True(host.RunUntil(() => controller.IsSdkInitialized, 10));
        if (waitForLoads)
            Assert.True(host.RunUntil(() => ads.IsInterstitialReady("house-interstitial") && ads.IsRewardedAdReady("house-rewarded"), 200));
        return controller;
    }

    void Press(Button button)
    {
        host.TouchDown(RectTransform.Of(button.GameObject).ScreenRect.Center);
        host.Step();
        host.TouchUp();
        host.Step();
    }

    /// <summary>
    /// Makes one flat array of an event, its name first and then name=value in the order sent, so a
    /// comparison also checks the order of the parameters. Other events are left out.
    /// </summary>
    IEnumerable<string[]> AdEvents() =>
        sent.Events.Where(e => e.Name is "user_ad_activity" or "max_ad_impression")
            .Select(e => e.Parameters.Select(p => $"{p.Name}={p.Value}").Prepend(e.Name).ToArray());

    /// <summary>
    /// The expected form of an impression as AdEvents gives it. The placement is expected to be
    /// empty, and the revenue is 0 unless a test sets one.
    /// </summary>
    static string[] Impression(string adType, string revenue = "0") =>
        ["max_ad_impression", $"ad_type={adType}", "country_code=NZ", $"revenue={revenue}", "ad_network_name=KiloDash House", "placement="];

    /// <summary>
    /// The status is empty except for a rewarded ad, which closes as COMPLETED or UNCOMPLETED.
    /// </summary>
    static string[] Activity(string adType, string action, string status = "") =>
        ["user_ad_activity", $"ad_type={adType}", $"user_action={action}", $"status={status}"];

    /// <summary>
    /// Matches the whole line, so the gaps between neighbouring times are the waits between two
    /// equal events.
    /// </summary>
    float[] Times(string line) => log.Where(l => l.Line == line).Select(l => l.Time).ToArray();

    [Fact]
    public void Failed_loads_wait_2_to_64_seconds_and_a_success_starts_the_count_again()
    {
        // The waits add up to 190 seconds. Steps of 0.05 s make that 3800 frames, inside the limit
        // of 5000; at 60 frames a second it would take 11400.
        host.FrameTime = 0.05f;
        ads.FillRate = 0;
        // Loads take no time, so the gaps between failures are the retry waits alone.
        ads.LoadSeconds = 0;
        var controller = StartController(waitForLoads: false);

        const string interFailed = "Interstitial failed to load with error code: NoFill";
        const string rewardFailed = "Rewarded ad failed to load with error code: NoFill";
        Assert.True(host.RunUntil(() => Times(interFailed).Length == 8 && Times(rewardFailed).Length == 8, 5000));

        // Eight failures have seven gaps. The wait doubles up to 64 seconds at the sixth and stays
        // there.
        float[] expected = [2, 4, 8, 16, 32, 64, 64];
        foreach (var line in new[] { interFailed, rewardFailed })
        {
            var t = Times(line);
            var waits = t.Zip(t.Skip(1), (a, b) => b - a).ToArray();
            Assert.Equal(expected.Length, waits.Length);
            // The tolerance is a little over two frames of 0.05 s, as a wait can only end on a
            // frame.
            for (int i = 0; i < waits.Length; i++) Assert.InRange(waits[i], expected[i] - 0.11f, expected[i] + 0.11f);
        }
        // The count goes on rising although the wait has stopped at 64 seconds.
        Assert.Equal(8, controller.InterstitialRetryAttempt);
        Assert.Equal(8, controller.RewardedRetryAttempt);

        // The ninth load fills; the count starts again, so the next failure waits 2 seconds.
        ads.FillRate = 1;
        // The wait in progress is 64 seconds, or 1280 frames, so the limit of 2000 leaves room for
        // it.
        Assert.True(host.RunUntil(() => controller.InterstitialRetryAttempt == 0 && controller.RewardedRetryAttempt == 0, 2000));
        Assert.Contains("Interstitial loaded", log.Select(l => l.Line));
        Assert.Contains("Rewarded ad loaded", log.Select(l => l.Line));

        // Showing and closing uses up the loaded ad, and the load after it fails as the ninth
        // failure. The tenth must follow 2 seconds later, not 64.
        ads.FillRate = 0;
        controller.ShowInterstitial(null);
        ads.Showing!.Close();
        Assert.True(host.RunUntil(() => Times(interFailed).Length == 10, 2000));
        var last = Times(interFailed);
        Assert.InRange(last[^1] - last[^2], 1.89f, 2.11f);
    }

    [Fact]
    public void Interstitial_card_blocks_the_game_and_closing_it_calls_back_reports_and_loads_the_next()
    {
        // Does not wait for loads, unlike StartController, because the first request has to find
        // nothing ready.
        var controller = new GameObject("Ads").AddComponent<ApplovinMaxController>(c => c.dontDestroyOverload = true);
        int closed = 0;
        // Nothing loaded yet: the caller is answered before the call returns.
        controller.ShowInterstitial(() => closed++);
        Assert.Equal(1, closed);
        Assert.Null(ads.Showing);

        Assert.True(host.RunUntil(() => ads.IsInterstitialReady("house-interstitial"), 200));
        host.Runtime.Scenes.AddToBuild("Next", _ => new GameObject("Level"));
        // A first scene change with no ad on screen: the controller and the loaded ad have to
        // survive it for the next request to work.
        host.Runtime.Scenes.LoadNow("Next");

        // A figure other than 0 shows that the impression carries the ad's own revenue.
        ads.Revenue = 0.0125;
        controller.ShowInterstitial(() => closed++);
        var card = ads.Showing;
        Assert.NotNull(card);
        Assert.Equal(HouseAdFormat.Interstitial, card.Format);
        Assert.Equal("X", card.CloseText);
        // The game stands still behind the card, and the flag marks the coming return of focus as
        // the ad's doing.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(controller.ExceptFocusAd);

        // A touch on the card, away from its buttons, is the UI's, not the game's.
        host.TouchDown(new Vector2(host.Runtime.ScreenWidth * 0.5f, host.Runtime.ScreenHeight * 0.8f));
        host.Step();
        Assert.True(host.Runtime.Ui.PointerOverUi);
        host.TouchUp();
        host.Step();

        // The card outlives a scene load.
        host.Runtime.Scenes.LoadNow("Next");
        host.Step();
        Assert.Same(card, ads.Showing);
        Assert.False(card.IsDestroyed);

        // A click on the ad is reported but does not close it, so the caller is not called yet.
        Press(card.ClickButton);
        Assert.Equal(1, closed);
        Press(card.CloseButton);

        Assert.Equal(2, closed);
        Assert.Null(ads.Showing);
        Assert.True(card.IsDestroyed);
        Assert.Equal(1f, Time.TimeScale);
        // The order matters: impression, click, close. Banner events are left out because the
        // banner reports its own load in the background.
        Assert.Equal(
            [Impression("INTERSTITIAL", "0.0125"), Activity("INTERSTITIAL", "CLICK"), Activity("INTERSTITIAL", "CLOSE")],
            AdEvents().Where(e => !e.Contains("ad_type=BANNER")));
        Assert.Contains("Interstitial dismissed", log.Select(l => l.Line));

        // The next one loads at once after the close.
        Assert.False(ads.IsInterstitialReady("house-interstitial"));
        Assert.True(host.RunUntil(() => ads.IsInterstitialReady("house-interstitial"), 70));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rewarded_ad_grants_only_after_the_whole_countdown(bool watchToTheEnd)
    {
        var controller = StartController();
        int earned = 0, notEarned = 0;
        bool stillOnScreenAtReward = false;
        // Notes whether the ad was still up when the reward came, since it is due at the end of
        // the countdown and not at the close.
        controller.ShowRewardedAd(() => { earned++; stillOnScreenAtReward = ads.Showing is not null; }, () => notEarned++);
        var ad = ads.Showing!;
        Assert.Equal(HouseAdFormat.Rewarded, ad.Format);
        Assert.Equal("Reward in 5", ad.CountdownText);
        Assert.Equal("Skip", ad.CloseText);
        // Two clocks are read: the unscaled one measures the countdown, the other shows whether
        // the game moved.
        float shownAt = Time.UnscaledTime;
        float gameTime = Time.Elapsed;

        if (watchToTheEnd)
        {
            Assert.True(host.RunUntil(() => ad.RewardGranted, 400));
            // Real time: the game behind stood still the whole while.
            Assert.InRange(Time.UnscaledTime - shownAt, 4.95f, 5.1f);
            Assert.Equal(gameTime, Time.Elapsed);
            Assert.Equal((1, true), (earned, stillOnScreenAtReward));
            Assert.Equal(("Reward earned!", "Close"), (ad.CountdownText, ad.CloseText));
        }
        else
        {
            // 120 frames are 2 seconds, so 5 has gone down to 3 when the ad is closed early.
            host.Step(120);
            Assert.Equal("Reward in 3", ad.CountdownText);
        }
        Press(ad.CloseButton);

        Assert.Null(ads.Showing);
        // Exactly one of the two callbacks runs, and only once.
        Assert.Equal(watchToTheEnd ? (1, 0) : (0, 1), (earned, notEarned));
        // The flag has to be cleared by the close, or the next ad skipped would count as watched.
        Assert.False(controller.IsRewardAdCompleted);
        // Only a completed ad reports an impression. A skipped one sends a single close event with
        // the status UNCOMPLETED.
        string[][] expected = watchToTheEnd
            ? [Impression("REWARD"), Activity("REWARD", "CLOSE", "COMPLETED")]
            : [Activity("REWARD", "CLOSE", "UNCOMPLETED")];
        Assert.Equal(expected, AdEvents().Where(e => !e.Contains("ad_type=BANNER")));
        var lines = log.Select(l => l.Line).ToList();
        Assert.Contains("Rewarded ad displayed", lines);
        Assert.Equal(watchToTheEnd, lines.Contains("Rewarded ad received reward"));
        Assert.Contains("Rewarded ad dismissed", lines);
        Assert.True(host.RunUntil(() => ads.IsRewardedAdReady("house-rewarded"), 70));
    }

    [Fact]
    public void Rewarded_request_without_an_ad_does_nothing_and_a_display_failure_reloads()
    {
        var controller = new GameObject("Ads").AddComponent<ApplovinMaxController>();
        int calls = 0;
        // Unlike an interstitial, a rewarded request with nothing loaded answers neither callback.
        // The focus flag must not stay set either, as no ad took the focus.
        controller.ShowRewardedAd(() => calls++, () => calls++);
        host.Step(5);
        Assert.Equal(0, calls);
        Assert.Null(ads.Showing);
        Assert.False(controller.ExceptFocusAd);

        Assert.True(host.RunUntil(() => ads.IsInterstitialReady("house-interstitial") && ads.IsRewardedAdReady("house-rewarded"), 200));
        controller.ShowRewardedAd(() => calls++);
        // An interstitial asked for while the rewarded ad shows fails to display: no callback, a fresh load.
        controller.ShowInterstitial(() => calls++);
        host.Step();
        Assert.Contains("Interstitial failed to display with error code: FullscreenAdAlreadyShowing", log.Select(l => l.Line));
        Assert.Equal(0, calls);
        // Closed before its countdown ended, so the reward callback does not run, and the count
        // stays at 0.
        ads.Showing!.Close();
        Assert.True(host.RunUntil(() => ads.IsInterstitialReady("house-interstitial"), 70));
        Assert.Equal(0, calls);

        // A code the SDK has no name for is logged as its number.
        Assert.Equal("-7", new MaxErrorInfo((MaxErrorCode)(-7), "").CodeName);
    }

    [Fact]
    public void Banner_and_mrec_report_loads_and_clicks_and_no_ads_mode_hides_them()
    {
        var controller = StartController();
        // A banner reports its impression on loading, although it is still hidden.
        Assert.Equal([Impression("BANNER")], AdEvents());
        var banner = ads.AdView("house-banner", HouseAdFormat.Banner)!;
        Assert.False(banner.ActiveSelf);

        controller.ShowBanner();
        Assert.True(banner.ActiveInHierarchy);
        // At the bottom centre of the screen.
        var strip = RectTransform.Of(banner.Transform.GetChild(0).GameObject).ScreenRect;
        Assert.Equal(0f, strip.Y, 0.01f);
        Assert.Equal(host.Runtime.ScreenWidth / 2f, strip.Center.X, 0.01f);
        // The button sits on the strip, the first child of the ad view.
        Press(banner.Transform.GetChild(0).GameObject.GetComponent<Button>()!);

        // The MREC is not loaded by the controller's start and has to be asked for. Its events go
        // out with the type NATIVE.
        controller.InitializeMRecAds();
        // The third event is the MREC's impression, after the banner's impression and click.
        // Waiting for it keeps the expected order fixed.
        Assert.True(host.RunUntil(() => ads.AdView("house-mrec", HouseAdFormat.MRec) is { } m && AdEvents().Count() == 3, 100));
        var mrec = ads.AdView("house-mrec", HouseAdFormat.MRec)!;
        controller.ShowMREC();
        Press(mrec.Transform.GetChild(0).GameObject.GetComponent<Button>()!);
        Assert.Equal(
            [Impression("BANNER"), Activity("BANNER", "CLICK"), Impression("NATIVE"), Activity("NATIVE", "CLICK")],
            AdEvents());

        controller.SetIsNoAd(true);
        Assert.False(banner.ActiveSelf);
        Assert.False(mrec.ActiveSelf);
        // Asking again must not bring the views back: the mode blocks later requests as well as
        // hiding what is on screen.
        controller.ShowBanner();
        controller.ShowMREC();
        Assert.False(banner.ActiveSelf || mrec.ActiveSelf);
        // No interstitial in no-ads mode, but the caller is still answered at once; rewarded ads still show.
        int answered = 0;
        controller.ShowInterstitial(() => answered++);
        Assert.Equal(1, answered);
        Assert.Null(ads.Showing);
        controller.ShowRewardedAd(() => { });
        Assert.Equal(HouseAdFormat.Rewarded, ads.Showing?.Format);
    }

    [Fact]
    public void Focus_ads_skip_the_return_from_a_requested_ad_only()
    {
        var controller = StartController();
        // Leaves the game and comes back with no frame in between, so the focus change alone
        // decides what shows.
        void Refocus()
        {
            host.Runtime.SetFocus(false);
            host.Runtime.SetFocus(true);
        }

        Refocus();
        Assert.Null(ads.Showing); // focus ads are off

        controller.SetFocusAd(true);
        controller.ShowRewardedAd(() => { });
        // The request set the flag that excuses the next return. That return shows nothing and
        // uses the flag up.
        ads.Showing!.Close();
        Refocus();
        Assert.Null(ads.Showing);
        Assert.False(controller.ExceptFocusAd);

        // The second return is no longer excused and shows an interstitial. This ad was not asked
        // for by the game, so it leaves the flag unset.
        Refocus();
        Assert.Equal(HouseAdFormat.Interstitial, ads.Showing?.Format);
        Assert.False(controller.ExceptFocusAd);
        ads.Showing!.Close();

        controller.EnableExceptFocusAd();
        // Waits until an interstitial is ready; otherwise the empty screen afterwards would only
        // mean that none had loaded.
        Assert.True(host.RunUntil(() => ads.IsInterstitialReady("house-interstitial"), 70));
        Refocus();
        Assert.Null(ads.Showing);
    }

    [Fact]
    public void One_controller_starts_the_sdk_once_and_the_key_never_reaches_the_log_or_analytics()
    {
        int started = 0;
        // Set before the controller exists, so that the start-up call is counted.
        ApplovinMaxController.onSdkInitialized = () => started++;
        var controller = StartController();
        // The second controller has to remove itself within three frames without starting the SDK
        // again or replacing Instance.
        var copy = new GameObject("Ads copy").AddComponent<ApplovinMaxController>();
        host.Step(3);
        Assert.True(copy.IsDestroyed);
        Assert.Same(controller, ApplovinMaxController.Instance);
        Assert.Equal(1, started);
        Assert.Equal(1, log.Count(l => l.Line == "MAX SDK Initialized"));
        // Shows that the key did arrive in the controller. Without this, the searches below would
        // also pass for a key that was never read.
        Assert.Equal(SdkKey, controller.apiKey);

        // A watched ad and the debugger produce the log lines, events and texts that are then
        // searched for the key.
        controller.ShowRewardedAd(() => { });
        Assert.True(host.RunUntil(() => ads.Showing!.RewardGranted, 400));
        ads.Showing!.Close();
        ads.ShowMediationDebugger();
        host.Step();

        // The debugger's texts are collected from the persistent scene, root by root.
        var persistent = host.Runtime.Scenes.Persistent;
        var debuggerText = Enumerable.Range(0, persistent.RootCount)
            .SelectMany(i => persistent.GetRoot(i).GetComponentsInChildren<Text>()).Select(t => t.Content).ToList();
        Assert.Contains(debuggerText, t => t.Contains("(hidden, 86 characters)"));
        Assert.Contains("Starting tracking ad value...", log.Select(l => l.Line));
        // Searches for the first 20 characters, so a shortened key would be found too.
        Assert.DoesNotContain(log, l => l.Line.Contains(SdkKey[..20]));
        Assert.DoesNotContain(debuggerText, t => t.Contains(SdkKey[..20]));
        Assert.DoesNotContain(sent.Events.SelectMany(e => e.Parameters), p => p.Value.Contains(SdkKey[..20]));
    }

    [Fact]
    public void Auto_watch_lets_a_bot_sit_through_both_kinds_to_the_end()
    {
        var controller = StartController();
        ads.AutoWatch = true;
        bool earned = false, interDone = false;

        controller.ShowRewardedAd(() => earned = true);
        // The five-second countdown takes 300 frames, so 400 leave time for the ad to close by
        // itself.
        Assert.True(host.RunUntil(() => ads.Showing is null, 400));
        Assert.True(earned);

        controller.ShowInterstitial(() => interDone = true);
        Assert.NotNull(ads.Showing);
        // An interstitial has no countdown to sit out, and has to close by itself within 120
        // frames.
        Assert.True(host.RunUntil(() => interDone, 120));
        Assert.Null(ads.Showing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Frames_with_ads_waiting_or_counting_down_allocate_nothing()
    {
        var controller = StartController();
        controller.ShowBanner();
        // Ten frames first, so that what is allocated once on showing falls outside the
        // measurement.
        host.Step(10);
        // Counts the allocations of this thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        controller.ShowRewardedAd(() => { });
        host.Step(10);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120); // across two changes of the countdown
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 130 frames since the ad was shown are a little over 2 seconds, so the text has changed
        // from 5 to 4 and from 4 to 3 inside the measured part. It is read after the count, so the
        // reading is not measured.
        Assert.Equal("Reward in 3", ads.Showing!.CountdownText);
    }
}
