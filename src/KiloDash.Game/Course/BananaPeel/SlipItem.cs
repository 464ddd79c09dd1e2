using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// A slippery item (a banana peel, mud): every entry plays its "break" and makes the receiver
/// slip; it stays armed. A remote switch may show an interstitial on the way.
/// </summary>
public sealed class SlipItem : Behaviour, IAutoplayHint
{
    /// <summary>The animator trigger fired on every slip. This engine names parameters by text, so the name is the identifier.</summary>
    public static readonly string breakAnimParam = "break";

    // One empty completion for every ad request, so a slip allocates nothing.
    static readonly Action NoOp = static () => { };

    /// <summary>Authored: the item's own animator.</summary>
    public Animator? anim;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<ISlip>() is not { } receiver) return;
        if (FirebaseRemoteConfigController.Instance is { InterAdWhenCollisionMud: true })
        {
            // The slip does not wait for the ad.
            ApplovinMaxController.Instance?.ShowInterstitial(NoOp);
        }
        anim?.SetTrigger(breakAnimParam);
        receiver.DoSlip();
    }

    public AutoplayWish Wish(bool wantLighter) => AutoplayWish.Avoid;
}
