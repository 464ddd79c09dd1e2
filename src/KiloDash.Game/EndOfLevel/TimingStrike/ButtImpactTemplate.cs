/*
 * Assembles the object tree for the timing strike in code and wires its parts into one ButtImpact
 * component. Build makes the root, then the runway, woman, trigger, screen and lines under it, all
 * in its local space with z running away from the road. ButtImpact comes after them because it
 * takes references to them, and only then can each line get its link back. The code here only sets
 * positions, sizes and references; the components act on them later.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.StageProps;
using static KiloDash.Game.UiKit;

namespace KiloDash.Game.Content.EndOfLevel;

/// <summary>
/// The timing strike's template: a long runway past the end of the road with low rails and a
/// back wall, the woman standing on it facing the runner, the trigger zone in front of her, the
/// row of multiplier lines with their labels, and the screen panel (the gauge with its nine
/// segments and swinging arrow, the strike button). Built switched off; the end-of-level
/// controller places a live copy.
/// </summary>
public static class ButtImpactTemplate
{
    public const float WomanZ = 3f;
    public const float SurfaceY = 0.3f;
    public const float FirstLineZ = 6f;
    public const float LineGap = 2.5f;
    public const int LineCount = 24;
    /// <summary>
    /// 6 + 2.5 * 24 + 6 = 72, while the last line lies at 63.5, so 8.5 units of floor remain before
    /// the wall. Adding lines lengthens the floor and rails with them.
    /// </summary>
    public const float RunwayEnd = FirstLineZ + LineGap * LineCount + 6f;
    public const float RunwayWidth = 7.2f;
    public const int CanvasSortOrder = 20;

    static readonly Color Runway = Color.FromHex("#FFD9E8");
    static readonly Color Stripe = Color.FromHex("#FFFFFF");
    static readonly Color Rail = Color.FromHex("#F57FAE");
    static readonly Color Wall = Color.FromHex("#9FE3C8");
    static readonly Color LineA = Color.FromHex("#FFE27A");
    static readonly Color LineB = Color.FromHex("#8FD3FF");
    static readonly Color Ink = Color.FromHex("#3B2A4A");

    // Gauge colours from the ends to the centre.
    static readonly Color[] Bands = [Color.FromHex("#FF6B6B"), Color.FromHex("#FFA45B"), Color.FromHex("#FFE066"), Color.FromHex("#B8F07A"), Color.FromHex("#4CD98A")];

    public static ButtImpact Build(Transform? parent, string name = "ButtImpact")
    {
        var root = new GameObject(name, parent);
        Stage(root.Transform);
        var woman = StrikeWoman.Build(root.Transform, new Vector3(0f, SurfaceY, WomanZ), 180f);

        // Reaching this without a press is a strike that missed.
        var zone = root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0f, 1f, WomanZ - 2.6f);
            c.Size = new Vector3(RunwayWidth, 2f, 1.2f);
        });

        var ui = Screen(root.Transform);
        var lines = Lines(root.Transform);

        var impact = root.AddComponent<ButtImpact>(b =>
        {
            b.uiPanel = ui.Panel;
            b.actionButton = ui.Button;
            b.selectField = ui.Segments;
            b.rotateArrow = ui.Arrow;
            b.woman = woman.Root;
            // The root body comes first, then the bones in the order StrikeWoman made them. The
            // collider list is built the same way, so an index means the same body part in both.
            b.bodyRigid = [woman.Root, .. woman.Bones];
            b.bodyCollider = [woman.RootCapsule, .. woman.BoneColliders];
            b.womanAnimator = woman.Animator;
            b.noClickCollider = zone;
            b.lineController = lines;
        });
        // The lines were made before the impact existed, so their link is set here. Without it a
        // line would still mark itself touched but would not start the ragdoll.
        foreach (var line in lines.lineMultiple) line.buttImpact = impact;
        root.SetActive(false);
        return impact;
    }

    // ---- world ----

    static void Stage(Transform parent)
    {
        var stage = new GameObject("Runway", parent);
        // Floor, stripes and rails share this span: 71 long and centred on 36.5, they run from z =
        // 1 to 72.
        float length = RunwayEnd - 1f;
        float mid = 1f + length * 0.5f;
        var floor = Block(stage.Transform, "Floor", new Vector3(0f, SurfaceY * 0.5f, mid), new Vector3(RunwayWidth, SurfaceY, length), Runway);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(RunwayWidth, SurfaceY, length));
        floor.Layer = CourseLayout.ROAD_LAYER;
        for (int i = -1; i <= 1; i += 2)
        {
            Block(stage.Transform, "Stripe", new Vector3(2.4f * i, SurfaceY + 0.005f, mid), new Vector3(0.1f, 0.01f, length), Stripe);
            var railSize = new Vector3(0.3f, 0.5f, length);
            // 3.6 + 0.15 = 3.75 puts the rail's inner face exactly on the floor's edge.
            Block(stage.Transform, "Rail", new Vector3((RunwayWidth * 0.5f + 0.15f) * i, SurfaceY + 0.25f, mid), railSize, Rail)
                .AddComponent<BoxCollider>(c => c.Size = railSize);
        }
        // The extra 0.6 is the thickness of both rails, so the wall reaches their outer faces.
        var wallSize = new Vector3(RunwayWidth + 0.6f, 2.5f, 0.6f);
        Block(stage.Transform, "BackWall", new Vector3(0f, SurfaceY + 1.25f, RunwayEnd + 0.3f), wallSize, Wall)
            .AddComponent<BoxCollider>(c => c.Size = wallSize);
    }

    static LineController Lines(Transform parent)
    {
        var row = new GameObject("Lines", parent);
        var controller = row.AddComponent<LineController>();
        for (int i = 0; i < LineCount; i++)
        {
            float z = FirstLineZ + LineGap * i;
            var line = new GameObject($"Line{i + 1}", row.Transform);
            line.Transform.LocalPosition = new Vector3(0f, SurfaceY, z);
            line.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(RunwayWidth, 0.02f, 0.35f); r.Material = new Material(i % 2 == 0 ? LineA : LineB); });
            // Low over the road: she touches a line where she comes down, not on the way up.
            var trigger = line.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 0.35f, 0f); c.Size = new Vector3(RunwayWidth, 0.7f, 0.6f); });
            var label = new GameObject("Label", line.Transform);
            label.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -2.7f : 2.7f, 0.7f, 0f);
            // Left empty because LineController.Start writes the labels, from x1.0 on the nearest
            // line to x5.6 on the 24th.
            var text = label.AddComponent<TextMesh>(t => { t.Text = ""; t.Color = Ink; t.OutlineColor = Stripe; t.CharacterSize = 0.75f; });
            // The collider must be the line's own trigger: LineMultiple disables it at the first
            // touch and ignores entries after that, so her many body parts count once per line.
            line.AddComponent<LineMultiple>(m => { m.lineMultiple = text; m.col = trigger; m.touchedColor = Palette.Runner; });
        }
        // Must follow the loop, as it collects the children that exist by now. Their order,
        // nearest first, is what the numbering in Start and FurthestTouched rely on.
        controller.UpdateListEditor();
        return controller;
    }

    // ---- screen ----

    sealed record ScreenParts(GameObject Panel, GameObject Button, List<Image> Segments, Image Arrow);

    /// <summary>The arrow's swing (degrees from upright) at the edge of each band of <see cref="ButtImpact.currentAngle"/>.</summary>
    public static float SwingAt(float angle) => 2f * MathF.Asin(angle / 57.29578f) * 180f / MathF.PI;

    static ScreenParts Screen(Transform parent)
    {
        var root = new GameObject("TimingStrikeCanvas", parent);
        root.AddComponent<Canvas>(c => c.SortOrder = CanvasSortOrder);
        RectTransform.Of(root);
        var panel = Node("Panel", root.Transform);
        RectTransform.Of(panel).StretchToParent();

        var gauge = Node("Gauge", panel.Transform);
        Place(gauge, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(760f, 400f));
        Paint(gauge, UiShape.RoundedRectangle, Palette.GlassWhite, 60f).RaycastTarget = false;
        Label(gauge.Transform, "Title", "STRIKE IN THE GREEN!", 54f, Palette.Runner, new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(700f, 70f));

        // The arrow turns about this point; the segments lie on an arc round it.
        var hub = Node("Hub", gauge.Transform);
        Place(hub, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(1f, 1f));
        const float Radius = 240f;
        // Band edges in degrees from upright, centre outward. SwingAt turns its argument into
        // radians and takes that as the sine of half the swing: 3.5 gives 0.0611 and so about 7.0
        // degrees, 27 gives about 56.2.
        float[] edges = [0f, SwingAt(3.5f), SwingAt(9.5f), SwingAt(15.5f), SwingAt(21.5f), SwingAt(27f)];
        var highlights = new Image[9];
        for (int band = 0; band <= 4; band++)
        {
            float from = edges[band], to = edges[band + 1];
            for (int side = -1; side <= 1; side += 2)
            {
                if (band == 0 && side > 0) continue;
                // Band 0 is the centre segment, across both sides of upright.
                float mid = band == 0 ? 0f : side * -(from + to) * 0.5f;
                float width = band == 0 ? 2f * to : to - from;
                // Indices run from 0 at the left to 8 at the right, with 4 in the centre. Side -1
                // has a positive angle, which Segment places at negative x, so band 1 on that side
                // is index 3 and band 4 is index 0.
                int index = band == 0 ? 4 : side < 0 ? 4 - band : 4 + band;
                var colour = Bands[4 - band];
                Segment(hub.Transform, $"Segment{index}", mid, width, Radius, colour);
                var glow = Segment(hub.Transform, $"Flash{index}", mid, width, Radius, Palette.White);
                glow.GameObject.SetActive(false);
                // Stored by position, since the loop makes them in the order 4, 3, 5, 2, 6 and so
                // on. ButtImpact receives these hidden flashes, not the coloured segments.
                highlights[index] = glow;
            }
        }

        var arrowNode = Node("Arrow", hub.Transform);
        var arrowRect = RectTransform.Of(arrowNode);
        // The pivot at the bottom centre lies on the hub, so the arrow turns about its base; at
        // 250 long it ends 10 past the arc's radius.
        arrowRect.Pivot = new Vector2(0.5f, 0f);
        arrowRect.AnchoredPosition = Vector2.Zero;
        arrowRect.SizeDelta = new Vector2(26f, Radius + 10f);
        var arrow = Paint(arrowNode, UiShape.RoundedRectangle, Ink, 15f);
        arrow.RaycastTarget = false;
        var tip = Node("Tip", arrowNode.Transform);
        Place(tip, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(50f, 50f));
        Paint(tip, UiShape.Circle, Palette.Runner).RaycastTarget = false;
        var cap = Node("Cap", hub.Transform);
        Place(cap, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f));
        Paint(cap, UiShape.Circle, Ink).RaycastTarget = false;

        // The strike button at the bottom.
        var button = Node("StrikeButton", panel.Transform);
        Place(button, new Vector2(0.5f, 0f), new Vector2(0f, 320f), new Vector2(620f, 240f));
        var face = Paint(button, UiShape.RoundedRectangle, Palette.Runner, 120f);
        // Space and the pad's A strike through the game's tap action, not through pad focus.
        button.AddComponent<Button>(b => { b.TargetGraphic = face; b.Navigable = false; });
        var label = Label(button.Transform, "Label", "STRIKE!", 120f, Palette.TextLight, new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), new Vector2(560f, 150f));
        label.OutlineColor = Palette.TextShadow;
        Label(button.Transform, "Hint", "tap or press SPACE", 40f, Palette.TextLight, new Vector2(0.5f, 0f), new Vector2(0f, 38f), new Vector2(560f, 50f));
        button.AddComponent<UiPulse>(p => { p.scale = 1.05f; p.period = 0.45f; });

        // Switched off separately from the root, so activating a placed copy does not by itself
        // show the gauge and button.
        panel.SetActive(false);
        return new ScreenParts(panel, button, [.. highlights], arrow);
    }

    static Image Segment(Transform hub, string name, float angle, float width, float radius, Color colour)
    {
        var go = Node(name, hub);
        float rad = angle * MathF.PI / 180f;
        var rect = RectTransform.Of(go);
        // Angles count counterclockwise from straight up, hence the minus: 13 degrees at radius
        // 240 lands near (-54, 234).
        rect.AnchoredPosition = new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * radius;
        // Arc length less a gap of 6: the centre's 14 degrees give 58.7 - 6 = 52.7. The minimum of
        // 8 keeps a very narrow band from shrinking to nothing or going negative.
        rect.SizeDelta = new Vector2(MathF.Max(radius * width * MathF.PI / 180f - 6f, 8f), 60f);
        go.Transform.LocalRotation = MathX.Euler(0f, 0f, angle);
        var image = Paint(go, UiShape.RoundedRectangle, colour, 12f);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// This method hides the Label imported from UiKit, so the call has to name UiKit to reach it.
    /// </summary>
    static Text Label(Transform parent, string name, string content, float size, Color colour, Vector2 anchor, Vector2 position, Vector2 box) =>
        UiKit.Label(parent, name, content, size, colour, anchor, position, box, wrap: false);
}
