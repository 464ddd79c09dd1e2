using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The first level's lesson: a hand that presses and slides from side to side under the runner,
/// with "HOLD &amp; DRAG", from the start of the run until a finger first touches the road, and
/// again whenever no finger has been down for <see cref="REMIND_SECONDS"/> in the run. It only
/// moves and shows what it built, so a frame allocates nothing.
/// </summary>
public sealed class DragHint : Behaviour
{
    /// <summary>Seconds without a finger before the hint comes back.</summary>
    public const float REMIND_SECONDS = 3f;

    /// <summary>Seconds of one press, slide and lift.</summary>
    public const float CYCLE = 2.6f;

    /// <summary>How far the hand slides to each side, reference pixels.</summary>
    public const float SLIDE = 190f;

    /// <summary>Authored: what shows; switched on and off.</summary>
    public GameObject? shown;

    /// <summary>Authored: the hand, moved and pressed; and the ring it leaves on the screen.</summary>
    public RectTransform? hand, ring;

    /// <summary>Whether a finger has touched the road in this run.</summary>
    public bool HasTouched { get; private set; }

    public bool IsShowing => shown is { ActiveSelf: true };

    float untouched, phase;

    protected override void Start() => shown?.SetActive(false);

    protected override void Update()
    {
        bool show = Wanted(Time.DeltaTime);
        if (shown is not null && shown.ActiveSelf != show)
        {
            shown.SetActive(show);
            phase = 0f;
        }
        if (show) Animate(Time.DeltaTime);
    }

    bool Wanted(float dt)
    {
        if (LevelGame.LEVEL != 1 || GameHelper.Instance?.player is not { movement: { } movement } player) return false;
        // The run is on: she takes a finger, and neither the end nor a fall has her.
        bool running = movement.IsInputEnable && player.State is not (PlayerState.EOLWalking or PlayerState.Endline or PlayerState.Dead)
            && UIController.Instance?.tapToPlayBtn is not { ActiveSelf: true };
        if (movement.IsTouchScreen)
        {
            HasTouched = true;
            untouched = 0f;
            return false;
        }
        if (!running)
        {
            untouched = 0f;
            return false;
        }
        untouched += dt;
        return !HasTouched || untouched >= REMIND_SECONDS;
    }

    void Animate(float dt)
    {
        phase += dt / CYCLE;
        phase -= MathF.Floor(phase);
        float t = phase * CYCLE;
        const float press = 0.35f, lift = 2.2f;
        float down = t < press ? t / press : t < lift ? 1f : 1f - (t - lift) / (CYCLE - lift);
        float x = t < press || t > lift ? 0f : SLIDE * MathF.Sin((t - press) / (lift - press) * MathF.PI * 2f);
        if (hand is not null)
        {
            hand.AnchoredPosition = new Vector2(x, hand.AnchoredPosition.Y);
            hand.Transform.LocalScale = new Vector3(1.1f - 0.15f * down);
        }
        if (ring is not null)
        {
            ring.AnchoredPosition = new Vector2(x, ring.AnchoredPosition.Y);
            ring.Transform.LocalScale = new Vector3(down);
        }
    }

    static readonly Color Skin = Color.FromHex("#FFE0C7");

    /// <summary>Builds the hint under the HUD's root <paramref name="hud"/>, low on the screen under her.</summary>
    public static DragHint Build(Transform hud)
    {
        var root = UiKit.Node("DragHint", hud);
        RectTransform.Of(root).StretchToParent();
        var shown = UiKit.Node("Shown", root.Transform);
        RectTransform.Of(shown).StretchToParent();
        var bottom = new Vector2(0.5f, 0f);
        const float y = 230f;

        var track = UiKit.Node("Track", shown.Transform);
        UiKit.Place(track, bottom, new Vector2(0f, y + 120f), new Vector2(2f * SLIDE + 120f, 26f));
        Shape(track, UiShape.RoundedRectangle, Palette.White.WithAlpha(0.55f), 13f);
        Arrow(shown.Transform, "Left", "<", -SLIDE - 110f, y + 120f);
        Arrow(shown.Transform, "Right", ">", SLIDE + 110f, y + 120f);
        var words = UiKit.Label(shown.Transform, "Words", "HOLD & DRAG", 84f, Palette.TextLight, bottom, new Vector2(0f, y + 205f), new Vector2(820f, 110f));
        words.OutlineColor = Palette.TextDark;
        words.OutlineWidth = 6f;

        // The ring sits where the fingertip presses, on the track.
        var ring = UiKit.Node("Ring", shown.Transform);
        UiKit.Place(ring, bottom, new Vector2(0f, y + 120f), new Vector2(110f, 110f));
        Shape(ring, UiShape.Circle, Palette.White.WithAlpha(0.7f), 0f);

        // The hand: its pivot at the fingertip, so it presses where the ring is.
        var hand = UiKit.Node("Hand", shown.Transform);
        UiKit.Place(hand, bottom, new Vector2(0f, y + 120f), new Vector2(170f, 260f));
        var handRect = RectTransform.Of(hand);
        handRect.Pivot = new Vector2(0.5f, 1f);
        Part(hand.Transform, "Finger", new Vector2(0f, -70f), new Vector2(58f, 150f), 29f);
        Part(hand.Transform, "Thumb", new Vector2(-70f, -165f), new Vector2(50f, 96f), 25f);
        Part(hand.Transform, "Palm", new Vector2(8f, -190f), new Vector2(150f, 140f), 46f);
        for (int i = 0; i < 3; i++)
            Part(hand.Transform, $"Knuckle{i}", new Vector2(28f + i * 34f, -130f), new Vector2(36f, 56f), 18f);

        return root.AddComponent<DragHint>(h => { h.shown = shown; h.hand = handRect; h.ring = RectTransform.Of(ring); });
    }

    // A part of the hand: skin over a dark edge, so it reads on the pale road.
    static void Part(Transform hand, string name, Vector2 centre, Vector2 size, float radius)
    {
        var edge = UiKit.Node(name + "Edge", hand);
        UiKit.Place(edge, new Vector2(0.5f, 1f), centre, size + new Vector2(12f, 12f));
        Shape(edge, UiShape.RoundedRectangle, Palette.TextDark, radius + 6f);
        var part = UiKit.Node(name, hand);
        UiKit.Place(part, new Vector2(0.5f, 1f), centre, size);
        Shape(part, UiShape.RoundedRectangle, Skin, radius);
    }

    static void Arrow(Transform parent, string name, string glyph, float x, float y)
    {
        var arrow = UiKit.Label(parent, name, glyph, 70f, Palette.TextLight, new Vector2(0.5f, 0f), new Vector2(x, y), new Vector2(100f, 100f));
        arrow.OutlineColor = Palette.TextDark;
        arrow.OutlineWidth = 5f;
    }

    static void Shape(GameObject go, UiShape shape, Color colour, float radius)
    {
        var image = UiKit.Paint(go, shape, colour, radius);
        image.RaycastTarget = false;
    }
}
