using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// One gate of a gate group. At start it switches on one of its candidate items (a food the
/// runner eats on the way through); the runner going in is counted and hides the filter, the
/// runner coming out sinks the whole group.
/// </summary>
public sealed class Gate : Behaviour, IAutoplayHint
{
    public enum GateType
    {
        Red = 0,
        Blue = 1,
    }

    /// <summary>Authored: the group this gate belongs to.</summary>
    public GateGroup? gateGroup;

    /// <summary>Authored: part of the visuals, hidden once the runner enters.</summary>
    public GameObject? filter;

    /// <summary>Authored: candidates, one switched on at start. The designer gives at least one.</summary>
    public List<GameObject> randomItems = new();

    public GateType type;

    /// <summary>Authored: the flash as she runs through.</summary>
    public GateFlash? flash;

    protected override void Start()
    {
        if (randomItems.Count == 0)
        {
            // Nothing to switch on; the gate still counts and sinks.
            Log.Warning($"Gate on '{GameObject.Name}' has no random items; give it at least one candidate.");
            return;
        }
        int r = Rng.Range(0, 10000);
        randomItems[r % randomItems.Count].SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is null) return;
        if (type == GateType.Blue) TrackingData.GATE_DOWN_WEIGHT++;
        else TrackingData.GATE_UP_WEIGHT++;
        filter?.SetActive(false);
        flash?.Flash();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is null) return;
        gateGroup?.MoveDown();
    }

    /// <summary>Blue for a runner who wants to get lighter, red for one who wants to get heavier.</summary>
    public AutoplayWish Wish(bool wantLighter) => (type == GateType.Blue) == wantLighter ? AutoplayWish.Seek : AutoplayWish.Ignore;
}

/// <summary>The gates that stand together; the group sinks into the road as the runner passes.</summary>
public sealed class GateGroup : Behaviour
{
    /// <summary>How far one sink goes, world units.</summary>
    public float moveDowndistance = 10f;

    /// <summary>How long one sink takes, seconds.</summary>
    public float moveDownDuration = 5f;

    /// <summary>Sinks the group from wherever it is now; each call starts a tween of its own.</summary>
    public void MoveDown()
    {
        float y = Transform.Position.Y;
        Transform.DOMoveY(y - moveDowndistance, moveDownDuration).SetRecyclable();
    }
}
