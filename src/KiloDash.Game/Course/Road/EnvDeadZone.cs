using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Beside the road: the camera stops following so the runner drops out of the picture, and
/// two seconds later she is flagged as jumping. It ends nothing by itself.
/// </summary>
public sealed class EnvDeadZone : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is null) return;
        GameHelper.Instance?.cameraFollow?.UnFollow();
        Invoke(nameof(StopPlayerFalling), 2f);
    }

    void StopPlayerFalling()
    {
        if (GameHelper.Instance?.player?.movement is { } movement) movement.IsJumping = true;
    }
}
