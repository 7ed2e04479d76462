/*
 * Times how long a completed group waits before it clears in the one-player scene. The local Put
 * writes two whites into column 2 and a green pair into columns 4 and 5 before the first frame,
 * and the queued draws make the first falling pair white, so its landing completes a group of
 * four. The test steps to the match check, takes that moment as the start, and follows the whites
 * until they go while the greens must stay.
 */
using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Match;

public class ClearDelayTests
{
    [Fact]
    public void A_landed_group_of_four_clears_half_a_second_after_rest_and_a_glowing_pair_stays()
    {
        var host = new HeadlessHost(SceneCatalog.Register, seed: 5);
        // The first pair is white; the next ones blue and red.
        host.Random.QueueInts(0, 0, 1, 2);
        host.LoadScene(SceneNames.OnePlayer);
        var board = host.Find<Board>()!;
        var marbles = host.FindByName("Marbles")!.transform;
        var template = MarbleTemplates.Marble(BoardRig.DefaultCell);
        Marble Put(TileID colour, int x, int y)
        {
            var m = Component.Instantiate(template, marbles).GetComponent<Marble>()!;
            m.SetID(colour, false, board, null, null, true);
            m.SetLanded();
            m.currentBoardPosition = new BoardPosition(x, y);
            m.transform.localPosition = new Vector2((x + 0.5f) * BoardRig.DefaultCell, (y + 0.5f) * BoardRig.DefaultCell);
            // The tile array is indexed row first, so this cell and the marble's own (x, y)
            // position have to name the same place.
            board.tiles[y, x] = m;
            return m;
        }
        // Placed before the first frame, so the waiting pair stays last under the container.
        var whites = new[] { Put(TileID.White, 2, 1), Put(TileID.White, 2, 2) };
        var pair = new[] { Put(TileID.Green, 4, 1), Put(TileID.Green, 5, 1) };
        host.Step();
        var manager = host.Find<PlayerManager>()!;
        var spawner = host.Find<Spawner>()!;

        Assert.True(host.StepUntil(() => manager.currentState == PlayerState.CheckingForMatches, 60 * 30));
        float rest = host.Engine.time;
        Assert.True(spawner.previousControlMarble!.HasLanded() && spawner.previousAttachMarble!.HasLanded());
        // Groups are rebuilt on every frame of the check, from the next one on.
        host.Step();
        Assert.All(whites, m => Assert.True(m.glow!.gameObject.activeSelf));
        Assert.All(pair, m => Assert.True(m.glow!.gameObject.activeSelf));

        // A destroyed object compares equal to null, so the null test comes before the call to
        // IsDestroying.
        Assert.True(host.StepUntil(() => whites[0] == null || whites[0].IsDestroying(), 60));
        // The upper bound leaves two and a half frames of slack: 0.5 + 2.5 / 60 is about 0.542 s.
        Assert.InRange(host.Engine.time - rest, 0.5f - 1e-3f, 0.5f + 2.5f / 60);
        Assert.Equal(100, manager.score);

        host.StepSeconds(0.5f);
        Assert.True(whites[0] == null && whites[1] == null);
        Assert.All(pair, m => Assert.True(m != null && board.GetTileAt(1, m.currentBoardPosition.x) == m));
    }
}
