using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Sends a trail object out to a point and back.</summary>
public sealed class PlayerTrail : Behaviour
{
    public Transform? trailTrans;

    /// <summary>World position the trail returns to, set by <see cref="SetTrailStatPos"/>.</summary>
    public Vector3 originalPos;

    public void SetTrailStatPos(Vector3 startPos)
    {
        Trail().Position = startPos;
        originalPos = startPos;
    }

    /// <summary>Activates the trail, moves it to the point over 1 s, then back over 0.5 s.</summary>
    public void ShowTrail(Vector3 targetPoint)
    {
        var t = Trail();
        t.GameObject.SetActive(true);
        t.DOMove(targetPoint, 1f).OnComplete(() => t.DOMove(originalPos, 0.5f));
    }

    /// <summary>Kept for the authored bindings that call it: the trail stays active after its first showing.</summary>
    public void HideTrail() { }

    Transform Trail() => trailTrans ?? throw new InvalidOperationException(
        $"PlayerTrail on '{GameObject.Name}' has no trailTrans: author the trail object.");
}
