namespace KiloDash.Game;

/// <summary>What a glass platform tells the one walking on it.</summary>
public interface IWalkingOnGlass
{
    /// <summary>On the glass: careful steps while a finger is down, standing while none is.</summary>
    void OnPlayerSlowDown();

    /// <summary>Off the glass again: back to the run.</summary>
    void OnPlayerPass();

    /// <summary>The pane gave way under her: she drops through and the level is lost.</summary>
    void OnPlayerFallAndDead();
}
