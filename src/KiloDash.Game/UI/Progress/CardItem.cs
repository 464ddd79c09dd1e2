using System.Collections;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>One key card: face down until opened for a key, then turned over for good; a skin card unlocks its piece.</summary>
public sealed class CardItem : Behaviour
{
    public const string NOT_INITIALIZED = "The card has not initialized yet.";

    public Image? img;
    public CardDataAsset? data;
    public bool isOpen;
    public bool isInitialized;
    public Action? finishOpenAction;

    /// <summary>False until the deal is over.</summary>
    public bool isCanOpen;

    /// <summary>Authored: where the shop's picture of a skin card's piece shows once it is turned, when there is one.</summary>
    public RawImage? picture;

    public bool IsOpen => isOpen;
    public bool IsInitialized => isInitialized;

    public void Init(CardDataAsset data, Action? finishOpenCallback)
    {
        this.data = data;
        finishOpenAction = finishOpenCallback;
        isInitialized = true;
    }

    /// <summary>The card's press: turns it over for a key once the deal is over.</summary>
    public void OpenCard()
    {
        if (!isInitialized) throw new InvalidOperationException(NOT_INITIALIZED);
        if (!isCanOpen || isOpen || (DBController.Instance?.NUM_OF_KEY ?? 0) <= 0) return;
        finishOpenAction?.Invoke();
        isOpen = true;
        StartCoroutine(Flip());
    }

    IEnumerator Flip()
    {
        Transform.DOScale(new Vector3(0f, 1f, 1f), 0.3f);
        yield return Turn;
        var d = data!;
        if (img is not null) img.Sprite = d.sprite;
        if (picture is not null && d.type == CardType.Skin && OutfitPictures.Picture(d.beautyLevelId, d.skinOfLevel) is { } shown)
        {
            picture.Texture = shown;
            picture.GameObject.SetActive(true);
        }
        Transform.DOScale(Vector3.One, 0.3f);
        yield return Turn;
        if (d.type != CardType.Skin || DBController.Instance is not { } db) yield break;
        db.ShopData.ranks[d.beautyLevelId].skins[d.skinOfLevel].adsWatched = GameConfig.SHOP_NUM_REWARD_AD_UNLOCK_CLOTH_SET;
        db.ShopData = db.ShopData;
    }

    static readonly WaitForSeconds Turn = new(0.3f);
}
