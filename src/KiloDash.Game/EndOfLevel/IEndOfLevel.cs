using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Base of the end-of-level minigames. Subclasses call the base versions of
/// <see cref="SetupEOL"/> and <see cref="ShowUIEOL"/> first.
/// </summary>
public abstract class IEndOfLevel : Behaviour
{
    /// <summary>Authored: the minigame's screen panel, inactive until shown.</summary>
    public GameObject? uiPanel;

    /// <summary>Authored: the minigame's main button.</summary>
    public GameObject? actionButton;

    /// <summary>Takes the runner over when she crosses the stop line; <paramref name="data"/> is the event's payload.</summary>
    public virtual void SetupEOL(object? data) { }

    public virtual void ShowUIEOL() => uiPanel?.SetActive(true);

    /// <summary>Hook for the main action; the current minigames leave it empty.</summary>
    public virtual void EOLAction() { }

    /// <summary>Hook for the end; the current minigames leave it empty.</summary>
    public virtual void EndAction() { }
}
