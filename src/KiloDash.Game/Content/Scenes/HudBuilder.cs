/*
 * Builds a level's whole HUD in code as one tree of objects under a single canvas and returns the
 * pieces other code needs. The build method works from back to front: title screen, run display,
 * then the win, fail and revive panels. Small helpers place boxes, labels, panel cards and badges.
 * Many pieces start off screen, inactive or at zero scale, and nothing here brings them in; the
 * controller and hub components receive references to them for that. Button clicks go to the level
 * flow passed in, except the revive offer, which goes to the controller made at the end.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Scenes;

/// <summary>The parts of a level's HUD, for the level builder and for tests.</summary>
public sealed record HudParts(
    UIController Controller,
    Canvas Canvas,
    Button PlayButton,
    Button TapToPlayButton,
    Button ShopButton,
    Button UpgradeButton,
    WeightBarWarning WeightWarning,
    WinHub WinHub,
    Button NextLevelButton,
    FailHub FailHub,
    Button ReplayButton,
    Button OfferReviveButton,
    ReviveHub ReviveHub,
    Button ReviveButton,
    Button NoThanksButton);

/// <summary>
/// Authors the level HUD on a 1080 x 1920 canvas: title screen with the logo and a big PLAY button,
/// a pulsing TAP TO PLAY, the weight bar, the level label, shop and upgrade buttons, the jump
/// guide and the win, fail and revive panels, each button bound to the level flow.
/// </summary>
public static class HudBuilder
{

    /// <summary>
    /// Sibling order is draw order, so the sequence of blocks matters: a new element belongs before
    /// the result panels unless it should cover them. The flow must exist already, because its
    /// methods are bound to the buttons as these are made, and the runtime's scene list is read
    /// along the way to decide on the shop button.
    /// </summary>
    public static HudParts Build(GameController flow)
    {
        var root = new GameObject("HUD");
        var canvas = root.AddComponent<Canvas>();
        RectTransform.Of(root);
        var t = root.Transform;

        // Title screen: the logo slides in from the right, the play button from the left.
        var logo = Label(t, "Logo", "KiloDash", 200f, Palette.TextLight, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(1000f, 260f));
        logo.OutlineColor = Palette.Accent;
        logo.OutlineWidth = 10f;
        var logoRect = RectTransform.Of(logo.GameObject);
        // Only X changes; the Y given to the label is kept. The canvas reaches 540 units either
        // side of centre, so a 1000-wide logo centred at 2000 is wholly out of view. The tagline
        // and level title are its children and move with it.
        logoRect.AnchoredPosition = new Vector2(2000f, logoRect.AnchoredPosition.Y);
        var tagline = Label(logoRect.Transform, "Tagline", "eat smart, run far", 64f, Palette.TextDark, new Vector2(0.5f, 0f), new Vector2(0f, -40f), new Vector2(900f, 90f));
        tagline.OutlineColor = Palette.TextLight;
        // The level's number and name ride under the logo.
        var levelTitle = Label(logoRect.Transform, "LevelTitle", "LEVEL 1", 76f, Palette.TextLight, new Vector2(0.5f, 0f), new Vector2(0f, -150f), new Vector2(1040f, 110f));
        levelTitle.OutlineColor = Palette.TextDark;
        levelTitle.OutlineWidth = 6f;

        var play = UiKit.RoundButton(t, "PlayButton", "PLAY", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(0f, 450f), new Vector2(640f, 220f), 120f);
        var playRect = RectTransform.Of(play.GameObject);
        // The mirror of the logo's start: at 640 wide and centred on -2000, its right edge is at
        // -1680, well past the canvas edge at -540.
        playRect.AnchoredPosition = new Vector2(-2000f, playRect.AnchoredPosition.Y);
        play.OnClick.AddListener(flow.OnPlayBtnClick);

        var shop = UiKit.RoundButton(t, "ShopButton", "SHOP", Palette.Blue, new Vector2(0f, 0f), new Vector2(190f, 220f), new Vector2(260f, 160f), 60f);
        // Zero scale and the active flag hide the button separately. Scaling it up does not reveal
        // it if the check below has switched it off, yet the controller still receives a real
        // button either way.
        shop.Transform.LocalScale = Vector3.Zero;
        shop.OnClick.AddListener(flow.OpenShop);
        // Until the shop scene is in the build, the title screen shows no shop button.
        if (Runtime.Current.Scenes.IndexOf(GameController.SHOP_SCENE) < 0) shop.GameObject.SetActive(false);

        var upgrade = UiKit.RoundButton(t, "UpgradeButton", "UPGRADE", Palette.Secondary, new Vector2(1f, 0f), new Vector2(-210f, 220f), new Vector2(320f, 160f), 56f);
        upgrade.Transform.LocalScale = Vector3.Zero;
        // The badge is a child of the button, so it shares the button's zero scale and appears
        // together with it.
        AdBadge(upgrade.Transform);
        upgrade.OnClick.AddListener(flow.UpgradeBtn);

        var tap = UiKit.RoundButton(t, "TapToPlayButton", "TAP TO PLAY", Palette.Positive, new Vector2(0.5f, 0f), new Vector2(0f, 440f), new Vector2(760f, 200f), 96f);
        tap.GameObject.AddComponent<PulseScale>();
        tap.OnClick.AddListener(flow.OnTapToPlay);
        // Shares the lower middle of the screen with the PLAY button (440 against 450 units up),
        // so the two are not meant to show together; this one starts inactive.
        tap.GameObject.SetActive(false);

        // The run: level label and weight bar at the top.
        var level = Label(t, "LevelText", "LEVEL 1", 84f, Palette.TextLight, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(800f, 110f));
        level.OutlineColor = Palette.TextDark;
        level.OutlineWidth = 6f;

        var bar = new GameObject("WeightBar", t);
        // Shifted 60 left of centre to make room for the weight text. The bar's right edge falls
        // at -60 + 360 = 300, which leaves 240 units to the canvas edge at 540 for a text box 220
        // wide.
        var barRect = Rect(bar, new Vector2(0.5f, 1f), new Vector2(-60f, -250f), new Vector2(720f, 80f));
        barRect.Pivot = new Vector2(0.5f, 0.5f);
        // A corner radius of half the height gives fully round ends: 40 for the 80-high bar. The
        // fill below is inset by 10 on each side, so it is 60 high and takes 30. Change height,
        // inset and radii together.
        bar.AddComponent<Image>(i => { i.Shape = UiShape.RoundedRectangle; i.CornerRadius = 40f; i.Color = Palette.TextDark; i.RaycastTarget = false; });
        var fillObject = new GameObject("Fill", bar.Transform);
        RectTransform.Of(fillObject).StretchToParent(10f);
        var fill = fillObject.AddComponent<Image>(i =>
        {
            i.Shape = UiShape.RoundedRectangle;
            i.CornerRadius = 30f;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillOrigin = FillOrigin.Left;
            // Half full, to agree with the "50kg" text below until the first real weight is set.
            i.FillAmount = 0.5f;
            i.RaycastTarget = false;
        });
        var weight = Label(bar.Transform, "WeightText", "50kg", 72f, Palette.TextLight, new Vector2(1f, 0.5f), new Vector2(130f, 0f), new Vector2(220f, 100f));
        weight.OutlineColor = Palette.TextDark;
        weight.OutlineWidth = 6f;
        // This one animator is handed to both the warning component and the controller, as is the
        // fill image, so a change to either object affects both users.
        var animator = bar.AddComponent<Animator>(a => a.Controller = WeightBarWarning.CreateController());
        var warning = bar.AddComponent<WeightBarWarning>(w => { w.animator = animator; w.fill = fill; });
        bar.SetActive(false);

        // Under the weight bar: mid-screen is where her head flies at the top of an arc.
        var jump = Label(t, "JumpGuide", "STEER TO LAND!", 110f, Palette.TextLight, new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(1000f, 160f));
        jump.OutlineColor = Palette.Accent;
        jump.OutlineWidth = 8f;
        jump.GameObject.AddComponent<PulseScale>();
        jump.GameObject.SetActive(false);

        DragHint.Build(t);

        // Result panels, drawn over everything else; the dim backdrop keeps touches off the road.
        var win = PanelRoot<WinHub>(t, "WinHub", out var winBody);
        var confetti = Confetti(win.Transform);
        var ribbon = new GameObject("Ribbon", winBody);
        // Wider than the 900-unit card by 40 on each side. Its centre lies 20 below the card's top
        // edge, so 75 of its 190 units rise above the card.
        Rect(ribbon, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(980f, 190f));
        ribbon.AddComponent<Image>(i => { i.Shape = UiShape.RoundedRectangle; i.CornerRadius = 60f; i.Color = Palette.Accent; i.RaycastTarget = false; });
        var title = Label(ribbon.Transform, "Title", "LEVEL COMPLETE!", 104f, Palette.TextLight, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 150f));
        title.OutlineColor = Palette.TextDark;
        title.OutlineWidth = 6f;
        // Two views of the same three stars: the transforms go to the celebration and the text
        // components to the result look. Both arrays run left to right.
        var stars = new Transform[3];
        var starTexts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            bool middle = i == 1;
            // The middle star is larger and sits 40 units higher than its neighbours; the X
            // offsets come out as -260, 0 and 260.
            var star = Label(winBody, $"Star{i}", "\u2605", middle ? 300f : 230f, Palette.Gold, new Vector2(0.5f, 1f),
                new Vector2((i - 1) * 260f, middle ? -330f : -370f), new Vector2(300f, 300f));
            // Keeps the glyphs at exactly 300 and 230, where fitting to the shared 300-unit box
            // could change their sizes.
            star.BestFit = false;
            star.OutlineColor = Palette.StarEdge;
            star.OutlineWidth = 6f;
            stars[i] = star.Transform;
            starTexts[i] = star;
        }
        var cheer = Label(winBody, "Cheer", "Looking great!", 76f, Palette.TextDark, new Vector2(0.5f, 1f), new Vector2(0f, -580f), new Vector2(820f, 100f));
        var next = UiKit.RoundButton(winBody, "NextButton", "NEXT LEVEL", Palette.Positive, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(760f, 230f), 110f);
        next.GameObject.AddComponent<PulseScale>();
        // The pieces are sized last in this initializer, once the confetti array has been
        // assigned.
        win.GameObject.AddComponent<WinCelebration>(c => { c.stars = stars; c.confetti = confetti; c.SizePieces(); });
        // The confetti spills over the panel itself; it takes no touches.
        confetti[0].Transform.Parent!.SetAsLastSibling();
        win.GameObject.AddComponent<WinResultLook>(l => { l.title = title; l.cheer = cheer; l.starTexts = starTexts; });
        next.OnClick.AddListener(flow.NextLevel);

        var fail = PanelRoot<FailHub>(t, "FailHub", out var failBody);
        Label(failBody, "Title", "LEVEL FAILED", 110f, Palette.Accent, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(820f, 140f));
        Label(failBody, "Hint", "So close! Try again?", 68f, Palette.TextDark, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(820f, 100f));
        // No level action is bound here, since its target is the controller, which does not exist
        // until the end of the method.
        var offer = UiKit.RoundButton(failBody, "ReviveOfferButton", "REVIVE", Palette.Positive, new Vector2(0.5f, 0f), new Vector2(0f, 400f), new Vector2(640f, 190f), 90f);
        AdBadge(offer.Transform);
        var replay = UiKit.RoundButton(failBody, "ReplayButton", "REPLAY", Palette.Secondary, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(640f, 190f), 90f);
        replay.OnClick.AddListener(flow.Replay);

        var reviveRoot = new GameObject("ReviveHub", t);
        RectTransform.Of(reviveRoot).StretchToParent();
        reviveRoot.AddComponent<Image>(i => i.Color = Palette.Scrim);
        var reviveBody = Body(reviveRoot.Transform);
        Label(reviveBody, "Title", "SECOND CHANCE?", 104f, Palette.Accent, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(820f, 140f));
        Label(reviveBody, "Hint", "Watch a short ad and run on from here.", 60f, Palette.TextDark, new Vector2(0.5f, 1f), new Vector2(0f, -310f), new Vector2(760f, 160f));
        var revive = UiKit.RoundButton(reviveBody, "ReviveButton", "REVIVE", Palette.Positive, new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(640f, 200f), 96f);
        AdBadge(revive.Transform);
        revive.OnClick.AddListener(flow.OnReviveBtnClick);
        var noThanks = TextButton(reviveBody, "NoThanksButton", "No thanks", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(500f, 120f));
        noThanks.Transform.LocalScale = Vector3.Zero;
        // Declining the revive runs the same action as REPLAY on the fail panel.
        noThanks.OnClick.AddListener(flow.Replay);
        // Added after the card and the "No thanks" button, so that both links can be set at once.
        // That button starts at zero scale and depends on this link to be found.
        var reviveHub = reviveRoot.AddComponent<ReviveHub>(h => { h.main = reviveBody; h.noThanksBtn = noThanks.Transform; });
        reviveRoot.SetActive(false);

        // Comes after the rest because its links point at objects made above. A new HUD element
        // that the controller drives needs its link here as well as its construction.
        var ui = root.AddComponent<UIController>(u =>
        {
            u.tapToPlayBtn = tap.GameObject;
            u.jumpGuide = jump.GameObject;
            u.weightAmount = fill;
            u.weightBar = bar;
            u.fireWeightAnim = animator;
            u.weightTxt = weight;
            u.playBtnTran = playRect;
            u.logotran = logoRect;
            u.winHub = win;
            u.failHub = fail;
            u.shopBtn = shop;
            u.upgradeBtn = upgrade;
            u.levelTxt = level;
            u.levelTitleTxt = levelTitle;
            u.reviveHub = reviveHub;
        });
        offer.OnClick.AddListener(ui.OpenReviveHub);

        // Arguments are matched by position and many are plain buttons, so swapping two would
        // still compile. Keep this order in step with the record's.
        return new HudParts(ui, canvas, play, tap, shop, upgrade, warning, win, next, fail, replay, offer, reviveHub, revive, noThanks);
    }

    /// <summary>
    /// Makes a full-screen dim backdrop with a centred card on it, adds the hub linked to that
    /// card, and leaves the whole panel inactive. The caller fills the card through the out
    /// parameter; things parented to the hub itself, such as the confetti, stay clear of the card's
    /// scaling.
    /// </summary>
    static T PanelRoot<T>(Transform parent, string name, out Transform body) where T : ResultHub, new()
    {
        var root = new GameObject(name, parent);
        RectTransform.Of(root).StretchToParent();
        root.AddComponent<Image>(i => i.Color = Palette.Scrim);
        // The local copy is needed because a lambda cannot capture an out parameter, and the hub's
        // initializer below uses the card.
        var main = Body(root.Transform);
        body = main;
        var hub = root.AddComponent<T>(h => h.main = main);
        root.SetActive(false);
        return hub;
    }

    // Small paper pieces on a full-screen layer; the win panel's cheer moves them.
    static RectTransform[] Confetti(Transform parent, int count = 48)
    {
        var layer = new GameObject("Confetti", parent);
        RectTransform.Of(layer).StretchToParent();
        // The count must be at least 1, because the caller reaches the layer through piece 0.
        var pieces = new RectTransform[count];
        for (int i = 0; i < count; i++)
        {
            var piece = new GameObject($"Piece{i}", layer.Transform);
            // Every third piece is a 26-unit circle and the others are 22 by 40 rectangles, so 48
            // pieces give 16 circles and 32 rectangles. All start centred on the layer's top left
            // corner until something moves them. The shape test below must use the same condition
            // as this size.
            var r = Rect(piece, new Vector2(0f, 1f), Vector2.Zero, i % 3 == 0 ? new Vector2(26f, 26f) : new Vector2(22f, 40f));
            // Colours repeat in palette order, so the palette needs at least one entry or the
            // remainder divides by zero.
            var colour = Palette.Confetti[i % Palette.Confetti.Count];
            piece.AddComponent<Image>(im => { im.Shape = i % 3 == 0 ? UiShape.Circle : UiShape.Rectangle; im.Color = colour; im.RaycastTarget = false; });
            pieces[i] = r;
        }
        return pieces;
    }

    static Transform Body(Transform parent)
    {
        var body = new GameObject("Main", parent);
        Rect(body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 940f));
        body.AddComponent<Image>(i => { i.Shape = UiShape.RoundedRectangle; i.CornerRadius = 70f; i.Color = Palette.PanelBackground; });
        // An active panel still shows only its backdrop until the card is scaled up, which is why
        // the hubs hold a link to it.
        body.Transform.LocalScale = Vector3.Zero;
        return body.Transform;
    }

    /// <summary>
    /// Both anchors share one point, so the box does not stretch with its parent and the size is
    /// its real size. The position runs from that point to the box's centre: the weight bar,
    /// anchored at the top with Y -250 and height 80, covers 210 to 290 units below the top edge.
    /// </summary>
    static RectTransform Rect(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = RectTransform.Of(go);
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>
    /// Lets text shrink to no less than half its requested size, so the 200-unit logo has a floor
    /// of 100.
    /// </summary>
    static Text Label(Transform parent, string name, string content, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box) =>
        UiKit.Label(parent, name, content, size, color, anchor, position, box, minFontSize: size * 0.5f);

    static Button TextButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        Rect(go, anchor, position, size);
        var text = go.AddComponent<Text>(x =>
        {
            x.Content = label;
            x.FontSize = 64f;
            x.Alignment = TextAnchor.MiddleCenter;
            x.Color = Palette.TextButton;
        });
        // With no background image, the text itself serves as the button's graphic. The click
        // sound is registered here, before the caller adds its own action.
        var button = go.AddComponent<Button>(b => b.TargetGraphic = text);
        button.OnClick.AddListener(UiKit.ButtonClickSound);
        return button;
    }

    /// <summary>A small "AD" tag on the corner of a button that costs a rewarded ad.</summary>
    internal static void AdBadge(Transform button)
    {
        var badge = new GameObject("AdBadge", button);
        // Centred 20 in and 10 down from the button's top right corner, so the 96-unit circle
        // sticks out 28 to the right and 38 above.
        Rect(badge, new Vector2(1f, 1f), new Vector2(-20f, -10f), new Vector2(96f, 96f));
        // Not a raycast target, so the circle does not take presses meant for the button under it.
        badge.AddComponent<Image>(i => { i.Shape = UiShape.Circle; i.Color = Palette.Gold; i.RaycastTarget = false; });
        Label(badge.Transform, "Text", "AD", 42f, Palette.TextDark, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 90f));
    }

}
