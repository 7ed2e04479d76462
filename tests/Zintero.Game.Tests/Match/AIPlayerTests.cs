using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Match;

/// <summary>The computer opponent playing its board in the versus scene.</summary>
public class AIPlayerTests
{
    private static VersusGame AtRank(int playerRank) => new VersusGame(beforeLoad: host =>
    {
        host.Engine.MakeCurrent();
        PlayerPrefs.SetInt(PlayerRecord.PlayerRank, playerRank);
    }).Started();

    /// <summary>The times at which the computer handed a move to its pair, over some seconds of play.</summary>
    private static List<float> MoveTimes(VersusGame game, float seconds)
    {
        var times = new List<float>();
        float last = game.AI.startTime;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames && GameManager.IsGameActive(); i++)
        {
            game.Host.Step();
            if (game.AI.startTime != last) times.Add(last = game.AI.startTime);
        }
        return times;
    }

    [Fact]
    public void The_weakest_opponent_moves_at_most_once_a_second_and_the_strongest_without_waiting()
    {
        // Rank 0 with a drawn 0 makes the weakest (the draw itself is covered with the strength rule).
        var weakest = AtRank(0);
        weakest.AI.RankingDelta = 1f;
        weakest.AI.moveDelay = weakest.AI.MaxDelay;
        var slow = MoveTimes(weakest, 20);
        Assert.True(slow.Count >= 5);
        Assert.All(slow.Zip(slow.Skip(1)), p => Assert.True(p.Second - p.First >= 1f - 1e-4f));

        var strongest = AtRank(RankDetails.kMaxRank);
        Assert.Equal(0f, strongest.AI.RankingDelta);
        var fast = MoveTimes(strongest, 20);
        Assert.Contains(fast.Zip(fast.Skip(1)), p => p.Second - p.First < 0.2f);
    }

    [Fact]
    public void A_drop_left_waiting_when_its_pair_lands_does_not_drop_the_next_pair()
    {
        var game = AtRank(RankDetails.kMaxRank);
        var spawner = game.ComputerSpawner;
        var pair = spawner.previousControlMarble;
        // A drop is waiting but is not handed out before the pair lands.
        game.AI.moveDelay = 1000;
        game.AI.currentMove = MoveToMake.SwipeDown;
        Assert.True(game.Host.StepUntil(() => spawner.previousControlMarble != pair, 60 * 40));

        Assert.Equal(MoveToMake.NoDecision, game.AI.currentMove);
        game.AI.moveDelay = 0;
        game.Host.Step(2);
        Assert.NotEqual(Tile.fastSpeed, spawner.previousControlMarble!.currentSpeed);
    }

    [Fact]
    public void Turning_to_the_bottom_edge_takes_two_anticlockwise_turns_more_than_a_quarter_second_apart()
    {
        var game = AtRank(RankDetails.kMaxRank);
        var spawner = game.ComputerSpawner;
        var control = spawner.previousControlMarble!;
        var attached = spawner.previousAttachMarble!;
        control.id = TileID.Red;
        attached.id = TileID.Blue;
        // The plan, set while the pair is still above the board: stay in this column, attached marble below.
        var ai = game.AI;
        ai.desiredColumnn = spawner.currentPositionIndex;
        ai.desiredEdge = Edge.Bottom;
        ai.currentState = AIState.RotateIntoPosition;

        var edges = new List<(Edge edge, float at)> { (attached.currentEdgeAttachedTo, game.Host.Engine.time) };
        for (int i = 0; i < 600 && ai.currentMove != MoveToMake.SwipeDown && !control.landed; i++)
        {
            game.Host.Step();
            if (attached.currentEdgeAttachedTo != edges[^1].edge) edges.Add((attached.currentEdgeAttachedTo, game.Host.Engine.time));
        }

        Assert.Equal("Top Left Bottom", string.Join(" ", edges.Select(e => e.edge)));
        Assert.True(edges[2].at - edges[1].at > ai.rotationDelay);
    }
}
