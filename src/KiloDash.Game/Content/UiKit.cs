using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Small helpers the screen builders share for placing and painting UI elements.</summary>
internal static class UiKit
{
    /// <summary>Anchors an element at one point of its parent, at an offset and a size.</summary>
    public static void Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Of(go);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>Gives an element a flat shape in one colour.</summary>
    public static Image Paint(GameObject go, UiShape shape, Color colour, float radius = 16f) =>
        go.AddComponent<Image>(i => { i.Shape = shape; i.Color = colour; i.CornerRadius = radius; });
}
