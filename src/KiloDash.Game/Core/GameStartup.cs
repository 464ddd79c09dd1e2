using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Start-up shared by both hosts: settings, the analytics writer, remote values, the platform
/// services and the ad layer, installed in the host's <see cref="GameSession"/> before the first
/// scene. The runtime keeps it and disposes it with itself, after the game's last frame.
/// </summary>
public sealed class GameStartup : IDisposable
{
    readonly GameSession _session;
    readonly DesktopAnalytics _analytics;

    GameStartup(GameSession session, GameSettings settings, DesktopAnalytics analytics)
    {
        _session = session;
        Settings = settings;
        _analytics = analytics;
    }

    public GameSettings Settings { get; }

    /// <summary>
    /// Loads the settings (the shipped file unless --settings names another; problems go to
    /// <paramref name="errors"/> whatever the log switch says) and installs the desktop services
    /// in <paramref name="runtime"/>'s session, with the player data in its data folder.
    /// </summary>
    public static GameStartup Run(Runtime runtime, LaunchOptions options, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (runtime.Find<GameStartup>() is { } already) return already;
        var settings = GameSettings.Load(options.SettingsFile ?? GameSettings.ShippedPath, errors);
        if (options.Debug) settings.ForceDebug();
        return Run(runtime, settings);
    }

    /// <summary>Installs the desktop services on <paramref name="settings"/> in <paramref name="runtime"/>'s session (once).</summary>
    public static GameStartup Run(Runtime runtime, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        if (runtime.Find<GameStartup>() is { } already) return already;
        string dataDir = runtime.DataDir;
        // Writes cut off by a crash; the files they were to replace are intact (the store clears its own).
        DataFile.RemoveLeftovers(dataDir, [HttpRemoteConfig.FileName, DesktopFirebasePlatform.InstallationIdFile, InAppReviewHub.DEVICE_ID_FILE]);
        var session = GameSession.Of(runtime);
        session.Settings = settings;
        var analytics = new DesktopAnalytics(dataDir);
        session.Analytics = analytics;
        // Without an address every fetch fails and the game runs on the values held (defaults at first).
        session.RemoteConfig = new HttpRemoteConfig(settings.RemoteConfig, dataDir, settings);
        session.FirebasePlatform = new DesktopFirebasePlatform(dataDir, settings, session);
        MaxSdk.UseHouseAds(session, settings.Ads);
        return runtime.GetOrAdd(() => new GameStartup(session, settings, analytics));
    }

    /// <summary>How long quitting waits for the start-up and a remote fetch still under way.</summary>
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(3);

    public void Dispose()
    {
        // Before the services go: the start-up still writes a user property and the fetch its values.
        if (!_session.Background.Drain(ShutdownGrace))
            Log.Info("Quitting with the remote values fetch unfinished; the next start fetches again.");
        _session.Analytics = NoAnalytics.Instance;
        _session.RemoteConfig = OfflineRemoteConfig.Instance;
        _session.FirebasePlatform = UnavailableFirebasePlatform.Instance;
        _analytics.Dispose();
    }
}
