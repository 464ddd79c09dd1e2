using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Drives the body's weight shape from the runner's weight and tells the animator how heavy her run looks.</summary>
public sealed class PlayerSkin : Behaviour
{
    public const float ShapeTweenSeconds = 1f;

    /// <summary>Authored: the body; blend shape 0 is the weight shape.</summary>
    public SkinnedMeshRenderer? skin;

    /// <summary>Authored: the runner's animation, which takes the run heaviness.</summary>
    public PlayerAnimation? animation;

    protected override void Start()
    {
        // Found on the runner when not authored.
        animation ??= GetComponentInChildren<PlayerAnimation>(true) ?? GetComponentInParent<PlayerAnimation>(true);
    }

    /// <summary>
    /// Tweens blend shape 0 to the weight (clamped to 0..100) over 1 s with an elastic ease and sets
    /// the run heaviness at once. A running tween is not stopped: both write until the older ends.
    /// </summary>
    public void SetSkinBlendShape(float weight)
    {
        var body = skin ?? throw new InvalidOperationException($"PlayerSkin on '{GameObject.Name}' has no skin: author the body's skinned mesh.");
        float target = Math.Clamp(weight, 0f, 100f);
        float from = body.GetBlendShapeWeight(0);
        Tweens.Float(from, target, ShapeTweenSeconds, v => body.SetBlendShapeWeight(0, v))
            .SetEase(Ease.OutElastic)
            // A tween cut short (the runner switched off or destroyed) still leaves the shape it was heading for.
            .OnKill(() => { if (!body.IsDestroyed) body.SetBlendShapeWeight(0, target); })
            .SetOwner(GameObject);
        animation?.SetRunningSpeed(RunningValue(target));
    }

    /// <summary>Run heaviness for a weight: weight / 100, or 0 below 25.</summary>
    public static float RunningValue(float weight)
    {
        float v = Math.Clamp(weight, 0f, 100f) / 100f;
        return v < 0.25f ? 0f : v;
    }
}
