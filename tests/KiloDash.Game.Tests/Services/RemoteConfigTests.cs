/*
 * Pins down the values the remote config controller reports before activation, after an activation
 * that fetched nothing, and after one with fetched strings. The constructor starts a headless host
 * with a fresh controller for each test, and Dispose ends it. Values lines the properties up in
 * one array, so a whole state is compared at once. The fake service hands back a task chosen by
 * the test, which decides when and how a fetch ends.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

public class RemoteConfigTests : IDisposable
{
    readonly HeadlessHost host = TestHost.Create();
    readonly FirebaseRemoteConfigController config;

    public RemoteConfigTests()
    {
        config = new GameObject("Remote").AddComponent<FirebaseRemoteConfigController>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Only the position links a value to its property, so a property added here needs its value at
    /// the same place in each expected array.
    /// </summary>
    static object[] Values(FirebaseRemoteConfigController c) =>
    [
        c.IsInitializing, c.NumInterAdsAfterGameSession, c.NumToShowInAppReview, c.HasFocusAd, c.NumPauseToShowInter,
        c.EnableShowPauseInter, c.NumToShowInAppReviewAgain, c.InterAdWhenCollisionMud, c.ShopTimeToShowInter,
    ];

    [Fact]
    public void Defaults_before_activation_and_registered_defaults_after_an_offline_one()
    {
        Assert.Equal([false, 2, 3L, false, 2L, false, 6L, false, 0L], Values(config));
        Assert.Equal(
            ["inter_ads_after_session", "show_in_app_review", "focus_ad", "pause_time_to_show_inter",
             "enable_show_pause_inter", "num_show_in_app_review_again", "inter_ad_when_collision_mud", "shop_time_to_show_inter"],
            FirebaseRemoteConfigController.RegisteredDefaults.Select(d => d.Key));

        // Asserted right after the call, with no frame in between. IsInitializing turns true once
        // values have been applied, not while a fetch is pending.
        config.FetchData(); // the offline service holds nothing

        // Only the pause-interstitial switch differs between the two sets of defaults.
        Assert.Equal([true, 2, 3L, false, 2L, true, 6L, false, 0L], Values(config));
    }

    [Fact]
    public void Activation_applies_fetched_values_and_keeps_defaults_for_the_rest()
    {
        // Strings are converted to each property's type: 4294967296 exceeds int.MaxValue,
        // 2147483647, and is held there, "1" counts as true, and -1 passes as it is. The missing
        // pause_time_to_show_inter keeps its default of 2.
        config.ApplyActivatedValues(new Dictionary<string, string>
        {
            ["inter_ads_after_session"] = "4294967296", // beyond 32 bits: saturates
            ["show_in_app_review"] = "5",
            ["focus_ad"] = "true",
            ["num_show_in_app_review_again"] = "-1",
            ["inter_ad_when_collision_mud"] = "1",
            ["enable_show_pause_inter"] = "false",
            ["shop_time_to_show_inter"] = "often", // unreadable: registered default
            ["unrelated_key"] = "x",
        });

        Assert.Equal([true, int.MaxValue, 5L, true, 2L, false, -1L, true, 0L], Values(config));
    }

    /// <summary>
    /// Keeps the arguments of the last call for the assertions and returns the given task
    /// unchanged, be it pending or failed.
    /// </summary>
    sealed class FakeService(Task<IReadOnlyDictionary<string, string>> result) : IRemoteConfig
    {
        public TimeSpan? CacheExpiration;
        public IReadOnlyList<KeyValuePair<string, object>>? Defaults;

        public Task<IReadOnlyDictionary<string, string>> FetchAndActivateAsync(IReadOnlyList<KeyValuePair<string, object>> defaults, TimeSpan? cacheExpiration)
        {
            Defaults = defaults;
            CacheExpiration = cacheExpiration;
            return result;
        }
    }

    [Fact]
    public void Fetch_applies_when_the_service_completes_and_after_a_failure_too()
    {
        var pending = new TaskCompletionSource<IReadOnlyDictionary<string, string>>();
        var service = new FakeService(pending.Task);
        RemoteConfig.Current = service;

        config.FetchData();
        Assert.False(config.IsInitializing); // nothing waits for the service
        Assert.Same(FirebaseRemoteConfigController.RegisteredDefaults, service.Defaults);
        Assert.Null(service.CacheExpiration); // the service's own expiration outside a debug build
        // Completing the task applies the values before SetResult returns, so the next assertions
        // need no frame.
        pending.SetResult(new Dictionary<string, string> { ["show_in_app_review"] = "9" });
        Assert.True(config.IsInitializing);
        Assert.Equal(9L, config.NumToShowInAppReview);

        // A debug build always fetches fresh; a failed fetch still applies what the service holds, here nothing.
        var debug = new GameSettings();
        debug.ForceDebug();
        GameSettings.Current = debug;
        var failing = new FakeService(Task.FromException<IReadOnlyDictionary<string, string>>(new HttpRequestException("offline")));
        RemoteConfig.Current = failing;
        config.FetchData();
        Assert.Equal(TimeSpan.Zero, failing.CacheExpiration);
        // The 9 from the first fetch is gone: the failed one applied an empty set, which brings
        // the review count back to 3.
        Assert.Equal([true, 2, 3L, false, 2L, true, 6L, false, 0L], Values(config));
    }
}
