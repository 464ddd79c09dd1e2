using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>The springy mattresses the jumping kits share: a striped cushion whose animator squashes it on "Push".</summary>
public static class Mattresses
{
    /// <summary>Seconds of the squash.</summary>
    public const float PUSH_SECONDS = 0.35f;

    /// <summary>Height of the cushion.</summary>
    public const float THICKNESS = 0.5f;

    static readonly AnimatorController Springy = MakeController();

    static AnimatorController MakeController()
    {
        var c = new AnimatorController("Mattress");
        c.AddState("Idle");
        c.AddState(MattressJumpAnim.PushState, PUSH_SECONDS, loop: false);
        c.AddTransition(MattressJumpAnim.PushState, "Idle").AfterExitTime();
        c.DefaultState = "Idle";
        return c;
    }

    /// <summary>
    /// A mattress object at the parent's origin, its top <see cref="THICKNESS"/> over it, with its
    /// animator and a trigger volume from just over the ground to <paramref name="volumeHeight"/>.
    /// The components the caller adds next find the animator on the same object.
    /// </summary>
    public static (GameObject Mattress, Animator Animator) Build(Transform parent, string name, float width, float depth, float volumeHeight, string colour)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0f, 0.1f + volumeHeight * 0.5f, 0f);
            c.Size = new Vector3(width, volumeHeight, depth);
        });
        var animator = go.AddComponent<Animator>(a => a.Controller = Springy);
        var model = new GameObject("Cushion", go.Transform);
        Paint(model, $"mattress.{LevelField.F(width)}x{LevelField.F(depth)}.{colour}", n => Cushion(n, width, depth, C(colour)));
        go.AddComponent<MattressSquash>(s => { s.animator = animator; s.model = model.Transform; });
        return (go, animator);
    }

    // A soft slab with white stripes across it and a darker rim.
    static Mesh Cushion(string name, float width, float depth, Color colour)
    {
        var parts = new List<MeshPart>
        {
            MeshPart.At(Meshes.Box(width, THICKNESS * 0.8f, depth), new(0f, THICKNESS * 0.4f, 0f), color: colour),
            MeshPart.At(Meshes.Box(width - 0.2f, THICKNESS * 0.2f, depth - 0.2f), new(0f, THICKNESS * 0.9f, 0f), color: Color.Lerp(colour, Color.White, 0.35f)),
        };
        for (float x = -width * 0.5f + 0.4f; x < width * 0.5f - 0.2f; x += 0.8f)
            parts.Add(MeshPart.At(Meshes.Box(0.18f, 0.02f, depth - 0.25f), new(x, THICKNESS + 0.005f, 0f), color: Color.White));
        return Meshes.Merge(name, parts.ToArray());
    }

    /// <summary>A post under a mattress standing in a pit, from <paramref name="top"/> (local y) down by <paramref name="depth"/>.</summary>
    public static void Post(Transform mattress, float top, float depth)
    {
        var post = new GameObject("Post", mattress);
        post.Transform.LocalPosition = new Vector3(0f, top - depth * 0.5f, 0f);
        Paint(post, $"mattress.post.{LevelField.F(depth)}", n => Meshes.Recolor(Meshes.Cylinder(0.25f, depth, 10), C("#3B3355"), C("#C9B8E8")));
    }
}

/// <summary>Squashes a mattress's cushion while its animator plays "Push", flat and wide at the middle of it.</summary>
public sealed class MattressSquash : Behaviour
{
    public Animator? animator;
    public Transform? model;

    protected override void LateUpdate()
    {
        if (animator is null || model is null) return;
        var state = animator.GetCurrentStateInfo();
        float s = state.IsName(MattressJumpAnim.PushState) && state.NormalizedTime < 1f ? MathF.Sin(MathF.PI * state.NormalizedTime) : 0f;
        var scale = new Vector3(1f + 0.12f * s, 1f - 0.55f * s, 1f + 0.12f * s);
        if (model.LocalScale != scale) model.LocalScale = scale;
    }
}
