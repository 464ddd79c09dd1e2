using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Lays its children out in one centred row, again whenever their number changes.</summary>
public sealed class ItemRow : Behaviour
{
    /// <summary>Centre to centre, in reference pixels.</summary>
    public float spacing = 340f;

    int laidOut = -1;

    protected override void LateUpdate()
    {
        int n = Transform.ChildCount;
        if (n == laidOut) return;
        laidOut = n;
        for (int i = 0; i < n; i++)
        {
            var rt = RectTransform.Of(Transform.GetChild(i).GameObject);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2((i - (n - 1) * 0.5f) * spacing, 0f);
        }
    }
}
