using System.Buffers;
using System.Text;
using System.Text.Json;

namespace KiloDash.Game;

/// <summary>One skin of a shop category and how far the player is in unlocking it.</summary>
[Serializable]
public class Skin
{
    public int productId;

    /// <summary>Owned once this reaches <see cref="GameConfig.SHOP_NUM_REWARD_AD_UNLOCK_CLOTH_SET"/>.</summary>
    public int adsWatched;
}

/// <summary>One shop category: its skins in order and the one chosen.</summary>
[Serializable]
public class RankSkin
{
    public List<Skin> skins = new();

    /// <summary><see cref="Skin.productId"/> of the chosen skin.</summary>
    public int selectedSkin;
}

/// <summary>
/// The skin-ownership record stored under "SHOP_DATA". The stored text is fixed by earlier
/// releases: <c>{"ranks":[{"skins":[{"productId":0,"adsWatched":5},...],"selectedSkin":0},...]}</c>,
/// members in that order, no whitespace, plain integers.
/// </summary>
[Serializable]
public class ShopData
{
    public List<RankSkin> ranks = new();

    /// <summary>The record of a first start: every category owns and wears its first skin.</summary>
    public static ShopData CreateInitial()
    {
        var data = new ShopData();
        for (int r = 0; r < GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP; r++) data.ranks.Add(CreateInitialRank());
        return data;
    }

    static RankSkin CreateInitialRank()
    {
        var rank = new RankSkin { selectedSkin = 0 };
        for (int s = 0; s < GameConfig.MAX_NUMBER_OF_SKINS_IN_A_CATEGORY; s++) rank.skins.Add(CreateInitialSkin(s));
        return rank;
    }

    static Skin CreateInitialSkin(int index) =>
        new() { productId = index, adsWatched = index == 0 ? GameConfig.SHOP_NUM_REWARD_AD_UNLOCK_CLOTH_SET : 0 };

    /// <summary>The stored JSON text, written member by member so the bytes never depend on reflection order.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer)) WriteJson(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the stored JSON text of <see cref="ToJson"/> to <paramref name="w"/> and flushes it.</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartArray("ranks");
        foreach (var rank in ranks)
        {
            w.WriteStartObject();
            w.WriteStartArray("skins");
            foreach (var skin in rank.skins)
            {
                w.WriteStartObject();
                w.WriteNumber("productId", skin.productId);
                w.WriteNumber("adsWatched", skin.adsWatched);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("selectedSkin", rank.selectedSkin);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>
    /// Reads stored text, matching members by name (unknown members are skipped, missing ones
    /// keep their defaults). Throws <see cref="FormatException"/> when the text is not such a record.
    /// </summary>
    public static ShopData FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"not valid JSON ({e.Message})", e); }
        using (doc)
        {
            var root = Expect(doc.RootElement, JsonValueKind.Object, "the record");
            var data = new ShopData();
            if (root.TryGetProperty("ranks", out var ranks))
            {
                foreach (var r in Expect(ranks, JsonValueKind.Array, "\"ranks\"").EnumerateArray())
                {
                    var rank = new RankSkin();
                    if (r.ValueKind == JsonValueKind.Null) { data.ranks.Add(null!); continue; }
                    Expect(r, JsonValueKind.Object, "a category");
                    if (r.TryGetProperty("skins", out var skins))
                    {
                        foreach (var s in Expect(skins, JsonValueKind.Array, "\"skins\"").EnumerateArray())
                        {
                            if (s.ValueKind == JsonValueKind.Null) { rank.skins.Add(null!); continue; }
                            Expect(s, JsonValueKind.Object, "a skin");
                            rank.skins.Add(new Skin { productId = Int(s, "productId"), adsWatched = Int(s, "adsWatched") });
                        }
                    }
                    rank.selectedSkin = Int(r, "selectedSkin");
                    data.ranks.Add(rank);
                }
            }
            return data;
        }
    }

    static JsonElement Expect(JsonElement e, JsonValueKind kind, string what) =>
        e.ValueKind == kind ? e : throw new FormatException($"{what} is a {e.ValueKind}, not a{(kind == JsonValueKind.Object ? "n" : "")} {kind}");

    static int Int(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
            ? n
            : throw new FormatException($"\"{name}\" is {v.GetRawText()}, not a whole number");
    }

    /// <summary>
    /// Fills in what the shop, the key cards and the level reward index without checks: at least
    /// the shipped number of categories and of skins per category, no null entries, and a chosen
    /// skin that exists. Extra categories and skins stay. Returns true if anything changed.
    /// </summary>
    public bool Repair()
    {
        bool changed = false;
        for (int r = 0; r < ranks.Count; r++)
        {
            if (ranks[r] is null) { ranks[r] = CreateInitialRank(); changed = true; }
        }
        while (ranks.Count < GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP) { ranks.Add(CreateInitialRank()); changed = true; }
        foreach (var rank in ranks)
        {
            rank.skins ??= new List<Skin>();
            for (int s = 0; s < rank.skins.Count; s++)
            {
                if (rank.skins[s] is null) { rank.skins[s] = CreateInitialSkin(s); changed = true; }
            }
            while (rank.skins.Count < GameConfig.MAX_NUMBER_OF_SKINS_IN_A_CATEGORY) { rank.skins.Add(CreateInitialSkin(rank.skins.Count)); changed = true; }
            if (rank.selectedSkin < 0 || rank.selectedSkin >= rank.skins.Count) { rank.selectedSkin = 0; changed = true; }
        }
        return changed;
    }
}
