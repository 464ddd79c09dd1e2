using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Result of the platform-services check; anything but <see cref="Available"/> keeps them off.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>Handle of the default platform app, made once the check has passed.</summary>
public sealed record FirebaseApp(string Name, string PackageName)
{
    public const string DefaultName = "[DEFAULT]";
}

/// <summary>A push message; the game reads only who sent it.</summary>
public sealed record FirebaseMessage(string? From);

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(FirebaseMessage message) : EventArgs
{
    public FirebaseMessage Message { get; } = message;
}

/// <summary>
/// The platform services behind the start-up component: the dependency check, analytics
/// collection, the default app, push messaging and the installation ID. Tasks and events may
/// complete or fire on any thread.
/// </summary>
public interface IFirebasePlatform
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>The default app; null until the check has passed.</summary>
    FirebaseApp? DefaultInstance { get; }

    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>The installation ID; faults when there is none.</summary>
    Task<string> GetInstallationIdAsync();

    void SetUserProperty(string name, string value);
}

/// <summary>The platform services the game uses; start-up sets them in the host's session.</summary>
public static class FirebasePlatform
{
    /// <summary>The current runtime's services; setting null goes back to none.</summary>
    public static IFirebasePlatform Current
    {
        get => GameSession.Current.FirebasePlatform;
        set => GameSession.Current.FirebasePlatform = value;
    }
}

/// <summary>No platform services at all (tools, tests that do not set any): the check says missing.</summary>
public sealed class UnavailableFirebasePlatform : IFirebasePlatform
{
    public static readonly UnavailableFirebasePlatform Instance = new();

    UnavailableFirebasePlatform() { }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.UnavailableMissing);
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    public FirebaseApp? DefaultInstance => null;
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived { add { } remove { } }
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived { add { } remove { } }
    public Task<string> GetInstallationIdAsync() => Task.FromException<string>(new InvalidOperationException("There are no platform services."));
    public void SetUserProperty(string name, string value) { }
}

/// <summary>
/// The desktop's platform services. The check passes when the data folder takes a file and the
/// settings were read; analytics and user properties go to the analytics service of the session
/// it was made in (whatever thread calls it); the
/// installation ID is kept in the data folder; there is no push service, so listeners are
/// attached and nothing arrives (<see cref="RaiseTokenReceived"/> and
/// <see cref="RaiseMessageReceived"/> stand in for one).
/// </summary>
public sealed class DesktopFirebasePlatform : IFirebasePlatform
{
    public const string InstallationIdFile = "installation-id";

    readonly string dataDir;
    readonly GameSettings settings;
    readonly GameSession? session;
    FirebaseApp? app;

    /// <param name="session">Whose analytics service gets the collection switch and user properties; the current runtime's when null (none outside a runtime).</param>
    public DesktopFirebasePlatform(string dataDir, GameSettings settings, GameSession? session = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(settings);
        this.dataDir = dataDir;
        this.settings = settings;
        this.session = session ?? (Runtime.Ambient is { } runtime ? GameSession.Of(runtime) : null);
    }

    IAnalytics Analytics => session?.Analytics ?? NoAnalytics.Instance;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (!settings.Loaded) return DependencyStatus.UnavailableInvalid;
        if (!CanWrite(dataDir)) return DependencyStatus.UnavailablePermission;
        Volatile.Write(ref app, new FirebaseApp(FirebaseApp.DefaultName, settings.PackageName));
        return DependencyStatus.Available;
    });

    public void SetAnalyticsCollectionEnabled(bool enabled) => Analytics.SetAnalyticsCollectionEnabled(enabled);

    public FirebaseApp? DefaultInstance => Volatile.Read(ref app);

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public void RaiseTokenReceived(string token) => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));

    public void RaiseMessageReceived(FirebaseMessage message) => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message));

    public Task<string> GetInstallationIdAsync() => Task.Run(() =>
        InstallIdentity.Get(dataDir, InstallationIdFile) ?? throw new IOException($"No installation ID can be kept in {dataDir}."));

    public void SetUserProperty(string name, string value) => Analytics.SetUserProperty(name, value);

    static bool CanWrite(string dir)
    {
        string probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder {dir} cannot be written ({e.Message}); the platform services stay off.");
            return false;
        }
    }
}
