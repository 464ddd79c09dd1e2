using System.Globalization;
using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>
/// The one door between the game and the ad SDK (<see cref="MaxSdk.Current"/>). It starts the
/// SDK, keeps one interstitial and one rewarded ad loaded with an exponential retry, creates the
/// banner, and reports impressions and clicks to analytics. The game asks it for a rewarded ad
/// with a reward callback, or for an interstitial with a callback that runs when the ad is done
/// (or at once when there is none).
/// </summary>
public class ApplovinMaxController : Singleton<ApplovinMaxController>
{
    public const string INTERSTITIAL = "INTERSTITIAL";
    public const string REWARD = "REWARD";
    public const string BANNER = "BANNER";
    public const string NATIVE = "NATIVE";
    public const string CLICK = "CLICK";
    public const string CLOSE = "CLOSE";
    public const string COMPLETED = "COMPLETED";
    public const string UNCOMPLETED = "UNCOMPLETED";

    /// <summary>Longest retry wait is 2^6 = 64 seconds.</summary>
    public const int MaxRetryExponent = 6;

    /// <summary>Authored; empty takes the SDK key of <see cref="MaxSdk.Settings"/>. Never logged.</summary>
    public string apiKey = "";

    // Authored unit names; empty takes the one of MaxSdk.Settings.
    public string bannerAdUnitId = "";
    public string interstitialAdUnitId = "";
    public string rewardAdUnitId = "";
    public string mrecAdUnitId = "";

    /// <summary>Request adaptive (full-width) banners.</summary>
    public bool useBannerAdaptive;

    /// <summary>Not read: the banner always goes to the bottom centre.</summary>
    public BannerPosition bannerPosition;

    /// <summary>Not read: black is always applied.</summary>
    public Color bannerBackgroundColor = Color.Black;

    /// <summary>Where the MREC is created.</summary>
    public AdViewPosition mrecPosition;

    int interstitialRetryAttempt;
    int rewardedRetryAttempt;
    bool isRewardAdCompleted;
    bool exceptFocusAd;
    bool enableFocusAd;
    bool isNoAd;

    /// <summary>Runs once after the SDK has started and the ad units are set up, if set.</summary>
    public static Action? onSdkInitialized { get => GameSession.Current.onSdkInitialized; set => GameSession.Current.onSdkInitialized = value; }

    Action? OnRewardedAdSucceeded;
    Action? OnRewardedAdNotEarn;
    Action? OnInterAdSucceeded;

    IMaxSdk? sdk;
    bool sdkInitialized;
    bool interstitialSubscribed;
    bool rewardedSubscribed;
    bool bannerSubscribed;
    bool mrecSubscribed;

    public int InterstitialRetryAttempt => interstitialRetryAttempt;
    public int RewardedRetryAttempt => rewardedRetryAttempt;
    public bool IsRewardAdCompleted => isRewardAdCompleted;
    public bool ExceptFocusAd => exceptFocusAd;
    public bool EnableFocusAd => enableFocusAd;
    public bool IsNoAd => isNoAd;

    /// <summary>True once the SDK reported that it started.</summary>
    public bool IsSdkInitialized => sdkInitialized;

    IMaxSdk Sdk => sdk ??= MaxSdk.Current;

    /// <summary>Seconds before the next load after <paramref name="attempt"/> failures in a row: 2, 4, ... 64, then 64.</summary>
    public static float RetryDelaySeconds(int attempt) => MathF.Pow(2f, Math.Clamp(attempt, 0, MaxRetryExponent));

    protected override void CustomAwake()
    {
        var settings = MaxSdk.Settings;
        if (string.IsNullOrEmpty(apiKey)) apiKey = settings.SdkKey;
        if (string.IsNullOrEmpty(bannerAdUnitId)) bannerAdUnitId = settings.BannerUnit;
        if (string.IsNullOrEmpty(interstitialAdUnitId)) interstitialAdUnitId = settings.InterstitialUnit;
        if (string.IsNullOrEmpty(rewardAdUnitId)) rewardAdUnitId = settings.RewardedUnit;
        if (string.IsNullOrEmpty(mrecAdUnitId)) mrecAdUnitId = settings.MrecUnit;
    }

    protected override void Start()
    {
        // A copy that lost to the registered controller may still start before it is gone.
        if (Instance != this) return;
        sdk = MaxSdk.Current;
        if (sdk is HouseAds house) RevenueText(house.Revenue);
        sdk.OnSdkInitializedEvent += OnSdkInitializedEvent;
        sdk.SetSdkKey(apiKey);
        sdk.InitializeSdk();
    }

    void OnSdkInitializedEvent(MaxSdkConfiguration configuration)
    {
        // Set up once, even if the SDK reports its start again.
        if (IsDestroyed || sdkInitialized) return;
        sdkInitialized = true;
        Log.Info("MAX SDK Initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
        onSdkInitialized?.Invoke();
    }

    // ---- interstitial ------------------------------------------------------------------------

    void InitializeInterstitialAds()
    {
        var events = Sdk.Interstitial;
        events.OnAdLoadedEvent += OnInterstitialLoadedEvent;
        events.OnAdLoadFailedEvent += OnInterstitialFailedEvent;
        events.OnAdDisplayFailedEvent += OnInterstitialDisplayFailedEvent;
        events.OnAdHiddenEvent += OnInterstitialHiddenEvent;
        events.OnAdDisplayedEvent += OnInterstitialDisplayedEvent;
        events.OnAdClickedEvent += OnInterstitialClickedEvent;
        interstitialSubscribed = true;
        LoadInterstitial();
    }

    // Also called by name after a failed load.
    void LoadInterstitial()
    {
        if (IsDestroyed) return;
        Sdk.LoadInterstitial(interstitialAdUnitId);
    }

    void OnInterstitialLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        Log.Info("Interstitial loaded");
        interstitialRetryAttempt = 0;
    }

    void OnInterstitialFailedEvent(string adUnitId, MaxErrorInfo errorInfo)
    {
        if (IsDestroyed) return;
        interstitialRetryAttempt++;
        Log.Info("Interstitial failed to load with error code: " + errorInfo.CodeName);
        Invoke(nameof(LoadInterstitial), RetryDelaySeconds(interstitialRetryAttempt));
    }

    void OnInterstitialDisplayFailedEvent(string adUnitId, MaxErrorInfo errorInfo, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        Log.Info("Interstitial failed to display with error code: " + errorInfo.CodeName);
        LoadInterstitial();
    }

    void OnInterstitialDisplayedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        SendImpression(adUnitId, INTERSTITIAL, adInfo);
    }

    void OnInterstitialHiddenEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        Log.Info("Interstitial dismissed");
        // A failing game callback must not stop the next load.
        try { OnInterAdSucceeded?.Invoke(); }
        finally
        {
            LoadInterstitial();
            MobileAnalytic.SendUserActivity(INTERSTITIAL, CLOSE, null);
        }
    }

    void OnInterstitialClickedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        MobileAnalytic.SendUserActivity(INTERSTITIAL, CLICK, null);
    }

    /// <summary>
    /// Shows the loaded interstitial; <paramref name="callback"/> runs when it is closed. With no
    /// ad ready, or in no-ads mode, the callback runs at once, before this returns.
    /// </summary>
    public void ShowInterstitial(Action? callback)
    {
        if (isNoAd)
        {
            // No ad will come, so the caller must not wait for one.
            callback?.Invoke();
            return;
        }
        if (Sdk.IsInterstitialReady(interstitialAdUnitId))
        {
            OnInterAdSucceeded = callback;
            exceptFocusAd = true;
            Sdk.ShowInterstitial(interstitialAdUnitId);
            return;
        }
        callback?.Invoke();
    }

    // ---- rewarded ----------------------------------------------------------------------------

    void InitializeRewardedAds()
    {
        var events = Sdk.Rewarded;
        events.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        events.OnAdLoadFailedEvent += OnRewardedAdFailedEvent;
        events.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        events.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        events.OnAdClickedEvent += OnRewardedAdClickedEvent;
        events.OnAdHiddenEvent += OnRewardedAdDismissedEvent;
        events.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        rewardedSubscribed = true;
        LoadRewardedAd();
    }

    // Also called by name after a failed load.
    void LoadRewardedAd()
    {
        if (IsDestroyed) return;
        Sdk.LoadRewardedAd(rewardAdUnitId);
    }

    void OnRewardedAdLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        Log.Info("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
    }

    void OnRewardedAdFailedEvent(string adUnitId, MaxErrorInfo errorInfo)
    {
        if (IsDestroyed) return;
        rewardedRetryAttempt++;
        Log.Info("Rewarded ad failed to load with error code: " + errorInfo.CodeName);
        Invoke(nameof(LoadRewardedAd), RetryDelaySeconds(rewardedRetryAttempt));
    }

    void OnRewardedAdFailedToDisplayEvent(string adUnitId, MaxErrorInfo errorInfo, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        Log.Info("Rewarded ad failed to display with error code: " + errorInfo.CodeName);
        LoadRewardedAd();
    }

    void OnRewardedAdDisplayedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        Log.Info("Rewarded ad displayed");
    }

    void OnRewardedAdClickedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        Log.Info("Rewarded ad clicked");
        MobileAnalytic.SendUserActivity(REWARD, CLICK, null);
    }

    void OnRewardedAdReceivedRewardEvent(string adUnitId, MaxReward reward, MaxAdInfo adInfo)
    {
        // One reward per show, even if the SDK reports it twice.
        if (IsDestroyed || isRewardAdCompleted) return;
        isRewardAdCompleted = true;
        Log.Info("Rewarded ad received reward");
        try { OnRewardedAdSucceeded?.Invoke(); }
        finally { SendImpression(adUnitId, REWARD, adInfo); }
    }

    void OnRewardedAdDismissedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        Log.Info("Rewarded ad dismissed");
        LoadRewardedAd();
        bool completed = isRewardAdCompleted;
        try
        {
            if (!completed) OnRewardedAdNotEarn?.Invoke();
        }
        finally
        {
            MobileAnalytic.SendUserActivity(REWARD, CLOSE, completed ? COMPLETED : UNCOMPLETED);
            isRewardAdCompleted = false;
        }
    }

    /// <summary>
    /// Shows the loaded rewarded ad: <paramref name="succeeded"/> runs when the reward is earned
    /// (the ad may still be on screen), <paramref name="notEarned"/> when it is closed without.
    /// With no ad ready nothing happens at all. No-ads mode does not apply to rewarded ads.
    /// </summary>
    public void ShowRewardedAd(Action? succeeded, Action? notEarned = null)
    {
        if (!Sdk.IsRewardedAdReady(rewardAdUnitId)) return;
        exceptFocusAd = true;
        OnRewardedAdSucceeded = succeeded;
        OnRewardedAdNotEarn = notEarned;
        Sdk.ShowRewardedAd(rewardAdUnitId);
    }

    // ---- banner and MREC ---------------------------------------------------------------------

    void InitializeBannerAds()
    {
        var events = Sdk.Banner;
        events.OnAdLoadedEvent += OnBannerAdLoadedEvent;
        events.OnAdClickedEvent += OnBannerAdClickedEvent;
        bannerSubscribed = true;
        Sdk.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
        if (useBannerAdaptive) Sdk.SetBannerExtraParameter(bannerAdUnitId, "adaptive_banner", "true");
        Sdk.SetBannerBackgroundColor(bannerAdUnitId, Color.Black);
    }

    void OnBannerAdLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        SendImpression(adUnitId, BANNER, adInfo);
    }

    void OnBannerAdClickedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        MobileAnalytic.SendUserActivity(BANNER, CLICK, null);
    }

    public void ShowBanner()
    {
        if (isNoAd) return;
        Sdk.ShowBanner(bannerAdUnitId);
    }

    public void HideBanner() => Sdk.HideBanner(bannerAdUnitId);

    /// <summary>Creates the MREC at <see cref="mrecPosition"/>; nothing in the game calls it yet.</summary>
    public void InitializeMRecAds()
    {
        if (mrecSubscribed) return;
        var events = Sdk.MRec;
        events.OnAdLoadedEvent += OnMRecAdLoadedEvent;
        events.OnAdClickedEvent += OnMRecAdClickedEvent;
        mrecSubscribed = true;
        Sdk.CreateMRec(mrecAdUnitId, mrecPosition);
    }

    void OnMRecAdLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        SendImpression(adUnitId, NATIVE, adInfo);
    }

    void OnMRecAdClickedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (IsDestroyed) return;
        MobileAnalytic.SendUserActivity(NATIVE, CLICK, null);
    }

    public void ShowMREC()
    {
        if (isNoAd) return;
        Sdk.ShowMRec(mrecAdUnitId);
    }

    public void HideMREC() => Sdk.HideMRec(mrecAdUnitId);

    // ---- switches and focus ------------------------------------------------------------------

    public void SetFocusAd(bool isEnable) => enableFocusAd = isEnable;

    public void EnableExceptFocusAd() => exceptFocusAd = true;

    public void SetIsNoAd(bool isNoAd)
    {
        this.isNoAd = isNoAd;
        if (!isNoAd) return;
        HideBanner();
        HideMREC();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        // Coming back from an ad the game asked for shows no focus ad.
        if (!exceptFocusAd && enableFocusAd) ShowInterstitial(null);
        exceptFocusAd = false;
    }

    void SendImpression(string adUnitId, string adType, MaxAdInfo adInfo)
    {
        MobileAnalytic.SendLTV(adUnitId, adType, Sdk.GetSdkConfiguration().CountryCode, adInfo.NetworkName, adInfo.Placement,
            adInfo.CreativeIdentifier, RevenueText(adInfo.Revenue));
    }

    // The house ads pay the same every time: the figure's text is made once, as the SDK starts.
    string RevenueText(double revenue)
    {
        if (revenue != revenueShown || revenueText is null)
        {
            revenueShown = revenue;
            revenueText = revenue.ToString(CultureInfo.InvariantCulture);
        }
        return revenueText;
    }

    double revenueShown;
    string? revenueText;

    protected override void OnDestroy()
    {
        // The SDK outlives this object: leave it nothing to call back.
        if (sdk is not { } s) return;
        s.OnSdkInitializedEvent -= OnSdkInitializedEvent;
        if (interstitialSubscribed)
        {
            var e = s.Interstitial;
            e.OnAdLoadedEvent -= OnInterstitialLoadedEvent;
            e.OnAdLoadFailedEvent -= OnInterstitialFailedEvent;
            e.OnAdDisplayFailedEvent -= OnInterstitialDisplayFailedEvent;
            e.OnAdHiddenEvent -= OnInterstitialHiddenEvent;
            e.OnAdDisplayedEvent -= OnInterstitialDisplayedEvent;
            e.OnAdClickedEvent -= OnInterstitialClickedEvent;
        }
        if (rewardedSubscribed)
        {
            var e = s.Rewarded;
            e.OnAdLoadedEvent -= OnRewardedAdLoadedEvent;
            e.OnAdLoadFailedEvent -= OnRewardedAdFailedEvent;
            e.OnAdDisplayFailedEvent -= OnRewardedAdFailedToDisplayEvent;
            e.OnAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
            e.OnAdClickedEvent -= OnRewardedAdClickedEvent;
            e.OnAdHiddenEvent -= OnRewardedAdDismissedEvent;
            e.OnAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
        }
        if (bannerSubscribed)
        {
            s.Banner.OnAdLoadedEvent -= OnBannerAdLoadedEvent;
            s.Banner.OnAdClickedEvent -= OnBannerAdClickedEvent;
        }
        if (mrecSubscribed)
        {
            s.MRec.OnAdLoadedEvent -= OnMRecAdLoadedEvent;
            s.MRec.OnAdClickedEvent -= OnMRecAdClickedEvent;
        }
    }
}
