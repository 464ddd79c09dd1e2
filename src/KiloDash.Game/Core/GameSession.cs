using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Everything the game keeps for as long as one host runs: the level numbers of the flow, the
/// per-level analytics counters, the event dispatcher's listeners, the managers' singleton
/// slots and the outside services in use. The runtime owns it, so a new host starts clean and
/// two hosts side by side never share any of it. The game's static names (GameController.currentLevel,
/// Analytics.Current, EventDispatcher...) read the current runtime's session.
/// </summary>
public sealed class GameSession
{
    /// <summary>The session of the current runtime, made on first use.</summary>
    public static GameSession Current => Runtime.Current.Session<GameSession>();

    /// <summary>The session of <paramref name="runtime"/>, made on first use.</summary>
    public static GameSession Of(Runtime runtime) => runtime.Session<GameSession>();

    // ---- the level flow -------------------------------------------------------------------

    /// <summary>The real level, 1 to <see cref="GameConfig.MAX_LEVEL"/> (0 until the boot scene has read it).</summary>
    public int currentLevel;

    /// <summary>Levels ended, won or lost, since the host started.</summary>
    public int gamePlayNum;

    /// <summary>Set by replay and by opening the shop.</summary>
    public bool isRestartGame;

    /// <summary>
    /// The game is driven by the built-in player or a replay, not by someone at the window: losing
    /// the window's focus does not pause it.
    /// </summary>
    public bool unattended;

    /// <summary>The level number shown to the player.</summary>
    public int LEVEL = 1;

    /// <summary>Some heavy wall is being pushed right now (<see cref="HeavyWall.isPlayerPushing"/>).</summary>
    public bool isPushingHeavyWall;

    /// <summary>What the runner met during the current level.</summary>
    public LevelTracking Tracking;

    // ---- the event dispatcher ---------------------------------------------------------------

    internal readonly Dictionary<EventID, Action<object?>> Listeners = new();

    // ---- services -----------------------------------------------------------------------

    IAnalytics analytics = NoAnalytics.Instance;
    IRemoteConfig remoteConfig = OfflineRemoteConfig.Instance;
    IFirebasePlatform firebase = UnavailableFirebasePlatform.Instance;
    IMaxSdk? maxSdk;
    AdsSettings adsSettings = new();
    IStoreReview? storeReview;
    GameSettings settings = new();
    int dependencyStatus;

    /// <summary>The analytics service; null goes back to sending nothing.</summary>
    public IAnalytics Analytics
    {
        get => Volatile.Read(ref analytics);
        set => Volatile.Write(ref analytics, value ?? NoAnalytics.Instance);
    }

    /// <summary>The remote-configuration service; null goes back to the offline one.</summary>
    public IRemoteConfig RemoteConfig
    {
        get => Volatile.Read(ref remoteConfig);
        set => Volatile.Write(ref remoteConfig, value ?? OfflineRemoteConfig.Instance);
    }

    /// <summary>The platform services; null goes back to none.</summary>
    public IFirebasePlatform FirebasePlatform
    {
        get => Volatile.Read(ref firebase);
        set => Volatile.Write(ref firebase, value ?? UnavailableFirebasePlatform.Instance);
    }

    /// <summary>The ad SDK: house ads with <see cref="AdsSettings"/> until one is set.</summary>
    public IMaxSdk MaxSdk
    {
        get => Volatile.Read(ref maxSdk) ?? LazyInitializer.EnsureInitialized(ref maxSdk, () => new HouseAds(AdsSettings));
        set => Volatile.Write(ref maxSdk, value);
    }

    /// <summary>Where the ad controller takes its SDK key and unit names from.</summary>
    public AdsSettings AdsSettings
    {
        get => Volatile.Read(ref adsSettings);
        set => Volatile.Write(ref adsSettings, value ?? new AdsSettings());
    }

    /// <summary>The store review service; null goes back to the desktop one.</summary>
    public IStoreReview StoreReview
    {
        get => Volatile.Read(ref storeReview) ?? LazyInitializer.EnsureInitialized(ref storeReview, () => new DesktopStoreReview());
        set => Volatile.Write(ref storeReview, value);
    }

    /// <summary>The settings the game started with (the defaults until start-up has loaded a file).</summary>
    public GameSettings Settings
    {
        get => Volatile.Read(ref settings);
        set => Volatile.Write(ref settings, value ?? new GameSettings());
    }

    /// <summary>Result of the last platform dependency check; available until one has ended.</summary>
    public DependencyStatus DependencyStatus
    {
        get => (DependencyStatus)Volatile.Read(ref dependencyStatus);
        set => Volatile.Write(ref dependencyStatus, (int)value);
    }

    /// <summary>Runs once after the ad SDK has started and the ad units are set up, if set.</summary>
    public Action? onSdkInitialized;

    /// <summary>Service work of this host still running off the main thread.</summary>
    public readonly BackgroundWork Background = new();

    // ---- singleton slots ------------------------------------------------------------------

    static int s_singletonTypes;
    static class SingletonSlot<T> { public static readonly int Index = Interlocked.Increment(ref s_singletonTypes) - 1; }
    Behaviour?[] singletons = new Behaviour?[32];

    internal T? GetSingleton<T>() where T : Behaviour
    {
        int i = SingletonSlot<T>.Index;
        var slots = singletons;
        return (uint)i < (uint)slots.Length ? slots[i] as T : null;
    }

    internal void SetSingleton<T>(T value) where T : Behaviour
    {
        int i = SingletonSlot<T>.Index;
        if (i >= singletons.Length) Array.Resize(ref singletons, Math.Max(i + 1, singletons.Length * 2));
        singletons[i] = value;
    }
}

/// <summary>The counters of <see cref="TrackingData"/> for one session; all zero when cleared.</summary>
public struct LevelTracking
{
    public int CAULIFLOWER;
    public int HOTDOG;
    public int OLD_WOMAN;
    public int BRICK_WALL;
    public int DANCING_GIRL;
    public int GATE_DOWN_WEIGHT;
    public int GATE_UP_WEIGHT;
    public int HORIZONTAL_WALL;
    public int TOTAL_OLD_WOMAN;
    public int TOTAL_DANCING_GIRL;
    public int TOTAL_HORIZONTAL_WALL;
    public float START_TIME;
}
