using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>What <see cref="RunnerTemplate.Build"/> made, for the scene builder to wire up.</summary>
public sealed record RunnerParts(
    GameObject Root,
    RunnerRig Rig,
    Animator Animator,
    PlayerAnimation Animation,
    RunnerPoser Poser,
    PlayerSkin Skin,
    PlayerEffect Effect,
    PlayerTrail Trail);

/// <summary>
/// Assembles the runner: the posed model with its animator and table, and on the root the body
/// shape, beauty effects and trail, each with its authored links set.
/// </summary>
public static class RunnerTemplate
{
    /// <summary>The title rises in a space this much smaller than the runner's, so its flight (y 5, then 7) ends above her head.</summary>
    public const float TitleSpaceScale = 0.5f;

    /// <summary>The title rests out of sight below the road, under the effect's "hidden" height.</summary>
    public const float TitleRestY = -2.4f;

    /// <summary>Builds her in <paramref name="look"/>, her own look when null (a level passes <see cref="RunnerOutfit.Worn"/>).</summary>
    public static RunnerParts Build(Transform? parent = null, string name = "Runner", RunnerLook? look = null)
    {
        var root = new GameObject(name, parent);
        var rig = RunnerModel.Build(root.Transform, look ?? RunnerLook.Runner);
        var model = rig.GameObject;
        var animator = model.AddComponent<Animator>(a => a.Controller = RunnerAnimator.Controller);
        var animation = model.AddComponent<PlayerAnimation>(a =>
        {
            a.anims = RunnerAnimTable.Create();
            a.specialBones = [rig.head!, rig.spine!, rig.lowerArmR!, rig.lowerArmL!, rig.hips!];
        });
        var poser = model.AddComponent<RunnerPoser>(p => { p.animator = animator; p.rig = rig; });

        var sparkles = BeautySparkles(root.Transform);
        var burst = BeautyBurst(root.Transform);
        var title = Title(root.Transform);
        var trail = RunnerTrail.Build(root.Transform);

        var skin = root.AddComponent<PlayerSkin>(s => { s.skin = rig.body; s.animation = animation; });
        rig.bodyShape = skin;
        var effect = root.AddComponent<PlayerEffect>(e =>
        {
            e.beautyFx = sparkles;
            e.beautyVFX = burst;
            e.beautyTitle = BeautyTitles.CreateBeauty();
            e.uglyTitle = BeautyTitles.CreateUgly();
            e.beautySpriteRender = title;
        });
        var playerTrail = root.AddComponent<PlayerTrail>(t => t.trailTrans = trail.Transform);
        return new RunnerParts(root, rig, animator, animation, poser, skin, effect, playerTrail);
    }

    // A soft shower of pink and gold sparkles around her while beauty is high; off until switched on.
    static GameObject BeautySparkles(Transform parent)
    {
        var go = new GameObject("BeautyFx", parent);
        go.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        go.SetActive(false);
        go.AddComponent<ParticleSystem>(p =>
        {
            p.StartColor = Color.FromHex("#FFC2E2");
            p.EndColor = Color.FromHex("#FFE08A").WithAlpha(0f);
            p.StartSize = 0.07f;
            p.EndSize = 0.02f;
            p.StartSpeed = new FloatRange(0.4f, 0.9f);
            p.StartLifetime = new FloatRange(0.8f, 1.4f);
            p.EmissionRate = 24f;
            p.ConeAngle = 20f;
            p.ShapeRadius = 0.35f;
            p.WorldSpace = false;
            p.MaxParticles = 64;
        });
        return go;
    }

    // One burst of glitter from her chest.
    static ParticleSystem BeautyBurst(Transform parent)
    {
        var go = new GameObject("BeautyVFX", parent);
        go.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.SetSphereBurst(40, 0.15f, new FloatRange(1.5f, 3f), new FloatRange(0.5f, 0.9f));
            p.Gravity = 0.3f;
            p.StartColor = Color.FromHex("#FFE27A");
            p.EndColor = Color.FromHex("#FF7FBF").WithAlpha(0f);
            p.StartSize = 0.1f;
            p.EndSize = 0.03f;
            p.WorldSpace = false;
        });
    }

    static SpriteRenderer Title(Transform parent)
    {
        var space = new GameObject("TitleSpace", parent);
        space.Transform.LocalScale = new Vector3(TitleSpaceScale);
        var go = new GameObject("BeautyTitle", space.Transform);
        go.Transform.LocalPosition = new Vector3(0, TitleRestY, 0);
        return go.AddComponent<SpriteRenderer>(s =>
        {
            s.Billboard = true;
            s.Color = Color.White.WithAlpha(0f);
            s.Size = new Vector2(BeautyTitles.Width, BeautyTitles.Height) / 100f;
        });
    }
}

/// <summary>The runner's trail: a glowing orb that leaves sparkles behind as it moves. Starts switched off.</summary>
public static class RunnerTrail
{
    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject("Trail", parent);
        go.Transform.LocalPosition = new Vector3(0, 1f, 0);
        go.SetActive(false);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Sphere(0.09f, 10, 14);
            r.Material = new Material(Color.FromHex("#FFF0FA")) { Unlit = true, Emission = Color.FromHex("#FF9AD0") };
        });
        go.AddComponent<ParticleSystem>(p =>
        {
            // World space: the sparkles stay where they were left, drawing the path.
            p.WorldSpace = true;
            p.EmissionRate = 60f;
            p.StartSpeed = new FloatRange(0f, 0.2f);
            p.StartLifetime = new FloatRange(0.4f, 0.7f);
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.04f;
            p.StartColor = Color.FromHex("#FFB3DD");
            p.EndColor = Color.FromHex("#B9A7FF").WithAlpha(0f);
            p.StartSize = 0.12f;
            p.EndSize = 0.02f;
            p.MaxParticles = 64;
        });
        return go;
    }
}
