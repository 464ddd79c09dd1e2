using System.Numerics;

namespace KiloDash.Engine;

/// <summary>Starts and kills tweens of the current runtime. Tweens started here have no owner unless given one.</summary>
public static class Tweens
{
    static TweenManager M => Runtime.Current.Tweens;

    /// <summary>Tweens a value from what <paramref name="getter"/> returns when the tween starts to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
        => M.Add(ValueTween<float, FloatOps>.Through(M, NotNull(getter), setter, end, duration), null);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => M.Add(ValueTween<Vector2, Vector2Ops>.Through(M, NotNull(getter), setter, end, duration), null);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => M.Add(ValueTween<Vector3, Vector3Ops>.Through(M, NotNull(getter), setter, end, duration), null);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => M.Add(ValueTween<Color, ColorOps>.Through(M, NotNull(getter), setter, end, duration), null);

    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => M.Add(ValueTween<Quaternion, QuaternionOps>.Through(M, NotNull(getter), setter, end, duration), null);

    /// <summary>Tweens a plain number between two fixed values, handing each step to <paramref name="setter"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter)
        => M.Add(ValueTween<float, FloatOps>.Between(M, from, setter, to, duration), null);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (it is the tween's OnComplete).</summary>
    public static Tween DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return M.Add(new CallTween(M), null).SetDelay(delay).OnComplete(callback);
    }

    /// <summary>Kills the tweens of <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => M.Kill(target, complete);

    public static int KillAll(bool complete = false) => M.KillAll(complete);

    public static bool IsTweening(object target) => M.IsTweening(target);

    /// <summary>Tweens alive in the current runtime.</summary>
    public static int Count => M.Count;

    static Func<T> NotNull<T>(Func<T> getter)
        => getter ?? throw new ArgumentNullException(nameof(getter), "A tween reads its start value through the getter; pass one, or use Tweens.Float for fixed ends.");
}
