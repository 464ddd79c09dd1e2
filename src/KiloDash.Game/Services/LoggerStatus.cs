using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.UiKit;

namespace KiloDash.Game;

/// <summary>
/// Applies the build configuration's debug flag on creation: the debug log is on exactly in a
/// debug build, which also shows its warning popup. Where a <see cref="TestSuite"/> is also
/// present, the one created last decides the switch.
/// </summary>
public class LoggerStatus : Behaviour
{
    /// <summary>Authored reference to the build configuration; none counts as a release build.</summary>
    public BuildConfig? BuildConfig;

    /// <summary>Authored, hidden until a debug build shows it.</summary>
    public GameObject? warningPopup;

    protected override void Awake()
    {
        bool debug = BuildConfig?.IS_DEBUG ?? false;
        Log.Enabled = debug;
        if (!debug) return;
        Log.Info("Debug build: logging is on");
        warningPopup?.SetActive(true);
    }
}

/// <summary>
/// The debug build's warning: a small card at the top of the screen. It stays through the first
/// scene load (the boot screen lasts well under a second), fades out after
/// <see cref="ShowSeconds"/> of real time, or at once when tapped. It covers no game button.
/// </summary>
public sealed class DebugBuildWarning : Behaviour
{
    public const string Message = "Debug build: logging is on";
    public const float ShowSeconds = 5f;
    const float FadeSeconds = 0.35f;

    internal CanvasGroup group = null!;
    Tween? fadeOut;
    bool leaving;

    /// <summary>The card's tap target: hides the warning.</summary>
    public Button DismissButton { get; internal set; } = null!;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        group.Alpha = 0f;
        group.DOFade(1f, FadeSeconds).SetUnscaled();
        // Made up front, so the frame it leaves in allocates nothing.
        fadeOut = group.DOFade(0f, FadeSeconds).SetDelay(ShowSeconds).SetUnscaled().OnComplete(Hide);
    }

    public void Dismiss()
    {
        if (leaving || IsDestroyed) return;
        leaving = true;
        group.BlocksRaycasts = false;
        fadeOut?.Kill();
        group.DOKill();
        group.DOFade(0f, FadeSeconds).SetUnscaled().OnComplete(Hide);
    }

    // Hidden, not destroyed: nothing shows it again, and the object is small.
    void Hide()
    {
        group.BlocksRaycasts = false;
        GameObject.SetActive(false);
    }

    /// <summary>The hidden popup, drawn above the game's canvases and below the ads.</summary>
    public static GameObject Build()
    {
        var root = new GameObject("DebugBuildWarning");
        root.SetActive(false);
        root.AddComponent<Canvas>(c => c.SortOrder = 29000);
        RectTransform.Of(root);
        var group = root.AddComponent<CanvasGroup>();

        var card = new GameObject("Card", root.Transform);
        // Below the top-left testers' button, above the title screen's logo.
        Place(card, new Vector2(0.5f, 1f), new Vector2(0f, -235f), new Vector2(900f, 160f));
        Paint(card, UiShape.RoundedRectangle, Palette.DarkHeader.WithAlpha(0.96f), 44f);
        var button = card.AddComponent<Button>();

        var icon = new GameObject("Icon", card.Transform);
        Place(icon, new Vector2(0f, 0.5f), new Vector2(85f, 0f), new Vector2(100f, 100f));
        Paint(icon, UiShape.Circle, Palette.Gold).RaycastTarget = false;
        Label(icon.Transform, "Mark", "!", 70f, Palette.DarkHeader, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(90f, 90f));
        Label(card.Transform, "Title", Message, 46f, Palette.TextLight, TextAnchor.MiddleLeft, new Vector2(505f, 25f), new Vector2(690f, 60f));
        Label(card.Transform, "Hint", "ADS button: mediation debugger · tap to hide", 30f, Palette.DarkHint, TextAnchor.MiddleLeft,
            new Vector2(505f, -35f), new Vector2(690f, 44f));

        var warning = root.AddComponent<DebugBuildWarning>(w => { w.group = group; w.DismissButton = button; });
        button.OnClick.AddListener(warning.Dismiss);
        return root;
    }

    // Positions are from the card's left edge (its middle for the icon's own label).
    static void Label(Transform parent, string name, string content, float size, Color colour, TextAnchor alignment, Vector2 position, Vector2 box) =>
        UiKit.Label(parent, name, content, size, colour,
            alignment == TextAnchor.MiddleCenter ? new Vector2(0.5f, 0.5f) : new Vector2(0f, 0.5f), position, box, alignment, wrap: false);
}
