using KiloDash.Engine;
using KiloDash.Game.Content.Progress;

namespace KiloDash.Game.Content.Scenes;

/// <summary>
/// The boot scene (build index 0): the managers that live for the whole run, and the loader that
/// opens the level reached last time.
/// </summary>
public static class BootSceneBuilder
{
    public const string Name = "Boot";

    public static void Build(Scene scene)
    {
        scene.RenderSettings.FogEnabled = false;
        // First, so that the log switch holds before any manager writes a line.
        AddDebugAids();
        AddPersistentManagers();
        var firebase = new GameObject("Firebase");
        firebase.AddComponent<FirebaseInitializer>(f => f.remoteNotification = firebase.AddComponent<FirebasePush>());
        new GameObject("Main Camera").AddComponent<Camera>(c => c.ClearColor = Palette.BootBackground);
        var screen = new GameObject("BootScreen");
        screen.AddComponent<Canvas>();
        RectTransform.Of(screen);
        var title = new GameObject("Title", screen.Transform);
        RectTransform.Of(title).StretchToParent();
        var image = title.AddComponent<Image>(i => i.Color = Palette.BootBackground);
        var label = new GameObject("Logo", title.Transform);
        RectTransform.Of(label).StretchToParent();
        label.AddComponent<Text>(t =>
        {
            t.Content = "KiloDash";
            t.FontSize = 200f;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Palette.TextLight;
            t.OutlineColor = Palette.Accent;
            t.OutlineWidth = 10f;
        });
        screen.AddComponent<InitScene>(s => s.titleImg = image);
    }

    /// <summary>
    /// The debug-log switch from the build configuration (the logger status is created after the
    /// test suite, so it decides), the debug build's warning, and the persistent canvas with the
    /// testers' ad button (shown only while the log is on), the level bar and the level reward;
    /// and the banner area.
    /// </summary>
    public static void AddDebugAids()
    {
        var config = BuildConfig.FromSettings(GameSettings.Current);
        var aids = new GameObject("DebugAids");
        aids.AddComponent<TestSuite>(t => t.enable = config.IS_DEBUG);
        var popup = DebugBuildWarning.Build();
        aids.AddComponent<LoggerStatus>(l => { l.BuildConfig = config; l.warningPopup = popup; });

        var globalCanvas = new GameObject("GlobalCanvas");
        globalCanvas.AddComponent<Canvas>(c => c.SortOrder = 20000);
        var button = GlobalCanvas.BuildTestSuitButton(globalCanvas.Transform);
        var bar = ProgressBuilder.BuildLevelBar(globalCanvas.Transform);
        var reward = ProgressBuilder.BuildLevelReward(globalCanvas.Transform);
        var canvas = globalCanvas.AddComponent<GlobalCanvas>(g =>
        {
            g.dontDestroyOverload = true;
            g.canvas = globalCanvas.GetComponent<Canvas>();
            g.testSuitBtn = button;
            g.levelBar = bar;
            g.levelReward = reward;
        });
        GlobalCanvas.BuildBannerArea();
        button.GetComponent<Button>()!.OnClick.AddListener(canvas.OnTestSuitClicked);
    }

    /// <summary>
    /// Saved data, sound, remote values, ads, store review and the feedback client, each a singleton that survives
    /// scene loads. Level scenes add them too, so a level opened on its own has them; where the
    /// boot scene made them already, the copies remove themselves.
    /// </summary>
    public static GameObject AddPersistentManagers()
    {
        var managers = new GameObject("Managers");
        managers.AddComponent<DBController>(c => c.dontDestroyOverload = true);
        managers.AddComponent<SoundController>(c => { c.dontDestroyOverload = true; SoundLibrary.Author(c); });
        managers.AddComponent<FirebaseRemoteConfigController>(c => c.dontDestroyOverload = true);
        managers.AddComponent<ApplovinMaxController>(c => c.dontDestroyOverload = true);
        managers.AddComponent<InAppReviewController>(c => c.dontDestroyOverload = true);
        managers.AddComponent<APIRequest>(c => c.dontDestroyOverload = true);
        return managers;
    }
}
