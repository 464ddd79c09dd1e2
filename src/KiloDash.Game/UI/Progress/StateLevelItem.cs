using System.Globalization;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// One node of the level bar: a level (current, passed or still ahead, with its displayed number)
/// or a group's marker (reached or not). Every change of state pops its scale.
/// </summary>
public sealed class StateLevelItem : Behaviour
{
    public const string NOT_INITIALIZED = "Level Bar item never init yet";

    public Image? img;
    public Text? levelTxt;

    /// <summary>Authored sprites of a level node: current, passed, still ahead.</summary>
    public Sprite? selectSprite, unlockSprite, lockSprite;

    public bool isParent;

    /// <summary>A marker's pictures, given at <see cref="Init"/>.</summary>
    public Sprite? spriteOn, spriteOff;

    /// <summary>The real level, -1 for markers.</summary>
    public int level = -1;

    public bool isSelected;
    public bool isInitialized;

    // The number is worked out once, as the bar is built: a win that starts a new cycle of levels
    // moves the displayed level before the bar rebuilds, and passed nodes must not jump.
    string numberText = "";

    public bool IsParent => isParent;
    public bool IsSelected => isSelected;
    public int Level => level;

    public void Init(int level, Sprite? spriteOn, Sprite? spriteOff, bool isParent)
    {
        this.level = level;
        this.spriteOn = spriteOn;
        this.spriteOff = spriteOff;
        this.isParent = isParent;
        isInitialized = true;
        numberText = isParent ? "" : NumberText(DisplayedLevel(level, DBController.Instance?.FAKE_LEVEL ?? LevelGame.LEVEL));
    }

    /// <summary>
    /// The number a level node shows: the real level shifted by the whole cycles of levels already
    /// played (with displayed level 12, real level 3 shows 12 and real level 1 shows 10).
    /// </summary>
    public static int DisplayedLevel(int level, int fakeLevel)
    {
        int a = fakeLevel - 1;
        return level + a - a % GameConfig.MAX_LEVEL;
    }

    // The numbers of the first few cycles of levels, made with the type: a rebuild of the bar
    // as the win panel opens makes no text.
    static readonly string[] NumberTexts = Enumerable.Range(0, 1000).Select(static n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    static string NumberText(int n) => (uint)n < (uint)NumberTexts.Length ? NumberTexts[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A passed level, or a reached marker.</summary>
    public void Unlock()
    {
        Require();
        isSelected = false;
        if (isParent) Show(spriteOn, false);
        else Show(unlockSprite, true);
        Pop(1f, 0.3f, Ease.InBack);
    }

    /// <summary>A level still ahead, or a marker not yet reached; no number either way.</summary>
    public void Lock()
    {
        Require();
        isSelected = false;
        Show(isParent ? spriteOff : lockSprite, false);
        Pop(1f, 0.3f, Ease.InBack);
    }

    /// <summary>The current level, drawn at <paramref name="sibIndex"/> among its siblings; a marker is only reached.</summary>
    public void Select(int sibIndex)
    {
        Require();
        if (isParent)
        {
            Unlock();
            return;
        }
        isSelected = true;
        Transform.SetSiblingIndex(sibIndex);
        Show(selectSprite, true);
        Pop(1.2f, 0.5f, Ease.OutBack);
    }

    void Require()
    {
        if (!isInitialized) throw new InvalidOperationException(NOT_INITIALIZED);
    }

    void Show(Sprite? sprite, bool number)
    {
        if (levelTxt is not null)
        {
            levelTxt.GameObject.SetActive(number);
            if (number) levelTxt.Content = numberText;
        }
        if (img is null) return;
        img.Sprite = sprite;
        if (sprite is not null) img.SetNativeSize();
    }

    void Pop(float scale, float duration, Ease ease)
    {
        Transform.DORewind();
        Transform.DOScale(new Vector3(scale), duration).SetEase(ease);
    }
}
