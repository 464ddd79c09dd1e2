/*
 * Checks the panel that adds one watched ad, worth 20 points, to the first locked shop piece at
 * the end of a level. Open picks the piece, saves the new count and starts counting up the
 * percentage; Close is ignored until IsCanClose turns true, and the callback runs once the panel
 * has gone. With nothing left to unlock, the callback runs inside Open. The tests set the starting
 * counts through the rig's SetAds, step the show along and compare the figures on screen with the
 * stored data.
 */
using KiloDash.Engine;

namespace KiloDash.Game.Tests.Progress;

public class LevelRewardTests
{
    /// <summary>Opens the reward and records every figure it shows until it can be closed.</summary>
    static List<string> OpenAndCount(ProgressRig rig, Action done)
    {
        var shown = new List<string>();
        rig.Reward.Open(done);
        Assert.True(rig.Reward.IsOpen);
        // Reads the text before each step, so the figure shown at the start is recorded too. The
        // loop gives up after 180 passes.
        for (int frame = 0; frame < 60 * 3 && !rig.Reward.IsCanClose; frame++)
        {
            var text = rig.Reward.percentTxt!.Content;
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
            rig.Host.Step();
        }
        // The last step may have changed the text after it was read, so it is read once more;
        // Distinct drops the repeat.
        shown.Add(rig.Reward.percentTxt!.Content);
        return shown.Distinct().ToList();
    }

    [Theory]
    // fresh data: category 0 skin 1, 0 % to 20 %
    [InlineData(0, 0, 0, 1, 0, 20)]
    // at 4 of 5: 80 % to 100 %, unlocked
    [InlineData(4, 0, 0, 1, 80, 100)]
    // skin 1 unlocked and skin 2 at 2: entry 1, 40 % to 60 %
    [InlineData(5, 2, 1, 2, 40, 60)]
    public void A_reward_fills_the_first_locked_piece_by_twenty_points_and_saves_before_the_show(int skin1, int skin2, int entry, int skin, int from, int to)
    {
        using var rig = new ProgressRig();
        // Only category 0 gets the counts under test. The other categories stay at 0, so they are
        // locked but come later in shop order.
        rig.SetAds((c, s) => c == 0 ? (s == 1 ? skin1 : skin2) : 0);
        int before = rig.Ads(0, skin);
        bool called = false;

        var shown = OpenAndCount(rig, () => called = true);

        Assert.Equal(entry, rig.Reward.chooseClothIndex);
        // No figure may be skipped: from 80 to 100 the list must hold all 21 texts, 80% to 100%.
        Assert.Equal(Enumerable.Range(from, to - from + 1).Select(p => $"{p}%"), shown);
        Assert.Equal(before + 1, rig.Ads(0, skin));
        Assert.Equal(to / 100f, rig.Reward.bodyImg!.FillAmount, 2);
        Assert.Equal(to >= 100, rig.Reward.effect!.ActiveSelf);
        Assert.Equal(to >= 100, rig.Reward.notiTxt!.ActiveSelf);
        // Saved in the store, not only in memory.
        Assert.Contains($"{{\"productId\":{skin},\"adsWatched\":{before + 1}}}", rig.Host.Runtime.Prefs.GetString(DBKey.SHOP_DATA));

        // The close button grows in half a second after the count; closing runs the callback once the panel is gone.
        Assert.Equal(0f, ProgressRig.ScaleX(rig.Reward.closeBtn!));
        rig.Seconds(0.9f);
        Assert.Equal(1f, ProgressRig.ScaleX(rig.Reward.closeBtn!), 2);
        rig.Press(rig.Reward.closeBtn!.GameObject.GetComponent<Button>()!);
        // Half a second has not yet passed since the press, so the panel is still closing and the
        // caller must not go on.
        Assert.False(called);
        rig.Seconds(0.6f);
        Assert.True(called);
        Assert.False(rig.Reward.IsOpen);
    }

    [Fact]
    public void Close_during_the_count_up_does_nothing()
    {
        using var rig = new ProgressRig();
        bool called = false;
        rig.Reward.Open(() => called = true);
        // 48 frames in, the percentage is still counting.
        rig.Seconds(0.8f);
        rig.Reward.Close();
        // A real close is over within this time, so a panel still open at full scale shows that
        // the call was refused and not merely slow.
        rig.Seconds(0.6f);
        Assert.True(rig.Reward.IsOpen);
        Assert.False(called);
        Assert.Equal(1f, ProgressRig.ScaleX(rig.Reward.main!), 2);
    }

    [Fact]
    public void With_every_piece_unlocked_the_callback_runs_at_once_and_nothing_shows()
    {
        using var rig = new ProgressRig();
        rig.SetAds((_, _) => 5);
        // Counted, not flagged, so that a second call of the callback would show.
        int calls = 0;
        rig.Reward.Open(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(-1, rig.Reward.chooseClothIndex);
        Assert.False(rig.Reward.IsOpen);
    }

    [Fact]
    public void Five_rewards_unlock_a_piece_and_the_next_goes_to_the_second_piece()
    {
        using var rig = new ProgressRig();
        // Five rewards of 20 points fill skin 1 to 5 ads, and the sixth starts skin 2 at 1.
        for (int i = 0; i < 6; i++)
        {
            bool closed = false;
            rig.Reward.Open(() => closed = true);
            // An earlier Close would be ignored and the callback would not come.
            Assert.True(rig.Host.RunUntil(() => rig.Reward.IsCanClose, 60 * 3));
            rig.Reward.Close();
            Assert.True(rig.Host.RunUntil(() => closed, 60));
        }
        Assert.Equal((5, 1), (rig.Ads(0, 1), rig.Ads(0, 2)));
    }

    [Fact]
    public void A_picture_from_the_shop_takes_the_place_of_the_plain_silhouette()
    {
        using var rig = new ProgressRig();
        var picture = new Texture2D(8, 8, "thumb");
        var asked = new List<(int, int)>();
        // The provider notes the category and skin it is asked for, and answers with the same
        // texture for whichever piece that is.
        OutfitPictures.Provide((c, p) => { asked.Add((c, p)); return picture; });
        // Asked for as the level loads, before the panel opens at its end.
        rig.Reward.AskPicture();
        Assert.Equal([(0, 1)], asked);
        // Open accepts a missing callback.
        rig.Reward.Open(null);
        rig.Seconds(1.6f);
        Assert.Contains((0, 1), asked);
        Assert.Same(picture, rig.Reward.pictureShadow!.Texture);
        var fill = rig.Reward.pictureFill!.picture!;
        Assert.True(fill.GameObject.ActiveSelf);
        // The picture is uncovered from its texture rectangle in step with the plain image's fill,
        // here up to 0.2 for a first reward.
        Assert.Equal(rig.Reward.bodyImg!.FillAmount, fill.UvRect.Height, 3);
        Assert.False(rig.Reward.bodyShadow!.GameObject.ActiveSelf);
    }
}
