using System.Numerics;

namespace KiloDash.Engine;

/// <summary>Measures text for layout; the desktop host measures with its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line drawn at <paramref name="fontSize"/> pixels.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>Headless measurer: an average glyph is 0.55 of the font size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}

/// <summary>Screen UI: pointer hit testing and events for every canvas.</summary>
public sealed class UiSystem
{
    readonly Runtime _runtime;
    internal UiSystem(Runtime runtime) { _runtime = runtime; }
    internal void ProcessInput() { }
}

/// <summary>Root of a screen UI tree, scaled from a reference layout.</summary>
public sealed class Canvas : Component
{
    protected internal override void OnEnable() => GameObject.Runtime.Rendering.Canvases.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Rendering.Canvases.Remove(this);
}
