/*
 * Draws house ads: a full-screen card whose texts follow a HouseAdShow, and a banner or MREC box
 * that starts hidden. BuildFullscreen lays out the card, attaches a HouseAdView with its owner and
 * show, then wires the click and close buttons back to the owner. From then on the view's Update
 * calls owner.Advance and copies the show's remaining time and reward state into the labels. The
 * view holds no ad state of its own beyond what it last displayed; time, reward and closing are
 * read from the show or passed to the owner. BuildAdView attaches no such view: it returns an
 * inactive object, and its presses go to the callback passed in.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.UiKit;

namespace KiloDash.Game;

/// <summary>
/// The card of one full-screen house ad: it draws the <see cref="HouseAdShow"/> the simulation
/// keeps. A bot can watch it out: wait for <see cref="RewardGranted"/> (rewarded) and press
/// <see cref="CloseButton"/>, or call <see cref="Close"/>.
/// </summary>
public sealed class HouseAdView : Behaviour
{
    /// <summary>
    /// Indexed by the second itself, 0 to 60, so a countdown in that range changes its text without
    /// building a string in a frame.
    /// </summary>
    static readonly string[] CountdownTexts = Enumerable.Range(0, 61).Select(i => $"Reward in {i}").ToArray();

    /// <summary>
    /// Owner, Show and Countdown are set as the component is added; CloseLabel follows only once
    /// the close button exists. Countdown stays null on an interstitial.
    /// </summary>
    internal HouseAds Owner = null!;
    internal HouseAdShow Show = null!;
    internal Text? Countdown;
    internal Text CloseLabel = null!;
    /// <summary>
    /// Starts at -1, which no countdown second equals, so the first ShowSecond call writes its
    /// text.
    /// </summary>
    int shownSecond = -1;
    /// <summary>
    /// Set once the earned texts are written; from then on Update only advances the show and leaves
    /// the labels alone.
    /// </summary>
    bool earnedShown;

    public HouseAdFormat Format => Show.Format;
    public string AdUnitId => Show.AdUnitId;

    /// <summary>"X" on an interstitial; "Skip", then "Close" once the reward is granted, on a rewarded ad.</summary>
    public Button CloseButton { get; internal set; } = null!;

    /// <summary>The ad's call to action; pressing it reports a click.</summary>
    public Button ClickButton { get; internal set; } = null!;

    /// <summary>Real seconds left before the reward (rewarded ads).</summary>
    public float SecondsLeft => Show.SecondsLeft;

    /// <summary>Real seconds the ad has been on screen.</summary>
    public float ShownSeconds => Show.ShownSeconds;

    public bool RewardGranted => Show.RewardGranted;

    public string CloseText => CloseLabel.Content;
    public string? CountdownText => Countdown?.Content;

    public void Close() => Owner.Close(Show);

    protected override void Update()
    {
        // Comes before the return below, so interstitials are advanced too and the checks read the
        // show's state after this frame's step.
        Owner.Advance(Show);
        if (Show.Closed || Show.Format != HouseAdFormat.Rewarded || earnedShown) return;
        if (Show.RewardGranted)
        {
            earnedShown = true;
            // Countdown cannot be null here: only rewarded shows get this far, and BuildFullscreen
            // gives each of those a countdown label.
            Countdown!.Content = "Reward earned!";
            CloseLabel.Content = "Close";
            return;
        }
        // Rounds up, so 4.2 seconds left reads 5. The small subtraction absorbs float error:
        // 5.00005 becomes 4.99995 and still reads 5 instead of jumping to 6. At 0 left the result
        // is 0.
        ShowSecond((int)MathF.Ceiling(Show.SecondsLeft - 1e-4f));
    }

    /// <summary>
    /// Writes the label only when the whole second changes, though Update calls it every frame
    /// while the countdown runs. The second must not be negative, since it indexes the table: 60
    /// takes the last prepared text, 61 is formatted on the spot.
    /// </summary>
    internal void ShowSecond(int second)
    {
        if (second == shownSecond || Countdown is null) return;
        shownSecond = second;
        Countdown.Content = second < CountdownTexts.Length ? CountdownTexts[second] : $"Reward in {second}";
    }
}

/// <summary>Builds the drawn house ads.</summary>
internal static class HouseAdViews
{
    public static HouseAdView BuildFullscreen(HouseAds owner, Transform parent, HouseAdShow show)
    {
        bool rewarded = show.Format == HouseAdFormat.Rewarded;
        var root = new GameObject(rewarded ? "HouseAd Rewarded" : "HouseAd Interstitial", parent);
        root.AddComponent<Canvas>(c => c.SortOrder = HouseAds.FullscreenSortOrder);
        RectTransform.Of(root);

        // The backdrop is a raycast target over the whole screen: no touch reaches the game.
        var backdrop = Node("Backdrop", root.Transform);
        RectTransform.Of(backdrop).StretchToParent();
        Paint(backdrop, UiShape.Rectangle, Palette.AdBackdrop);

        var card = Node("Card", root.Transform);
        RectTransform.Of(card).StretchToParent(48f);
        Paint(card, UiShape.RoundedRectangle, rewarded ? Palette.AdCardBlue : Palette.AdCardPink, 56f);

        Label(card.Transform, "Ad", "Ad", 40f, TextAnchor.UpperLeft, new Vector2(0f, 1f), new Vector2(100f, -60f), new Vector2(120f, 60f));
        Label(card.Transform, "Title", rewarded ? "Watch to earn your reward" : HouseAds.Title, 84f, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(860f, 260f));

        Product(card.Transform, rewarded);

        Text? countdown = null;
        if (rewarded)
            countdown = Label(card.Transform, "Countdown", "", 72f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0f, 470f), new Vector2(800f, 110f));

        // The buttons and CloseLabel are still null after this call and are filled in below,
        // before the view is returned.
        var view = root.AddComponent<HouseAdView>(v =>
        {
            v.Owner = owner;
            v.Show = show;
            v.Countdown = countdown;
        });

        view.ClickButton = MakeButton(card.Transform, "Get It", rewarded ? "See the skins" : "Get it now", UiShape.RoundedRectangle, Palette.Sky,
            new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(620f, 150f), 60f, out var clickLabel);
        view.ClickButton.OnClick.AddListener(() =>
        {
            // The owner handles the click first, so the flag tested next already reflects whatever
            // that call did to the show.
            owner.Clicked(show);
            if (show.OpensAdvertised) clickLabel.Content = "Opens after the ad";
        });

        // Both branches hand out their text through the same label variable, so CloseLabel is set
        // whichever button is built.
        view.CloseButton = rewarded
            ? MakeButton(card.Transform, "Close", "Skip", UiShape.RoundedRectangle, Palette.White, new Vector2(1f, 1f), new Vector2(-170f, -90f), new Vector2(240f, 110f), 52f, out var label)
            : MakeButton(card.Transform, "Close", "X", UiShape.Circle, Palette.White, new Vector2(1f, 1f), new Vector2(-100f, -100f), new Vector2(120f, 120f), 60f, out label);
        view.CloseLabel = label;
        view.CloseButton.OnClick.AddListener(view.Close);

        // Fills the empty countdown label at once, so the card does not wait for its first Update
        // to show a number.
        if (rewarded) view.ShowSecond((int)MathF.Ceiling(show.SecondsLeft));
        return view;
    }

    /// <summary>The "product": a gift box on a pastel disc, or a golden star badge for rewards.</summary>
    static void Product(Transform card, bool rewarded)
    {
        var disc = Node("Product", card);
        Place(disc, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(620f, 620f));
        Paint(disc, UiShape.Circle, rewarded ? Palette.Butter : Palette.Mint);
        if (rewarded)
        {
            // Two squares, one turned by 45 degrees, make an eight-pointed star.
            var turned = Node("Star Turned", disc.Transform);
            Place(turned, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 260f));
            Paint(turned, UiShape.RoundedRectangle, Palette.Gold, 24f);
            turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
            var upright = Node("Star", disc.Transform);
            Place(upright, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 260f));
            Paint(upright, UiShape.RoundedRectangle, Palette.GoldDeep, 24f);
            // Hangs from the disc and not from the turned square, so the text stays level.
            Label(disc.Transform, "Plus", "+1", 96f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240f, 120f));
            return;
        }
        var box = Node("Box", disc.Transform);
        Place(box, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(340f, 260f));
        Paint(box, UiShape.RoundedRectangle, Palette.Blush, 28f);
        var lid = Node("Lid", disc.Transform);
        Place(lid, new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(390f, 80f));
        Paint(lid, UiShape.RoundedRectangle, Palette.BlushDeep, 20f);
        var ribbon = Node("Ribbon", disc.Transform);
        Place(ribbon, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(60f, 340f));
        Paint(ribbon, UiShape.Rectangle, Palette.Sky);
        Label(disc.Transform, "New", "NEW", 56f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0f, -220f), new Vector2(300f, 80f));
    }

    /// <summary>A banner strip or an MREC box at one of the nine positions, hidden until shown and loaded.</summary>
    public static GameObject BuildAdView(Transform parent, HouseAdFormat format, int position, bool adaptive, Color background, Action clicked)
    {
        bool banner = format == HouseAdFormat.Banner;
        var root = new GameObject(banner ? "HouseAd Banner" : "HouseAd MREC", parent);
        // Deactivated before its parts are added and returned that way; the caller has to activate
        // it.
        root.SetActive(false);
        root.AddComponent<Canvas>(c => c.SortOrder = HouseAds.AdViewSortOrder);
        RectTransform.Of(root);

        var anchor = PositionAnchor(position);
        var strip = Node("Strip", root.Transform);
        var rt = RectTransform.Of(strip);
        // Pivot and anchor are the same point, which keeps the strip inside the screen: at
        // position 1, (0.5, 1), its top centre sits on the screen's top centre and it hangs down
        // from there.
        rt.Pivot = anchor;
        if (banner && adaptive)
        {
            // Anchors at both side edges make the width the parent's own, so the 0 in SizeDelta
            // adds nothing to it; only the height of 170 is fixed. An MREC box ignores the
            // adaptive flag.
            rt.AnchorMin = new Vector2(0f, anchor.Y);
            rt.AnchorMax = new Vector2(1f, anchor.Y);
            rt.SizeDelta = new Vector2(0f, 170f);
        }
        else
        {
            rt.AnchorMin = rt.AnchorMax = anchor;
            rt.SizeDelta = banner ? new Vector2(960f, 150f) : new Vector2(900f, 750f);
        }
        Paint(strip, UiShape.Rectangle, background);
        strip.AddComponent<Button>().OnClick.AddListener(clicked);

        var inner = Node("Inner", strip.Transform);
        RectTransform.Of(inner).StretchToParent(10f);
        // Inset by 10, so the background colour shows as a frame. It is no raycast target, as it
        // would otherwise cover the strip that carries the button.
        Paint(inner, UiShape.RoundedRectangle, banner ? Palette.AdCardPink : Palette.Mint, 20f).RaycastTarget = false;
        var text = Label(inner.Transform, "Text", banner ? HouseAds.Title : HouseAds.Title + "\nTap to see them", banner ? 52f : 64f,
            TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Replaces the zero size given above: the text fills the inner box less a margin of 12.
        RectTransform.Of(text.GameObject).StretchToParent(12f);
        return root;
    }

    /// <summary>
    /// X runs from left to right and Y from bottom to top, so 0 is the top left and 8 the bottom
    /// right. Position 7, and any number outside 0 to 8, falls to the bottom centre.
    /// </summary>
    static Vector2 PositionAnchor(int position) => position switch
    {
        0 => new Vector2(0f, 1f),
        1 => new Vector2(0.5f, 1f),
        2 => new Vector2(1f, 1f),
        3 => new Vector2(0.5f, 0.5f),
        4 => new Vector2(0f, 0.5f),
        5 => new Vector2(1f, 0.5f),
        6 => new Vector2(0f, 0f),
        8 => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0f),
    };

    static GameObject Node(string name, Transform parent) => new(name, parent);

    /// <summary>
    /// Fixes the dark text colour and reorders the arguments. The call names UiKit because this
    /// method hides the imported one of the same name.
    /// </summary>
    static Text Label(Transform parent, string name, string content, float size, TextAnchor alignment, Vector2 anchor, Vector2 position, Vector2 box) =>
        UiKit.Label(parent, name, content, size, Palette.TextDark, anchor, position, box, alignment);

    /// <summary>
    /// The label takes the button's full size and is centred in it; it is handed out so callers can
    /// change the wording later.
    /// </summary>
    static Button MakeButton(Transform parent, string name, string label, UiShape shape, Color color, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, out Text text)
    {
        var go = Node(name, parent);
        Place(go, anchor, position, size);
        Paint(go, shape, color, 40f);
        var button = go.AddComponent<Button>();
        text = Label(go.Transform, "Label", label, fontSize, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return button;
    }
}
