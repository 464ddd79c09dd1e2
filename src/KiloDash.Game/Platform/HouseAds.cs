using KiloDash.Engine;

namespace KiloDash.Game;

public enum HouseAdFormat { Interstitial, Rewarded, Banner, MRec }

/// <summary>Where one ad unit stands, as the mediation debugger shows it.</summary>
public enum AdUnitState
{
    /// <summary>Never asked for, or used up and not asked for again yet.</summary>
    NotLoaded,
    Loading,
    Ready,
    /// <summary>The last load failed and the next one has not started.</summary>
    Failed,
    /// <summary>On screen: a full-screen ad open, or a banner or MREC visible.</summary>
    Showing,
}

/// <summary>One ad unit's state; <see cref="FailedLoads"/> counts the failures in a row (the retry count).</summary>
public readonly record struct AdUnitStatus(AdUnitState State, int FailedLoads, int Served);

/// <summary>
/// The desktop ad SDK: it serves the game's own "house" ads, drawn with the screen UI (see
/// <see cref="HouseAdViews"/>) on an object that survives scene loads. This is the simulation:
/// units, loads, fill rate, retries, what is on screen, the reward countdown and the events. A load takes <see cref="LoadSeconds"/> of real time and
/// fails with probability 1 - <see cref="FillRate"/> (seeded randomness), so the game's retry
/// runs as it would against a real network. An interstitial is a full-screen card closed with
/// "X"; a rewarded ad counts down <see cref="RewardSeconds"/> of real time, grants the reward,
/// and is closed with "Close" (or earlier with "Skip", unrewarded). While a full-screen ad
/// shows, its card takes every touch and game time stands still, as a phone pauses the game
/// behind an ad. Events go out from the ad object's frame update, on the main thread.
/// </summary>
public sealed class HouseAds : IMaxSdk
{
    public const string NetworkName = "KiloDash House";
    public const string Title = "KiloDash Pro — new skins!";

    // Drawn above every game canvas.
    internal const int AdViewSortOrder = 30000;
    internal const int FullscreenSortOrder = 30100;
    internal const int DebuggerSortOrder = 30200;

    // Ad views reload on their own after a failed load, as SDK banners do.
    const float AdViewRetrySeconds = 10f;

    sealed class Unit(string id, HouseAdFormat format)
    {
        public readonly string Id = id;
        public readonly HouseAdFormat Format = format;
        public bool Loading;
        public bool Ready;
        public float DoneAt;
        public int Served;
        // Consecutive failed loads; a successful load clears it.
        public int Failures;
        // Ad views wait out their retry before the next load begins.
        public float RetryAt;

        // Ad views only.
        public bool Created;
        public bool Wanted;
        public int Position;
        public bool Adaptive;
        public Color Background = Color.Black;
        public GameObject? View;

        // What the load under way delivers when it ends, made as it starts, and the events that
        // deliver it, made with the unit: a load that ends mid-level makes no garbage.
        public MaxAdInfo? LoadInfo;
        public Action RaiseLoaded = null!;
        public Action RaiseLoadFailed = null!;
    }

    static readonly MaxErrorInfo NoFill = new(MaxErrorCode.NoFill, "No house ad to fill this request.");

    readonly List<Unit> units = new();
    List<Action> pending = new();
    List<Action> delivering = new();
    readonly AdsSettings settings;
    Runtime? runtime;
    HouseAdsDriver? driver;
    MediationDebuggerView? debugger;
    string sdkKey = "";
    double fillRate;
    double loadSeconds;
    float rewardSeconds = 5f;
    float pausedTimeScale = 1f;
    bool pausedGame;

    public HouseAds() : this(new AdsSettings()) { }

    public HouseAds(AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
        FillRate = settings.FillRate;
        LoadSeconds = settings.LoadSeconds;
    }

    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    public MaxFullscreenAdEvents Interstitial { get; } = new();
    public MaxRewardedAdEvents Rewarded { get; } = new();
    public MaxAdViewEvents Banner { get; } = new();
    public MaxAdViewEvents MRec { get; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>Share of loads that succeed, 0 to 1 (clamped).</summary>
    public double FillRate
    {
        get => fillRate;
        set => fillRate = double.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>Real seconds a load takes, at least 0.</summary>
    public double LoadSeconds
    {
        get => loadSeconds;
        set => loadSeconds = double.IsNaN(value) ? 0 : Math.Max(0, value);
    }

    /// <summary>Real seconds a rewarded ad must be watched before it grants the reward.</summary>
    public float RewardSeconds
    {
        get => rewardSeconds;
        set => rewardSeconds = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The reward countdown cannot be negative.");
    }

    /// <summary>
    /// For automated players: interstitials close after <see cref="AutoCloseSeconds"/> and
    /// rewarded ads close the frame after their reward, as a patient user would.
    /// </summary>
    public bool AutoWatch { get; set; }

    public float AutoCloseSeconds { get; set; } = 1f;

    /// <summary>
    /// Where the rewarded card's "See the skins" leads once the ad has closed (the game's skin
    /// shop); none leaves the click a plain click.
    /// </summary>
    public Action? OpenAdvertised { get; set; }

    /// <summary>Game time stops while a full-screen ad shows (real-time waits still run).</summary>
    public bool PauseGameWhileShowing { get; set; } = true;

    /// <summary>The country reported in the SDK configuration (two letters, or empty when unknown).</summary>
    public string CountryCode { get; set; } = DesktopCountryCode();

    /// <summary>Revenue reported for each impression; house ads earn nothing unless told.</summary>
    public double Revenue { get; set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public HouseAdView? Showing => showing?.View;

    HouseAdShow? showing;

    // ---- the ad clock ------------------------------------------------------------------------

    // Every house-ad time reads these two: loads, retries, the reward countdown and the
    // auto-watch close all run on real (unscaled) time, so a paused game does not stop them.
    static float Now => Time.UnscaledTime;
    static float FrameSeconds => Time.UnscaledDeltaTime;

    // ---- start-up ----------------------------------------------------------------------------

    public void SetSdkKey(string sdkKey) => this.sdkKey = sdkKey ?? "";

    public void InitializeSdk()
    {
        EnsureDriver();
        Queue(() =>
        {
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke(GetSdkConfiguration());
        });
    }

    public MaxSdkConfiguration GetSdkConfiguration()
    {
        // The same answer while nothing changed, so asking for it mid-level makes no garbage.
        if (configuration is not { } c || c.IsSuccessfullyInitialized != IsInitialized || c.CountryCode != CountryCode)
            configuration = c = new(IsInitialized, CountryCode);
        return c;
    }

    MaxSdkConfiguration? configuration;

    // ---- full-screen ads ---------------------------------------------------------------------

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, HouseAdFormat.Interstitial);
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, HouseAdFormat.Interstitial);
    public void ShowInterstitial(string adUnitId) => ShowFullscreen(adUnitId, HouseAdFormat.Interstitial);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, HouseAdFormat.Rewarded);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, HouseAdFormat.Rewarded);
    public void ShowRewardedAd(string adUnitId) => ShowFullscreen(adUnitId, HouseAdFormat.Rewarded);

    MaxFullscreenAdEvents FullscreenEvents(HouseAdFormat format) => format == HouseAdFormat.Rewarded ? Rewarded : Interstitial;

    void Load(string adUnitId, HouseAdFormat format)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        EnsureDriver();
        var unit = FindOrAdd(adUnitId, format);
        // One load at a time per unit, and a ready ad stays until it is shown.
        if (unit.Loading || unit.Ready) return;
        StartLoad(unit, (float)loadSeconds);
    }

    bool IsReady(string adUnitId, HouseAdFormat format)
    {
        if (runtime != Runtime.Current) return false;
        return Find(adUnitId, format) is { Ready: true };
    }

    void ShowFullscreen(string adUnitId, HouseAdFormat format)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        EnsureDriver();
        var events = FullscreenEvents(format);
        var unit = Find(adUnitId, format);
        var info = Info(adUnitId, format, unit?.Served ?? 0);
        if (unit is not { Ready: true })
        {
            Queue(() => events.RaiseAdDisplayFailed(adUnitId, new MaxErrorInfo(MaxErrorCode.FullscreenAdNotReady, "No ad is ready for this unit."), info));
            return;
        }
        // A shown ad is used up, whether or not it reaches the screen.
        unit.Ready = false;
        unit.Served++;
        if (showing is not null)
        {
            Queue(() => events.RaiseAdDisplayFailed(adUnitId, new MaxErrorInfo(MaxErrorCode.FullscreenAdAlreadyShowing, "Another full-screen ad is showing."), info));
            return;
        }
        var show = new HouseAdShow(format, adUnitId, info, rewardSeconds);
        showing = show;
        show.View = HouseAdViews.BuildFullscreen(this, driver!.Transform, show);
        if (PauseGameWhileShowing)
        {
            pausedTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
            pausedGame = true;
        }
        Queue(() => SendDisplayed(show));
    }

    void SendDisplayed(HouseAdShow show)
    {
        if (show.DisplayedSent) return;
        show.DisplayedSent = true;
        FullscreenEvents(show.Format).RaiseAdDisplayed(show.AdUnitId, show.Info);
    }

    internal void Clicked(HouseAdShow show)
    {
        if (showing != show) return;
        if (show.Format == HouseAdFormat.Rewarded && OpenAdvertised is not null) show.OpensAdvertised = true;
        FullscreenEvents(show.Format).RaiseAdClicked(show.AdUnitId, show.Info);
    }

    void GrantReward(HouseAdShow show)
    {
        if (showing != show || show.RewardGranted) return;
        show.RewardGranted = true;
        Rewarded.RaiseAdReceivedReward(show.AdUnitId, new MaxReward("Reward", 1), show.Info);
    }

    internal void Close(HouseAdShow show)
    {
        if (showing != show) return;
        // Displayed always comes before hidden, even for an ad closed on its first frame.
        SendDisplayed(show);
        showing = null;
        show.Closed = true;
        if (show.View is { } view) EngineObject.Destroy(view.GameObject);
        ResumeGame();
        FullscreenEvents(show.Format).RaiseAdHidden(show.AdUnitId, show.Info);
        // After the reward's own handlers: what the player asked to see comes last.
        if (show.OpensAdvertised) OpenAdvertised?.Invoke();
    }

    /// <summary>
    /// One frame of a full-screen ad on screen, from its card's frame update: a patient bot
    /// closes it once watched; a rewarded ad counts down and then grants the reward.
    /// </summary>
    internal void Advance(HouseAdShow show)
    {
        if (show.Closed) return;
        float dt = FrameSeconds;
        show.ShownSeconds += dt;
        if (AutoWatch)
        {
            bool watched = show.Format == HouseAdFormat.Rewarded ? show.RewardGranted : show.ShownSeconds >= AutoCloseSeconds;
            if (watched)
            {
                Close(show);
                return;
            }
        }
        if (show.Format != HouseAdFormat.Rewarded || show.RewardGranted) return;
        show.SecondsLeft = MathF.Max(0f, show.SecondsLeft - dt);
        if (show.SecondsLeft <= 1e-4f) GrantReward(show);
    }

    void ResumeGame()
    {
        if (!pausedGame) return;
        pausedGame = false;
        // Only undo our own pause: a scale the game set meanwhile stays.
        if (Time.TimeScale == 0f) Time.TimeScale = pausedTimeScale;
    }

    // ---- banner and MREC ---------------------------------------------------------------------

    public void CreateBanner(string adUnitId, BannerPosition position) => CreateAdView(adUnitId, HouseAdFormat.Banner, (int)position);
    public void SetBannerExtraParameter(string adUnitId, string key, string value)
    {
        if (Find(adUnitId, HouseAdFormat.Banner) is not { } unit) return;
        if (key == "adaptive_banner")
        {
            unit.Adaptive = string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
            RebuildAdView(unit);
        }
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (Find(adUnitId, HouseAdFormat.Banner) is not { } unit) return;
        unit.Background = color;
        RebuildAdView(unit);
    }

    public void ShowBanner(string adUnitId) => SetAdViewWanted(adUnitId, HouseAdFormat.Banner, true);
    public void HideBanner(string adUnitId) => SetAdViewWanted(adUnitId, HouseAdFormat.Banner, false);

    public void CreateMRec(string adUnitId, AdViewPosition position) => CreateAdView(adUnitId, HouseAdFormat.MRec, (int)position);
    public void ShowMRec(string adUnitId) => SetAdViewWanted(adUnitId, HouseAdFormat.MRec, true);
    public void HideMRec(string adUnitId) => SetAdViewWanted(adUnitId, HouseAdFormat.MRec, false);

    /// <summary>The banner or MREC object of a unit, or null before it exists.</summary>
    public GameObject? AdView(string adUnitId, HouseAdFormat format) => Find(adUnitId, format)?.View is { IsDestroyed: false } v ? v : null;

    void CreateAdView(string adUnitId, HouseAdFormat format, int position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        EnsureDriver();
        var unit = FindOrAdd(adUnitId, format);
        unit.Position = position;
        unit.Created = true;
        RebuildAdView(unit);
        if (!unit.Loading && !unit.Ready) StartLoad(unit, (float)loadSeconds);
    }

    void SetAdViewWanted(string adUnitId, HouseAdFormat format, bool wanted)
    {
        if (runtime != Runtime.Current || Find(adUnitId, format) is not { Created: true } unit)
        {
            if (wanted) Log.Warning($"The {format} \"{adUnitId}\" cannot be shown: it has not been created.");
            return;
        }
        unit.Wanted = wanted;
        RefreshAdView(unit);
    }

    void RebuildAdView(Unit unit)
    {
        if (!unit.Created || driver is null) return;
        if (unit.View is { } old) EngineObject.Destroy(old);
        var info = Info(unit.Id, unit.Format, unit.Served);
        var events = unit.Format == HouseAdFormat.Banner ? Banner : MRec;
        string id = unit.Id;
        unit.View = HouseAdViews.BuildAdView(driver.Transform, unit.Format, unit.Position, unit.Adaptive, unit.Background,
            () => events.RaiseAdClicked(id, info));
        RefreshAdView(unit);
    }

    static void RefreshAdView(Unit unit) => unit.View?.SetActive(unit.Wanted && unit.Ready);

    // ---- mediation debugger ------------------------------------------------------------------

    /// <summary>
    /// Opens the testers' overlay listing the SDK state and every ad unit, updated live until its
    /// Close button is pressed. It is not an ad: no event goes out and the game runs on behind it.
    /// </summary>
    public void ShowMediationDebugger()
    {
        EnsureDriver();
        if (MediationDebugger is not null) return;
        debugger = MediationDebuggerView.Build(this, driver!.Transform);
    }

    /// <summary>The open debugger overlay, or null.</summary>
    public MediationDebuggerView? MediationDebugger => debugger is { IsDestroyed: false, IsDestroyPending: false } d && runtime == Runtime.Current ? d : null;

    /// <summary>The key as a person may see it: its length only.</summary>
    internal string MaskedSdkKey => AdsSettings.Mask(sdkKey);

    /// <summary>The units the overlay lists: the four configured ones first, then any other the game asked for.</summary>
    internal List<(string Id, HouseAdFormat Format)> ListedUnits()
    {
        var list = new List<(string, HouseAdFormat)>
        {
            (settings.InterstitialUnit, HouseAdFormat.Interstitial),
            (settings.RewardedUnit, HouseAdFormat.Rewarded),
            (settings.BannerUnit, HouseAdFormat.Banner),
            (settings.MrecUnit, HouseAdFormat.MRec),
        };
        if (runtime == Runtime.Current)
            foreach (var u in units)
                if (!list.Contains((u.Id, u.Format))) list.Add((u.Id, u.Format));
        return list;
    }

    /// <summary>Where a unit stands now; a unit the game never asked for is <see cref="AdUnitState.NotLoaded"/>.</summary>
    public AdUnitStatus Status(string adUnitId, HouseAdFormat format)
    {
        if (runtime != Runtime.Current || Find(adUnitId, format) is not { } u) return default;
        return new AdUnitStatus(StateOf(u), u.Failures, u.Served);
    }

    AdUnitState StateOf(Unit u)
    {
        if (u.Format is HouseAdFormat.Interstitial or HouseAdFormat.Rewarded)
        {
            if (showing is { Closed: false } s && s.Format == u.Format && s.AdUnitId == u.Id) return AdUnitState.Showing;
            if (u.Ready) return AdUnitState.Ready;
            if (u.Loading) return AdUnitState.Loading;
            return u.Failures > 0 ? AdUnitState.Failed : AdUnitState.NotLoaded;
        }
        if (u.Ready) return u.Wanted ? AdUnitState.Showing : AdUnitState.Ready;
        if (u.Loading) return Now < u.RetryAt ? AdUnitState.Failed : AdUnitState.Loading;
        return AdUnitState.NotLoaded;
    }

    // ---- frame work --------------------------------------------------------------------------

    /// <summary>Delivers the queued events and finishes the loads whose time has come.</summary>
    internal void Tick()
    {
        (pending, delivering) = (delivering, pending);
        try
        {
            for (int i = 0; i < delivering.Count; i++) Deliver(delivering[i]);
        }
        finally { delivering.Clear(); }

        float now = Now;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (unit.Loading && now >= unit.DoneAt - 1e-4f) FinishLoad(unit);
        }
    }

    // Apart from the frame loop: the event closures are made only when a load ends.
    void FinishLoad(Unit unit)
    {
        unit.Loading = false;
        bool filled = Rng.Value < fillRate;
        unit.Failures = filled ? 0 : unit.Failures + 1;
        switch (unit.Format)
        {
            case HouseAdFormat.Interstitial or HouseAdFormat.Rewarded:
                unit.Ready = filled;
                Deliver(filled ? unit.RaiseLoaded : unit.RaiseLoadFailed);
                break;
            default:
                if (filled)
                {
                    unit.Ready = true;
                    RefreshAdView(unit);
                    Deliver(unit.RaiseLoaded);
                }
                else
                {
                    StartLoad(unit, AdViewRetrySeconds + (float)loadSeconds);
                    unit.RetryAt = Now + AdViewRetrySeconds;
                    Deliver(unit.RaiseLoadFailed);
                }
                break;
        }
    }

    void MakeLoadEvents(Unit u)
    {
        if (u.Format is HouseAdFormat.Interstitial or HouseAdFormat.Rewarded)
        {
            u.RaiseLoaded = () => FullscreenEvents(u.Format).RaiseAdLoaded(u.Id, u.LoadInfo!);
            u.RaiseLoadFailed = () => FullscreenEvents(u.Format).RaiseAdLoadFailed(u.Id, NoFill);
        }
        else
        {
            var viewEvents = u.Format == HouseAdFormat.Banner ? Banner : MRec;
            u.RaiseLoaded = () => viewEvents.RaiseAdLoaded(u.Id, u.LoadInfo!);
            u.RaiseLoadFailed = () => viewEvents.RaiseAdLoadFailed(u.Id, NoFill);
        }
    }

    static void Deliver(Action raise)
    {
        // A failing game handler must not stop the other events; tests still see the failure.
        try { raise(); }
        catch (Exception e) when (!Runtime.Current.RethrowExceptions) { Log.Exception(e); }
    }

    void StartLoad(Unit unit, float seconds)
    {
        unit.Loading = true;
        unit.DoneAt = Now + seconds;
        unit.RetryAt = 0f;
        // Nothing is served between a load's start and its end, so its ad is known now.
        unit.LoadInfo = Info(unit.Id, unit.Format, unit.Served);
    }

    void Queue(Action raise) => pending.Add(raise);

    HouseAdsDriver EnsureDriver()
    {
        var rt = Runtime.Current;
        if (driver is { IsDestroyed: false } && runtime == rt) return driver;
        if (runtime != rt)
        {
            // A new game run: nothing of the old one carries over.
            units.Clear();
            pending.Clear();
            IsInitialized = false;
            pausedGame = false;
        }
        else
        {
            // Our object was destroyed: its drawn ads went with it, the loads go on.
            foreach (var u in units) u.View = null;
            ResumeGame();
        }
        showing = null;
        debugger = null;
        runtime = rt;
        var go = new GameObject("HouseAds");
        driver = go.AddComponent<HouseAdsDriver>(d => d.Owner = this);
        EngineObject.DontDestroyOnLoad(go);
        foreach (var u in units) RebuildAdView(u);
        return driver;
    }

    Unit? Find(string adUnitId, HouseAdFormat format)
    {
        foreach (var u in units)
            if (u.Format == format && u.Id == adUnitId) return u;
        return null;
    }

    Unit FindOrAdd(string adUnitId, HouseAdFormat format)
    {
        if (Find(adUnitId, format) is { } u) return u;
        u = new Unit(adUnitId, format);
        MakeLoadEvents(u);
        units.Add(u);
        return u;
    }

    MaxAdInfo Info(string adUnitId, HouseAdFormat format, int served) => new(
        adUnitId,
        format switch { HouseAdFormat.Interstitial => "INTER", HouseAdFormat.Rewarded => "REWARDED", HouseAdFormat.Banner => "BANNER", _ => "MREC" },
        NetworkName,
        "",
        $"house-{format.ToString().ToLowerInvariant()}-{served}",
        Revenue);

    /// <summary>The region part of the POSIX locale ("en_US.UTF-8" gives "US"), or empty.</summary>
    internal static string DesktopCountryCode()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v)) continue;
            int us = v.IndexOf('_');
            if (us >= 0 && v.Length >= us + 3 && char.IsAsciiLetter(v[us + 1]) && char.IsAsciiLetter(v[us + 2]))
                return v.Substring(us + 1, 2).ToUpperInvariant();
            return "";
        }
        return "";
    }
}

/// <summary>Runs the house ads' frame work on the main thread; lives on the object that survives scene loads.</summary>
public sealed class HouseAdsDriver : Behaviour
{
    internal HouseAds? Owner;

    protected override void Update() => Owner?.Tick();
}

/// <summary>One full-screen ad on screen as the simulation keeps it: what it is, how long it has shown, its reward countdown.</summary>
public sealed class HouseAdShow
{
    internal HouseAdShow(HouseAdFormat format, string adUnitId, MaxAdInfo info, float rewardSeconds)
    {
        Format = format;
        AdUnitId = adUnitId;
        Info = info;
        SecondsLeft = rewardSeconds;
    }

    public HouseAdFormat Format { get; }
    public string AdUnitId { get; }
    internal MaxAdInfo Info { get; }

    /// <summary>Real seconds left before the reward (rewarded ads).</summary>
    public float SecondsLeft { get; internal set; }

    /// <summary>Real seconds the ad has been on screen.</summary>
    public float ShownSeconds { get; internal set; }

    public bool RewardGranted { get; internal set; }

    /// <summary>"See the skins" was pressed: the advertised shop opens when the ad closes.</summary>
    public bool OpensAdvertised { get; internal set; }
    internal bool DisplayedSent;
    internal bool Closed;

    /// <summary>The card that draws it.</summary>
    internal HouseAdView? View;
}
