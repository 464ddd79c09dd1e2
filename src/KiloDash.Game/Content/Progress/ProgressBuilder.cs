/*
 * Builds the progress screens in code. Each Build method makes a root object under the parent it
 * is given, hangs the visible pieces below it, adds a controller component holding references to
 * those pieces, and returns that controller. LevelGroups and ClothData turn the counts in
 * GameConfig and the shared ProgressArt sprites into the data lists the controllers work from.
 * Button listeners are attached after the controller exists, since they call its methods. The bar,
 * the reward and the card panel are returned switched off, while the key counter is returned
 * active but at zero scale, so a caller sees nothing until something brings them up.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.UiKit;

namespace KiloDash.Game.Content.Progress;

/// <summary>
/// Authors the progress screens: the level bar and the level reward on the persistent canvas,
/// the key-card panel and the key counter on a level's HUD, and the shop pieces they show.
/// </summary>
public static class ProgressBuilder
{
    /// <summary>Where the bar sits: across the top of the title screen, above the logo.</summary>
    public static readonly Vector2 BarPosition = new(0f, -175f);

    /// <summary>
    /// Length of the gold fill. The root, track and node container take their widths from it, so
    /// changing it here keeps them in step: at 720 the track is 736 wide and the root 900.
    /// </summary>
    const float StripWidth = 720f;

    /// <summary>The groups of the bar: levels 1-3, 4-6 and 7-9, each leading to the next and the last back to the first.</summary>
    public static LevelBarData LevelGroups()
    {
        var art = ProgressArt.Sprites;
        var data = new LevelBarData();
        // Whole-number division, so MAX_LEVEL has to be a multiple of the group count or the last
        // levels would belong to no group. With 9 levels and 3 groups, per is 3.
        int groups = art.GroupOn.Length, per = GameConfig.MAX_LEVEL / groups;
        for (int g = 0; g < groups; g++)
        {
            // The modulo closes the circle: with three groups, 0 leads to 1, 1 to 2, and 2 gives 3
            // % 3 = 0.
            var asset = new LevelBarAsset { spriteOn = art.GroupOn[g], spriteOff = art.GroupOff[g], nextDataIndex = (g + 1) % groups };
            // Level numbers start at 1 while g starts at 0. For g = 1 and per = 3 this adds 4, 5
            // and 6.
            for (int l = 1; l <= per; l++) asset.levels.Add(g * per + l);
            data.assets.Add(asset);
        }
        return data;
    }

    /// <summary>The shop's pieces 1 and 2 of every category, in category order, as cards and rewards show them.</summary>
    public static List<CardDataAsset> ClothData()
    {
        var art = ProgressArt.Sprites;
        // The capacity is only a starting size for two pieces per category; the list grows if the
        // skin count is raised. Each call makes new asset objects, so the reward and the card
        // panel hold separate lists that share the same sprites.
        var list = new List<CardDataAsset>(2 * GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP);
        // Skins are counted from 1 here but stored from 0 in the art arrays, hence s - 1 below.
        // Both sides derive their bounds from the same GameConfig constants, which keeps the
        // indexes in range. The order is category 0 skin 1, category 0 skin 2, category 1 skin 1,
        // and so on.
        for (int c = 0; c < GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP; c++)
            for (int s = 1; s < GameConfig.MAX_NUMBER_OF_SKINS_IN_A_CATEGORY; s++)
                list.Add(new CardDataAsset { beautyLevelId = c, skinOfLevel = s, type = CardType.Skin, sprite = art.CardFace[c, s - 1], shopSprite = art.Silhouette[c, s - 1] });
        return list;
    }

    /// <summary>
    /// Builds the bar from back to front as track, gold strip and node container, plus one hidden
    /// node that serves as the pattern for the level markers. The controller receives the strip
    /// both as a rectangle and as an image, so it can reach its size as well as its fill.
    /// </summary>
    public static LevelBarController BuildLevelBar(Transform canvas)
    {
        var art = ProgressArt.Sprites;
        var root = new GameObject("LevelBar", canvas);
        Place(root, new Vector2(0.5f, 1f), BarPosition, new Vector2(StripWidth + 180f, 170f));

        var track = new GameObject("Track", root.Transform);
        // 16 more than the strip in both directions, which leaves a dark rim of 8 on every side.
        // The corner radius follows suit: 12 on the strip plus the rim of 8 makes 20.
        Place(track, new Vector2(0.5f), Vector2.Zero, new Vector2(StripWidth + 16f, 40f));
        Paint(track, UiShape.RoundedRectangle, Palette.TextDark.WithAlpha(0.55f), 20f).RaycastTarget = false;

        var strip = new GameObject("Amount", root.Transform);
        Place(strip, new Vector2(0.5f), Vector2.Zero, new Vector2(StripWidth, 24f));
        var fill = strip.AddComponent<Image>(i =>
        {
            i.Shape = UiShape.RoundedRectangle;
            i.CornerRadius = 12f;
            i.Color = Palette.Gold;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillOrigin = FillOrigin.Left;
            // Starts empty. The amount is a fraction of the strip, so 0.5 would show 360 of its
            // 720 units, growing from the left.
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });

        var nodes = new GameObject("Nodes", root.Transform);
        // Same centre and size as the strip, so a horizontal position means the same point in both
        // and markers can line up with the fill.
        Place(nodes, new Vector2(0.5f), Vector2.Zero, new Vector2(StripWidth, 24f));

        var template = new GameObject("NodeTemplate", root.Transform);
        // The template itself must not show on the bar, so it stays switched off; anything made
        // from it has to be switched on.
        template.SetActive(false);
        Place(template, new Vector2(0.5f), Vector2.Zero, new Vector2(96f, 96f));
        var img = template.AddComponent<Image>(i => { i.Sprite = art.NodeLock; i.RaycastTarget = false; });
        var number = Label(template.Transform, "Number", "1", 52f, Palette.TextLight, new Vector2(0.5f), new Vector2(0f, 2f), new Vector2(90f, 70f), wrap: false);
        number.OutlineColor = Palette.TextDark;
        number.OutlineWidth = 5f;
        // The item keeps its own image, number and all three sprites, so a node can change between
        // selected, unlocked and locked without going back to ProgressArt.
        template.AddComponent<StateLevelItem>(s =>
        {
            s.img = img;
            s.levelTxt = number;
            s.selectSprite = art.NodeSelect;
            s.unlockSprite = art.NodeUnlock;
            s.lockSprite = art.NodeLock;
        });

        var bar = root.AddComponent<LevelBarController>(b =>
        {
            b.levelBarData = LevelGroups();
            b.amountTran = RectTransform.Of(strip);
            b.amountImg = fill;
            b.levelItemPrefab = template;
            b.stateContainer = nodes.Transform;
        });
        // Switched off only after everything is wired. The caller has to activate the object to
        // show the bar.
        root.SetActive(false);
        return bar;
    }

    /// <summary>
    /// Builds the reward panel with two ways of showing a piece: the painted silhouette (Shadow and
    /// Body) and the shop's picture (PictureShadow and Picture). The picture pair starts switched
    /// off, so the silhouette is what shows by default.
    /// </summary>
    public static LevelRewardController BuildLevelReward(Transform canvas)
    {
        var root = new GameObject("LevelReward", canvas);
        RectTransform.Of(root).StretchToParent();
        root.AddComponent<Image>(i => i.Color = Palette.Scrim);
        var main = Body(root.Transform, new Vector2(880f, 1180f));

        Ribbon(main, "NEW OUTFIT!");
        Label(main, "Hint", "Every level fills a piece. Five and it is yours!", 50f, Palette.TextSoft, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(780f, 120f));

        var effect = new GameObject("Effect", main);
        Place(effect, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(700f, 700f));
        // Each bar runs through the centre and so makes two rays. Eight bars at steps of 22.5
        // degrees cover the half turn from 0 to 157.5, giving 16 evenly spaced rays; going on to a
        // full turn would only lay bars over each other.
        for (int i = 0; i < 8; i++)
        {
            var ray = new GameObject($"Ray{i}", effect.Transform);
            Place(ray, new Vector2(0.5f), Vector2.Zero, new Vector2(90f, 700f));
            ray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 8f);
            Paint(ray, UiShape.RoundedRectangle, Palette.Gold.WithAlpha(0.35f), 45f).RaycastTarget = false;
        }
        effect.AddComponent<RotateObject>(r => { r.direction = Vector3.UnitZ; r.speed = 40f; });

        var frame = new GameObject("Frame", main);
        Place(frame, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(470f, 470f));
        Paint(frame, UiShape.Circle, Palette.Field).RaycastTarget = false;

        // Shadow, body and both picture layers use the same centre and the same 440 square. Move
        // or resize them together, or the coloured part will no longer cover its shadow.
        var shadow = PieceImage(main, "Shadow", Palette.TextDark.WithAlpha(0.22f));
        var body = PieceImage(main, "Body", Color.White);
        // Fills upwards from the bottom edge, so the faint shadow behind stays visible above the
        // part already earned.
        body.Type = ImageType.Filled;
        body.FillMethod = FillMethod.Vertical;
        body.FillOrigin = FillOrigin.Bottom;
        body.FillAmount = 0f;

        // The shop's own picture of the piece, when it has one: dark and whole behind, in colour as far as the fill.
        var pictureShadow = PictureImage(main, "PictureShadow", Palette.TextDark.WithAlpha(0.35f));
        var pictureHolder = new GameObject("PictureFill", main);
        Place(pictureHolder, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(440f, 440f));
        var pictureObject = new GameObject("Picture", pictureHolder.Transform);
        var picture = pictureObject.AddComponent<RawImage>(r => r.RaycastTarget = false);
        pictureObject.SetActive(false);
        // Needs the body image as well as the picture, so it is added after both exist.
        var follow = pictureHolder.AddComponent<PictureFill>(f => { f.follow = body; f.picture = picture; });

        var percent = Label(main, "Percent", "0%", 130f, Palette.Accent, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(500f, 150f), wrap: false);
        percent.OutlineColor = Palette.TextLight;
        percent.OutlineWidth = 8f;
        var notice = Label(main, "Unlocked", "UNLOCKED! Wear it from the shop.", 58f, Palette.Positive, new Vector2(0.5f, 0f), new Vector2(0f, 210f), new Vector2(800f, 90f));
        notice.OutlineColor = Palette.TextLight;
        notice.OutlineWidth = 5f;

        var close = RoundButton(main, "CloseButton", "CONTINUE", Palette.Positive, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(600f, 150f), 80f);
        // Zero scale hides the button while leaving it active; the controller gets its transform
        // below and it must be scaled up before it can be seen or pressed.
        close.Transform.LocalScale = Vector3.Zero;

        var reward = root.AddComponent<LevelRewardController>(r =>
        {
            r.clothData = ClothData();
            r.main = main;
            r.bodyImg = body;
            r.bodyShadow = shadow;
            r.percentTxt = percent;
            r.effect = effect;
            r.notiTxt = notice.GameObject;
            r.closeBtn = close.Transform;
            r.pictureShadow = pictureShadow;
            r.pictureFill = follow;
        });
        // Called once the fields above are set and before the root is switched off. Keep it after
        // the AddComponent call.
        reward.Prepare();
        close.OnClick.AddListener(reward.Close);
        effect.SetActive(false);
        notice.GameObject.SetActive(false);
        root.SetActive(false);
        return reward;
    }

    /// <summary>The key-card panel over a level's HUD: a 3 x 3 grid, the key count, the ad for two keys and the way on.</summary>
    public static CardController BuildKeyCards(Transform hud)
    {
        var art = ProgressArt.Sprites;
        var root = new GameObject("KeyCards", hud);
        RectTransform.Of(root).StretchToParent();
        root.AddComponent<Image>(i => i.Color = Palette.Scrim);
        var main = Body(root.Transform, new Vector2(980f, 1560f));
        Ribbon(main, "KEY CARDS");
        Label(main, "Hint", "A key opens a card. Find a new look!", 52f, Palette.TextSoft, new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(860f, 80f));

        var keys = new GameObject("Keys", main);
        Place(keys, new Vector2(0.5f, 1f), new Vector2(0f, -340f), new Vector2(300f, 100f));
        Paint(keys, UiShape.RoundedRectangle, Palette.DarkHeader, 50f).RaycastTarget = false;
        KeyIcon(keys.Transform, new Vector2(-80f, 0f), 0.75f);
        var keyText = Label(keys.Transform, "Count", "x 0", 64f, Palette.Gold, new Vector2(0.5f), new Vector2(40f, 0f), new Vector2(180f, 90f), wrap: false);

        var grid = new GameObject("Grid", main);
        Place(grid, new Vector2(0.5f), new Vector2(0f, -110f), new Vector2(760f, 1000f));
        var slots = new List<CardPointAsset>(9);
        for (int i = 0; i < 9; i++)
        {
            // Column and row come from the remainder and quotient by 3, shifted so the middle slot
            // is at the centre. Slot 0 is at (-250, 312), top left; slot 5 at (250, 0); slot 8 at
            // (250, -312). With cards of 220 by 300 this leaves gaps of 30 across and 12 down.
            var at = new Vector2((i % 3 - 1) * 250f, (1 - i / 3) * 312f);
            var point = new GameObject($"Slot{i}", grid.Transform);
            Place(point, new Vector2(0.5f), at, new Vector2(ProgressArt.CardWidth, ProgressArt.CardHeight));
            slots.Add(new CardPointAsset { point = point.Transform });
        }
        // A second loop, so every card comes after all nine slot points among the grid's children.
        // Cards hang from the grid rather than from their slots, and copy the slot's position so
        // that both use the same coordinates.
        for (int i = 0; i < 9; i++)
        {
            var go = new GameObject($"Card{i}", grid.Transform);
            Place(go, new Vector2(0.5f), RectTransform.Of(slots[i].point!.GameObject).AnchoredPosition, new Vector2(ProgressArt.CardWidth, ProgressArt.CardHeight));
            var img = go.AddComponent<Image>(x => x.Sprite = art.CardBack);
            var pictureObject = new GameObject("Picture", go.Transform);
            Place(pictureObject, new Vector2(0.5f), new Vector2(0f, 6f), new Vector2(ProgressArt.CardWidth * 0.8f, ProgressArt.CardWidth * 0.8f));
            var picture = pictureObject.AddComponent<RawImage>(r => r.RaycastTarget = false);
            pictureObject.SetActive(false);
            // Declared inside the loop, so each button's listener below captures its own card and
            // not the last one made.
            var card = go.AddComponent<CardItem>(c => { c.img = img; c.picture = picture; });
            var button = go.AddComponent<Button>(b => b.TargetGraphic = img);
            // The cards are pressable while the panel grows in, before they are dealt their pieces.
            button.OnClick.AddListener(() => { if (card.IsInitialized) card.OpenCard(); });
            slots[i].card = card;
        }

        var ad = RoundButton(main, "WatchAdButton", "+2 KEYS", Palette.Blue, new Vector2(0.5f, 0f), new Vector2(-215f, 110f), new Vector2(400f, 150f), 70f);
        KiloDash.Game.Content.Scenes.HudBuilder.AdBadge(ad.Transform);
        var close = RoundButton(main, "CloseButton", "CONTINUE", Palette.Positive, new Vector2(0.5f, 0f), new Vector2(215f, 110f), new Vector2(400f, 150f), 70f);

        var controller = root.AddComponent<CardController>(c =>
        {
            c.cardData = slots;
            c.cardDataAssets = ClothData();
            // The -1 values match no real piece, since categories count from 0 and skins from 1.
            // Code that looks up a piece should check the type first.
            c.emptyCardDataAsset = new CardDataAsset { type = CardType.Empty, beautyLevelId = -1, skinOfLevel = -1, sprite = art.CardEmpty };
            c.main = main;
            c.keyNumTxt = keyText;
            c.watchAd = ad;
        });
        ad.OnClick.AddListener(controller.RewardAd);
        close.OnClick.AddListener(controller.Close);
        root.SetActive(false);
        return controller;
    }

    /// <summary>The key count in the top right corner of the HUD, which pops up whenever it changes.</summary>
    public static KeyCounter BuildKeyCounter(Transform hud)
    {
        var root = new GameObject("KeyCounter", hud);
        Place(root, new Vector2(1f, 1f), new Vector2(-150f, -380f), new Vector2(240f, 100f));
        Paint(root, UiShape.RoundedRectangle, Palette.DarkHeader.WithAlpha(0.85f), 50f).RaycastTarget = false;
        KeyIcon(root.Transform, new Vector2(-62f, 0f), 0.7f);
        var text = Label(root.Transform, "Count", "x 0", 60f, Palette.Gold, new Vector2(0.5f), new Vector2(36f, 0f), new Vector2(150f, 84f), wrap: false);
        // Hidden by scale instead of being switched off, so the object stays active. The counter
        // gets this same transform as its body to scale.
        root.Transform.LocalScale = Vector3.Zero;
        return root.AddComponent<KeyCounter>(k => { k.countTxt = text; k.body = root.Transform; });
    }

    /// <summary>A gold key drawn from shapes: a ring head, a shaft and two teeth.</summary>
    static void KeyIcon(Transform parent, Vector2 at, float scale)
    {
        var key = new GameObject("KeyIcon", parent);
        Place(key, new Vector2(0.5f), at, new Vector2(100f, 100f));
        // The key is laid out upright on a 100-unit square, then scaled and turned 45 degrees as a
        // whole, so the parts below can keep plain unrotated positions.
        key.Transform.LocalScale = new Vector3(scale, scale, 1f);
        key.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        Part(key.Transform, new Vector2(0f, 26f), new Vector2(44f, 44f), UiShape.Circle, Palette.Gold);
        // The hole is not cut out but painted in the header colour, so it only looks like a hole
        // on a DarkHeader background, which both callers provide. Change the two together.
        Part(key.Transform, new Vector2(0f, 26f), new Vector2(18f, 18f), UiShape.Circle, Palette.DarkHeader);
        Part(key.Transform, new Vector2(0f, -14f), new Vector2(12f, 50f), UiShape.Rectangle, Palette.Gold);
        Part(key.Transform, new Vector2(10f, -30f), new Vector2(16f, 8f), UiShape.Rectangle, Palette.Gold);
        Part(key.Transform, new Vector2(10f, -18f), new Vector2(12f, 8f), UiShape.Rectangle, Palette.Gold);
    }

    /// <summary>
    /// Centred on the key's own square and ignored by raycasts, so the icon cannot take a press
    /// meant for something under it.
    /// </summary>
    static void Part(Transform parent, Vector2 at, Vector2 size, UiShape shape, Color colour)
    {
        var go = new GameObject("Part", parent);
        Place(go, new Vector2(0.5f), at, size);
        Paint(go, shape, colour, 4f).RaycastTarget = false;
    }

    /// <summary>
    /// PreserveAspect keeps a sprite's proportions within the square, so shadow and body stay
    /// matched when given the same sprite.
    /// </summary>
    static Image PieceImage(Transform parent, string name, Color colour)
    {
        var go = new GameObject(name, parent);
        Place(go, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(440f, 440f));
        return go.AddComponent<Image>(i => { i.Color = colour; i.PreserveAspect = true; i.RaycastTarget = false; });
    }

    /// <summary>
    /// Returned with its object switched off, so no blank rectangle shows while there is no
    /// picture. Whoever sets a texture must also activate the object.
    /// </summary>
    static RawImage PictureImage(Transform parent, string name, Color colour)
    {
        var go = new GameObject(name, parent);
        Place(go, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(440f, 440f));
        var image = go.AddComponent<RawImage>(r => { r.Color = colour; r.RaycastTarget = false; });
        go.SetActive(false);
        return image;
    }

    /// <summary>
    /// Makes the panel at zero scale and returns its transform, which the controllers receive as
    /// main. Everything placed inside it is invisible until it is scaled up, even when the root is
    /// active.
    /// </summary>
    static Transform Body(Transform parent, Vector2 size)
    {
        var body = new GameObject("Main", parent);
        Place(body, new Vector2(0.5f), Vector2.Zero, size);
        Paint(body, UiShape.RoundedRectangle, Palette.PanelBackground, 70f);
        body.Transform.LocalScale = Vector3.Zero;
        return body.Transform;
    }

    static void Ribbon(Transform main, string title)
    {
        var ribbon = new GameObject("Ribbon", main);
        Place(ribbon, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(840f, 170f));
        Paint(ribbon, UiShape.RoundedRectangle, Palette.Accent, 60f).RaycastTarget = false;
        var text = Label(ribbon.Transform, "Title", title, 100f, Palette.TextLight, new Vector2(0.5f), Vector2.Zero, new Vector2(780f, 140f));
        text.OutlineColor = Palette.TextDark;
        text.OutlineWidth = 6f;
    }
}
