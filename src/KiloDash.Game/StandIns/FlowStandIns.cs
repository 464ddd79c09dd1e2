// Stand-ins for the persistent canvas and its level bar, which a later change builds. Delete this
// file when the real classes land; only the members the level flow and the scene builders use are here.
using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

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
