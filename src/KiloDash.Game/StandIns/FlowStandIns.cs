// Stand-ins for classes other engineers are writing right now: the end-of-level controller and
// the persistent canvas with its level bar. Delete this file when
// the real classes merge; only the members the level flow and the scene builders use are here.
using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>Stand-in: the end-of-level controller of a level scene.</summary>
public class EOLController : Singleton<EOLController>
{
}

/// <summary>Stand-in: the persistent canvas that carries the level bar.</summary>
public class GlobalCanvas : Singleton<GlobalCanvas>
{
    public LevelBarController? levelBar;

    public LevelBarController? LevelBar => levelBar;
}

/// <summary>Stand-in: the level progress bar.</summary>
public class LevelBarController : Behaviour
{
    public void Hide() => GameObject.SetActive(false);
}
