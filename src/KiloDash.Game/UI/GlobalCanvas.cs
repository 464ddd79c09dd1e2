using System.Numerics;
using KiloDash.Engine;
using Utils;
using static KiloDash.Game.UiKit;

namespace KiloDash.Game;

/// <summary>
/// The canvas that lives for the whole run: it carries the level bar, the level reward panel and
/// the testers' ad button, and is drawn through the main camera of whichever scene is loaded.
/// </summary>
public class GlobalCanvas : Singleton<GlobalCanvas>
{
    public Canvas? canvas;
    public LevelBarController? levelBar;
    public LevelRewardController? levelReward;

    /// <summary>Authored: the testers' button that opens the ad SDK's mediation debugger.</summary>
    public GameObject? testSuitBtn;

    public LevelBarController? LevelBar => levelBar;
    public LevelRewardController? LevelReward => levelReward;

    Action<Scene>? sceneLoaded;
    Runtime? subscribedTo;

    protected override void CustomAwake()
    {
        sceneLoaded = OnSceneLoaded;
        subscribedTo = Runtime.Current;
        subscribedTo.Scenes.SceneLoaded += sceneLoaded;
        if (canvas is not null) canvas.WorldCamera = Camera.Main;
    }

    protected override void OnDestroy()
    {
        // Only the copy that took the slot listens.
        if (sceneLoaded is null || subscribedTo is null) return;
        subscribedTo.Scenes.SceneLoaded -= sceneLoaded;
        sceneLoaded = null;
    }

    /// <summary>Every scene brings its own camera: the canvas is drawn through the new one.</summary>
    public void OnSceneLoaded(Scene scene)
    {
        if (canvas is not null) canvas.WorldCamera = Camera.Main;
        levelReward?.AskPicture();
    }

    public void ShowLevelBar() => levelBar?.Show();

    public void HideLevelBar() => levelBar?.Hide();

    protected override void Start()
    {
        // Shown for the whole run exactly when the debug log was on at start.
        testSuitBtn?.SetActive(Log.Enabled);
    }

    /// <summary>Press handler of <see cref="testSuitBtn"/>: the mediation debugger, at once.</summary>
    public void OnTestSuitClicked() => MaxSdk.Current.ShowMediationDebugger();

    /// <summary>The screen object reserved for the banner area.</summary>
    public static GameObject BuildBannerArea()
    {
        var go = new GameObject("BannerUI");
        go.AddComponent<BannerUIDontDestroy>(b => b.dontDestroyOverload = true);
        return go;
    }

    /// <summary>A small round "ADS" button in the top-left corner, clear of the HUD; hidden until start.</summary>
    public static GameObject BuildTestSuitButton(Transform canvas)
    {
        var go = new GameObject("TestSuitButton", canvas);
        go.SetActive(false);
        Place(go, new Vector2(0f, 1f), new Vector2(80f, -80f), new Vector2(104f, 104f));
        Paint(go, UiShape.Circle, Palette.DarkHeader.WithAlpha(0.9f));
        var ring = new GameObject("Ring", go.Transform);
        RectTransform.Of(ring).StretchToParent(8f);
        Paint(ring, UiShape.Circle, Palette.Violet).RaycastTarget = false;
        var label = new GameObject("Label", go.Transform);
        RectTransform.Of(label).StretchToParent(14f);
        label.AddComponent<Text>(t =>
        {
            t.Content = "ADS";
            t.FontSize = 34f;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Palette.TextLight;
            t.BestFit = true;
            t.Wrap = false;
            t.RaycastTarget = false;
        });
        go.AddComponent<Button>();
        return go;
    }
}

/// <summary>The screen object kept for the banner area for the whole run; it holds nothing of its own.</summary>
public sealed class BannerUIDontDestroy : Singleton<BannerUIDontDestroy>;
