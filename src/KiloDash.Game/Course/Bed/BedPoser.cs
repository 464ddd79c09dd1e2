using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Poses the bed from its animator: an empty made bed; the runner asleep under a duvet that
/// wobbles as she stirs (faster as the animator speeds up), with a few drifting Zs; and the
/// duvet thrown back as she hops out, after which the bed is empty again.
/// </summary>
public sealed class BedPoser : Behaviour
{
    public const string EmptyState = "Empty", AsleepState = "Asleep", GetUpState = "GetUp";

    public Animator? animator;

    /// <summary>The duvet, turned about the bed's foot.</summary>
    public Transform? duvet;

    /// <summary>The lump of her under the duvet.</summary>
    public Transform? lump;

    /// <summary>Her head on the pillow.</summary>
    public Transform? sleeper;

    /// <summary>The drifting Zs above her.</summary>
    public Transform? snore;

    Vector3 sleeperRest;
    Vector3 snoreRest;

    protected override void Awake()
    {
        if (sleeper is not null) sleeperRest = sleeper.LocalPosition;
        if (snore is not null) snoreRest = snore.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (animator is null) return;
        var state = animator.GetCurrentStateInfo();
        float t = state.NormalizedTime;
        if (state.IsName(AsleepState)) Asleep(t - MathF.Floor(t));
        else if (state.IsName(GetUpState)) GetUp(MathX.Clamp01(t));
        else Empty();
    }

    void Empty()
    {
        Show(sleeper, false);
        Show(snore, false);
        Show(lump, false);
        if (duvet is not null) duvet.LocalRotation = Quaternion.Identity;
    }

    // One stir per loop: the lump rises and rolls a little, her head nods, the Zs drift up.
    void Asleep(float phase)
    {
        float wave = MathF.Sin(phase * MathF.Tau);
        Show(sleeper, true);
        Show(snore, true);
        Show(lump, true);
        if (duvet is not null) duvet.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, wave * 0.04f);
        if (lump is not null) lump.LocalScale = new Vector3(1f + 0.06f * wave, 1f + 0.18f * MathF.Abs(wave), 1f);
        if (sleeper is not null)
        {
            sleeper.LocalPosition = sleeperRest + new Vector3(0.05f * wave, 0f, 0f);
            sleeper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, wave * 0.15f);
        }
        if (snore is not null) snore.LocalPosition = snoreRest + new Vector3(0.1f * wave, 0.35f * phase, 0f);
    }

    // The duvet flies back over the foot of the bed while she sits up and is gone.
    void GetUp(float f)
    {
        Show(snore, false);
        Show(lump, f < 0.4f);
        if (duvet is not null) duvet.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -2.2f * MathF.Sin(MathF.Min(f * 1.6f, 1f) * MathF.PI * 0.5f));
        Show(sleeper, f < 0.7f);
        if (sleeper is not null)
        {
            sleeper.LocalPosition = sleeperRest + new Vector3(0f, 0.7f * MathF.Min(f / 0.7f, 1f), -0.4f * f);
            sleeper.LocalRotation = Quaternion.Identity;
        }
    }

    static void Show(Transform? t, bool on)
    {
        if (t is not null && t.GameObject.ActiveSelf != on) t.GameObject.SetActive(on);
    }
}
