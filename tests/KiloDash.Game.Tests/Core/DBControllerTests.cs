/*
 * Checks how DBController loads, defaults, upgrades and saves the player's progress. Each test
 * gets its own temporary directory, and Start plays the part of launching the game: it closes the
 * previous host, opens a new one on the same directory, optionally prepares the store, then
 * creates the controller. Calling Start again therefore shows what really reached the disk. The
 * shop record is compared as exact JSON text, so member order and layout are part of what is
 * tested.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Core;

public class DBControllerTests : IDisposable
{
    /// <summary>
    /// The stored form of a fresh rank: skin 0 already has 5 ads watched, the others none. The
    /// initial record below is seven of these.
    /// </summary>
    const string InitialRank = """{"skins":[{"productId":0,"adsWatched":5},{"productId":1,"adsWatched":0},{"productId":2,"adsWatched":0}],"selectedSkin":0}""";
    static readonly string InitialJson = "{\"ranks\":[" + string.Join(",", Enumerable.Repeat(InitialRank, 7)) + "]}";

    readonly string dir = Directory.CreateTempSubdirectory("kilodash-db-").FullName;
    HeadlessHost? host;

    public void Dispose()
    {
        // The host is closed before its data directory is deleted, as it may still be using files
        // there.
        host?.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>A new run of the game on the same saved data, with the store prepared first.</summary>
    (DBController db, KeyValueStore store) Start(Action<KeyValueStore>? before = null)
    {
        host?.Dispose();
        host = TestHost.Create(dataDir: dir);
        // Runs before the controller exists, so the controller finds these entries when it starts.
        before?.Invoke(host.Runtime.Prefs);
        var db = new GameObject("DB").AddComponent<DBController>();
        // Holds after a restart too, so the controller of the closed host must no longer be the
        // instance.
        Assert.Same(db, DBController.Instance);
        return (db, host.Runtime.Prefs);
    }

    /// <summary>
    /// Builds stored shop JSON from one array per rank; a skin's product id is its position in the
    /// array.
    /// </summary>
    static string RecordWith(params int[][] adsPerRank) =>
        new ShopData
        {
            ranks = adsPerRank.Select(ads => new RankSkin
            {
                skins = ads.Select((a, i) => new Skin { productId = i, adsWatched = a }).ToList(),
            }).ToList(),
        }.ToJson();

    [Fact]
    public void Skin_record_is_written_in_the_stored_layout()
    {
        Assert.Equal(InitialJson, ShopData.CreateInitial().ToJson());

        var changed = ShopData.CreateInitial();
        changed.ranks[0].selectedSkin = 2;
        changed.ranks[0].skins[2].adsWatched = 5;
        changed.ranks[6].skins[1].adsWatched = -1;
        changed.ranks[6].skins.Add(new Skin { productId = 3, adsWatched = 12345 });
        string expected = "{\"ranks\":["
            + """{"skins":[{"productId":0,"adsWatched":5},{"productId":1,"adsWatched":0},{"productId":2,"adsWatched":5}],"selectedSkin":2},"""
            + string.Join(",", Enumerable.Repeat(InitialRank, 5)) + ","
            + """{"skins":[{"productId":0,"adsWatched":5},{"productId":1,"adsWatched":-1},{"productId":2,"adsWatched":0},{"productId":3,"adsWatched":12345}],"selectedSkin":0}"""
            + "]}";
        Assert.Equal(expected, changed.ToJson());
        // Reading and writing again must give the same text, so nothing is lost or reordered on
        // the way.
        Assert.Equal(expected, ShopData.FromJson(expected).ToJson());
    }

    [Fact]
    public void Reading_matches_members_by_name_and_skips_unknown_ones()
    {
        // Members come in another order than the writer uses, with unknown ones at two levels, one
        // holding an array and one an object.
        var data = ShopData.FromJson("""{ "extra": [1], "ranks": [ { "selectedSkin": 1, "skins": [ { "adsWatched": 3, "productId": 7, "x": {} } ] } ] }""");
        var rank = Assert.Single(data.ranks);
        Assert.Equal(1, rank.selectedSkin);
        Assert.Equal((7, 3), (rank.skins[0].productId, rank.skins[0].adsWatched));
    }

    [Fact]
    public void First_start_writes_every_default_and_the_upgrade_marker()
    {
        var (db, store) = Start();

        // Asking with a default of another value shows the entry exists with the right kind.
        Assert.Equal(0, store.GetInt("IS_REVIEW", -1));
        Assert.Equal(0, store.GetInt("NUM_OF_SHOW_REVIEW", -1));
        Assert.Equal(0, store.GetInt("GAMEPLAY_NUM", -1));
        Assert.Equal(0, store.GetInt("NUM_OF_KEY", -1));
        Assert.Equal(InitialJson, store.GetString("SHOP_DATA"));
        Assert.Equal(1, store.GetInt("REAL_LEVEL", -1));
        Assert.Equal(1, store.GetInt("FAKE_LEVEL", -1));
        Assert.Equal(0f, store.GetFloat("LEVEL_REWARD_PERCENT", -1f));
        // The upgrade marker is an entry whose key and value are the same text.
        Assert.Equal("1.0.0.12", store.GetString("1.0.0.12"));
        // Eight progress entries and the marker; an extra default written at startup would fail
        // here.
        Assert.Equal(9, store.Count);

        Assert.False(db.IS_REVIEW);
        Assert.Equal((1, 1, 0), (db.REAL_LEVEL, db.FAKE_LEVEL, db.GAMEPLAY_NUM));
        Assert.Equal(InitialJson, db.ShopData.ToJson());
    }

    [Fact]
    public void Present_values_are_kept_and_only_missing_keys_get_defaults()
    {
        var (db, store) = Start(s =>
        {
            s.SetInt("IS_REVIEW", 2);
            // A stored 0 equals the default but still counts as present.
            s.SetInt("GAMEPLAY_NUM", 0);
            s.SetInt("NUM_OF_KEY", 4);
            s.SetInt("REAL_LEVEL", 7);
            s.SetFloat("LEVEL_REWARD_PERCENT", 40f);
            s.SetString("1.0.0.12", "1.0.0.12");
        });

        Assert.False(db.IS_REVIEW); // only 1 means true
        // The stored 2 reads as false yet is left as it was; loading does not tidy it to 0 or 1.
        Assert.Equal(2, store.GetInt("IS_REVIEW"));
        Assert.Equal((0, 4, 7, 1), (db.GAMEPLAY_NUM, db.NUM_OF_KEY, db.REAL_LEVEL, db.FAKE_LEVEL));
        Assert.Equal(40f, db.LEVEL_REWARD_PERCENT);
        Assert.Equal(1, store.GetInt("FAKE_LEVEL", -1));
        Assert.Equal(InitialJson, store.GetString("SHOP_DATA"));
    }

    [Fact]
    public void Setters_write_through_and_the_next_start_reads_them()
    {
        var (db, store) = Start();
        db.IS_REVIEW = true;
        db.GAMEPLAY_NUM += 1;
        db.CM_CheetNumOfKey();
        db.CM_CheetFakeLevel();
        db.ShopData.ranks[3].skins[1].adsWatched = 2;
        // Changing a skin inside the record does not pass through the property setter, so the
        // record is assigned back to have it written.
        db.ShopData = db.ShopData;
        Assert.Equal(1, store.GetInt("IS_REVIEW"));

        (db, _) = Start();
        Assert.True(db.IS_REVIEW);
        // From the defaults, one game was added, the keys went from 0 to 3 and the shown level
        // from 1 to 25.
        Assert.Equal((1, 3, 25), (db.GAMEPLAY_NUM, db.NUM_OF_KEY, db.FAKE_LEVEL));
        Assert.Equal(2, db.ShopData.ranks[3].skins[1].adsWatched);

        db.IS_REVIEW = false;
        Assert.Equal(0, host!.Runtime.Prefs.GetInt("IS_REVIEW", -1));
    }

    /// <summary>
    /// The real level goes from 4 to 5 but from 9 back to 1, while the fake level keeps counting,
    /// 18 to 19.
    /// </summary>
    [Theory]
    [InlineData(4, 12, 5, 13)]
    [InlineData(9, 18, 1, 19)] // the real level wraps after the last
    public void A_won_level_stores_both_level_numbers_in_one_write(int real, int fake, int nextReal, int nextFake)
    {
        var (db, store) = Start();
        GameController.currentLevel = real;
        LevelGame.LEVEL = fake;
        // Read after startup, so the writes of the defaults are not counted.
        int writes = store.Writes;

        GameController.StoreWonLevel();

        // Two writes would let a crash between them put the numbers out of step for good.
        Assert.Equal(writes + 1, store.Writes);
        Assert.Equal((nextReal, nextFake), (db.REAL_LEVEL, db.FAKE_LEVEL));
        (db, _) = Start();
        // The same check after a restart, on the values read back from disk.
        Assert.Equal((nextReal, nextFake), (db.REAL_LEVEL, db.FAKE_LEVEL));
    }

    [Fact]
    public void Old_skin_data_is_upgraded_once()
    {
        var ranks = Enumerable.Repeat(new[] { 5, 0, 0 }, 7).ToArray();
        // Covers both sides of the upgrade: 2 stays, 3 and 4 rise to 5, and 7 comes down to 5. The
        // marker is absent, so the upgrade runs.
        ranks[0] = [2, 3, 4, 7];
        var (db, store) = Start(s => s.SetString("SHOP_DATA", RecordWith(ranks)));

        Assert.Equal([2, 5, 5, 5], db.ShopData.ranks[0].skins.Select(s => s.adsWatched));
        Assert.Equal(db.ShopData.ToJson(), store.GetString("SHOP_DATA"));
        Assert.Equal("1.0.0.12", store.GetString("1.0.0.12"));

        // Progress made after the upgrade is not rounded up again.
        db.ShopData.ranks[1].skins[1].adsWatched = 3;
        db.ShopData = db.ShopData;
        (db, _) = Start();
        // A second upgrade would have turned this 3 into 5; the stored marker prevents it.
        Assert.Equal(3, db.ShopData.ranks[1].skins[1].adsWatched);
    }

    /// <summary>
    /// Three ways to be unreadable: not JSON at all, JSON of the wrong shape, and the right shape
    /// with a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"ranks":[{"skins":[{"productId":"one"}]}]}""")]
    public void Unreadable_skin_data_is_kept_aside_and_replaced_by_the_initial_record(string bad)
    {
        var (db, store) = Start(s => s.SetString("SHOP_DATA", bad));

        Assert.Equal(InitialJson, db.ShopData.ToJson());
        Assert.Equal(InitialJson, store.GetString("SHOP_DATA"));
        // The bad text is kept unchanged under its own key, so replacing the record does not
        // destroy it.
        Assert.Equal(bad, store.GetString(DBController.UNREADABLE_SHOP_DATA_KEY));
    }

    [Fact]
    public void A_short_skin_record_is_filled_up_and_keeps_its_progress()
    {
        var (db, store) = Start(s =>
        {
            s.SetString("SHOP_DATA", """{"ranks":[{"skins":[{"productId":0,"adsWatched":5},{"productId":1,"adsWatched":4}],"selectedSkin":9}]}""");
            // With the marker present the upgrade is skipped; otherwise the 4 ads would become 5
            // and hide whether progress was kept.
            s.SetString("1.0.0.12", "1.0.0.12");
        });

        Assert.Equal(7, db.ShopData.ranks.Count);
        Assert.All(db.ShopData.ranks, r => Assert.True(r.skins.Count >= 3));
        // The two stored counts survive and the missing third skin is added with 0.
        Assert.Equal([5, 4, 0], db.ShopData.ranks[0].skins.Select(s => s.adsWatched));
        // The stored selection of 9 matches no skin in the rank, so it falls back to 0.
        Assert.Equal(0, db.ShopData.ranks[0].selectedSkin);
        Assert.Equal(db.ShopData.ToJson(), store.GetString("SHOP_DATA"));
        // A short record is still readable, so it is repaired in place and not set aside.
        Assert.False(store.HasKey(DBController.UNREADABLE_SHOP_DATA_KEY));
    }

    [Fact]
    public void Save_writes_each_type_as_its_entry()
    {
        var (db, store) = Start();
        db.Save("a", 7);
        db.Save("b", true);
        db.Save("c", 1.5f);
        db.Save("d", "text");
        db.Save("e", new Skin { productId = 2, adsWatched = 1 });

        // A bool is stored as an int, true as 1; other objects are stored as JSON text.
        Assert.Equal((7, 1, 1.5f, "text"), (store.GetInt("a"), store.GetInt("b"), store.GetFloat("c"), store.GetString("d")));
        Assert.Equal("""{"productId":2,"adsWatched":1}""", store.GetString("e"));
        Assert.Throws<ArgumentNullException>(() => db.ShopData = null!);
        // The null was refused before anything was written, so the stored record is intact.
        Assert.Equal(InitialJson, store.GetString("SHOP_DATA"));
    }
}
