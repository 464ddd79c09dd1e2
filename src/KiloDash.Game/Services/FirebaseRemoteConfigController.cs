using System.Globalization;
using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>
/// Tuning values for ads and review prompts that can be changed remotely. Game code reads the
/// properties and never waits: until the fetch sequence has applied the activated values they
/// hold the in-code defaults. The values are written from whatever thread completes the fetch,
/// so every field goes through <see cref="Volatile"/>.
/// </summary>
public class FirebaseRemoteConfigController : Singleton<FirebaseRemoteConfigController>
{
    public const string INTER_ADS_AFTER_SESSION = "inter_ads_after_session";
    public const string SHOW_IN_APP_REVIEW = "show_in_app_review";
    public const string FOCUS_AD = "focus_ad";
    public const string PAUSE_TIME_TO_SHOW_INTER = "pause_time_to_show_inter";
    public const string ENABLE_SHOW_PAUSE_INTER = "enable_show_pause_inter";
    public const string NUM_SHOW_IN_APP_REVIEW_AGAIN = "num_show_in_app_review_again";
    public const string INTER_AD_WHEN_COLLISION_MUD = "inter_ad_when_collision_mud";
    public const string SHOP_TIME_TO_SHOW_INTER = "shop_time_to_show_inter";

    /// <summary>
    /// The defaults registered with the service, in registration order. They differ from the
    /// in-code defaults in one place: "enable_show_pause_inter" is true once values are applied.
    /// </summary>
    public static readonly IReadOnlyList<KeyValuePair<string, object>> RegisteredDefaults =
    [
        new(INTER_ADS_AFTER_SESSION, 2),
        new(SHOW_IN_APP_REVIEW, 3),
        new(FOCUS_AD, false),
        new(PAUSE_TIME_TO_SHOW_INTER, 2),
        new(ENABLE_SHOW_PAUSE_INTER, true),
        new(NUM_SHOW_IN_APP_REVIEW_AGAIN, 6),
        new(INTER_AD_WHEN_COLLISION_MUD, false),
        new(SHOP_TIME_TO_SHOW_INTER, 0),
    ];

    bool isInitializing;
    int numInterAdsAfterGameSession = 2;
    long numToShowInAppReview = 3;
    bool focusAd;
    long numPauseToShowInter = 2;
    bool enableShowPauseInter;
    long numToShowInAppReviewAgain = 6;
    bool interAdWhenCollisionMud;
    long shopTimeToShowInter;

    /// <summary>True once the activated values have been applied (defaults until then).</summary>
    public bool IsInitializing => Volatile.Read(ref isInitializing);
    public int NumInterAdsAfterGameSession => Volatile.Read(ref numInterAdsAfterGameSession);

    /// <summary>Finished levels of a run before the first store review prompt.</summary>
    public long NumToShowInAppReview => Volatile.Read(ref numToShowInAppReview);
    public bool HasFocusAd => Volatile.Read(ref focusAd);
    public long NumPauseToShowInter => Volatile.Read(ref numPauseToShowInter);
    public bool EnableShowPauseInter => Volatile.Read(ref enableShowPauseInter);

    /// <summary>Finished levels between later prompts: 0 prompts only at the first count, -1 after every level.</summary>
    public long NumToShowInAppReviewAgain => Volatile.Read(ref numToShowInAppReviewAgain);

    /// <summary>Touching a slip item shows an interstitial first.</summary>
    public bool InterAdWhenCollisionMud => Volatile.Read(ref interAdWhenCollisionMud);
    public long ShopTimeToShowInter => Volatile.Read(ref shopTimeToShowInter);

    public void InitializingRemoteConfig() => FetchData();

    /// <summary>
    /// The last fetch sequence started, done once its values are applied; null before the
    /// first. Nothing in the game waits on it; tests and shutdown may.
    /// </summary>
    public Task? Fetching => Volatile.Read(ref fetching);
    Task? fetching;

    /// <summary>
    /// Registers the defaults, fetches (always fresh in a debug build) and activates through
    /// <see cref="RemoteConfig.Current"/>, then applies what the service holds. A failed or
    /// cancelled fetch still applies: the service then holds its last values or none.
    /// </summary>
    public void FetchData() => FetchData(GameSession.Current);

    /// <summary>The same for <paramref name="session"/>'s services, from any thread.</summary>
    public void FetchData(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        Task<IReadOnlyDictionary<string, string>> task;
        try
        {
            task = session.RemoteConfig.FetchAndActivateAsync(RegisteredDefaults, session.Settings.Debug ? TimeSpan.Zero : null);
        }
        catch (Exception e)
        {
            // A service that fails before it starts still leaves the game its registered values.
            Log.Warning($"Remote config could not start a fetch ({e.Message}); using the default values.");
            ApplyActivatedValues(new Dictionary<string, string>());
            Volatile.Write(ref fetching, Task.CompletedTask);
            return;
        }
        var applied = task.ContinueWith(t => ApplyActivatedValues(t.IsCompletedSuccessfully ? t.Result : new Dictionary<string, string>()),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Volatile.Write(ref fetching, applied);
        // Quitting right after the answer arrives must not lose its activation.
        session.Background.Track(applied);
    }

    /// <summary>
    /// Applies activated values by remote key: integers as whole-number text, booleans as
    /// true/false, 1/0, yes/no, on/off, t/f, y/n. A key missing from <paramref name="values"/>
    /// takes its registered default, and so does a value that cannot be read (with a warning).
    /// Safe from any thread.
    /// </summary>
    public void ApplyActivatedValues(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // 32 bits for this one; a value beyond them saturates instead of wrapping to a negative count.
        Volatile.Write(ref numInterAdsAfterGameSession, (int)Math.Clamp(Long(values, INTER_ADS_AFTER_SESSION, 2), int.MinValue, int.MaxValue));
        Volatile.Write(ref numToShowInAppReview, Long(values, SHOW_IN_APP_REVIEW, 3));
        Volatile.Write(ref focusAd, Bool(values, FOCUS_AD, false));
        Volatile.Write(ref numPauseToShowInter, Long(values, PAUSE_TIME_TO_SHOW_INTER, 2));
        Volatile.Write(ref enableShowPauseInter, Bool(values, ENABLE_SHOW_PAUSE_INTER, true));
        Volatile.Write(ref numToShowInAppReviewAgain, Long(values, NUM_SHOW_IN_APP_REVIEW_AGAIN, 6));
        Volatile.Write(ref interAdWhenCollisionMud, Bool(values, INTER_AD_WHEN_COLLISION_MUD, false));
        Volatile.Write(ref shopTimeToShowInter, Long(values, SHOP_TIME_TO_SHOW_INTER, 0));
        // Raised last, so a reader that sees it set also sees every applied value.
        Volatile.Write(ref isInitializing, true);
    }

    static long Long(IReadOnlyDictionary<string, string> values, string key, long registered)
    {
        if (!values.TryGetValue(key, out var text) || text is null) return registered;
        if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n)) return n;
        Log.Warning($"Remote config \"{key}\" is \"{text}\", not a whole number; using {registered}.");
        return registered;
    }

    static bool Bool(IReadOnlyDictionary<string, string> values, string key, bool registered)
    {
        if (!values.TryGetValue(key, out var text) || text is null) return registered;
        switch (text.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "t" or "yes" or "y" or "on": return true;
            case "0" or "false" or "f" or "no" or "n" or "off" or "": return false;
            default:
                Log.Warning($"Remote config \"{key}\" is \"{text}\", not true or false; using {(registered ? "true" : "false")}.");
                return registered;
        }
    }
}
