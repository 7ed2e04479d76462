/*
 * Checks how the spawner picks colours, when it agrees to release the next pair, and where it
 * shows the landing ghosts. The tests run a real one-player game on a headless host, so marbles
 * fall frame by frame. Random draws are queued where a colour matters, and waits are bounded at 20
 * seconds of frames.
 */
using Zintero.Game.Match;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Match;

public class SpawnerTests
{
    [Theory]
    [InlineData(9, TileID.Green)]
    [InlineData(10, TileID.Yellow)]
    [InlineData(19, TileID.Yellow)]
    [InlineData(20, TileID.Purple)]
    [InlineData(30, TileID.Turquoise)]
    [InlineData(45, TileID.Turquoise)]
    public void The_colour_range_widens_every_ten_pairs(int pairNumber, TileID highest)
    {
        var game = new OnePlayerGame();
        // Looping on the counter, not a fixed number of times, takes account of pairs the scene
        // has already created. The two draws are queued only afterwards, so the earlier pairs
        // cannot use them up.
        var spawner = game.Spawner;
        while (spawner.numberOfSpawns < pairNumber - 1) spawner.CreateRandomMarbles();

        // A draw far above the range lands on its top colour.
        game.Host.Random.QueueInts(999, 999);
        spawner.CreateRandomMarbles();

        Assert.Equal(pairNumber, spawner.numberOfSpawns);
        Assert.Equal(highest, spawner.controlMarble!.GetID());
        Assert.Equal(highest, spawner.attachMarble!.GetID());
    }

    [Fact]
    public void A_release_is_refused_until_both_active_marbles_have_landed()
    {
        var game = new OnePlayerGame().Released();
        // Row 1, column 3 lies under the attached marble once it sits to the right of the control
        // marble in column 2.
        game.Host.PlaceMarble(TileID.Red, 1, 3);
        // The attached marble on the right lands on the stack first; its partner still falls.
        game.Attached.currentEdgeAttachedTo = Edge.Right;
        game.Host.Step();
        Assert.False(game.Spawner.AttemptToSpawnNewMarbles());

        Assert.True(game.Host.StepUntil(() => game.Attached.landed, 60 * 20));
        Assert.False(game.Control.landed);
        Assert.False(game.Spawner.AttemptToSpawnNewMarbles());

        Assert.True(game.Host.StepUntil(() => game.Control.landed, 60 * 20));
        // Kept before the release, because a successful one replaces previousControlMarble.
        var landedControl = game.Control;
        Assert.True(game.Spawner.AttemptToSpawnNewMarbles());
        Assert.NotSame(landedControl, game.Spawner.previousControlMarble);
    }

    [Fact]
    public void Ghosts_mark_the_landing_cells_and_hide_once_the_pair_lands()
    {
        var game = new OnePlayerGame().Released();
        // Three marbles fill rows 1 to 3, so the pair must come to rest in rows 4 and 5.
        game.Host.FillColumn(2, 3);
        game.Host.Step();

        // Despite its name, fakeMarbleTop stands for the control marble and marks the lower cell,
        // row 4; fakeMarbleBottom marks row 5.
        var ghostControl = game.Spawner.fakeMarbleTop!;
        var ghostAttached = game.Spawner.fakeMarbleBottom!;
        Assert.True(ghostControl.gameObject.activeSelf);
        Assert.Equal(game.Board.TranslateBoardPositionIntoWorldPosition(new BoardPosition(2, 4)), ghostControl.transform.position);
        Assert.Equal(game.Board.TranslateBoardPositionIntoWorldPosition(new BoardPosition(2, 5)), ghostAttached.transform.position);

        Assert.True(game.Host.StepUntil(() => game.Attached.landed, 60 * 20));
        // One more frame after landing gives the spawner the chance to hide the ghosts.
        game.Host.Step();
        Assert.False(ghostControl.gameObject.activeSelf);
        Assert.False(ghostAttached.gameObject.activeSelf);
    }
}
