namespace Zintero.Game.Match;

/// <summary>
/// The computer opponent: plans a column and edge for each pair from the reachable column tops and
/// steers the pair there through the moves a human has. Its strength follows the player's rank.
/// </summary>
public class AIPlayer : Component
{
    public Board? boardReference;
    public AIState currentState = AIState.DecideControlPosition;
    public MoveToMake currentMove = MoveToMake.NoDecision;
    public Edge desiredEdge = Edge.Top;
    public int desiredColumnn = -1;
    public float MaxDelay = 1f;
    public float startTime;
    public float RankingDelta = -1f;
    public float moveDelay;
    public float rotationDelay = 0.25f;
    public float previousTime;

    public void SetState(AIState state) => currentState = state;
}
