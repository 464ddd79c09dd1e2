using System.Numerics;

namespace KiloDash.Engine;

/// <summary>Tweens of a transform's position, rotation and scale; the transform is the target and its object the owner.</summary>
public static class TransformTweens
{
    public static Tween DOMove(this Transform t, Vector3 end, float duration)
        => V3(t, () => t.Position, v => t.Position = v, end, duration);

    public static Tween DOMoveX(this Transform t, float end, float duration)
        => F(t, () => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, end, duration);

    public static Tween DOMoveY(this Transform t, float end, float duration)
        => F(t, () => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, end, duration);

    public static Tween DOMoveZ(this Transform t, float end, float duration)
        => F(t, () => t.Position.Z, z => { var p = t.Position; p.Z = z; t.Position = p; }, end, duration);

    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration)
        => V3(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration);

    public static Tween DOLocalMoveX(this Transform t, float end, float duration)
        => F(t, () => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, end, duration);

    public static Tween DOLocalMoveY(this Transform t, float end, float duration)
        => F(t, () => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, end, duration);

    public static Tween DOLocalMoveZ(this Transform t, float end, float duration)
        => F(t, () => t.LocalPosition.Z, z => { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }, end, duration);

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static Tween DORotate(this Transform t, Vector3 eulerDegrees, float duration)
        => Q(t, () => t.Rotation, q => t.Rotation = q, MathX.Euler(eulerDegrees), duration);

    /// <summary>Turns to local Euler angles (degrees) the shortest way.</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 eulerDegrees, float duration)
        => Q(t, () => t.LocalRotation, q => t.LocalRotation = q, MathX.Euler(eulerDegrees), duration);

    public static Tween DORotateQuaternion(this Transform t, Quaternion end, float duration)
        => Q(t, () => t.Rotation, q => t.Rotation = q, end, duration);

    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration)
        => Q(t, () => t.LocalRotation, q => t.LocalRotation = q, end, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween DOScale(this Transform t, Vector3 end, float duration)
        => V3(t, () => t.LocalScale, v => t.LocalScale = v, end, duration);

    public static Tween DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    /// <summary>Hops to a world point: <paramref name="numJumps"/> arcs <paramref name="jumpPower"/> high, landing exactly on <paramref name="end"/>.</summary>
    public static Tween DOJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration)
        => Start(t, new JumpTween(M(t), () => t.Position, v => t.Position = v, end, jumpPower, numJumps, duration));

    public static Tween DOLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration)
        => Start(t, new JumpTween(M(t), () => t.LocalPosition, v => t.LocalPosition = v, end, jumpPower, numJumps, duration));

    /// <summary>Moves from where the transform is through world <paramref name="points"/>, ending on the last.</summary>
    public static Tween DOPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear)
        => Start(t, new PathTween(M(t), () => t.Position, v => t.Position = v, points, type, duration));

    /// <summary>As <see cref="DOPath"/>, with points in the parent's space.</summary>
    public static Tween DOLocalPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear)
        => Start(t, new PathTween(M(t), () => t.LocalPosition, v => t.LocalPosition = v, points, type, duration));

    /// <summary>Kills the tweens targeting this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => M(t).Kill(t, complete);

    static TweenManager M(Transform t) => t.GameObject.Runtime.Tweens;

    static Tween Start(Transform t, Tween tween) => M(t).Add(tween, t);

    static Tween V3(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
        => Start(t, new ValueTween<Vector3, Vector3Ops>(M(t), get, set, end, duration));

    static Tween F(Transform t, Func<float> get, Action<float> set, float end, float duration)
        => Start(t, new ValueTween<float, FloatOps>(M(t), get, set, end, duration));

    static Tween Q(Transform t, Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration)
        => Start(t, new ValueTween<Quaternion, QuaternionOps>(M(t), get, set, end, duration));
}

/// <summary>Tweens of UI and rendering components; the component is the target and its object the owner.</summary>
public static class ComponentTweens
{
    public static Tween DOColor(this Image image, Color end, float duration)
        => C(image, () => image.Color, c => image.Color = c, end, duration);

    public static Tween DOFade(this Image image, float alpha, float duration)
        => F(image, () => image.Color.A, a => image.Color = image.Color.WithAlpha(a), alpha, duration);

    public static Tween DOFillAmount(this Image image, float end, float duration)
        => F(image, () => image.FillAmount, f => image.FillAmount = f, end, duration);

    public static Tween DOColor(this Text text, Color end, float duration)
        => C(text, () => text.Color, c => text.Color = c, end, duration);

    public static Tween DOFade(this Text text, float alpha, float duration)
        => F(text, () => text.Color.A, a => text.Color = text.Color.WithAlpha(a), alpha, duration);

    public static Tween DOFade(this CanvasGroup group, float alpha, float duration)
        => F(group, () => group.Alpha, a => group.Alpha = a, alpha, duration);

    public static Tween DOAnchorPos(this RectTransform rect, Vector2 end, float duration)
        => Start(rect, new ValueTween<Vector2, Vector2Ops>(M(rect), () => rect.AnchoredPosition, p => rect.AnchoredPosition = p, end, duration));

    public static Tween DOAnchorPosX(this RectTransform rect, float end, float duration)
        => F(rect, () => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, end, duration);

    public static Tween DOAnchorPosY(this RectTransform rect, float end, float duration)
        => F(rect, () => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, end, duration);

    /// <summary>Scales the element's transform; the rect transform is the target, so rect.DOKill() stops it too.</summary>
    public static Tween DOScale(this RectTransform rect, Vector3 end, float duration)
    {
        var t = rect.Transform;
        return Start(rect, new ValueTween<Vector3, Vector3Ops>(M(rect), () => t.LocalScale, v => t.LocalScale = v, end, duration));
    }

    public static Tween DOScale(this RectTransform rect, float end, float duration) => rect.DOScale(new Vector3(end), duration);

    public static Tween DOColor(this SpriteRenderer sprite, Color end, float duration)
        => C(sprite, () => sprite.Color, c => sprite.Color = c, end, duration);

    public static Tween DOFade(this SpriteRenderer sprite, float alpha, float duration)
        => F(sprite, () => sprite.Color.A, a => sprite.Color = sprite.Color.WithAlpha(a), alpha, duration);

    public static Tween DOColor(this TextMesh text, Color end, float duration)
        => C(text, () => text.Color, c => text.Color = c, end, duration);

    public static Tween DOFade(this TextMesh text, float alpha, float duration)
        => F(text, () => text.Color.A, a => text.Color = text.Color.WithAlpha(a), alpha, duration);

    /// <summary>Kills the tweens targeting this component; returns how many.</summary>
    public static int DOKill(this Component component, bool complete = false) => M(component).Kill(component, complete);

    static TweenManager M(Component c) => c.GameObject.Runtime.Tweens;

    static Tween Start(Component c, Tween tween) => M(c).Add(tween, c);

    static Tween F(Component c, Func<float> get, Action<float> set, float end, float duration)
        => Start(c, new ValueTween<float, FloatOps>(M(c), get, set, end, duration));

    static Tween C(Component c, Func<Color> get, Action<Color> set, Color end, float duration)
        => Start(c, new ValueTween<Color, ColorOps>(M(c), get, set, end, duration));
}

/// <summary>Tweens of a material. A material belongs to no object: give the tween one with SetOwner so it dies with it.</summary>
public static class MaterialTweens
{
    public static Tween DOColor(this Material material, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var m = Runtime.Current.Tweens;
        return m.Add(new ValueTween<Color, ColorOps>(m, () => material.Color, c => material.Color = c, end, duration), material);
    }

    public static Tween DOFade(this Material material, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var m = Runtime.Current.Tweens;
        return m.Add(new ValueTween<float, FloatOps>(m, () => material.Color.A, a => material.Color = material.Color.WithAlpha(a), alpha, duration), material);
    }

    public static int DOKill(this Material material, bool complete = false) => Runtime.Current.Tweens.Kill(material, complete);
}
