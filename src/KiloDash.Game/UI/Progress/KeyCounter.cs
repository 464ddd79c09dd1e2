using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The key count on the HUD: hidden until the stored count changes, then it pops up with the new
/// figure and goes again after <see cref="showSeconds"/>.
/// </summary>
public sealed class KeyCounter : Behaviour
{
    public Text? countTxt;
    public Transform? body;
    public float showSeconds = 2.5f;

    int shown = -1;
    float hideAt = -1f;

    public bool IsShowing => hideAt >= 0f;

    // The key figures are a table made on first use: make it with the HUD, not on the first key of a run.
    protected override void Awake() => CardController.KeyText(0);

    protected override void Update()
    {
        int keys = DBController.Instance?.NUM_OF_KEY ?? 0;
        if (shown < 0) shown = keys;
        if (keys != shown)
        {
            shown = keys;
            if (countTxt is not null) countTxt.Content = CardController.KeyText(keys);
            if (body is not null)
            {
                body.DOKill();
                body.LocalScale = Vector3.Zero;
                body.DOScale(Vector3.One, 0.35f).SetEase(Ease.OutBack).SetRecyclable();
            }
            hideAt = Time.Elapsed + showSeconds;
        }
        else if (hideAt >= 0f && Time.Elapsed >= hideAt)
        {
            hideAt = -1f;
            body?.DOScale(Vector3.Zero, 0.25f).SetEase(Ease.InBack).SetRecyclable();
        }
    }
}
