using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>How heavy she is, at a glance: the weight bar's colour tells the band.</summary>
public enum WeightBand { Thin, Fit, Heavy, VeryHeavy }

/// <summary>
/// The weight bar's look: its fill's colour tells her weight band (blue thin, green fit, orange
/// heavy) as the fill moves; while its animator is in the "Fired" state (very heavy) the fill
/// turns red and the bar pulses.
/// </summary>
public sealed class WeightBarWarning : Behaviour
{
    public const string FIRED_STATE = "Fired";

    /// <summary>The least weight of the fit band and of the heavy band; very heavy starts where the bar warns.</summary>
    public const int FIT_WEIGHT = 30, HEAVY_WEIGHT = 60;

    public Animator? animator;
    public Image? fill;
    public Color thinColor = Palette.WeightThin;
    public Color calmColor = Palette.WeightCalm;
    public Color heavyColor = Palette.WeightHeavy;
    public Color firedColor = Palette.WeightFired;

    /// <summary>The band of a weight in kg.</summary>
    public static WeightBand BandOf(int weight) =>
        weight >= UIController.FIRED_WEIGHT ? WeightBand.VeryHeavy
        : weight >= HEAVY_WEIGHT ? WeightBand.Heavy
        : weight >= FIT_WEIGHT ? WeightBand.Fit
        : WeightBand.Thin;

    /// <summary>The fill's colour for a band.</summary>
    public Color ColorOf(WeightBand band) => band switch
    {
        WeightBand.Thin => thinColor,
        WeightBand.Fit => calmColor,
        WeightBand.Heavy => heavyColor,
        _ => firedColor,
    };

    /// <summary>The band the fill shows now (it follows the weight over a moment).</summary>
    public WeightBand ShownBand => fill is null ? WeightBand.Fit : BandOf((int)MathF.Round(fill.FillAmount * 100f));

    /// <summary>Pulses a second and the share of size each pulse adds.</summary>
    public float pulseRate = 3f;
    public float pulseSize = 0.08f;

    float pulseTime;

    public bool IsFired => animator is not null && animator.GetCurrentStateInfo().IsName(FIRED_STATE);

    /// <summary>The warning look's animator: the bool "fired" moves it between "Calm" and "Fired".</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("WeightBar");
        c.AddParameter(AnimatorParameter.Bool(UIController.FIRED));
        c.AddState("Calm");
        c.AddState(FIRED_STATE);
        c.AddTransition("Calm", FIRED_STATE).When(UIController.FIRED, AnimatorConditionMode.If).WithDuration(0f);
        c.AddTransition(FIRED_STATE, "Calm").When(UIController.FIRED, AnimatorConditionMode.IfNot).WithDuration(0f);
        return c;
    }

    protected override void Update()
    {
        bool fired = IsFired;
        pulseTime = fired ? pulseTime + Time.DeltaTime : 0f;
        float pulse = fired ? 1f + pulseSize * (0.5f - 0.5f * MathF.Cos(pulseTime * pulseRate * MathF.Tau)) : 1f;
        Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        // Below the warning the fill never shows red, even while it slides down from it.
        if (fill is not null) fill.Color = fired ? firedColor : ColorOf(ShownBand is WeightBand.VeryHeavy ? WeightBand.Heavy : ShownBand);
    }
}

/// <summary>Gently pulses its object's scale while it is shown, so a button asks to be pressed.</summary>
public sealed class PulseScale : Behaviour
{
    public float rate = 1.4f;
    public float size = 0.08f;
    float time;

    protected override void OnEnable() => time = 0f;

    protected override void Update()
    {
        time += Time.UnscaledDeltaTime;
        float s = 1f + size * (0.5f - 0.5f * MathF.Cos(time * rate * MathF.Tau));
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// The win panel's cheer: when the panel is shown its stars pop in one after another and the
/// confetti starts falling from above the screen, drifting and spinning, and keeps falling
/// while the panel is up. Pieces are authored once; a shown panel allocates nothing.
/// </summary>
public sealed class WinCelebration : Behaviour
{
    /// <summary>Authored: the stars, popped in left to right.</summary>
    public Transform[] stars = [];

    /// <summary>Authored: the confetti pieces, children of a full-screen rect anchored at its top left.</summary>
    public RectTransform[] confetti = [];

    public float starDelay = 0.35f;
    public float starStep = 0.18f;

    /// <summary>Size of the area the confetti falls through, in canvas units (the pieces' parent's, once shown).</summary>
    public Vector2 area = new(1080f, 1920f);

    // Own seeded source: the cheer must not move the game's random stream.
    readonly Random random = new(1234);
    float[] fall = [], drift = [], spin = [], phase = [], angle = [];
    bool showPending;

    protected override void Awake() => SizePieces();

    /// <summary>Makes the pieces' state for the authored confetti; the builder calls it, so the panel's first showing makes none.</summary>
    public void SizePieces()
    {
        int n = confetti.Length;
        if (fall.Length == n) return;
        fall = new float[n]; drift = new float[n]; spin = new float[n]; phase = new float[n]; angle = new float[n];
    }

    // The panel's children switch on after its own OnEnable, and a tween on an inactive object
    // dies at once; so the show begins on the first frame the panel is up.
    protected override void OnEnable()
    {
        showPending = true;
        for (int i = 0; i < stars.Length; i++) stars[i].LocalScale = Vector3.Zero;
    }

    void BeginShow()
    {
        showPending = false;
        for (int i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            star.DOKill();
            star.DOScale(Vector3.One, 0.4f).SetEase(Ease.OutBack).SetDelay(starDelay + starStep * i);
        }
        if (confetti.Length > 0 && confetti[0].Transform.Parent is { } parent && RectTransform.Of(parent.GameObject).Size is { X: > 0f, Y: > 0f } size)
            area = size;
        for (int i = 0; i < confetti.Length; i++)
        {
            Respawn(i);
            // The first wave is already spread over the top of the screen, not one sheet falling in.
            var p = confetti[i].AnchoredPosition;
            confetti[i].AnchoredPosition = new Vector2(p.X, Next(-area.Y * 0.45f, p.Y));
        }
    }

    protected override void Update()
    {
        if (showPending) BeginShow();
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < confetti.Length; i++)
        {
            var piece = confetti[i];
            phase[i] += dt;
            angle[i] += spin[i] * dt;
            var p = piece.AnchoredPosition;
            float y = p.Y - fall[i] * dt;
            float x = p.X + drift[i] * MathF.Cos(phase[i] * 2.2f) * dt;
            if (y < -area.Y - 60f) { Respawn(i); continue; }
            piece.AnchoredPosition = new Vector2(x, y);
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle[i]);
            // A flat piece turning over: its width swings through zero.
            float flip = MathF.Cos(phase[i] * 4f + i);
            piece.Transform.LocalScale = new Vector3(0.25f + 0.75f * MathF.Abs(flip), 1f, 1f);
        }
    }

    void Respawn(int i)
    {
        confetti[i].AnchoredPosition = new Vector2(Next(0f, area.X), Next(20f, 200f));
        fall[i] = Next(260f, 520f);
        drift[i] = Next(-160f, 160f);
        spin[i] = Next(-6f, 6f);
        phase[i] = Next(0f, 6f);
        angle[i] = Next(0f, MathF.Tau);
    }

    float Next(float min, float max) => min + (max - min) * (float)random.NextDouble();
}
