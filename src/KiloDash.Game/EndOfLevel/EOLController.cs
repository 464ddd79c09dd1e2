using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>
/// Sits where a level's minigame is played: at level load it picks one template from
/// <see cref="randomEol"/> and places a copy of it here. Only that copy exists, so only it
/// answers the stop line's <see cref="EventID.StartEndOfLevel"/>.
/// </summary>
public sealed class EOLController : Singleton<EOLController>
{
    /// <summary>Authored templates in <see cref="EolStyle"/> order: the tap race first, the timing strike second.</summary>
    public List<GameObject> randomEol = new();

    /// <summary>The template the level names for its ending, as a position in <see cref="randomEol"/>; -1 draws one.</summary>
    public int ending = -1;

    EolStyle eolStyle;
    GameObject? currentObject;

    public EolStyle EolStyle => eolStyle;
    public GameObject? CurrentObject => currentObject;

    protected override void Start() => RandomEolObject();

    /// <summary>Entry point for other screens; nothing to do yet.</summary>
    public void ShowEndHud() { }

    void RandomEolObject()
    {
        if (randomEol.Count == 0)
            throw new InvalidOperationException($"EOLController on '{GameObject.Name}' has no end-of-level templates: author at least one in randomEol.");
        int index;
        if (ending >= 0 && ending < randomEol.Count) index = ending;
        else
        {
            int r = Rng.Range(0, 100);
            index = r % randomEol.Count;
        }
        var copy = Instantiate(randomEol[index], Transform);
        // Templates are kept switched off in the scene; the copy is the live minigame.
        copy.SetActive(true);
        currentObject = copy;
        eolStyle = (EolStyle)index;
    }
}
