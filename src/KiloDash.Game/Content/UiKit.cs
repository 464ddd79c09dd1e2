using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Small helpers the screen builders share for placing and painting UI elements.</summary>
internal static class UiKit
{
    /// <summary>An empty screen element under <paramref name="parent"/>, to lay others out in.</summary>
    public static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        RectTransform.Of(go);
        return go;
    }

    /// <summary>Anchors an element at one point of its parent, at an offset and a size.</summary>
    public static void Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Of(go);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>
    /// A text element that never takes touches and shrinks to fit its box (down to
    /// <paramref name="minFontSize"/> when given).
    /// </summary>
    public static Text Label(Transform parent, string name, string content, float size, Color colour, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true, float minFontSize = 0f)
    {
        var go = new GameObject(name, parent);
        Place(go, anchor, position, box);
        return go.AddComponent<Text>(t =>
        {
            t.Content = content;
            t.FontSize = size;
            t.Alignment = alignment;
            t.Color = colour;
            t.BestFit = true;
            t.Wrap = wrap;
            if (minFontSize > 0f) t.MinFontSize = minFontSize;
            t.RaycastTarget = false;
        });
    }

    /// <summary>Gives an element a flat shape in one colour.</summary>
    public static Image Paint(GameObject go, UiShape shape, Color colour, float radius = 16f) =>
        go.AddComponent<Image>(i => { i.Shape = shape; i.Color = colour; i.CornerRadius = radius; });

    /// <summary>A pill-shaped button with a white label that clicks when pressed.</summary>
    public static Button RoundButton(Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var go = new GameObject(name, parent);
        Place(go, anchor, position, size);
        var image = Paint(go, UiShape.RoundedRectangle, color, size.Y * 0.5f);
        var text = new GameObject("Label", go.Transform);
        RectTransform.Of(text).StretchToParent(12f);
        text.AddComponent<Text>(x =>
        {
            x.Content = label;
            x.FontSize = fontSize;
            x.Alignment = TextAnchor.MiddleCenter;
            x.Color = Palette.TextLight;
            x.OutlineColor = Palette.TextShadow;
            x.BestFit = true;
            x.MinFontSize = fontSize * 0.5f;
            x.RaycastTarget = false;
        });
        var button = go.AddComponent<Button>(b => b.TargetGraphic = image);
        button.OnClick.AddListener(ButtonClickSound);
        return button;
    }

    /// <summary>
    /// A canvas of its own at <paramref name="sortOrder"/> with a full-screen dim backdrop named
    /// <paramref name="rootName"/>, to build a modal panel on; yields the backdrop.
    /// </summary>
    public static GameObject Overlay(string canvasName, string rootName, int sortOrder)
    {
        var canvasObject = new GameObject(canvasName);
        canvasObject.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        RectTransform.Of(canvasObject);
        var root = new GameObject(rootName, canvasObject.Transform);
        RectTransform.Of(root).StretchToParent();
        // The backdrop takes every touch, so nothing under the panel reacts while it is up.
        root.AddComponent<Image>(i => i.Color = Palette.Scrim);
        return root;
    }

    /// <summary>
    /// A see-through button over the whole of <paramref name="parent"/> (a tap anywhere counts;
    /// everything drawn after it lets the pointer through) with a pulsing round "TAP!" pad
    /// <paramref name="padY"/> up from the bottom. Space and the pad's A tap through the game's tap
    /// action, so pad focus keeps off it.
    /// </summary>
    public static (GameObject Area, Button Button) TapArea(Transform parent, string name, float padY, float padSize, Color padColour, Color innerColour,
        float inset, float labelSize, float pulsePeriod)
    {
        var area = Node(name, parent);
        RectTransform.Of(area).StretchToParent();
        Paint(area, UiShape.Rectangle, Palette.White.WithAlpha(0f));
        var button = area.AddComponent<Button>(b => { b.TargetGraphic = null; b.PressedScale = 1f; b.Navigable = false; });
        var pad = Node("TapPad", area.Transform);
        Place(pad, new Vector2(0.5f, 0f), new Vector2(0f, padY), new Vector2(padSize, padSize));
        Paint(pad, UiShape.Circle, padColour).RaycastTarget = false;
        var inner = Node("TapPadInner", pad.Transform);
        RectTransform.Of(inner).StretchToParent(inset);
        Paint(inner, UiShape.Circle, innerColour).RaycastTarget = false;
        Label(pad.Transform, "TapLabel", "TAP!", labelSize, Palette.TextLight, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(padSize - 40f, labelSize + 50f), wrap: false);
        pad.AddComponent<Content.EndOfLevel.UiPulse>(p => { p.scale = 1.08f; p.period = pulsePeriod; });
        return (area, button);
    }

    /// <summary>The click every screen button plays.</summary>
    public static void ButtonClickSound() => SoundController.Instance?.PlaySound(SoundName.Button_Click, false);
}
