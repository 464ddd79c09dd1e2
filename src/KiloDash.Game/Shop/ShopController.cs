using System.Globalization;
using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>
/// The skin shop: the preview model on its stand, a tab per category and an item per product.
/// Items unlock with rewarded ads, one view per reward, and an unlocked one can be selected; all
/// of it lives in the stored shop data, saved at once.
/// </summary>
public class ShopController : Singleton<ShopController>
{
    /// <summary>The preview model's root.</summary>
    public Transform? skin;

    /// <summary>The stand the model is placed on.</summary>
    public Transform? playerPosition;

    /// <summary>Item template, copied once per product.</summary>
    public GameObject? itemPrefab;

    public List<ShopCategory> shopCategories = new();

    List<ShopItem>? current;

    /// <summary>The items of the open category, or null before the first category opens.</summary>
    public static List<ShopItem>? currentShopItems => Instance?.current;

    protected override void Start()
    {
        if (skin is not null && playerPosition is not null) skin.Position = playerPosition.Position;
        LoadData();
        InitShopUI();
        Invoke(nameof(ShowAd), 0.5f);
    }

    // The shop shows no interstitial; the call is kept where one would go.
    void ShowAd() { }

    /// <summary>Copies each rank's stored selection into its category and points each product at its stored record.</summary>
    public void LoadData()
    {
        if (DBController.Instance?.ShopData is not { } data)
        {
            Log.Warning("The shop has no saved player data: it shows the catalogue as it is authored.");
            return;
        }
        for (int r = 0; r < shopCategories.Count && r < data.ranks.Count; r++)
        {
            var category = shopCategories[r];
            category.selectedSkin = data.ranks[r].selectedSkin;
            foreach (var product in category.skinProducts)
            {
                if (FindSkinFromData(r, product.skinData.productId) is { } stored) product.skinData = stored;
            }
        }
    }

    /// <summary>Wires the tabs, creates every item and opens the first category.</summary>
    public void InitShopUI()
    {
        for (int r = 0; r < shopCategories.Count; r++)
        {
            int rank = r;
            var category = shopCategories[r];
            category.categoryUI.categoryButton?.OnClick.AddListener(() => OpenCategory(rank));
            foreach (var product in category.skinProducts)
            {
                if (itemPrefab is null || category.shopItemsContent is null) break;
                var copy = Instantiate(itemPrefab, category.shopItemsContent);
                copy.Name = $"Item{product.skinData.productId}";
                copy.SetActive(true);
                var item = copy.GetComponent<ShopItem>()!;
                item.Init(rank, product);
                item.ReviewSkin(false);
                category.shopItems.Add(item);
            }
        }
        if (shopCategories.Count > 0) OpenCategory(0);
    }

    /// <summary>Opens category <paramref name="category"/>: its tab lit, its page shown, its selected skin previewed.</summary>
    public void OpenCategory(int category)
    {
        if (current is not null)
            foreach (var item in current) item.ReviewSkin(false);
        current = shopCategories[category].shopItems;
        for (int i = 0; i < shopCategories.Count; i++)
        {
            var ui = shopCategories[i].categoryUI;
            if (ui.categoryButton?.TargetGraphic is { } tab) tab.Color = i == category ? ui.active : ui.inactive;
            ui.categoryObject?.SetActive(i == category);
        }
        ReviewSkin(shopCategories[category].selectedSkin, category);
        ReLoadShopUI();
    }

    /// <summary>Previews product <paramref name="id"/> of category <paramref name="rank"/> on the model.</summary>
    public void ReviewSkin(int id, int rank)
    {
        if ((uint)rank >= (uint)shopCategories.Count) return;
        foreach (var item in shopCategories[rank].shopItems) item.ReviewSkin(item.SkinId == id);
    }

    /// <summary>Back to the level being played.</summary>
    public void BackBtn() => SceneManager.LoadScene(BackSceneName());

    /// <summary>The level scene back leads to: the current real level, or the stored one when the shop was opened on its own.</summary>
    public static string BackSceneName()
    {
        int level = GameController.currentLevel;
        if (level < 1 || level > GameConfig.MAX_LEVEL) level = InitScene.PlayableLevel(DBController.Instance?.REAL_LEVEL ?? 1);
        return GameController.LevelSceneName(level);
    }

    /// <summary>Refreshes every item of the open category.</summary>
    public static void ReLoadShopUI()
    {
        if (currentShopItems is not { } items) return;
        foreach (var item in items) item.ReLoadUI();
    }

    /// <summary>The stored record of product <paramref name="id"/> in rank <paramref name="rank"/>, or null.</summary>
    public static Skin? FindSkinFromData(int rank, int id)
    {
        if (DBController.Instance?.ShopData is not { } data || (uint)rank >= (uint)data.ranks.Count) return null;
        foreach (var s in data.ranks[rank].skins)
            if (s.productId == id) return s;
        return null;
    }

    /// <summary>Previews the skin and, when it has a record, stores it as the rank's selection.</summary>
    public static void SelectSkin(int rank, int id)
    {
        var shop = Instance;
        shop?.ReviewSkin(id, rank);
        if (FindSkinFromData(rank, id) is null)
        {
            Log.Warning("[SelectSkin]: Skin not found");
            return;
        }
        var db = DBController.Instance!;
        var data = db.ShopData;
        data.ranks[rank].selectedSkin = id;
        db.ShopData = data;
        // What the category previews when it opens again is what she now wears.
        if (shop is not null && (uint)rank < (uint)shop.shopCategories.Count) shop.shopCategories[rank].selectedSkin = id;
    }

    /// <summary>Counts one more ad view for the skin and stores it.</summary>
    public static void WatchAdsForSkin(int rank, int id)
    {
        if (FindSkinFromData(rank, id) is not { } skin)
        {
            Log.Warning("[WatchAdsForSkin]: Skin not found");
            return;
        }
        skin.adsWatched++;
        SaveSkinInfo(rank, skin);
    }

    /// <summary>Puts <paramref name="skinInfo"/> in place of the stored record with its product id and stores the shop data.</summary>
    public static void SaveSkinInfo(int rank, Skin skinInfo)
    {
        ArgumentNullException.ThrowIfNull(skinInfo);
        var db = DBController.Instance;
        var data = db?.ShopData;
        int index = -1;
        if (data is not null && (uint)rank < (uint)data.ranks.Count)
            index = data.ranks[rank].skins.FindIndex(s => s.productId == skinInfo.productId);
        if (index < 0)
        {
            Log.Warning("[SaveSkinInfo]: Skin not found in shopData");
            return;
        }
        data!.ranks[rank].skins[index] = skinInfo;
        db!.ShopData = data;
    }

    /// <summary>"{0}/{1}": views so far, then the views that unlock.</summary>
    public static string CountText(int watched) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", watched, GameConfig.SHOP_NUM_REWARD_AD_UNLOCK_CLOTH_SET);
}
