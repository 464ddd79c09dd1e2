// Stand-ins for the HUD, which is being written right now in another branch. Delete this file
// when the real UIController merges.
using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

public class UIController : Singleton<UIController>
{
    public GameObject? jumpGuide;

    public void SetJumpGuide(bool status) => jumpGuide?.SetActive(status);
}
