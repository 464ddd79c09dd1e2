using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Follows a run's levels for --stats: a level's play is the frames from the one after the tap
/// (the first frame the runner moves) to the one on which its result panel or the key cards
/// open, both included. Asked once at the end of every frame.
/// </summary>
public sealed class PlayWindow
{
    bool _open;

    /// <summary>Whether the frame that just ran was part of a level's play.</summary>
    public bool FrameWasPlay()
    {
        bool panel = PanelShown();
        if (_open)
        {
            if (panel) _open = false;
            return true;
        }
        _open = !panel && GameHelper.Instance?.Player?.Movement.IsMoving == true;
        return false;
    }

    /// <summary>A win or fail panel, or the key cards, shows.</summary>
    public static bool PanelShown() =>
        UIController.Instance is { } ui && (ui.winHub?.GameObject.ActiveSelf == true || ui.failHub?.GameObject.ActiveSelf == true)
        || GameHelper.Instance?.keyCards?.GameObject.ActiveSelf == true;
}
