/*
 * Assembles the shop in dependency order: surroundings and camera, the runner model with one
 * object per outfit piece, the canvas, then the ShopController that receives them all. A category
 * index and a piece index tie everything together: the same pair picks the catalogue entry, the
 * picture, the WornPiece and the object in the avatars table. BuildModel fills that table, and
 * Category turns one row of it into a tab, a page and its products. The item card is built once as
 * a hidden template and handed to the controller, so no cards are placed on the pages here.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game.Content.Scenes;

/// <summary>What <see cref="ShopSceneBuilder.Build"/> made, for tests.</summary>
public sealed record ShopParts(ShopController Shop, RunnerParts Model, RunnerWardrobe Wardrobe, Canvas Canvas, Button BackButton, RotateShopModel DragArea);

/// <summary>
/// The skin shop scene: the runner on a round stand before a soft backdrop, turning when dragged
/// and striking random poses, and under her a panel with a tab per outfit category and a card
/// per piece (its picture, its ad count and the watch, select or selected control).
/// </summary>
public static class ShopSceneBuilder
{
    /// <summary>Her weight on the stand: the weight she starts a level with.</summary>
    public const float ModelWeight = CourseLayout.START_WEIGHT;

    /// <summary>The poses she strikes on the stand.</summary>
    public static readonly AnimState[] IdlePoses = [AnimState.Idle, AnimState.ShakeTit, AnimState.PushAss, AnimState.BreakWall];

    /// <summary>
    /// Serves as both fog colour and camera clear colour, so distant geometry fades into the
    /// background without a visible edge. Change the two together.
    /// </summary>
    static readonly Color Backdrop = Color.FromHex("#FFD9E8");
    static readonly Color StandTop = Color.FromHex("#FFFFFF");
    static readonly Color StandSide = Color.FromHex("#C9B6F2");

    public static void Build(Scene scene) => BuildParts(scene);

    /// <summary>
    /// Builds the whole scene and returns the pieces a caller may want to inspect or drive. A null
    /// scene throws before anything is created.
    /// </summary>
    public static ShopParts BuildParts(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var look = scene.RenderSettings;
        look.FogColor = Backdrop;
        // The camera stands about 6.5 units from the stand, so the runner is in front of the fog's
        // start. Full fog at 22 comes well inside the far clip of 40, so nothing is cut off while
        // still visible.
        look.FogStart = 9f;
        look.FogEnd = 22f;
        look.AmbientColor = new Color(0.6f, 0.56f, 0.64f);
        BootSceneBuilder.AddPersistentManagers();

        var camera = new GameObject("Main Camera").AddComponent<Camera>(c => { c.FieldOfView = 40f; c.ClearColor = Backdrop; c.FarClip = 40f; });
        camera.Transform.Position = new Vector3(0f, 1.25f, 6.4f);
        camera.Transform.LookAt(new Vector3(0f, 0.1f, 0f));

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.3f, 0f);
        // With a radius of 30 the floor's rim lies beyond the fog's end as seen from the camera,
        // so it melts into the backdrop.
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(30f, 0.1f, 48); r.Material = new Material(Color.FromHex("#FFE6F0")); });
        var stand = new GameObject("Stand");
        stand.Transform.Position = new Vector3(0f, -0.14f, 0f);
        stand.AddComponent<MeshRenderer>(r =>
        {
            // Merging gives the body, the pale top and the accent ring one mesh and one renderer,
            // with the colours carried by the parts.
            r.Mesh = Meshes.Merge("Shop Stand",
                MeshPart.At(Meshes.Cylinder(0.85f, 0.24f, 40), Vector3.Zero, color: StandSide),
                MeshPart.At(Meshes.Cylinder(0.8f, 0.03f, 40), new Vector3(0f, 0.12f, 0f), color: StandTop),
                MeshPart.At(Meshes.Cylinder(0.88f, 0.05f, 40), new Vector3(0f, -0.1f, 0f), color: Palette.Accent));
            r.Material = new Material(Color.White);
        });
        var standTop = new GameObject("PlayerPosition", stand.Transform);
        // The cap is centred at 0.12 and is 0.03 thick, so its upper face is at 0.12 + 0.015 =
        // 0.135. Keep this in step with the cap's size, or she will float or sink.
        standTop.Transform.LocalPosition = new Vector3(0f, 0.135f, 0f);

        var (model, wardrobe, avatars) = BuildModel();

        var root = new GameObject("ShopUI");
        var canvas = root.AddComponent<Canvas>();
        RectTransform.Of(root);
        var ui = root.Transform;

        var drag = new GameObject("DragArea", ui);
        RectTransform.Of(drag).StretchToParent();
        // An invisible image over the full canvas gives drags a graphic to land on. It is created
        // before the button and the panel, so they are later siblings.
        drag.AddComponent<Image>(i => i.Color = Color.Clear);
        var rotate = drag.AddComponent<RotateShopModel>(r => r.player = model.Root.Transform);

        var back = UiKit.RoundButton(ui, "BackButton", "BACK", Palette.Violet, new Vector2(0f, 1f), new Vector2(170f, -120f), new Vector2(260f, 130f), 56f);
        var title = UiKit.Label(ui, "Title", "SHOP", 120f, Palette.TextLight, new Vector2(0.5f, 1f), new Vector2(0f, -125f), new Vector2(560f, 160f));
        title.OutlineColor = Palette.Accent;
        title.OutlineWidth = 8f;

        var panel = new GameObject("Panel", ui);
        var panelRect = RectTransform.Of(panel);
        panelRect.AnchorMin = new Vector2(0f, 0f);
        panelRect.AnchorMax = new Vector2(1f, 0f);
        panelRect.Pivot = new Vector2(0.5f, 0f);
        panelRect.SizeDelta = new Vector2(0f, 860f);
        // The panel hangs 60 units below the screen's bottom edge, which leaves 800 of its 860
        // visible and hides most of the lower rounded corners.
        panelRect.AnchoredPosition = new Vector2(0f, -60f);
        UiKit.Paint(panel, UiShape.RoundedRectangle, Palette.PanelBackground, 70f);

        var template = ItemTemplate();
        var categories = new List<ShopCategory>();
        // The catalogue's order decides the tab order, and the same index picks the category's row
        // of avatars.
        for (int c = 0; c < OutfitCatalogue.Count; c++)
            categories.Add(Category(panel.Transform, c, avatars[c]));

        // Made last because it needs the model, the stand's top, the card template and the
        // finished categories.
        var shop = new GameObject("ShopController").AddComponent<ShopController>(s =>
        {
            s.skin = model.Root.Transform;
            s.playerPosition = standTop.Transform;
            s.itemPrefab = template;
            s.shopCategories = categories;
        });
        back.OnClick.AddListener(shop.BackBtn);
        return new ShopParts(shop, model, wardrobe, canvas, back, rotate);
    }

    /// <summary>
    /// Builds the runner in her worn outfit and adds an object for each catalogue piece. The
    /// result's avatars are indexed by category, then piece, and rows may differ in length.
    /// </summary>
    static (RunnerParts model, RunnerWardrobe wardrobe, GameObject[][] avatars) BuildModel()
    {
        var model = RunnerTemplate.Build(null, "ShopModel", RunnerOutfit.Worn);
        // Turned 20 degrees about the vertical axis; the quaternion takes radians, hence the
        // conversion.
        model.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * MathX.Deg2Rad);
        model.Root.AddComponent<ShopModelWeight>(w => w.skin = model.Skin);
        var wardrobe = model.Rig.GameObject.AddComponent<RunnerWardrobe>(w => w.rig = model.Rig);
        // The spread makes a new collection, so a change to the component's list leaves the shared
        // IdlePoses alone.
        model.Rig.GameObject.AddComponent<AnimationControllerOnShop>(a => { a.animation = model.Animation; a.animationStates = [.. IdlePoses]; });
        var pieces = new GameObject("Pieces", model.Rig.Transform);
        var avatars = new GameObject[OutfitCatalogue.Count][];
        for (int c = 0; c < avatars.Length; c++)
        {
            var category = OutfitCatalogue.Categories[c];
            avatars[c] = new GameObject[category.Pieces.Count];
            for (int p = 0; p < avatars[c].Length; p++)
            {
                // Lambdas capture a for loop's variable itself, not its current value. The copies
                // give each piece its own numbers whenever the callback runs.
                int cc = c, pp = p;
                var go = new GameObject($"{category.Name} {p}", pieces.Transform);
                // The object is registered with the wardrobe here and stored in the table below,
                // so the shop's products and the wardrobe refer to the same piece.
                wardrobe.pieces.Add(go.AddComponent<WornPiece>(w => { w.category = cc; w.piece = pp; w.wardrobe = wardrobe; }));
                avatars[c][p] = go;
            }
        }
        return (model, wardrobe, avatars);
    }

    /// <summary>
    /// Makes one category's tab button, its hidden page and its product list. The avatars row must
    /// hold an object for each piece of the catalogue entry, since both are read with the same
    /// index.
    /// </summary>
    static ShopCategory Category(Transform panel, int index, GameObject[] avatars)
    {
        var entry = OutfitCatalogue.Categories[index];
        const float tabWidth = 140f, tabStep = 148f;
        var tab = new GameObject($"Tab{index}", panel);
        // Centres the row of tabs whatever their number: with four categories the offsets are
        // -222, -74, 74 and 222. The step exceeds the width by 8, which is the gap between
        // neighbours.
        UiKit.Place(tab, new Vector2(0.5f, 1f), new Vector2((index - (OutfitCatalogue.Count - 1) * 0.5f) * tabStep, -90f), new Vector2(tabWidth, 110f));
        var tabImage = UiKit.Paint(tab, UiShape.RoundedRectangle, Palette.Field, 30f);
        // Long names stay on one line and may shrink to size 18 instead of wrapping.
        UiKit.Label(tab.Transform, "Label", entry.Name, 34f, Palette.TextDark, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(tabWidth - 14f, 90f), wrap: false, minFontSize: 18f);
        var button = tab.AddComponent<Button>(b => b.TargetGraphic = tabImage);
        button.OnClick.AddListener(UiKit.ButtonClickSound);

        var page = new GameObject($"Page{index}", panel);
        var pageRect = RectTransform.Of(page);
        pageRect.StretchToParent();
        // Below the tabs.
        pageRect.SizeDelta = new Vector2(0f, -170f);
        // Half of the 170 taken off the height, so the whole cut falls at the top and the page's
        // bottom edge stays on the panel's.
        pageRect.AnchoredPosition = new Vector2(0f, -85f);
        var content = new GameObject("Items", page.Transform);
        UiKit.Place(content, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1040f, 600f));
        content.AddComponent<ItemRow>();
        // Each page starts hidden; the controller gets it with its button and the two tab colours
        // through categoryUI.
        page.SetActive(false);

        var category = new ShopCategory
        {
            categoryUI = new CategoryUI { categoryButton = button, categoryObject = page, active = Palette.Accent, inactive = Palette.Field },
            shopItemsContent = content.Transform,
        };
        // The piece's position in the catalogue becomes its productId, so reordering pieces
        // changes their ids. Ids restart at 0 in each category and identify a piece only together
        // with its category.
        for (int p = 0; p < entry.Pieces.Count; p++)
        {
            // One picture serves for both the locked and the unlocked state.
            var picture = OutfitPictures.Get(index, p);
            category.skinProducts.Add(new SkinProduct
            {
                skinData = new Skin { productId = p },
                skinOnScene = avatars[p],
                thumbnail = picture,
                lockedThumbnail = picture,
                title = entry.Pieces[p].Name,
            });
        }
        return category;
    }

    /// <summary>The card every product's item is copied from: picture, name, count and the three controls.</summary>
    static GameObject ItemTemplate()
    {
        var holder = new GameObject("Templates");
        // Only the holder is switched off. That keeps the template out of the scene while the
        // card's own active flag stays on for its copies.
        holder.SetActive(false);
        var card = new GameObject("Item", holder.Transform);
        UiKit.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 580f));
        UiKit.Paint(card, UiShape.RoundedRectangle, Palette.White, 44f);
        var t = card.Transform;

        var frame = new GameObject("PictureFrame", t);
        UiKit.Place(frame, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(290f, 290f));
        var frameImage = UiKit.Paint(frame, UiShape.RoundedRectangle, Palette.AdCardPink, 36f);
        var preview = frame.AddComponent<Button>(b => b.TargetGraphic = frameImage);
        var pictureObject = new GameObject("Picture", frame.Transform);
        RectTransform.Of(pictureObject).StretchToParent(8f);
        // Ignores raycasts so that a tap on the picture goes to the preview button on the frame
        // behind it.
        var picture = pictureObject.AddComponent<RawImage>(r => { r.RaycastTarget = false; r.Color = Palette.Field; });

        var name = UiKit.Label(t, "Name", "", 38f, Palette.TextDark, new Vector2(0.5f, 1f), new Vector2(0f, -345f), new Vector2(300f, 60f), minFontSize: 22f);
        var count = UiKit.Label(t, "Count", "0/5", 52f, Palette.TextSoft, new Vector2(0.5f, 1f), new Vector2(0f, -410f), new Vector2(300f, 70f));

        // The watch button, the select button and the worn marker share one position and size at
        // the card's foot, so showing more than one at a time would overlap them.
        var watch = UiKit.RoundButton(t, "WatchAdsButton", "WATCH", Palette.Secondary, new Vector2(0.5f, 0f), new Vector2(0f, 75f), new Vector2(280f, 110f), 48f);
        var badge = new GameObject("AdBadge", watch.Transform);
        UiKit.Place(badge, new Vector2(1f, 1f), new Vector2(-14f, -6f), new Vector2(78f, 78f));
        UiKit.Paint(badge, UiShape.Circle, Palette.Gold).RaycastTarget = false;
        UiKit.Label(badge.Transform, "Text", "AD", 34f, Palette.TextDark, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72f, 72f));
        var select = UiKit.RoundButton(t, "SelectButton", "SELECT", Palette.Blue, new Vector2(0.5f, 0f), new Vector2(0f, 75f), new Vector2(280f, 110f), 48f);
        var selected = new GameObject("SelectedMarker", t);
        UiKit.Place(selected, new Vector2(0.5f, 0f), new Vector2(0f, 75f), new Vector2(280f, 110f));
        // The marker only displays a state, so it takes no taps.
        UiKit.Paint(selected, UiShape.RoundedRectangle, Palette.Positive, 55f).RaycastTarget = false;
        var tick = UiKit.Label(selected.Transform, "Label", "\u2713 WORN", 48f, Palette.TextLight, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250f, 90f));
        tick.OutlineColor = Palette.TextShadow;

        // Every control is passed to ShopItem by reference; no click handlers are attached to the
        // card here.
        card.AddComponent<ShopItem>(i =>
        {
            i.watchAdsBtn = watch;
            i.selectBtn = select;
            i.selectedLock = selected;
            i.adsCount = count;
            i.thumbnail = picture;
            i.title = name;
            i.previewBtn = preview;
        });
        return card;
    }
}

/// <summary>Gives the shop's model the weight she starts a level with, once she is up.</summary>
public sealed class ShopModelWeight : Behaviour
{
    /// <summary>
    /// May be left null, in which case Start does nothing.
    /// </summary>
    public PlayerSkin? skin;

    protected override void Start() => skin?.SetSkinBlendShape(ShopSceneBuilder.ModelWeight);
}
