using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Scenes;

/// <summary>
/// Authors the rating panel of a level: a card that slides up from the bottom over a dimmed
/// screen, with a title, five stars, a caption for the chosen rating, a comment box, a submit
/// button and a close button. It has its own canvas above the HUD, so it covers the result
/// panels it may open over. Built hidden.
/// </summary>
public static class ReviewPanelBuilder
{
    /// <summary>Above the HUD and its result panels.</summary>
    public const int SORT_ORDER = 50;

    /// <summary>The longest comment the box takes.</summary>
    public const int COMMENT_LIMIT = 200;

    public const float CARD_WIDTH = 1000f, CARD_HEIGHT = 860f;


    static readonly Lazy<(Sprite Full, Sprite Empty)> StarSprites = new(() => (
        StarSprite.Make("star-full", Palette.StarFill, Palette.GoldDeep, Palette.StarEdge),
        StarSprite.Make("star-empty", Palette.StarEmpty, Palette.StarEmptyShade, Palette.StarEmptyEdge)));

    /// <summary>Level 1 with its rating panel open, for looking at the panel.</summary>
    public const string PREVIEW_SCENE = "ReviewPreview";

    /// <summary>
    /// Level 1 with the rating panel opening at once; two seconds in, four stars are lit and a
    /// comment is typed, so a screenshot at 1 s shows the fresh panel and one at 3 s a filled one.
    /// </summary>
    public static void BuildPreview(Scene scene)
    {
        LevelSceneBuilder.BuildShipped(scene, 1);
        new GameObject("ReviewPreview").AddComponent<ReviewPreview>();
    }

    public static InAppReviewHub Build()
    {
        var root = UiKit.Overlay("ReviewCanvas", "InAppReviewHub", SORT_ORDER);

        var card = new GameObject("Main", root.Transform);
        var main = RectTransform.Of(card);
        main.AnchorMin = main.AnchorMax = new Vector2(0.5f, 0f);
        main.Pivot = new Vector2(0.5f, 0.5f);
        main.SizeDelta = new Vector2(CARD_WIDTH, CARD_HEIGHT);
        main.AnchoredPosition = new Vector2(0f, InAppReviewHub.CLOSED_Y);
        card.AddComponent<Image>(i => { i.Shape = UiShape.RoundedRectangle; i.CornerRadius = 70f; i.Color = Palette.PanelBackground; });
        var c = card.Transform;

        // A pink heart badge sitting on the card's top edge.
        var badge = new GameObject("Badge", c);
        UiKit.Place(badge, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(170f, 170f));
        UiKit.Paint(badge, UiShape.Circle, Palette.Accent).RaycastTarget = false;
        var heart = Label(badge.Transform, "Heart", "\u2665", 110f, Palette.TextLight, new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(160f, 160f));
        heart.BestFit = false;

        var title = Label(c, "Title", "Enjoying KiloDash?", 88f, Palette.Accent, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(900f, 110f));
        title.OutlineColor = Palette.TextLight;
        title.OutlineWidth = 4f;
        Label(c, "Subtitle", "Tap a star to rate your run", 50f, Palette.TextSoft, new Vector2(0.5f, 1f), new Vector2(0f, -222f), new Vector2(860f, 70f));

        var (full, empty) = StarSprites.Value;
        var stars = new List<Image>(5);
        var starButtons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject($"Star{i}", c);
            UiKit.Place(go, new Vector2(0.5f, 1f), new Vector2((i - 2) * 172f, -350f), new Vector2(152f, 152f));
            var image = go.AddComponent<Image>(im => im.Sprite = empty);
            stars.Add(image);
            starButtons[i] = go.AddComponent<Button>(b => { b.TargetGraphic = image; b.PressedScale = 0.85f; });
        }
        var caption = Label(c, "Caption", "", 54f, Palette.TextDark, new Vector2(0.5f, 1f), new Vector2(0f, -466f), new Vector2(860f, 70f));

        var edge = new GameObject("CommentBox", c);
        UiKit.Place(edge, new Vector2(0.5f, 1f), new Vector2(0f, -584f), new Vector2(860f, 136f));
        UiKit.Paint(edge, UiShape.RoundedRectangle, Palette.FieldEdge, 40f).RaycastTarget = false;
        var fieldObject = new GameObject("Comment", edge.Transform);
        RectTransform.Of(fieldObject).StretchToParent(5f);
        UiKit.Paint(fieldObject, UiShape.RoundedRectangle, Palette.Field, 36f);
        var text = FieldLabel(fieldObject.Transform, "Text", Palette.TextDark);
        var placeholder = FieldLabel(fieldObject.Transform, "Placeholder", Palette.TextSoft);
        placeholder.Content = "Tell us what you think (optional)";
        var comment = fieldObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = placeholder;
            f.CharacterLimit = COMMENT_LIMIT;
        });

        var submit = UiKit.RoundButton(c, "SubmitButton", "SUBMIT", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(0f, 105f), new Vector2(600f, 150f), 78f);
        submit.DisabledColor = Palette.Disabled;
        submit.Interactable = false;

        var close = new GameObject("CloseButton", c);
        UiKit.Place(close, new Vector2(1f, 1f), new Vector2(-80f, -80f), new Vector2(96f, 96f));
        var closeImage = UiKit.Paint(close, UiShape.Circle, Palette.Field);
        Label(close.Transform, "Cross", "\u2715", 54f, Palette.TextSoft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 90f)).BestFit = false;
        var closeButton = close.AddComponent<Button>(b => b.TargetGraphic = closeImage);

        var hub = root.AddComponent<InAppReviewHub>(h =>
        {
            h.main = main;
            h.feedback = comment;
            h.submitBtn = submit;
            h.stars = stars;
            h.fullStar = full;
            h.emptyStar = empty;
        });
        // Built switched off, so nothing of the panel wakes before it first opens: its callbacks
        // and the captions are made here instead.
        hub.Prepare();
        _ = RatingCaption.Captions.Length;
        for (int i = 0; i < starButtons.Length; i++)
        {
            int index = i;
            starButtons[i].OnClick.AddListener(() => hub.OnStarClick(index));
            starButtons[i].OnClick.AddListener(UiKit.ButtonClickSound);
        }
        submit.OnClick.AddListener(hub.OnSubmitClicked);
        closeButton.OnClick.AddListener(hub.OnClose);
        closeButton.OnClick.AddListener(UiKit.ButtonClickSound);
        root.AddComponent<RatingCaption>(r => { r.hub = hub; r.label = caption; });
        root.SetActive(false);
        return hub;
    }

    static Text Label(Transform parent, string name, string content, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box) =>
        UiKit.Label(parent, name, content, size, color, anchor, position, box, minFontSize: size * 0.5f);

    static Text FieldLabel(Transform parent, string name, Color color)
    {
        var go = new GameObject(name, parent);
        var rect = RectTransform.Of(go);
        rect.StretchToParent(22f);
        return go.AddComponent<Text>(x =>
        {
            x.FontSize = 44f;
            x.Alignment = TextAnchor.UpperLeft;
            x.Color = color;
            x.Wrap = true;
            x.BestFit = true;
            x.MinFontSize = 28f;
            x.RaycastTarget = false;
        });
    }

}

/// <summary>Opens the scene's rating panel at start and fills it in a little later.</summary>
public sealed class ReviewPreview : Behaviour
{
    public int stars = 4;
    public string comment = "Love the outfits! More levels please :)";

    protected override void Start()
    {
        GameHelper.Instance?.InAppReviewHub.Open();
        Invoke(nameof(FillIn), 2f);
    }

    void FillIn()
    {
        if (GameHelper.Instance?.inAppReviewHub is not { } hub) return;
        hub.OnStarClick(stars - 1);
        if (hub.feedback is { } field) field.Text = comment;
    }
}

/// <summary>A word under the stars for the rating chosen so far; blank until a star is tapped.</summary>
public sealed class RatingCaption : Behaviour
{
    public static readonly string[] Captions = ["", "Not for me", "Could be better", "It's okay", "Really fun!", "I love it!"];

    public InAppReviewHub? hub;
    public Text? label;
    int _shown = -1;


    protected override void Update()
    {
        if (hub is null || label is null) return;
        int star = Math.Clamp(hub.star, 0, Captions.Length - 1);
        if (star == _shown) return;
        _shown = star;
        label.Content = Captions[star];
    }
}

/// <summary>Draws a plump, round-cornered five-point star with an outline into a sprite.</summary>
internal static class StarSprite
{
    const int Size = 160;

    /// <summary>The star's sprite, painted when its pixels are first read (see <see cref="Texture2D.KeepLoaded"/>).</summary>
    public static Sprite Make(string name, Color top, Color bottom, Color outline, bool keepLoaded = false) =>
        Sprite.FromTexture(new Texture2D(Size, Size, name, pixels => Paint(pixels, top, bottom, outline)) { Wrap = TextureWrap.Clamp, KeepLoaded = keepLoaded });

    static void Paint(Color32[] pixels, Color top, Color bottom, Color outline)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        float centre = Size * 0.5f, round = Size * 0.06f;
        // Outer points inset by the rounding, so the rounded star still fills the texture.
        float outer = Size * 0.5f - round - 2f, inner = outer * 0.5f;
        for (int i = 0; i < 10; i++)
        {
            float angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            // Row 0 is the top, so the first point (straight up) has the smallest y.
            points[i] = new Vector2(centre + MathF.Cos(angle) * r, centre + 6f + MathF.Sin(angle) * r);
        }
        float line = Size * 0.06f;
        for (int y = 0; y < Size; y++)
        {
            var fill = Color.Lerp(top, bottom, y / (float)(Size - 1));
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Signed distance to the rounded star, positive inside.
                float d = SignedDistance(points, p) + round;
                float coverage = Math.Clamp(d + 0.5f, 0f, 1f);
                float body = Math.Clamp(d - line + 0.5f, 0f, 1f);
                var c = Color.Lerp(outline, fill, body);
                pixels[y * Size + x] = Color32.From(c.WithAlpha(c.A * coverage));
            }
        }
    }

    /// <summary>Distance from <paramref name="p"/> to the polygon's edge: positive inside, negative outside.</summary>
    internal static float SignedDistance(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[j], b = poly[i];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? best : -best;
    }
}
