/*
 * Extension methods that start tweens on transforms, UI and rendering components, and materials,
 * with kill and rewind helpers beside them. A starter for a plain value pairs a static getter and
 * setter with an end value, builds a ValueTween that carries the animated object as context, and
 * passes it to TweenManager.Add, which lists it and sets its target. Jumps and paths build their
 * own tween kinds but join the list the same way. Transforms and components find their manager
 * through their object's runtime, while materials use the current runtime. The accessors are
 * readonly statics and hold no per-tween state, so tweens of one property share them.
 */
using System.Numerics;

namespace KiloDash.Engine;

/// <summary>A value of a target object read and written through static delegates, made once for every tween of its kind.</summary>
internal readonly record struct TweenAccess<T>(Func<object, T> Get, Action<object, T> Set);

/// <summary>Tweens of a transform's position, rotation and scale; the transform is the target and its object the owner.</summary>
public static class TransformTweens
{
    // The accessors are made with the type (see TweenManager), not on a kind's first tween mid-level.
    static readonly TweenAccess<Vector3> Position = new(static o => T(o).Position, static (o, v) => T(o).Position = v);
    /// <summary>
    /// The setter reads the whole position, replaces X and writes the vector back, because changing
    /// a field of the returned copy would not reach the transform. Y and Z are read anew at each
    /// write, so tweens of other axes can run alongside: at (1, 2, 3), writing 5 gives (5, 2, 3).
    /// </summary>
    static readonly TweenAccess<float> PositionX = new(static o => T(o).Position.X, static (o, x) => { var t = T(o); var p = t.Position; p.X = x; t.Position = p; });
    static readonly TweenAccess<float> PositionY = new(static o => T(o).Position.Y, static (o, y) => { var t = T(o); var p = t.Position; p.Y = y; t.Position = p; });
    static readonly TweenAccess<float> PositionZ = new(static o => T(o).Position.Z, static (o, z) => { var t = T(o); var p = t.Position; p.Z = z; t.Position = p; });
    static readonly TweenAccess<Vector3> LocalPosition = new(static o => T(o).LocalPosition, static (o, v) => T(o).LocalPosition = v);
    /// <summary>
    /// Same read, replace and write back as for the world axes, but on the position in the parent's
    /// space, so a moving parent does not disturb the tweened value.
    /// </summary>
    static readonly TweenAccess<float> LocalPositionX = new(static o => T(o).LocalPosition.X, static (o, x) => { var t = T(o); var p = t.LocalPosition; p.X = x; t.LocalPosition = p; });
    static readonly TweenAccess<float> LocalPositionY = new(static o => T(o).LocalPosition.Y, static (o, y) => { var t = T(o); var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; });
    static readonly TweenAccess<float> LocalPositionZ = new(static o => T(o).LocalPosition.Z, static (o, z) => { var t = T(o); var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; });
    static readonly TweenAccess<Quaternion> Rotation = new(static o => T(o).Rotation, static (o, q) => T(o).Rotation = q);
    static readonly TweenAccess<Quaternion> LocalRotation = new(static o => T(o).LocalRotation, static (o, q) => T(o).LocalRotation = q);
    /// <summary>
    /// Internal because the RectTransform DOScale in ComponentTweens borrows this pair.
    /// </summary>
    internal static readonly TweenAccess<Vector3> LocalScale = new(static o => T(o).LocalScale, static (o, v) => T(o).LocalScale = v);

    /// <summary>
    /// Add appends without looking for an earlier tween of the same target, so a second move does
    /// not replace a running one. Both then write the position, and as the manager updates in list
    /// order, the later one has the last word in a frame. Call DOKill first to replace a move.
    /// </summary>
    public static Tween DOMove(this Transform t, Vector3 end, float duration) => V3(t, Position, end, duration);

    /// <summary>
    /// Writes through the X accessor, so it combines with DOMoveY and DOMoveZ, whereas a DOMove
    /// running beside it writes all three axes and competes for X.
    /// </summary>
    public static Tween DOMoveX(this Transform t, float end, float duration) => F(t, PositionX, end, duration);

    public static Tween DOMoveY(this Transform t, float end, float duration) => F(t, PositionY, end, duration);

    public static Tween DOMoveZ(this Transform t, float end, float duration) => F(t, PositionZ, end, duration);

    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration) => V3(t, LocalPosition, end, duration);

    public static Tween DOLocalMoveX(this Transform t, float end, float duration) => F(t, LocalPositionX, end, duration);

    public static Tween DOLocalMoveY(this Transform t, float end, float duration) => F(t, LocalPositionY, end, duration);

    public static Tween DOLocalMoveZ(this Transform t, float end, float duration) => F(t, LocalPositionZ, end, duration);

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static Tween DORotate(this Transform t, Vector3 eulerDegrees, float duration) => Q(t, Rotation, MathX.Euler(eulerDegrees), duration);

    /// <summary>Turns to local Euler angles (degrees) the shortest way.</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) => Q(t, LocalRotation, MathX.Euler(eulerDegrees), duration);

    /// <summary>
    /// Takes the end rotation as given, without the Euler conversion DORotate does, and then
    /// follows the same path through Q.
    /// </summary>
    public static Tween DORotateQuaternion(this Transform t, Quaternion end, float duration) => Q(t, Rotation, end, duration);

    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) => Q(t, LocalRotation, end, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween DOScale(this Transform t, Vector3 end, float duration) => V3(t, LocalScale, end, duration);

    /// <summary>
    /// Spreads the one number over the three axes, so 2 becomes (2, 2, 2), and a non-uniform scale
    /// ends up uniform.
    /// </summary>
    public static Tween DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    /// <summary>Hops to a world point: <paramref name="numJumps"/> arcs <paramref name="jumpPower"/> high, landing exactly on <paramref name="end"/>.</summary>
    public static Tween DOJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration)
        => Start(t, JumpTween.Of(M(t), t, local: false, end, jumpPower, numJumps, duration));

    /// <summary>
    /// Differs from DOJump in the local flag alone, which puts the end point in the parent's space.
    /// </summary>
    public static Tween DOLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration)
        => Start(t, JumpTween.Of(M(t), t, local: true, end, jumpPower, numJumps, duration));

    /// <summary>Moves from where the transform is through world <paramref name="points"/>, ending on the last.</summary>
    public static Tween DOPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear)
        => Start(t, new PathTween(M(t), () => t.Position, v => t.Position = v, points, type, duration));

    /// <summary>As <see cref="DOPath"/>, with points in the parent's space.</summary>
    public static Tween DOLocalPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear)
        => Start(t, new PathTween(M(t), () => t.LocalPosition, v => t.LocalPosition = v, points, type, duration));

    /// <summary>Kills the tweens targeting this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => M(t).Kill(t, complete);

    /// <summary>Puts this transform's tweens back to their start values and kills them; returns how many.</summary>
    public static int DORewind(this Transform t) => M(t).Rewind(t);

    /// <summary>
    /// Uses the runtime the transform's object lives in, not the current one, so starting, killing
    /// and rewinding all reach the same list whichever runtime is current.
    /// </summary>
    static TweenManager M(Transform t) => t.GameObject.Runtime.Tweens;

    /// <summary>
    /// Add sets the transform as target after listing the tween, which also makes its object the
    /// owner and kills the tween if that object is inactive. The returned tween may therefore be
    /// dead already. Killed recyclable tweens go back to a pool for reuse, so a reference kept past
    /// the tween's end may later stand for another tween.
    /// </summary>
    static Tween Start(Transform t, Tween tween) => M(t).Add(tween, t);

    /// <summary>
    /// The accessors take a plain object so that one delegate type serves all targets. The cast
    /// throws InvalidCastException if a tween using them is given a context that is not a
    /// Transform.
    /// </summary>
    static Transform T(object o) => (Transform)o;

    // Static accessors with the transform as context: starting a tween makes no closure.
    static Tween V3(Transform t, in TweenAccess<Vector3> a, Vector3 end, float duration)
        => Start(t, ValueTween<Vector3, Vector3Ops>.Of(M(t), t, a.Get, a.Set, end, duration));

    /// <summary>
    /// The transform goes in twice: to Of as the context the accessors receive, and to Start as the
    /// target that Kill and Rewind compare by reference.
    /// </summary>
    static Tween F(Transform t, in TweenAccess<float> a, float end, float duration)
        => Start(t, ValueTween<float, FloatOps>.Of(M(t), t, a.Get, a.Set, end, duration));

    static Tween Q(Transform t, in TweenAccess<Quaternion> a, Quaternion end, float duration)
        => Start(t, ValueTween<Quaternion, QuaternionOps>.Of(M(t), t, a.Get, a.Set, end, duration));
}

/// <summary>Tweens of UI and rendering components; the component is the target and its object the owner.</summary>
public static class ComponentTweens
{
    static readonly TweenAccess<Color> ImageColor = new(static o => ((Image)o).Color, static (o, c) => ((Image)o).Color = c);
    /// <summary>
    /// Takes the colour as it is at each write and replaces its alpha, so red, green and blue set
    /// elsewhere meanwhile are kept: (1, 0, 0, 1) with 0.25 becomes (1, 0, 0, 0.25). A DOColor on
    /// the same image writes alpha too, so when both run, the one later in the list decides it.
    /// </summary>
    static readonly TweenAccess<float> ImageAlpha = new(static o => ((Image)o).Color.A, static (o, a) => { var i = (Image)o; i.Color = i.Color.WithAlpha(a); });
    static readonly TweenAccess<float> ImageFill = new(static o => ((Image)o).FillAmount, static (o, f) => ((Image)o).FillAmount = f);
    static readonly TweenAccess<Color> TextColor = new(static o => ((Text)o).Color, static (o, c) => ((Text)o).Color = c);
    static readonly TweenAccess<float> TextAlpha = new(static o => ((Text)o).Color.A, static (o, a) => { var x = (Text)o; x.Color = x.Color.WithAlpha(a); });
    /// <summary>
    /// CanvasGroup clamps its alpha to 0..1, so a value that overshoots, such as 1.1, is stored as
    /// 1.
    /// </summary>
    static readonly TweenAccess<float> GroupAlpha = new(static o => ((CanvasGroup)o).Alpha, static (o, a) => ((CanvasGroup)o).Alpha = a);
    static readonly TweenAccess<Vector2> Anchor = new(static o => ((RectTransform)o).AnchoredPosition, static (o, p) => ((RectTransform)o).AnchoredPosition = p);
    /// <summary>
    /// The with expression copies the current anchored position and changes X, so a tween of Y on
    /// the same element keeps its progress.
    /// </summary>
    static readonly TweenAccess<float> AnchorX = new(static o => ((RectTransform)o).AnchoredPosition.X, static (o, x) => { var r = (RectTransform)o; r.AnchoredPosition = r.AnchoredPosition with { X = x }; });
    static readonly TweenAccess<float> AnchorY = new(static o => ((RectTransform)o).AnchoredPosition.Y, static (o, y) => { var r = (RectTransform)o; r.AnchoredPosition = r.AnchoredPosition with { Y = y }; });
    static readonly TweenAccess<Color> SpriteColor = new(static o => ((SpriteRenderer)o).Color, static (o, c) => ((SpriteRenderer)o).Color = c);
    static readonly TweenAccess<float> SpriteAlpha = new(static o => ((SpriteRenderer)o).Color.A, static (o, a) => { var x = (SpriteRenderer)o; x.Color = x.Color.WithAlpha(a); });
    static readonly TweenAccess<Color> TextMeshColor = new(static o => ((TextMesh)o).Color, static (o, c) => ((TextMesh)o).Color = c);
    static readonly TweenAccess<float> TextMeshAlpha = new(static o => ((TextMesh)o).Color.A, static (o, a) => { var x = (TextMesh)o; x.Color = x.Color.WithAlpha(a); });

    public static Tween DOColor(this Image image, Color end, float duration) => C(image, ImageColor, end, duration);

    public static Tween DOFade(this Image image, float alpha, float duration) => F(image, ImageAlpha, alpha, duration);

    public static Tween DOFillAmount(this Image image, float end, float duration) => F(image, ImageFill, end, duration);

    public static Tween DOColor(this Text text, Color end, float duration) => C(text, TextColor, end, duration);

    public static Tween DOFade(this Text text, float alpha, float duration) => F(text, TextAlpha, alpha, duration);

    public static Tween DOFade(this CanvasGroup group, float alpha, float duration) => F(group, GroupAlpha, alpha, duration);

    /// <summary>
    /// Built in place because the shared helpers below cover float and Color, not Vector2.
    /// </summary>
    public static Tween DOAnchorPos(this RectTransform rect, Vector2 end, float duration)
        => Start(rect, ValueTween<Vector2, Vector2Ops>.Of(M(rect), rect, Anchor.Get, Anchor.Set, end, duration));

    public static Tween DOAnchorPosX(this RectTransform rect, float end, float duration) => F(rect, AnchorX, end, duration);

    public static Tween DOAnchorPosY(this RectTransform rect, float end, float duration) => F(rect, AnchorY, end, duration);

    /// <summary>Scales the element's transform; the rect transform is the target, so rect.DOKill() stops it too.</summary>
    public static Tween DOScale(this RectTransform rect, Vector3 end, float duration)
    {
        // The transform is the context; the rect stays the target.
        var scale = TransformTweens.LocalScale;
        // The borrowed accessors cast their context to Transform, so rect.Transform has to be
        // passed to Of. The target is what Kill compares by reference, so rect.DOKill() finds this
        // tween while rect.Transform.DOKill() does not.
        return Start(rect, ValueTween<Vector3, Vector3Ops>.Of(M(rect), rect.Transform, scale.Get, scale.Set, end, duration));
    }

    /// <summary>
    /// Goes through the RectTransform overload rather than the transform's own DOScale, which keeps
    /// the rect as the target.
    /// </summary>
    public static Tween DOScale(this RectTransform rect, float end, float duration) => rect.DOScale(new Vector3(end), duration);

    public static Tween DOColor(this SpriteRenderer sprite, Color end, float duration) => C(sprite, SpriteColor, end, duration);

    public static Tween DOFade(this SpriteRenderer sprite, float alpha, float duration) => F(sprite, SpriteAlpha, alpha, duration);

    public static Tween DOColor(this TextMesh text, Color end, float duration) => C(text, TextMeshColor, end, duration);

    public static Tween DOFade(this TextMesh text, float alpha, float duration) => F(text, TextMeshAlpha, alpha, duration);

    /// <summary>Kills the tweens targeting this component; returns how many.</summary>
    public static int DOKill(this Component component, bool complete = false) => M(component).Kill(component, complete);

    /// <summary>
    /// Leads to the manager of the component's own runtime, so DOKill searches the list that Start
    /// added to.
    /// </summary>
    static TweenManager M(Component c) => c.GameObject.Runtime.Tweens;

    /// <summary>
    /// As with transforms, an inactive object kills the tween as soon as the target is set, so a
    /// fade on a hidden panel must be started after the panel is activated.
    /// </summary>
    static Tween Start(Component c, Tween tween) => M(c).Add(tween, c);

    static Tween F(Component c, in TweenAccess<float> a, float end, float duration)
        => Start(c, ValueTween<float, FloatOps>.Of(M(c), c, a.Get, a.Set, end, duration));

    /// <summary>
    /// Tweens the whole colour, alpha included; the DOFade starters go through F and leave the
    /// other channels alone.
    /// </summary>
    static Tween C(Component c, in TweenAccess<Color> a, Color end, float duration)
        => Start(c, ValueTween<Color, ColorOps>.Of(M(c), c, a.Get, a.Set, end, duration));
}

/// <summary>Tweens of a material. A material belongs to no object: give the tween one with SetOwner so it dies with it.</summary>
public static class MaterialTweens
{
    static readonly TweenAccess<Color> MaterialColor = new(static o => ((Material)o).Color, static (o, c) => ((Material)o).Color = c);
    static readonly TweenAccess<float> MaterialAlpha = new(static o => ((Material)o).Color.A, static (o, a) => { var x = (Material)o; x.Color = x.Color.WithAlpha(a); });

    public static Tween DOColor(this Material material, Color end, float duration)
    {
        // Checked up front because Add skips SetTarget for a null target, which would leave a
        // listed tween that no DOKill could find.
        ArgumentNullException.ThrowIfNull(material);
        // A material has no object to lead to a runtime, so the current one is used. It is read
        // once, so the tween is built for and added to the same manager.
        var m = Runtime.Current.Tweens;
        return m.Add(ValueTween<Color, ColorOps>.Of(m, material, MaterialColor.Get, MaterialColor.Set, end, duration), material);
    }

    /// <summary>
    /// Follows the same steps as DOColor with a float tween that replaces the alpha of the
    /// material's present colour.
    /// </summary>
    public static Tween DOFade(this Material material, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var m = Runtime.Current.Tweens;
        return m.Add(ValueTween<float, FloatOps>.Of(m, material, MaterialAlpha.Get, MaterialAlpha.Set, alpha, duration), material);
    }

    /// <summary>
    /// Searches the current runtime's list alone, so a tween started while another runtime was
    /// current is not found. Returns 0 when nothing matches and throws ArgumentNullException for a
    /// null material.
    /// </summary>
    public static int DOKill(this Material material, bool complete = false) => Runtime.Current.Tweens.Kill(material, complete);
}
