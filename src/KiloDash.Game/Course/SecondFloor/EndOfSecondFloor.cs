using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>At the end of the second floor: throws the runner back down onto the lower road.</summary>
public sealed class EndOfSecondFloor : Behaviour
{
    /// <summary>Authored: where she lands back on the lower road.</summary>
    public Transform? floor1ContinuePos;

    protected override void OnTriggerEnter(Collider other)
    {
        if (floor1ContinuePos is null) return;
        if (other.GameObject.GetComponent<PlayerJumpTo2ndFloor>() is { } jumper) jumper.JumpTo(floor1ContinuePos);
    }
}
