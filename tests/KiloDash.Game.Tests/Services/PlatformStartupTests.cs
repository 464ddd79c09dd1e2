/*
 * Checks how the platform services start: which calls are made, in what order, and what stays
 * untouched when the dependency check fails. The fakes append each call to one shared list, so
 * comparing that list proves both the order and the absence of calls. A test puts its services
 * into the static Current properties before the start-up component exists, then steps the headless
 * host to let it run. Other tests use the desktop implementations instead, over a temporary folder
 * or a booted level, and cover push messages, the writable-folder check and scene changes.
 */
using KiloDash.Engine;
using KiloDash.Game.Tests.Flow;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

public class PlatformStartupTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so both lists start empty
    /// without a reset.
    /// </summary>
    readonly List<string> calls = new();
    readonly List<string> logLines = new();

    void OnLog(LogLevel level, string line)
    {
        lock (logLines) logLines.Add(line);
    }

    /// <summary>
    /// Both fakes report here, so platform and remote config calls land in one list in the order
    /// they happened. The wording of an entry is part of the expected arrays below.
    /// </summary>
    void Call(string what)
    {
        lock (calls) calls.Add(what);
    }

    /// <summary>Platform services that write every call into the test's list.</summary>
    sealed class FakePlatform(PlatformStartupTests t) : IFirebasePlatform
    {
        /// <summary>
        /// Stays pending until a test completes it, so the start-up can be watched while the check
        /// is still open. It is built without RunContinuationsAsynchronously, which lets the
        /// waiting start-up go on inside SetResult; the test of available services asserts right
        /// after that call without stepping a frame.
        /// </summary>
        public readonly TaskCompletionSource<DependencyStatus> Check = new();
        /// <summary>
        /// Completed by default; a test swaps in a failed task before the start-up is built to play
        /// an installation id that cannot be read.
        /// </summary>
        public Task<string> Id = Task.FromResult("id-1");
        EventHandler<TokenReceivedEventArgs>? token;
        EventHandler<MessageReceivedEventArgs>? message;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync()
        {
            t.Call("check");
            return Check.Task;
        }

        public void SetAnalyticsCollectionEnabled(bool enabled) => t.Call($"analytics {enabled}");

        /// <summary>
        /// Reading the property is recorded and makes a new app, so a second read by the start-up
        /// would add another "app" entry and fail the exact comparison.
        /// </summary>
        public FirebaseApp? DefaultInstance
        {
            get
            {
                t.Call("app");
                return new FirebaseApp(FirebaseApp.DefaultName, "test");
            }
        }

        /// <summary>
        /// Custom accessors let the subscription itself be recorded at its place in the start-up
        /// order. Removal leaves no entry and shows only through HasListeners.
        /// </summary>
        public event EventHandler<TokenReceivedEventArgs>? TokenReceived
        {
            add { t.Call("token listener"); token += value; }
            remove { token -= value; }
        }

        public event EventHandler<MessageReceivedEventArgs>? MessageReceived
        {
            add { t.Call("message listener"); message += value; }
            remove { message -= value; }
        }

        public Task<string> GetInstallationIdAsync()
        {
            t.Call("installation id");
            return Id;
        }

        public void SetUserProperty(string name, string value) => t.Call($"{name}={value}");

        /// <summary>
        /// True as soon as one of the two events has a handler. A false therefore proves that
        /// neither was subscribed, while a true does not tell which one was.
        /// </summary>
        public bool HasListeners => token is not null || message is not null;
    }

    /// <summary>
    /// Answers at once with an empty dictionary, so the fetch completes without a frame and the
    /// controller applies its registered defaults.
    /// </summary>
    sealed class FakeRemote(PlatformStartupTests t) : IRemoteConfig
    {
        public Task<IReadOnlyDictionary<string, string>> FetchAndActivateAsync(IReadOnlyList<KeyValuePair<string, object>> defaults, TimeSpan? cacheExpiration)
        {
            t.Call("fetch");
            return Task.FromResult<IReadOnlyDictionary<string, string>>(new Dictionary<string, string>());
        }
    }

    /// <summary>
    /// The remote config controller is created first, so it already exists when the initializer is
    /// added. The push component sits on the initializer's own object and is handed over in the
    /// configuration callback.
    /// </summary>
    static FirebaseInitializer BuildStartup(out FirebaseRemoteConfigController remote)
    {
        remote = new GameObject("Managers").AddComponent<FirebaseRemoteConfigController>(c => c.dontDestroyOverload = true);
        var go = new GameObject("Firebase");
        return go.AddComponent<FirebaseInitializer>(f => f.remoteNotification = go.AddComponent<FirebasePush>());
    }

    /// <summary>
    /// Null stands for a check that throws instead of answering; the test expects that to be
    /// reported as UnavailableOther.
    /// </summary>
    public static TheoryData<DependencyStatus?> Unavailable => new() { DependencyStatus.UnavailableMissing, DependencyStatus.UnavailablePermission, null };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void Unavailable_services_stay_off(DependencyStatus? status)
    {
        using var host = TestHost.Create();
        Log.LineWritten += OnLog;
        var platform = new FakePlatform(this);
        FirebasePlatform.Current = platform;
        RemoteConfig.Current = new FakeRemote(this);
        var startup = BuildStartup(out var remote);

        // These frames let the start-up reach the pending check; the two after the answer let it
        // react, so a wrongly started service would have had time to show up in the list.
        host.Step(2);
        if (status is { } s) platform.Check.SetResult(s);
        else platform.Check.SetException(new InvalidOperationException("the check itself broke"));
        host.Step(2);

        // The list holds every recorded call, so a lone "check" also proves that analytics, app,
        // fetch, listeners and installation id were not touched.
        Assert.Equal(["check"], calls);
        Assert.Equal(status ?? DependencyStatus.UnavailableOther, FirebaseInitializer.DependencyStatus);
        Assert.False(platform.HasListeners);
        Assert.Null(startup.App);
        Assert.False(remote.IsInitializing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Available_services_start_in_order_and_record_the_installation_id(bool idFails)
    {
        using var host = TestHost.Create();
        Log.LineWritten += OnLog;
        var platform = new FakePlatform(this);
        if (idFails) platform.Id = Task.FromException<string>(new IOException("no id"));
        FirebasePlatform.Current = platform;
        RemoteConfig.Current = new FakeRemote(this);
        // The status is static and may still hold a value from another test. Starting from a
        // different one makes the later assertion prove that this start-up wrote Available.
        FirebaseInitializer.DependencyStatus = DependencyStatus.UnavailableOther;
        var startup = BuildStartup(out var remote);

        host.Step(10); // nothing waits for the check
        Assert.Equal(["check"], calls);
        platform.Check.SetResult(DependencyStatus.Available);

        string[] expected = ["check", "analytics True", "app", "fetch", "token listener", "message listener", "installation id"];
        // A failed id costs only the last entry: seven calls instead of eight. The start-up task
        // must still complete successfully, as asserted below.
        Assert.Equal(idFails ? expected : [.. expected, "installation_id=id-1"], calls);
        Assert.Equal(DependencyStatus.Available, FirebaseInitializer.DependencyStatus);
        Assert.NotNull(startup.App);
        Assert.True(remote.IsInitializing);
        Assert.True(startup.Startup.IsCompletedSuccessfully);
    }

    [Fact]
    public void Messages_are_logged_in_any_order_and_the_token_never_is()
    {
        using var host = TestHost.Create();
        Log.LineWritten += OnLog;
        var dir = Directory.CreateTempSubdirectory("kilodash-push-").FullName;
        try
        {
            var platform = new DesktopFirebasePlatform(dir, new GameSettings());
            FirebasePlatform.Current = platform;
            var push = new GameObject("Push").AddComponent<FirebasePush>();
            push.InitFirebaseMessage();
            push.InitFirebaseMessage(); // a second call adds no second pair of listeners

            platform.RaiseMessageReceived(new FirebaseMessage("sender-1")); // before any token
            platform.RaiseTokenReceived("secret-token-123");
            platform.RaiseMessageReceived(null!); // unreadable: swallowed
            platform.RaiseMessageReceived(new FirebaseMessage("sender-2"));
            // Four raises give three lines, since the null message adds none. Each message appears
            // once although InitFirebaseMessage ran twice, and the token line ends after its
            // label, without the token's value.
            Assert.Equal(["Received a new message from: sender-1", "Received Registration Token: ", "Received a new message from: sender-2"], logLines);

            // Destruction gets a frame to take effect before the next message is raised. The count
            // staying at 3 then shows that the destroyed component no longer listens.
            EngineObject.Destroy(push.GameObject);
            host.Step();
            platform.RaiseMessageReceived(new FirebaseMessage("sender-3"));
            Assert.Equal(3, logLines.Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task The_desktop_check_needs_a_writable_data_folder_and_loaded_settings()
    {
        var dir = Directory.CreateTempSubdirectory("kilodash-check-").FullName;
        try
        {
            // Text that is not JSON still yields a settings object, and the check answers
            // UnavailableInvalid for it even though the folder is writable.
            var unreadable = GameSettings.Parse("not json", "settings.json", TextWriter.Null);
            // A plain file stands where a folder would be needed, so nothing can be created below
            // it. That gives an unwritable location without changing any permissions.
            string blocked = Path.Combine(dir, "file");
            File.WriteAllText(blocked, "");
            var cases = new (string Dir, GameSettings Settings, DependencyStatus Expected)[]
            {
                (dir, new GameSettings(), DependencyStatus.Available),
                (dir, unreadable, DependencyStatus.UnavailableInvalid),
                (Path.Combine(blocked, "sub"), new GameSettings(), DependencyStatus.UnavailablePermission),
            };
            foreach (var (where, settings, expected) in cases)
            {
                var platform = new DesktopFirebasePlatform(where, settings);
                Assert.Equal(expected, await platform.CheckAndFixDependenciesAsync());
                Assert.Equal(expected == DependencyStatus.Available, platform.DefaultInstance is not null);
            }
            // The same blocked folder makes the id request fail with an IOException, whereas the
            // check above reports it as a status. This is the failure the fake plays with its
            // failed Id task.
            await Assert.ThrowsAsync<IOException>(() => new DesktopFirebasePlatform(Path.Combine(blocked, "sub"), new GameSettings()).GetInstallationIdAsync());
            Assert.Equal(InstallIdentity.Get(dir, "installation-id"), await new DesktopFirebasePlatform(dir, new GameSettings()).GetInstallationIdAsync());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_desktop_boot_without_a_remote_address_applies_the_registered_defaults_and_sends_the_installation_id()
    {
        var analytics = new RecordingAnalytics();
        using var level = new LevelFixture(host =>
        {
            FirebasePlatform.Current = new DesktopFirebasePlatform(host.DataDir, new GameSettings());
            RemoteConfig.Current = new HttpRemoteConfig(new RemoteConfigSettings(), host.DataDir);
        });
        Analytics.Current = analytics;
        analytics.SetAnalyticsCollectionEnabled(false); // the start-up switches collection on

        // Loads the boot scene without stepping a frame, so the state before activation can still
        // be asserted.
        level.Host.Runtime.Scenes.LoadNow(GameScenes.Boot);
        var remote = FirebaseRemoteConfigController.Instance!;
        var startup = level.Host.Runtime.Scenes.ActiveScene.Find("Firebase")?.GetComponent<FirebaseInitializer>();
        Assert.NotNull(startup);
        Assert.False(remote.EnableShowPauseInter); // the in-code default until activation
        Assert.False(remote.IsInitializing);

        level.Host.Step();
        // The desktop services finish in real time rather than by frames, so the test awaits their
        // tasks; the time limit turns a hang into a failure.
        await startup.Startup.WaitAsync(TimeSpan.FromSeconds(10));
        await remote.Fetching!.WaitAsync(TimeSpan.FromSeconds(10));

        // Was false a moment ago. This is the value whose registered default differs from the
        // in-code one, so the change proves that the defaults were applied with no address
        // configured.
        Assert.True(remote.EnableShowPauseInter);
        Assert.Equal((3L, 6L, false), (remote.NumToShowInAppReview, remote.NumToShowInAppReviewAgain, remote.HasFocusAd));
        Assert.True(analytics.CollectionEnabled);
        var property = Assert.Single(analytics.UserProperties);
        Assert.Equal(new AnalyticsParameter("installation_id", InstallIdentity.Get(level.Host.DataDir, "installation-id")!), property);
    }

    [Fact]
    public void Scene_loads_keep_the_start_up_and_never_run_the_check_again()
    {
        var platform = new FakePlatform(this);
        // Completed before the level is built, so the check never holds the start-up back and a
        // repeated run would show up as extra entries.
        platform.Check.SetResult(DependencyStatus.Available);
        using var level = new LevelFixture(_ =>
        {
            FirebasePlatform.Current = platform;
            RemoteConfig.Current = new FakeRemote(this);
        });

        level.Boot();
        // Looked up among the persistent objects rather than in the active scene, which is what
        // lets it outlive the load of Lv2.
        var startup = level.Host.Runtime.Scenes.Persistent.Find("Firebase")?.GetComponent<FirebaseInitializer>();
        Assert.NotNull(startup);
        level.Host.Runtime.Scenes.LoadNow("Lv2");
        level.Host.Step(5);

        Assert.False(startup.IsDestroyed);
        Assert.NotNull(startup.GetComponent<FirebasePush>());
        Assert.Equal(1, calls.Count(c => c == "check"));
        Assert.Equal(1, calls.Count(c => c == "fetch"));
        Assert.True(platform.HasListeners);
    }
}
