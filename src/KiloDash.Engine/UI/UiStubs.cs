/*
 * Stores UI state in plain component properties; setters only keep the value, without clamping it
 * or notifying anything.
 */
using System.Numerics;

namespace KiloDash.Engine;

/// <summary>Placement of a UI element inside its parent rectangle.</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchoredPosition { get; set; }
}

public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; } = 1f;
}

public sealed class Text : Component
{
    public Color Color { get; set; } = Color.White;
}

public sealed class CanvasGroup : Component
{
    /// <summary>
    /// Starts at 1, the neutral factor where UiSystem multiplies group alphas down the tree: 0.5
    /// inside 0.5 gives 0.25.
    /// </summary>
    public float Alpha { get; set; } = 1f;
}
