using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The weight bar's warning look: while its animator is in the "Fired" state the fill turns red
/// and the bar pulses; otherwise it is calm and green.
/// </summary>
public sealed class WeightBarWarning : Behaviour
{
    public const string FIRED_STATE = "Fired";

    public Animator? animator;
    public Image? fill;
    public Color calmColor = Color.FromHex("#5BD96B");
    public Color firedColor = Color.FromHex("#FF3B3B");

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
        if (fill is not null) fill.Color = fired ? firedColor : calmColor;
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
