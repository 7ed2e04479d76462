using Zintero.Game.Flow;

namespace Zintero.Game.Match;

/// <summary>
/// The computer opponent: plans a column and edge for each pair from the reachable column tops and
/// steers the pair there through the moves a human has (one column left or right, turn either way,
/// fast drop). A weaker opponent waits longer between moves, errs more often and hesitates to drop;
/// its strength follows the player's stored rank.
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

    private readonly Tile?[] _tops = new Tile?[Board.kBoardWidth];

    /// <summary>Fixes the strength for the rest of the game from the stored rank.</summary>
    public void Setup()
    {
        startTime = Time.time;
        int rank = Math.Clamp(PlayerPrefs.GetInt(PlayerRecord.PlayerRank), 0, RankDetails.kMaxRank);
        int a = rank == RankDetails.kMaxRank ? rank : Rng.Range(rank, RankDetails.kMaxRank);
        RankingDelta = 1f - a / (float)RankDetails.kMaxRank;
        moveDelay = MaxDelay * RankingDelta;
    }

    public void SetState(AIState state) => currentState = state;

    /// <summary>
    /// A new pair starts falling: a move left over from the last pair (a drop it landed before
    /// taking) must not act on this one.
    /// </summary>
    public void StartPair() => currentMove = MoveToMake.NoDecision;

    public MoveToMake GetNextControlMove() =>
        NextMove(currentMove is MoveToMake.DragLeft or MoveToMake.DragRight or MoveToMake.SwipeDown);

    public MoveToMake GetNextAttachedMove() =>
        NextMove(currentMove is MoveToMake.TapRight or MoveToMake.TapLeft);

    // Both marbles share one clock, so the pair gets at most one move per move delay.
    private MoveToMake NextMove(bool mine)
    {
        if (RankingDelta == -1f)
        {
            Setup();
            return MoveToMake.NoDecision;
        }
        if (!mine || Time.time - startTime < moveDelay) return MoveToMake.NoDecision;
        startTime = Time.time;
        var move = currentMove;
        currentMove = MoveToMake.NoDecision;
        return move;
    }

    public void UpdateAI(Marble? thisMarble, Marble? attached)
    {
        if (currentMove == MoveToMake.SwipeDown || thisMarble == null || attached == null) return;
        if (!BothMarblesOnScreen(thisMarble, attached)) return;

        int r = Rng.Range(1, 100);
        if (RankingDelta * 100 - 30 > r)
        {
            currentMove = Rng.Range(0, 5) switch
            {
                0 => MoveToMake.DragLeft,
                1 => MoveToMake.DragRight,
                2 => MoveToMake.TapLeft,
                3 => MoveToMake.TapRight,
                _ => MoveToMake.NoDecision,
            };
            return;
        }

        switch (currentState)
        {
            case AIState.DecideControlPosition: DecidingControlPosition(thisMarble, attached); break;
            case AIState.DecideAttachedPosition: DecidingAttachedPosition(attached, thisMarble); break;
            case AIState.DecideAttachedRotation: DecidingRotation(); break;
            case AIState.MoveIntoPosition: MovingIntoPosition(thisMarble); break;
            case AIState.RotateIntoPosition: RotatingIntoPosition(thisMarble, attached, desiredEdge != Edge.Right); break;
            case AIState.Drop: Dropping(); break;
        }
    }

    public static bool BothMarblesOnScreen(Marble thisMarble, Marble attached) =>
        GridPosition(thisMarble).y <= Board.kBoardHeight - 1 && GridPosition(attached).y <= Board.kBoardHeight - 1;

    /// <summary>
    /// The top marble of each column, with columns cut off that lie beyond a top standing above the
    /// deciding marble. The array is reused: read it before the next call.
    /// </summary>
    public Tile?[] StoreHighestMarblesArray(BoardPosition pos)
    {
        for (int c = 0; c < Board.kBoardWidth; c++)
        {
            int g = E(c);
            int row = g == 1 ? 1 : g - 1;
            _tops[c] = boardReference != null ? boardReference.GetTileAt(row, c) : null;
        }
        for (int i = 0; i < Board.kBoardWidth; i++)
        {
            var top = _tops[i];
            if (top == null || GridPosition(top).y <= pos.y) continue;
            if (i < pos.x)
                for (int j = 0; j <= i; j++) _tops[j] = null;
            else if (i > pos.x)
                for (int j = i; j < Board.kBoardWidth; j++) _tops[j] = null;
        }
        return _tops;
    }

    public void DecidingControlPosition(Marble control, Marble attached)
    {
        var tops = StoreHighestMarblesArray(GridPosition(control));
        int best = -1, bestCount = 0;
        for (int i = 0; i < Board.kBoardWidth; i++)
        {
            if (tops[i] is not Marble m || m.id != control.id) continue;
            int count = Count(m);
            if (count < bestCount) continue;
            best = i;
            bestCount = count;
        }
        if (best == -1)
        {
            currentState = AIState.DecideAttachedPosition;
            return;
        }
        desiredColumnn = best;
        currentState = AIState.MoveIntoPosition;
        if (bestCount == 0 || bestCount >= 3)
        {
            desiredEdge = Edge.Top;
            return;
        }

        // A small group: the attached marble goes beside the control marble.
        if (best == 0)
        {
            desiredEdge = Edge.Right;
            return;
        }
        if (best == Board.kBoardWidth - 1)
        {
            desiredEdge = Edge.Left;
            return;
        }
        int h = E(best);
        var left = tops[best - 1];
        var leftCell = boardReference != null ? boardReference.GetTileAt(h, best - 1) : null;
        var right = tops[best + 1];
        var rightCell = boardReference != null ? boardReference.GetTileAt(h, best + 1) : null;

        int leftScore = 0, leftSame = 0;
        bool leftTaken = false;
        if (left is Marble l && leftCell is Marble lc)
        {
            if (l.id == attached.id)
            {
                leftSame = Count(l);
                desiredEdge = Edge.Left;
                leftTaken = true;
            }
            else if (HasGroup(l) && HasGroup(lc)) leftScore = Count(l) + Count(lc);
        }
        int rightScore = 0;
        if (right is Marble rm && rightCell is Marble rc)
        {
            if (rm.id == attached.id && leftSame < Count(rm))
            {
                desiredEdge = Edge.Right;
                return;
            }
            if (HasGroup(rm) && HasGroup(rc)) rightScore = Count(rm) + Count(rc);
        }
        if (leftTaken) return;
        // The attached marble goes to the side whose neighbours it would disturb least.
        if (rightScore > leftScore) desiredEdge = Edge.Left;
        else if (rightScore < leftScore) desiredEdge = Edge.Right;
        else desiredEdge = Rng.Range(0, 2) == 0 ? Edge.Left : Edge.Right;
    }

    public void DecidingAttachedPosition(Marble attached, Marble control)
    {
        var tops = StoreHighestMarblesArray(GridPosition(attached));
        int best = -1, bestCount = 0;
        for (int i = 0; i < Board.kBoardWidth; i++)
        {
            if (tops[i] is not Marble m || m.id != attached.id) continue;
            int count = Count(m);
            if (count < bestCount) continue;
            best = i;
            bestCount = count;
            desiredEdge = Edge.Bottom;
        }

        if (best >= 0)
        {
            if (bestCount == 0 || bestCount >= 3)
            {
                desiredColumnn = best;
                desiredEdge = Edge.Bottom;
            }
            else if (best == Board.kBoardWidth - 1)
            {
                desiredColumnn = best - 1;
                desiredEdge = Edge.Right;
            }
            else if (best == 0)
            {
                desiredColumnn = 1;
                desiredEdge = Edge.Left;
            }
            else PlaceControlBeside(best, tops, control);
        }
        else
        {
            // No column for either colour: an open column beside the control marble's colour.
            for (int i = 0; i < Board.kBoardWidth; i++)
            {
                if (tops[i] != null) continue;
                int sum = 0;
                if (i < Board.kBoardWidth - 1 && tops[i + 1] is Marble r && r.id == control.id && HasGroup(r)) sum += Count(r);
                if (i > 0 && tops[i - 1] is Marble l && l.id == control.id && HasGroup(l)) sum += Count(l);
                if (sum <= 0) continue;
                best = i;
                desiredEdge = Edge.Bottom;
            }
            desiredColumnn = best;
            if (best == -1)
            {
                desiredColumnn = boardReference != null ? boardReference.LowestColumnIndex() : 0;
                desiredEdge = Edge.Top;
            }
        }
        currentState = AIState.MoveIntoPosition;
    }

    // The attached marble's colour tops column best with a small group: the control marble goes on
    // the side where its own colour waits.
    private void PlaceControlBeside(int best, Tile?[] tops, Marble control)
    {
        int leftSame = 0, leftOther = 0, rightSame = 0;
        var left = tops[best - 1];
        if (left == null && best >= 2 && boardReference != null) left = boardReference.GetTileAt(E(best - 1), best - 2);
        if (left is Marble l && HasGroup(l))
        {
            if (l.id == control.id) leftSame = Count(l);
            else leftOther = Count(l);
        }
        var right = tops[best + 1];
        if (right == null && best <= 3 && boardReference != null) right = boardReference.GetTileAt(E(best + 1), best + 2);
        if (right is Marble r && HasGroup(r) && r.id == control.id) rightSame = Count(r);

        if (leftOther <= 4 && rightSame > leftSame)
        {
            desiredColumnn = best + 1;
            desiredEdge = Edge.Left;
        }
        else
        {
            desiredColumnn = best - 1;
            desiredEdge = Edge.Right;
        }
    }

    public void DecidingRotation() => currentState = AIState.RotateIntoPosition;

    public void MovingIntoPosition(Marble control)
    {
        int c = GridPosition(control).x;
        if (desiredColumnn < c) currentMove = MoveToMake.DragLeft;
        else if (desiredColumnn > c) currentMove = MoveToMake.DragRight;
        else currentState = AIState.DecideAttachedRotation;
    }

    /// <summary>Right is one clockwise turn; every other edge is reached by anticlockwise turns.</summary>
    public void RotatingIntoPosition(Marble control, Marble attached, bool DirectionRight)
    {
        if (control.id == attached.id)
        {
            currentState = AIState.Drop;
            return;
        }
        if (attached.currentEdgeAttachedTo != desiredEdge)
        {
            if (Time.time - previousTime > rotationDelay)
            {
                previousTime = Time.time;
                currentMove = DirectionRight ? MoveToMake.TapRight : MoveToMake.TapLeft;
            }
            return;
        }
        // A wall kick pushed the pair out of column 0: go back first.
        if (GridPosition(control).x != 0 && desiredColumnn == 0) currentState = AIState.MoveIntoPosition;
        else currentState = AIState.Drop;
    }

    public void Dropping()
    {
        int r = Rng.Range(1, 100);
        if (RankingDelta * 100 - 50 < r)
        {
            currentMove = MoveToMake.SwipeDown;
            currentState = AIState.DecideControlPosition;
        }
        else currentMove = MoveToMake.NoDecision;
    }

    private int E(int column) => boardReference != null ? boardReference.GetLowestEmptySpace(column) : 1;

    private static bool HasGroup(Marble m) => m.collectionObject.Exists();

    // A top marble without a group (one that has not been grouped yet) counts as no group at all.
    private static int Count(Marble m) => m.collectionObject.Exists() ? m.collectionObject.GetObjectCount() : 0;

    private static BoardPosition GridPosition(Tile tile)
    {
        var parent = tile.transform.parent;
        var local = parent != null ? parent.InverseTransformPoint(tile.transform.position) : tile.transform.position;
        return Board.TranslateWorldPositionIntoBoardPosition(local);
    }
}
