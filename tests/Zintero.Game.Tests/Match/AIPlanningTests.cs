/*
 * Checks how the computer opponent turns a board picture into a target column and edge, and how
 * its strength changes what it does. Planner builds the board, its groups and a falling pair by
 * hand, then calls UpdateAI directly without a running match. Random numbers are queued in the
 * exact order they are drawn, so one more draw inside the planning would shift the meaning of
 * those after it. The later tests queue an error, hesitation or strength draw and check the
 * outcome around its limits.
 */
using Zintero.Game.Flow;
using Zintero.Game.Match;

namespace Zintero.Game.Tests.Match;

/// <summary>The computer opponent's plan for a pair over small board pictures: column and edge.</summary>
public class AIPlanningTests
{
    /// <summary>A board, its groups built, and a falling pair (attached marble on top) at a cell.</summary>
    private sealed class Planner
    {
        public readonly TwoBoardFixture f = new();
        public readonly AIPlayer ai;
        public readonly Marble control;
        public readonly Marble attached;

        public Planner(string picture, char controlColour, char attachedColour, int x, int y)
        {
            // An empty picture leaves the board bare; splitting it would still give one row
            // without cells.
            if (picture.Length > 0) f.one.Fill(picture.Split('/'));
            // Groups are built from the marbles already resting, so this has to follow the fill.
            f.one.manager.SetCollectionObjects();
            ai = new GameObject("AI").AddComponent<AIPlayer>();
            ai.boardReference = f.one.board;
            // Tests of weaker play overwrite this before their first update.
            ai.RankingDelta = 0;
            control = Falling(controlColour, x, y);
            attached = Falling(attachedColour, x, y + 1);
            // The links between the two marbles run both ways, but only the control marble carries
            // the flag.
            control.isControlMarble = true;
            control.attachedMarble = attached;
            attached.attachedMarble = control;
        }

        /// <summary>
        /// Makes a marble that is still in the air: it has a position over the board but is not
        /// entered in the board's cells. The added half centres it, so x 4 and y 6 become 4.5 and
        /// 6.5 cells.
        /// </summary>
        private Marble Falling(char colour, int x, int y)
        {
            var m = Component.Instantiate(f.one.rig.Spawner.marblePrototype!, f.one.marbles).GetComponent<Marble>()!;
            m.id = TwoBoardFixture.Player.Colour(colour);
            m.boardReference = f.one.board;
            m.falling = true;
            m.transform.localPosition = new Vector2((x + 0.5f) * TwoBoardFixture.Cell, (y + 0.5f) * TwoBoardFixture.Cell);
            return m;
        }

        /// <summary>Planning frames until the pair has a target; the draws go first, in the order made.</summary>
        public (int column, Edge edge) Plan(params int[] draws)
        {
            f.host.Random.QueueInts(draws);
            // Two frames are the limit. With draws "99 99 4" each frame takes a 99 as its error
            // draw, and the 4 then picks the column.
            for (int i = 0; i < 2 && ai.currentState != AIState.MoveIntoPosition; i++)
            {
                // No error move: the strongest opponent, and each frame's error draw set high.
                if (f.host.Random.PendingInts == 0) f.host.Random.QueueInts(99);
                ai.UpdateAI(control, attached);
            }
            Assert.Equal(AIState.MoveIntoPosition, ai.currentState);
            return (ai.desiredColumnn, ai.desiredEdge);
        }
    }

    /// <summary>
    /// The column is where the control marble goes, and the edge is the side of it that the
    /// attached marble sits on: ".....B" with pair "RB" gives column 4 and Right, so the blue one
    /// ends in column 5 on the blue. The bottom picture row is board row 1. In the cut-off case
    /// column 4 is eight high and the pair is at row 5, so the reds in column 5 are out of reach
    /// and column 0 wins; with column 4 four high and the pair at row 4, column 5 is chosen.
    /// </summary>
    public static TheoryData<string, string, string, int, int, string, int, Edge> Cases => new()
    {
        // name, picture (rows split by '/', top row first), pair colours (control, attached), pair cell, draws, column, edge
        { "big group of the control colour: stack on it", "..R.../..R.../..R...", "RB", 4, 6, "99", 2, Edge.Top },
        { "equal groups: the right-hand one", ".R..R./.R..R./.R..R.", "RB", 2, 6, "99", 4, Edge.Top },
        { "pair of two in column 0: beside it on the right", "R...../R.....", "RB", 3, 6, "99", 0, Edge.Right },
        { "single in column 5: beside it on the left", ".....R", "RB", 3, 6, "99", 5, Edge.Left },
        { "attached colour on the left top", "..B.../..YR..", "RB", 3, 6, "99", 3, Edge.Left },
        { "attached colour on the right top", "....B./...RY.", "RB", 3, 6, "99", 3, Edge.Right },
        { "a bigger neighbour group on the left: attached goes right", "..G.../..GR..", "RB", 3, 6, "99", 3, Edge.Right },
        { "a bigger neighbour group on the right: attached goes left", "....G./...RG.", "RB", 3, 6, "99", 3, Edge.Left },
        { "equal side scores, draw 0: left", "...R..", "RB", 3, 6, "99 0", 3, Edge.Left },
        { "equal side scores, draw 1: right", "...R..", "RB", 3, 6, "99 1", 3, Edge.Right },
        { "a top above the pair cuts off the columns beyond it", "....Y./....W./....Y./....W./....Y./R...WR/R...YR/R...WR", "RB", 2, 5, "99", 0, Edge.Top },
        { "a top level with the pair does not cut off", "....Y./R...WR/R...YR/R...WR", "RB", 2, 4, "99", 5, Edge.Top },
        { "attached colour's big group: attached lands first on it", "..BBB.", "RB", 1, 6, "99 99", 4, Edge.Bottom },
        { "attached colour single in column 5: control beside it in 4", ".....B", "RB", 1, 6, "99 99", 4, Edge.Right },
        { "attached colour single in column 0: control beside it in 1", "B.....", "RB", 3, 6, "99 99", 1, Edge.Left },
        { "attached colour single, control colour to its right: control right", "....Y./..B.R.", "RB", 0, 6, "99 99", 3, Edge.Left },
        { "attached colour single, nothing beside: control left", "..B...", "RB", 0, 6, "99 99", 1, Edge.Right },
        { "open column beside the control colour, seen only from the attached marble's row", "...Y../...W../...Y../...W../...Y../...WR.", "RB", 1, 5, "99 99", 5, Edge.Bottom },
        { "nothing fits: a lowest column, stacked", "", "RB", 2, 6, "99 99 4", 4, Edge.Top },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_plan_for_a_pair(string name, string picture, string pair, int x, int y, string draws, int column, Edge edge)
    {
        // The name only labels the case in the test output.
        _ = name;
        var p = new Planner(picture, pair[0], pair[1], x, y);
        Assert.Equal((column, edge), p.Plan(draws.Split(' ').Select(int.Parse).ToArray()));
    }

    [Fact]
    public void A_top_marble_without_a_group_counts_as_none_and_plans_without_failing()
    {
        var p = new Planner("..R...", 'R', 'B', 4, 6);
        // A marble that landed after the last rebuild has no group yet.
        var top = (Marble)p.f.one.board.GetTileAt(1, 2)!;
        // A single red that has its group is planned with a side edge, as in the "...R.." cases;
        // without one, the expected plan is to stack on it.
        top.collectionObject = null;

        Assert.Equal((2, Edge.Top), p.Plan(99));
    }

    /// <summary>
    /// The limits in these cases fit an error whenever the draw is below 100 times the delta minus
    /// 30: that is 70 at delta 1, 20 at 0.5, 1 at 0.31, and below zero at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 69, true)]
    [InlineData(1f, 70, false)]
    [InlineData(0.5f, 19, true)]
    [InlineData(0.5f, 20, false)]
    [InlineData(0.31f, 1, false)]
    [InlineData(0f, 1, false)]
    public void A_weak_opponent_replaces_its_plan_with_random_moves(float rankingDelta, int draw, bool errs)
    {
        var p = new Planner("..R.../..R.../..R...", 'R', 'B', 4, 6);
        p.ai.RankingDelta = rankingDelta;
        // The error draw, then the random move: 0 is a drag left.
        p.f.host.Random.QueueInts(draw, 0);
        // Three stacked reds give a plan in a single frame, so a case without an error is already
        // at MoveIntoPosition after this one call.
        p.ai.UpdateAI(p.control, p.attached);

        Assert.Equal(errs ? AIState.DecideControlPosition : AIState.MoveIntoPosition, p.ai.currentState);
        Assert.Equal(errs ? MoveToMake.DragLeft : MoveToMake.NoDecision, p.ai.currentMove);
    }

    /// <summary>
    /// At delta 1 a draw of 50 waits and 51 drops, while at 0.5 even a 1 drops. Waiting leaves the
    /// state at Drop, so a later call can try again.
    /// </summary>
    [Theory]
    [InlineData(1f, 50, false)]
    [InlineData(1f, 51, true)]
    [InlineData(0.5f, 1, true)]
    public void A_weak_opponent_hesitates_before_dropping(float rankingDelta, int draw, bool drops)
    {
        var f = new TwoBoardFixture();
        var ai = new GameObject("AI").AddComponent<AIPlayer>();
        ai.RankingDelta = rankingDelta;
        ai.currentState = AIState.Drop;
        f.host.Random.QueueInts(draw);
        ai.Dropping();

        Assert.Equal(drops ? MoveToMake.SwipeDown : MoveToMake.NoDecision, ai.currentMove);
        Assert.Equal(drops ? AIState.DecideControlPosition : AIState.Drop, ai.currentState);
    }

    /// <summary>
    /// The draw acts as the opponent's rank out of 15: a draw of 10 gives (15 - 10) / 15, a third,
    /// and the player's rank of 7 does not enter that sum. Player ranks 15 and 99 expect 0 although
    /// a draw of 0 would give 1 by the same rule, so at the top the draw has no say.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(0, 14, 1f / 15)]
    [InlineData(7, 10, 1f / 3)]
    [InlineData(15, 0, 0f)]
    [InlineData(99, 0, 0f)]
    public void Strength_follows_the_stored_rank(int playerRank, int draw, float rankingDelta)
    {
        var f = new TwoBoardFixture();
        PlayerPrefs.SetInt(PlayerRecord.PlayerRank, playerRank);
        var ai = new GameObject("AI").AddComponent<AIPlayer>();
        // Rank and draw must both be in place before the first request, because the strength is
        // worked out there.
        f.host.Random.QueueInts(draw);

        // The first request sets the strength up and hands out nothing.
        ai.currentMove = MoveToMake.DragLeft;
        Assert.Equal(MoveToMake.NoDecision, ai.GetNextControlMove());

        Assert.Equal(rankingDelta, ai.RankingDelta, 5);
        // The delay equals the delta, so a stronger opponent also waits less between moves.
        Assert.Equal(rankingDelta, ai.moveDelay, 5);
    }
}
