/*
 * Checks how a board's marbles are gathered into colour groups and what becomes of a group when
 * the board changes or the group clears. Tests lay out marbles through the two-board fixture, call
 * SetCollectionObjects on a player's manager, and then read the groups back from the manager or
 * from a marble's collectionObject. Nothing here regroups by itself: after a change to the board,
 * a test has to call SetCollectionObjects again before it reads the result.
 */
using System.Globalization;
using Zintero.Game.Match;

namespace Zintero.Game.Tests.Match;

public class GroupTests
{
    /// <summary>
    /// Reduces the manager's groups to colour and size but keeps their order, so the comparisons
    /// below also pin the scan order.
    /// </summary>
    private static List<(TileID colour, int count)> Groups(TwoBoardFixture.Player p) =>
        p.manager.GetCollectionObjects().Select(g => (g.GetColour(), g.GetObjectCount())).ToList();

    [Theory]
    // An L of four reds is one group; the yellow pair touching only diagonally stays two groups.
    [InlineData(new[] { "R...Y.", "R....Y", "RR...." }, "R4 Y1 Y1")]
    // A bad marble between two reds keeps them apart and never joins a group.
    [InlineData(new[] { "RKR..." }, "R1 R1")]
    // Same colour in separate runs: two groups, in scan order (bottom row first).
    [InlineData(new[] { "BB....", "......", "BBB..." }, "B3 B2")]
    public void Groups_join_orthogonal_same_colour_marbles_only(string[] picture, string expected)
    {
        // The last string of a picture is the lowest marble row. In the first case the reds fill
        // column 0 in three rows plus one cell beside the bottom one, which gives R4.
        var f = new TwoBoardFixture();
        f.one.Fill(picture);

        f.one.manager.SetCollectionObjects();

        var text = string.Join(" ", Groups(f.one).Select(g => g.colour.ToString()[0] + g.count.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void A_full_board_of_one_colour_is_one_group_of_72()
    {
        var f = new TwoBoardFixture();
        // Row 0 is the ground, so marbles start at row 1; rows 1 to 12 times 6 columns make the
        // 72.
        for (int y = 1; y < 13; y++)
            for (int x = 0; x < 6; x++) f.one.Put(TileID.Green, x, y);

        f.one.manager.SetCollectionObjects();

        Assert.Equal([(TileID.Green, 72)], Groups(f.one));
        Assert.Equal(1, f.one.groups.childCount);
    }

    [Fact]
    public void A_rebuild_keeps_unchanged_groups_and_replaces_them_once_the_board_changes()
    {
        var f = new TwoBoardFixture();
        var a = f.one.Put(TileID.Green, 0, 1);
        f.one.Put(TileID.Green, 1, 1);
        f.one.Put(TileID.Red, 3, 1);
        f.one.manager.SetCollectionObjects();
        var first = a.collectionObject;

        f.one.manager.SetCollectionObjects();
        // ReferenceEquals shows that the second rebuild kept the same instance, and the null test
        // shows that this instance has not been destroyed.
        Assert.True(ReferenceEquals(first, a.collectionObject) && first != null);
        Assert.True(a.glow!.gameObject.activeSelf);

        // Lands on top of the green at (0, 1), so the pair's group has to grow to three.
        f.one.Put(TileID.Green, 0, 2);
        f.one.manager.SetCollectionObjects();

        // The old group reads as gone at once; the new one holds the three greens.
        Assert.True(first == null);
        Assert.Equal([(TileID.Green, 3), (TileID.Red, 1)], Groups(f.one));
        // Counts the objects under the container, which would show a replaced group that was left
        // behind.
        Assert.Equal(2, f.one.groups.childCount);
        Assert.True(a.collectionObject == f.one.manager.GetCollectionObjects()[0]);
    }

    public static TheoryData<string> ChangesAGroupingReads => new() { "recolour", "cell emptied", "new marble" };

    // Rebuilds that find the board as they left it are skipped; each change below must still be seen
    // by the next rebuild, which then matches a board that never went through the skipped ones.
    [Theory]
    [MemberData(nameof(ChangesAGroupingReads))]
    public void A_settled_grouping_sees_every_change_it_reads(string change)
    {
        // Plays one change after the given number of rebuilds and returns the grouping as text, so
        // that two histories can be compared whole.
        static string Play(string change, int rebuildsBefore)
        {
            var f = new TwoBoardFixture();
            var a = f.one.Put(TileID.Green, 0, 1);
            var b = f.one.Put(TileID.Green, 1, 1);
            f.one.Put(TileID.Green, 1, 2);
            f.one.Put(TileID.Red, 3, 1);
            for (int i = 0; i < rebuildsBefore; i++) f.one.manager.SetCollectionObjects();
            // Each change touches the group of three greens differently: the recolour and the
            // emptied cell remove the link between (0, 1) and (1, 2), which touch only diagonally,
            // while the new marble makes the group four.
            switch (change)
            {
                case "recolour": b.SwitchID(TileID.Red); break;
                case "cell emptied": f.one.board.tiles[1, 1] = null; break;
                case "new marble": f.one.Put(TileID.Green, 0, 2); break;
            }
            // The first call has to notice the change; the second finds a settled board and must
            // leave the result as it is.
            f.one.manager.SetCollectionObjects();
            f.one.manager.SetCollectionObjects();
            return string.Join(" ", Groups(f.one).Select(g => g.colour.ToString()[0] + g.count.ToString(CultureInfo.InvariantCulture))) +
                $" | a glows {a.glow!.gameObject.activeSelf}, a with b {ReferenceEquals(a.collectionObject, b.collectionObject)}";
        }

        // One earlier rebuild is the reference; with four, the later ones met an unchanged board,
        // and the outcome must still be the same.
        Assert.Equal(Play(change, rebuildsBefore: 1), Play(change, rebuildsBefore: 4));
    }

    [Fact]
    public void Pairs_glow_single_marbles_do_not_and_each_marble_knows_its_group()
    {
        var f = new TwoBoardFixture();
        var a = f.one.Put(TileID.Red, 0, 1);
        var b = f.one.Put(TileID.Red, 1, 1);
        var lone = f.one.Put(TileID.Blue, 3, 1);

        f.one.manager.SetCollectionObjects();

        Assert.True(a.glow!.gameObject.activeSelf);
        Assert.True(b.glow!.gameObject.activeSelf);
        Assert.False(lone.glow!.gameObject.activeSelf);
        Assert.True(a.collectionObject == b.collectionObject);
        Assert.Equal(2, a.collectionObject!.GetObjectCount());
        // Valid indexes for this pair are 0 and 1; one past the end and a negative index both give
        // null instead of throwing.
        Assert.True(a.collectionObject.GetObject(2) == null);
        Assert.True(a.collectionObject.GetObject(-1) == null);
    }

    [Fact]
    public void A_clearing_group_counts_zero_and_its_members_are_gone_after_the_explosion()
    {
        var f = new TwoBoardFixture();
        f.one.Fill("RRRRR.");
        f.one.manager.SetCollectionObjects();
        var group = f.one.manager.GetCollectionObjects()[0];

        group.DestroyObjects();

        // The count drops to zero as soon as the clear starts, before any frame has run and while
        // the explosion is still to play.
        Assert.Equal(0, group.GetObjectCount());
        Assert.True(group.IsDestroying());
        f.host.StepSeconds(0.3f);
        Assert.Equal(0, f.one.Count(TileID.Red));
        // The group object outlives its marbles, so code that still holds it can go on asking for
        // its count.
        Assert.True(group != null);
        Assert.Equal(0, group.GetObjectCount());
    }

    [Fact]
    public void Groups_cleared_on_both_boards_in_one_pass_start_one_explosion_sound()
    {
        var f = new TwoBoardFixture();
        var clip = new AudioClip("Boom", 0.5f, _ => Array.Empty<float>());
        // The prototype has to be set before the grouping calls, since the groups made there are
        // what plays the clip.
        f.one.manager.collectionObjectPrototype = f.two.manager.collectionObjectPrototype = Scenes.GroupTemplate.Create(clip);
        f.one.Fill("RRRR..");
        f.two.Fill("BBBB..");
        f.one.manager.SetCollectionObjects();
        f.two.manager.SetCollectionObjects();

        // No frame runs between the two clears, so both fall in the same pass.
        f.one.manager.GetCollectionObjects()[0].DestroyObjects();
        f.two.manager.GetCollectionObjects()[0].DestroyObjects();

        Assert.Equal(["Boom"], f.host.SoundsPlayed);
        // The flag is static and so shared by both boards, which is how the second group can tell
        // that a sound has already started.
        Assert.True(CollectionObject.playingSFX);
    }
}
