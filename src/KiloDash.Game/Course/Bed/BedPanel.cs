/*
 * Assembles the tap game's screen in code and wires it to BedTapTapController, which runs the
 * game. The canvas root holds two separate branches: the panel, with tap area, card and bar, and
 * the white-out circle. The controller sits on the panel and switches that branch on in Open and
 * off when the game is won or lost. BedBar, on the card, is handed the bar's parts and is what the
 * controller moves and reads.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.EndOfLevel;
using static KiloDash.Game.UiKit;

namespace KiloDash.Game;

/// <summary>
/// Builds a level scene's bed panel on its own canvas: the tap area over the whole screen with
/// its pad, the bar with its marker, and the white-out circle that grows over the screen.
/// The panel is built closed.
/// </summary>
public static class BedPanel
{
    /// <summary>Over the HUD, under the rating panel.</summary>
    public const int SORT_ORDER = 25;

    /// <summary>
    /// Tap strengths are in these units, so a new width changes the game's difficulty: at 50 a tap
    /// moves the marker a twelfth of 600.
    /// </summary>
    public const float BAR_WIDTH = 600f, BAR_HEIGHT = 64f;

    /// <summary>The white-out circle's size before it grows (8 times covers any screen).</summary>
    public const float FADE_SIZE = 480f;

    /// <summary>
    /// The caller gets the controller of an inactive panel and has to call Open to start a game;
    /// onCompleted is not set here.
    /// </summary>
    public static BedTapTapController Build(Transform? parent = null)
    {
        var root = new GameObject("BedCanvas", parent);
        root.AddComponent<Canvas>(c => c.SortOrder = SORT_ORDER);
        RectTransform.Of(root);

        var panelObject = Node("BedTapPanel", root.Transform);
        RectTransform.Of(panelObject).StretchToParent();

        var (_, button) = TapArea(panelObject.Transform, "TapButton", 384f, 420f, Palette.Violet, Palette.Sky, 22f, 130f, 0.3f);

        var card = Node("BarCard", panelObject.Transform);
        Place(card, new Vector2(0.5f, 1f), new Vector2(0f, -470f), new Vector2(900f, 300f));
        // The decorations drawn over the tap area are kept out of raycasts, so a tap on the card
        // still reaches the button behind it. Do the same for any image added here.
        Paint(card, UiShape.RoundedRectangle, Palette.GlassWhite, 60f).RaycastTarget = false;
        var title = Label(card.Transform, "Title", "WAKE UP!", 96f, Palette.Violet, new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(820f, 120f), wrap: false);
        title.OutlineColor = Palette.TextLight;
        title.OutlineWidth = 4f;
        title.GameObject.AddComponent<UiPulse>(p => { p.scale = 1.06f; p.period = 0.4f; });
        Label(card.Transform, "Sleepy", "zZz", 56f, Palette.TextSoft, new Vector2(0f, 0f), new Vector2(70f, 85f), new Vector2(110f, 80f), wrap: false);
        Label(card.Transform, "Awake", "UP!", 52f, Palette.GoldDeep, new Vector2(1f, 0f), new Vector2(-70f, 85f), new Vector2(110f, 80f), wrap: false);

        var back = Node("BarBack", card.Transform);
        // 24 larger both ways leaves a rim of 12 round the bar, and a radius of half the height
        // makes the ends fully round.
        Place(back, new Vector2(0.5f, 0f), new Vector2(0f, 85f), new Vector2(BAR_WIDTH + 24f, BAR_HEIGHT + 24f));
        Paint(back, UiShape.RoundedRectangle, Palette.FieldEdge, (BAR_HEIGHT + 24f) / 2f).RaycastTarget = false;
        var amount = Node("Amount", back.Transform);
        Place(amount, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, BAR_HEIGHT));
        var fill = Paint(amount, UiShape.RoundedRectangle, Palette.Lemon, BAR_HEIGHT / 2f);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        // The full mark.
        var mark = Node("FullMark", amount.Transform);
        // Measured from the bar's middle: 0.45 * 600 = 270, which is 570 from the left end or 0.95
        // of the width, the fill that wins. If the winning fill changes, this has to move with it.
        Place(mark, new Vector2(0.5f, 0.5f), new Vector2(BAR_WIDTH * 0.45f, 0f), new Vector2(6f, BAR_HEIGHT + 20f));
        Paint(mark, UiShape.Rectangle, Palette.Positive).RaycastTarget = false;
        var kim = Node("Kim", amount.Transform);
        // A child of the bar and anchored to its middle, so its position is in bar units with 0 at
        // the centre and the ends at -300 and 300.
        Place(kim, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f));
        Paint(kim, UiShape.Circle, Palette.Accent).RaycastTarget = false;
        var kimInner = Node("KimInner", kim.Transform);
        RectTransform.Of(kimInner).StretchToParent(10f);
        Paint(kimInner, UiShape.Circle, Palette.TextLight).RaycastTarget = false;
        var bar = card.AddComponent<BedBar>(b => { b.amountTran = RectTransform.Of(amount); b.amountImg = fill; b.kim = RectTransform.Of(kim); });

        // Placed under the canvas and not under the panel, so that it can still be shown after the
        // controller has switched the panel off.
        var fade = Node("FadeImg", root.Transform);
        Place(fade, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(FADE_SIZE, FADE_SIZE));
        // Hidden twice, by zero alpha here and by zero scale below; whoever shows the circle must
        // raise both.
        Paint(fade, UiShape.Circle, Color.White.WithAlpha(0f)).RaycastTarget = false;
        fade.Transform.LocalScale = Vector3.Zero;

        // The bar has to be set here, because the controller throws on opening, tapping or
        // updating without one.
        var panel = panelObject.AddComponent<BedTapTapController>(c => { c.bedBar = bar; c.fadeImg = fade.Transform; });
        button.OnClick.AddListener(panel.OnTapTap);
        // Done last, once all is wired. While the panel is inactive its Update does not run, so
        // neither the time limit nor the marker's slide advances before Open.
        panelObject.SetActive(false);
        return panel;
    }
}
