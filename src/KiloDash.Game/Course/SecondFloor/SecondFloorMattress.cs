using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// A springy mattress in front of the second floor: a runner of at least <see cref="minWeightToPass"/>
/// is thrown up onto the second floor, a lighter one onto a point further along the lower road.
/// It reacts to every entry; neither outcome ends the level.
/// </summary>
public sealed class SecondFloorMattress : Behaviour, IAutoplayHint
{
    /// <summary>Authored: where a light runner lands, on the lower road.</summary>
    public Transform? firstFloor;

    /// <summary>Authored: where a heavy runner lands, on the second floor.</summary>
    public Transform? secondFloor;

    /// <summary>Authored: the mattress's animator, with its "Push" state.</summary>
    public Animator? mattressAnimator;

    /// <summary>Least weight that reaches the second floor.</summary>
    public int minWeightToPass = 75;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerJumpTo2ndFloor>() is not { } jumper) return;
        if (other.GameObject.GetComponent<PlayerJump>() is { } arcs) arcs.isLandingOnMattress = true;
        if (mattressAnimator is not null && mattressAnimator.HasState(MattressJumpAnim.PushState)) mattressAnimator.Play(MattressJumpAnim.PushState);
        var target = Target(GameHelper.Instance?.player?.Weight.Value ?? 0);
        if (target is null)
        {
            Log.Warning($"Second-floor mattress '{GameObject.Name}' has no landing point for this weight; she runs on.");
            return;
        }
        jumper.JumpTo(target);
    }

    /// <summary>Where a runner of <paramref name="weight"/> lands.</summary>
    public Transform? Target(int weight) => weight < minWeightToPass ? firstFloor : secondFloor;

    /// <summary>The built-in player takes the second floor once she is heavy enough for it, and pays the mattress no heed before.</summary>
    public AutoplayWish Wish(bool wantLighter) =>
        (GameHelper.Instance?.player?.Weight.Value ?? 0) >= minWeightToPass ? AutoplayWish.Seek : AutoplayWish.Ignore;
}
