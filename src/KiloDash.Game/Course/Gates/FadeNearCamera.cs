using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Fades a course object's meshes out as the level camera closes in on it, so a frame the camera
/// passes over never fills the screen or hides the runner behind it. Each renderer gets a
/// material of its own at start, whose alpha follows the object's depth in front of the camera.
/// </summary>
[VisualOnly]
public sealed class FadeNearCamera : Behaviour
{
    /// <summary>Authored: the meshes that fade.</summary>
    public MeshRenderer[] renderers = [];

    /// <summary>The point whose depth counts, in the object's own axes (the part the camera comes closest to).</summary>
    public Vector3 centre;

    /// <summary>Depth in front of the camera (world units) at which the object is gone.</summary>
    public float hiddenDepth = 3.5f;

    /// <summary>Depth in front of the camera from which the object is fully drawn.</summary>
    public float shownDepth = 6.5f;

    Color[] colors = [];
    float shownAlpha = -1f;

    protected override void Start()
    {
        colors = new Color[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var shared = renderers[i].Material ?? CourseMeshes.Painted;
            colors[i] = shared.Color;
            renderers[i].Material = new Material(shared.Color, shared.Texture);
        }
    }

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } camera) return;
        var eye = camera.Transform;
        float depth = Vector3.Dot(Transform.TransformPoint(centre) - eye.Position, eye.Forward);
        float a = Visibility(depth, hiddenDepth, shownDepth);
        if (a == shownAlpha) return;
        shownAlpha = a;
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].Material!.Color = colors[i].WithAlpha(colors[i].A * a);
            renderers[i].Enabled = a > 0f;
        }
    }

    /// <summary>0 at or nearer than <paramref name="hidden"/>, 1 at or beyond <paramref name="shown"/>, smooth between.</summary>
    public static float Visibility(float depth, float hidden, float shown)
    {
        float t = Math.Clamp((depth - hidden) / MathF.Max(shown - hidden, 1e-4f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
