using System.Collections;
using System.Globalization;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The key cards between a won level and the win panel: a grid of face-down cards gathered,
/// shuffled and dealt, one to three of them hiding a locked piece of the shop. A card costs a
/// key; a rewarded ad gives two more; closing goes on to the win panel.
/// </summary>
public sealed class CardController : Behaviour
{
    /// <summary>The slot the cards gather on before the deal.</summary>
    public const int GATHER_SLOT = 4;

    public List<CardPointAsset> cardData = new();

    /// <summary>Authored: skin 1 then skin 2 of each category, in category order (entry 2c + s - 1).</summary>
    public List<CardDataAsset> cardDataAssets = new();

    public CardDataAsset? emptyCardDataAsset;
    public Transform? main;
    public Text? keyNumTxt;
    public Button? watchAd;

    readonly List<CardItem> dealing = new();
    // Made with the panel (which wakes only as it first opens), so opening it after a win makes no delegate.
    Action initCard, closed;

    public CardController() => (initCard, closed) = (InitCard, Closed);

    protected override void OnCopied(Component original) => (initCard, closed) = (InitCard, Closed);

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>True once the cards are dealt and can be turned.</summary>
    public bool IsDealt { get; private set; }

    public void Open()
    {
        IsDealt = false;
        if (watchAd is not null) watchAd.Interactable = false;
        GameObject.SetActive(true);
        UpdateKeyTxt();
        if (main is null)
        {
            InitCard();
            return;
        }
        main.DOKill();
        main.DOScale(Vector3.One, 1f).SetEase(Ease.OutBack).OnComplete(initCard);
    }

    /// <summary>The close button: the win panel follows 1 s after the panel has gone, whatever the keys left.</summary>
    public void Close()
    {
        if (main is null)
        {
            Closed();
            return;
        }
        // A second press restarts the closing, so the win panel is asked for once.
        main.DOKill();
        main.DOScale(Vector3.Zero, 1f).SetEase(Ease.InBack).OnComplete(closed);
    }

    void Closed()
    {
        GameObject.SetActive(false);
        if (GameHelper.Instance?.player is { } player) player.ShowWinPopup(1f, true);
        else Log.Warning("The key cards closed without a runner in the scene registry: no win panel.");
    }

    /// <summary>The watch-an-ad button: two more keys when the ad is watched to the end.</summary>
    public void RewardAd()
    {
        if (ApplovinMaxController.Instance is { } ads) ads.ShowRewardedAd(OnRewardedAdSucceeded, null);
        else Log.Warning("No ad controller in this game: the key cards' ad does nothing.");
    }

    void OnRewardedAdSucceeded()
    {
        if (DBController.Instance is not { } db) return;
        db.NUM_OF_KEY += 2;
        UpdateKeyTxt();
    }

    /// <summary>Every card's action: one key spent.</summary>
    public void OnUseKey()
    {
        if (DBController.Instance is not { } db) return;
        db.NUM_OF_KEY -= 1;
        UpdateKeyTxt();
    }

    void UpdateKeyTxt()
    {
        if (keyNumTxt is not null) keyNumTxt.Content = KeyText(DBController.Instance?.NUM_OF_KEY ?? 0);
    }

    /// <summary>
    /// The pieces the skin cards show: one card with probability 1/2, two or three with 1/4 each,
    /// taken from the locked pieces in shop order and topped up with random pieces when too few are locked.
    /// </summary>
    public static List<CardDataAsset> ChooseCardSkin(ShopData shop, IReadOnlyList<CardDataAsset> assets)
    {
        var result = new List<CardDataAsset>(3);
        int want = Rng.Range(0, 100) % 4;
        if (want == 0) want = 1;
        for (int c = 0; c < GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP; c++)
        {
            for (int s = 1; s < GameConfig.MAX_NUMBER_OF_SKINS_IN_A_CATEGORY; s++)
            {
                if (shop.ranks[c].skins[s].adsWatched >= GameConfig.SHOP_NUM_REWARD_AD_UNLOCK_CLOTH_SET) continue;
                if (want == 0) break;
                result.Add(assets[2 * c + (s - 1)]);
                want--;
            }
        }
        // Too few locked pieces: top up to the count still wanted with random other ones.
        while (want > 0 && result.Count < want)
        {
            var pick = assets[Rng.Range(0, 100) % assets.Count];
            if (!result.Contains(pick)) result.Add(pick);
        }
        return result;
    }

    void InitCard()
    {
        var shop = DBController.Instance?.ShopData ?? ShopData.CreateInitial();
        var chosen = ChooseCardSkin(shop, cardDataAssets);
        for (int i = 0; i < cardData.Count; i++)
        {
            var data = i < chosen.Count ? chosen[i] : emptyCardDataAsset;
            if (data is not null) cardData[i].card?.Init(data, OnUseKey);
        }
        StartCoroutine(Shuffle());
    }

    IEnumerator Shuffle()
    {
        yield return new WaitForSeconds(0.5f);
        dealing.Clear();
        var gather = Anchored(cardData[GATHER_SLOT].point);
        foreach (var slot in cardData)
        {
            if (slot.card is not { } card) continue;
            RectTransform.Of(card.GameObject).DOAnchorPos(gather, 1f);
            dealing.Add(card);
        }
        yield return new WaitForSeconds(1f);
        for (int slot = 0; dealing.Count > 0; slot++)
        {
            int j = Rng.Range(0, 100) % dealing.Count;
            RectTransform.Of(dealing[j].GameObject).DOAnchorPos(Anchored(cardData[slot].point), 0.5f);
            yield return new WaitForSeconds(0.1f);
            dealing.RemoveAt(j);
        }
        foreach (var slot in cardData)
            if (slot.card is { } card) card.isCanOpen = true;
        if (watchAd is not null) watchAd.Interactable = true;
        IsDealt = true;
    }

    static Vector2 Anchored(Transform? point) => point is null ? Vector2.Zero : RectTransform.Of(point.GameObject).AnchoredPosition;

    static readonly string[] KeyTexts = Enumerable.Range(0, 100).Select(FormatKeys).ToArray();

    static string FormatKeys(int keys) => string.Format(CultureInfo.InvariantCulture, "x {0}", keys);

    /// <summary>"x 3".</summary>
    public static string KeyText(int keys) => (uint)keys < (uint)KeyTexts.Length ? KeyTexts[keys] : FormatKeys(keys);
}
