using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Flow;

/// <summary>
/// The game's own build list on a headless host, with house ads that watch themselves to the end,
/// a debug build's settings and a recording analytics service in the host's session.
/// </summary>
sealed class LevelFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly HouseAds Ads;
    public readonly RecordingAnalytics Analytics = new();
    public readonly List<string> LogLines = new();

    public LevelFixture(Action<HeadlessHost>? beforeBoot = null, Action<SceneSystem>? moreScenes = null)
    {
        Host = TestHost.Create();
        // A debug build: the boot scene keeps the log, which these tests read, switched on.
        var debug = new GameSettings();
        debug.ForceDebug();
        GameSettings.Current = debug;
        Log.LineWritten += OnLog;
        Game.Analytics.Current = Analytics;
        Ads = MaxSdk.UseHouseAds(new AdsSettings());
        Ads.AutoWatch = true;
        GameScenes.Register(Host.Runtime.Scenes);
        moreScenes?.Invoke(Host.Runtime.Scenes);
        beforeBoot?.Invoke(Host);
    }

    void OnLog(LogLevel level, string line) { lock (LogLines) LogLines.Add(line); }

    /// <summary>Boots and waits until the level scene has started and the title screen has slid in.</summary>
    public void Boot(string expectedScene = "Lv1")
    {
        Host.Runtime.Scenes.LoadNow(GameScenes.Boot);
        Assert.True(Host.RunUntil(() => Scene == expectedScene, 120), $"still in {Scene}");
        Host.Step(40);
    }

    public string Scene => Host.Runtime.Scenes.ActiveScene.Name;
    public UIController Ui => UIController.Instance ?? throw new InvalidOperationException("no HUD");
    public GameHelper Registry => GameHelper.Instance ?? throw new InvalidOperationException("no registry");
    public PlayerController Player => Registry.Player;

    public T Hud<T>(string path) where T : Component =>
        Ui.Transform.Find(path)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public Button Button(string path) => Hud<Button>(path);

    public void Press(string path) => Press(Button(path));

    public void Press(Button button)
    {
        Host.TouchDown(RectTransform.Of(button.GameObject).ScreenRect.Center);
        Host.Step();
        Host.TouchUp();
        Host.Step();
    }

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    public void WaitForRewardedAd() =>
        Assert.True(Host.RunUntil(() => Ads.IsRewardedAdReady(MaxSdk.Settings.RewardedUnit), 300), "no rewarded ad loaded");

    /// <summary>Plays through the title: PLAY, then TAP TO PLAY once it shows.</summary>
    public void StartRun()
    {
        Press("PlayButton");
        StepSeconds(0.6f);
        Press("TapToPlayButton");
    }

    public static Vector3 Scale(Component c) => c.Transform.LocalScale;

    public void Dispose() => Host.Dispose();
}
