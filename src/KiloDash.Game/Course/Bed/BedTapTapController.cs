using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The one bed panel of a level scene: every tap pushes the marker along the bar, and once the
/// tapping has begun the marker slides back a step every <see cref="timeOffset"/> seconds. A bar
/// filled to 0.95 within <see cref="timeToLose"/> of the opening wins. The marker is never reset:
/// a second bed starts where the first one left it. Everything runs on game time, so a paused
/// game pauses the panel too. Space taps as the button does.
/// </summary>
public sealed class BedTapTapController : Behaviour, IAutoplayMinigame
{
    /// <summary>Authored: the bar.</summary>
    public BedBar? bedBar;

    /// <summary>Marker advance per tap, bar units.</summary>
    public float plusAmount = 50f;

    /// <summary>Marker loss per decay tick, bar units.</summary>
    public float minusAmount = 200f;

    /// <summary>Authored: the full-screen white-out image the beds use.</summary>
    public Transform? fadeImg;

    /// <summary>Seconds between decay ticks.</summary>
    public float timeOffset = 0.2f;

    /// <summary>Seconds since the last decay tick.</summary>
    public float timeOffsetTemp;

    /// <summary>Set by the first tap; the decay and the win test run only while it is true.</summary>
    public bool isTaping;

    /// <summary>The time limit, seconds from the opening.</summary>
    public float timeToLose = 3f;

    /// <summary>Seconds since the opening.</summary>
    public float timeToLoseTemp;

    /// <summary>The time limit is running.</summary>
    public bool isCountTimeToLose;

    /// <summary>Called with true when the bar fills in time, with false when time runs out.</summary>
    public Action<bool>? onCompleted;

    public const string LoseLine = "lose";

    public Transform? FadeImg => fadeImg;

    /// <summary>The built-in player taps the pad in the lower middle of the screen.</summary>
    public Vector2 TapPoint => new(0.5f, 0.8f);

    /// <summary>Opens the panel and starts the time limit; the marker and the tapping keep where they were.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        Bar().Begin();
        isCountTimeToLose = true;
        timeToLoseTemp = 0f;
    }

    /// <summary>One tap; bound to the panel's tap button.</summary>
    public void OnTapTap()
    {
        var bar = Bar();
        isTaping = true;
        float v = bar.CurrentPos + plusAmount;
        bar.CurrentPos = bar.Clamp(v);
        bar.SetKimPos(v);
    }

    protected override void Update()
    {
        if (GameInput.Tap) OnTapTap();
        var bar = Bar();
        float dt = Time.DeltaTime;
        if (isTaping)
        {
            if (bar.IsBarFullFill())
            {
                isTaping = false;
                isCountTimeToLose = false;
                GameObject.SetActive(false);
                var done = onCompleted;
                onCompleted = null;
                done?.Invoke(true);
                return;
            }
            GameHelper.Instance?.CurrentBed?.SetAnimSpeed(bar.AmountFill * 2f + 1f);
            timeOffsetTemp += dt;
            if (timeOffset <= timeOffsetTemp)
            {
                timeOffsetTemp = 0f;
                float v = bar.CurrentPos - minusAmount;
                bar.CurrentPos = bar.Clamp(v);
                bar.SetKimPos(v);
            }
        }
        if (isCountTimeToLose)
        {
            timeToLoseTemp += dt;
            if (timeToLose <= timeToLoseTemp)
            {
                Log.Info(LoseLine);
                isCountTimeToLose = false;
                isTaping = false;
                onCompleted?.Invoke(false);
                GameObject.SetActive(false);
            }
        }
    }

    BedBar Bar() => bedBar ?? throw new InvalidOperationException(
        $"BedTapTapController on '{GameObject.Name}' has no bar: author its bedBar.");
}
