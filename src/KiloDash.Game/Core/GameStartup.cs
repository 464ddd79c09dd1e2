using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Process start-up shared by both hosts: settings, the analytics writer, remote values, the
/// platform services and the ad layer.
/// Runs before the first scene; dispose it when the game ends.
/// </summary>
public sealed class GameStartup : IDisposable
{
    readonly DesktopAnalytics _analytics;

    GameStartup(GameSettings settings, DesktopAnalytics analytics)
    {
        Settings = settings;
        _analytics = analytics;
    }

    public GameSettings Settings { get; }

    /// <summary>
    /// Loads the settings (the shipped file unless --settings names another; problems go to
    /// <paramref name="errors"/> whatever the log switch says) and installs the desktop services.
    /// </summary>
    public static GameStartup Run(LaunchOptions options, string dataDir, TextWriter errors)
    {
        var settings = GameSettings.Load(options.SettingsFile ?? GameSettings.ShippedPath, errors);
        if (options.Debug) settings.ForceDebug();
        GameSettings.Current = settings;
        var analytics = new DesktopAnalytics(dataDir);
        Analytics.Current = analytics;
        // Without an address every fetch fails and the game runs on the values held (defaults at first).
        RemoteConfig.Current = new HttpRemoteConfig(settings.RemoteConfig, dataDir);
        FirebasePlatform.Current = new DesktopFirebasePlatform(dataDir, settings);
        MaxSdk.UseHouseAds(settings.Ads);
        return new GameStartup(settings, analytics);
    }

    /// <summary>How long quitting waits for the start-up and a remote fetch still under way.</summary>
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(3);

    public void Dispose()
    {
        // Before the services go: the start-up still writes a user property and the fetch its values.
        if (!BackgroundWork.Drain(ShutdownGrace))
            Log.Info("Quitting with the remote values fetch unfinished; the next start fetches again.");
        Analytics.Current = NoAnalytics.Instance;
        RemoteConfig.Current = OfflineRemoteConfig.Instance;
        FirebasePlatform.Current = UnavailableFirebasePlatform.Instance;
        GameSettings.Current = new GameSettings();
        _analytics.Dispose();
    }
}
