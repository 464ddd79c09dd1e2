using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>A beauty pickup: hands its record over, then disappears.</summary>
public sealed class BeautyItem : Behaviour, IAutoplayHint
{
    /// <summary>Authored: what the pickup gives.</summary>
    public Beauty beauty = new();

    MeshRenderer? model;

    protected override void Awake() => model = PickupBody.Model(GameObject);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<IBeauty>() is not { } receiver) return;
        receiver.DoBeauty(beauty);
        PickupBody.Pop(other, model, PickupFeedback.SparkleCrumbs);
        GameObject.SetActive(false);
    }

    public AutoplayWish Wish(bool wantLighter) => AutoplayWish.Seek;
}
