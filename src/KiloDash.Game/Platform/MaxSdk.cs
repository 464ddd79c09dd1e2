using System.Globalization;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Where a banner sits on the screen; the values are the ad SDK's.</summary>
public enum BannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    CenterLeft = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>Where an ad view (MREC) sits on the screen; the values are the ad SDK's.</summary>
public enum AdViewPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    CenterLeft = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>Error codes of ad loads and displays, with the ad SDK's numbers.</summary>
public enum MaxErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    AdDisplayFailed = -4205,
    NetworkError = -1000,
    NetworkTimeout = -1001,
    NoNetwork = -1009,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
}

/// <summary>Why a load or a display failed.</summary>
public sealed record MaxErrorInfo(MaxErrorCode Code, string Message)
{
    /// <summary>The code's name, or its number when the SDK sent a code without one.</summary>
    public string CodeName => Enum.IsDefined(Code) ? Code.ToString() : ((int)Code).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The ad an event is about. Revenue is in US dollars for this one impression.</summary>
public sealed record MaxAdInfo(
    string AdUnitIdentifier,
    string AdFormat,
    string NetworkName,
    string Placement,
    string CreativeIdentifier,
    double Revenue);

/// <summary>What a rewarded ad grants.</summary>
public sealed record MaxReward(string Label, int Amount);

/// <summary>What the SDK learned when it started.</summary>
public sealed record MaxSdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

/// <summary>
/// Events of a full-screen ad format. SDK implementations raise them, always on the engine's
/// main thread, through the Raise methods.
/// </summary>
public class MaxFullscreenAdEvents
{
    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, MaxErrorInfo, MaxAdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, MaxAdInfo>? OnAdDisplayedEvent;
    public event Action<string, MaxAdInfo>? OnAdClickedEvent;
    public event Action<string, MaxAdInfo>? OnAdHiddenEvent;

    public void RaiseAdLoaded(string adUnitId, MaxAdInfo info) => OnAdLoadedEvent?.Invoke(adUnitId, info);
    public void RaiseAdLoadFailed(string adUnitId, MaxErrorInfo error) => OnAdLoadFailedEvent?.Invoke(adUnitId, error);
    public void RaiseAdDisplayFailed(string adUnitId, MaxErrorInfo error, MaxAdInfo info) => OnAdDisplayFailedEvent?.Invoke(adUnitId, error, info);
    public void RaiseAdDisplayed(string adUnitId, MaxAdInfo info) => OnAdDisplayedEvent?.Invoke(adUnitId, info);
    public void RaiseAdClicked(string adUnitId, MaxAdInfo info) => OnAdClickedEvent?.Invoke(adUnitId, info);
    public void RaiseAdHidden(string adUnitId, MaxAdInfo info) => OnAdHiddenEvent?.Invoke(adUnitId, info);
}

/// <summary>Events of rewarded ads: the full-screen ones and the reward.</summary>
public sealed class MaxRewardedAdEvents : MaxFullscreenAdEvents
{
    public event Action<string, MaxReward, MaxAdInfo>? OnAdReceivedRewardEvent;

    public void RaiseAdReceivedReward(string adUnitId, MaxReward reward, MaxAdInfo info) => OnAdReceivedRewardEvent?.Invoke(adUnitId, reward, info);
}

/// <summary>Events of ad views (banners and MRECs).</summary>
public sealed class MaxAdViewEvents
{
    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnAdClickedEvent;

    public void RaiseAdLoaded(string adUnitId, MaxAdInfo info) => OnAdLoadedEvent?.Invoke(adUnitId, info);
    public void RaiseAdLoadFailed(string adUnitId, MaxErrorInfo error) => OnAdLoadFailedEvent?.Invoke(adUnitId, error);
    public void RaiseAdClicked(string adUnitId, MaxAdInfo info) => OnAdClickedEvent?.Invoke(adUnitId, info);
}

/// <summary>
/// The ad SDK as the game uses it: start-up, interstitial, rewarded, banner and MREC units and
/// their events, and the mediation debugger. Every call and every event is on the engine's main
/// thread. Implementations never write the SDK key anywhere.
/// </summary>
public interface IMaxSdk
{
    event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    MaxFullscreenAdEvents Interstitial { get; }
    MaxRewardedAdEvents Rewarded { get; }
    MaxAdViewEvents Banner { get; }
    MaxAdViewEvents MRec { get; }

    bool IsInitialized { get; }

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK; <see cref="OnSdkInitializedEvent"/> follows on a later frame.</summary>
    void InitializeSdk();

    MaxSdkConfiguration GetSdkConfiguration();

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    /// <summary>Creates a hidden banner and starts loading it.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerExtraParameter(string adUnitId, string key, string value);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    /// <summary>Creates a hidden MREC and starts loading it.</summary>
    void CreateMRec(string adUnitId, AdViewPosition position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);

    void ShowMediationDebugger();
}

/// <summary>The ad SDK and ad set-up the game uses; start-up sets them in the host's session.</summary>
public static class MaxSdk
{
    /// <summary>The current runtime's SDK: house ads with the default settings until start-up sets one.</summary>
    public static IMaxSdk Current
    {
        get => GameSession.Current.MaxSdk;
        set => GameSession.Current.MaxSdk = value;
    }

    /// <summary>Where the ad controller takes its SDK key and unit names from, unless they are authored.</summary>
    public static AdsSettings Settings
    {
        get => GameSession.Current.AdsSettings;
        set => GameSession.Current.AdsSettings = value;
    }

    /// <summary>Desktop set-up: the settings for the controller and house ads that follow them.</summary>
    public static HouseAds UseHouseAds(AdsSettings adsSettings) => UseHouseAds(GameSession.Current, adsSettings);

    /// <summary>Desktop set-up of <paramref name="session"/>: the settings for the controller and house ads that follow them.</summary>
    public static HouseAds UseHouseAds(GameSession session, AdsSettings adsSettings)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(adsSettings);
        session.AdsSettings = adsSettings;
        var houseAds = new HouseAds(adsSettings);
        session.MaxSdk = houseAds;
        return houseAds;
    }
}
