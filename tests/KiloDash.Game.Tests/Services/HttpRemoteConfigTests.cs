/*
 * Checks how HttpRemoteConfig fetches values from a server, holds them back until activation and
 * saves them for the next start. The local server answers with whatever the served field holds at
 * that moment, and Service builds instances over one folder and one clock that the test can move,
 * so calling it again stands for a restart. Most tests use the service directly; two go through
 * FirebaseRemoteConfigController, with RemoteConfig.Current set before the component is added.
 * Expected values are written as eight strings in the order of RegisteredDefaults.
 */
using System.Text;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

/// <summary>
/// xUnit creates a new instance for each test case, so the folder, clock, server and warnings are
/// not shared between cases.
/// </summary>
public class HttpRemoteConfigTests : IDisposable
{
    static readonly TimeSpan Hour = TimeSpan.FromHours(1);
    // Short only where a test wants a fetch to miss it; a loaded machine can be slow on loopback too.
    static readonly TimeSpan ShortDeadline = TimeSpan.FromSeconds(0.5);
    static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    readonly string dir = Directory.CreateTempSubdirectory("kilodash-rc-").FullName;
    // The host gives the log lines of these tests, wherever their tasks run, a listener of their own.
    readonly HeadlessHost host = TestHost.Create();
    readonly GameSettings settings = new();
    readonly List<string> warnings = new();
    /// <summary>
    /// The service reads this through a lambda, so moving it also affects instances that already
    /// exist.
    /// </summary>
    DateTimeOffset now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Read anew for each request; assigning it changes the next answer without restarting the
    /// server.
    /// </summary>
    ServedResponse served = ServedResponse.Json("{}");
    readonly LocalHttpServer server;

    public HttpRemoteConfigTests()
    {
        Log.LineWritten += OnLog;
        server = new LocalHttpServer(_ => served);
    }

    /// <summary>
    /// The folder is deleted last, once the host and the server that work beside it are gone.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
        Directory.Delete(dir, true);
    }

    void OnLog(LogLevel level, string line)
    {
        // Fetches can log from other threads, hence the lock. Only warnings are kept, because
        // tests count them.
        if (level == LogLevel.Warning) lock (warnings) warnings.Add(line);
    }

    /// <summary>
    /// Without a URL the service is offline and can only use what it holds. The key in the query is
    /// there so that a test can check that it stays out of the log.
    /// </summary>
    HttpRemoteConfig Service(bool withUrl = true, TimeSpan? cache = null, TimeSpan? deadline = null) =>
        new(withUrl ? new Uri(server.Url("/rc?key=abc")) : null, dir, cache ?? Hour, deadline ?? Deadline, () => now, settings);

    /// <summary>
    /// A null cache leaves the service to its own expiration, one hour here; TimeSpan.Zero forces a
    /// request even when the clock has not moved.
    /// </summary>
    static Task<IReadOnlyDictionary<string, string>> FetchAndActivate(HttpRemoteConfig rc, TimeSpan? cache = null) =>
        rc.FetchAndActivateAsync(FirebaseRemoteConfigController.RegisteredDefaults, cache);

    /// <summary>
    /// The indexer throws on a missing key, so this also checks that each registered default has a
    /// value.
    /// </summary>
    static string[] Registered(IReadOnlyDictionary<string, string> values) =>
        FirebaseRemoteConfigController.RegisteredDefaults.Select(d => values[d.Key]).ToArray();

    string SavedFile => File.ReadAllText(Path.Combine(dir, HttpRemoteConfig.FileName));

    [Fact]
    public async Task Served_values_are_held_apart_until_activated_and_then_kept_for_the_next_start()
    {
        served = ServedResponse.Json("""{"show_in_app_review": 5, "focus_ad": true, "num_show_in_app_review_again": -1, "new_key": {"x": [1]}}""");
        var rc = Service();
        rc.SetDefaults(FirebaseRemoteConfigController.RegisteredDefaults);

        Assert.True(await rc.FetchAsync());
        Assert.True(rc.HasPending);
        // Still the plain defaults: fetching alone changes neither the values in use nor, as the
        // next line shows, the folder.
        Assert.Equal(["2", "3", "false", "2", "true", "6", "false", "0"], Registered(rc.Values()));
        Assert.False(File.Exists(Path.Combine(dir, HttpRemoteConfig.FileName)));

        Assert.True(rc.Activate());
        var active = rc.Values();
        // Three entries differ from the defaults: the second went from 3 to 5, the third from
        // false to true and the sixth from 6 to -1. The rest were not served and keep their
        // defaults.
        Assert.Equal(["2", "5", "true", "2", "true", "-1", "false", "0"], Registered(active));
        Assert.DoesNotContain("new_key", active.Keys); // a key the game does not know stays out
        Assert.Equal(FirebaseRemoteConfigController.RegisteredDefaults.Select(d => d.Key), active.Keys);
        Assert.False(rc.Activate()); // nothing new to activate
        Assert.Equal("GET", Assert.Single(server.Received).Method);
        Assert.DoesNotContain("new_key", SavedFile);

        // The next start holds them before any fetch, and an offline one keeps them.
        var next = Service(withUrl: false);
        next.SetDefaults(FirebaseRemoteConfigController.RegisteredDefaults);
        Assert.Equal(active, next.Values());
        // With no URL the fetch cannot bring anything, and the call still returns the saved values
        // instead of failing.
        Assert.Equal(active, await FetchAndActivate(next));

        // A later fetch replaces the whole set: keys the server no longer sends go back to their defaults.
        served = ServedResponse.Json("""{"focus_ad": false, "inter_ads_after_session": 9}""");
        // The earlier 5 and -1 are back to 3 and 6 because this answer leaves them out. The zero
        // expiration is needed, since by the test's clock the first fetch has only just happened.
        Assert.Equal(["9", "3", "false", "2", "true", "6", "false", "0"], Registered(await FetchAndActivate(Service(), TimeSpan.Zero)));
        Assert.Equal(2, server.Received.Count);
    }

    [Fact]
    public async Task The_controller_reads_activated_values_through_its_properties()
    {
        // 4294967296 is 2 to the power of 32, too large for an int. The property has to stop at
        // int.MaxValue; a plain cast would give 0.
        served = ServedResponse.Json("""{"show_in_app_review": 1, "inter_ad_when_collision_mud": true, "inter_ads_after_session": 4294967296}""");
        RemoteConfig.Current = Service();
        var config = new GameObject("Remote").AddComponent<FirebaseRemoteConfigController>();

        config.FetchData();
        // FetchData returns before the answer is in, so the test awaits the task it leaves in
        // Fetching.
        await config.Fetching!;

        Assert.True(config.IsInitializing);
        Assert.Equal((1L, true, int.MaxValue, true), (config.NumToShowInAppReview, config.InterAdWhenCollisionMud, config.NumInterAdsAfterGameSession, config.EnableShowPauseInter));
    }

    /// <summary>
    /// The service's own expiration is one hour, so an age of 59 minutes sends nothing and 61
    /// minutes sends a request. The restart rows show that the fetch time is saved with the values.
    /// A negative age, from a clock moved back, counts as expired; otherwise a wrong clock could
    /// block fetches for a long time.
    /// </summary>
    public static TheoryData<string, bool, TimeSpan?, TimeSpan, bool, bool> CacheCases => new()
    {
        // name, debug settings, expiration passed, age of the last fetch, restart between, request expected
        { "young", false, null, TimeSpan.FromMinutes(59), false, false },
        { "young after a restart", false, null, TimeSpan.FromMinutes(59), true, false },
        { "expired", false, null, TimeSpan.FromMinutes(61), true, true },
        { "debug settings", true, null, TimeSpan.FromSeconds(1), false, true },
        { "zero expiration passed", false, TimeSpan.Zero, TimeSpan.FromSeconds(1), true, true },
        { "shorter expiration passed", false, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(2), false, true },
        { "clock moved back", false, null, -TimeSpan.FromMinutes(10), true, true },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public async Task A_fetch_younger_than_the_cache_expiration_sends_no_request(string name, bool debug, TimeSpan? passed, TimeSpan age, bool restart, bool request)
    {
        served = ServedResponse.Json("""{"show_in_app_review": 4}""");
        var rc = Service();
        await FetchAndActivate(rc);

        // Acts on the settings object that the service already holds, so it takes effect without
        // building a new one.
        if (debug) settings.ForceDebug();
        now += age;
        // Different from the first answer, so the value read at the end tells which of the two is
        // in use: 4 from the cache or 8 from a new request.
        served = ServedResponse.Json("""{"show_in_app_review": 8}""");
        var values = await FetchAndActivate(restart ? Service() : rc, passed);

        Assert.True(server.Received.Count == (request ? 2 : 1), name);
        Assert.Equal(request ? "8" : "4", values["show_in_app_review"]);
    }

    /// <summary>
    /// Most rows offer a 9, which would show up if it were accepted. In the row with a number for a
    /// boolean the 9 itself is valid, so one bad member must reject the whole answer.
    /// 9223372036854775808 is one more than a long can hold, and the padding alone is as long as
    /// MaxBodyBytes, so the whole body exceeds it.
    /// </summary>
    public static TheoryData<string, ServedResponse> Failures => new()
    {
        { "error status", ServedResponse.Json("""{"show_in_app_review": 9}""", 500) },
        { "redirect to another host", ServedResponse.Redirect("http://example.com/rc") },
        { "malformed JSON", ServedResponse.Json("""{"show_in_app_review": 9""") },
        { "array", ServedResponse.Json("""[{"show_in_app_review": 9}]""") },
        { "number as text", ServedResponse.Json("""{"show_in_app_review": "9"}""") },
        { "fraction", ServedResponse.Json("""{"show_in_app_review": 1.5}""") },
        { "beyond 64 bits", ServedResponse.Json("""{"show_in_app_review": 9223372036854775808}""") },
        { "nested object", ServedResponse.Json("""{"show_in_app_review": {"value": 9}}""") },
        { "boolean for a number", ServedResponse.Json("""{"show_in_app_review": true}""") },
        { "number for a boolean", ServedResponse.Json("""{"show_in_app_review": 9, "focus_ad": 1}""") },
        { "null", ServedResponse.Json("""{"show_in_app_review": null}""") },
        { "huge body", ServedResponse.Json("{\"show_in_app_review\": 9, \"pad\": \"" + new string('x', WebRequests.MaxBodyBytes) + "\"}") },
        { "slower than the deadline", ServedResponse.Json("""{"show_in_app_review": 9}""") with { Delay = TimeSpan.FromMinutes(1) } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_fetch_changes_nothing_held_and_still_activates(string name, ServedResponse bad)
    {
        served = ServedResponse.Json("""{"show_in_app_review": 7, "focus_ad": true}""");
        // Leaves a saved 7 and true behind, both different from the defaults, so falling back to
        // defaults would be noticed as well as taking the bad values.
        await FetchAndActivate(Service(), TimeSpan.Zero);
        string file = SavedFile;

        served = bad;
        // Only the slow answer must miss its deadline; a short one for the rest fails on a busy machine.
        var rc = bad.Delay > TimeSpan.Zero ? Service(deadline: ShortDeadline) : Service();
        var values = await FetchAndActivate(rc, TimeSpan.Zero);

        Assert.True(server.Received.Count == 2, name);
        Assert.Equal(["2", "7", "true", "2", "true", "6", "false", "0"], Registered(values));
        Assert.False(rc.HasPending);
        Assert.Equal(file, SavedFile);
        // Exactly one warning per failure, so a fetch that reported the same problem twice would
        // fail here.
        string warning = Assert.Single(warnings);
        Assert.Contains("failed", warning);
        Assert.DoesNotContain("key=abc", warning); // the query stays out of the log
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("""{"values": {"show_in_app_review": 7}}""")]
    [InlineData("""{"fetchTime": "yesterday", "values": {"show_in_app_review": 7}}""")]
    [InlineData("""{"fetchTime": 1893499200, "values": {"show_in_app_review": [7]}}""")]
    [InlineData("""{"fetchTime": 99999999999999999, "values": {}}""")]
    public async Task A_damaged_file_is_reported_and_the_service_starts_as_if_it_had_none(string damaged)
    {
        // Written before the service is built, because the saved file has to be there when it
        // starts. Several rows contain a readable 7, which must not be picked up from a file that
        // is damaged elsewhere.
        File.WriteAllText(Path.Combine(dir, HttpRemoteConfig.FileName), damaged);
        var rc = Service(withUrl: false);
        rc.SetDefaults(FirebaseRemoteConfigController.RegisteredDefaults);

        Assert.Equal(["2", "3", "false", "2", "true", "6", "false", "0"], Registered(rc.Values()));
        Assert.Contains("damaged", Assert.Single(warnings));

        // No fetch time is trusted either: the next fetch asks the server and its activation rewrites the file.
        served = ServedResponse.Json("""{"show_in_app_review": 2}""");
        // The served 2 differs from the default of 3, so it can only have come from the server.
        Assert.Equal("2", (await FetchAndActivate(Service()))["show_in_app_review"]);
        Assert.Single(server.Received);
        Assert.Contains("\"show_in_app_review\": 2", SavedFile);
    }

    [Fact]
    public async Task Frames_run_on_while_the_server_has_not_answered()
    {
        using var answer = new ManualResetEventSlim();
        using var slow = new LocalHttpServer(_ =>
        {
            answer.Wait(TimeSpan.FromSeconds(30));
            return ServedResponse.Json("""{"show_in_app_review": 12}""");
        });
        // The 30-second deadline keeps the fetch pending while the frames below run; a short one
        // could end it early and the test would no longer show a waiting server.
        RemoteConfig.Current = new HttpRemoteConfig(new Uri(slow.Url("/rc")), dir, Hour, TimeSpan.FromSeconds(30));
        var config = new GameObject("Remote").AddComponent<FirebaseRemoteConfigController>();

        config.FetchData();
        Assert.True(slow.WaitForRequests(1, TimeSpan.FromSeconds(10)));
        host.Step(300);
        // All 300 frames ran while the request was open, and the property still gives its default
        // of 3.
        Assert.Equal(300, host.Runtime.Clock.FrameCount);
        Assert.False(config.IsInitializing);
        Assert.Equal(3L, config.NumToShowInAppReview);

        answer.Set();
        // The time limit turns a fetch that never completes into a failed test instead of a hung
        // run.
        await config.Fetching!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(12L, config.NumToShowInAppReview);
    }
}
