using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// A soft dark disc on the road under the runner or a course object, so it stands on the road
/// rather than floating over it. A course object's shadow is a flat quad just above its feet;
/// the runner's follows her over the road below her, widening with her weight and shrinking
/// while she is in the air.
/// </summary>
[VisualOnly]
public sealed class BlobShadow : Behaviour
{
    /// <summary>How far above the ground the disc lies, so the road does not cover it.</summary>
    public const float Lift = 0.03f;

    /// <summary>Darkness at the disc's centre.</summary>
    public const float CentreAlpha = 0.42f;

    /// <summary>Her shadow's size at 0 kg and at 100 kg.</summary>
    public const float ThinSize = 1.0f, HeavySize = 1.8f;

    /// <summary>Height above the road at which her shadow has shrunk to its smallest.</summary>
    public const float FadeHeight = 4f;

    /// <summary>Authored on the runner's shadow: whose body it follows.</summary>
    public PlayerSkin? skin;

    /// <summary>Authored on the runner's shadow: the layers of the road it lies on.</summary>
    public int groundMask = 1 << CourseLayout.ROAD_LAYER;

    SpriteRenderer? disc;

    static readonly Sprite Soft = MakeDisc();

    /// <summary>The one soft disc every shadow draws: black, dark in the middle, gone at the rim.</summary>
    public static Sprite Disc() => Soft;

    static Sprite MakeDisc()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "Blob shadow") { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float t = MathX.Clamp01((1f - r) / 0.65f);
                texture.SetPixel(x, y, Color.Black.WithAlpha(CentreAlpha * t * t * (3f - 2f * t)));
            }
        texture.Apply();
        return Sprite.FromTexture(texture, size);
    }

    /// <summary>A still shadow of <paramref name="width"/> by <paramref name="depth"/> world units under <paramref name="parent"/>'s origin.</summary>
    public static SpriteRenderer Add(Transform parent, float width, float depth, Vector3 at = default)
    {
        var go = new GameObject("Shadow", parent);
        go.Transform.LocalPosition = at with { Y = at.Y + Lift };
        // Lying on the road: the quad's up turns to face forward along it.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return go.AddComponent<SpriteRenderer>(s => { s.Sprite = Disc(); s.Size = new Vector2(width, depth); s.Billboard = false; });
    }

    /// <summary>The runner's shadow, which finds the road under her every frame.</summary>
    public static BlobShadow UnderRunner(Transform runner)
    {
        var renderer = Add(runner, ThinSize, ThinSize);
        var skin = runner.GameObject.GetComponentInChildren<PlayerSkin>();
        return renderer.GameObject.AddComponent<BlobShadow>(b => { b.skin = skin; b.disc = renderer; });
    }

    protected override void LateUpdate()
    {
        if (disc is null) return;
        var feet = Transform.Parent?.Position ?? Transform.Position;
        float ground = Physics.Raycast(feet + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, 30f, groundMask) ? hit.Point.Y : float.NaN;
        if (float.IsNaN(ground))
        {
            // Over a hole or off the road: nothing under her to lie on.
            disc.Enabled = false;
            return;
        }
        disc.Enabled = true;
        Transform.Position = new Vector3(feet.X, ground + Lift, feet.Z);
        float size = Size(skin?.ShownWeight ?? 0f, feet.Y - ground);
        disc.Size = new Vector2(size, size * 0.85f);
    }

    /// <summary>Her shadow's width at a shown weight and a height of her feet over the road.</summary>
    public static float Size(float weight, float height)
    {
        float w = ThinSize + (HeavySize - ThinSize) * MathX.Clamp01(weight / 100f);
        return w * (1f - 0.5f * MathX.Clamp01(height / FadeHeight));
    }
}
