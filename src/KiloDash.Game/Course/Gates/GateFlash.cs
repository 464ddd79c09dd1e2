using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The flash of a gate she runs through: its frame glows white and swells a little, then
/// settles back within <see cref="FlashSeconds"/>. It lights the frame's own materials only
/// (the gate's fade gives each frame one), never a material the props share.
/// </summary>
public sealed class GateFlash : Behaviour
{
    public const float FlashSeconds = 0.45f;

    /// <summary>Glow at the flash's peak, added on top of the light.</summary>
    public const float PeakGlow = 0.65f;

    /// <summary>Authored: the meshes that glow.</summary>
    public MeshRenderer[] renderers = [];

    /// <summary>Authored: what swells; nothing swells without it.</summary>
    public Transform? swell;

    float age = FlashSeconds;

    public bool IsFlashing => age < FlashSeconds;

    /// <summary>The glow now, 0 when the flash is over.</summary>
    public float Glow => IsFlashing ? PeakGlow * Fade(age) : 0f;

    public void Flash()
    {
        age = 0f;
        Apply();
    }

    protected override void LateUpdate()
    {
        if (!IsFlashing) return;
        age += Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        float glow = Glow;
        var emission = new Color(glow, glow, glow);
        for (int i = 0; i < renderers.Length; i++)
            if (renderers[i].Material is { } m && !ReferenceEquals(m, CourseMeshes.Painted)) m.Emission = emission;
        if (swell is not null)
        {
            float f = MathX.Clamp01(age / FlashSeconds);
            swell.LocalScale = new Vector3(1f + 0.07f * MathF.Sin(MathF.PI * f));
        }
    }

    static float Fade(float age)
    {
        float k = 1f - MathX.Clamp01(age / FlashSeconds);
        return k * k;
    }
}
