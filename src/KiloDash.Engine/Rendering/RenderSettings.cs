using System.Numerics;

namespace KiloDash.Engine;

/// <summary>The look of a scene's world: one directional light, ambient light and distance fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Direction the light travels (from the light toward the scene).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);
    public Color AmbientColor { get; set; } = new(0.45f, 0.47f, 0.55f);
    public Color FogColor { get; set; } = new(0.75f, 0.86f, 0.98f);
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 120f;
    public bool FogEnabled { get; set; } = true;
}
