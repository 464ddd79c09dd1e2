using System.Globalization;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// What she sees when something happens to her: an eaten pickup pops (a copy of it squashes,
/// then shrinks into her, in a burst of crumbs) and the weight it really changed floats up
/// over her head as "+6 kg" or "-4 kg". Every piece is made once, when the runner is built,
/// and reused: the oldest gives way when all are busy, so showing feedback allocates nothing.
/// </summary>
public sealed class PickupFeedback : Behaviour
{
    public const int TextCount = 5, PopCount = 6;

    /// <summary>Seconds a weight text floats before it is gone.</summary>
    public const float TextSeconds = 1.1f;

    /// <summary>Seconds of a pop: the squash, then the spring up to nothing.</summary>
    public const float PopSeconds = 0.24f, SquashSeconds = 0.08f;

    /// <summary>Crumbs thrown by one pop.</summary>
    public const int CrumbsPerPop = 16;

    /// <summary>Where a text starts, from her feet, and how far it rises.</summary>
    public static readonly Vector3 TextStart = new(0.7f, 2.1f, 0f);
    public const float TextRise = 1.0f;

    /// <summary>Where a popped pickup ends, from her feet.</summary>
    public static readonly Vector3 Swallow = new(0f, 1.2f, 0f);

    public static readonly Color GainColor = Color.FromHex("#FF7A3D");
    public static readonly Color LossColor = Color.FromHex("#2FCB6E");
    public static readonly Color TextOutline = Color.FromHex("#3B2A5C");

    /// <summary>The crumbs of fast food, of healthy food and of anything else (beauty, keys).</summary>
    public static readonly Color FastCrumbs = Color.FromHex("#FFB347");
    public static readonly Color HealthyCrumbs = Color.FromHex("#7EE07A");
    public static readonly Color SparkleCrumbs = Color.FromHex("#FFE27A");

    sealed class FloatingText
    {
        public required TextMesh Mesh;
        public float Age = TextSeconds;
        public Color Color;
    }

    sealed class Pop
    {
        public required MeshRenderer Renderer;
        public required ParticleSystem Crumbs;
        public float Age = PopSeconds;
        public Vector3 Scale;
        public Vector3 From;
    }

    readonly FloatingText[] texts = new FloatingText[TextCount];
    readonly Pop[] pops = new Pop[PopCount];
    int nextText, nextPop;
    GameObject? pool;

    /// <summary>The text shown most recently, empty before the first; for tests and the curious.</summary>
    public string LastText { get; private set; } = "";

    /// <summary>Weight texts still floating.</summary>
    public int TextsShown
    {
        get
        {
            int n = 0;
            for (int i = 0; i < texts.Length; i++) if (texts[i].Age < TextSeconds) n++;
            return n;
        }
    }

    /// <summary>Pops still playing.</summary>
    public int PopsPlaying
    {
        get
        {
            int n = 0;
            for (int i = 0; i < pops.Length; i++) if (pops[i].Age < PopSeconds) n++;
            return n;
        }
    }

    /// <summary>Crumbs of pops still in the air.</summary>
    public int CrumbsFlying
    {
        get
        {
            int n = 0;
            for (int i = 0; i < pops.Length; i++) n += pops[i].Crumbs.ParticleCount;
            return n;
        }
    }

    /// <summary>Where the newest weight text floats now.</summary>
    public Vector3 LastTextPosition => texts[(nextText + texts.Length - 1) % texts.Length].Mesh.Transform.Position;

    protected override void Awake()
    {
        // In the world, not under her: the texts keep upright and the crumbs stay where they fell.
        pool = new GameObject("Feedback");
        for (int i = 0; i < TextCount; i++)
        {
            var go = new GameObject($"WeightText{i}", pool.Transform);
            var mesh = go.AddComponent<TextMesh>(t => { t.CharacterSize = 0.4f; t.OutlineColor = TextOutline; t.Billboard = true; });
            go.SetActive(false);
            texts[i] = new FloatingText { Mesh = mesh };
        }
        for (int i = 0; i < PopCount; i++)
        {
            var go = new GameObject($"Pop{i}", pool.Transform);
            var renderer = go.AddComponent<MeshRenderer>();
            var crumbsObject = new GameObject("Crumbs", pool.Transform);
            var crumbs = crumbsObject.AddComponent<ParticleSystem>(p =>
            {
                p.PlayOnAwake = false;
                p.SetSphereBurst(CrumbsPerPop, 0.2f, new FloatRange(2.5f, 4.5f), new FloatRange(0.35f, 0.6f));
                p.Gravity = 0.9f;
                p.StartSize = 0.22f;
                p.EndSize = 0.06f;
            });
            go.SetActive(false);
            pops[i] = new Pop { Renderer = renderer, Crumbs = crumbs };
        }
    }

    protected override void OnDestroy()
    {
        if (pool is { IsDestroyed: false }) Destroy(pool);
    }

    /// <summary>
    /// Floats the change over her: "+6 kg" warm for a gain, "-4 kg" green for a loss; nothing for
    /// no change. Pass what her weight really moved by, after it was clamped.
    /// </summary>
    public void ShowWeightChange(int change)
    {
        if (change == 0) return;
        var slot = texts[nextText];
        nextText = (nextText + 1) % texts.Length;
        slot.Age = 0f;
        slot.Color = change > 0 ? GainColor : LossColor;
        slot.Mesh.Text = LastText = ChangeText(change);
        slot.Mesh.GameObject.SetActive(true);
        PlaceText(slot);
    }

    /// <summary>Pops a copy of <paramref name="model"/> where it stands, with crumbs of <paramref name="crumbs"/>.</summary>
    public void PopPickup(MeshRenderer? model, Color crumbs)
    {
        if (model is null || model.Mesh is null) return;
        var slot = pops[nextPop];
        nextPop = (nextPop + 1) % pops.Length;
        var t = model.Transform;
        slot.Renderer.Mesh = model.Mesh;
        slot.Renderer.Material = model.Material;
        slot.Renderer.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        slot.From = t.Position;
        slot.Scale = t.LossyScale;
        slot.Renderer.Transform.LocalScale = slot.Scale;
        slot.Renderer.GameObject.SetActive(true);
        slot.Age = 0f;
        var ps = slot.Crumbs;
        ps.Transform.Position = t.Position;
        ps.StartColor = crumbs;
        ps.EndColor = crumbs.WithAlpha(0f);
        ps.Emit(CrumbsPerPop);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < texts.Length; i++)
        {
            var slot = texts[i];
            if (slot.Age >= TextSeconds) continue;
            slot.Age += dt;
            if (slot.Age >= TextSeconds) { slot.Mesh.GameObject.SetActive(false); continue; }
            PlaceText(slot);
        }
        for (int i = 0; i < pops.Length; i++)
        {
            var slot = pops[i];
            if (slot.Age >= PopSeconds) continue;
            slot.Age += dt;
            if (slot.Age >= PopSeconds) { slot.Renderer.GameObject.SetActive(false); continue; }
            var tr = slot.Renderer.Transform;
            tr.LocalScale = slot.Scale * PopScale(slot.Age);
            // After the squash it is swallowed: it shrinks into her as she runs on.
            float u = MathX.Clamp01((slot.Age - SquashSeconds) / (PopSeconds - SquashSeconds));
            tr.Position = Vector3.Lerp(slot.From, Transform.Position + Swallow, u * u);
        }
    }

    /// <summary>The shape of a pop at <paramref name="age"/> seconds: flat and wide, then tall and thin down to nothing.</summary>
    public static Vector3 PopScale(float age)
    {
        if (age < SquashSeconds)
        {
            float k = EaseOut(age / SquashSeconds);
            return new Vector3(1f + 0.45f * k, 1f - 0.5f * k, 1f + 0.45f * k);
        }
        float u = MathX.Clamp01((age - SquashSeconds) / (PopSeconds - SquashSeconds));
        float shrink = 1f - u * u;
        return new Vector3(1.45f - 0.9f * u, 0.5f + 1.1f * u, 1.45f - 0.9f * u) * shrink;
    }

    void PlaceText(FloatingText slot)
    {
        float f = MathX.Clamp01(slot.Age / TextSeconds);
        var mesh = slot.Mesh;
        // It follows her up the road while it rises, so it stays by her side.
        mesh.Transform.Position = Transform.Position + TextStart + new Vector3(0f, TextRise * EaseOut(f), 0f);
        // A quick swell as it appears, then a fade over the last part.
        float s = f < 0.15f ? 0.6f + 0.55f * (f / 0.15f) : f < 0.25f ? 1.15f - 0.15f * ((f - 0.15f) / 0.1f) : 1f;
        mesh.Transform.LocalScale = new Vector3(s);
        float alpha = f < 0.7f ? 1f : 1f - (f - 0.7f) / 0.3f;
        mesh.Color = slot.Color.WithAlpha(alpha);
        // The outline is drawn several times over: it fades faster, or it smudges.
        mesh.OutlineColor = TextOutline.WithAlpha(alpha * alpha * alpha);
    }

    static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    // Every change a weight of 0..100 can make, written once: showing one allocates nothing.
    const int MaxChange = PlayerController.MAX_WEIGHT - PlayerController.MIN_WEIGHT;
    static readonly string[] ChangeTexts = Enumerable.Range(-MaxChange, 2 * MaxChange + 1).Select(FormatChange).ToArray();

    static string FormatChange(int change) => string.Format(CultureInfo.InvariantCulture, "{0}{1} kg", change > 0 ? "+" : "-", Math.Abs((long)change));

    /// <summary>"+6 kg" for a gain of 6, "-4 kg" for a loss of 4.</summary>
    public static string ChangeText(int change) =>
        change >= -MaxChange && change <= MaxChange ? ChangeTexts[change + MaxChange] : FormatChange(change);
}
