/*
 * Plays through the shop as a user would: boot a level, press its shop button, open tabs, watch
 * ads, select a piece and go back. ShopFixture does the walking and waiting, and the tests compare
 * what an item shows, what the model wears and what is stored in PlayerPrefs. These three can
 * differ on purpose, since a locked piece may be previewed without being stored. The last test
 * follows a stored selection into the level itself.
 */
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Game.Tests.Flow;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Shop;

/// <summary>The shop opened from a level's title screen, in the game's own build list, with ads that watch themselves.</summary>
public class ShopTests
{
    sealed class ShopFixture : IDisposable
    {
        public readonly LevelFixture Level;

        /// <summary>
        /// The callback runs before the level boots, so preferences it sets are there when the game
        /// first reads them. Arriving in the shop is limited to 60 frames, and two more let the
        /// scene settle before a test looks at it.
        /// </summary>
        public ShopFixture(Action<HeadlessHost>? beforeBoot = null, string level = "Lv1")
        {
            Level = new LevelFixture(beforeBoot);
            Level.Boot(level);
            Level.Press("ShopButton");
            Assert.True(Level.Host.RunUntil(() => Level.Scene == GameController.SHOP_SCENE, 60), $"still in {Level.Scene}");
            Level.Host.Step(2);
        }

        public ShopController Shop => ShopController.Instance ?? throw new InvalidOperationException("no shop");
        public ShopData Data => DBController.Instance!.ShopData;

        /// <summary>
        /// The category index follows the catalogue's constants, such as OutfitCatalogue.Hat, and
        /// is the same one used for Data.ranks.
        /// </summary>
        public ShopItem Item(int category, int piece) => Shop.shopCategories[category].shopItems[piece];

        public void Press(Button button) => Level.Press(button);

        public void OpenTab(int category) => Press(Shop.shopCategories[category].categoryUI.categoryButton!);

        /// <summary>Presses the item's watch button and waits until the ad has come and gone.</summary>
        public void WatchAd(ShopItem item)
        {
            Level.WaitForRewardedAd();
            // The count beforehand is needed because the wait below looks for an increase, which
            // works for any of the five ads.
            int before = ShopController.FindSkinFromData(item.rank, item.SkinId)!.adsWatched;
            Press(item.watchAdsBtn!);
            // Waits for both the counted reward and the closed ad: stopping at the first could
            // leave the ad still showing when the next button is pressed.
            Assert.True(Level.Host.RunUntil(() => ShopController.FindSkinFromData(item.rank, item.SkinId)!.adsWatched > before && Level.Ads.Showing is null, 900), "the ad never rewarded");
            Level.Host.Step(2);
        }

        /// <summary>Which of watch, select and the selected marker the item shows, and its count.</summary>
        public static (bool watch, bool select, bool selected, string count) View(ShopItem item) =>
            (item.watchAdsBtn!.GameObject.ActiveSelf, item.selectBtn!.GameObject.ActiveSelf, item.selectedLock!.ActiveSelf, item.adsCount!.Content);

        /// <summary>
        /// Searched in the active scene on each use, so it works only while the shop is loaded.
        /// </summary>
        public RunnerWardrobe Wardrobe => Level.Host.Runtime.Scenes.ActiveScene.Find("ShopModel")!.GetComponentInChildren<RunnerWardrobe>()!;

        public Button BackButton => Level.Host.Runtime.Scenes.ActiveScene.Find("ShopUI")!.Transform.Find("BackButton")!.GameObject.GetComponent<Button>()!;

        public void Dispose() => Level.Dispose();
    }

    /// <summary>
    /// In the order of View: watch button, select button, selected marker, count. Piece 0 reads
    /// "5/5" from the start, since it needs no ads.
    /// </summary>
    static readonly (bool, bool, bool, string) Locked0 = (true, false, false, "0/5");
    static readonly (bool, bool, bool, string) Worn = (false, false, true, "5/5");

    [Fact]
    public void A_fresh_install_shows_piece_0_worn_and_the_others_locked_in_every_category()
    {
        using var f = new ShopFixture();
        Assert.Equal(GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP, f.Shop.shopCategories.Count);
        // The static list points at the first category, so that tab is the open one before
        // anything is pressed.
        Assert.Same(f.Shop.shopCategories[0].shopItems, ShopController.currentShopItems);
        for (int c = 0; c < GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP; c++)
        {
            f.OpenTab(c);
            var category = f.Shop.shopCategories[c];
            Assert.Equal(GameConfig.MAX_NUMBER_OF_SKINS_IN_A_CATEGORY, category.shopItems.Count);
            Assert.Equal(Worn, ShopFixture.View(f.Item(c, 0)));
            Assert.Equal(Locked0, ShopFixture.View(f.Item(c, 1)));
            Assert.Equal(Locked0, ShopFixture.View(f.Item(c, 2)));
            // Goes over all tabs, not only the opened one, so a previous tab left visible or
            // highlighted fails too.
            for (int i = 0; i < f.Shop.shopCategories.Count; i++)
            {
                var ui = f.Shop.shopCategories[i].categoryUI;
                Assert.Equal(i == c, ui.categoryObject!.ActiveSelf);
                Assert.Equal(i == c ? ui.active : ui.inactive, ui.categoryButton!.TargetGraphic!.Color);
            }
            // Only the open category's worn piece is shown on the model.
            Assert.True(f.Item(c, 0).playerAvatar!.ActiveSelf);
            Assert.False(f.Item(c, 1).playerAvatar!.ActiveSelf);
        }
        // Checked after each tab has been opened, which shows that browsing alone does not change
        // her look.
        Assert.Same(RunnerLook.Runner, f.Wardrobe.rig!.Look);
        // Headless there is nothing to draw the pictures with: a plain placeholder, nothing fails.
        Assert.Null(f.Item(0, 1).thumbnail!.Texture);
    }

    [Fact]
    public void Four_rewards_leave_a_piece_locked_the_fifth_unlocks_it_and_the_new_selection_takes_the_marker()
    {
        using var f = new ShopFixture();
        f.OpenTab(OutfitCatalogue.Hat);
        var cap = f.Item(OutfitCatalogue.Hat, 2);

        // Watching previews the piece on the model at once.
        f.Level.WaitForRewardedAd();
        for (int i = 1; i <= 4; i++) f.WatchAd(cap);
        Assert.Equal((true, false, false, "4/5"), ShopFixture.View(cap));
        // The model already wears the sun hat at 4/5, while the piece is still locked: watching an
        // ad previews it but does not unlock it.
        Assert.Equal(HatStyle.SunHat, f.Wardrobe.rig!.Look.Hat);
        Assert.Contains("Watch ads for skin [2] - rank [5]", f.Level.LogLines);

        f.WatchAd(cap);
        // The fifth ad swaps the watch button for the select button. The marker stays off, because
        // unlocking does not put the piece on.
        Assert.Equal((false, true, false, "5/5"), ShopFixture.View(cap));
        Assert.Equal(5, f.Data.ranks[OutfitCatalogue.Hat].skins[2].adsWatched);
        // The stored text has the five ads but selectedSkin still 0, so the reward was saved
        // before any selection.
        Assert.Contains("{\"productId\":2,\"adsWatched\":5}],\"selectedSkin\":0}", PlayerPrefs.GetString(DBKey.SHOP_DATA));

        f.Press(cap.selectBtn!);
        // The piece worn before loses the marker and can be selected again, so a category has one
        // marked piece at a time.
        Assert.Equal((false, true, false, "5/5"), ShopFixture.View(f.Item(OutfitCatalogue.Hat, 0)));
        Assert.Equal((false, false, true, "5/5"), ShopFixture.View(cap));
        Assert.Equal(Locked0, ShopFixture.View(f.Item(OutfitCatalogue.Hat, 1)));
        Assert.Equal(2, f.Data.ranks[OutfitCatalogue.Hat].selectedSkin);
        // Read back from the stored text as well, because the data in memory could be right
        // without having been saved.
        Assert.Equal(2, ShopData.FromJson(PlayerPrefs.GetString(DBKey.SHOP_DATA)).ranks[OutfitCatalogue.Hat].selectedSkin);

        // Another category keeps the hat on the model; reopening shows what she now wears.
        f.OpenTab(OutfitCatalogue.Bag);
        f.Level.Host.Step(2);
        Assert.False(cap.playerAvatar!.ActiveSelf);
        Assert.Equal(HatStyle.SunHat, f.Wardrobe.rig!.Look.Hat);
        f.OpenTab(OutfitCatalogue.Hat);
        Assert.True(cap.playerAvatar!.ActiveSelf);
        Assert.Equal((false, false, true, "5/5"), ShopFixture.View(cap));
    }

    [Fact]
    public void Trying_a_locked_piece_on_stores_nothing_and_leaving_the_category_takes_it_off()
    {
        using var f = new ShopFixture();
        f.OpenTab(OutfitCatalogue.Hair);
        // The whole stored text is kept, so comparing it after the preview catches a change to any
        // piece or category.
        var before = PlayerPrefs.GetString(DBKey.SHOP_DATA);
        f.Press(f.Item(OutfitCatalogue.Hair, 1).previewBtn!);
        f.Level.Host.Step(2);
        Assert.Equal(HairStyle.Bun, f.Wardrobe.rig!.Look.HairStyle);
        Assert.Equal(before, PlayerPrefs.GetString(DBKey.SHOP_DATA));

        f.OpenTab(OutfitCatalogue.Top);
        f.Level.Host.Step(2);
        Assert.Same(RunnerLook.Runner, f.Wardrobe.rig!.Look);
    }

    [Fact]
    public void Back_loads_the_current_level_where_the_runner_and_her_tap_race_figure_wear_the_selection()
    {
        // The stored level and the booted one are both 3, and the back button is expected to lead
        // to that level.
        using var f = new ShopFixture(h => PlayerPrefs.SetInt(DBKey.REAL_LEVEL, 3), "Lv3");
        var data = f.Data;
        // Five ads make the piece unlocked, as a real selection would require. The data is written
        // directly, without the shop's buttons, so the level can learn of it only from there.
        data.ranks[OutfitCatalogue.Hair].skins[1].adsWatched = 5;
        data.ranks[OutfitCatalogue.Hair].selectedSkin = 1;
        data.ranks[OutfitCatalogue.Bag].skins[1].adsWatched = 5;
        data.ranks[OutfitCatalogue.Bag].selectedSkin = 1;
        DBController.Instance!.ShopData = data;

        f.Press(f.BackButton);
        Assert.True(f.Level.Host.RunUntil(() => f.Level.Scene == "Lv3", 60), $"back went to {f.Level.Scene}");
        f.Level.Host.Step(2);

        var expected = RunnerOutfit.LookOf(data);
        // These two guard the comparisons below: if LookOf gave her plain look, a level ignoring
        // the selection would still match it.
        Assert.Equal(HairStyle.Bun, expected.HairStyle);
        Assert.Equal(BagStyle.Backpack, expected.Bag);
        // Passing true includes inactive objects, so a figure that is not yet switched on is found
        // as well.
        var runner = f.Level.Player.GetComponentInChildren<RunnerRig>(true)!;
        Assert.Equal(expected, runner.Look);
        var figures = f.Level.Host.Runtime.Scenes.ActiveScene.Find("Course")!
            .GetComponentsInChildren<RunnerRig>(true).Where(r => r.Transform.Parent!.GameObject.Name == "PlayerFigure").ToList();
        // Needed because Assert.All passes on an empty list, so a renamed PlayerFigure would go
        // unnoticed.
        Assert.NotEmpty(figures);
        Assert.All(figures, r => Assert.Equal(expected, r.Look));
        // Looks at the mesh itself: the bag's colour must be among the body's vertex colours,
        // which the Look value alone would not prove.
        Assert.Contains(expected.BagColor, runner.body!.SharedMesh!.Colors!);
    }
}
