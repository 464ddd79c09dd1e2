using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The level flow of a level scene. For now only its process-wide counters are here; they
/// outlive scene loads.
/// </summary>
public partial class GameController : Behaviour
{
    /// <summary>Set by replay and by opening the shop; nothing reads it.</summary>
    public static bool isRestartGame;

    /// <summary>The real level, 1 to <see cref="GameConfig.MAX_LEVEL"/>: the scene to load.</summary>
    public static int currentLevel;

    /// <summary>Levels ended, won or lost, since the application started.</summary>
    public static int gamePlayNum;
}
