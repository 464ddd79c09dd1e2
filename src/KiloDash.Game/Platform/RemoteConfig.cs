namespace KiloDash.Game;

/// <summary>
/// The remote-configuration service: registers the defaults, fetches and activates. Its task
/// yields the values the service holds after activation, keyed by remote key, as the service's
/// text (for example "3" or "true"), whatever became of the fetch: after a failed or cancelled
/// fetch those are the last activated values. A key it does not hold is left out. The task may
/// complete on any thread.
/// </summary>
public interface IRemoteConfig
{
    /// <param name="defaults">Remote key to default value (int or bool), in registration order.</param>
    /// <param name="cacheExpiration">How old cached values may be; zero always fetches, null leaves it to the service.</param>
    Task<IReadOnlyDictionary<string, string>> FetchAndActivateAsync(IReadOnlyList<KeyValuePair<string, object>> defaults, TimeSpan? cacheExpiration);
}

/// <summary>The remote-configuration service the game uses; start-up sets it in the host's session.</summary>
public static class RemoteConfig
{
    /// <summary>The current runtime's service; setting null goes back to the offline one.</summary>
    public static IRemoteConfig Current
    {
        get => GameSession.Current.RemoteConfig;
        set => GameSession.Current.RemoteConfig = value;
    }
}

/// <summary>A service that never reaches the network: it holds no values, so activation yields the registered defaults.</summary>
public sealed class OfflineRemoteConfig : IRemoteConfig
{
    public static readonly OfflineRemoteConfig Instance = new();

    static readonly Task<IReadOnlyDictionary<string, string>> Nothing =
        Task.FromResult<IReadOnlyDictionary<string, string>>(new Dictionary<string, string>());

    OfflineRemoteConfig() { }

    public Task<IReadOnlyDictionary<string, string>> FetchAndActivateAsync(IReadOnlyList<KeyValuePair<string, object>> defaults, TimeSpan? cacheExpiration) => Nothing;
}
