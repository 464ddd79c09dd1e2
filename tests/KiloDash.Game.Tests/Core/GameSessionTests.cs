/*
 * Checks that game state reached through static names, such as GameController.currentLevel or
 * Analytics.Current, belongs to one host and not to the process. Reads and writes go to the
 * session of the current runtime, so each test's result depends on which host was created or made
 * current last. Snapshot and Fill read and write the same set of state, which lets whole hosts be
 * compared. The remaining tests cover two threads, a start-up finished by a worker thread, and
 * what is left of a session once its host is disposed.
 */
using KiloDash.Engine;
using KiloDash.Testing;
using Utils;

namespace KiloDash.Game.Tests.Core;

/// <summary>One game session per host: hosts side by side, a new host, work that ends off the main thread.</summary>
public class GameSessionTests
{
    public sealed class Manager : Singleton<Manager> { }

    /// <summary>Everything the session holds, read through the game's own static names.</summary>
    static object?[] Snapshot() =>
    [
        GameController.currentLevel, GameController.gamePlayNum, GameController.isRestartGame, LevelGame.LEVEL,
        TrackingData.HOTDOG, TrackingData.TOTAL_DANCING_GIRL, TrackingData.START_TIME,
        EventDispatcher.HasExist(EventID.UpdateWeight), Manager.Instance is null,
        Analytics.Current, RemoteConfig.Current, FirebasePlatform.Current, FirebaseInitializer.DependencyStatus,
        ApplovinMaxController.onSdkInitialized is null, GameSession.Current.isPushingHeavyWall, Log.Enabled,
        GameSettings.Current.Debug, MaxSdk.Settings.SdkKey,
    ];

    /// <summary>
    /// Makes the host current before anything else, since every later line writes to whichever
    /// session is current. Each number is n plus its own offset, so a value that lands in the wrong
    /// field or the wrong host shows up: n = 1 gives 1, 2, 11, 3, 4 and 1.5.
    /// </summary>
    static void Fill(HeadlessHost host, int n, RecordingAnalytics analytics)
    {
        host.Runtime.MakeCurrent();
        GameController.currentLevel = n;
        GameController.gamePlayNum = n + 1;
        GameController.isRestartGame = true;
        LevelGame.LEVEL = n + 10;
        TrackingData.HOTDOG = n + 2;
        TrackingData.TOTAL_DANCING_GIRL = n + 3;
        TrackingData.START_TIME = n + 0.5f;
        EventDispatcher.Register(EventID.UpdateWeight, _ => { });
        new GameObject("Manager").AddComponent<Manager>();
        Analytics.Current = analytics;
        RemoteConfig.Current = new HttpRemoteConfig(null, host.DataDir, TimeSpan.Zero);
        FirebasePlatform.Current = new DesktopFirebasePlatform(host.DataDir, new GameSettings());
        FirebaseInitializer.DependencyStatus = DependencyStatus.UnavailableMissing;
        ApplovinMaxController.onSdkInitialized = () => { };
        GameSession.Current.isPushingHeavyWall = true;
        Log.Enabled = false;
        GameSettings.Current.ForceDebug();
        MaxSdk.UseHouseAds(new AdsSettings());
    }

    [Fact]
    public void Two_hosts_side_by_side_keep_every_piece_apart_and_a_new_host_starts_clean()
    {
        using var fresh = TestHost.Create();
        var clean = Snapshot();
        // The first nine entries are plain values and compare by equality; the final true means no
        // Manager exists yet. Entries 9 to 11 are service objects, checked below by reference. A
        // new entry in Snapshot must keep these positions or the indexes here shift.
        Assert.Equal([0, 0, false, 1, 0, 0, 0f, false, true], clean[..9]);
        Assert.Same(NoAnalytics.Instance, clean[9]);
        Assert.Same(OfflineRemoteConfig.Instance, clean[10]);
        Assert.Same(UnavailableFirebasePlatform.Instance, clean[11]);

        using var a = TestHost.Create();
        using var b = TestHost.Create();
        var sentA = new RecordingAnalytics();
        var sentB = new RecordingAnalytics();
        Fill(a, 1, sentA);
        var managerA = Manager.Instance;
        Fill(b, 2, sentB);
        // Fill left b current, so this reads b. It has to be taken before the switch back to a.
        var seenB = Snapshot();

        a.Runtime.MakeCurrent();
        var seenA = Snapshot();
        Assert.Equal([1, 2, true, 11, 3, 4, 1.5f, true, false], seenA[..9]);
        Assert.Equal([2, 3, true, 12, 4, 5, 2.5f, true, false], seenB[..9]);
        Assert.Same(sentA, seenA[9]);
        Assert.Same(sentB, seenB[9]);
        Assert.NotSame(seenA[10], seenB[10]);
        Assert.NotSame(seenA[11], seenB[11]);
        // The singleton is looked up again after the switch: a gets back the very object it had
        // before b made its own.
        Assert.Same(managerA, Manager.Instance);
        Assert.NotSame(MaxSdk.Current, GameSession.Of(b.Runtime).MaxSdk);
        // One host's listeners hear only that host's pushes.
        var heard = new List<string>();
        EventDispatcher.Register(EventID.StartFollow, _ => heard.Add("a"));
        b.Runtime.MakeCurrent();
        // The listener just registered belongs to a, so b must not see it even though the event ID
        // is the same.
        Assert.False(EventDispatcher.HasExist(EventID.StartFollow));
        EventDispatcher.Register(EventID.StartFollow, _ => heard.Add("b"));
        EventDispatcher.Push(EventID.StartFollow);
        Assert.Equal(["b"], heard);

        // The one made after both starts as the first did, though both still run.
        using var next = TestHost.Create();
        // Creating a host also makes it current, so this reads the new one. Had a or b leaked
        // anything, the snapshot would differ from the one taken before they existed.
        Assert.Equal(clean, Snapshot());
    }

    [Fact]
    public void Two_hosts_on_two_threads_keep_their_own_singletons_and_level_numbers()
    {
        // Each round meets twice. The first meeting lines up the writes; the second holds both
        // threads until both have written, so a shared field would show one of them the other's
        // number. The ranges cannot overlap: thread 1 writes 1000 to 1199, thread 2 writes 2000 to
        // 2199.
        using var barrier = new Barrier(2);
        // Mismatches are counted and asserted on the test's thread, because an exception thrown on
        // a raw thread would end the whole process.
        int mixed = 0;
        void Run(int n)
        {
            using var host = TestHost.Create(seed: n);
            var manager = new GameObject("Manager").AddComponent<Manager>();
            for (int i = 0; i < 200; i++)
            {
                barrier.SignalAndWait();
                GameController.currentLevel = n * 1000 + i;
                host.Step();
                barrier.SignalAndWait();
                if (Manager.Instance != manager || GameController.currentLevel != n * 1000 + i) Interlocked.Increment(ref mixed);
            }
        }
        var one = new Thread(() => Run(1));
        var two = new Thread(() => Run(2));
        one.Start();
        two.Start();
        // The time limit turns a hang at the barrier into a failed test.
        Assert.True(one.Join(TimeSpan.FromSeconds(60)) && two.Join(TimeSpan.FromSeconds(60)), "the threads never finished");
        Assert.Equal(0, mixed);
    }

    sealed class FakePlatform : IFirebasePlatform
    {
        /// <summary>
        /// Stays unfinished until the test sets a result, which holds start-up at the dependency
        /// check. Continuations are queued and do not run inside SetResult, so the code that
        /// follows the check does not run on the caller's stack.
        /// </summary>
        public readonly TaskCompletionSource<DependencyStatus> Check = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<string> Properties = new();
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public FirebaseApp? DefaultInstance => new(FirebaseApp.DefaultName, "test");
        /// <summary>
        /// The empty accessors drop the handlers, so neither event is raised by this fake.
        /// </summary>
        public event EventHandler<TokenReceivedEventArgs>? TokenReceived { add { } remove { } }
        public event EventHandler<MessageReceivedEventArgs>? MessageReceived { add { } remove { } }
        public Task<string> GetInstallationIdAsync() => Task.FromResult("id");
        /// <summary>
        /// Locked because start-up may call this from a worker thread; the test takes the same lock
        /// to read. Only the name is kept.
        /// </summary>
        public void SetUserProperty(string name, string value) { lock (Properties) Properties.Add(name); }
    }

    sealed class CountingRemote : IRemoteConfig
    {
        public int Fetches;
        public Task<IReadOnlyDictionary<string, string>> FetchAndActivateAsync(IReadOnlyList<KeyValuePair<string, object>> defaults, TimeSpan? cacheExpiration)
        {
            Interlocked.Increment(ref Fetches);
            // The value is text, as in any remote value here; the controller is expected to turn
            // it into the number 7.
            return Task.FromResult<IReadOnlyDictionary<string, string>>(new Dictionary<string, string> { ["show_in_app_review"] = "7" });
        }
    }

    [Fact]
    public async Task A_start_up_that_ends_on_a_worker_thread_lands_in_its_own_host()
    {
        using var a = TestHost.Create();
        var platform = new FakePlatform();
        var remoteA = new CountingRemote();
        // Both fakes go in while a is current and before the components are added, so that a's
        // start-up finds them.
        FirebasePlatform.Current = platform;
        RemoteConfig.Current = remoteA;
        var controllerA = new GameObject("Managers").AddComponent<FirebaseRemoteConfigController>();
        var startup = new GameObject("Firebase").AddComponent<FirebaseInitializer>();
        // Nothing steps a after this, so start-up must already be under way and waiting on the
        // check when b takes over.
        a.Step(2);

        // Another host is current here and on the thread that ends the check.
        using var b = TestHost.Create();
        var remoteB = new CountingRemote();
        RemoteConfig.Current = remoteB;
        var controllerB = new GameObject("Managers").AddComponent<FirebaseRemoteConfigController>();
        // Differs from the result a is about to receive, so a status written to the wrong session
        // would be visible in b.
        FirebaseInitializer.DependencyStatus = DependencyStatus.UnavailableOther;
        await Task.Run(() => platform.Check.SetResult(DependencyStatus.Available));
        await startup.Startup.WaitAsync(TimeSpan.FromSeconds(10));
        // Fetching is read only after start-up has ended, since the fetch is begun in its course.
        // Both waits throw after 10 seconds, so the test cannot hang.
        await controllerA.Fetching!.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal((1, 0), (remoteA.Fetches, remoteB.Fetches));
        Assert.Equal(7L, controllerA.NumToShowInAppReview);
        Assert.False(controllerB.IsInitializing);
        Assert.Equal(DependencyStatus.Available, GameSession.Of(a.Runtime).DependencyStatus);
        Assert.Equal(DependencyStatus.UnavailableOther, GameSession.Of(b.Runtime).DependencyStatus);
        // No work from a's start-up may be left queued in b either.
        Assert.Equal(0, GameSession.Of(b.Runtime).Background.Count);
        lock (platform.Properties) Assert.Equal([FirebaseInitializer.INSTALLATION_ID_PROPERTY], platform.Properties);
    }

    [Fact]
    public void Start_up_installs_the_desktop_services_in_its_host_and_they_go_with_it()
    {
        using var other = TestHost.Create();
        // Has no using, because the test disposes this host itself halfway through and then looks
        // at what is left.
        var host = TestHost.Create();
        var settings = new GameSettings();
        var startup = GameStartup.Run(host.Runtime, settings);

        Assert.Same(startup, GameStartup.Run(host.Runtime, new GameSettings())); // once per host
        // The second Run call's settings are ignored; those of the first stay in force.
        Assert.Same(settings, GameSettings.Current);
        var analytics = Assert.IsType<DesktopAnalytics>(Analytics.Current);
        Assert.StartsWith(host.DataDir, analytics.FilePath);
        Assert.IsType<HttpRemoteConfig>(RemoteConfig.Current);
        Assert.IsType<DesktopFirebasePlatform>(FirebasePlatform.Current);
        Assert.IsType<HouseAds>(MaxSdk.Current);
        Assert.Same(NoAnalytics.Instance, GameSession.Of(other.Runtime).Analytics);

        // The session is kept in a local because the checks after Dispose need this host's
        // session, whichever one is current by then.
        var session = GameSession.Current;
        host.Dispose();
        Assert.Same(NoAnalytics.Instance, session.Analytics);
        Assert.Same(OfflineRemoteConfig.Instance, session.RemoteConfig);
        Assert.Null(host.Runtime.Find<GameStartup>());
    }
}
