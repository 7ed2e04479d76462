/*
 * Turns cleared groups into points, medals, on-screen feedback and garbage for the opponent.
 * CalculateScore adds the points, while GetBadMarblesForMatches and GetBadMarblesForChains price a
 * clear in garbage and FireBadMarbles settles an amount between the two spawners.
 * DestroyAttachedBadMarbles removes the garbage touching a group and feeds the power bar, and
 * TriggerTextualFeedback picks the effect and medal. The counters and timers are fields that carry
 * over between calls, so how often and how close together these methods are called changes their
 * results. Medals go only to a human player.
 */
using System.Globalization;

namespace Zintero.Game.Match;

// Scoring, chains and the garbage a player owes its opponent.
public partial class PlayerManager
{
    public static readonly int matchIndividualScore = 25;
    public static readonly float match5Multiplier = 1.5f;
    public static readonly float match6Multiplier = 2.0f;
    public static readonly float match7Multiplier = 2.5f;
    public static readonly float match8Multiplier = 3.0f;
    /// <summary>
    /// Applied on top of the size multiplier, not instead of it.
    /// </summary>
    public static readonly float chainMultiplier = 4.0f;

    public static readonly int match4BadMarbleDrop = 1;
    public static readonly int match5BadMarbleDrop = 2;
    public static readonly int match6BadMarbleDrop = 4;
    public static readonly int match7BadMarbleDrop = 7;
    public static readonly int match8BadMarbleDrop = 11;
    public static readonly int match9BadMarbleDrop = 16;
    public static readonly int match10BadMarbleDrop = 22;

    /// <summary>
    /// Numbered by chain steps after the first clear, so chain1 pays for the second group of a
    /// turn.
    /// </summary>
    public static readonly int chain1BadMarbleDrop = 3;
    public static readonly int chain2BadMarbleDrop = 6;
    public static readonly int chain3BadMarbleDrop = 12;
    public static readonly int chain4BadMarbleDrop = 21;
    public static readonly int chain5BadMarbleDrop = 33;
    public static readonly int chain6BadMarbleDrop = 48;
    public static readonly int chain7BadMarbleDrop = 66;

    // Medal ids awarded from here (the medal controller's numbering).
    private const int MEDAL_MATCH_4_RED = 0;
    private const int MEDAL_MATCH_4_SILVER = 1;
    private const int MEDAL_MATCH_4_GREEN = 2;
    private const int MEDAL_MATCH_4_BLUE = 3;
    private const int MEDAL_MATCH_4_PINK = 4;
    private const int MEDAL_MATCH_4_YELLOW = 5;
    private const int MEDAL_MATCH_4_TEAL = 6;
    private const int MEDAL_MATCH_5 = 7;
    private const int MEDAL_MATCH_6 = 8;
    private const int MEDAL_MATCH_7 = 9;
    private const int MEDAL_MATCH_8 = 14;
    private const int MEDAL_MATCH_2_GROUPS = 15;

    /// <summary>
    /// Counts chains and near-simultaneous clears before the size test, so a group of fewer than
    /// four still affects those counters although it scores nothing. On an AI board only the score
    /// changes.
    /// </summary>
    public void CalculateScore(int numOfMarblesInMatch, bool isChain)
    {
        Debug.Log("---Score---");
        Debug.Log("num: ", numOfMarblesInMatch, isChain ? " (chain=True)" : " (chain=False)");
        if (isChain && !AIControlled) chains += 1;
        Debug.Log("Current Number Of Chains: ", chains);

        if (!AIControlled)
        {
            float now = Time.time;
            // A timer of 0 means no window is open. Starting from zeroed fields, calls at 10.0 s
            // and 10.1 s raise the count to 2, which awards the medal and zeroes both fields for
            // the next pair.
            if (detectDoubleChainTimer == 0 || detectDoubleChainTimer > now)
            {
                Debug.Log("Double chain ", doubleChains);
                doubleChains += 1;
                detectDoubleChainTimer = now + 0.2f;
            }
            if (doubleChains >= 2)
            {
                Debug.Log("double chain!");
                AwardMedal(MEDAL_MATCH_2_GROUPS);
                doubleChains = 0;
                detectDoubleChainTimer = 0;
            }
        }

        int points = matchIndividualScore * numOfMarblesInMatch;
        if (numOfMarblesInMatch < 4) return;
        // The casts drop the fraction at each step. Five marbles in a chain give 125, then 187
        // (from 187.5), then 748. Eight or more share one multiplier, but the base still grows
        // with the count.
        if (numOfMarblesInMatch >= 8) points = (int)(points * match8Multiplier);
        else if (numOfMarblesInMatch == 7) points = (int)(points * match7Multiplier);
        else if (numOfMarblesInMatch == 6) points = (int)(points * match6Multiplier);
        else if (numOfMarblesInMatch == 5) points = (int)(points * match5Multiplier);
        if (isChain)
        {
            points = (int)(points * chainMultiplier);
            Debug.Log("Chain-", points);
        }
        score += points;
        if (scoreObject != null) scoreObject.SetNumber(score);
    }

    /// <summary>
    /// Garbage earned by the size of one group; ten or more marbles pay the same. Without both
    /// spawners there is nobody to exchange garbage with, so the answer is 0.
    /// </summary>
    public int GetBadMarblesForMatches(int numOfMarblesInMatch)
    {
        if (badMarbleSpawner_OverMe == null || badMarbleSpawner_OverEnemy == null) return 0;
        return numOfMarblesInMatch switch
        {
            <= 3 => 0,
            4 => match4BadMarbleDrop,
            5 => match5BadMarbleDrop,
            6 => match6BadMarbleDrop,
            7 => match7BadMarbleDrop,
            8 => match8BadMarbleDrop,
            9 => match9BadMarbleDrop,
            _ => match10BadMarbleDrop,
        };
    }

    /// <summary>The turn's chain bonus: the first clear is no chain, so g groups pay for g − 1.</summary>
    public int GetBadMarblesForChains()
    {
        if (badMarbleSpawner_OverMe == null || badMarbleSpawner_OverEnemy == null) return 0;
        int c = numberOfChains;
        // This is more than a query: the lowered count is stored. With numberOfChains at 3 the
        // call returns 6 and leaves 2, so a second call would return 3. Call it once for each
        // payout.
        if (c >= 1) numberOfChains = --c;
        return c switch
        {
            <= 0 => 0,
            1 => chain1BadMarbleDrop,
            2 => chain2BadMarbleDrop,
            3 => chain3BadMarbleDrop,
            4 => chain4BadMarbleDrop,
            5 => chain5BadMarbleDrop,
            6 => chain6BadMarbleDrop,
            _ => chain7BadMarbleDrop,
        };
    }

    /// <summary>Owed garbage first cancels what waits to fall on this board; only the rest is sent.</summary>
    public void FireBadMarbles(int numberOfBadMarblesToFireAtEnemy)
    {
        var overMe = badMarbleSpawner_OverMe;
        var overEnemy = badMarbleSpawner_OverEnemy;
        if (overMe == null || overEnemy == null) return;
        int n = numberOfBadMarblesToFireAtEnemy;
        int waiting = overMe.numberToSpawn;
        if (waiting > 0)
        {
            // With 5 waiting and 3 owed, 3 are cancelled and nothing is sent. With 3 waiting and 5
            // owed, the wait is emptied and 2 go to the enemy.
            if (waiting >= n)
            {
                overMe.DeductBadMarbles(n);
                return;
            }
            overMe.DeductBadMarbles(waiting);
            n -= waiting;
            if (n <= 0) return;
        }
        overEnemy.AddBadMarbles(n);
    }

    /// <summary>
    /// Tries the four orthogonal neighbours of each member; DestroyABadMarble filters out cells off
    /// the board, empty ones and other colours. Without a power bar the neighbouring garbage is
    /// left standing.
    /// </summary>
    public void DestroyAttachedBadMarbles(CollectionObject collectionObject)
    {
        if (!HasPowerBar()) return;
        var members = collectionObject.marbles;
        for (int i = 0; i < members.Count; i++)
        {
            var marble = members[i];
            if (marble == null) continue;
            var p = marble.GetCurrentBoardPosition();
            DestroyABadMarble(new BoardPosition(p.x, p.y + 1));
            DestroyABadMarble(new BoardPosition(p.x, p.y - 1));
            DestroyABadMarble(new BoardPosition(p.x - 1, p.y));
            DestroyABadMarble(new BoardPosition(p.x + 1, p.y));
        }
    }

    // No check for a bad marble already exploding: one touching k members feeds the bar k times.
    public void DestroyABadMarble(BoardPosition boardPos)
    {
        if (boardReference == null) return;
        if (boardPos.x < 0 || boardPos.x >= Board.kBoardWidth || boardPos.y < 0 || boardPos.y >= Board.kBoardHeight) return;
        // The grid is indexed row first, so y comes before x.
        var tile = boardReference.tiles[boardPos.y, boardPos.x];
        if (tile == null || tile.GetID() != TileID.Black) return;
        tile.Explode();
        IncreasePowerBar();
    }

    public void TriggerTextualFeedback(bool chain, CollectionObject collectionObj)
    {
        int count = collectionObj.GetObjectCount();
        if (count <= 0) return;
        // The effect appears at a randomly chosen member, so its place varies within the group.
        var member = collectionObj.GetObject(Rng.Range(0, count));
        Vector3 pos = member != null ? member.transform.position : Vector3.zero;

        if (chain)
        {
            // The step must be counted before the test below, so that this clear is included in
            // medalChain. The first step of a chain therefore shows nothing and the second earns
            // the colour medal.
            ChainStep();
            if (AIControlled || medalChain < 2) return;
            if (textualFeedback != null) textualFeedback.ShowChainEffect(pos);
            AwardMedal(ColourMedal(collectionObj.GetColour()));
            return;
        }

        switch (count)
        {
            case < 4:
                return;
            // Four outside a chain shows its effect and counts as a step but earns no medal;
            // medals for size start at five.
            case 4:
                ChainStep();
                Debug.Log("Chain 4 happened!");
                if (textualFeedback != null) textualFeedback.ShowMatch4Effect(pos);
                return;
            case 5:
                if (!AIControlled) AwardMedal(MEDAL_MATCH_5);
                ChainStep();
                if (textualFeedback != null) textualFeedback.ShowMatch5Effect(pos);
                return;
            // Six or more share one effect, while the medal still tells six, seven and
            // eight-or-more apart.
            default:
                if (!AIControlled)
                    AwardMedal(count switch { 6 => MEDAL_MATCH_6, 7 => MEDAL_MATCH_7, _ => MEDAL_MATCH_8 });
                ChainStep();
                if (textualFeedback != null) textualFeedback.ShowMatch6Effect(pos);
                return;
        }
    }

    // Groups cleared in one pass count as one chain step; each later pass is a new step.
    private void ChainStep()
    {
        float now = Time.time;
        // Ignored calls do not extend the window. Calls at 5.00, 5.04 and 5.20 s give a step,
        // nothing, then a second step.
        if (medalChainTimer != 0 && medalChainTimer >= now) return;
        medalChain += 1;
        medalChainTimer = now + 0.1f;
        Debug.Log("medalChain = ", medalChain);
    }

    /// <summary>The colour medal of a chain clear; -1 for a colour that has none.</summary>
    public static int ColourMedal(TileID colour) => colour switch
    {
        TileID.Red => MEDAL_MATCH_4_RED,
        TileID.White => MEDAL_MATCH_4_SILVER,
        TileID.Green => MEDAL_MATCH_4_GREEN,
        TileID.Blue => MEDAL_MATCH_4_BLUE,
        TileID.Purple => MEDAL_MATCH_4_PINK,
        TileID.Yellow => MEDAL_MATCH_4_YELLOW,
        TileID.Turquoise => MEDAL_MATCH_4_TEAL,
        _ => -1,
    };

    private bool HasPowerBar() => powerBarReference != null;

    private void IncreasePowerBar()
    {
        if (powerBarReference != null) powerBarReference.IncreaseBar();
    }

    // The medal controller's award operation comes with the medal work.

    private void AwardMedal(int medal)
    {
        // Swallows the -1 that ColourMedal returns, so callers can pass its result on unchecked.
        if (medal < 0 || medalController == null) return;
        medalController.awardMedal(medal);
    }
}
