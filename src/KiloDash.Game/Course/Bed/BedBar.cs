using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The bar of the bed panel: a marker slides along it and the fill follows the marker, empty at
/// the left edge and full at the right. The marker is anchored at the bar's centre, so its
/// anchored x runs from -<see cref="Width"/>/2 to <see cref="Width"/>/2.
/// </summary>
public sealed class BedBar : Behaviour
{
    /// <summary>Authored: the bar's area.</summary>
    public RectTransform? amountTran;

    /// <summary>Authored: shows the progress; its fill amount is the bar's value.</summary>
    public Image? amountImg;

    /// <summary>Authored: the marker that moves along the bar.</summary>
    public RectTransform? kim;

    /// <summary>The bar's width, taken from <see cref="amountTran"/> when the bar starts.</summary>
    public float width;

    /// <summary>The left edge of <see cref="amountTran"/> in its own coordinates, taken when the bar starts.</summary>
    public float leftPos;

    /// <summary>The marker's x, kept within half the width either side of the centre.</summary>
    public float currentPos;

    bool started;

    public float Width => width;

    /// <summary>Setting it clamps the value to the bar, stores it and moves the marker there.</summary>
    public float CurrentPos
    {
        get => currentPos;
        set
        {
            currentPos = Clamp(value);
            SetKimPos(currentPos);
        }
    }

    public float AmountFill => amountImg?.FillAmount ?? 0f;

    public bool IsBarFullFill() => AmountFill >= 0.95f;

    protected override void Start() => Begin();

    /// <summary>
    /// Takes the bar's measures and puts the marker at the left edge, once: the panel's first
    /// opening may come before the bar's own start hook has run.
    /// </summary>
    public void Begin()
    {
        if (started) return;
        started = true;
        if (amountTran is not null)
        {
            var rect = amountTran.LocalRect;
            width = rect.Width;
            leftPos = rect.X;
        }
        currentPos = Clamp(leftPos);
        SetKimPos(currentPos);
        UpdateFill();
    }

    /// <summary>Places the marker at <paramref name="value"/>, clamped to the bar; its y stays.</summary>
    public void SetKimPos(float value)
    {
        if (kim is null) return;
        kim.AnchoredPosition = new Vector2(Clamp(value), kim.AnchoredPosition.Y);
    }

    public float Clamp(float value) => Math.Clamp(value, -width / 2f, width / 2f);

    protected override void Update() => UpdateFill();

    void UpdateFill()
    {
        if (amountImg is null || kim is null || width <= 0f) return;
        amountImg.FillAmount = (kim.AnchoredPosition.X - leftPos) / width;
    }
}
