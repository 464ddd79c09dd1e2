using System.Collections;
using System.Globalization;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The level reward: picks the first locked piece of the shop and fills its silhouette by 20
/// points, counting the figure up. It shares the shop's per-skin ad counter, so five rewards
/// unlock a piece exactly as five watched ads do.
/// </summary>
public sealed class LevelRewardController : Behaviour
{
    public const string DEBUG_FINISH_LOG = "finish hen";

    /// <summary>Authored: skin 1 then skin 2 of each category, in category order (entry 2c + s - 1).</summary>
    public List<CardDataAsset> clothData = new();

    public Transform? main;
    public Image? bodyImg;

    /// <summary>Authored: the whole silhouette, dark, behind the filled one.</summary>
    public Image? bodyShadow;
    public Text? percentTxt;
    public GameObject? effect;
    public GameObject? notiTxt;
    public Transform? closeBtn;

    public int chooseClothIndex = -1;
    public Action? callback;
    public float currentPer;
    public bool isCanClose;

    /// <summary>Authored: where the shop's picture of the piece shows, when there is one: whole and dark behind, in colour as far as the fill.</summary>
    public RawImage? pictureShadow;
    public PictureFill? pictureFill;

    public bool IsOpen => GameObject.ActiveSelf;
    public bool IsCanClose => isCanClose;

    // Made with the panel, so opening, counting and closing it make no garbage.
    StepRoutine? countUp;
    Action? startCountUp, closed;
    float countTarget;
    bool countOver;

    protected override void Awake() => Prepare();

    /// <summary>Makes the panel's routine and callbacks; its builder calls it, as the panel is built switched off and wakes only when it first opens.</summary>
    public void Prepare()
    {
        countUp ??= new StepRoutine(CountUpStep);
        startCountUp ??= StartCountUp;
        closed ??= Closed;
    }

    /// <summary>Rewards the next locked piece; <paramref name="callback"/> runs once the panel has closed, or at once when every piece is unlocked.</summary>
    public void Open(Action? callback)
    {
        if (closeBtn is not null) closeBtn.LocalScale = Vector3.Zero;
        effect?.SetActive(false);
        notiTxt?.SetActive(false);
        chooseClothIndex = ChooseClothToReward();
        if (chooseClothIndex == -1)
        {
            callback?.Invoke();
            return;
        }
        isCanClose = false;
        this.callback = callback;
        InitDisplay();
        GameObject.SetActive(true);
        if (main is null)
        {
            StartCountUp();
            return;
        }
        main.DOKill();
        main.DOScale(Vector3.One, 0.5f).SetEase(Ease.OutBack).OnComplete(startCountUp ??= StartCountUp);
    }

    void StartCountUp() => RunCoroutine((countUp ??= new StepRoutine(CountUpStep)).Restart());

    /// <summary>The close button: ignored until the count-up is over.</summary>
    public void Close()
    {
        if (!isCanClose) return;
        isCanClose = false;
        if (main is null)
        {
            Closed();
            return;
        }
        main.DOKill();
        main.DOScale(Vector3.Zero, 0.5f).SetEase(Ease.InBack).OnComplete(closed ??= Closed);
    }

    void Closed()
    {
        GameObject.SetActive(false);
        var done = callback;
        callback = null;
        done?.Invoke();
    }

    /// <summary>
    /// Asks for the picture of the piece the panel would reward now, so it is drawn as the level
    /// loads rather than when the panel opens at its end.
    /// </summary>
    public void AskPicture()
    {
        int i = ChooseClothToReward();
        if (i < 0 || i >= clothData.Count) return;
        OutfitPictures.Picture(clothData[i].beautyLevelId, clothData[i].skinOfLevel);
    }

    /// <summary>Developer command: the panel with a callback that writes a line.</summary>
    public void CM_Open() => Open(() => Log.Info(DEBUG_FINISH_LOG));

    /// <summary>The entry of <see cref="clothData"/> for the first locked skin 1 or 2, in category order, or -1 when all are unlocked.</summary>
    public static int ChooseClothToReward(ShopData shop)
    {
        for (int c = 0; c < GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP; c++)
            for (int s = 1; s < GameConfig.MAX_NUMBER_OF_SKINS_IN_A_CATEGORY; s++)
                if (shop.ranks[c].skins[s].adsWatched < GameConfig.SHOP_NUM_REWARD_AD_UNLOCK_CLOTH_SET)
                    return 2 * c + (s - 1);
        return -1;
    }

    int ChooseClothToReward() => DBController.Instance is { } db ? ChooseClothToReward(db.ShopData) : -1;

    Skin ChosenSkin(CardDataAsset d) => DBController.Instance!.ShopData.ranks[d.beautyLevelId].skins[d.skinOfLevel];

    void InitDisplay()
    {
        var d = clothData[chooseClothIndex];
        currentPer = GameConfig.LEVEL_REWARD_GROW_PERCENT * ChosenSkin(d).adsWatched;
        var picture = OutfitPictures.Picture(d.beautyLevelId, d.skinOfLevel);
        if (bodyImg is not null)
        {
            bodyImg.Sprite = d.shopSprite;
            // With the shop's own picture the fill drives that picture; the plain silhouette steps aside.
            bodyImg.Color = bodyImg.Color.WithAlpha(picture is null ? 1f : 0f);
            bodyImg.FillAmount = currentPer / 100f;
        }
        if (bodyShadow is not null)
        {
            bodyShadow.Sprite = d.shopSprite;
            bodyShadow.GameObject.SetActive(picture is null);
        }
        if (pictureShadow is not null)
        {
            pictureShadow.Texture = picture;
            pictureShadow.GameObject.SetActive(picture is not null);
        }
        pictureFill?.Show(picture);
        SetPercentText();
    }

    // The count-up: a percent every twentieth of a second up to one reward step more, then the
    // close button after half a second.
    object? CountUpStep(int step)
    {
        if (step == 0)
        {
            countTarget = currentPer + GameConfig.LEVEL_REWARD_GROW_PERCENT;
            countOver = false;
            // Saved before any of the show, so quitting mid-way keeps the reward.
            var db = DBController.Instance;
            if (db is not null)
            {
                ChosenSkin(clothData[chooseClothIndex]).adsWatched += 1;
                db.ShopData = db.ShopData;
            }
            bodyImg?.DOFillAmount(countTarget / 100f, 1f).SetEase(Ease.Linear);
        }
        if (countOver)
        {
            closeBtn?.DOScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
            return StepRoutine.End;
        }
        if (currentPer < countTarget)
        {
            currentPer += 1f;
            SetPercentText();
            return Step;
        }
        if (currentPer >= 100f)
        {
            effect?.SetActive(true);
            notiTxt?.SetActive(true);
        }
        isCanClose = true;
        countOver = true;
        return CloseDelay;
    }

    static readonly WaitForSeconds Step = new(1f / 20f), CloseDelay = new(0.5f);

    void SetPercentText()
    {
        if (percentTxt is not null) percentTxt.Content = PercentText((int)currentPer);
    }

    static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(FormatPercent).ToArray();

    static string FormatPercent(int p) => string.Format(CultureInfo.InvariantCulture, "{0}%", p);

    static string PercentText(int p) => (uint)p < (uint)PercentTexts.Length ? PercentTexts[p] : FormatPercent(p);
}

/// <summary>
/// A picture that shows as far as a filled image is filled, from the bottom up (the shop's picture
/// of a piece over its dark shadow, as the level reward fills it).
/// </summary>
public sealed class PictureFill : Behaviour
{
    public Image? follow;
    public RawImage? picture;
    float shown = -1f;

    public void Show(object? texture)
    {
        if (picture is null) return;
        picture.Texture = texture;
        picture.GameObject.SetActive(texture is not null);
        shown = -1f;
    }

    protected override void LateUpdate()
    {
        if (follow is null || picture is null || !picture.GameObject.ActiveSelf) return;
        float fill = follow.FillAmount;
        if (fill == shown) return;
        shown = fill;
        var rt = picture.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, fill);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        // v runs down from the top row: the bottom part of the picture.
        picture.UvRect = new RectF(0f, 1f - fill, 1f, fill);
    }
}
