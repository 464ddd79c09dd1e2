using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Start-up of the platform services, in the first scene and alive for the whole run: checks
/// that they are usable, then switches on analytics collection, starts the remote-values fetch,
/// attaches the push listeners and records the installation ID as a user property. The
/// continuations run on whatever thread ends each task and touch no scene object; they use the
/// session taken on the main thread, never whichever runtime is current where they run.
/// </summary>
public sealed class FirebaseInitializer : Behaviour
{
    public const string INSTALLATION_ID_PROPERTY = "installation_id";

    /// <summary>Authored: the push listeners in the same scene.</summary>
    public FirebasePush? remoteNotification;

    FirebaseApp? app;

    /// <summary>Result of the host's last dependency check; <see cref="Game.DependencyStatus.Available"/> until one has ended.</summary>
    public static DependencyStatus DependencyStatus
    {
        get => GameSession.Current.DependencyStatus;
        set => GameSession.Current.DependencyStatus = value;
    }

    /// <summary>The default app handle; null until the check has passed.</summary>
    public FirebaseApp? App => Volatile.Read(ref app);

    /// <summary>The start-up sequence, done once the installation ID has been handled. Nothing in the game waits on it.</summary>
    public Task Startup { get; private set; } = Task.CompletedTask;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        var session = GameSession.Current;
        var platform = session.FirebasePlatform;
        Task<DependencyStatus> check;
        try { check = platform.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        Startup = check.ContinueWith(t => OnChecked(session, platform, t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
        session.Background.Track(Startup);
        // In lockstep the check, the remote values and the installation ID all land on this
        // frame, so a replay sees them where its recording did.
        if (Runtime.Current.Lockstep && !session.Background.Drain(LockstepWait))
            Log.Warning($"The platform start-up took longer than {LockstepWait.TotalSeconds:0} s; this run may not replay the same.");
    }

    /// <summary>How long a lockstep run's first frame waits for the start-up (a remote fetch included).</summary>
    static readonly TimeSpan LockstepWait = WebRequests.Timeout + TimeSpan.FromSeconds(5);

    Task OnChecked(GameSession session, IFirebasePlatform platform, Task<DependencyStatus> check)
    {
        // A check that could not run at all counts as unavailable.
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        session.DependencyStatus = status;
        if (status != DependencyStatus.Available) return Task.CompletedTask;
        try
        {
            platform.SetAnalyticsCollectionEnabled(true);
            Volatile.Write(ref app, platform.DefaultInstance);
            if (session.GetSingleton<FirebaseRemoteConfigController>() is { IsDestroyed: false } remote) remote.FetchData(session);
            else Log.Warning("No remote config controller: remote values keep their defaults.");
            if (remoteNotification is { } push) push.InitFirebaseMessage(platform);
            else Log.Warning("The start-up has no push component: push messages are not listened to.");
            return platform.GetInstallationIdAsync().ContinueWith(id =>
            {
                if (id.IsCompletedSuccessfully && !string.IsNullOrEmpty(id.Result))
                    platform.SetUserProperty(INSTALLATION_ID_PROPERTY, id.Result);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            // Off the main thread nobody would see it otherwise.
            Log.Warning($"Platform start-up stopped: {e.Message}");
            return Task.CompletedTask;
        }
    }
}
