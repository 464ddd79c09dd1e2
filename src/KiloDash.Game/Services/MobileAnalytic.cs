using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>The two ad events: what the user did with an ad, and what an impression earned.</summary>
public static class MobileAnalytic
{
    public const string USER_AD_ACTIVITY = "user_ad_activity";
    public const string MAX_AD_IMPRESSION = "max_ad_impression";

    /// <summary>"user_ad_activity" with "ad_type", "user_action" and "status" (empty when there is none).</summary>
    public static void SendUserActivity(string adType, string userAction, string? status)
    {
        Analytics.Current.LogEvent(USER_AD_ACTIVITY,
        [
            new AnalyticsParameter("ad_type", adType ?? ""),
            new AnalyticsParameter("user_action", userAction ?? ""),
            new AnalyticsParameter("status", status ?? ""),
        ]);
    }

    /// <summary>
    /// "max_ad_impression" with "ad_type", "country_code", "revenue", "ad_network_name" and
    /// "placement". The unit and the creative are taken for the caller's convenience but not sent.
    /// </summary>
    public static void SendLTV(string adUnitId, string adType, string countryCode, string adNetwork, string placement, string creativeIden, string revenue)
    {
        Log.Info("Starting tracking ad value...");
        // One array a thread, filled again for every impression (an ad that loads mid-level sends
        // one): the analytics services write or copy what they are given before returning.
        var p = impression ??= new AnalyticsParameter[5];
        p[0] = new AnalyticsParameter("ad_type", adType ?? "");
        p[1] = new AnalyticsParameter("country_code", countryCode ?? "");
        p[2] = new AnalyticsParameter("revenue", revenue ?? "");
        p[3] = new AnalyticsParameter("ad_network_name", adNetwork ?? "");
        p[4] = new AnalyticsParameter("placement", placement ?? "");
        Analytics.Current.LogEvent(MAX_AD_IMPRESSION, p);
    }

    [ThreadStatic] static AnalyticsParameter[]? impression;

    /// <summary>Makes this thread's impression array, so an ad that loads mid-level sends its event without garbage.</summary>
    internal static void Prepare() => impression ??= new AnalyticsParameter[5];
}
