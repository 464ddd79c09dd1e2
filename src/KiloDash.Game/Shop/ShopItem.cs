using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// One product on a category's page: its picture, its view count, and the watch-an-ad, select
/// and selected controls, only one of which shows at a time.
/// </summary>
public class ShopItem : Behaviour
{
    public int rank;
    int skinId;

    public Button? watchAdsBtn;
    public Button? selectBtn;

    /// <summary>The selected marker.</summary>
    public GameObject? selectedLock;

    /// <summary>Views so far, "{0}/{1}".</summary>
    public Text? adsCount;

    public RawImage? thumbnail;

    /// <summary>The product's name.</summary>
    public Text? title;

    /// <summary>Pressing the picture previews the product.</summary>
    public Button? previewBtn;

    public RenderTexture? lockedThumnail, normalThumnail;

    /// <summary>The product's piece on the preview model.</summary>
    public GameObject? playerAvatar;

    bool wired;

    public int SkinId => skinId;

    public void Init(int rank, SkinProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        this.rank = rank;
        skinId = product.skinData.productId;
        lockedThumnail = product.lockedThumbnail;
        normalThumnail = product.thumbnail;
        playerAvatar = product.skinOnScene;
        if (title is not null) title.Content = product.title;
        if (!wired)
        {
            // Bound here rather than on the template: a copy's listeners must call the copy.
            wired = true;
            watchAdsBtn?.OnClick.AddListener(OnWatchAds);
            selectBtn?.OnClick.AddListener(OnSelect);
            previewBtn?.OnClick.AddListener(SelectSkinReview);
        }
        ReLoadUI();
    }

    /// <summary>Shows the stored count and the one control that fits: watch (locked), selected, or select.</summary>
    public void ReLoadUI()
    {
        if (ShopController.FindSkinFromData(rank, skinId) is not { } skin)
        {
            Log.Warning($"The shop item of skin {skinId} in rank {rank} has no saved record and cannot be shown.");
            return;
        }
        if (adsCount is not null) adsCount.Content = ShopController.CountText(skin.adsWatched);
        if (thumbnail is not null)
        {
            thumbnail.Texture = normalThumnail;
            thumbnail.Color = normalThumnail is null ? PicturePlaceholder : Color.White;
        }
        bool locked = skin.adsWatched < GameConfig.SHOP_NUM_REWARD_AD_UNLOCK_CLOTH_SET;
        bool selected = !locked && DBController.Instance?.ShopData.ranks[rank].selectedSkin == skinId;
        watchAdsBtn?.GameObject.SetActive(locked);
        selectBtn?.GameObject.SetActive(!locked && !selected);
        selectedLock?.SetActive(selected);
    }

    static readonly Color PicturePlaceholder = Palette.Field;

    /// <summary>Previews this skin and asks for a rewarded ad; the reward counts one view.</summary>
    public void OnWatchAds()
    {
        SelectSkinReview();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Watch ads for skin [{0}] - rank [{1}]", skinId, rank));
        if (ApplovinMaxController.Instance is not { } ads)
        {
            Log.Warning("No ad controller in this scene: the skin cannot be unlocked.");
            return;
        }
        int r = rank, id = skinId;
        ads.ShowRewardedAd(() =>
        {
            // The view counts even if the shop was left while the ad played.
            ShopController.WatchAdsForSkin(r, id);
            if (!IsDestroyed) ReLoadUI();
        }, null);
    }

    public void OnSelect()
    {
        ShopController.SelectSkin(rank, skinId);
        ShopController.ReLoadShopUI();
    }

    /// <summary>Previews this skin; nothing is stored.</summary>
    public void SelectSkinReview() => ShopController.Instance?.ReviewSkin(skinId, rank);

    public void ReviewSkin(bool status) => playerAvatar?.SetActive(status);
}
