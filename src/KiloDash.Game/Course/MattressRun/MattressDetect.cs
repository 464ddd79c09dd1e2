using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>In front of a mattress run: arms the run and makes its revive point the level's. Every entry arms it once more.</summary>
public sealed class MattressDetect : Behaviour
{
    /// <summary>Authored: the run it arms.</summary>
    public JumpMattressController? mattressController;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is null || mattressController is null) return;
        mattressController.RegisEvent();
        mattressController.SetRevivePoint();
    }
}
