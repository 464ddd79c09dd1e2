using System.Numerics;
using KiloDash.Engine;
using Utils;
using static KiloDash.Game.UiKit;

namespace KiloDash.Game;

/// <summary>
/// The canvas that lives for the whole run: it carries the level bar and the testers' ad button
/// (the level bar and the reward panel are still to come).
/// </summary>
public class GlobalCanvas : Singleton<GlobalCanvas>
{
    public LevelBarController? levelBar;

    /// <summary>Authored: the testers' button that opens the ad SDK's mediation debugger.</summary>
    public GameObject? testSuitBtn;

    public LevelBarController? LevelBar => levelBar;

    protected override void Start()
    {
        // Shown for the whole run exactly when the debug log was on at start.
        testSuitBtn?.SetActive(Log.Enabled);
    }

    /// <summary>Press handler of <see cref="testSuitBtn"/>: the mediation debugger, at once.</summary>
    public void OnTestSuitClicked() => MaxSdk.Current.ShowMediationDebugger();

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
