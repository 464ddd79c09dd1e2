// Stand-in for the level progress bar of the persistent canvas, which a later change builds.
// Delete this file when the real class lands; only what the level flow uses is here.
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Stand-in: the level progress bar.</summary>
public class LevelBarController : Behaviour
{
    public void Hide() => GameObject.SetActive(false);
}
