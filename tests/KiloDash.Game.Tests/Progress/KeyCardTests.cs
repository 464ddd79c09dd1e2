/*
 * Drives the key-card panel with simulated touches and stepped frames, and checks which cards
 * turn, how many keys are left and what the shop data holds. Most tests set the keys, run
 * OpenAndDeal, choose a card from CardsOf by place or type and press it through Turn, then read
 * the result from the rig's database and panel. Cards turn only once the deal is over, so a test
 * that skips that wait sees its presses ignored. The last test needs no open panel: it draws from
 * CardController.ChooseCardSkin 400 times and checks the order and spread of the results.
 */
using KiloDash.Engine;

namespace KiloDash.Game.Tests.Progress;

public class KeyCardTests
{
    /// <summary>
    /// Cards come in the order of cardData. The list can be read as soon as Open has returned,
    /// before the deal ends, as the press test does.
    /// </summary>
    static List<CardItem> CardsOf(ProgressRig rig) => rig.Cards.cardData.Select(s => s.card!).ToList();

    /// <summary>Opens the panel and waits out the opening, the gathering and the deal.</summary>
    static void OpenAndDeal(ProgressRig rig)
    {
        rig.Cards.Open();
        // Up to 300 frames, 5 seconds at 60 a second.
        Assert.True(rig.Host.RunUntil(() => rig.Cards.IsDealt, 60 * 5), "the cards were never dealt");
        // IsDealt turns true while the last card is still on its way, so 36 more frames let it
        // land.
        rig.Seconds(0.6f);
    }

    /// <summary>
    /// A press takes two frames, and 42 more let the turning end. Nothing is asserted here, because
    /// some callers expect the press to be refused; they check IsOpen themselves.
    /// </summary>
    static void Turn(ProgressRig rig, CardItem card)
    {
        rig.Press(card);
        rig.Seconds(0.7f);
    }

    [Fact]
    public void With_no_keys_no_card_turns_and_after_the_ad_two_do()
    {
        using var rig = new ProgressRig();
        var ads = MaxSdk.UseHouseAds(new AdsSettings());
        // The ad runs to its end and closes with no touch, so the test only has to wait.
        ads.AutoWatch = true;
        new GameObject("Ads").AddComponent<ApplovinMaxController>();
        OpenAndDeal(rig);
        var cards = CardsOf(rig);
        Assert.Equal("x 0", rig.Cards.keyNumTxt!.Content);

        Turn(rig, cards[0]);
        Assert.False(cards[0].IsOpen);

        Assert.True(rig.Host.RunUntil(() => ads.IsRewardedAdReady(MaxSdk.Settings.RewardedUnit), 600), "no rewarded ad loaded");
        rig.Press(rig.Cards.watchAd!);
        Assert.True(rig.Host.RunUntil(() => rig.Db.NUM_OF_KEY == 2, 60 * 60), "the ad gave no keys");
        // The keys are given while the ad is still on screen, where it would take the touches
        // meant for the cards, so wait until it is gone.
        Assert.True(rig.Host.RunUntil(() => ads.Showing is null, 60 * 10));
        Assert.Equal("x 2", rig.Cards.keyNumTxt.Content);
        Assert.Equal(2, rig.Host.Runtime.Prefs.GetInt(DBKey.NUM_OF_KEY));

        // Two keys against three presses: the third card stays shut. The first card was refused
        // earlier with no keys and must still turn now.
        foreach (var card in cards.Take(3)) Turn(rig, card);
        Assert.Equal([true, true, false], cards.Take(3).Select(c => c.IsOpen));
        Assert.Equal("x 0", rig.Cards.keyNumTxt.Content);
    }

    [Fact]
    public void A_copied_panel_opens_and_deals_its_own_cards()
    {
        using var rig = new ProgressRig();
        // If the copy kept references into the panel it was cloned from, opening it would deal the
        // source's cards; the last two checks catch that.
        var copy = EngineObject.Instantiate(rig.Cards.GameObject).GetComponent<CardController>()!;
        copy.Open();
        Assert.True(rig.Host.RunUntil(() => copy.IsDealt, 60 * 5), "the copy's cards were never dealt");
        Assert.False(rig.Cards.IsDealt);
        Assert.False(rig.Cards.IsOpen);
    }

    [Fact]
    public void An_empty_card_costs_a_key_and_changes_no_skin()
    {
        using var rig = new ProgressRig();
        rig.Db.NUM_OF_KEY = 3;
        // The whole shop is compared as JSON, so a change to any saved piece shows, not only to
        // one the card might name.
        string before = rig.Db.ShopData.ToJson();
        OpenAndDeal(rig);
        var empty = CardsOf(rig).First(c => c.data!.type == CardType.Empty);
        Turn(rig, empty);
        Assert.True(empty.IsOpen);
        Assert.Same(rig.Cards.emptyCardDataAsset!.sprite, empty.img!.Sprite);
        Assert.Equal(2, rig.Db.NUM_OF_KEY);
        Assert.Equal(before, rig.Db.ShopData.ToJson());
        // Open for good: a second press costs nothing.
        Turn(rig, empty);
        Assert.Equal(2, rig.Db.NUM_OF_KEY);
    }

    /// <summary>
    /// The card must set the count to 5, not add one to it. Starting from 4 both would give 5;
    /// starting from 1 to 3 tells them apart.
    /// </summary>
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    public void A_skin_card_unlocks_exactly_its_piece_however_far_its_ads_had_got(int ads)
    {
        using var rig = new ProgressRig();
        rig.SetAds((_, _) => ads);
        rig.Db.NUM_OF_KEY = 3;
        OpenAndDeal(rig);
        var card = CardsOf(rig).First(c => c.data!.type == CardType.Skin);
        var (category, skin) = (card.data!.beautyLevelId, card.data.skinOfLevel);
        Turn(rig, card);
        // Goes over the same pieces that SetAds filled, with skins counted from 1, so that a
        // change to a neighbouring piece is caught as well.
        for (int c = 0; c < GameConfig.NUMBER_OF_CATEGORIES_ON_SHOP; c++)
            for (int s = 1; s < GameConfig.MAX_NUMBER_OF_SKINS_IN_A_CATEGORY; s++)
                Assert.Equal(c == category && s == skin ? 5 : ads, rig.Ads(c, s));
        Assert.Same(card.data.sprite, card.img!.Sprite);
        Assert.Equal(ProgressRig.Scale(card), System.Numerics.Vector3.One);
    }

    [Fact]
    public void A_press_during_the_gathering_or_the_deal_turns_nothing()
    {
        using var rig = new ProgressRig();
        rig.Db.NUM_OF_KEY = 5;
        rig.Cards.Open();
        // Opening (1 s), the wait (0.5 s), the gathering (1 s), then the deal: press a card all through.
        var card = CardsOf(rig)[4];
        int presses = 0;
        // The counter counts passes, not frames: a pass with a press steps two frames, so five
        // passes take six.
        for (int frame = 0; frame < 60 * 5 && !rig.Cards.IsDealt; frame++)
        {
            Assert.False(rig.Cards.watchAd!.Interactable);
            if (frame % 5 == 0) { rig.Press(card); presses++; }
            else rig.Host.Step();
        }
        Assert.True(rig.Cards.IsDealt);
        // Guards against an empty proof: had the deal ended at once, hardly a press would have
        // fallen inside it.
        Assert.InRange(presses, 20, 200);
        Assert.All(CardsOf(rig), c => Assert.False(c.IsOpen));
        Assert.Equal(5, rig.Db.NUM_OF_KEY);
        Assert.True(rig.Cards.watchAd!.Interactable);
        // Once the last card has landed.
        rig.Seconds(0.6f);
        Turn(rig, card);
        Assert.True(card.IsOpen);
    }

    [Theory]
    // locked pieces left (the last ones of the shop), and the numbers of piece cards a deal can have:
    // 1 to 3 asked; with one locked, 2 asked gives that one alone and 3 asked that one and a random other
    [InlineData(14, new[] { 1, 2, 3 })]
    [InlineData(1, new[] { 1, 2 })]
    [InlineData(0, new[] { 1, 2, 3 })]
    public void The_skin_cards_are_the_locked_pieces_in_shop_order_topped_up_at_random(int locked, int[] counts)
    {
        using var rig = new ProgressRig();
        // Pieces are numbered 2 * category + (skin - 1), from 0 to 13. With one locked,
        // firstLocked is 13, which is category 6, skin 2; with none locked it is 14, and all get 5
        // ads.
        int firstLocked = 14 - locked;
        rig.SetAds((c, s) => 2 * c + (s - 1) >= firstLocked ? 0 : 5);
        var assets = rig.Cards.cardDataAssets;
        var seen = new Dictionary<int, int>();
        for (int draw = 0; draw < 400; draw++)
        {
            // The assets become their places in the list, which follows the same numbering as the
            // pieces.
            var chosen = CardController.ChooseCardSkin(rig.Db.ShopData, assets).Select(a => assets.IndexOf(a)).ToList();
            Assert.Equal(chosen.Count, chosen.Distinct().Count());
            // Locked pieces must come first and in order. With one locked and two chosen, only the
            // first is compared, with 13; the other may be any different piece.
            int lockedShown = Math.Min(locked, chosen.Count);
            Assert.Equal(Enumerable.Range(firstLocked, lockedShown), chosen.Take(lockedShown));
            seen[chosen.Count] = seen.GetValueOrDefault(chosen.Count) + 1;
        }
        Assert.Equal(counts, seen.Keys.Order());
        // One card half the time.
        if (locked != 1) Assert.InRange(seen[1], 150, 250);
    }
}
