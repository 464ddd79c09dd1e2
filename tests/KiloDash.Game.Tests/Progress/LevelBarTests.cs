/*
 * Checks the level bar, a row of level nodes between two group markers, by the state of its nodes
 * after stepped frames. A rig is made with a real level, which picks the group and the selected
 * node, and a fake level, which sets the numbers shown. Show builds the bar; after that a test
 * changes the levels in the database first and then calls NextLevel, which takes no argument and
 * follows the saved level. States turns the row into one short string, so a whole bar is compared
 * at once.
 */
using KiloDash.Engine;

namespace KiloDash.Game.Tests.Progress;

public class LevelBarTests
{
    /// <summary>
    /// A marker reads M+ when its sprite is a GroupOn one, else M-. A level reads as its number
    /// with * when selected, + when it has the unlock sprite and - otherwise. Selection is looked
    /// at first, so a selected node does not read as +.
    /// </summary>
    static string States(LevelBarController bar) => string.Join(" ", bar.items.Select(i =>
        i.IsParent ? (i.img!.Sprite!.Name.StartsWith("GroupOn", StringComparison.Ordinal) ? "M+" : "M-")
        : $"{i.Level}{(i.IsSelected ? "*" : i.img!.Sprite == i.unlockSprite ? "+" : "-")}"));

    [Fact]
    public void At_level_5_the_bar_shows_the_middle_group_with_4_passed_5_selected_and_6_ahead()
    {
        using var rig = new ProgressRig(realLevel: 5, fakeLevel: 5);
        // Before the first Show there is no bar to move, so the call must build nothing.
        rig.Bar.NextLevel();
        Assert.False(rig.Bar.IsInitialzed);
        Assert.Empty(rig.Bar.items);

        rig.Bar.Show();
        rig.Seconds(1.2f);
        Assert.Equal("M+ 4+ 5* 6- M-", States(rig.Bar));
        // The start marker is the middle group's, the end marker the third group's.
        Assert.Equal("GroupOn1", rig.Bar.items[0].img!.Sprite!.Name);
        Assert.Equal("GroupOff2", rig.Bar.items[^1].img!.Sprite!.Name);
        Assert.Equal(1.2f, ProgressRig.ScaleX(rig.Bar.items[2]), 3);
        Assert.Equal(1f, ProgressRig.ScaleX(rig.Bar.items[3]), 3);
        // The fill is the selected node's place over the gaps between nodes: level 5 is item 2 of
        // five items, so 2 / 4.
        Assert.Equal(2f / 4f, rig.Bar.Fill, 2);
        // Passed and current nodes show their number, a node ahead and the markers none.
        Assert.Equal(["4", "5"], rig.Bar.items.Where(i => i.levelTxt!.GameObject.ActiveSelf).Select(i => i.levelTxt!.Content));
        // Drawn above the other nodes.
        Assert.Equal(rig.Bar.stateContainer!.ChildCount - 1, rig.Bar.items[2].Transform.GetSiblingIndex());
    }

    /// <summary>
    /// The cases fit a shift of 9 for each full cycle before the fake level: 9 adds nothing, 10
    /// already adds 9, so level 1 reads 10. A fake level of 0 adds nothing either.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 12)]
    [InlineData(12, 1, 10)]
    [InlineData(1, 3, 3)]
    [InlineData(0, 2, 2)]
    [InlineData(9, 9, 9)]
    [InlineData(10, 1, 10)]
    public void A_node_shows_its_level_shifted_by_the_cycles_played(int fake, int level, int shown) =>
        Assert.Equal(shown, StateLevelItem.DisplayedLevel(level, fake));

    [Fact]
    public void At_displayed_level_12_the_first_group_reads_10_11_12()
    {
        // Real level 3 puts the bar in the first group with its last node selected; fake level 12
        // only changes the numbers written on it.
        using var rig = new ProgressRig(realLevel: 3, fakeLevel: 12);
        rig.Bar.Show();
        rig.Seconds(1f);
        Assert.Equal(["10", "11", "12"], rig.Bar.items.Where(i => !i.IsParent).Select(i => i.levelTxt!.Content));
    }

    [Fact]
    public void Next_level_moves_one_node_and_at_a_groups_end_selects_the_marker_then_rebuilds_for_the_next_group()
    {
        using var rig = new ProgressRig(realLevel: 2, fakeLevel: 2);
        rig.Bar.Show();
        rig.Seconds(1.2f);
        rig.Db.SetLevels(3, 3);
        rig.Bar.NextLevel();
        rig.Seconds(1.2f);
        Assert.Equal("M+ 1+ 2+ 3* M-", States(rig.Bar));
        Assert.Equal(3f / 4f, rig.Bar.Fill, 2);

        rig.Db.SetLevels(4, 4);
        rig.Bar.NextLevel();
        // At a group's end the marker lights at once and the flag drops, but the old nodes stay in
        // place for a while.
        Assert.Equal("M+ 1+ 2+ 3+ M+", States(rig.Bar));
        Assert.False(rig.Bar.IsInitialzed);
        rig.Seconds(0.7f);
        // After 42 frames it is still the old row: its end marker is GroupOn1, while the next
        // group's end marker is an unlit one. The rebuild falls within the 12 frames that follow.
        Assert.Equal("GroupOn1", rig.Bar.items[^1].img!.Sprite!.Name);
        rig.Seconds(0.2f);
        Assert.True(rig.Bar.IsInitialzed);
        Assert.Equal("M+ 4* 5- 6- M-", States(rig.Bar));
        rig.Seconds(1.2f);
        Assert.Equal(1f / 4f, rig.Bar.Fill, 2);
        // The old nodes are gone with the rebuild.
        Assert.Equal(5, rig.Bar.stateContainer!.ChildCount);
    }

    [Fact]
    public void A_level_in_two_groups_belongs_to_the_first_and_a_level_in_none_leaves_the_bar_empty()
    {
        using var rig = new ProgressRig(realLevel: 2);
        var data = rig.Bar.levelBarData!;
        // Level 2 is now in the first and the second group; the nodes 1, 2, 3 show that the first
        // match wins.
        data.assets[1].levels.Insert(0, 2);
        rig.Bar.Show();
        Assert.Equal([1, 2, 3], rig.Bar.items.Where(i => !i.IsParent).Select(i => i.Level));

        rig.Bar.isInitialzed = false;
        rig.Db.SetLevels(12, 12);
        // Level 12 is in no group. The list and the current state must both be emptied, or the bar
        // would go on pointing at nodes of the earlier group.
        rig.Bar.Init();
        Assert.Empty(rig.Bar.items);
        Assert.Null(rig.Bar.currentState);
    }

    [Fact]
    public void A_node_never_initialised_says_so()
    {
        using var rig = new ProgressRig();
        // Made straight from the prefab, so the node has had no level or sprites given to it.
        var node = EngineObject.Instantiate(rig.Bar.levelItemPrefab!).GetComponent<StateLevelItem>()!;
        foreach (var change in new Action[] { node.Unlock, node.Lock, () => node.Select(0) })
            Assert.Equal(StateLevelItem.NOT_INITIALIZED, Assert.Throws<InvalidOperationException>(change).Message);
    }
}
