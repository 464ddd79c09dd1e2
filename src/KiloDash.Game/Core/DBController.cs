using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>The keys of the saved player data.</summary>
public static class DBKey
{
    public static readonly string IS_REVIEW = "IS_REVIEW";
    public static readonly string NUM_OF_SHOW_REVIEW = "NUM_OF_SHOW_REVIEW";
    public static readonly string GAMEPLAY_NUM = "GAMEPLAY_NUM";
    public static readonly string NUM_OF_KEY = "NUM_OF_KEY";
    public static readonly string SHOP_DATA = "SHOP_DATA";
    public static readonly string REAL_LEVEL = "REAL_LEVEL";
    public static readonly string FAKE_LEVEL = "FAKE_LEVEL";
    public static readonly string LEVEL_REWARD_PERCENT = "LEVEL_REWARD_PERCENT";

    /// <summary>Upgrade marker: present once skin data from older releases has been converted.</summary>
    public static readonly string SETTING_NEW_VER = "1.0.0.12";
}

/// <summary>
/// Owns every value kept between runs. The fields are the working copy, loaded once at creation;
/// each property setter writes its value to the store at once.
/// </summary>
public class DBController : Singleton<DBController>
{
    /// <summary>Where unreadable skin data is kept so a bad edit can still be recovered by hand.</summary>
    public const string UNREADABLE_SHOP_DATA_KEY = "SHOP_DATA_UNREADABLE";

    bool isReview;
    int numOfShowReview;
    int gameplayNum;
    int numOfKey;
    ShopData shopData = ShopData.CreateInitial();
    int realLevel = 1;
    int fakeLevel = 1;
    float levelRewardPercent;

    public bool IS_REVIEW { get => isReview; set { isReview = value; Save(DBKey.IS_REVIEW, value); } }
    public int NUM_OF_SHOW_REVIEW { get => numOfShowReview; set { numOfShowReview = value; Save(DBKey.NUM_OF_SHOW_REVIEW, value); } }
    public int GAMEPLAY_NUM { get => gameplayNum; set { gameplayNum = value; Save(DBKey.GAMEPLAY_NUM, value); } }
    public int NUM_OF_KEY { get => numOfKey; set { numOfKey = value; Save(DBKey.NUM_OF_KEY, value); } }

    /// <summary>The shared skin record; change it in place, then assign it back to save it.</summary>
    public ShopData ShopData
    {
        get => shopData;
        set
        {
            // A null record would wipe every owned skin on the next save.
            ArgumentNullException.ThrowIfNull(value, nameof(ShopData));
            shopData = value;
            Save(DBKey.SHOP_DATA, value);
        }
    }

    public int REAL_LEVEL { get => realLevel; set { realLevel = value; Save(DBKey.REAL_LEVEL, value); } }
    public int FAKE_LEVEL { get => fakeLevel; set { fakeLevel = value; Save(DBKey.FAKE_LEVEL, value); } }
    /// <summary>
    /// Sets the real and the displayed level in one store write: the two move together, and a
    /// crash between two writes would leave them out of step for good.
    /// </summary>
    public void SetLevels(int real, int fake)
    {
        realLevel = real;
        fakeLevel = fake;
        PlayerPrefs.SetInts((DBKey.REAL_LEVEL, real), (DBKey.FAKE_LEVEL, fake));
    }

    public float LEVEL_REWARD_PERCENT { get => levelRewardPercent; set { levelRewardPercent = value; Save(DBKey.LEVEL_REWARD_PERCENT, value); } }

    protected override void CustomAwake() =>
        // On a first start the defaults and the upgrade mark reach the disk in one write.
        PlayerPrefs.Batch(() =>
        {
            WriteMissingDefaults();
            LoadAll();
            UpgradeSkinData();
        });

    void WriteMissingDefaults()
    {
        CheckDependency(DBKey.IS_REVIEW, _ => IS_REVIEW = false);
        CheckDependency(DBKey.NUM_OF_SHOW_REVIEW, _ => NUM_OF_SHOW_REVIEW = 0);
        CheckDependency(DBKey.GAMEPLAY_NUM, _ => GAMEPLAY_NUM = 0);
        CheckDependency(DBKey.NUM_OF_KEY, _ => NUM_OF_KEY = 0);
        CheckDependency(DBKey.SHOP_DATA, _ => ShopData = ShopData.CreateInitial());
        CheckDependency(DBKey.REAL_LEVEL, _ => REAL_LEVEL = 1);
        CheckDependency(DBKey.FAKE_LEVEL, _ => FAKE_LEVEL = 1);
        CheckDependency(DBKey.LEVEL_REWARD_PERCENT, _ => LEVEL_REWARD_PERCENT = 0f);
    }

    void LoadAll()
    {
        isReview = PlayerPrefs.GetInt(DBKey.IS_REVIEW) == 1;
        numOfShowReview = PlayerPrefs.GetInt(DBKey.NUM_OF_SHOW_REVIEW);
        gameplayNum = PlayerPrefs.GetInt(DBKey.GAMEPLAY_NUM);
        numOfKey = PlayerPrefs.GetInt(DBKey.NUM_OF_KEY);
        shopData = LoadShopData();
        realLevel = PlayerPrefs.GetInt(DBKey.REAL_LEVEL, 1);
        fakeLevel = PlayerPrefs.GetInt(DBKey.FAKE_LEVEL, 1);
        levelRewardPercent = PlayerPrefs.GetFloat(DBKey.LEVEL_REWARD_PERCENT);
    }

    /// <summary>
    /// The shop, cards and reward index the record without checks, so text that is not a
    /// usable record (a hand edit, an old bug) is kept aside and replaced, and a short record
    /// is filled up, rather than failing later in the middle of a scene.
    /// </summary>
    ShopData LoadShopData()
    {
        string text = PlayerPrefs.GetString(DBKey.SHOP_DATA);
        ShopData data;
        try
        {
            data = ShopData.FromJson(text);
        }
        catch (FormatException e)
        {
            if (text.Length > 0) PlayerPrefs.SetString(UNREADABLE_SHOP_DATA_KEY, text);
            Log.Warning($"Saved skin data cannot be read ({e.Message}); kept it under \"{UNREADABLE_SHOP_DATA_KEY}\" and started from the initial skins.");
            data = ShopData.CreateInitial();
            Save(DBKey.SHOP_DATA, data);
            return data;
        }
        if (data.Repair())
        {
            Log.Warning("Saved skin data was missing categories or skins; filled them in with the initial skins.");
            Save(DBKey.SHOP_DATA, data);
        }
        return data;
    }

    void UpgradeSkinData()
    {
        if (PlayerPrefs.HasKey(DBKey.SETTING_NEW_VER)) return;
        // Older releases unlocked a skin at 3 ads; players keep what they had unlocked then.
        foreach (var rank in shopData.ranks)
        {
            foreach (var skin in rank.skins)
            {
                if (skin.adsWatched >= 3) skin.adsWatched = GameConfig.SHOP_NUM_REWARD_AD_UNLOCK_CLOTH_SET;
            }
        }
        ShopData = shopData;
        PlayerPrefs.SetString(DBKey.SETTING_NEW_VER, DBKey.SETTING_NEW_VER);
    }

    /// <summary>Writes one entry now: int, float and string as themselves, bool as 1 or 0, anything else as JSON text.</summary>
    public void Save<T>(string key, T value)
    {
        switch (value)
        {
            case int i: PlayerPrefs.SetInt(key, i); break;
            case bool b: PlayerPrefs.SetInt(key, b ? 1 : 0); break;
            case float f: PlayerPrefs.SetFloat(key, f); break;
            case string s: PlayerPrefs.SetString(key, s); break;
            case ShopData shop: SaveShop(key, shop); break;
            case null: throw new ArgumentNullException(nameof(value), $"Cannot save null under \"{key}\": save a value or delete the key.");
            default: PlayerPrefs.SetString(key, JsonSerializer.Serialize(value, Record<T>())); break;
        }
    }

    static JsonTypeInfo<T> Record<T>() => GameJson.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"{typeof(T).Name} is not a record the game saves as JSON; add it to {nameof(GameJson)}.");

    // The skin record is saved at the level end: written on buffers kept for it, no garbage.
    readonly System.Buffers.ArrayBufferWriter<byte> shopBytes = new(1024);
    Utf8JsonWriter? shopWriter;

    void SaveShop(string key, ShopData shop)
    {
        shopBytes.Clear();
        if (shopWriter is null) shopWriter = new Utf8JsonWriter(shopBytes);
        else shopWriter.Reset(shopBytes);
        shop.WriteJson(shopWriter);
        PlayerPrefs.SetUtf8String(key, shopBytes.WrittenSpan);
    }

    /// <summary>Nothing to do: every change is already written.</summary>
    public void SaveAll() { }

    public void Delete(string key) => PlayerPrefs.DeleteKey(key);

    public void DeleteAll() => PlayerPrefs.DeleteAll();

    void CheckDependency(string key, Action<string>? callback)
    {
        if (!PlayerPrefs.HasKey(key) && callback is not null) callback(key);
    }

    /// <summary>Developer command: three keys for trying the key cards.</summary>
    public void CM_CheetNumOfKey() => NUM_OF_KEY = 3;

    /// <summary>Developer command: a high displayed level for checking the level texts.</summary>
    public void CM_CheetFakeLevel() => FAKE_LEVEL = 25;
}
